namespace Rampolux.Platform;

/// <summary>
/// Takes its object and everything below it out of the simulation while it lies farther than a
/// margin outside the main camera's view and is at rest: its components get no frame stages, its
/// animators stand still, its bodies and colliders leave the physics world. It comes back exactly
/// where and as it was once the view comes within the margin, or at once when something switches a
/// part of it on or off, pushes or moves its body, or starts a routine on it. The margin is more
/// than a view's width, so what lies ahead is already going when it comes into sight, and a long
/// level costs what is near the view, not its length.
/// </summary>
public abstract class RestFarFromView : Component
{
    [Min(0)] public float margin = 18f;

    /// <summary>Whether it is out of the simulation now.</summary>
    public bool Asleep => Dormant;

    internal bool Joined { get; set; }
    internal bool Dormant { get; set; }
    internal bool Waking { get; set; }
    /// <summary>Place in the order members joined, which is the order they come back in.</summary>
    internal int JoinOrder { get; set; }
    internal long Cell { get; set; }
    /// <summary>Placed by its scene and not yet joined: its bodies are awake only because they are new.</summary>
    internal bool Placed { get; set; }

    protected override void Awake() => Placed = SceneManager.Building;

    protected override void Start() => Dormancy.Service.Join(this);

    protected override void OnEnable()
    {
        if (Started) Dormancy.Service.Join(this);
    }

    protected override void OnDisable() => Dormancy.Service.Leave(this);

    protected override void OnDestroy() => Dormancy.Service.Leave(this);

    /// <summary>Beyond the margin around a view with this centre and half size.</summary>
    internal bool Beyond(System.Numerics.Vector2 centre, System.Numerics.Vector2 halfSize)
    {
        var p = transform.position;
        return MathF.Abs(p.X - centre.X) > halfSize.X + margin || MathF.Abs(p.Y - centre.Y) > halfSize.Y + margin;
    }
}

/// <summary>
/// A component that may be busy far from the view on purpose (an enemy on the chase, someone on the
/// run, a building coming down): while it says so, its object is not taken out of the simulation.
/// </summary>
public interface IActsFarFromView
{
    bool ActsFarFromView { get; }
}
