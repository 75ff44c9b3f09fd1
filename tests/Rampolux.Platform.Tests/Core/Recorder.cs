/*
 * Lets tests compare the order of calls across many components, since all of them append
 * "name.Stage" entries to one list.
 */
namespace Rampolux.Platform.Tests.Core;

/// <summary>Writes every lifecycle stage it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so it outlives the objects that write to it; nothing here empties it, and tests
    /// clear it between phases.
    /// </summary>
    public static readonly List<string> Journal = [];

    protected override void Awake() => Journal.Add($"{name}.Awake");
    protected override void OnEnable() => Journal.Add($"{name}.OnEnable");
    protected override void Start() => Journal.Add($"{name}.Start");
    protected override void Update() => Journal.Add($"{name}.Update");
    protected override void FixedUpdate() => Journal.Add($"{name}.FixedUpdate");
    protected override void LateUpdate() => Journal.Add($"{name}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
}
