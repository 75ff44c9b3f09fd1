using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Core;

/// <summary>
/// Closes the level the monster is in: walls stand at both ends of the ground, and whatever falls
/// below the ground goes (pooled copies back to their pool, anything else destroyed), except the
/// monster itself, whose fall is its death. It rides on the monster, so every level the monster
/// enters is closed, whatever ground the level lays out.
/// </summary>
[RequireComponent(typeof(VulkaronMeter))]
public sealed class LevelBounds : Component
{
    /// <summary>The layers the ground is on: the walls go at the ends of their colliders.</summary>
    public LayerMask groundLayer;
    [Above(0)] public float wallHeight = 40f;
    [Above(0)] public float wallThickness = 1f;
    /// <summary>How far below the ground's bottom a falling body is given up.</summary>
    [Min(0)] public float fallDepth = 10f;
    VulkaronMeter meter = null!;
    readonly List<Rigidbody2D> fallen = [];
    float floorY = float.NegativeInfinity;
    bool fell;

    /// <summary>Below this height bodies are gone; negative infinity when the level has no ground.</summary>
    public float FloorY => floorY;

    protected override void Awake() => meter = GetComponent<VulkaronMeter>()!;

    protected override void Start()
    {
        if (GroundBounds() is not { } ground) return;
        floorY = ground.min.Y - fallDepth;
        float wallCentreY = ground.min.Y + wallHeight / 2f;
        AddWall("Level Wall Left", new Vector2(ground.min.X - wallThickness / 2f, wallCentreY));
        AddWall("Level Wall Right", new Vector2(ground.max.X + wallThickness / 2f, wallCentreY));
    }

    protected override void FixedUpdate()
    {
        if (float.IsNegativeInfinity(floorY)) return;
        // Gathered first: sending a body away takes it out of the list being read. Only a body that
        // moves can fall, so a long street's sleeping and resting ones are not looked at.
        var bodies = Physics2D.movingBodies;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].bodyType == RigidbodyType2D.Dynamic && bodies[i].position.Y < floorY) fallen.Add(bodies[i]);
        foreach (var body in fallen) Remove(body.sceneObject);
        fallen.Clear();
    }

    void Remove(SceneObject obj)
    {
        if (obj == sceneObject)
        {
            // The fall ends the monster as an empty meter does, once.
            if (!fell) meter.onZero.Invoke();
            fell = true;
        }
        else if (ObjectPool.Instance is { } pool && pool.Holds(obj)) pool.Dispose(obj);
        else SceneObject.Destroy(obj);
    }

    Bounds2D? GroundBounds()
    {
        Bounds2D? all = null;
        foreach (var root in sceneObject.scene.Roots)
            foreach (var collider in root.GetComponentsInChildren<BoxCollider2D>())
            {
                if (collider.isTrigger || !groundLayer.Contains(collider.sceneObject.layer)) continue;
                var b = collider.bounds;
                all = all is { } so ? new Bounds2D(Vector2.Min(so.min, b.min), Vector2.Max(so.max, b.max)) : b;
            }
        return all;
    }

    void AddWall(string name, Vector2 centre)
    {
        var wall = new SceneObject(name) { layer = FirstLayer(groundLayer) };
        wall.transform.position = new Vector3(centre, 0f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.size = new Vector2(wallThickness, wallHeight);
        // Slippery, so that a jump along the wall is not held up by it.
        box.friction = 0f;
    }

    static int FirstLayer(LayerMask mask)
    {
        for (int layer = 0; layer < Layers.Max; layer++)
            if (mask.Contains(layer)) return layer;
        return 0;
    }
}
