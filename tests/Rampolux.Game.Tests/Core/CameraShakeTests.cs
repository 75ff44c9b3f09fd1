/*
 * Runs shakes on the main camera and checks the gains they push into a virtual camera's noise, the
 * resulting view offset, and the timer that ends them. The constructor builds a main camera with a
 * brain and a shake component, plus one virtual camera that can shake. A request goes to the
 * virtual camera that is live, so a test switches that by adding one of higher priority. Time
 * moves only through stepped frames of 1/60 s, so six of them make 0.1 s.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Core;

public class CameraShakeTests : GameTest
{
    // A strong, short shake: the amplitude falls to 0 over half a second, the frequency over 0.3 s.
    static readonly Curve Amplitude = Curve.Linear(0f, 2f, 0.5f, 0f);
    static readonly Curve Frequency = Curve.Linear(0f, 3f, 0.3f, 0f);

    readonly Camera camera;
    readonly CameraShake shake;
    readonly VirtualCameraNoiseStage noise;

    public CameraShakeTests()
    {
        // Both curves are assigned within the batch, before the component's creation step can run
        // without them.
        using (Engine.Batch())
        {
            var obj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            camera = obj.AddComponent<Camera>();
            obj.AddComponent<CameraBrain>();
            shake = obj.AddComponent<CameraShake>();
            shake.defaultAmplitudeGainCurve = Amplitude;
            shake.frequencyGainCurve = Frequency;
        }
        noise = ShakyCamera("Follow Camera", 10);
    }

    /// <summary>
    /// The higher priority is live while its object is active. With canShake false the noise stage
    /// is still there, but the component that makes the camera shakeable is left out.
    /// </summary>
    static VirtualCameraNoiseStage ShakyCamera(string name, int priority, bool canShake = true)
    {
        using (Engine.Batch())
        {
            var obj = new SceneObject(name);
            obj.AddComponent<VirtualCamera>().priority = priority;
            var stage = obj.AddComponent<VirtualCameraNoiseStage>();
            if (canShake) obj.AddComponent<VirtualCameraNoise>();
            return stage;
        }
    }

    (float amplitude, float frequency) Gains => (noise.amplitudeGain, noise.frequencyGain);

    [Fact]
    public void A_new_virtual_camera_starts_still()
    {
        Assert.Equal((0f, 0f), Gains);
        Frames(30);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(0f, camera.ShakeRoll);
    }

    [Fact]
    public void The_gains_follow_both_curves_until_the_longer_one_ends_and_the_view_comes_back_to_exactly_still()
    {
        Frames(1);
        shake.ShakeCamera();
        float time = 0f;
        var seen = new List<Vector2>();
        while (shake.isShaking)
        {
            Frames(1);
            time += Frame;
            // The two spare frames allow for rounding and for the step that notices the end. This
            // also stops the loop if a shake never finishes.
            Assert.True(time < 0.5f + 2f * Frame, "the shake outlasted its curves");
            // The first values pushed are those after one frame, not at time 0.
            if (shake.isShaking) Assert.Equal(time, shake.shakeTimer, 4);
            // Checked on the last pass too, where the time is past the curve and its held end
            // value of 0 must have reached the noise.
            Assert.Equal(Amplitude.Evaluate(time), Gains.amplitude, 4);
            // The frequency curve is shorter: past its end it holds its last value, 0.
            Assert.Equal(time >= 0.3f ? 0f : Frequency.Evaluate(time), Gains.frequency, 4);
            seen.Add(camera.ShakeOffset);
        }

        // A sum of float frame times can land a hair under 0.5, hence the small tolerance.
        Assert.True(time >= 0.5f - 1e-4f, $"the shake ended early, at {time}");
        // Without proof that the view moved at all, the checks for stillness below would pass on a
        // shake that does nothing.
        Assert.Contains(seen, offset => offset.Length() > 0.01f);
        Assert.Equal((0f, 0f), Gains);
        Assert.Equal(0f, shake.shakeTimer);
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            Assert.Equal(Vector2.Zero, camera.ShakeOffset);
            Assert.Equal(0f, camera.ShakeRoll);
        }
    }

    [Fact]
    public void A_second_shake_replaces_the_first_with_its_own_curve_and_a_fresh_timer()
    {
        var gentle = Curve.Linear(0f, 0.5f, 1f, 0f);
        shake.ShakeCamera();
        Frames(6);
        Assert.Equal(0.1f, shake.shakeTimer, 4);

        shake.ShakeCamera(gentle);
        Assert.Equal(0f, shake.shakeTimer);
        Assert.Equal(1f, shake.maxShakeTime);
        Frames(1);
        Assert.Equal(gentle.Evaluate(Frame), Gains.amplitude, 4);
        Frames(40); // past where the first shake would have ended
        Assert.True(shake.isShaking);
        // The frame above plus these 40 make 41 since the second request, about 0.68 s into a
        // curve one second long.
        Assert.Equal(gentle.Evaluate(41 * Frame), Gains.amplitude, 3);
    }

    [Fact]
    public void A_paused_game_holds_the_shake_and_its_gains()
    {
        shake.ShakeCamera();
        Frames(6);
        var held = (shake.shakeTimer, Gains);
        Time.timeScale = 0f;
        Frames(30);
        // Thirty frames at time scale 0 add no game time, so neither the timer nor the gains may
        // move.
        Assert.Equal(held, (shake.shakeTimer, Gains));
        Time.timeScale = 1f;
        Frames(1);
        Assert.True(shake.shakeTimer > held.shakeTimer);
    }

    [Fact]
    public void A_live_camera_that_cannot_shake_starts_no_shake_and_a_running_one_runs_out_on_time()
    {
        // Priority 20 beats the follow camera's 10, so this one is live and the request finds
        // nothing to shake.
        var still = ShakyCamera("Cut-in Camera", 20, canShake: false);
        shake.ShakeCamera();
        Assert.False(shake.isShaking);
        Assert.Equal(0, GameFigures.Shakes);

        still.sceneObject.SetActive(false);
        shake.ShakeCamera();
        Frames(6);
        // The live camera changes in the middle of a shake. From here on the follow camera's gains
        // must stay as they are read on the next line.
        still.sceneObject.SetActive(true);
        var gains = Gains;
        shake.ShakeCamera(Curve.Linear(0f, 1f, 2f, 0f)); // takes the new length but keeps the old timer
        Assert.Equal((true, 0.1f, 2f), (shake.isShaking, MathF.Round(shake.shakeTimer, 4), shake.maxShakeTime));
        // The kept timer stands at 6 + 112 frames, about 1.97 s and under the new length of 2 s.
        // Four more frames bring it to about 2.03 s.
        Frames(112);
        Assert.True(shake.isShaking);
        Frames(4); // 1.9 s after the new request
        Assert.False(shake.isShaking);
        Assert.Equal(gains, Gains); // the hidden camera's noise was left alone
    }

    [Fact]
    public void Started_shakes_and_their_seconds_are_counted_for_the_stats()
    {
        shake.ShakeCamera();
        Frames(10);
        shake.ShakeCamera();
        Frames(60);
        Assert.Equal(2, GameFigures.Shakes);
        // The first shake is cut off after 10 frames, about 0.17 s, and the second runs its full
        // 0.5 s. One decimal absorbs the overshoot of the last frame.
        Assert.Equal(10 * Frame + 0.5f, GameFigures.ShakeSeconds, 1);
    }

    public static TheoryData<bool, bool, float> Requests => new()
    {
        // startOnAwake, useCustomAmplitudeGainCurve, the amplitude after the first frame
        { true, false, Amplitude.Evaluate(Frame) },
        { true, true, 0.25f },
        { false, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_shake_controller_uses_its_own_curve_only_when_told_to(bool startOnAwake, bool custom, float amplitude)
    {
        var controller = new SceneObject("Explosion").AddComponent<ScreenshakeController>();
        // These settings are made after the component is added, so they count only because the
        // controller acts on them in the first frame.
        controller.startOnAwake = startOnAwake;
        controller.useCustomAmplitudeGainCurve = custom;
        controller.amplitudeGainCurve = Curve.Constant(0.25f);
        Frames(1);
        Assert.Equal(amplitude, Gains.amplitude, 4);
        Assert.Equal(startOnAwake, shake.isShaking);
    }

    [Fact]
    public void Without_a_shaking_main_camera_a_shake_request_does_nothing()
    {
        // This takes the shake component out of play along with its camera, while the virtual
        // camera and its noise stay active.
        camera.sceneObject.SetActive(false);
        new SceneObject("Explosion").AddComponent<ScreenshakeController>().StartScreenshake();
        Frames(5);
        Assert.Equal((0f, 0f), Gains);
    }
}
