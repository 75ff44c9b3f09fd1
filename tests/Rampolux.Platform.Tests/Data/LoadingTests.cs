/*
 * Checks the way from content files on disk to a running scene: the build list, layers, scene
 * files and templates, and the errors they raise. The constructor writes a small content folder
 * with one good and one faulty scene, and single tests overwrite parts of it before loading.
 * Recorder.Journal shows in which order the lifecycle stages ran, while ContentException carries
 * the file and line that the error tests compare.
 */
using Rampolux.Platform.Data;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests.Data;

public class LoadingTests : DataTest
{
    /// <summary>
    /// Makes four objects: a with p from the template "pair" below it, q below p, and b.
    /// </summary>
    const string Recorded = """
        objects:
          - name: a
            components:
              - type: Recorder
            children:
              - template: pair
          - name: b
            components:
              - type: Recorder
        """;

    /// <summary>
    /// The entry "broken" names no file and is found at scenes/broken.yaml, after its own name.
    /// </summary>
    public LoadingTests()
    {
        Write("templates/pair.yaml", "name: p\ncomponents:\n  - type: Recorder\nchildren:\n  - name: q\n    components:\n      - type: Recorder\n");
        Write("layers.yaml", "layers:\n  3: Lava\n  4: Rock\nignoreCollisions:\n  - [Lava, Rock]\n");
        Write("scenes.yaml", "- name: first\n  file: scenes/one.yaml\n- name: broken\n");
        Write("scenes/one.yaml", Recorded);
        Write("scenes/broken.yaml", "objects:\n  - name: fine\n    components:\n      - type: Recorder\n  - name: bad\n    layer: Nowhere\n");
    }

    [Fact]
    public void The_build_list_names_the_layers_and_builds_its_scenes_by_index()
    {
        SceneData.LoadBuildList();
        Assert.Equal((3, 4), (Layers.NameToLayer("Lava"), Layers.NameToLayer("Rock")));
        // The ignored pair switches off collisions between 3 and 4 only; layer 3 still collides
        // with itself.
        Assert.False(Layers.Collide(3, 4));
        Assert.True(Layers.Collide(3, 3));
        Assert.Equal(["first", "broken"], SceneManager.BuildList.Select(e => e.Name));

        var scene = SceneManager.LoadNow(0);
        Assert.Equal(["a", "b"], scene.Roots.Select(r => r.name));
        Assert.Equal(4, scene.CountObjects());
    }

    [Fact]
    public void A_scene_file_is_read_once_and_every_load_builds_it_afresh()
    {
        SceneData.LoadBuildList();
        var first = SceneManager.LoadNow(0).Roots[0];
        // With the file gone, the second load can succeed only from what the first one kept in
        // memory.
        File.Delete(Path.Combine(Content, "scenes/one.yaml"));
        var again = SceneManager.LoadNow(0);
        Assert.True(first.IsDestroyed);
        Assert.Equal(["a", "b"], again.Roots.Select(r => r.name));
    }

    [Fact]
    public void A_refused_scene_creates_nothing_and_logs_the_problem()
    {
        SceneData.LoadBuildList();
        var refused = Assert.Throws<ContentException>(() => SceneManager.LoadNow(1));
        Assert.Equal(("scenes/broken.yaml", 6), (refused.File, refused.Line));

        // Met later, the refused scene leaves the running one in place and says why once.
        var running = SceneManager.LoadNow(0);
        // Drops the entries of the running scene's own start, so that a later "fine." entry could
        // come only from a refused load.
        Recorder.Journal.Clear();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // LoadScene only asks for the change and the following step carries it out. Three
            // refused attempts must still give a single log entry.
            SceneManager.LoadScene(1);
            Engine.Step(1 / 60f);
        }
        Assert.Same(running, SceneManager.activeScene);
        Assert.Equal(["a", "b"], running.Roots.Select(r => r.name));
        Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("fine.", StringComparison.Ordinal));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("scenes/broken.yaml:6: Unknown layer 'Nowhere'"));

        // Once mended, the same scene loads.
        Write("scenes/broken.yaml", "objects:\n  - name: fine\n");
        // The file is read again here, so a refused read is not kept the way a good one is.
        SceneManager.LoadScene(1);
        Engine.Step(1 / 60f);
        Assert.Equal("broken", SceneManager.activeScene.name);
    }

    [Fact]
    public void Every_creation_and_enable_stage_runs_before_any_first_frame_stage()
    {
        SceneData.LoadScene("scenes/one.yaml").Build();
        // Parents come before their children and roots follow file order. Awake and OnEnable run
        // as a pair for each object before the next object gets its turn.
        Assert.Equal(["a.Awake", "a.OnEnable", "p.Awake", "p.OnEnable", "q.Awake", "q.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();
        Engine.Step(1 / 60f);
        // The filter leaves out other stages that the step records; the assertion after it checks
        // that none of those came before the first Start.
        Assert.Equal(["a.Start", "p.Start", "q.Start", "b.Start"], Recorder.Journal.Where(e => e.EndsWith(".Start")));
        Assert.Equal("a.Start", Recorder.Journal[0]);
    }

    [Fact]
    public void A_template_copy_runs_its_creation_stages_once_the_whole_copy_exists()
    {
        var copy = Assets.Find<ObjectTemplate>("pair")!.Instantiate();
        Assert.Equal(["p.Awake", "p.OnEnable", "q.Awake", "q.OnEnable"], Recorder.Journal);
        Assert.Equal("q", copy.transform.GetChild(0).sceneObject.name);
    }

    [Fact]
    public void An_inactive_object_waits_with_its_creation_stages_until_it_is_switched_on()
    {
        // The component exists from the build on, yet none of its stages run until SetActive.
        var roots = Build("objects:\n  - name: off\n    active: false\n    components:\n      - type: Recorder\n");
        Assert.Empty(Recorder.Journal);
        roots[0].SetActive(true);
        Assert.Equal(["off.Awake", "off.OnEnable"], Recorder.Journal);
    }

    [Theory]
    [InlineData("- name: first\n- name: first\n", 2, "first")]
    [InlineData("- file: scenes/one.yaml\n", 1, "name")]
    [InlineData("- name: first\n  path: one\n", 2, "path")]
    public void Mistakes_in_the_build_list_are_reported(string text, int line, string name)
    {
        Write("scenes.yaml", text);
        var problem = Assert.Throws<ContentException>(SceneData.LoadBuildList);
        Assert.Equal(("scenes.yaml", line), (problem.File, problem.Line));
        Assert.Contains(name, problem.Problem);
    }

    [Theory]
    [InlineData("layers:\n  3: Lava\n  4: Lava\n", 3, "Lava")]
    [InlineData("layers:\n  31: Sky\n", 2, "31")]
    [InlineData("layers:\n  3: Lava\nignoreCollisions:\n  - [Lava, Magma]\n", 4, "Magma")]
    public void Mistakes_in_the_layers_are_reported_and_change_no_layer(string text, int line, string name)
    {
        Write("layers.yaml", text);
        var problem = Assert.Throws<ContentException>(SceneData.LoadLayers);
        Assert.Equal(("layers.yaml", line), (problem.File, problem.Line));
        Assert.Contains(name, problem.Problem);
        // Lava stays unknown even in the third case, where its own line is valid and only the
        // later collision pair is wrong. Names are therefore applied only after the whole text has
        // passed.
        Assert.Equal((8, -1), (Layers.NameToLayer("Ground"), Layers.NameToLayer("Lava")));
    }

    [Fact]
    public void The_content_check_reports_the_problems_of_every_file()
    {
        Write("scenes.yaml", "- name: first\n  file: scenes/one.yaml\n- name: gone\n");
        Write("templates/bad.yaml", "name: Bad\ncomponents:\n  - type: Probe\n    count: many\n");
        var problems = ContentCheck.CheckAll();
        // "gone" has no scene file and is reported at its entry in the build list. The faulty
        // scene from the constructor is found although the rewritten list no longer names it.
        // Sorting by file and line makes the result independent of the order of checking.
        Assert.Equal(
            [("scenes.yaml", 3), ("scenes/broken.yaml", 6), ("templates/bad.yaml", 4)],
            problems.Select(p => (p.File, p.Line)).Order());
    }
}
