using System.Numerics;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Animation;

/// <summary>
/// Far from every camera an animator that only poses drawn things leaves the pose for later; what it
/// shows when it comes near, is switched off or is looked at must be what it would have shown
/// posing every frame. Each case plays a far figure and a near twin side by side.
/// </summary>
public class FarPoseTests : AnimatorTest
{
    const float FarX = 100f;

    // A passer-by's cut-out: breathes and sways in a loop, and on "look" steps aside for half a second.
    const string Figure = """
        parameters:
          look: trigger
        default: Stand
        states:
          Stand:
            loop: true
            clip:
              length: 1.2
              transforms:
                - {path: '', scaleY: [[0, 1], [0.6, 1.2], [1.2, 1]], rotation: [[0, 0], [0.6, 10], [1.2, 0]]}
            transitions:
              - {to: Look, when: look}
          Look:
            clip:
              length: 0.5
              transforms:
                - {path: '', x: [[0, 0], [0.5, 0.3]]}
            transitions:
              - {to: Stand, exitTime: 1}
        """;

    public FarPoseTests() => new SceneObject("Camera").AddComponent<Camera>();

    /// <summary>A figure standing at x: its parent is placed, the animated cut-out below it is drawn.</summary>
    static Animator FigureAt(float x, string controller = Figure, Action<SceneObject>? extra = null)
    {
        var place = new SceneObject($"Figure at {x}");
        place.transform.position = new Vector3(x, 0f, 0f);
        var cutout = place.CreateChild("Cutout");
        cutout.AddComponent<SpriteRenderer>().sprite = new Sprite("square", 10, 10, 10f, new Vector2(0.5f), new byte[400]);
        extra?.Invoke(cutout);
        return Animated(controller, cutout);
    }

    static (Vector3, Quaternion, Vector3) Pose(Animator a) => (a.transform.localPosition, a.transform.localRotation, a.transform.localScale);

    static void AssertSamePose(Animator expected, Animator actual) => Assert.Equal(Pose(expected), Pose(actual));

    [Theory]
    [InlineData(30, -1)]    // mid-breath, never looked
    [InlineData(100, 40)]   // looked while far, back to standing since
    [InlineData(70, 50)]    // comes near in the middle of the look
    public void A_far_figure_comes_into_view_in_the_pose_of_its_twin_that_posed_every_frame(int farFrames, int lookAt)
    {
        var near = FigureAt(0f);
        var far = FigureAt(FarX);
        for (int i = 0; i < farFrames; i++)
        {
            if (i == lookAt)
            {
                near.SetTrigger("look");
                far.SetTrigger("look");
            }
            Frames(1);
        }
        Assert.NotEqual(Pose(near), Pose(far)); // left for later out there

        far.transform.parent!.position = new Vector3(1f, 0f, 0f);
        Frames(1);
        AssertSamePose(near, far);
    }

    public static TheoryData<string, Action<Animator>> LookedAt => new()
    {
        { "the whole scene is read", _ => Animator.CatchUpAllPoses() },
        { "the animator is switched off", far => far.enabled = false },
        { "its object is switched off", far => far.sceneObject.SetActive(false) },
    };

    [Theory, MemberData(nameof(LookedAt))]
    public void A_far_figure_shows_its_pose_up_to_date_when(string _, Action<Animator> look)
    {
        var near = FigureAt(0f);
        var far = FigureAt(FarX);
        Frames(50);
        look(far);
        AssertSamePose(near, far);
    }

    public static TheoryData<string, string, Action<SceneObject>?> PlaysForGameplay => new()
    {
        { "an event", "events: [{time: 0.3, call: Tick}]", o => o.AddComponent<EventTarget>() },
        { "a child switched on and off", "activations: [{path: Flame, keys: [[0, on], [0.5, off]]}]", o => o.CreateChild("Flame") },
        { "a collider on what it moves", "", o => o.AddComponent<BoxCollider2D>() },
        { "a bare point below what it moves (a muzzle)", "", o => o.CreateChild("Muzzle") },
    };

    [Theory, MemberData(nameof(PlaysForGameplay))]
    public void A_far_animator_poses_every_frame_when_its_clip_has(string _, string clipExtra, Action<SceneObject>? extra)
    {
        string controller = $$"""
            states:
              Sway:
                loop: true
                clip:
                  length: 1
                  transforms: [{path: '', rotation: [[0, 0], [0.5, 20], [1, 0]]}]
                  {{clipExtra}}
            """;
        var near = FigureAt(0f, controller, extra);
        var far = FigureAt(FarX, controller, extra);
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            AssertSamePose(near, far);
        }
    }
}
