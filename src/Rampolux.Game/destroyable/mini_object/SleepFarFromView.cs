using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Rendering;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>
/// Lets a passer-by or a small thing rest while it is farther than a margin outside the main
/// camera's view: its milling stops and its animator is switched off, so it neither moves, glances nor
/// draws a random number, and a long street costs what is near the monster, not what lies ahead. It wakes as the view comes within
/// the margin and rests again once left that far behind. The margin is more than a view's width,
/// so a crowd ahead is already milling when it comes into sight.
/// </summary>
public sealed class SleepFarFromView : Component
{
    [Min(0)] public float margin = 18f;
    /// <summary>Rests with it: switched off while it sleeps, so its breathing and glances cost nothing.</summary>
    public Animator? animator;
    Camera? cam;

    /// <summary>Whether it rests this frame: beyond the margin around the view (never without a main camera).</summary>
    public bool Asleep { get; private set; }

    protected override void Start() => Look();

    protected override void Update() => Look();

    void Look()
    {
        bool asleep = BeyondMargin();
        if (asleep == Asleep) return;
        Asleep = asleep;
        if (animator is not null) animator.enabled = !asleep;
    }

    bool BeyondMargin()
    {
        if (cam is null || !cam.isActiveAndEnabled) cam = Camera.main;
        if (cam is null) return false;
        // The reference view, not the window: every window sleeps the same crowd.
        Vector3 centre = cam.transform.position, p = transform.position;
        float halfHeight = cam.orthographicSize, halfWidth = halfHeight * cam.aspect;
        return MathF.Abs(p.X - centre.X) > halfWidth + margin || MathF.Abs(p.Y - centre.Y) > halfHeight + margin;
    }
}
