using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

/// <summary>The monster as the scene data builds it, on a floor, driven by queued input like a player.</summary>
public abstract class MonsterTest : GameTest
{
    protected const int GroundLayer = 8;
    protected const int MonsterLayer = 9;
    protected const int TargetLayer = 10;

    /// <summary>
    /// A short spawn state that locks the head, then idle; the smashes lock the walking and the smash
    /// keeps presses made during it only when asked; the laser state switches the laser's object on
    /// and lets the monster walk and jump while it fires.
    /// </summary>
    protected static string Controller(bool smashBuffer = false, bool lockHeadAtSpawn = true) => $$"""
        default: {{(lockHeadAtSpawn ? "Spawn" : "Idle")}}
        parameters:
          walking: bool
          jumpPhase: int
          attack: trigger
          smash: trigger
          laser: bool
        states:
          Spawn:
            clip: { length: 0.1 }
            behaviours: [VulkaronLockHeadBehaviour]
            transitions: [{ to: Idle, exitTime: 1 }]
          Idle:
            transitions:
              - { to: Smash, when: attack }
              - { to: GroundSmash, when: smash }
              - { to: Laser, when: laser }
          Smash:
            clip: { length: 0.5 }
            behaviours: [{ type: VulkaronGenericAttackBehaviour, enablePoorMansInputBuffer: {{(smashBuffer ? "true" : "false")}} }]
            transitions: [{ to: Idle, exitTime: 1 }]
          GroundSmash:
            clip: { length: 0.5 }
            behaviours: [VulkaronGenericAttackBehaviour]
            transitions: [{ to: Idle, exitTime: 1 }]
          Laser:
            clip:
              length: 1
              activations: [{ path: Head/Laser, keys: [[0, on]] }]
            loop: true
            transitions: [{ to: LaserEnd, when: "!laser" }]
          LaserEnd:
            clip:
              length: 0.1
              activations: [{ path: Head/Laser, keys: [[0, off]] }]
            transitions: [{ to: Idle, exitTime: 1 }]
        """;

    protected readonly List<Exception> caught = [];

    protected MonsterTest()
    {
        Layers.Define(GroundLayer, "Ground");
        Layers.Define(MonsterLayer, "Monster");
        Layers.Define(TargetLayer, "Target");
        AnimationStateBehaviours.Register<VulkaronGenericAttackBehaviour>();
        AnimationStateBehaviours.Register<VulkaronLockHeadBehaviour>();
        Screen.width = 960;
        Screen.height = 540;
        Engine.ExceptionObserver = (e, _) => caught.Add(e);
    }

    public override void Dispose()
    {
        Engine.ExceptionObserver = null;
        base.Dispose();
        Assert.Empty(caught);
    }

    /// <summary>A static, frictionless block of ground whose top is at the given height.</summary>
    protected static BoxCollider2D Ground(float left, float right, float top = 0f)
    {
        var obj = new SceneObject("Ground") { layer = GroundLayer };
        obj.transform.position = new Vector3((left + right) / 2f, top - 0.5f, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = new Vector2(right - left, 1f);
        box.friction = 0f; // the contact takes the rougher of the two surfaces: walking speeds stay exact
        return box;
    }

    protected sealed record Monster(SceneObject obj, Rigidbody2D body, Animator animator, VulkaronMovement movement,
        VulkaronMeter meter, VulkaronHead head, SceneObject laser)
    {
        public Transform transform => obj.transform;
        public Vector2 velocity => body.velocity;
        public string State => animator.GetCurrentAnimatorStateInfo(0).name;

        /// <summary>Where the head's art points in the world: its +x axis after every mirror and turn.</summary>
        public Vector2 DrawnHeadDirection => Drawn(head.transform);
    }

    protected static Vector2 Drawn(Transform t)
    {
        Vector3 d = t.TransformPoint(Vector3.UnitX) - t.position;
        return Vector2.Normalize(new Vector2(d.X, d.Y));
    }

    /// <summary>
    /// The monster standing on the ground with its feet at the given x: a 2×2 body, a head in front of
    /// its top, and the laser (off) a little further out on the head.
    /// </summary>
    protected static Monster BuildMonster(float x = 0f, string? controller = null, Action<SceneObject>? beforeComponents = null)
    {
        var obj = new SceneObject("Vulkaron") { tag = "Player", layer = MonsterLayer };
        obj.transform.position = new Vector3(x, 1f, 0f);
        var head = obj.CreateChild("Head", new Vector3(1f, 0.5f, 0f));
        var laser = head.CreateChild("Laser", new Vector3(0.5f, 0f, 0f));
        laser.SetActive(false);
        beforeComponents?.Invoke(obj);

        var body = obj.AddComponent<Rigidbody2D>();
        body.freezeRotation = true;
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 2f);
        box.friction = 0f;
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorControllers.Parse("vulkaron", controller ?? Controller());
        var movement = obj.AddComponent<VulkaronMovement>();
        movement.groundLayer = LayerMask.FromNames("Ground");
        var meter = obj.AddComponent<VulkaronMeter>();
        obj.AddComponent<VulkaronAttack>();
        var aim = head.AddComponent<VulkaronHead>();
        return new Monster(obj, body, animator, movement, meter, aim, laser);
    }

    protected static void Press(string control) => InputSystem.QueueControl($"<Keyboard>/{control}", 1f);

    protected static void Release(string control) => InputSystem.QueueControl($"<Keyboard>/{control}", 0f);

    /// <summary>Presses and releases a key on the same frame, as a quick tap.</summary>
    protected static void Tap(string control)
    {
        Press(control);
        Frames(1);
        Release(control);
        Frames(1);
    }

    protected static Camera MainCamera(Vector2 position, float size = 5f)
    {
        var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        obj.transform.position = new Vector3(position, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.orthographicSize = size;
        return camera;
    }

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
