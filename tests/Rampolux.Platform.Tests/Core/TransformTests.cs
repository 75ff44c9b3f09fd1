/*
 * Checks how a transform turns local position, rotation and scale into world values and back, with
 * particular weight on parents mirrored by a negative x scale. A tree of scene objects is built,
 * one value is set on one side, and the matching value is read on the other. Several tests share a
 * small rig of a mirrored monster with a head. Positions and directions are compared by distance,
 * angles by decimals, and one test demands the exact float. The last test watches a change counter
 * on a child instead of its placement.
 */
using System.Numerics;

namespace Rampolux.Platform.Tests.Core;

public class TransformTests : EngineTest
{
    const float Tolerance = 1e-4f;

    /// <summary>
    /// Compares by distance, so the error of the three components together must stay below the
    /// tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The parent's x scale of -1 flips the head's offset: local x 1 lands at world x 2 - 1 = 1,
    /// while y stays 0.5. Both objects are returned so that a test can change the parent
    /// afterwards.
    /// </summary>
    static (Transform monster, Transform head) MirroredMonsterWithHead(float headAngle)
    {
        var monster = new SceneObject("monster").transform;
        monster.position = new Vector3(2, 0, 0);
        monster.localScale = new Vector3(-1, 1, 1);
        var head = new SceneObject("Head", monster).transform;
        head.localPosition = new Vector3(1, 0.5f, 0);
        head.localEulerAngles = new Vector3(0, 0, headAngle);
        return (monster, head);
    }

    /// <summary>
    /// A mirror in x reverses the sense of a turn about z, so local 30 becomes world -30, read as
    /// 330. The mirror cannot be told from that angle, which leaves the lossy scale to carry it.
    /// </summary>
    [Fact]
    public void A_child_of_a_mirrored_parent_reads_a_negated_world_angle_and_keeps_the_mirror_in_its_lossy_scale()
    {
        var (_, head) = MirroredMonsterWithHead(30);

        Near(new Vector3(1, 0.5f, 0), head.position);
        Assert.Equal(330f, head.eulerAngles.Z, 3);
        Assert.Equal(30f, head.localEulerAngles.Z, 3);
        Near(new Vector3(-1, 1, 1), head.lossyScale);
        // The right vector comes from the world rotation alone, without the mirror: about (0.866,
        // -0.5), the opposite of where the drawn +x axis points.
        Near(new Vector3(MathF.Cos(-MathF.PI / 6), MathF.Sin(-MathF.PI / 6), 0), head.right);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_beam_along_sign_times_right_leaves_where_the_head_is_drawn_pointing(float facing)
    {
        var (monster, head) = MirroredMonsterWithHead(30);
        // Replacing the scale after the head is placed lets one local pose serve both facings; 1
        // takes the mirror away.
        monster.localScale = new Vector3(facing, 1, 1);

        float sign = MathF.Sign(head.lossyScale.X);
        Vector3 beam = sign * head.right;
        Vector3 drawn = head.TransformPoint(Vector3.UnitX) - head.position; // the art's +x axis in the world
        // With facing -1 the drawn axis is (-0.866, 0.5) and right is (0.866, -0.5), so only the
        // factor -1 makes them agree. With facing 1 they agree already.
        Near(Vector3.Normalize(drawn), beam);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Turning_about_zero_zero_sign_raises_the_drawn_head_in_both_facings(float facing)
    {
        var (monster, head) = MirroredMonsterWithHead(0);
        monster.localScale = new Vector3(facing, 1, 1);
        float sign = MathF.Sign(head.lossyScale.X);

        // Under the mirror this turns by -20 in the world, which the parent flips back to +20
        // locally; without the sign a mirrored head would sink.
        head.Rotate(new Vector3(0, 0, sign) * 20f);

        Vector3 drawn = Vector3.Normalize(head.TransformPoint(Vector3.UnitX) - head.position);
        // Only y is compared, since the drawn x changes sign with the facing while y is about
        // 0.342 in both.
        Assert.Equal(MathF.Sin(20 * Rotation.Deg2Rad), drawn.Y, 4);
        Assert.Equal(20f, head.localEulerAngles.Z, 3); // under the mirror the world turn moved the local angle the other way
    }

    [Fact]
    public void Setting_a_world_rotation_under_a_mirror_stores_the_mirrored_local_angle()
    {
        var (_, head) = MirroredMonsterWithHead(0);
        head.rotation = Rotation.AboutZ(-40);
        Assert.Equal(40f, head.localEulerAngles.Z, 3);
        Assert.Equal(320f, head.eulerAngles.Z, 3);
    }

    /// <summary>
    /// A scale with a zero in z gives a matrix that has no inverse, yet writing a world position
    /// has to find the local one. World (0, 3) under the mirrored parent at x 2 gives local x (0 -
    /// 2) / -1 = 2.
    /// </summary>
    [Fact]
    public void A_zero_z_scale_changes_nothing_in_the_xy_plane()
    {
        var (monster, head) = MirroredMonsterWithHead(30);
        Vector3 before = head.position;
        Vector3 rightBefore = head.right;
        monster.localScale = new Vector3(-1, 1, 0);

        Near(before, head.position);
        Near(rightBefore, head.right);
        Assert.Equal(330f, head.eulerAngles.Z, 3);

        head.position = new Vector3(0, 3, 0);
        Near(new Vector3(2, 3, 0), head.localPosition);
        Near(new Vector3(0, 3, 0), head.position);
    }

    /// <summary>
    /// Scale applies first, then rotation, then position: (1, 0) doubles to (2, 0), turns by 90
    /// degrees to (0, 2) and moves to (5, 3). The write at the end runs this backwards: the offset
    /// (-2, 0) turns to (0, 2) and halves to (0, 1).
    /// </summary>
    [Fact]
    public void World_matrices_compose_parent_times_local()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, 1, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        child.localEulerAngles = new Vector3(0, 0, 45);

        Near(new Vector3(5, 3, 0), child.position);
        Assert.Equal(135f, child.eulerAngles.Z, 3);
        Near(new Vector3(2, 2, 1), child.lossyScale);

        child.position = new Vector3(3, 1, 0);
        Near(new Vector3(0, 1, 0), child.localPosition);
    }

    /// <summary>
    /// The tiny negative angle is the hard case: adding 360 to it rounds to exactly 360 in a float,
    /// which lies outside the range and has to read as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.00001f, 0f)]
    public void Euler_angles_read_back_in_zero_to_360(float set, float read)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(0, 0, set);
        float z = t.localEulerAngles.Z;
        Assert.InRange(z, 0f, 359.9999f);
        Assert.Equal(read, z, 3);
    }

    // A turret that has turned onto its aim compares the angle it reads with the one it wrote, exactly.
    [Theory]
    [InlineData(-135f, 0f, 1f)]
    [InlineData(-45f, 0f, 1f)]
    [InlineData(180f, 0f, 1f)]
    [InlineData(45f, 0f, 1f)]
    [InlineData(-135f, 0f, -1f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-45f, 30f, 1f)]
    [InlineData(22.5f, -73.3f, -1f)]
    [InlineData(123.457f, 123.4f, 1f)]
    public void A_world_z_angle_written_reads_back_exactly_also_under_a_turned_or_mirrored_parent(float angle, float parentAngle, float parentScaleX)
    {
        var parent = new SceneObject("hull").transform;
        parent.rotation = Rotation.AboutZ(parentAngle);
        parent.localScale = new Vector3(parentScaleX, 1, 1);
        var child = new SceneObject("cannon", parent).transform;

        child.rotation = Rotation.AboutZ(angle);

        // No tolerance is given, because going through the parent's angle and back can round the
        // last bits. The expected value is wrapped too, so -135 is compared as 225.
        Assert.Equal(Rotation.Wrap360(angle), child.eulerAngles.Z);
    }

    /// <summary>
    /// A read rounded to thousandths would give 12.346 and fail at the fourth decimal.
    /// </summary>
    [Fact]
    public void An_angle_between_thousandths_of_a_degree_is_read_as_it_is()
    {
        var t = new SceneObject("t").transform;
        t.rotation = Rotation.AboutZ(12.3456f);
        Assert.Equal(12.3456f, t.eulerAngles.Z, 4);
    }

    /// <summary>
    /// A step of 30 stops a third of the way to 90. A step of 120 would overshoot, so the target
    /// itself must come back, equal without tolerance.
    /// </summary>
    [Fact]
    public void Rotate_towards_turns_by_at_most_the_angle_and_lands_exactly()
    {
        var from = Rotation.AboutZ(0);
        var to = Rotation.AboutZ(90);
        Assert.Equal(30f, Rotation.ToEuler(Rotation.RotateTowards(from, to, 30)).Z, 3);
        Assert.Equal(to, Rotation.RotateTowards(from, to, 120));
    }

    /// <summary>
    /// World x 4 under a parent at 2 with scale -1 becomes local -2. For the lossy scale to stay
    /// one, the rock's own scale has to cancel the mirror.
    /// </summary>
    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var (monster, _) = MirroredMonsterWithHead(0);
        var rock = new SceneObject("rock").transform;
        rock.position = new Vector3(4, 1, 0);
        rock.localEulerAngles = new Vector3(0, 0, 10);

        rock.SetParent(monster);
        Near(new Vector3(4, 1, 0), rock.position);
        Assert.Equal(10f, rock.eulerAngles.Z, 3);
        Near(Vector3.One, rock.lossyScale);
        Near(new Vector3(-2, 1, 0), rock.localPosition);
    }

    [Fact]
    public void Translate_moves_along_own_axes()
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(0, 0, 90);
        t.Translate(new Vector3(2, 0, 0));
        Near(new Vector3(0, 2, 0), t.position);
        t.Translate(new Vector3(1, 0, 0), Space.World);
        Near(new Vector3(1, 2, 0), t.position);
    }

    /// <summary>
    /// The flag tells whether the child must notice a move. Equality here is stricter than ==: 0
    /// and -0 compare equal as floats but count as a change, as does the next float above 3. The
    /// first three rows must repeat the values the test gives the parent.
    /// </summary>
    public static TheoryData<string, Action<Transform>, bool> Resets => new()
    {
        { "the same position", t => t.localPosition = new Vector3(3f, 1f, 0f), false },
        { "the same rotation", t => t.localRotation = Rotation.AboutZ(45f), false },
        { "the same scale", t => t.localScale = new Vector3(-1f, 2f, 1f), false },
        { "the same place in world space", t => t.position = t.position, false },
        { "zero with the other sign", t => t.localPosition = new Vector3(3f, 1f, -0f), true },
        { "the least step", t => t.localPosition = new Vector3(MathF.BitIncrement(3f), 1f, 0f), true },
        { "a little turn", t => t.localRotation = Rotation.AboutZ(45.001f), true },
    };

    [Theory, MemberData(nameof(Resets))]
    public void Setting_what_a_transform_already_holds_tells_nothing_below_it_of_a_move(string change, Action<Transform> set, bool moves)
    {
        var parent = new SceneObject("crowd").transform;
        parent.localPosition = new Vector3(3f, 1f, 0f);
        parent.localRotation = Rotation.AboutZ(45f);
        parent.localScale = new Vector3(-1f, 2f, 1f);
        var child = new SceneObject("person", parent).transform;
        child.localPosition = new Vector3(0.5f, 0f, 0f);
        // Read before the count is taken and again after the change, so that a placement worked
        // out only on reading is up to date both times.
        _ = child.position;
        int changes = child.WorldChanges;

        set(parent);
        _ = child.position;
        Assert.True(moves == (child.WorldChanges != changes), $"{change}: moved {child.WorldChanges != changes}");
    }
}
