/*
 * Tests two components that act over game time: DestroyHelper, which removes its object after an
 * optional delay, and AnimatedTrail, which places copies of a template behind a fast enough body.
 * Time passes only through Frames, at 60 frames a second, so the frame counts in the tests stand
 * for exact delays and intervals. The trail tests share one moving body, whose speed they set with
 * Move, and a list that records each placed element.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Common;

public class DestroyHelperTests : GameTest
{
    [Fact]
    public void With_no_delay_the_object_goes_at_the_end_of_the_frame_it_was_asked_in()
    {
        var helper = new SceneObject("dust").AddComponent<DestroyHelper>();
        Frames(1);
        helper.DestroyMe();
        // The call only marks the object; it lives on until the frame has run.
        Assert.False(helper.sceneObject.IsDestroyed);
        Frames(1);
        Assert.True(helper.sceneObject.IsDestroyed);
    }

    [Fact]
    public void A_delay_counts_in_game_time_and_a_second_call_keeps_the_first_deadline()
    {
        var helper = new SceneObject("dust").AddComponent<DestroyHelper>();
        helper.delayInSeconds = 0.5f;
        Frames(1);
        helper.DestroyMe();
        // Half a second is 30 frames. After 10 + 18 = 28 the object must still be there, and 2
        // more remove it. Had the second call restarted the delay, it would last until frame 40.
        Frames(10);
        helper.DestroyMe();   // would be later: the first deadline stands
        Frames(18);
        Assert.False(helper.sceneObject.IsDestroyed);
        Frames(2);
        Assert.True(helper.sceneObject.IsDestroyed);
    }
}

public class AnimatedTrailTests : GameTest
{
    /// <summary>
    /// Filled by the template's factory in order of creation, so its count is the number of
    /// elements made and its last entry is the newest.
    /// </summary>
    readonly List<SceneObject> placed = [];
    readonly Rigidbody2D body;

    public AnimatedTrailTests()
    {
        var obj = new SceneObject("projectile");
        obj.transform.position = new Vector3(3f, 4f, 0f);
        body = obj.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var trail = obj.AddComponent<AnimatedTrail>();
        trail.minSpeedActivation = 2f;
        trail.effectTemplate = ObjectTemplate.FromFactory("puff", () =>
        {
            var puff = new SceneObject("puff");
            placed.Add(puff);
            return puff;
        });
    }

    void Move(float speed) => body.velocity = new Vector2(speed, 0f);

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(1.99f, 0)]
    public void The_trail_runs_from_exactly_the_activation_speed(float speed, int expected)
    {
        Move(speed);
        Frames(1);
        Assert.Equal(expected, placed.Count);
    }

    [Fact]
    public void At_a_steady_speed_one_element_comes_at_once_then_one_every_interval_each_left_where_it_was_made()
    {
        Move(5f);
        Frames(1);
        Assert.Single(placed);
        Assert.Equal(3f, placed[0].transform.position.X, 3);
        // One more second holds ten intervals of 0.1 s. With the element placed at once that makes
        // 11, or 10 if rounding pushes the last one into the next frame.
        Frames(60);
        Assert.InRange(placed.Count, 10, 11);
        Assert.All(placed, p => Assert.Null(p.transform.parent));
        // Each stays put while the body moves on: along the path, a tenth of a second (half a unit) apart.
        Assert.Equal(0.5f, placed[5].transform.position.X - placed[4].transform.position.X, 1);
        Assert.True(placed[^1].transform.position.X > placed[0].transform.position.X + 4f);
    }

    [Fact]
    public void Slowing_down_and_speeding_up_within_one_interval_places_an_element_at_once()
    {
        Move(5f);
        Frames(1);
        // The three frames last 0.05 s, half an interval, so the second element can't come from
        // the timer: falling below the activation speed must have ended the run, and the new one
        // begins with an element.
        Move(0f);
        Frames(1);
        Move(5f);
        Frames(1);
        Assert.Equal(2, placed.Count);
    }

    [Fact]
    public void After_a_switch_off_the_trail_resumes_only_once_the_body_has_slowed_down()
    {
        Move(5f);
        Frames(1);
        body.sceneObject.SetActive(false);
        body.sceneObject.SetActive(true);
        // The body is fast again right after the switch, yet half a second adds nothing. The trail
        // first has to see a speed below the activation limit before a rise counts as a new start.
        Move(5f);
        Frames(30);
        Assert.Single(placed);
        Move(0f);
        Frames(1);
        Move(5f);
        Frames(1);
        Assert.Equal(2, placed.Count);
    }

    // A shell from the pool flies, lands and flies again: its trail starts in what its first flight made.
    [Fact]
    public void Trailing_again_and_again_allocates_nothing()
    {
        // This shell has its own trail without a template, so the factory and the list of the
        // shared projectile stay out of the measurement.
        var obj = new SceneObject("shell");
        var shell = obj.AddComponent<Rigidbody2D>();
        shell.bodyType = RigidbodyType2D.Kinematic;
        obj.AddComponent<AnimatedTrail>().minSpeedActivation = 2f;
        // Twenty frames above the activation speed of 2 cover about three intervals; the two
        // frames at rest let the trail end, so that the next flight starts it anew.
        void Flight()
        {
            shell.velocity = new Vector2(5f, 0f);
            Frames(20);
            shell.velocity = Vector2.Zero;
            Frames(2);
        }

        Assert.Equal(0, AllocatedByRepeating(Flight, 4));
    }

    [Fact]
    public void Without_a_rigid_body_it_says_so_and_never_trails()
    {
        var obj = new SceneObject("ghost");
        obj.AddComponent<AnimatedTrail>().effectTemplate = ObjectTemplate.FromFactory("puff", () => new SceneObject("puff"));
        // The error is already logged when AddComponent returns, before any frame has run.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "No rigid body attached to ghost required by AnimatedTrail.");
        Frames(10);
        // Placed elements have no parent, so a puff would show up among the roots of the scene.
        Assert.DoesNotContain(SceneManager.activeScene.Roots, r => r.name == "puff");
    }
}
