using System.Runtime;
using System.Security.Cryptography;
using Rampolux.Platform.Data;

namespace Rampolux.Desktop;

/// <summary>
/// The code the JIT still compiles once the game is precompiled (collections of the game's own
/// types, lambdas) is met for the first time in the middle of play, and each first meeting costs
/// its frame a millisecond or more. The runtime records which methods a run compiled, in the
/// asset cache's "jit" folder, and from the next start on compiles them on a worker, ahead of the
/// frames that first call them. A rebuilt game records afresh under a name of its own; a damaged
/// record is only a start without the head start.
/// </summary>
public static class JitProfile
{
    public const string FolderName = "jit";

    /// <summary>Starts recording (and playing back what an earlier run of this build recorded); false when the folder cannot be used.</summary>
    public static bool Start(string? cacheFolder)
    {
        if (cacheFolder is null) return false;
        var folder = Path.Combine(cacheFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The profile's file: named by the build of every assembly of the game.</summary>
    public static string FileName()
    {
        Span<byte> ids = stackalloc byte[3 * 16];
        ReadOnlySpan<Type> parts = [typeof(JitProfile), typeof(Platform.Engine), typeof(Rampolux.Health)];
        for (int i = 0; i < parts.Length; i++) parts[i].Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.Slice(i * 16, 16));
        return "jit-" + Convert.ToHexString(SHA256.HashData(ids))[..16].ToLowerInvariant() + ".profile";
    }
}
