using System.Numerics;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform;

/// <summary>
/// Keeps the objects with <see cref="SleepFarFromView"/> in or out of the simulation. At the end of
/// each frame, from where the main camera's reference view is then: awake ones beyond their margin
/// that are at rest go out, and out ones within their margin come back, in the order they joined.
/// The ones out sit in cells of the plane, so a frame looks only at the cells around the view and
/// costs the same however long the level is.
/// </summary>
internal sealed class Dormancy : IEngineSystem
{
    public static readonly Dormancy Service = new();
    const float CellSize = 16f;

    readonly List<SleepFarFromView> awake = [];
    readonly Dictionary<long, Cell> cells = [];
    readonly List<SleepFarFromView> waking = [];
    static readonly Comparison<SleepFarFromView> joinOrder = (x, y) => x.JoinOrder.CompareTo(y.JoinOrder);
    float widestMargin;
    int joins;

    Dormancy() => Engine.AddSystem(this, FrameStage.EndOfFrame);

    public void Reset()
    {
        awake.Clear();
        cells.Clear();
        waking.Clear();
        widestMargin = 0f;
        joins = 0;
    }

    /// <summary>A member starts or is switched on again; one that is far and at rest goes out at once.</summary>
    public void Join(SleepFarFromView member)
    {
        if (member.Joined) return;
        member.Joined = true;
        member.JoinOrder = ++joins;
        widestMargin = MathF.Max(widestMargin, member.margin);
        // Room for every member where it starts, made while its scene loads rather than in play.
        awake.EnsureCapacity(joins);
        waking.EnsureCapacity(joins);
        var p = member.transform.position;
        CellAt(KeyOf(p)).Reserve();
        if (View(out var centre, out var half) && member.Beyond(centre, half) && MayRest(member.sceneObject)) Rest(member);
        else awake.Add(member);
    }

    public void Leave(SleepFarFromView member)
    {
        if (!member.Joined) return;
        if (member.Dormant) Wake(member);
        awake.Remove(member);
        member.Joined = false;
    }

    /// <summary>Something is about to change on an object that is out: its member comes back first.</summary>
    public void Disturb(SceneObject obj)
    {
        if (obj.DormantUnder is { } member) Wake(member);
    }

    public void Run(FrameStage stage, float deltaTime)
    {
        if (!View(out var centre, out var half)) return;
        int kept = 0;
        for (int i = 0; i < awake.Count; i++)
        {
            var member = awake[i];
            if (member.Beyond(centre, half) && MayRest(member.sceneObject)) Rest(member);
            else awake[kept++] = member;
        }
        awake.RemoveRange(kept, awake.Count - kept);

        float reachX = half.X + widestMargin, reachY = half.Y + widestMargin;
        int fromX = CellOf(centre.X - reachX), toX = CellOf(centre.X + reachX);
        int fromY = CellOf(centre.Y - reachY), toY = CellOf(centre.Y + reachY);
        for (int x = fromX; x <= toX; x++)
            for (int y = fromY; y <= toY; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var cell)) continue;
                var members = cell.members;
                for (int i = 0; i < members.Count; i++)
                    if (!members[i].Beyond(centre, half)) waking.Add(members[i]);
            }
        waking.Sort(joinOrder);
        for (int i = 0; i < waking.Count; i++) Wake(waking[i]);
        waking.Clear();
        Engine.TakeBackParked();
    }

    // The reference view, never the window's pixels: every window rests the same objects.
    static bool View(out Vector2 centre, out Vector2 half)
    {
        var cam = Camera.main;
        if (cam is null || !cam.isActiveAndEnabled)
        {
            centre = half = default;
            return false;
        }
        Vector3 at = cam.transform.position;
        centre = new Vector2(at.X, at.Y);
        half = new Vector2(cam.orthographicSize * cam.aspect, cam.orthographicSize);
        return true;
    }

    /// <summary>At rest: nothing on it says it is busy, no body of it is awake, no routine of it runs.</summary>
    static bool MayRest(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IActsFarFromView { ActsFarFromView: true } && c.isActiveAndEnabled) return false;
            if (c is Rigidbody2D body && body.bodyType != RigidbodyType2D.Static && body.IsAwake()) return false;
            if (Routines.AnyRunning(c)) return false;
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!MayRest(children[i].sceneObject)) return false;
        return true;
    }

    void Rest(SleepFarFromView member)
    {
        member.Dormant = true;
        member.Cell = KeyOf(member.transform.position);
        CellAt(member.Cell).members.Add(member);
        TakeOut(member.sceneObject, member);
    }

    void Wake(SleepFarFromView member)
    {
        member.Dormant = false;
        cells[member.Cell].members.Remove(member);
        awake.Add(member);
        BringBack(member.sceneObject);
    }

    static void TakeOut(SceneObject obj, SleepFarFromView member)
    {
        obj.DormantUnder = member;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Engine.Park(c);
            switch (c)
            {
                case Animator animator: animator.Park(); break;
                case Rigidbody2D body: body.Park(); break;
                case BoxCollider2D collider: collider.Binding?.Park(); break;
            }
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++) TakeOut(children[i].sceneObject, member);
    }

    static void BringBack(SceneObject obj)
    {
        obj.DormantUnder = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case Rigidbody2D body: body.Unpark(); break;
                case BoxCollider2D collider: collider.Binding?.Unpark(); break;
                case Animator animator: animator.Unpark(); break;
            }
            Engine.Unpark(c);
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++) BringBack(children[i].sceneObject);
    }

    Cell CellAt(long key)
    {
        if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell();
        return cell;
    }

    static long KeyOf(Vector3 at) => Key(CellOf(at.X), CellOf(at.Y));

    static int CellOf(float at) => (int)MathF.Floor(Math.Clamp(at, -1e9f, 1e9f) / CellSize);

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    sealed class Cell
    {
        public readonly List<SleepFarFromView> members = [];
        int reserved;

        public void Reserve() => members.EnsureCapacity(++reserved);
    }
}
