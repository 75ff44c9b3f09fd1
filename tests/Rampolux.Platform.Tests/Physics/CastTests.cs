/*
 * Checks what ray casts, box casts and overlap queries on Physics2D report: which collider, where,
 * how far away and with which normal. Each test places boxes at known coordinates and compares the
 * result with distances worked out from their edges. Most queries run straight after the boxes are
 * made, with no step between, while the tests with a moved or falling box run frames first.
 * Whether triggers count is decided by the static queriesHitTriggers, unless a box cast is told
 * otherwise.
 */
using System.Numerics;
using Rampolux.Platform.Physics;

namespace Rampolux.Platform.Tests.Physics;

public class CastTests : PhysicsTest
{
    [Theory]
    [InlineData(0f, -1f, 0f, 2.5f, 0f, 1f)]    // down onto the top face of the nearer box
    [InlineData(1f, 0f, -3.5f, 0f, -1f, 0f)]   // right onto its left face
    public void Raycast_returns_the_nearest_collider_with_point_normal_and_distance(
        float dirX, float dirY, float pointX, float pointY, float normalX, float normalY)
    {
        // The far box is made first so that the order Aether reports hits in cannot pass for "nearest".
        Vector2 direction = new(dirX, dirY);
        // The ray starts six units before the middle of the near box. Going down it starts at y =
        // 6 and meets the top at 2.5, a distance of 3.5; going right it starts at x = -6 and meets
        // the face at -3.5, a distance of 2.5.
        Vector2 origin = -direction * 6f;
        Box("far", direction * 4f, new Vector2(1f, 1f));
        var near = Box("near", Vector2.Zero, new Vector2(7f, 5f));

        var hit = Physics2D.Raycast(origin, direction, 20f);

        Assert.True(hit);
        Assert.Same(near, hit.collider);
        Assert.Equal(pointX, hit.point.X, 3);
        Assert.Equal(pointY, hit.point.Y, 3);
        Assert.Equal(new Vector2(normalX, normalY), hit.normal);
        float expected = Vector2.Distance(origin, hit.point);
        Assert.Equal(expected, hit.distance, 3);
        // The fraction is the share of the ray's full length of 20 that was used: 3.5 / 20 =
        // 0.175.
        Assert.Equal(expected / 20f, hit.fraction, 4);
    }

    [Fact]
    public void Raycast_sees_only_the_layers_of_its_mask_and_stops_at_its_length()
    {
        Box("enemy", new Vector2(0f, 2f), Vector2.One, layer: Enemy);
        var floor = Floor();

        Assert.Same(floor, Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f, Mask("Ground")).collider);
        // With both layers in the mask the enemy is hit first, since its top at 2.5 lies above the
        // floor at 0.
        Assert.Equal("enemy", Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f, Mask("Ground", "Enemy")).collider?.name);
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f, LayerMask.Nothing));
        // The floor is exactly 5 below the start, so a ray of 4.9 ends just short of it.
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 4.9f, Mask("Ground")));
        // A direction of zero length gives no hit and must not throw.
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), Vector2.Zero, 10f));
    }

    [Fact]
    public void Triggers_are_skipped_unless_queries_hit_triggers()
    {
        var sensor = Box("sensor", new Vector2(0f, 2f), Vector2.One, trigger: true);
        var floor = Floor();

        // The sensor lies between the start and the floor, so hitting the floor means the ray went
        // through it.
        Assert.Same(floor, Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f).collider);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 2f)));

        Physics2D.queriesHitTriggers = true;
        Assert.Same(sensor, Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f).collider);
        Assert.Same(sensor, Physics2D.OverlapPoint(new Vector2(0f, 2f)));
    }

    /// <summary>
    /// The two flags are crossed so that the result can be seen to follow the argument alone, also
    /// where it disagrees with the world setting.
    /// </summary>
    [Theory]
    [InlineData(false, false, "floor")]
    [InlineData(false, true, "sensor")]
    [InlineData(true, false, "floor")]
    [InlineData(true, true, "sensor")]
    public void A_box_cast_told_about_triggers_follows_that_whatever_the_world_setting(bool worldSetting, bool seeTriggers, string hit)
    {
        Box("sensor", new Vector2(0f, 2f), Vector2.One, trigger: true);
        Floor();
        Physics2D.queriesHitTriggers = worldSetting;

        var cast = Physics2D.BoxCast(new Vector2(0f, 5f), new Vector2(0.2f, 0.2f), 0f, -Vector2.UnitY, 10f, LayerMask.Everything, seeTriggers);

        Assert.Equal(hit, cast.collider?.name);
        // The cast must leave the static setting as it found it, because other queries share it.
        Assert.Equal(worldSetting, Physics2D.queriesHitTriggers);
        // The cast's own say ends with it: the next plain cast goes by the world setting again.
        Assert.Equal(worldSetting ? "sensor" : "floor", Physics2D.BoxCast(new Vector2(0f, 5f), new Vector2(0.2f, 0.2f), 0f, -Vector2.UnitY, 10f).collider?.name);
    }

    [Fact]
    public void Disabled_collider_and_inactive_object_are_not_hit_and_a_moved_static_collider_is_hit_where_it_went()
    {
        var wall = Box("wall", new Vector2(5f, 0f), Vector2.One);
        // A function rather than a stored result, so that each check below casts again against the
        // current state of the world.
        var ray = () => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f);
        Assert.Equal(4.5f, ray().distance, 3);

        wall.enabled = false;
        Assert.False(ray());
        // Enabled again before the object is switched off, so that the next miss has only the
        // inactive object as its cause.
        wall.enabled = true;
        wall.sceneObject.SetActive(false);
        Assert.False(ray());
        wall.sceneObject.SetActive(true);

        wall.transform.position = new Vector3(9f, 0f, 0f);
        // The frames give the physics its chance to take over the transform's new position before
        // the ray looks for it.
        Frames(2);
        Assert.Equal(8.5f, ray().distance, 3);
    }

    [Fact]
    public void Ground_ray_from_the_centre_of_a_resting_box_reaches_the_floor_across_the_contact_gap()
    {
        Floor();
        var body = Box("monster", new Vector2(0f, 3f), new Vector2(2f, 3f), RigidbodyType2D.Dynamic);
        Frames(120);

        var bounds = body.bounds;
        // Aether keeps a resting box a hair above the ground (its polygon skin minus the allowed overlap).
        Assert.InRange(bounds.min.Y, 0f, 0.02f);
        Assert.Equal(new Vector2(2f, 3f), bounds.size);

        // The ray starts inside the monster's own box, which it does not hit.
        var grounded = Physics2D.Raycast(bounds.center, -Vector2.UnitY, bounds.extents.Y + 0.1f);
        Assert.Equal("floor", grounded.collider?.name);
        // The same ray with a mask that leaves the floor out must find nothing, which shows that
        // the first hit owed nothing to the box itself.
        var withoutGround = Physics2D.Raycast(bounds.center, -Vector2.UnitY, bounds.extents.Y + 0.1f, Mask("Enemy"));
        Assert.False(withoutGround);
    }

    [Fact]
    public void Box_cast_hits_the_nearer_of_two_boxes_with_the_point_on_its_face()
    {
        // A 2 x 0.1 box whose lower edge runs along y = 0, swept to the right.
        Box("far", new Vector2(8f, 0f), new Vector2(1f, 2f));
        var near = Box("near", new Vector2(5f, 0f), new Vector2(1f, 2f));
        Vector2 origin = new(0f, 0.05f);

        var hit = Physics2D.BoxCast(origin, new Vector2(2f, 0.1f), 0f, Vector2.UnitX, 100f, LayerMask.Everything);

        Assert.Same(near, hit.collider);
        Assert.Equal(3.5f, hit.distance, 3);   // the box's right edge at x = 1 travels to the face at x = 4.5
        Assert.Equal(3.5f / 100f, hit.fraction, 5);
        Assert.Equal(4.5f, hit.point.X, 3);
        // The leading edge runs from y = 0 to 0.1 and all of it meets the face, so the point is
        // expected at its middle.
        Assert.Equal(0.05f, hit.point.Y, 3);
        Assert.Equal(-1f, hit.normal.X, 4);
        Assert.Equal(0f, hit.normal.Y, 4);
        // The centroid is the centre of the cast box at contact, 0 + 3.5, and not the point that
        // was touched.
        Assert.Equal(3.5f, hit.centroid.X, 3);
    }

    [Fact]
    public void Box_cast_filters_by_layer_and_hits_what_it_overlaps_at_the_start_at_distance_zero()
    {
        Box("near enemy", new Vector2(5f, 0f), Vector2.One, layer: Enemy);
        Box("far ground", new Vector2(8f, 0f), Vector2.One, layer: Ground);
        Box("under the start", new Vector2(0f, 0f), Vector2.One, layer: Ground);
        Vector2 size = new(0.4f, 0.4f);

        var pastEnemy = Physics2D.BoxCast(new Vector2(2f, 0f), size, 0f, Vector2.UnitX, 100f, Mask("Ground"));
        Assert.Equal("far ground", pastEnemy.collider?.name);
        // The leading edge starts at 2.2 and the far box's face is at 7.5, which leaves 5.3. The
        // enemy in between is outside the mask.
        Assert.Equal(5.3f, pastEnemy.distance, 3);

        // The cast box covers 0.1 to 0.5 and so starts inside the ground box, which reaches to
        // 0.5. With no travel to go by, the normal is expected to point straight back against the
        // cast.
        var atStart = Physics2D.BoxCast(new Vector2(0.3f, 0f), size, 0f, Vector2.UnitX, 100f, Mask("Ground"));
        Assert.Equal("under the start", atStart.collider?.name);
        Assert.Equal(0f, atStart.distance);
        Assert.Equal(-Vector2.UnitX, atStart.normal);
        Assert.NotEqual(new Vector2(0.3f, 0f), atStart.point);

        // Going down from x = 2 the box sweeps the strip from 1.8 to 2.2, where there is nothing.
        Assert.False(Physics2D.BoxCast(new Vector2(2f, 0f), size, 0f, -Vector2.UnitY, 100f, LayerMask.Everything));
    }

    [Fact]
    public void Overlap_box_finds_a_collider_that_it_covers_only_on_its_layers()
    {
        Box("crate", new Vector2(3f, 0f), Vector2.One, layer: Enemy);

        // The query covers x from 1.9 to 2.9 and the crate begins at 2.5. From 1.4 it would reach
        // only 1.9 and miss.
        Assert.Equal("crate", Physics2D.OverlapBox(new Vector2(2.4f, 0f), Vector2.One, 0f, LayerMask.Everything)?.name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(2.4f, 0f), Vector2.One, 0f, Mask("Ground")));
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.4f, 0f), Vector2.One, 0f, LayerMask.Everything));
        // Turned by 45 degrees the box reaches about 0.71 from its centre.
        Assert.Equal("crate", Physics2D.OverlapBox(new Vector2(1.85f, 0f), Vector2.One, 45f, LayerMask.Everything)?.name);
    }
}
