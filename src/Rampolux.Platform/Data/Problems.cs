namespace Rampolux.Platform.Data;

/// <summary>
/// The problems found while loading one file. Loading goes on past a problem so that one pass
/// reports as many as it can; nothing is built while there is any.
/// </summary>
sealed class Problems
{
    readonly List<ContentException> found = [];

    public void Add(ContentException problem) => found.Add(problem);

    public void Try(Action step)
    {
        try { step(); }
        catch (ContentException problem) { found.Add(problem); }
    }

    public T? Try<T>(Func<T> step) where T : class
    {
        try { return step(); }
        catch (ContentException problem) { found.Add(problem); return null; }
    }

    /// <summary>
    /// The problems in reading order: the file's own by line, then those of the files it uses (each
    /// once, though every instance of a refused template meets it again).
    /// </summary>
    public IReadOnlyList<ContentException> InOrder(string mainFile) =>
        found.DistinctBy(p => (p.File, p.Line, p.Problem)).OrderBy(p => p.File == mainFile ? 0 : 1).ThenBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToArray();
}
