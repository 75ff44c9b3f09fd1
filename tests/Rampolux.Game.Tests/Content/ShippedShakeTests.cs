/*
 * Holds the shake curves in the shipped templates and in the level1 scene to limits on length,
 * peak and final value. The constructor registers the component types and loads the build list,
 * which finding the scene by name relies on. The tests then instantiate a template or load the
 * scene and measure the curves through End and Peak, without stepping a frame.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Content;

/// <summary>The screen shakes the shipped content asks for: how hard and how long, and that each ends with the view still.</summary>
public class ShippedShakeTests : GameTest
{
    public ShippedShakeTests()
    {
        GameComponents.Register();
        SceneData.LoadBuildList();
    }

    /// <summary>
    /// The time of the last key counts as the length, so the curve needs at least one key.
    /// </summary>
    static float End(Curve curve) => curve[curve.length - 1].time;

    /// <summary>
    /// Compares the keys alone; what the curve does between them is not sampled.
    /// </summary>
    static float Peak(Curve curve) => curve.Keys.Max(k => k.value);

    [Theory]
    // what shakes, the longest its jolt may last, the least its peak may be
    [InlineData("tank_explosion", 0.4f, 1f)]
    [InlineData("helicopter_explosion", 0.4f, 1f)]
    [InlineData("ground_crack", 0.8f, 2f)]
    public void Explosions_jolt_briefly_and_a_foot_coming_down_jolts_hardest(string template, float longest, float leastPeak)
    {
        var shaker = Assets.Find<ObjectTemplate>(template)!.Instantiate().GetComponent<ScreenshakeController>()!;
        Assert.True(shaker.startOnAwake && shaker.useCustomAmplitudeGainCurve, $"{template} shakes on its own curve as it appears");
        var curve = shaker.amplitudeGainCurve!;
        // The floor of 0.05 s turns away a curve with a single key at time 0, whose length would
        // be 0.
        Assert.InRange(End(curve), 0.05f, longest);
        Assert.True(Peak(curve) >= leastPeak, $"{template} peaks at {Peak(curve)}");
        Assert.Equal(0f, curve[curve.length - 1].value);
    }

    [Fact]
    public void The_street_cameras_default_shake_is_medium_and_ends_still()
    {
        var scene = SceneManager.LoadNow(SceneManager.IndexOf("level1"));
        var shake = Camera.main!.GetComponent<CameraShake>()!;
        var collapse = Assets.Find<ObjectTemplate>("collapse_dust")!.Instantiate().GetComponent<ScreenshakeController>()!;
        Assert.False(collapse.useCustomAmplitudeGainCurve); // a collapse takes the camera's own curve

        var medium = shake.defaultAmplitudeGainCurve!;
        Assert.Equal(0f, medium[medium.length - 1].value);
        Assert.True(End(medium) > 0.4f, "a collapse rumbles longer than an explosion");
        var crack = Assets.Find<ObjectTemplate>("ground_crack")!.Instantiate().GetComponent<ScreenshakeController>()!;
        // Strictly greater: a footfall that only equals the camera's own curve fails.
        Assert.True(Peak(crack.amplitudeGainCurve!) > Peak(medium));
        Assert.True(End(shake.frequencyGainCurve!) <= End(medium), "the frequency curve never stretches a shake");
        Assert.NotNull(SceneObject.FindComponent<VirtualCameraNoise>());
        Assert.NotEmpty(scene.Roots);
    }
}
