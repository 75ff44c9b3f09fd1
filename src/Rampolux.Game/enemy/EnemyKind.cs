using Rampolux.Platform;

namespace Rampolux.Enemy;

/// <summary>
/// Names the kind of enemy an object is, so that the game's figures count it: placed when it is
/// created, awake when its activation wakes it, destroyed when its health runs out. Put it on the
/// enemy's root object; health and activation find it there from any child.
/// </summary>
public sealed class EnemyKind : Component
{
    public string kind = "";

    internal GameFigures.KindFigures figures = null!;

    protected override void Awake() => figures = GameFigures.CountPlaced(kind);

    /// <summary>The kind of the enemy an object belongs to, or null for objects that are not enemies.</summary>
    public static EnemyKind? Of(SceneObject obj) => obj.GetComponentInParent<EnemyKind>();
}
