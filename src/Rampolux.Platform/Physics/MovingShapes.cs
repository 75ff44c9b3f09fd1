namespace Rampolux.Platform.Physics;

/// <summary>
/// The colliders of bodies that can move (dynamic and kinematic). A long level's many static shapes make
/// Aether's tree slow to ask, and a moved static shape only meets these. The boxes are brought up to date
/// for the bodies the step works on, which are the only ones whose Aether boxes change.
/// </summary>
internal sealed class MovingShapes(PhysicsWorld physics) : ShapeTree(physics, Room)
{
    // Room around Aether's box, so that a body moving a little keeps its place in this tree.
    const float Room = 0.5f;

    protected override ref TreePlace PlaceOf(ColliderBinding binding) => ref binding.movingPlace;

    /// <summary>After the collider's body may have moved, changed kind or left the world.</summary>
    public void Refresh(ColliderBinding binding)
    {
        if (MovingAetherBox(binding, out var aether)) Put(binding, aether);
        else Remove(binding);
    }
}
