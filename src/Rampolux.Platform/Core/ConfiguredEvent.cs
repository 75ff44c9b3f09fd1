namespace Rampolux.Platform;

/// <summary>An event whose callbacks are wired in the scene data (target object, component, operation).</summary>
public sealed class ConfiguredEvent
{
    readonly List<Action> wired = [];

    public ConfiguredEvent() => Handler = Invoke;

    /// <summary>A handler that raises this event, made once, so code can subscribe and unsubscribe it without allocating.</summary>
    public Action Handler { get; }

    public int WiredCount => wired.Count;

    public void Wire(Action callback) => wired.Add(callback);

    public void Invoke()
    {
        for (int i = 0; i < wired.Count; i++) wired[i]();
    }
}

/// <summary>A wired event with one float argument. A wired callback may pass the raised value on or a constant of its own.</summary>
public sealed class ConfiguredFloatEvent
{
    readonly List<Action<float>> wired = [];

    public int WiredCount => wired.Count;

    public void Wire(Action<float> callback) => wired.Add(callback);

    public void Invoke(float value)
    {
        for (int i = 0; i < wired.Count; i++) wired[i](value);
    }
}
