using System.Numerics;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform;

/// <summary>
/// Keeps the objects with <see cref="RestFarFromView"/> in or out of the simulation. At the end of
/// each frame, from where the main camera's reference view is then: awake ones beyond their margin
/// that are at rest go out, and out ones within their margin come back, in the order they joined.
/// The ones out sit in cells of the plane, so a frame looks only at the cells around the view and
/// costs the same however long the level is.
/// </summary>
internal sealed class Dormancy : IEngineSystem
{
    public static readonly Dormancy Service = new();
    const float CellSize = 16f;
    // How near something busy far from the view a member must stay awake: a building or ledge a wreck may hit.
    const float BusyReach = 8f;

    readonly List<RestFarFromView> awake = [];
    readonly Dictionary<long, Cell> cells = [];
    readonly List<RestFarFromView> waking = [];
    readonly List<Vector3> busy = new(16);
    static readonly Comparison<RestFarFromView> joinOrder = (x, y) => x.JoinOrder.CompareTo(y.JoinOrder);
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
    public void Join(RestFarFromView member)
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
        bool placed = member.Placed;
        member.Placed = false;
        if (View(out var centre, out var half) && member.Beyond(centre, half) && MayRest(member.sceneObject, placed)) Rest(member);
        else awake.Add(member);
    }

    public void Leave(RestFarFromView member)
    {
        if (!member.Joined) return;
        if (member.Dormant) Wake(member);
        awake.RemoveSame(member);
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
        // Far ones that are busy (a wreck in flight, a runner) keep what is around them going.
        for (int i = 0; i < awake.Count; i++)
            if (awake[i].Beyond(centre, half) && !MayRest(awake[i].sceneObject)) busy.Add(awake[i].transform.position);
        int kept = 0;
        for (int i = 0; i < awake.Count; i++)
        {
            var member = awake[i];
            if (member.Beyond(centre, half) && !NearBusy(member) && MayRest(member.sceneObject)) Rest(member);
            else awake[kept++] = member;
        }
        awake.RemoveRange(kept, awake.Count - kept);

        float reachX = half.X + widestMargin, reachY = half.Y + widestMargin;
        LookForWaking(centre, half, new Vector2(centre.X - reachX, centre.Y - reachY), new Vector2(centre.X + reachX, centre.Y + reachY));
        for (int i = 0; i < busy.Count; i++)
            LookForWaking(centre, half, new Vector2(busy[i].X - BusyReach, busy[i].Y - BusyReach), new Vector2(busy[i].X + BusyReach, busy[i].Y + BusyReach));
        busy.Clear();
        waking.Sort(joinOrder);
        for (int i = 0; i < waking.Count; i++) Wake(waking[i]);
        waking.Clear();
        Engine.TakeBackParked();
    }

    /// <summary>Gathers the resting members in an area that are within their margin or near something busy.</summary>
    void LookForWaking(Vector2 centre, Vector2 half, Vector2 from, Vector2 to)
    {
        for (int x = CellOf(from.X); x <= CellOf(to.X); x++)
            for (int y = CellOf(from.Y); y <= CellOf(to.Y); y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var cell)) continue;
                var members = cell.members;
                for (int i = 0; i < members.Count; i++)
                {
                    var member = members[i];
                    if (!member.Waking && (!member.Beyond(centre, half) || NearBusy(member)))
                    {
                        member.Waking = true;
                        waking.Add(member);
                    }
                }
            }
    }

    bool NearBusy(RestFarFromView member)
    {
        var p = member.transform.position;
        for (int i = 0; i < busy.Count; i++)
            if (MathF.Abs(p.X - busy[i].X) <= BusyReach && MathF.Abs(p.Y - busy[i].Y) <= BusyReach) return true;
        return false;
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

    /// <summary>
    /// At rest: nothing on it says it is busy, no body of it is awake, no routine of it runs. What its
    /// scene has just placed has not moved yet, so its new bodies count as at rest: far things rest from
    /// the start instead of once they fall asleep.
    /// </summary>
    static bool MayRest(SceneObject obj, bool placed = false)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IActsFarFromView { ActsFarFromView: true } && c.isActiveAndEnabled) return false;
            if (!placed && c is Rigidbody2D body && body.bodyType != RigidbodyType2D.Static && body.IsAwake()) return false;
            if (Routines.AnyRunning(c)) return false;
            if (!placed && c is BoxCollider2D { Binding: { IsAttached: true } binding } && binding.TouchesAwakeBody()) return false;
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!IsMember(children[i].sceneObject) && !MayRest(children[i].sceneObject, placed)) return false;
        return true;
    }

    void Rest(RestFarFromView member)
    {
        member.Dormant = true;
        member.Cell = KeyOf(member.transform.position);
        CellAt(member.Cell).members.Add(member);
        TakeOut(member.sceneObject, member);
    }

    void Wake(RestFarFromView member)
    {
        member.Waking = false;
        member.Dormant = false;
        cells[member.Cell].members.RemoveSame(member);
        awake.Add(member);
        BringBack(member.sceneObject);
    }

    static void TakeOut(SceneObject obj, RestFarFromView member)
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
        for (int i = 0; i < children.Count; i++)
            if (!IsMember(children[i].sceneObject)) TakeOut(children[i].sceneObject, member);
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
        for (int i = 0; i < children.Count; i++)
            if (!IsMember(children[i].sceneObject)) BringBack(children[i].sceneObject);
    }

    Cell CellAt(long key)
    {
        if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell();
        return cell;
    }

    static long KeyOf(Vector3 at) => Key(CellOf(at.X), CellOf(at.Y));

    // A member below another rests and wakes on its own.
    static bool IsMember(SceneObject obj) => obj.GetComponent<RestFarFromView>() is { Joined: true };

    static int CellOf(float at) => (int)MathF.Floor(Math.Clamp(at, -1e9f, 1e9f) / CellSize);

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    sealed class Cell
    {
        public readonly List<RestFarFromView> members = [];
        int reserved;

        public void Reserve() => members.EnsureCapacity(++reserved);
    }
}
