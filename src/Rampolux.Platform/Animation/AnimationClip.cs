using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Animation;

public enum AnimationEventArgument { None, Float, Int, String }

/// <summary>A call at a clip time of a public operation, by name, on the components of the animator's object.</summary>
public readonly record struct AnimationEvent(
    float time, string functionName, AnimationEventArgument argument = AnimationEventArgument.None,
    float floatParameter = 0f, int intParameter = 0, string? stringParameter = null);

/// <summary>A sprite shown from a clip time on (until the next frame's time).</summary>
public readonly record struct SpriteFrame(float time, Sprite sprite);

public readonly record struct ActivationKey(float time, bool active);

/// <summary>Switches a child object (path below the animator's object) on and off over the clip.</summary>
public sealed class ActivationTrack(string path, ActivationKey[] keys)
{
    public string path { get; } = path;
    public ActivationKey[] keys { get; } = keys;

    /// <summary>The value of the last key at or before the time; the first key's value before it.</summary>
    public bool ValueAt(float time)
    {
        bool value = keys[0].active;
        for (int i = 1; i < keys.Length && keys[i].time <= time; i++) value = keys[i].active;
        return value;
    }
}

/// <summary>Moves, turns (degrees about z) and scales a child along curves, for cut-out animation. Channels without a curve stay as they are.</summary>
public sealed class TransformTrack(string path, Curve? positionX, Curve? positionY, Curve? rotationZ, Curve? scaleX, Curve? scaleY)
{
    public string path { get; } = path;
    public Curve? positionX { get; } = positionX;
    public Curve? positionY { get; } = positionY;
    public Curve? rotationZ { get; } = rotationZ;
    public Curve? scaleX { get; } = scaleX;
    public Curve? scaleY { get; } = scaleY;

    public void Apply(Transform target, float time)
    {
        if (positionX is not null || positionY is not null)
        {
            var p = target.localPosition;
            if (positionX is not null) p.X = positionX.Evaluate(time);
            if (positionY is not null) p.Y = positionY.Evaluate(time);
            target.localPosition = p;
        }
        if (rotationZ is not null) target.localRotation = Rotation.AboutZ(rotationZ.Evaluate(time));
        if (scaleX is not null || scaleY is not null)
        {
            var s = target.localScale;
            if (scaleX is not null) s.X = scaleX.Evaluate(time);
            if (scaleY is not null) s.Y = scaleY.Evaluate(time);
            target.localScale = s;
        }
    }
}

/// <summary>What a state plays: sprite frames, animation events and tracks over a length in seconds.</summary>
public sealed class AnimationClip(
    string name, float length, SpriteFrame[] frames, AnimationEvent[] events,
    ActivationTrack[] activations, TransformTrack[] transforms)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public SpriteFrame[] frames { get; } = [.. frames.OrderBy(f => f.time)];
    public AnimationEvent[] events { get; } = [.. events.OrderBy(e => e.time)];
    public ActivationTrack[] activations { get; } = activations;
    public TransformTrack[] transforms { get; } = transforms;

    /// <summary>The index of the frame shown at a clip time: the last one starting at or before it (the first before any).</summary>
    public int FrameAt(float time)
    {
        int shown = 0;
        for (int i = 1; i < frames.Length && frames[i].time <= time; i++) shown = i;
        return shown;
    }

    public override string ToString() => $"AnimationClip '{name}' ({length} s)";
}
