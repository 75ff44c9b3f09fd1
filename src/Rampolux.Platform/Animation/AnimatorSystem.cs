/*
 * Keeps registered animators in a list where each animator's Slot is its index, or -1 when absent,
 * so joining and leaving need no search; Remove only leaves a null, which keeps the indices steady
 * while Run walks the list and compacts it afterwards.
 */
namespace Rampolux.Platform.Animation;

/// <summary>Advances every enabled animator once a frame, by the frame's game-time step.</summary>
sealed class AnimatorSystem : IEngineSystem
{
    public static readonly AnimatorSystem Instance = new();

    readonly List<Animator?> animators = [];
    bool holes;

    AnimatorSystem() => Engine.AddSystem(this, FrameStage.Animation);

    public void Add(Animator animator)
    {
        if (animator.Slot >= 0) return;
        animator.Slot = animators.Count;
        animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        if (animator.Slot < 0) return;
        animators[animator.Slot] = null;
        animator.Slot = -1;
        holes = true;
    }

    public void Run(FrameStage stage, float deltaTime)
    {
        int count = animators.Count; // animators enabled during the stage start next frame
        for (int i = 0; i < count; i++) animators[i]?.Advance(deltaTime);
        if (holes) Compact();
    }

    public void CatchUpPoses()
    {
        foreach (var animator in animators) animator?.CatchUpPose();
    }

    public void Reset()
    {
        // Slots go back to -1 first, otherwise a later Add would take these animators as still
        // registered and return early.
        foreach (var animator in animators)
            if (animator is not null) animator.Slot = -1;
        animators.Clear();
        holes = false;
    }

    void Compact()
    {
        animators.RemoveAll(static a => a is null);
        // Dropping the nulls moves later entries down, so each Slot is rewritten to match.
        for (int i = 0; i < animators.Count; i++) animators[i]!.Slot = i;
        holes = false;
    }
}
