/*
 * Checks that colliders keep to the transforms, sizes and bodies they belong to, and leave the
 * world when they are disabled, destroyed or reset. Tests change an object as a game would, run
 * frames where the change goes through a transform, and then look at the bounds, a ray cast or the
 * logged trigger enters. Rays serve as the independent witness: they meet the shape held by the
 * physics, while bounds can also be worked out without it. Changes to size and offset are checked
 * with no frame in between.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

public class ColliderTests : PhysicsTest
{
    /// <summary>
    /// A row holds scale X and Y, offset X and Y and the turn in degrees, then the expected centre
    /// X and Y and size X and Y. The object stands at (10, 0) with a box of 1 by 2. In the third
    /// row the offset is scaled too: 10 + 0.5 × 2 = 11 and 0.5 × 3 = 1.5, with a size of 2 by 6. In
    /// the last, the turn swings the offset from X to Y.
    /// </summary>
    static readonly float[][] placements =
    [
        [1f, 1f, 0f, 0f, 0f, 10f, 0f, 1f, 2f],
        [-2f, 1f, 0.5f, 0f, 0f, 9f, 0f, 2f, 2f],     // mirrored: the offset flips with it
        [2f, 3f, 0.5f, 0.5f, 0f, 11f, 1.5f, 2f, 6f],
        [1f, 1f, 0f, 0f, 90f, 10f, 0f, 2f, 1f],
        [1f, 1f, 0.5f, 0f, 90f, 10f, 0.5f, 2f, 1f],
    ];

    /// <summary>Each placement given before the collider joins the world, and given to a collider already in it.</summary>
    public static TheoryData<bool, float[]> Placements()
    {
        var data = new TheoryData<bool, float[]>();
        foreach (var row in placements)
        {
            data.Add(false, row);
            data.Add(true, row);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Bounds_follow_the_transforms_scale_mirror_and_turn(bool alreadyInTheWorld, float[] placement)
    {
        var (scaleX, scaleY, offsetX, offsetY, degrees) = (placement[0], placement[1], placement[2], placement[3], placement[4]);
        var (centreX, centreY, sizeX, sizeY) = (placement[5], placement[6], placement[7], placement[8]);
        var obj = new SceneObject("sign");
        // A collider that is to be moved later starts somewhere else, so bounds that never follow
        // the move cannot pass.
        obj.transform.position = alreadyInTheWorld ? new Vector3(4f, 3f, 0f) : new Vector3(10f, 0f, 0f);
        // Placed before the collider is added, so that the shape is built with the scale and turn
        // already in force.
        if (!alreadyInTheWorld) Place(obj, scaleX, scaleY, degrees);
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 2f);
        box.offset = new Vector2(offsetX, offsetY);
        if (alreadyInTheWorld)
        {
            // Moved first, then turned and scaled in a later step, as a designer's animation would.
            Frames(3);
            obj.transform.position = new Vector3(10f, 0f, 0f);
            // These frames let the move arrive on its own, so the turn and scale that follow have
            // to be noticed as a separate change.
            Frames(3);
            Place(obj, scaleX, scaleY, degrees);
            Frames(3);
        }

        AssertBounds(box.bounds, centreX, centreY, sizeX, sizeY);
        box.enabled = false;   // out of the world: from the transform alone
        AssertBounds(box.bounds, centreX, centreY, sizeX, sizeY);
        box.enabled = true;

        // The shape itself is where the bounds say: a ray along the middle meets its left side.
        var hit = Physics2D.Raycast(new Vector2(0f, centreY), Vector2.UnitX, 20f);
        // For the third row the left side is at 11 - 2 / 2 = 10. A mirrored scale still has to
        // give a solid shape that a ray can hit from outside.
        Assert.Equal(centreX - sizeX / 2f, hit.point.X, 3);
    }

    static void Place(SceneObject obj, float scaleX, float scaleY, float degrees)
    {
        // The depth scale is zero, and the expected sizes show that only X and Y count for the
        // collider.
        obj.transform.localScale = new Vector3(scaleX, scaleY, 0f);
        obj.transform.eulerAngles = new Vector3(0f, 0f, degrees);
    }

    static void AssertBounds(Bounds2D bounds, float centreX, float centreY, float sizeX, float sizeY)
    {
        Assert.Equal(centreX, bounds.center.X, 3);
        Assert.Equal(centreY, bounds.center.Y, 3);
        Assert.Equal(sizeX, bounds.size.X, 3);
        Assert.Equal(sizeY, bounds.size.Y, 3);
    }

    [Fact]
    public void Resizing_takes_effect_at_once()
    {
        var box = Box("door", new Vector2(5f, 0f), Vector2.One);
        box.size = new Vector2(4f, 1f);
        // Four units wide around x = 5, the door begins at 3. The offset of 1 below moves that
        // side to 4.
        Assert.Equal(3f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f).distance, 3);
        box.offset = new Vector2(1f, 0f);
        Assert.Equal(4f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f).distance, 3);
    }

    [Fact]
    public void A_collider_enabled_before_its_rigid_body_joins_the_body_and_falls_with_it()
    {
        var obj = new SceneObject("late body");
        obj.transform.position = new Vector3(0f, 5f, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        // With no body yet the collider stands alone in the world. Adding one afterwards must hand
        // the collider over at once, before any frame runs.
        Assert.Null(box.attachedRigidbody);
        var rb = obj.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.attachedRigidbody);

        Frames(30);
        Assert.True(rb.position.Y < 4f);
        // Bounds that move with the body show that the shape itself was taken along, and not just
        // the reference to the body.
        Assert.Equal(rb.position.Y, box.bounds.center.Y, 4);
    }

    [Fact]
    public void A_child_collider_moves_with_the_parents_body_and_lands_it()
    {
        Floor();
        var parent = new SceneObject("monster");
        parent.transform.position = new Vector3(0f, 4f, 0f);
        var rb = parent.AddComponent<Rigidbody2D>();
        // The heights and sides checked below hold only for a parent that stays upright, and the
        // feet sit one unit off its middle.
        rb.freezeRotation = true;
        var feet = parent.CreateChild("feet", new Vector3(1f, -1f, 0f));
        var box = feet.AddComponent<BoxCollider2D>();
        Assert.Same(rb, box.attachedRigidbody);

        Frames(120);
        // The feet rest on the floor (top at 0), so the parent stands one unit and a half box above it.
        Assert.InRange(box.bounds.min.Y, 0f, 0.02f);
        Assert.Equal(1.5f, rb.position.Y, 1);
        // The child keeps its sideways offset of 1 from the parent at x = 0, so the landing has
        // not shifted it.
        Assert.Equal(1f, box.bounds.center.X, 3);
        Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void An_animated_child_trigger_keeps_its_overlap_while_it_moves_inside()
    {
        var target = Box("building", new Vector2(2f, 0f), new Vector2(2f, 2f)).sceneObject.AddComponent<TriggerLog>();
        var monster = new SceneObject("monster");
        var rb = monster.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var hand = monster.CreateChild("hand", new Vector3(1.5f, 0f, 0f));
        hand.AddComponent<BoxCollider2D>().isTrigger = true;

        for (int i = 0; i < 30; i++)
        {
            // The hand slides from 1.5 to 2.08 and rises to 0.29, which keeps it overlapping the
            // building (x from 1 to 3) the whole time. Moving the shape inside its body must not
            // end the contact and start it again.
            hand.transform.localPosition = new Vector3(1.5f + 0.02f * i, 0.01f * i, 0f);
            Frames(1);
        }
        Assert.Single(target.enters);

        // Far enough out to end the overlap, so that coming back has to count as a second enter.
        hand.transform.localPosition = new Vector3(-3f, 0f, 0f);
        Frames(2);
        hand.transform.localPosition = new Vector3(1.5f, 0f, 0f);
        Frames(2);
        Assert.Equal(2, target.enters.Count);
    }

    [Fact]
    public void Colliders_and_bodies_follow_every_move_of_the_game_also_after_frames_without_one()
    {
        // Moves of the parent or of the child itself, with frames between where nothing touches either.
        var parent = new SceneObject("crate");
        var lid = parent.CreateChild("lid", new Vector3(0f, 1f, 0f));
        lid.AddComponent<BoxCollider2D>();
        var ball = Box("ball", new Vector2(0f, 5f), Vector2.One, RigidbodyType2D.Kinematic);
        (float? parentX, float? lidX, float? ballX)[] moves =
        [
            (3f, null, 4f), (null, null, null), (null, null, null), (6f, null, null),
            (null, 1f, null), (null, null, null), (null, null, 9f), (null, null, null), (2f, -1f, 2f),
        ];
        foreach (var (parentX, lidX, ballX) in moves)
        {
            if (parentX is { } px) parent.transform.position = new Vector3(px, 0f, 0f);
            if (lidX is { } lx) lid.transform.localPosition = new Vector3(lx, 1f, 0f);
            if (ballX is { } bx) ball.transform.position = new Vector3(bx, 5f, 0f);
            // Worked out before the frames run, so the expectation comes from the game's own moves
            // and not from anything the physics writes back. With the parent at 6 and the lid at 1
            // the lid is expected at 7, and its left side at 6.5.
            float expectedLid = parent.transform.position.X + lid.transform.localPosition.X;
            float expectedBall = ball.transform.position.X;
            Frames(2);
            Assert.Equal(expectedLid - 0.5f, Physics2D.Raycast(new Vector2(-10f, 1f), Vector2.UnitX, 30f).point.X, 3);
            Assert.Equal(expectedBall - 0.5f, Physics2D.Raycast(new Vector2(-10f, 5f), Vector2.UnitX, 30f).point.X, 3);
        }
    }

    [Fact]
    public void Engine_reset_drops_the_world_and_the_physics_settings()
    {
        Box("wall", new Vector2(5f, 0f), Vector2.One);
        Physics2D.gravity = new Vector2(0f, -1f);
        Physics2D.queriesHitTriggers = true;
        // The wall has to be hit before the reset, or the miss afterwards would prove nothing.
        Assert.True(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f));

        Engine.Reset();
        // The reset leaves the test to make a scene of its own before it goes on.
        SceneManager.CreateEmpty();

        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f));
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.gravity);
        Assert.False(Physics2D.queriesHitTriggers);
    }

    [Fact]
    public void Destroying_objects_takes_their_colliders_and_bodies_out_of_the_world()
    {
        var wall = Box("wall", new Vector2(5f, 0f), Vector2.One, RigidbodyType2D.Kinematic);
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(8f, 0f, 0f);
        // This collider hangs on a child and has no body, so it must go because its parent is
        // destroyed.
        parent.CreateChild("child").AddComponent<BoxCollider2D>();
        SceneObject.Destroy(wall.sceneObject);
        SceneObject.Destroy(parent);
        Frames(2);
        // Both objects lie on the line of the ray, so a single miss covers the two of them.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f));
    }
}
