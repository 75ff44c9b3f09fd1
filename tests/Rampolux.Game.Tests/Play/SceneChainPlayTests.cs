/*
 * Follows the chain of screens from splash to title, storybook and level, and onward from a
 * cleared or paused level and from the end screen. Each test opens one scene, presses buttons or
 * clicks, and takes the active scene's name or build index as the sign of arrival. State that
 * outlives a scene, such as the play count, the last checkpoint and the level results, is checked
 * along the way to show what is kept and what is reset.
 */
using Rampolux.Core;
using Rampolux.Desktop.Autopilot;
using Rampolux.Destroyable;
using Rampolux.Platform;
using Rampolux.Platform.UI;
using Rampolux.UI;

namespace Rampolux.Game.Tests.Play;

/// <summary>The game's screens and a level's end, played with the pad's "Continue" button as a player presses any button.</summary>
public class SceneChainPlayTests : LevelPlay
{
    static string ActiveScene => SceneManager.activeScene.name;

    /// <summary>One press of "Continue", let go a moment later.</summary>
    void PressContinue()
    {
        Pad.Hold(PadButton.Continue);
        Play(3);
        Pad.Release(PadButton.Continue);
        Play(3);
    }

    [Fact]
    public void A_button_on_the_splash_the_title_and_every_storybook_page_arrives_in_the_first_level()
    {
        Open("splash");
        Wait(0.5f);
        PressContinue();
        PlayUntil(() => ActiveScene == "main_menu", 0.5f, "the splash is cut short by the press");

        Wait(1f);
        Assert.Equal("music/title", SoundManager.Instance!.musicAudioSource!.clip!.name);
        PressContinue();
        PlayUntil(() => ActiveScene == "storybook", 0.5f, "the title screen starts the game");

        var book = SceneObject.FindComponent<StorybookFlipper>()!;
        var caption = Find("Book/Caption").GetComponent<Text>()!;
        var pagesSeen = new List<(string picture, string words)>();
        Play(1);
        while (ActiveScene == "storybook")
        {
            // Ends the loop with a failure, instead of hanging, if the presses stop leading on.
            Assert.True(pagesSeen.Count < 20, "the storybook never lets the level in");
            pagesSeen.Add((book.imageDisplayer!.sprite!.name, caption.text));
            Wait(0.5f);
            PressContinue();
        }
        Assert.True(pagesSeen.Count >= 4, $"{pagesSeen.Count} pages");
        // A repeat would shrink the distinct count, so this also catches a press that left the
        // page unturned.
        Assert.Equal(pagesSeen.Count, pagesSeen.Select(p => p.picture).Distinct().Count());
        Assert.Equal(pagesSeen.Count, pagesSeen.Select(p => p.words).Distinct().Count());

        Assert.Equal("level1", ActiveScene);
        Play(2);
        Assert.Equal(1, LevelManager.Instance!.GetPlayCount());
        Assert.Equal("music/level1", SoundManager.Instance!.musicAudioSource!.clip!.name);
        Assert.Equal(0, Log.Errors + Log.Exceptions);
    }

    [Fact]
    public void The_end_screen_ignores_a_press_in_its_first_two_seconds_and_then_goes_back_to_the_title()
    {
        Open("end");
        var prompt = Find("End/Prompt");
        Wait(1f);
        PressContinue();
        // About 1.6 s have passed after this wait (1 s, six frames for the press, 0.5 s), still
        // inside the two seconds.
        Wait(0.5f);
        Assert.Equal("end", ActiveScene);
        Assert.False(prompt.activeSelf);

        PlayUntil(() => prompt.activeSelf, 1f, "the prompt shows");
        Assert.True(Time.time > 2f);
        PressContinue();
        Assert.Equal("main_menu", ActiveScene);
    }

    [Fact]
    public void Clearing_the_street_by_walking_and_fighting_shows_its_figures_then_the_next_scene_loads_with_the_level_reset()
    {
        Open("level1");
        int level = SceneManager.activeScene.buildIndex;
        int buildings = SceneObject.FindComponents<Building>().Length;
        SmashEveryBuildingDownTheStreet();
        var cleared = Find("Level End/Cleared");
        WalkRightUntil(() => cleared.activeSelf, "walk on past the end flag until the street is cleared");

        // Single fails on no result as well as on two, so the street must be recorded exactly
        // once.
        var result = Assert.Single(GameFigures.LevelResults);
        Assert.Equal(("level1", buildings, GameFigures.EnemiesDestroyed, GameFigures.DestroyedCrowd, GameFigures.DestroyedSmallObjects, 0),
            (result.scene, result.buildings, result.enemies, result.crowd, result.smallObjects, result.deaths));
        Assert.InRange(result.seconds, 30f, Time.time);
        Assert.Equal(Shown(result), Find("Level End/Cleared/Figures/Values").GetComponent<Text>()!.text);

        var levelManager = LevelManager.Instance!;
        // Read after clearing, so the plus one expected below comes from the change of scene
        // alone.
        int plays = levelManager.GetPlayCount();
        StandUntil(() => SceneManager.activeScene.buildIndex != level, "the cleared moment ends", 6f);
        Assert.Equal(SceneManager.BuildList[level + 1].Name, ActiveScene);
        Assert.Equal((plays + 1, float.NegativeInfinity), (levelManager.GetPlayCount(), levelManager.GetLastCheckpointX()));

        // Wherever the game goes from here, its end screen adds this street into the game's figures.
        SceneManager.LoadScene(SceneManager.IndexOf("end"));
        Play(1);
        // Only one level was cleared, so the game's total must read the same as that level's own
        // figures.
        Assert.Equal(Shown(result), Find("End/Figures/Values").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Writes the expected text with FiguresBoard itself, so the comparisons follow its format and
    /// check that the right figures are displayed.
    /// </summary>
    static string Shown(LevelResult result)
    {
        var figures = new TextBuffer(80);
        FiguresBoard.Write(result, figures);
        return new string(figures.Characters);
    }

    [Theory]
    [InlineData("Restart", "level1")]
    [InlineData("Main Menu", "main_menu")]
    public void From_the_pause_menu_the_street_starts_over_or_the_game_goes_back_to_the_title(string button, string arrivesIn)
    {
        Open("level1");
        var levelManager = LevelManager.Instance!;
        // Negative infinity means no checkpoint yet; passing one first gives the later reset
        // something to undo.
        WalkRightUntil(() => levelManager.GetLastCheckpointX() > float.NegativeInfinity, "walk past the start flag");
        // Restart leads back to a scene of the same name, so the name cannot show that the street
        // was left; the old monster's destruction does.
        var firstMonster = Monster;
        Pad.Hold(PadButton.Pause);
        Play(2);
        Pad.Release(PadButton.Pause);
        Assert.True(Find("Pause Menu").activeSelf);

        Click($"Pause Menu/Panel/{button}");
        PlayUntil(() => firstMonster.IsDestroyed, 0.5f, $"{button} leaves the street");
        Assert.Equal(arrivesIn, ActiveScene);
        Assert.Equal(1f, Time.timeScale);
        // Either button must leave the count at 2 and the checkpoint cleared, so going back to the
        // title counts too.
        Assert.Equal((2, float.NegativeInfinity), (levelManager.GetPlayCount(), levelManager.GetLastCheckpointX()));
        if (arrivesIn != "level1") return;
        Play(2);
        Assert.True(MonsterX < Find("Start Flag").transform.position.X, "the monster starts again before the start flag");
        Assert.False(Find("Pause Menu").activeSelf);
    }
}
