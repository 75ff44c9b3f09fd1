namespace Rampolux.Platform.Physics;

/// <summary>
/// The colliders of bodies that can move (dynamic and kinematic). A long level's many static shapes make
/// Aether's tree slow to ask, and a moved static shape only meets these. The boxes are brought up to date
/// for the bodies the steps worked on, which are the only ones whose Aether boxes change, and only when the
/// tree is asked: where no static shape moves and no static trigger looks, it costs the steps nothing.
/// </summary>
internal sealed class MovingShapes(PhysicsWorld physics) : ShapeTree(physics, Room)
{
    // Room around Aether's box, so that a body moving a little keeps its place in this tree.
    const float Room = 0.5f;

    // Colliders whose bodies a step worked on since the tree was last asked, each once.
    readonly List<ColliderBinding> behind = new(256);

    protected override ref TreePlace PlaceOf(ColliderBinding binding) => ref binding.movingPlace;

    /// <summary>After the collider's body may have moved, changed kind or left the world.</summary>
    public void Refresh(ColliderBinding binding)
    {
        if (!binding.Dormant && MovingAetherBox(binding, out var aether)) Put(binding, aether);
        else Remove(binding);
    }

    /// <summary>A step worked on the collider's body: its box is brought up to date before the tree is next asked.</summary>
    public void Follow(ColliderBinding binding)
    {
        if (binding.movingBehind) return;
        binding.movingBehind = true;
        behind.Add(binding);
    }

    protected override void CatchUp()
    {
        for (int i = 0; i < behind.Count; i++)
        {
            behind[i].movingBehind = false;
            Refresh(behind[i]);
        }
        behind.Clear();
    }

    public override void Reset()
    {
        for (int i = 0; i < behind.Count; i++) behind[i].movingBehind = false;
        behind.Clear();
        base.Reset();
    }
}
