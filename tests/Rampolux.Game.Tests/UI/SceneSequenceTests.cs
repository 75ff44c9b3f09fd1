/*
 * Tests how the game's screens follow one another: splash, menu, storybook, level and end screen.
 * The constructor registers the five scenes with builders that run when a scene is loaded, so each
 * load makes fresh objects. Tests load a scene by index, step frames, send presses through
 * PressAnyKey and compare Active with the expected index. The storybook builder reads the page and
 * sound counts from fields and adds to the call counters, so a test must set the counts before
 * loading scene 2.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;
using Rampolux.UI;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.UI;

/// <summary>The screens of a small chain built in code: 0 splash, 1 menu, 2 storybook, 3 level, 4 end screen.</summary>
public class SceneSequenceTests : GameTest
{
    int pages = 4;
    int pageSounds = 4;
    /// <summary>
    /// Counted over the whole test, not per page, so the expected values are running totals.
    /// </summary>
    int firstClipCalls;
    int lastClipCalls;

    public SceneSequenceTests()
    {
        GameComponents.Register();
        // A scene's position here is the build index that LoadNow takes and Active returns.
        SceneManager.SetBuildList([
            new SceneEntry("splash", _ => NewSplash()),
            new SceneEntry("menu", _ => new SceneObject("Menu").AddComponent<MainMenu>()),
            new SceneEntry("storybook", _ => NewStorybook()),
            new SceneEntry("level", _ => NewLevel()),
            new SceneEntry("end", _ => NewEndScreen()),
        ]);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so a call costs two frames and leaves the
    /// key up, ready for another press.
    /// </summary>
    static void PressAnyKey(string key = "<Keyboard>/space")
    {
        InputSystem.QueueControl(key, 1f);
        Frames(1);
        InputSystem.QueueControl(key, 0f);
        Frames(1);
    }

    static int Active => SceneManager.activeScene.buildIndex;

    static void NewSplash()
    {
        var splash = new SceneObject("Splash");
        var animator = splash.AddComponent<Animator>();
        // Mark plays for three seconds and then goes to Leave; the skip trigger goes there at
        // once. The behaviour sits on Leave, so reaching that state is what moves the scene on.
        animator.runtimeAnimatorController = AnimatorControllers.Parse("splash", """
            parameters: { skip: trigger }
            states:
              Mark:
                clip: { length: 3 }
                transitions:
                  - { to: Leave, exitTime: 1 }
                  - { to: Leave, when: skip }
              Leave:
                clip: { length: 1 }
                behaviours: [GoToNextSceneBehaviour]
            """);
        splash.AddComponent<SkipSplashScreen>();
    }

    void NewStorybook()
    {
        NewSoundManager();
        var book = new SceneObject("Storybook");
        var image = book.AddComponent<Image>();
        var flipper = book.AddComponent<StorybookFlipper>();
        flipper.imageDisplayer = image;
        for (int i = 0; i < pages; i++) flipper.storybookImages.Add(Sprite($"page {i}"));
        // There may be fewer sounds than pages. Each clip lasts two seconds, longer than the few
        // frames of the page test, so earlier sounds still count as playing.
        for (int i = 0; i < pageSounds; i++) flipper.storybookSoundEffects.Add(new Rampolux.UI.SoundEffect { clip = Clip($"page sound {i}", 2f), volume = 1f });
        flipper.onFirstClip.Wire(() => firstClipCalls++);
        flipper.onLastClip.Wire(() => lastClipCalls++);
    }

    static void NewLevel()
    {
        new SceneObject("Level Manager").AddComponent<LevelManager>();
        new SceneObject("Loader").AddComponent<SceneLoader>();
    }

    static void NewEndScreen()
    {
        var prompt = new SceneObject("Prompt");
        // Starts off, so finding it active later shows that EndScene switched it on.
        prompt.SetActive(false);
        new SceneObject("End").AddComponent<EndScene>().textObject = prompt;
    }

    static StorybookFlipper Book => SceneObject.FindComponent<StorybookFlipper>()!;
    static string Page => Book.imageDisplayer!.sprite!.name;

    [Fact]
    public void The_splash_moves_on_when_its_animation_ends_or_at_once_when_a_key_cuts_it_short()
    {
        SceneManager.LoadNow(0);
        Frames(60);
        Assert.Equal(0, Active);
        // Together with the 60 frames before, this makes four seconds, past the three of Mark.
        Frames(3 * 60);
        Assert.Equal(1, Active);

        SceneManager.LoadNow(0);
        Frames(10);
        PressAnyKey();
        // Only 13 frames after loading, the menu must be there, so the one-second clip of Leave is
        // not waited for.
        Frames(1);
        Assert.Equal(1, Active);
    }

    [Fact]
    public void The_main_menu_starts_the_game_with_the_next_scene_on_any_key_or_button()
    {
        foreach (var control in new[] { "<Keyboard>/enter", "<Gamepad>/buttonSouth", "<Mouse>/leftButton" })
        {
            // Loaded again for each control, because the previous press has already left the menu.
            SceneManager.LoadNow(1);
            Frames(2);
            PressAnyKey(control);
            Assert.True(Active == 2, $"{control} leaves the menu");
        }
    }

    /// <summary>
    /// Each press takes three numbers from the list. With 3 pages and 1 sound, the first press
    /// shows page 1 and calls onFirstClip, and the second shows page 2 and calls onLastClip. With 2
    /// pages the single press calls onFirstClip only, and with 1 page there is no turn to check.
    /// </summary>
    [Theory]
    // pages, sounds, after each press: the page shown and how often onFirstClip and onLastClip were called
    [InlineData(4, 4, new[] { 1, 1, 0, 2, 1, 0, 3, 1, 1 })]
    [InlineData(2, 2, new[] { 1, 1, 0 })]
    [InlineData(1, 1, new int[0])]
    [InlineData(3, 1, new[] { 1, 1, 0, 2, 1, 1 })]
    public void The_storybook_turns_its_pages_calls_its_events_and_after_the_last_page_lets_the_next_scene_in(int pageCount, int soundCount, int[] afterPresses)
    {
        (pages, pageSounds) = (pageCount, soundCount);
        SceneManager.LoadNow(2);
        // A baseline taken before the first page sounds, so the checks count only the storybook's
        // own voices.
        int voices = AudioSystem.PlayingVoices;
        Frames(1);
        Assert.Equal("page 0", Page);
        Assert.Equal(1, AudioSystem.PlayingVoices - voices);

        for (int press = 0; press < pageCount - 1; press++)
        {
            PressAnyKey();
            // Press 1 reads elements 3 to 5, which for four pages are 2, 1, 0.
            int[] expected = afterPresses[(press * 3)..(press * 3 + 3)];
            Assert.Equal(expected, new[] { Book.StorybookIndex, firstClipCalls, lastClipCalls });
            Assert.Equal($"page {expected[0]}", Page);
            // Pages past the end of the sound list stay silent.
            Assert.Equal(Math.Min(press + 2, soundCount), AudioSystem.PlayingVoices - voices);
        }
        Assert.Equal(2, Active);   // the preloaded level waits behind the last page

        PressAnyKey();
        Assert.Equal(3, Active);
        Assert.Equal(0, Log.Errors + Log.Exceptions);
    }

    [Fact]
    public void A_press_while_the_storybook_lets_the_level_in_is_not_heard()
    {
        (pages, pageSounds) = (2, 2);
        SceneManager.LoadNow(2);
        Frames(1);
        // Held in a local because the storybook is no longer in the active scene when its index is
        // read.
        var book = Book;
        PressAnyKey();
        InputSystem.QueueControl("<Keyboard>/space", 1f);
        InputSystem.QueueControl("<Keyboard>/enter", 1f);   // two presses in the frame that leaves
        Frames(1);
        Assert.Equal(3, Active);
        // Two pages end at index 1, so 2 means exactly one of the two presses was heard; a second
        // would have made it 3.
        Assert.Equal(2, book.StorybookIndex);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void The_end_screen_hears_no_press_in_its_first_two_seconds_then_shows_its_prompt_and_goes_back_to_the_menu(float secondsBeforePress, bool leaves)
    {
        SceneManager.LoadNow(4);
        var prompt = SceneManager.activeScene.Roots.Single(r => r.name == "Prompt");
        // The cast drops any fraction. For 1.9 seconds this is 114 frames, and the two of the
        // press make 116, still short of the 120 at which input opens.
        Frames((int)(secondsBeforePress * 60));
        Assert.Equal(leaves, prompt.activeSelf);
        PressAnyKey();
        Assert.Equal(leaves ? SceneLoader.MainMenuBuildIndex : 4, Active);
    }

    [Fact]
    public void The_end_screens_clock_stands_still_while_the_game_time_is_stopped()
    {
        SceneManager.LoadNow(4);
        var end = SceneObject.FindComponent<EndScene>()!;
        Time.timeScale = 0f;
        // Five seconds of frames, well over the two-second wait, yet none may count while the time
        // scale is 0.
        Frames(5 * 60);
        Assert.False(end.CanTakeInput);
        PressAnyKey();
        Assert.Equal(4, Active);

        Time.timeScale = 1f;
        // The full two seconds are needed from here, as nothing was gathered during the stop; two
        // extra frames leave room for rounding.
        Frames(2 * 60 + 2);
        Assert.True(end.CanTakeInput);
    }

    [Fact]
    public void The_end_screen_opens_to_input_without_allocating()
    {
        // The game's menus have used the interface controls by then.
        var menus = new PlayerInputActions();
        menus.UI.Enable();
        menus.UI.Disable();
        menus.Dispose();
        SceneManager.LoadNow(4);
        var end = SceneObject.FindComponent<EndScene>()!;
        // Lets the first second pass unmeasured, so the cost of loading and starting the screen is
        // not counted.
        Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stops as soon as input opens, so the measurement includes that very frame; the limit
        // keeps a screen that never opens from looping forever.
        for (int frame = 0; frame < 2 * 60 && !end.CanTakeInput; frame++) Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(end.CanTakeInput);
        Assert.Equal(0, allocated);
        PressAnyKey();
        Assert.Equal(SceneLoader.MainMenuBuildIndex, Active);
    }

    [Fact]
    public void Loading_the_next_scene_from_a_level_resets_the_level_manager_first()
    {
        SceneManager.LoadNow(3);
        Frames(1);
        var manager = LevelManager.Instance!;
        manager.SetNewCheckpoint(40f);
        Assert.Equal(1, manager.GetPlayCount());

        SceneObject.FindComponent<SceneLoader>()!.LoadNextSceneAndResetLevel();
        // Checked before any frame has run: the reset happens within the call, while the scene
        // change shows only after the next frame.
        Assert.Equal((2, float.NegativeInfinity), (manager.GetPlayCount(), manager.GetLastCheckpointX()));
        Frames(1);
        Assert.Equal(4, Active);
        // The end scene creates no LevelManager, so this shows that the level's own one outlives
        // its scene.
        Assert.Same(manager, LevelManager.Instance);
    }

    [Fact]
    public void Every_screen_lets_go_of_its_input_when_it_is_gone()
    {
        for (int index = 0; index < 5; index++)
        {
            SceneManager.LoadNow(index);
            Frames(3 * 60);
            // The level has nothing that reacts to a key, so if the press below changes the scene,
            // a listener of the screen just left is still subscribed.
            SceneManager.LoadNow(3);
            Frames(1);
            Assert.Equal(3, Active);
            PressAnyKey();
            Assert.True(Active == 3, $"a press after scene {index} was left still reached it");
            Assert.Equal(0, Log.Exceptions);
        }
    }
}
