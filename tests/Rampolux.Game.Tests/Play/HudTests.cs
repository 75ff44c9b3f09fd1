using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.UI;

namespace Rampolux.Game.Tests.Play;

public class HudTests : LevelPlay
{
    [Fact]
    public void The_bars_follow_the_meter_and_the_progress_and_the_pause_button_stops_and_resumes_play()
    {
        Open("level1", "hud_pause");
        Play(310);
        var lifeHandle = Find("HUD/Life Bar/Handle").GetComponent<UiRect>()!;
        var positionHandle = Find("HUD/Position Bar/Handle").GetComponent<UiRect>()!;
        // The life bar's handle runs over the track less its own width, the position bar's over the whole track.
        Assert.Equal(Meter.GetMeterPercentage() * (320f - 56f), lifeHandle.anchoredPosition.X, 1);
        Assert.True(Meter.GetMeterPercentage() < 0.5f);
        Assert.Equal(LevelManager.Instance!.GetPositionPercentage() * 320f, positionHandle.anchoredPosition.X, 1);
        Assert.True(positionHandle.anchoredPosition.X > 0f);

        var pauseMenu = Find("Pause Menu");
        var pauseButton = Find("HUD/Pause Button").GetComponent<Image>()!;
        Assert.Equal("ui/pause", pauseButton.sprite!.name);
        Play(20);
        Assert.True(pauseMenu.activeSelf, "the pause button opens the pause menu");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ui/play", pauseButton.sprite!.name);

        float pausedAt = MonsterX;
        Play(90);
        Assert.Equal(pausedAt, MonsterX);   // walking is held back while paused

        Play(10);

        Assert.False(pauseMenu.activeSelf, "the menu's resume button closes it");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("ui/pause", pauseButton.sprite!.name);
        Play(60);
        Assert.True(MonsterX > pausedAt + 2f, "the monster walks again after the pause");
    }
}
