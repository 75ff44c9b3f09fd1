/*
 * Tests the two sliding bars of the HUD and the pause menu on small scenes built in code instead
 * of a full level. The bar tests set a meter value or a monster position, run two frames and read
 * where the handle ended up. The pause tests compare menu visibility, time scale and icon as one
 * state after key presses, direct calls and scene loads. The last class leaves a paused level
 * through the menu's own methods and checks what remains of it.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;
using Rampolux.UI;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.UI;

public class HudBarTests : GameTest
{
    /// <summary>A bar's track, 400 wide, and its handle, 40 wide, on a canvas.</summary>
    static (SceneObject bar, UiRect track, Image handle) NewBar(SceneObject canvas, string name)
    {
        var bar = canvas.CreateChild(name);
        var track = bar.AddComponent<UiRect>();
        track.sizeDelta = new Vector2(400f, 30f);
        var handleObject = bar.CreateChild("handle");
        handleObject.AddComponent<UiRect>().sizeDelta = new Vector2(40f, 30f);
        // The height of 7 is there to be kept: the bars may move the handle only sideways, and the
        // tests expect y to be 7 afterwards.
        handleObject.GetComponent<UiRect>()!.anchoredPosition = new Vector2(0f, 7f);
        return (bar, track, handleObject.AddComponent<Image>());
    }

    static SceneObject NewCanvas()
    {
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        return canvas;
    }

    static Vector2 HandlePosition(Image handle) => handle.GetComponent<UiRect>()!.anchoredPosition;

    /// <summary>
    /// The handle travels the track less its own width, 400 - 40 = 360, so 0.1 gives 36 and 0.5
    /// gives 180. Values outside 0 to 1 are held at the ends: -0.5 gives 0 and 1.5 gives 360.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0.1f, 36f, true)]
    [InlineData(0.5f, 180f, false)]
    [InlineData(1f, 360f, false)]
    [InlineData(1.5f, 360f, false)]
    public void The_life_bar_slides_its_handle_by_the_meter_and_blinks_in_the_danger_phase(float meterPercentage, float x, bool blinks)
    {
        var meter = Monster(Vector2.Zero, meterPercentage);
        Animator animator;
        Image handle;
        using (Engine.Batch())
        {
            (var bar, var track, handle) = NewBar(NewCanvas(), "life bar");
            var lifeBar = bar.AddComponent<LifeBar>();
            lifeBar.sliderArea = track;
            lifeBar.handle = handle;
            animator = AnimatorWithBools(bar, "blink");
        }
        Frames(2);
        Assert.Equal(new Vector2(x, 7f), HandlePosition(handle));
        Assert.Equal(blinks, animator.GetBool("blink"));
        // The meter is asked as well, so the blinking and the meter's own idea of danger cannot
        // drift apart unnoticed.
        Assert.Equal(blinks, meter.IsInDangerPhase());
    }

    /// <summary>
    /// Progress runs from the start point at 0 to the end point at 10, so a monster at 5 is halfway
    /// and gives 200. Unlike the life bar, this one uses the full 400 without taking off the
    /// handle's width; -5 and 12 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(5f, 200f)]
    [InlineData(-5f, 0f)]
    [InlineData(12f, 400f)]
    public void The_position_bar_slides_its_handle_along_the_whole_track_by_the_monsters_progress(float monsterX, float x)
    {
        // The level manager is added before the tagged start and end points exist, so they are all
        // created within one batch.
        using (Engine.Batch())
        {
            new SceneObject("Level Manager").AddComponent<LevelManager>();
            new SceneObject("start") { tag = "Start Point" };
            new SceneObject("end") { tag = "End Point" }.transform.position = new Vector3(10f, 0f, 0f);
            new SceneObject("monster") { tag = "Player" }.transform.position = new Vector3(monsterX, 0f, 0f);
        }
        var (bar, track, handle) = NewBar(NewCanvas(), "position bar");
        var positionBar = bar.AddComponent<PositionBar>();
        positionBar.sliderArea = track;
        positionBar.handle = handle;
        Frames(2);
        Assert.Equal(new Vector2(x, 7f), HandlePosition(handle));
    }
}

public class PauseMenuTests : GameTest
{
    static readonly Sprite PauseIcon = Sprite("pause icon");
    static readonly Sprite PlayIcon = Sprite("play icon");

    public PauseMenuTests()
    {
        // Only the tests that load scene 0 use this entry; the others call BuildPauseButton
        // themselves.
        SceneManager.SetBuildList([new SceneEntry("level", _ => BuildPauseButton())]);
    }

    /// <summary>The pause menu canvas (inactive) and the pause button, as a level scene has them: the menu comes first.</summary>
    static PauseMenu BuildPauseButton()
    {
        using (Engine.Batch())
        {
            var menuObject = new SceneObject("Pause Menu");
            var menu = menuObject.AddComponent<Canvas>();
            menuObject.SetActive(false);
            var button = new SceneObject("Pause Button");
            button.AddComponent<UiRect>();
            button.AddComponent<Image>();
            var pause = button.AddComponent<PauseMenu>();
            pause.pauseMenu = menu;
            pause.pauseImage = PauseIcon;
            pause.playImage = PlayIcon;
            return pause;
        }
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the release the key would stay
    /// down, and a second call would bring no new press.
    /// </summary>
    static void PressPause()
    {
        InputSystem.QueueControl("<Keyboard>/p", 1f);
        Frames(1);
        InputSystem.QueueControl("<Keyboard>/p", 0f);
        Frames(1);
    }

    static (bool menuShown, float timeScale, string icon) State(PauseMenu pause) =>
        (pause.pauseMenu!.sceneObject.activeSelf, Time.timeScale, pause.GetComponent<Image>()!.sprite!.name);

    /// <summary>
    /// Single throws unless exactly one is found, so each use also checks that no pause menu of an
    /// earlier scene is left.
    /// </summary>
    static PauseMenu CurrentPauseMenu => SceneObject.FindComponents<PauseMenu>().Single();

    [Fact]
    public void Two_presses_of_pause_pause_and_resume_with_the_icon_swapped()
    {
        var pause = BuildPauseButton();
        Assert.Equal((false, 1f, "pause icon"), State(pause));
        PressPause();
        Assert.Equal((true, 0f, "play icon"), State(pause));
        PressPause();
        Assert.Equal((false, 1f, "pause icon"), State(pause));
    }

    [Fact]
    public void The_on_screen_button_toggles_too_and_the_menus_own_flag_is_the_paused_state()
    {
        var pause = BuildPauseButton();
        pause.TogglePauseMenu();
        Assert.Equal((true, 0f, "play icon"), State(pause));

        pause.pauseMenu!.sceneObject.SetActive(false);   // a "resume" button of the menu itself
        // Hiding the menu left the time scale at 0 and the play icon in place. The toggle must
        // still go by the hidden menu and pause again; a separately kept paused flag would make it
        // resume here.
        pause.TogglePauseMenu();
        Assert.Equal((true, 0f, "play icon"), State(pause));
    }

    [Fact]
    public void After_a_reload_only_the_new_scenes_pause_menu_hears_the_pause_action()
    {
        SceneManager.LoadNow(0);
        // Taken before the reload because the old button cannot be looked up afterwards. Had the
        // old menu still heard the key, its icon would have changed or an exception would have
        // been logged.
        var firstIcon = CurrentPauseMenu.GetComponent<Image>()!;
        SceneManager.LoadScene(0);
        // LoadScene is given a frame to take effect before the new menu is looked up, whereas
        // LoadNow is relied on at once.
        Frames(1);
        var second = CurrentPauseMenu;

        PressPause();
        Assert.Equal((true, 0f, "play icon"), State(second));
        Assert.Equal("pause icon", firstIcon.sprite!.name);
        Assert.Equal(0, Log.Exceptions);
    }

    [Fact]
    public void A_scene_load_while_paused_leaves_the_next_scene_running()
    {
        SceneManager.LoadNow(0);
        PressPause();
        Assert.Equal(0f, Time.timeScale);

        SceneManager.LoadScene(0);
        Frames(1);
        Assert.Equal((false, 1f, "pause icon"), State(CurrentPauseMenu));
        // The frame that carried out the load began with time stopped, so the running clock is
        // checked on the next one.
        Frames(1);
        Assert.True(Time.deltaTime > 0f);
    }
}

public class PauseMenuLeavingTests : GameTest
{
    public PauseMenuLeavingTests()
    {
        // The order gives the build indexes that the test expects: 1 for the menu and 2 for the
        // street, which is loaded here so that each case starts in it.
        SceneManager.SetBuildList([
            new SceneEntry("splash", _ => { }),
            new SceneEntry("menu", _ => { }),
            new SceneEntry("street", _ => BuildLevel()),
        ]);
        SceneManager.LoadNow(2);
        Frames(1);
    }

    static void BuildLevel()
    {
        new SceneObject("Level Manager").AddComponent<LevelManager>();
        var menuObject = new SceneObject("Pause Menu");
        var menu = menuObject.AddComponent<Canvas>();
        menuObject.SetActive(false);
        var button = new SceneObject("Pause Button");
        button.AddComponent<Image>();
        button.AddComponent<PauseMenu>().pauseMenu = menu;
    }

    static PauseMenu Pause => SceneObject.FindComponents<PauseMenu>().Single();

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Restart_and_main_menu_leave_the_paused_level_without_its_checkpoint_and_with_time_running(bool restart, int arrivesAt)
    {
        var manager = LevelManager.Instance!;
        manager.SetNewCheckpoint(30f);
        // Keeps hold of this level's menu for the IsDestroyed check, while the Pause property
        // looks up whichever one exists at the time.
        var pause = Pause;
        pause.TogglePauseMenu();
        Assert.Equal(0f, Time.timeScale);

        if (restart) pause.RestartLevel();
        else pause.GoToMainMenu();
        Frames(1);

        Assert.Equal(arrivesAt, SceneManager.activeScene.buildIndex);
        Assert.True(pause.IsDestroyed);
        Assert.Equal(1f, Time.timeScale);
        // Asked of the manager fetched before leaving: the checkpoint at 30 must be gone, with
        // negative infinity standing for none, and the play count is 2 on both ways out.
        Assert.Equal((2, float.NegativeInfinity), (manager.GetPlayCount(), manager.GetLastCheckpointX()));
        // Checked only after a restart, since the main menu scene builds no pause menu and Single
        // would throw.
        if (restart) Assert.False(Pause.pauseMenu!.sceneObject.activeSelf);
    }
}
