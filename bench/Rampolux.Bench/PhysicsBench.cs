using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampolux.Platform;
using Rampolux.Platform.Physics;

namespace Rampolux.Bench;

/// <summary>
/// Physics steps of two scenes: boxes stacked at rest on a floor (mostly asleep), and bodies that
/// keep moving (dynamic boxes bouncing in a walled pit plus kinematic triggers sweeping through them).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    sealed class Sweeper : Component
    {
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        protected override void FixedUpdate()
        {
            if (MathF.Abs(rb.position.X) > 18f) rb.velocity = new Vector2(-MathF.Sign(rb.position.X) * 6f, 0f);
        }
    }

    sealed class Kicker : Component
    {
        Rigidbody2D rb = null!;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;
        // Keeps the pile stirred so that the bodies never fall asleep; only low, slow boxes get a kick,
        // so none climbs higher and higher at the top of its flight.
        protected override void FixedUpdate()
        {
            if (rb.position.Y < 3f && rb.velocity.LengthSquared() < 1f) rb.AddForce(new Vector2(Rng.Range(-3f, 3f), 6f), ForceMode2D.Impulse);
        }
    }

    [Params("1000 resting boxes", "200 moving bodies")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.Start();
        SceneManager.CreateEmpty("bench");
        StaticBox(new Vector2(0f, -0.5f), new Vector2(200f, 1f));
        if (Scene.StartsWith("1000")) BuildRestingBoxes();
        else BuildMovingBodies();
        // Settle: the resting scene falls asleep, the moving one reaches its steady stir.
        for (int i = 0; i < 600; i++) Engine.Step(Time.fixedDeltaTime);
    }

    /// <summary>Ten rows of 100 boxes stacked on the floor.</summary>
    static void BuildRestingBoxes()
    {
        for (int row = 0; row < 10; row++)
            for (int column = 0; column < 100; column++)
                Body(new Vector2(-90f + column * 1.8f, 0.5f + row * 1.0f), RigidbodyType2D.Dynamic);
    }

    /// <summary>180 dynamic boxes kicked about in a walled pit, 20 kinematic triggers sweeping across it.</summary>
    static void BuildMovingBodies()
    {
        StaticBox(new Vector2(-20.5f, 10f), new Vector2(1f, 20f));
        StaticBox(new Vector2(20.5f, 10f), new Vector2(1f, 20f));
        for (int i = 0; i < 180; i++)
            Body(new Vector2(-18f + i % 36 * 1.0f, 1f + i / 36 * 1.5f), RigidbodyType2D.Dynamic).sceneObject.AddComponent<Kicker>();
        for (int i = 0; i < 20; i++)
        {
            var sweeper = Body(new Vector2(-18f + i * 1.8f, 0.5f + i % 5), RigidbodyType2D.Kinematic);
            sweeper.isTrigger = true;
            sweeper.GetComponent<Rigidbody2D>()!.velocity = new Vector2(i % 2 == 0 ? 6f : -6f, 0f);
            sweeper.sceneObject.AddComponent<Sweeper>();
        }
    }

    static BoxCollider2D Body(Vector2 position, RigidbodyType2D type)
    {
        var obj = new SceneObject("body");
        obj.transform.position = new Vector3(position, 0f);
        obj.AddComponent<Rigidbody2D>().bodyType = type;
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.8f, 0.8f);
        return box;
    }

    static void StaticBox(Vector2 position, Vector2 size)
    {
        var obj = new SceneObject("static");
        obj.transform.position = new Vector3(position, 0f);
        obj.AddComponent<BoxCollider2D>().size = size;
    }

    /// <summary>One frame of exactly one physics step (the fixed step), with the physics-step stage of the components.</summary>
    [Benchmark]
    public void PhysicsStep() => Engine.Step(Time.fixedDeltaTime);
}
