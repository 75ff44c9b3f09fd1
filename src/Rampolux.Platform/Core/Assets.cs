using System.Collections.Concurrent;

namespace Rampolux.Platform;

/// <summary>
/// Assets by type and name (sprites, clips, animator controllers, templates, action sets...).
/// Each asset kind registers a provider that loads a name from content/ on first use; tests may
/// register assets directly. Workers may load assets while the main thread reads a scene: a name
/// asked for while another thread loads it waits for that load, so every name has one asset.
/// </summary>
public static class Assets
{
    static readonly ConcurrentDictionary<Type, Func<string, object?>> providers = new();
    static readonly ConcurrentDictionary<(Type, string), object> cache = new();
    static readonly ConcurrentDictionary<(Type, string), Task<object?>> loading = new();
    [ThreadStatic] static HashSet<(Type, string)>? loadingHere;

    public static void AddProvider<T>(Func<string, T?> load) where T : class => providers[typeof(T)] = load;

    public static void Register<T>(string name, T asset) where T : class => cache[(typeof(T), name)] = asset;

    public static T? Find<T>(string name) where T : class => Find(typeof(T), name) as T;

    /// <summary>The asset of a type and name, loaded by the type's provider on first use; null when there is none.</summary>
    public static object? Find(Type type, string name)
    {
        var key = (type, name);
        if (cache.TryGetValue(key, out var found)) return found;
        if (!providers.TryGetValue(type, out var load)) return null;
        loadingHere ??= [];
        // A provider that asks for its own name again gets a load of its own, as it always did.
        if (loadingHere.Contains(key)) return LoadInto(key, load);
        var mine = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var inFlight = loading.GetOrAdd(key, mine.Task);
        if (inFlight != mine.Task) return inFlight.GetAwaiter().GetResult();
        loadingHere.Add(key);
        try
        {
            // A load that ended just before this one began has left its asset here.
            var loaded = cache.TryGetValue(key, out var cached) ? cached : LoadInto(key, load);
            mine.SetResult(loaded);
            return loaded;
        }
        catch (Exception e)
        {
            // Whoever waits gets the same fault, and the next ask tries again.
            mine.SetException(e);
            throw;
        }
        finally
        {
            loadingHere.Remove(key);
            loading.TryRemove(key, out _);
        }
    }

    static object? LoadInto((Type, string) key, Func<string, object?> load)
    {
        var loaded = load(key.Item2);
        if (loaded is not null) cache[key] = loaded;
        return loaded;
    }

    /// <summary>Adds every asset of a type loaded or registered so far to <paramref name="into"/>, in no particular order.</summary>
    public static void CollectLoaded<T>(List<T> into) where T : class
    {
        foreach (var ((type, _), asset) in cache)
            if (type == typeof(T)) into.Add((T)asset);
    }

    public static bool HasProvider(Type type) => providers.ContainsKey(type);

    /// <summary>Forgets loaded and registered assets (providers stay).</summary>
    public static void Clear() => cache.Clear();
}

/// <summary>A problem in a content file, with the file, the line and what is at fault.</summary>
public sealed class ContentException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = message;

    /// <summary>Every problem of the refused file this one was thrown for, this one first.</summary>
    public IReadOnlyList<ContentException> All
    {
        get => all ?? [this];
        init => all = value;
    }

    readonly IReadOnlyList<ContentException>? all;
}

/// <summary>Finds the content/ folder: RAMPOLUX_CONTENT, beside the program, or in a folder above it.</summary>
public static class ContentPaths
{
    static string? root;

    public static string Root
    {
        get => root ??= Locate();
        set => root = value;
    }

    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>A file under the content folder as messages name it ("sprites/monster/body.svg"); other paths stay as given.</summary>
    public static string Relative(string path)
    {
        var relative = Path.GetRelativePath(Root, Path.GetFullPath(path));
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative.Replace('\\', '/');
    }

    static string Locate()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("RAMPOLUX_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            // Named but missing: another folder found instead would run content nobody asked for.
            return Directory.Exists(fromEnvironment)
                ? Path.GetFullPath(fromEnvironment)
                : throw new DirectoryNotFoundException($"RAMPOLUX_CONTENT names '{fromEnvironment}', which is not a folder");
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("No content/ folder beside the program or above it (set RAMPOLUX_CONTENT)");
    }
}
