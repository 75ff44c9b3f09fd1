namespace Rampolux.Platform.Data;

/// <summary>Reads one content file: every problem found is returned, and nothing is made when there is any.</summary>
internal delegate T? ContentRead<T>(string name, YamlText file, out IReadOnlyList<ContentException> problems) where T : class;

/// <summary>Loading, parsing and checking of the content files that are found by name (templates, animator controllers, clips).</summary>
internal static class ContentFile
{
    /// <summary>What the file under content/ makes; null when there is no such file, the first problem thrown when it is refused.</summary>
    public static T? Load<T>(string name, string relativePath, ContentRead<T> read) where T : class
    {
        if (!File.Exists(ContentPaths.Combine(relativePath))) return null;
        return FirstProblemOr(read(name, YamlText.Read(relativePath), out var problems), problems);
    }

    /// <summary>What a file's text makes, for tools and tests; the first problem is thrown.</summary>
    public static T Parse<T>(string name, string yaml, string file, ContentRead<T> read) where T : class =>
        FirstProblemOr(read(name, YamlText.Parse(yaml, file), out var problems), problems)!;

    /// <summary>Every problem of the file under content/.</summary>
    public static IReadOnlyList<ContentException> Check<T>(string name, string relativePath, ContentRead<T> read) where T : class
    {
        try
        {
            read(name, YamlText.Read(relativePath), out var problems);
            return problems;
        }
        catch (ContentException problem) { return problem.All; }
    }

    static T? FirstProblemOr<T>(T? made, IReadOnlyList<ContentException> problems) where T : class =>
        problems.Count > 0 ? throw new ContentException(problems[0].File, problems[0].Line, problems[0].Problem) { All = problems } : made;
}
