using System.Numerics;
using System.Runtime.InteropServices;

namespace Rampolux.Platform;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object. The world matrix is parent × local. The world rotation and the
/// lossy scale are that matrix read as a rotation followed by a signed scale: a mirror (negative
/// scale) stays in the lossy scale and flips the angles of the rotations below it.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = [];
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;

    bool worldDirty = true;
    Matrix4x4 worldMatrix;
    Quaternion worldRotation;
    Vector3 worldLossyScale;

    internal Transform(SceneObject owner) => sceneObject = owner;

    public SceneObject sceneObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as the list itself, so that the engine's own loops need no boxed enumerator.</summary>
    internal List<Transform> ChildList => children;

    /// <summary>Makes room for a number of children, so that an object that takes children in play (a sound manager's effect sources) never grows its list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>
    /// Raised when the world placement goes stale after it was last read (the next read recomputes it).
    /// Services that cache world-space data, such as the renderers' bounds, listen here instead of
    /// polling every object each frame.
    /// </summary>
    internal event Action? WorldChanged;

    /// <summary>
    /// Counts the times the world placement went stale after a read. Equal counts around a read of the
    /// world matrix mean the matrix is unchanged, so per-step services can skip recomputing what follows from it.
    /// </summary>
    internal int WorldChanges { get; private set; }

    /// <summary>Colliders and bodies on this object: while there are any, its moves are listed for the physics.</summary>
    internal int PhysicsFollowers { get; set; }

    /// <summary>Transforms of physics objects moved since the physics last took the list (each once).</summary>
    // Room from the start for a busy street's moves, so the first ones in play do not grow it.
    internal static List<Transform> MovedForPhysics { get; } = new(256);

    internal bool ListedForPhysics { get; set; }

    // Set while the physics writes its body's pose here: that is no move for the physics to follow.
    bool placedByPhysics;
    // Left stale by the physics and not read since: a move by the game must still be counted and listed,
    // though the placement alone was not news to anyone who has not read it.
    bool staleFromPhysics;

    /// <summary>
    /// Where the physics put the object's body. Those who follow the transform are told as for any move,
    /// except the physics itself; the children's own followers still hear of it.
    /// </summary>
    internal void PlaceFromPhysics(Vector3? newPosition, Quaternion? newRotation)
    {
        placedByPhysics = true;
        try
        {
            if (newPosition is { } at) position = at;
            if (newRotation is { } turned) rotation = turned;
        }
        finally
        {
            placedByPhysics = false;
            staleFromPhysics = worldDirty;
        }
    }

    /// <summary>
    /// The world position, without working out the world matrix when there is no parent: the local values are then
    /// the world ones (the matrix only gives a negative zero back as zero). The physics places its bodies' transforms
    /// each step and reads them back this way, leaving the matrix to whoever reads it next.
    /// </summary>
    internal Vector3 PlacedPosition => parent is null
        ? new Vector3(AsRead(localPositionValue.X), AsRead(localPositionValue.Y), AsRead(localPositionValue.Z))
        : position;

    /// <summary>The world rotation, without working out the world matrix when there is no parent.</summary>
    internal Quaternion PlacedRotation => parent is null ? localRotationValue : rotation;

    static float AsRead(float value) => value == 0f ? 0f : value;

    // A value set again unchanged (to the bit) moves nothing: nothing that follows the transform
    // is told, so a crowd standing still this frame costs the renderers and the physics nothing.
    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            if (SameBits(value, localPositionValue)) return;
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (SameBits(normalized, localRotationValue)) return;
            localRotationValue = normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (SameBits(value, localScaleValue)) return;
            localScaleValue = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRotationValue);
        set => localRotation = Rotation.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        set => localRotation = parent is null
            ? value
            : Rotation.Mirror(Quaternion.Inverse(parent.rotation) * value, Signs(parent.lossyScale));
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    public Vector3 lossyScale { get { Refresh(); return worldLossyScale; } }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{sceneObject.name}' cannot become its own descendant");

        Vector3 keptPosition = position;
        Quaternion keptRotation = rotation;
        Vector3 keptScale = lossyScale;
        bool wasActive = sceneObject.activeInHierarchy;

        parent?.children.RemoveSame(this);
        parent = newParent;
        newParent?.children.Add(this);
        sceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            position = keptPosition;
            rotation = keptRotation;
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(keptScale.X, parentScale.X), SafeDivide(keptScale.Y, parentScale.Y), SafeDivide(keptScale.Z, parentScale.Z));
        }
        else
        {
            MarkDirty();
        }
        sceneObject.ApplyActivationChange(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var child in children)
            if (child.sceneObject.name == name) return child;
        return null;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? Vector3.Transform(delta, rotation) : delta;
    }

    /// <summary>Turns by Euler angles in degrees, about the own axes (in world space) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotation.Euler(eulerDegrees);
        rotation = relativeTo == Space.Self ? rotation * turn : turn * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = Rotation.AngleAxis(degrees, axis);
        rotation = relativeTo == Space.Self ? rotation * turn : turn * rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    /// <summary>World point to local space. Axes with zero scale map to 0 instead of failing.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 offset = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        Vector3 scale = lossyScale;
        return new Vector3(SafeDivide(offset.X, scale.X), SafeDivide(offset.Y, scale.Y), SafeDivide(offset.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParent()
    {
        parent?.children.RemoveSame(this);
        parent = null;
    }

    static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    void MarkDirty()
    {
        if (worldDirty)
        {
            // Nobody has read it since the physics placed it, so its children and listeners know it is stale already.
            if (!staleFromPhysics || placedByPhysics) return;
            staleFromPhysics = false;
            WorldChanges++;
            ListForPhysics();
            return;
        }
        worldDirty = true;
        WorldChanges++;
        WorldChanged?.Invoke();
        if (!placedByPhysics) ListForPhysics();
        foreach (var child in children) child.MarkDirty();
    }

    void ListForPhysics()
    {
        if (PhysicsFollowers == 0 || ListedForPhysics) return;
        ListedForPhysics = true;
        MovedForPhysics.Add(this);
    }

    void Refresh()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScaleValue)
            * Matrix4x4.CreateFromQuaternion(localRotationValue)
            * Matrix4x4.CreateTranslation(localPositionValue);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotationValue;
            worldLossyScale = localScaleValue;
        }
        else
        {
            Vector3 parentScale = parent.lossyScale;
            worldMatrix = local * parent.localToWorldMatrix; // row vectors: local first, then parent
            worldRotation = Quaternion.Normalize(parent.rotation * Rotation.Mirror(localRotationValue, Signs(parentScale)));
            worldLossyScale = parentScale * localScaleValue;
        }
        worldDirty = false;
        staleFromPhysics = false;
    }

    /// <summary>Signs of a scale; a zero scale counts as positive so it changes nothing in the other axes.</summary>
    static Vector3 Signs(Vector3 scale) =>
        new(scale.X < 0 ? -1 : 1, scale.Y < 0 ? -1 : 1, scale.Z < 0 ? -1 : 1);

    static float SafeDivide(float value, float by) => by == 0f ? 0f : value / by;
}
