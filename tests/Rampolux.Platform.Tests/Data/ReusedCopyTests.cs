/*
 * Checks that destroyed copies of a template are kept and handed out again in a state no different
 * from new ones. The Spark template combines a Fuse, particles, an animator and an inactive child;
 * the tests instantiate it, step frames, destroy it and instantiate again. Fingerprint turns a
 * copy's state into text for comparison, Spoil alters that state between two lives, and
 * Fuse.Journal records the stages. Further tests cover copies that may not be reused, copies made
 * ready ahead of time, and the absence of allocations.
 */
using System.Numerics;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Data;

/// <summary>A reusable part of an effect that keeps state of every kind: configured, private, set in each stage.</summary>
[Reusable]
public sealed class Fuse : Component
{
    /// <summary>
    /// Static and shared by every Fuse, so the test class empties it in its constructor and again
    /// wherever only later stages matter.
    /// </summary>
    public static readonly List<string> Journal = [];
    public float seconds = 1f;
    public int burns;
    public int pings;
    /// <summary>
    /// Set only in Start and never by data. A reused copy whose private fields were not reset would
    /// therefore log lit=True in its next Awake.
    /// </summary>
    bool lit;

    public bool Lit => lit;

    protected override void Awake() => Journal.Add($"{name}.Awake lit={lit} burns={burns}");
    protected override void OnEnable() => Journal.Add($"{name}.OnEnable");
    protected override void Start()
    {
        Journal.Add($"{name}.Start");
        lit = true;
    }
    protected override void Update() => burns++;
    protected override void OnDisable() => Journal.Add($"{name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{name}.OnDestroy");

    /// <summary>
    /// Called by name from the event at time 0 of the Idle clip in Blink, so pings shows whether
    /// the animator's events fire again in a second life.
    /// </summary>
    public void Ping() => pings++;
}

public class ReusedCopyTests : DataTest
{
    /// <summary>
    /// The root's Fuse has seconds set to 0.5, while the one on Glow keeps the default of 1. Glow
    /// starts inactive, so its Fuse does not wake in an untouched copy.
    /// </summary>
    const string Spark = """
        name: Spark
        tag: Effect
        layer: Ground
        components:
          - type: Fuse
            seconds: 0.5
          - type: ParticleSystem
            looping: false
            duration: 0.1
            rateOverTime: 0
            bursts: [{time: 0, count: 4}]
            startColor: "#ffd36b"
          - {type: Animator, runtimeAnimatorController: blink}
        children:
          - name: Glow
            active: false
            transform:
              position: [0, 0.5]
            components:
              - {type: SpriteRenderer, sortingOrder: 3}
              - type: Fuse
        """;

    /// <summary>
    /// The animator starts in Idle and goes to Lit once the parameter is true, which gives Spoil a
    /// way to move it out of its first state.
    /// </summary>
    const string Blink = """
        parameters: { lit: bool }
        states:
          Idle:
            clip: { length: 1, events: [{ time: 0, call: Ping }] }
            transitions: [{ to: Lit, when: lit }]
          Lit:
            clip: { length: 1 }
        """;

    /// <summary>
    /// Fuse has to be registered, and "blink" has to exist, before a test looks the template up.
    /// The sprite goes under the particle system's default name, since Spark names none.
    /// </summary>
    public ReusedCopyTests()
    {
        ComponentTypes.Register(typeof(Fuse));
        Fuse.Journal.Clear();
        Write("templates/spark.yaml", Spark);
        Assets.Register("blink", AnimatorControllers.Parse("blink", Blink));
        Assets.Register(ParticleSystem.DefaultSpriteName, Animation.SpriteFrameTests.Pixel(ParticleSystem.DefaultSpriteName));
    }

    /// <summary>
    /// Looked up anew at each use. The tests rely on getting the same template back, because it
    /// holds the finished copies.
    /// </summary>
    static DataTemplate SparkTemplate => (DataTemplate)Assets.Find<ObjectTemplate>("spark")!;

    static readonly Vector3 At = new(3, 1, 0);

    /// <summary>What a player or the game could tell apart between two copies.</summary>
    static string Fingerprint(SceneObject root)
    {
        var lines = new List<string>();
        // Writes an object, then its components in their order, then its children by recursion.
        // Identities are left out because a reused copy takes new ones; the test compares those
        // separately.
        void Add(SceneObject o)
        {
            var t = o.transform;
            lines.Add($"{o.name} {o.tag} {o.layer} {o.activeSelf} {t.position} {t.localRotation} {t.localScale} scene={o.scene.name}");
            foreach (var c in o.Components)
                lines.Add(c switch
                {
                    Fuse f => $"  fuse {f.seconds} burns={f.burns} pings={f.pings} lit={f.Lit} enabled={f.enabled}",
                    ParticleSystem p => $"  particles {p.particleCount} playing={p.isPlaying} {p.startColor} {p.material.color} order={p.sortingOrder}",
                    SpriteRenderer s => $"  sprite {s.color} {s.material.color} order={s.sortingOrder} enabled={s.enabled}",
                    Animator a => $"  animator idle={a.GetCurrentAnimatorStateInfo(0).IsName("Idle")} lit={a.GetBool("lit")}",
                    _ => $"  {c.GetType().Name}",
                });
            foreach (var child in t.Children) Add(child.sceneObject);
        }
        Add(root);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Changes the object, its child and its components, so that a reset which misses one of them
    /// shows in the next Fingerprint. A component that gains new state should have it changed here
    /// and printed there.
    /// </summary>
    static void Spoil(SceneObject copy)
    {
        copy.name = "Spoilt";
        copy.tag = "Untagged";
        copy.transform.localScale = new Vector3(2, 2, 1);
        copy.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var glow = copy.transform.Find("Glow")!.sceneObject;
        // Also wakes the Fuse on Glow. In the second life the child must be asleep again, since
        // the first life's journal has no Glow entries.
        glow.SetActive(true);
        glow.transform.localPosition = new Vector3(4, 4, 0);
        glow.GetComponent<SpriteRenderer>()!.color = Color.red;
        var particles = copy.GetComponent<ParticleSystem>()!;
        particles.material.color = Color.black;
        particles.startColor = Color.white;
        particles.Stop();
        copy.GetComponent<Fuse>()!.seconds = 9f;
        copy.GetComponent<Fuse>()!.enabled = false;
        copy.GetComponent<Animator>()!.SetBool("lit", true);
    }

    [Fact]
    public void A_destroyed_copy_is_used_again_and_lives_its_second_life_as_a_fresh_copy()
    {
        var template = SparkTemplate;
        Assert.True(template.ReusesCopies);
        var first = template.Instantiate(At, Quaternion.Identity);
        Frames(2);
        // Taken after two frames, the same age at which the second life is looked at, so frame
        // counts such as burns can be equal.
        string fresh = Fingerprint(first);
        // A copy of the list, because the journal itself is cleared before the second life.
        var firstLife = Fuse.Journal.ToList();
        // Makes sure the burst of 4 really happened; without it the later comparison could succeed
        // on two copies without particles.
        Assert.Contains("particles 4 playing=True", fresh);

        Spoil(first);
        // Lets the changes take effect, such as the animator following its parameter, before the
        // copy is destroyed.
        Frames(2);
        SceneObject.Destroy(first);
        Frames(1);
        Assert.DoesNotContain(first, SceneManager.activeScene.Roots);
        Assert.Equal(1, template.FinishedCopies);

        Fuse.Journal.Clear();
        // Takes the next identity, so the two that follow can be foretold: marker + 1 for the root
        // and marker + 2 for Glow.
        var marker = new SceneObject("Marker");
        var second = template.Instantiate(At, Quaternion.Identity);
        Frames(2);

        Assert.Same(first, second);
        Assert.Equal(0, template.FinishedCopies);
        Assert.Equal(fresh, Fingerprint(second));
        // Equal journals mean that Awake saw lit=False and burns=0 again and that Start ran a
        // second time.
        Assert.Equal(firstLife, Fuse.Journal);
        // New identities, in the order a new copy would take them.
        Assert.Equal(marker.id + 1, second.id);
        Assert.Equal(marker.id + 2, second.transform.GetChild(0).sceneObject.id);
        Assert.False(second.IsDestroyed);
        // A reused copy joins the end of the root list, behind Marker, and does not return to its
        // former place.
        Assert.Equal(second, SceneManager.activeScene.Roots[^1]);
    }

    [Fact]
    public void A_copy_waiting_to_be_used_again_is_not_found_by_its_tag_and_is_in_its_second_life()
    {
        var copy = SparkTemplate.Instantiate();
        Frames(1);
        Assert.Same(copy, SceneObject.FindWithTag("Effect"));
        SceneObject.Destroy(copy);
        Frames(1);
        Assert.Null(SceneObject.FindWithTag("Effect"));
        // The same object coming back shows that it was waiting in the template while the tag
        // search could not see it.
        Assert.Same(copy, SparkTemplate.Instantiate());
        Assert.Same(copy, SceneObject.FindWithTag("Effect"));
    }

    [Fact]
    public void A_reused_copy_goes_through_the_destroy_stages_as_any_copy_does()
    {
        var copy = SparkTemplate.Instantiate();
        Frames(1);
        Fuse.Journal.Clear();
        SceneObject.Destroy(copy, 0.1f);
        Frames(3);
        // The delay of 0.1 has not run out after three frames, so nothing may have happened yet;
        // after five more it has.
        Assert.Empty(Fuse.Journal);
        Frames(5);
        // The glow never woke: it is only marked destroyed, as it would be if the copy went for good.
        Assert.Equal(["Spark.OnDisable", "Spark.OnDestroy"], Fuse.Journal);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData("a child destroyed on its own")]
    [InlineData("a child put under another object")]
    [InlineData("a component added")]
    public void A_copy_whose_shape_changed_is_not_used_again(string change)
    {
        // Each change is made while the copy is alive and is given a frame to take effect before
        // the copy is destroyed. The result must be a copy that is gone for good: none waiting,
        // and a different object from the next Instantiate.
        var copy = SparkTemplate.Instantiate();
        Frames(1);
        switch (change)
        {
            case "a child destroyed on its own": SceneObject.Destroy(copy.transform.GetChild(0).sceneObject); break;
            case "a child put under another object": copy.transform.GetChild(0).SetParent(new SceneObject("Holder").transform); break;
            default: copy.AddComponent<Fuse>(); break;
        }
        Frames(1);
        SceneObject.Destroy(copy);
        Frames(1);

        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, SparkTemplate.FinishedCopies);
        Assert.NotSame(copy, SparkTemplate.Instantiate());
    }

    [Fact]
    public void A_copy_put_under_another_object_is_used_again_and_comes_back_on_its_own()
    {
        var holder = new SceneObject("Holder");
        var copy = SparkTemplate.Instantiate(holder.transform);
        Frames(1);
        // Only the holder is destroyed by name; the copy goes with it as its child and is still
        // kept by the template.
        SceneObject.Destroy(holder);
        Frames(1);

        // The copy has to be detached from the destroyed holder, or it would come back with a dead
        // parent instead of as a root.
        Assert.Equal(0, holder.transform.childCount);
        var again = SparkTemplate.Instantiate();
        Assert.Same(copy, again);
        Assert.Null(again.transform.parent);
        Assert.Contains(again, SceneManager.activeScene.Roots);
    }

    [Fact]
    public void A_template_with_a_component_that_cannot_be_reset_builds_every_copy_anew()
    {
        Write("templates/marked.yaml", """
            name: Marked
            components:
              - type: Fuse
              - type: Counter
            """);
        // Counter does not carry the Reusable attribute that Fuse has, and one such component is
        // enough to bar the whole template from reuse.
        var template = (DataTemplate)Assets.Find<ObjectTemplate>("marked")!;
        var first = template.Instantiate();
        SceneObject.Destroy(first);
        Frames(1);

        Assert.False(template.ReusesCopies);
        Assert.NotSame(first, template.Instantiate());
    }

    [Fact]
    public void Copying_an_effect_again_and_again_allocates_nothing_once_its_first_copies_are_finished()
    {
        Write("templates/puff.yaml", """
            name: Puff
            components:
              - {type: ParticleSystem, looping: false, duration: 0.1, rateOverTime: 0, bursts: [{time: 0, count: 6}], simulationSpace: World}
              - {type: Animator, runtimeAnimatorController: glow}
            children:
              - name: Flash
                components:
                  - {type: SpriteRenderer, sortingOrder: 3}
            """);
        Assets.Register("glow", AnimatorControllers.Parse("glow", "states: { On: { clip: { length: 0.2 } } }"));
        var template = (DataTemplate)Assets.Find<ObjectTemplate>("puff")!;
        // Starts a copy every fourth frame and has it destroyed after 0.25, so several are out at
        // once. Play(120) makes 30 copies and Play(600) makes 150.
        void Play(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                if (frame % 4 == 0) SceneObject.Destroy(template.Instantiate(At, Quaternion.Identity), 0.25f);
                Engine.Step(Frame);
            }
        }

        // Builds as many copies as are ever out together and gets first-use work done, so the
        // count that follows sees only reuse.
        Play(120);
        // Counts allocations of the current thread only, so work moved to another thread would not
        // be noticed here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(600);
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(template.ReusesCopies);
        // An upper bound on the roots shows that finished copies leave the scene; 180 copies have
        // been started by now.
        Assert.InRange(SceneManager.activeScene.Roots.Count, 1, 5);
        Assert.Equal(0, Log.Warnings + Log.Errors + Log.Exceptions);
    }

    [Fact]
    public void Ready_copies_wait_unseen_and_play_takes_them_as_fresh_copies()
    {
        // The added lines continue the component list that Chips ends with, so their indentation
        // has to match it.
        Write("templates/dust.yaml", "readyCopies: 2\n" + Chips("Dust", maxParticles: 64) + "\n  - type: Fuse\n");
        var dust = (DataTemplate)Assets.Find<ObjectTemplate>("dust")!;
        // Counted before "Before" is made, which is why exactly one more root is expected after
        // filling.
        int roots = SceneManager.activeScene.Roots.Count;
        var before = new SceneObject("Before");

        dust.FillReadyCopies();

        Assert.Equal((2, 2), (dust.readyCopies, dust.FinishedCopies));
        // Filling builds the copies without running a stage on them; Awake comes only when play
        // takes one.
        Assert.Empty(Fuse.Journal);
        Assert.Equal(roots + 1, SceneManager.activeScene.Roots.Count);
        // The identities they took are given back: the next object takes the one it would have.
        var marker = new SceneObject("Marker");
        Assert.Equal(before.id + 1, marker.id);

        var copy = dust.Instantiate(At, Quaternion.Identity);
        Frames(2);

        Assert.Equal(marker.id + 1, copy.id);
        Assert.Equal(1, dust.FinishedCopies);
        // The stages of a first life, with no sign of an earlier disable or destroy. The burst in
        // Chips gives the 5 particles checked below.
        Assert.Equal(["Dust.Awake lit=False burns=0", "Dust.OnEnable", "Dust.Start"], Fuse.Journal);
        Assert.Equal(5, copy.GetComponent<ParticleSystem>()!.particleCount);
    }

    [Fact]
    public void Taking_ready_copies_allocates_nothing_not_even_their_first_particles()
    {
        // Played first so that the engine's own first-use work is done before the count.
        Assets.Register("glow", AnimatorControllers.Parse("glow", "states: { On: { clip: { length: 0.2 } } }"));
        const string animator = "\n  - {type: Animator, runtimeAnimatorController: glow}\n";
        Write("templates/chips.yaml", Chips("Chips", maxParticles: 40) + animator);
        Write("templates/dust.yaml", "readyCopies: 3\n" + Chips("Dust", maxParticles: 64) + animator);
        var warm = Assets.Find<ObjectTemplate>("chips")!;
        var dust = Assets.Find<ObjectTemplate>("dust")!;
        // A separate template with the same kinds of component does the warming up, so the ready
        // copies of dust are still untouched when counting starts.
        for (int i = 0; i < 3; i++) SceneObject.Destroy(warm.Instantiate(At, Quaternion.Identity), 0.2f);
        Frames(30);
        dust.FillReadyCopies();
        // Room for four is reserved up front; otherwise the list growing during the count would
        // appear as an allocation.
        var copies = new List<SceneObject>(4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) copies.Add(dust.Instantiate(At, Quaternion.Identity));
        // The two frames belong to the count, because the particles first appear and the animators
        // first run in them.
        Frames(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(copies, c => Assert.Equal(5, c.GetComponent<ParticleSystem>()!.particleCount));
        Assert.All(copies, c => Assert.True(c.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("On")));
        // A fourth out at once is built as ever.
        Assert.DoesNotContain(dust.Instantiate(), copies);
    }

    [Fact]
    public void A_scene_load_fills_the_ready_copies_of_its_templates_once()
    {
        Write("templates/dust.yaml", "readyCopies: 2\n" + Chips("Dust", maxParticles: 64));
        // The scene's builder only looks the template up and makes no object, so whatever waits
        // afterwards was made by filling, and the scene has no roots of its own.
        SceneManager.SetBuildList([new SceneEntry("street", _ => Assets.Find<ObjectTemplate>("dust"))]);
        SceneManager.LoadNow(0);
        var dust = Assets.Find<ObjectTemplate>("dust")!;
        Assert.Equal(2, dust.FinishedCopies);

        // Leaves one copy waiting. The second load destroys the taken one with its scene, and the
        // count must then be 2 again, not more, as it would be if the load added a full set.
        var taken = dust.Instantiate();
        SceneManager.LoadNow(0);

        Assert.Equal(2, dust.FinishedCopies);
        Assert.Empty(SceneManager.activeScene.Roots);
        Assert.True(taken.IsDestroyed);
    }

    [Theory]
    [InlineData("name: Dust\nreadyCopies: 0\ncomponents:\n  - type: Fuse\n", 2, "at least 1")]
    [InlineData("name: Dust\nreadyCopies: 2\ncomponents:\n  - type: Fuse\n  - type: Counter\n", 2, "Counter is not")]
    [InlineData("name: Dust\nchildren:\n  - name: Puff\n    readyCopies: 2\n", 4, "top of a template")]
    public void Ready_copies_are_refused_where_they_cannot_be_kept(string yaml, int line, string problem)
    {
        Write("templates/dust.yaml", yaml);
        // The refusal comes from the lookup itself, before any copy is asked for.
        var refused = Assert.Throws<ContentException>(() => Assets.Find<ObjectTemplate>("dust"));
        Assert.Equal(("templates/dust.yaml", line), (refused.File, refused.Line));
        Assert.Contains(problem, refused.Problem);
    }

    /// <summary>
    /// The doubled dollar sign makes only double braces insert values, so the single braces of the
    /// YAML stay as text. The result has no line break at its end; callers that add components
    /// begin with one.
    /// </summary>
    static string Chips(string name, int maxParticles) => $$"""
        name: {{name}}
        components:
          - {type: ParticleSystem, maxParticles: {{maxParticles}}, looping: false, duration: 0.1, rateOverTime: 0, bursts: [{time: 0, count: 5}]}
        """;
}
