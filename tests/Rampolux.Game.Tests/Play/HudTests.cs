using Rampolux.Core;
using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.UI;

namespace Rampolux.Game.Tests.Play;

public class HudTests : LevelPlay
{
    [Fact]
    public void The_bars_follow_the_meter_and_the_progress_and_the_pause_button_stops_and_resumes_play()
    {
        Open("level1");
        WalkRightUntil(() => Meter.GetMeterPercentage() < 0.45f, "walk past the start flag until the meter has drained a little");
        StandStill();
        var lifeHandle = Find("HUD/Life Bar/Handle").GetComponent<UiRect>()!;
        var positionHandle = Find("HUD/Position Bar/Handle").GetComponent<UiRect>()!;
        // The life bar's handle runs over the track less its own width, the position bar's over the whole track.
        Assert.Equal(Meter.GetMeterPercentage() * (320f - 56f), lifeHandle.anchoredPosition.X, 1);
        Assert.Equal(LevelManager.Instance!.GetPositionPercentage() * 320f, positionHandle.anchoredPosition.X, 1);
        Assert.True(positionHandle.anchoredPosition.X > 0f);

        var pauseMenu = Find("Pause Menu");
        var pauseButton = Find("HUD/Pause Button").GetComponent<Image>()!;
        Assert.Equal("ui/pause", pauseButton.sprite!.name);
        Click("HUD/Pause Button");
        Assert.True(pauseMenu.activeSelf, "the pause button opens the pause menu");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ui/play", pauseButton.sprite!.name);

        // Trying to walk while paused does nothing; the music goes down to a quarter on its slider.
        float pausedAt = MonsterX;
        Pad.Hold(PadButton.Right);
        Wait(1f);
        Pad.Release(PadButton.Right);
        Assert.Equal(pausedAt, MonsterX);
        ClickAlong("Pause Menu/Panel/Music Volume/Track", 0.25f);
        AssertVolumes(music: 0.25f);

        Click("Pause Menu/Panel/Resume");
        Assert.False(pauseMenu.activeSelf, "the menu's resume button closes it");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("ui/pause", pauseButton.sprite!.name);
        WalkRightUntil(() => MonsterX > pausedAt + 2f, "the monster walks again after the pause", maxSeconds: 2f);
        AssertVolumes(music: 0.25f);
    }

    /// <summary>The pause menu's sliders and the mixer levels they set: the music as given, the others full.</summary>
    static void AssertVolumes(float music)
    {
        foreach (var (row, parameter, value) in new[] { ("Master", "MasterVolume", 1f), ("Music", "MusicVolume", music), ("Effects", "SoundEffectsVolume", 1f) })
        {
            Assert.Equal(value, Find($"Pause Menu/Panel/{row} Volume/Track").GetComponent<Slider>()!.value, 3);
            AudioSystem.Mixer.GetFloat(parameter, out float db);
            Assert.Equal(20f * MathF.Log10(value), db, 2);
        }
    }
}
