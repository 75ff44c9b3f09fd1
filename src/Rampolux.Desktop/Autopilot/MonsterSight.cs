using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Desktop.Autopilot;

/// <summary>
/// What a player sees of the monster: where it stands and faces, its meter, its laser, and how far
/// its fist reaches. Read only; looked up once per scene.
/// </summary>
public sealed class MonsterSight
{
    MonsterSight(SceneObject monster, BoxCollider2D fist, BoxCollider2D? stomp)
    {
        Monster = monster;
        Movement = monster.GetComponent<VulkaronMovement>()!;
        Meter = monster.GetComponent<VulkaronMeter>()!;
        Animator = monster.GetComponent<Animator>()!;
        Laser = monster.GetComponentInChildren<LaserEmitter>(includeInactive: true);
        Head = monster.transform.Find("Head")?.sceneObject.GetComponent<VulkaronHead>();
        Fist = fist;
        Stomp = stomp;
    }

    public SceneObject Monster { get; }
    public VulkaronMovement Movement { get; }
    public VulkaronMeter Meter { get; }
    public Animator Animator { get; }
    public LaserEmitter? Laser { get; }
    public VulkaronHead? Head { get; }

    /// <summary>The fist's hit box, switched on only during the blow.</summary>
    public BoxCollider2D Fist { get; }

    /// <summary>The ground smash's shock box, if the monster has one.</summary>
    public BoxCollider2D? Stomp { get; }

    public float X => Monster.transform.position.X;
    public float Y => Monster.transform.position.Y;

    /// <summary>+1 facing right, −1 facing left.</summary>
    public float Facing => Monster.transform.localScale.X < 0f ? -1f : 1f;

    /// <summary>The monster of the active scene, or null in a scene without one (the screens).</summary>
    public static MonsterSight? Find()
    {
        var monster = SceneObject.FindWithTag("Player");
        if (monster?.GetComponent<VulkaronMeter>() is null || monster.GetComponent<VulkaronMovement>() is null) return null;
        var hand = FindDeep(monster.transform, "Hand");
        var stomp = FindDeep(monster.transform, "Stomp")?.sceneObject.GetComponent<BoxCollider2D>();
        return hand?.sceneObject.GetComponent<BoxCollider2D>() is { } fist ? new MonsterSight(monster, fist, stomp) : null;
    }

    /// <summary>Whether a blow now would land on something with these bounds.</summary>
    public bool FistReaches(in Bounds2D target) => Fist.bounds.Overlaps(target);

    /// <summary>Whether the fist's box lies wholly over the target's near side, so a blow lands however the arm swings.</summary>
    public bool FistWellInside(in Bounds2D target)
    {
        var fist = Fist.bounds;
        return Facing > 0f ? fist.min.X >= target.min.X && fist.min.X <= target.max.X : fist.max.X <= target.max.X && fist.max.X >= target.min.X;
    }

    /// <summary>Whether the ground smash's shock would reach something with these bounds.</summary>
    public bool StompReaches(in Bounds2D target) => Stomp is not null && Stomp.bounds.Overlaps(target);

    /// <summary>The head's aim above the monster's facing, in degrees (−180 to 180).</summary>
    public float HeadAngle
    {
        get
        {
            if (Head is null) return 0f;
            float z = Head.transform.localEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>The angle above the facing at which the head would look at a point, in degrees.</summary>
    public float AngleTo(Vector2 point)
    {
        var from = Head is null ? new Vector2(X, Y) : new Vector2(Head.transform.position.X, Head.transform.position.Y);
        return MathF.Atan2(point.Y - from.Y, (point.X - from.X) * Facing) * (180f / MathF.PI);
    }

    static Transform? FindDeep(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.sceneObject.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
