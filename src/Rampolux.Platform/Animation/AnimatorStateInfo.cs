namespace Rampolux.Platform.Animation;

/// <summary>The playing state of an animator layer at one moment.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
    }

    /// <summary>Play-throughs completed plus the fraction of the current one; it keeps growing past 1 after the end.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one play-through (the clip's length; one second for a state without a clip).</summary>
    public float length => state?.length ?? 0f;

    public string name => state?.name ?? "";
    public int shortNameHash => state?.nameHash ?? 0;
    public float speed => state?.speed ?? 0f;
    public bool loop => state?.loop ?? false;

    public bool IsName(string stateName) => state is not null && state.name == stateName;
}

/// <summary>A clip that a layer is playing, with its weight (always 1: states switch without blending).</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight = 1f);
