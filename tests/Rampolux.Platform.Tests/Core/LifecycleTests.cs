/*
 * Checks when the engine calls a component's stages, and how switching, destroying, scene loading,
 * searching and time scaling affect them. A test builds objects, often with a Recorder that writes
 * its stages into the static Recorder.Journal, advances the engine with Frames or Engine.Step,
 * then compares the journal or the objects' state. Exact comparisons need the journal to be empty
 * when a test begins, and several tests clear it midway to look at one phase alone. Small nested
 * components add what Recorder lacks, such as a running routine, a thrown exception or a report of
 * position.
 */
namespace Rampolux.Platform.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The parent is given at construction, before the Recorder is added, so a child built under an
    /// inactive parent is already inactive when its component arrives.
    /// </summary>
    static SceneObject Recorded(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Recorder>();
        return obj;
    }

    [Fact]
    public void Loaded_scene_runs_every_creation_and_enable_stage_before_any_first_frame_stage()
    {
        // Recorded("c") is an argument, so it runs before b is constructed; c thus precedes its
        // child b, and the journal reads a, c, b.
        SceneManager.SetBuildList([new SceneEntry("two", _ => { Recorded("a"); Recorded("b", Recorded("c").transform); })]);
        SceneManager.LoadNow(0);
        Assert.Equal(["a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Journal);

        Recorder.Journal.Clear();
        // A step as long as the fixed step brings exactly one FixedUpdate; the shorter test frame
        // could pass without one.
        Engine.Step(Time.fixedDeltaTime);
        Assert.Equal(
            ["a.Start", "c.Start", "b.Start", "a.Update", "c.Update", "b.Update",
             "a.FixedUpdate", "c.FixedUpdate", "b.FixedUpdate", "a.LateUpdate", "c.LateUpdate", "b.LateUpdate"],
            Recorder.Journal);
    }

    /// <summary>
    /// Has no stages of its own, because a Recorder would build a string for each stage and spoil
    /// the allocation count.
    /// </summary>
    sealed class Part : Component;

    // A street loads on a worker while the window opens; the game's thread then switches its things on and off.
    [Fact]
    public void Objects_switched_on_and_off_on_another_thread_than_the_one_that_built_them_allocate_nothing()
    {
        var truck = new SceneObject("truck");
        truck.AddComponent<Part>();
        for (int i = 0; i < 3; i++) new SceneObject($"wheel {i}", truck.transform).AddComponent<Part>();
        void SwitchOffAndOn()
        {
            truck.SetActive(false);
            truck.SetActive(true);
        }
        // The first round, on a thread of its own, takes any one-time cost of switching. What the
        // second thread then allocates can only come from switching again or from state kept per
        // thread.
        var loader = new Thread(SwitchOffAndOn);
        loader.Start();
        loader.Join();

        // Starts at -1 so that a measurement never written can't pass for a measured zero.
        long allocated = -1;
        var game = new Thread(() =>
        {
            // The counter covers the calling thread alone, so both readings have to be taken
            // inside this thread's body.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SwitchOffAndOn();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        game.Start();
        game.Join();

        Assert.Equal(0, allocated);
        Assert.True(truck.activeInHierarchy);
    }

    [Fact]
    public void A_copy_made_during_a_frame_awakes_at_once_and_starts_on_the_next_frame()
    {
        var template = ObjectTemplate.FromFactory("copy", () => Recorded("copy"));
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.template = template;
        // The spawner makes its copy during Update, and the copy gets neither Start nor LateUpdate
        // in that same frame. Building the template leaves no entries either.
        Frames(1);
        Assert.Equal(["copy.Awake", "copy.OnEnable"], Recorder.Journal);

        Recorder.Journal.Clear();
        // Without a template the spawner's Update does nothing, so no second copy puts its Awake
        // ahead of the first copy's Start.
        spawner.template = null;
        Frames(1);
        Assert.Equal("copy.Start", Recorder.Journal[0]);
        Assert.Contains("copy.Update", Recorder.Journal);
    }

    sealed class Spawner : Component
    {
        public ObjectTemplate? template;
        protected override void Update() => template?.Instantiate();
    }

    [Fact]
    public void Template_copy_is_placed_before_its_creation_stage_runs()
    {
        var seen = System.Numerics.Vector3.Zero;
        var template = ObjectTemplate.FromFactory("probe", () =>
        {
            var o = new SceneObject("probe");
            // The probe reports from Awake, so seen holds the world position the copy had at that
            // moment; placing it any later would leave a different value here.
            o.AddComponent<PositionProbe>().report = p => seen = p;
            return o;
        });
        var parent = new SceneObject("parent");
        parent.transform.localScale = new(-1, 1, 1);
        parent.transform.position = new(10, 0, 0);

        var copy = template.Instantiate(new(3, 2, 0), System.Numerics.Quaternion.Identity, parent.transform);
        Assert.Equal(new(3, 2, 0), seen);
        // The position given is in world space, while the parent mirrors x and stands at x = 10:
        // 10 + (-1) * 7 = 3, so the local x is 7.
        Assert.Equal(new(7, 2, 0), copy.transform.localPosition);
    }

    sealed class PositionProbe : Component
    {
        public Action<System.Numerics.Vector3>? report;
        protected override void Awake() => report?.Invoke(transform.position);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_stops_routines_reactivating_enables_again()
    {
        var parent = Recorded("parent");
        var child = Recorded("child", parent.transform);
        var ticker = child.AddComponent<Ticker>();
        // Ticker starts its routine in Start, so frames must pass before there is a count to
        // compare.
        Frames(2);
        int ticks = ticker.ticks;
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Recorder.Journal);
        Assert.False(child.activeInHierarchy);
        // Only the parent was switched off: the child keeps its own switch on and is inactive
        // through its ancestor, which is why switching the parent on is enough to bring it back.
        Assert.True(child.activeSelf);
        Frames(3);
        Assert.Equal(ticks, ticker.ticks);
        Assert.DoesNotContain("child.Update", Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], Recorder.Journal);
        Frames(3);
        Assert.Equal(ticks, ticker.ticks); // the routine stays stopped
        Assert.Contains("child.Update", Recorder.Journal);
        // Start runs once in a component's life, so enabling again doesn't repeat it.
        Assert.DoesNotContain("child.Start", Recorder.Journal);
    }

    sealed class Ticker : Component
    {
        public int ticks;
        /// <summary>
        /// Since Start isn't repeated on enabling, a routine stopped by deactivation has nothing
        /// here to start it again.
        /// </summary>
        protected override void Start() => StartRoutine(Tick());
        System.Collections.IEnumerator Tick()
        {
            // The first increment happens inside StartRoutine; after that each frame adds one for
            // as long as the routine runs.
            while (true) { ticks++; yield return null; }
        }
    }

    [ExecutionOrder(-10)]
    sealed class EarlyRecorder : Component
    {
        protected override void Awake() => Recorder.Journal.Add($"{name}.EarlyAwake");
    }

    [Fact]
    public void Lower_execution_orders_run_their_creation_stages_first_within_a_scene()
    {
        // The manager is built last yet awakes first, which is possible only because creation
        // stages wait until the whole scene has been built.
        SceneManager.SetBuildList([new SceneEntry("ordered", _ => { Recorded("a"); new SceneObject("manager").AddComponent<EarlyRecorder>(); })]);
        SceneManager.LoadNow(0);
        Assert.Equal(["manager.EarlyAwake", "a.Awake", "a.OnEnable"], Recorder.Journal);
    }

    sealed class Readied : Component
    {
        protected internal override void ReadyWhileOff()
        {
            Recorder.Journal.Add($"{name}.ReadyWhileOff");
            // The entry is written before the throw, so the journal shows the call was made even
            // for the object that fails.
            if (name == "faulty") throw new InvalidOperationException("boom");
        }
    }

    // Things switched off as their scene loads (a wreck, a beam) get ready then; a fault in one is
    // reported with its object and the scene loads all the same.
    [Fact]
    public void A_loaded_scene_readies_what_is_off_and_only_that()
    {
        void Build()
        {
            new SceneObject("on").AddComponent<Readied>();
            var off = new SceneObject("off");
            off.AddComponent<Readied>();
            new SceneObject("faulty", off.transform).AddComponent<Readied>();
            new SceneObject("below", off.transform).AddComponent<Readied>();
            // Switching off the parent last leaves faulty and below with their own switches on;
            // they count as off through their ancestor and are readied too, parent first.
            off.SetActive(false);
        }
        SceneManager.SetBuildList([new SceneEntry("street", _ => Build())]);
        SceneManager.LoadNow(0);

        Assert.Equal(["off.ReadyWhileOff", "faulty.ReadyWhileOff", "below.ReadyWhileOff"], Recorder.Journal);
        // One fault gives one logged exception, and below is still readied after faulty has
        // thrown.
        Assert.Equal(1, Log.Exceptions);
        Assert.Contains(Log.Entries, e => e.Message.Contains("faulty") && e.Message.Contains("boom"));
        Assert.Equal("street", SceneManager.activeScene.name);
    }

    [Fact]
    public void An_object_created_inactive_awakes_only_when_first_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        Recorded("child", parent.transform);
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_stages_but_not_its_routines()
    {
        var obj = Recorded("obj");
        var ticker = obj.AddComponent<Ticker>();
        // The ticker's Start must run while it is enabled, since that is what begins the routine.
        Frames(1);
        var recorder = obj.GetComponent<Recorder>()!;
        recorder.enabled = false;
        ticker.enabled = false;
        Recorder.Journal.Clear();
        int ticks = ticker.ticks;
        Frames(2);
        Assert.DoesNotContain("obj.Update", Recorder.Journal);
        // One tick for each of the two frames: a routine depends on its object being active, not
        // on its component being enabled.
        Assert.Equal(ticks + 2, ticker.ticks);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(1f, 60)]
    public void Destroy_happens_at_the_end_of_the_frame_that_reaches_the_delay(float delay, int framesAlive)
    {
        var obj = Recorded("doomed");
        Frames(1);
        // The delay counts from this call, one frame into the run. At 60 frames a second, 0.1 s is
        // reached in the 6th frame after it and 1 s in the 60th; a zero delay still waits for the
        // end of the next frame.
        SceneObject.Destroy(obj, delay);
        int frames = 0;
        // The cap of 200 ends the loop if the object is never destroyed, and the count below then
        // fails the test.
        while (!obj.IsDestroyed && frames < 200) { Engine.Step(Frame); frames++; }
        Assert.Equal(framesAlive, frames);
        Assert.Equal(["doomed.OnDisable", "doomed.OnDestroy"], Recorder.Journal.TakeLast(2));
        Assert.Empty(SceneManager.activeScene.Roots);
    }

    [Fact]
    public void The_earliest_destroy_deadline_wins()
    {
        var obj = new SceneObject("doomed");
        SceneObject.Destroy(obj, 5f);
        SceneObject.Destroy(obj, 0.05f);
        SceneObject.Destroy(obj, 3f);
        // Four frames make about 0.067 s, past the 0.05 s deadline but far short of the other two,
        // so neither the earlier nor the later call has replaced it.
        Frames(4);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_name_and_the_frame_goes_on()
    {
        // Built before good, so its throw comes ahead of good's Update in the same pass.
        new SceneObject("bad").AddComponent<Thrower>();
        var good = Recorded("good");
        Frames(2);
        // One exception for each frame: a component that throws is not switched off and is called
        // again in the next.
        Assert.Equal(2, Log.Exceptions);
        Assert.True(Log.Contains("'bad'", LogLevel.Exception));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "good.Update"));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        SceneManager.SetBuildList([new SceneEntry("first", _ => { Recorded("kept"); Recorded("local"); }), new SceneEntry("second", _ => Recorded("fresh"))]);
        SceneManager.LoadNow(0);
        // The search returns the first match in tree order, which is kept because the scene builds
        // it before local.
        SceneObject.DontDestroyOnLoad(SceneObject.FindComponent<Recorder>()!.sceneObject);
        Recorder.Journal.Clear();

        SceneManager.LoadScene(1);
        Assert.Equal(0, SceneManager.activeScene.buildIndex); // loads happen at the end of the frame
        Frames(1);
        Assert.Equal("second", SceneManager.activeScene.name);
        // The old scene still runs its frame before the load, so these entries are filtered out.
        // The leading dot keeps ".Update" from matching FixedUpdate, hence the separate names.
        string[] frameStages = [".Start", ".Update", ".FixedUpdate", ".LateUpdate"];
        Assert.Equal(["local.OnDisable", "local.OnDestroy", "fresh.Awake", "fresh.OnEnable"],
            Recorder.Journal.Where(e => !frameStages.Any(e.EndsWith)));
        // SingleOrDefault throws on a second match, so this also shows that kept was not
        // duplicated.
        Assert.NotNull(SceneObject.FindComponents<Recorder>().SingleOrDefault(r => r.name == "kept"));
    }

    [Fact]
    public void Background_load_waits_for_activation()
    {
        int prepared = 0;
        SceneManager.SetBuildList([
            new SceneEntry("story", _ => { }),
            new SceneEntry("level", _ => Recorded("level")) { Prepare = () => { prepared++; return []; } },
        ]);
        SceneManager.LoadNow(0);
        var operation = SceneManager.LoadSceneAsync(1)!;
        // Has to be set before the next frame, or the level would take over at the end of it.
        operation.allowSceneActivation = false;
        Assert.Equal(1, prepared);   // the level's data is read while the story is still shown
        Frames(5);
        Assert.Equal("story", SceneManager.activeScene.name);
        // Progress halts at 0.9 while activation is held back; the rest belongs to the switch of
        // scenes.
        Assert.Equal(0.9f, operation.progress);
        Assert.False(operation.isDone);

        operation.allowSceneActivation = true;
        Frames(1);
        Assert.True(operation.isDone);
        Assert.Equal(1, SceneManager.activeScene.buildIndex);
    }

    [Fact]
    public void Finds_by_tag_child_name_and_component_type_including_inactive_when_asked()
    {
        var root = new SceneObject("monster") { tag = "Player" };
        var head = new SceneObject("Head", root.transform);
        head.AddComponent<Recorder>();
        head.SetActive(false);

        Assert.Same(root, SceneObject.FindWithTag("Player"));
        // A search by child name ignores activity, unlike the component searches below, which skip
        // inactive objects unless asked.
        Assert.Same(head.transform, root.transform.Find("Head"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(SceneObject.FindComponents<Recorder>());
        Assert.Single(SceneObject.FindComponents<Recorder>(includeInactive: true));
        Assert.NotEqual(root.id, head.id);
    }

    // The answer is the walk's at every step: the first active object with the tag in the tree's
    // order, whatever changed since the last search.
    [Fact]
    public void Finding_by_tag_follows_tags_activity_destruction_and_the_trees_order()
    {
        var street = new SceneObject("street");
        var monster = new SceneObject("monster", street.transform) { tag = "Player" };
        Assert.Same(monster, SceneObject.FindWithTag("Player"));

        street.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Player"));
        street.SetActive(true);

        monster.tag = "Enemy";
        Assert.Null(SceneObject.FindWithTag("Player"));
        var later = new SceneObject("later") { tag = "Enemy" };
        Assert.Same(monster, SceneObject.FindWithTag("Enemy"));   // under the first root
        monster.SetActive(false);
        Assert.Same(later, SceneObject.FindWithTag("Enemy"));
        // Switched on again so that destruction alone can explain why monster is no longer found
        // below.
        monster.SetActive(true);

        SceneObject.Destroy(monster);
        // Destroy takes effect at the end of a frame, so the search has to wait for one.
        Frames(1);
        Assert.Same(later, SceneObject.FindWithTag("Enemy"));
        later.tag = "Untagged";
        Assert.Null(SceneObject.FindWithTag("Enemy"));
        // The street was never given a tag, so objects carry "Untagged" from the start; it comes
        // before later among the roots.
        Assert.Same(street, SceneObject.FindWithTag("Untagged"));
    }

    // The order is the tree's, depth first with parents before their children, and an inactive
    // object hides its whole branch unless inactive ones are asked for.
    [Theory]
    [InlineData(false, "street,house,door,window,bin")]
    [InlineData(true, "street,house,door,window,shed,shed door,bin")]
    public void Finding_components_walks_the_tree_depth_first_in_child_order(bool includeInactive, string expected)
    {
        var street = Named(new SceneObject("street"));
        var house = Named(new SceneObject("house", street.transform));
        Named(new SceneObject("door", house.transform));
        Named(new SceneObject("window", house.transform));
        var shed = Named(new SceneObject("shed", street.transform));
        Named(new SceneObject("shed door", shed.transform));
        shed.SetActive(false);
        Named(new SceneObject("bin", street.transform));

        string Names(IEnumerable<Naming> found) => string.Join(",", found.Select(n => n.sceneObject.name));
        Assert.Equal(expected, Names(SceneObject.FindComponents<Naming>(includeInactive)));
        // The search from street includes street itself, so under a single root both searches give
        // the same list.
        Assert.Equal(expected, Names(street.GetComponentsInChildren<Naming>(includeInactive)));
    }

    // An animation switches a limb on and off: its whole tree is walked, level by level, each on a
    // copy of its lists, and none of that allocates once a scene is loaded.
    [Fact]
    public void Switching_a_deep_wide_tree_off_and_on_allocates_nothing()
    {
        var root = new SceneObject("limb");
        var parent = root;
        // Root and joints 0 to 10 get three components each; the last joint gets none but becomes
        // the parent of the 40 scales.
        for (int depth = 0; depth < 12; depth++)
        {
            for (int c = 0; c < 3; c++) parent.AddComponent<Naming>();
            parent = new SceneObject($"joint {depth}", parent.transform);
        }
        for (int i = 0; i < 40; i++) new SceneObject($"scale {i}", parent.transform).AddComponent<Naming>();
        Frames(1);

        // Nothing was switched before this reading, so the very first round must be free of
        // allocation as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(parent.activeInHierarchy);
    }

    sealed class Naming : Component { }

    static SceneObject Named(SceneObject obj)
    {
        obj.AddComponent<Naming>();
        return obj;
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_physics_steps_but_not_frames()
    {
        var obj = Recorded("obj");
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(0f, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        // Compared to five decimals, because adding up ten frame lengths in floating point need
        // not give exactly ten times one.
        Assert.Equal(10 * Frame, Time.unscaledTime, 5);
        Assert.DoesNotContain("obj.FixedUpdate", Recorder.Journal);
        Assert.Equal(10, Recorder.Journal.Count(e => e == "obj.Update"));
    }

    [Fact]
    public void Physics_steps_follow_game_time_in_fixed_steps()
    {
        Recorded("obj");
        Frames(60);
        // Sixty frames make one second, which holds 50 steps of 0.02 s, so some frames pass
        // without a step.
        Assert.Equal(50, Recorder.Journal.Count(e => e == "obj.FixedUpdate"));
    }
}
