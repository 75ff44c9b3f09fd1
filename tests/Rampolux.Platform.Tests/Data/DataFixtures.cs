/*
 * Gives the data tests a known starting state and small component types to build from text.
 * DataTest's constructor names two layers, empties the static call records, registers the
 * component types and points ContentPaths.Root at a new temporary folder; Dispose puts the root
 * back and deletes the folder. Derived tests write content with Write, or parse scene text
 * directly with Build, then inspect the objects. The components hold little behaviour: Probe
 * offers fields to be set, while Counter and AwakeReader append to static lists that the
 * assertions read.
 */
using System.Numerics;
using Rampolux.Platform.Data;
using Rampolux.Platform.Tests.Core;

namespace Rampolux.Platform.Tests.Data;

/// <summary>Two named layers, the test component types and a temporary content folder.</summary>
public abstract class DataTest : EngineTest
{
    readonly string previousRoot;

    /// <summary>
    /// Runs before the constructor of a derived class, so that constructor can already call Write
    /// and use the layers. Counter.Calls and AwakeReader.Seen are static and outlive a test
    /// instance, hence the clearing here.
    /// </summary>
    protected DataTest()
    {
        Layers.Define(8, "Ground");
        Layers.Define(9, "Water");
        Counter.Calls.Clear();
        AwakeReader.Seen.Clear();
        // Scene text names components by type name, so a new test component has to be added here
        // or registered by its own test class, as Fuse is.
        foreach (var type in new[] { typeof(Probe), typeof(Counter), typeof(Emitter), typeof(Recorder), typeof(AwakeReader), typeof(NeedsCounter) })
            ComponentTypes.Register(type);
        DataTemplates.Install();
        // Must be read before the root is overwritten two lines below, or Dispose would restore
        // the deleted temporary folder.
        previousRoot = ContentPaths.Root;
        Content = Directory.CreateTempSubdirectory("rampolux-content-").FullName;
        ContentPaths.Root = Content;
    }

    protected string Content { get; }

    public override void Dispose()
    {
        ContentPaths.Root = previousRoot;
        Directory.Delete(Content, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Creates missing folders on the way and replaces an existing file, which lets a test swap out
    /// content its constructor wrote.
    /// </summary>
    protected void Write(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Parses and builds a scene file's text into the active scene.</summary>
    protected static IReadOnlyList<SceneObject> Build(string yaml) => SceneData.ParseScene(yaml, "test.yaml").Build();

    /// <summary>
    /// Walks from a root of the active scene down through child names: "/Door/Light" takes the root
    /// Door, then its child Light. Single throws when no root or more than one has the first name,
    /// and a missing child ends in a null reference error.
    /// </summary>
    protected static SceneObject Find(string path)
    {
        var segments = path.Trim('/').Split('/');
        var current = SceneManager.activeScene.Roots.Single(r => r.name == segments[0]);
        foreach (var segment in segments.Skip(1)) current = current.transform.Find(segment)!.sceneObject;
        return current;
    }
}

/// <summary>
/// An ordinary class without value equality, so two clips of the same name still differ and a test
/// can prove that a field holds the very instance registered.
/// </summary>
public sealed class TestClip(string name)
{
    public string name { get; } = name;
}

/// <summary>Carries a field of every kind that scene data sets.</summary>
public sealed class Probe : Component
{
    public enum Mode { Idle, Chase, Flee }

    public float speed = 1f;
    public double precise;
    [Range(0, 1)] public float share;
    [Above(0)] public float duration = 1f;
    [Min(-1)] public int floor { get; set; }
    public int count;
    public bool flag;
    public string? label;
    public Mode mode = Mode.Idle;
    public Vector2 offset;
    public Vector3 point;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.white;
    public Curve? curve;
    public float[] weights = [];
    public List<int> steps = [];
    public List<Vector2> path = [];
    public LayerMask groundLayer;
    public SceneObject? target;
    public Transform? anchor;
    public Counter? counter;
    public Component? anyComponent;
    public ObjectTemplate? template;
    public TestClip? clip;
    public List<TestClip> clips = [];
    public Pool pool = new();
    public SoundEffect? effect;
    public SoundEffect[] effects = [];
    public Range range;
    public int? optional;
    public float Strength { get; set; }
    public ConfiguredEvent onHit = new();
    public readonly CallbackList onMove = new();

    public sealed class Pool
    {
        public ObjectTemplate? template;
        public int size = 4;
        public List<Counter> members = [];
    }

    /// <summary>
    /// Mixes constructor parameters with a plain field, so data has to reach both. Record equality
    /// compares the loop field too, though it is no parameter.
    /// </summary>
    public sealed record SoundEffect(TestClip? Clip, float Volume = 1f)
    {
        public bool loop;
    }

    public struct Range
    {
        public float min;
        public float max;
    }
}

/// <summary>Records the operations that events call.</summary>
public sealed class Counter : Component
{
    public static readonly List<string> Calls = [];
    public int hits;

    public void Hit() { hits++; Calls.Add($"{name}.Hit"); }
    /// <summary>
    /// The two Add overloads write their parameter type into the record, which shows which one an
    /// argument selected: 3 gives "Add(int 3)" and 2.5 gives "Add(float 2.5)".
    /// </summary>
    public void Add(int amount) => Calls.Add($"{name}.Add(int {amount})");
    public void Add(float amount) => Calls.Add($"{name}.Add(float {amount})");
    public void Say(string text) => Calls.Add($"{name}.Say({text})");
    public void Toggle(bool on) => Calls.Add($"{name}.Toggle({on})");
    public void Receive(float value) => Calls.Add($"{name}.Receive({value})");
    public void Pick(Probe.Mode mode) => Calls.Add($"{name}.Pick({mode})");
    public int Result() => 1;
}

public sealed class Emitter : Component
{
    public ConfiguredEvent onHit = new();
    public ConfiguredFloatEvent onValue = new();
}

/// <summary>Notes on creation what its fields hold, to show they are set before any creation stage.</summary>
public sealed class AwakeReader : Component
{
    public static readonly List<string> Seen = [];
    public float value;
    public Counter? other;

    /// <summary>
    /// Writes down the field values at the moment Awake runs; a reference not yet resolved would
    /// show as "other none".
    /// </summary>
    protected override void Awake() => Seen.Add($"{name}: value {value}, other {(other is null ? "none" : other.name)}");
}

/// <summary>Cannot work without a Counter beside it.</summary>
[RequireComponent(typeof(Counter))]
public sealed class NeedsCounter : Component
{
}

/// <summary>Never registered: data must not be able to create it.</summary>
public sealed class Unregistered : Component
{
}
