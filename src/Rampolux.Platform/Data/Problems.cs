namespace Rampolux.Platform.Data;

/// <summary>
/// The problems found while loading one file. Loading goes on past a problem so that one pass
/// reports as many as it can; nothing is built while there is any.
/// </summary>
sealed class Problems
{
    readonly List<ContentException> found = [];

    /// <summary>Records a problem, and the others of its file when it stands for a refused file.</summary>
    public void Add(ContentException problem) => found.AddRange(problem.All);

    public void Try(Action step)
    {
        try { step(); }
        catch (ContentException problem) { Add(problem); }
    }

    public T? Try<T>(Func<T> step) where T : class
    {
        try { return step(); }
        catch (ContentException problem) { Add(problem); return null; }
    }

    /// <summary>
    /// The problems, causes first: those of the files this one uses in the order they were met (a
    /// refused template also leaves this file's paths into it dangling), then the file's own by line.
    /// Each once, though every instance of a refused template meets it again.
    /// </summary>
    public IReadOnlyList<ContentException> InOrder(string mainFile) =>
        found.DistinctBy(p => (p.File, p.Line, p.Problem)).OrderBy(p => p.File == mainFile ? 1 : 0).ThenBy(p => p.File == mainFile ? p.Line : 0).ToArray();
}
