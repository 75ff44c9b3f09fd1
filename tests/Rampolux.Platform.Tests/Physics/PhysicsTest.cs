using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

/// <summary>Small physics scenes built in code.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const int Ground = 8;
    protected const int Enemy = 9;

    /// <summary>Exceptions the engine caught in components; a test that expects some clears the list.</summary>
    protected readonly List<Exception> caught = [];

    protected PhysicsTest()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(Enemy, "Enemy");
        Engine.ExceptionObserver = (e, _) => caught.Add(e);
    }

    public override void Dispose()
    {
        base.Dispose();
        Assert.Empty(caught);
    }

    protected static LayerMask Mask(params string[] layers) => LayerMask.FromNames(layers);

    /// <summary>A box collider on its own object; with a body type it also gets a rigid body.</summary>
    protected static BoxCollider2D Box(string name, Vector2 position, Vector2 size, RigidbodyType2D? body = null,
        int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { layer = layer };
        obj.transform.position = new Vector3(position, 0f);
        if (body is { } type) obj.AddComponent<Rigidbody2D>().bodyType = type;
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    protected static BoxCollider2D Floor() => Box("floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f), layer: Ground);

    protected static Vector2 Position(Component c) => new(c.transform.position.X, c.transform.position.Y);
}

/// <summary>Counts the trigger enters its object receives, with the other collider's object name.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> enters = [];
    public bool deactivateOnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        enters.Add(other.name);
        if (deactivateOnEnter) sceneObject.SetActive(false);
    }
}
