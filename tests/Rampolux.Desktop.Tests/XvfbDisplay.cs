using System.Diagnostics;

namespace Rampolux.Desktop.Tests;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY, or a virtual one (Xvfb) started for the
/// tests when there is none and stopped after them.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    Process? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        if (!WindowFactAttribute.XvfbInstalled) return;

        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd lets the server pick a free display number and tell it, so parallel runs never collide.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not report its display within 20 s");
        Display = ":" + number.Result.Trim();
    }

    /// <summary>The display name for the host's DISPLAY, or null when there is none to be had.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (server is null) return;
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}

/// <summary>A test that needs a window: skipped, saying why, when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static bool XvfbInstalled { get; } = OnPath("Xvfb");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? NoDisplay { get; } =
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !XvfbInstalled
            ? "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)"
            : null;

    public WindowFactAttribute() => Skip = NoDisplay;

    static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}

/// <summary>A table of window cases: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoDisplay;
}
