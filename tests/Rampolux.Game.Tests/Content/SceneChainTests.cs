/*
 * Walks the shipped scene list by loading scenes one after another and inspecting the components
 * found in them. WaysOn turns a scene into the build indices it can lead to, and the first test
 * follows these from the splash until nothing new is reached. The other two go through the list in
 * order, checking the end of each level and the loop marks of the music. All of them need the
 * registration and the build list that the constructor loads.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Data;
using Rampolux.UI;

namespace Rampolux.Game.Tests.Content;

/// <summary>The shipped scene list as the screens walk it, each scene built to see where it leads.</summary>
public class SceneChainTests : GameTest
{
    static readonly string[] TestScenes = ["sandbox", "sample"];

    public SceneChainTests()
    {
        GameComponents.Register();
        SceneData.LoadBuildList();
    }

    static string NameOf(int index) => SceneManager.BuildList[index].Name;

    /// <summary>The build indices a scene can move on to by its own components.</summary>
    static List<int> WaysOn(int index)
    {
        // The searches below look at the loaded scene, so each call leaves this scene loaded in
        // place of the one before.
        SceneManager.LoadNow(index);
        var ways = new List<int>();
        // Any one of these is enough, and they all lead to index + 1, so the order of the build
        // list decides where a scene goes. Inactive animators count too, as they may be switched
        // on later.
        bool leadsToNext = SceneObject.FindComponent<MainMenu>() is not null
            || SceneObject.FindComponent<StorybookFlipper>() is not null
            || SceneObject.FindComponent<SceneLoader>() is not null
            || SceneObject.FindComponents<Animator>(includeInactive: true).Any(CarriesGoToNextScene);
        if (leadsToNext) ways.Add(index + 1);
        if (SceneObject.FindComponent<EndScene>() is not null) ways.Add(SceneLoader.MainMenuBuildIndex);
        return ways;
    }

    /// <summary>
    /// Comparing with true turns the null of an animator without a controller into false.
    /// </summary>
    static bool CarriesGoToNextScene(Animator animator) =>
        animator.runtimeAnimatorController?.states.Any(s => s.behaviours.Any(b => b.type == typeof(GoToNextSceneBehaviour))) == true;

    [Fact]
    public void From_the_splash_the_screens_lead_through_every_level_to_the_end_and_back_to_the_menu_never_to_a_test_scene()
    {
        Assert.Equal(["splash", "main_menu", "storybook", "level1"], SceneManager.BuildList.Take(4).Select(e => e.Name));
        var reached = new SortedSet<int>();
        var toVisit = new Queue<int>([0]);
        while (toVisit.TryDequeue(out int index))
        {
            // The end leads back to the menu, so the walk runs in a circle; skipping scenes
            // already reached is what ends it.
            if (!reached.Add(index)) continue;
            var ways = WaysOn(index);
            Assert.True(ways.Count > 0, $"{NameOf(index)} leads nowhere");
            foreach (int next in ways)
            {
                // This must come before the next check, because NameOf would index past the end of
                // the list.
                Assert.True(next < SceneManager.sceneCountInBuildSettings, $"{NameOf(index)} leads past the end of the scene list");
                Assert.DoesNotContain(NameOf(next), TestScenes);
                toVisit.Enqueue(next);
            }
        }
        string[] names = [.. reached.Select(NameOf)];
        // The set is sorted by build index, so the last name is the furthest scene reached.
        Assert.Equal("end", names[^1]);
        Assert.Equal(Enumerable.Range(0, names.Length), reached);   // no gaps: every scene before the end is on the way
        Assert.Equal(0, Log.Errors);
    }

    [Fact]
    public void Every_level_ends_with_its_cleared_moment_wired_to_the_next_scene()
    {
        for (int index = 0; SceneManager.BuildList[index].Name != "end"; index++)
        {
            SceneManager.LoadNow(index);
            // Only scenes with a player count as levels; menus and story screens are passed over.
            if (SceneObject.FindWithTag("Player") is null) continue;
            var cleared = SceneObject.FindComponent<LevelCleared>();
            Assert.True(cleared is not null, $"{NameOf(index)} has no level end");
            Assert.True(cleared.onFinished.WiredCount > 0, $"{NameOf(index)}: its level end leads nowhere");
            // The loader must sit on the same object as the level end.
            Assert.NotNull(cleared.GetComponent<SceneLoader>());
        }
    }

    [Fact]
    public void Every_scenes_music_loops_on_its_clips_own_seamless_marks()
    {
        // Mismatches are collected so that one failing run names every scene concerned.
        var wrong = new List<string>();
        for (int index = 0; index < SceneManager.sceneCountInBuildSettings; index++)
        {
            SceneManager.LoadNow(index);
            foreach (var manager in SceneObject.FindComponents<SoundManager>(includeInactive: true))
            {
                if (!manager.hasIntro || manager.backgroundMusic is not { } clip) continue;
                // Clip marks are in samples and the manager's in seconds, so they are divided by
                // the sample rate. The 0.002 s tolerance leaves room for rounded values in the
                // scene.
                float start = clip.loopStartSample / (float)AudioClip.Frequency, end = clip.loopEndSample / (float)AudioClip.Frequency;
                if (MathF.Abs(start - manager.startLoopTime) > 0.002f || MathF.Abs(end - manager.endLoopTime) > 0.002f)
                    wrong.Add($"{NameOf(index)}: marks {manager.startLoopTime}..{manager.endLoopTime}, the clip's {start:0.000000}..{end:0.000000}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
