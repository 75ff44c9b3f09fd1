namespace Rampolux.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The game's log. Keeps the most recent entries so tests and the stats can read them back.</summary>
public static class Log
{
    const int Kept = 2000;
    static readonly Queue<LogEntry> entries = new();

    public static int Warnings { get; private set; }
    public static int Errors { get; private set; }
    public static int Exceptions { get; private set; }

    /// <summary>Where lines go besides the kept entries (the host prints them).</summary>
    public static Action<LogEntry>? Sink { get; set; }

    public static IReadOnlyCollection<LogEntry> Entries => entries;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string objectName) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name} in '{objectName}': {exception.Message}\n{exception.StackTrace}");

    public static bool Contains(string text, LogLevel? level = null) =>
        entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public static void Clear()
    {
        entries.Clear();
        Warnings = Errors = Exceptions = 0;
    }

    // Content made ahead of a scene on other threads may report too.
    static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.frameCount);
        lock (entries)
        {
            if (level == LogLevel.Warning) Warnings++;
            else if (level == LogLevel.Error) Errors++;
            else if (level == LogLevel.Exception) Exceptions++;
            if (entries.Count == Kept) entries.Dequeue();
            entries.Enqueue(entry);
            Sink?.Invoke(entry);
        }
    }
}
