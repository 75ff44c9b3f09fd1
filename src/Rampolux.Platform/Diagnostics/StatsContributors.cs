namespace Rampolux.Platform.Diagnostics;

/// <summary>
/// Figures that code other than the host adds to the stats a run writes at exit, each under its own
/// key (the game, say, under "game"). A contributor returns anything JSON can show: numbers, text,
/// dictionaries, lists, records. It is asked once, when the stats are written.
/// </summary>
public static class StatsContributors
{
    static readonly List<(string key, Func<object?> figures)> contributors = [];

    public static IReadOnlyList<(string key, Func<object?> figures)> All => contributors;

    /// <summary>Adds or replaces the figures under a key.</summary>
    public static void Add(string key, Func<object?> figures)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(figures);
        Remove(key);
        contributors.Add((key, figures));
    }

    public static void Remove(string key) => contributors.RemoveAll(c => c.key == key);

    public static void Clear() => contributors.Clear();
}
