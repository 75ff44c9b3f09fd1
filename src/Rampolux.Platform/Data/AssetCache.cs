using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Rampolux.Platform.Data;

/// <summary>
/// Rasterised sprites and synthesised sounds kept on disk between runs, so a start reads them
/// instead of making them again. An entry is found by the hash of everything that shapes it (the
/// source file's bytes, the raster size, the code that makes it), so a changed file or a rebuilt
/// game misses and makes a fresh one. The folder is RAMPOLUX_CACHE, else $XDG_CACHE_HOME/rampolux,
/// else ~/.cache/rampolux. Several games and test runs share it at once: entries are written to a
/// temporary file and renamed into place, and an entry that does not read back whole is made again.
/// A folder that cannot be used means running without the cache, never a refused run.
/// </summary>
public static class AssetCache
{
    public const string FolderVariable = "RAMPOLUX_CACHE";
    const uint Magic = 0x43585052; // "RPXC"
    const int FormatVersion = 1;
    const int HashLength = 32;
    const int HeaderLength = 4 + 4 + HashLength + 4 + 8;

    /// <summary>Past this size the least recently used entries go, at the first write of a run, down to half of it.</summary>
    internal static long SizeLimitBytes { get; set; } = 1L << 30;

    static string? folder = DefaultFolder();
    static int pruned;

    /// <summary>Where entries live; null runs without the cache.</summary>
    public static string? Folder
    {
        get => folder;
        internal set
        {
            folder = value;
            pruned = 0;
        }
    }

    /// <summary>The folder the environment names, or null when it names none that could be used.</summary>
    public static string? DefaultFolder()
    {
        var named = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrEmpty(named)) return named;
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rampolux");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "rampolux");
    }

    /// <summary>
    /// The key of an entry: the kind of asset and every input that changes it. The assembly of the
    /// code that makes the asset counts too, so a rebuilt maker never reads what an older one made.
    /// </summary>
    public static Key KeyOf(string kind, Type maker, params ReadOnlySpan<byte[]> inputs)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AddPart(hash, Encoding.UTF8.GetBytes(kind));
        AddPart(hash, maker.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var input in inputs) AddPart(hash, input);
        return new Key(hash.GetHashAndReset());
    }

    // Each part goes in with its length, so ("ab", "c") and ("a", "bc") differ.
    static void AddPart(IncrementalHash hash, byte[] part)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, part.Length);
        hash.AppendData(length);
        hash.AppendData(part);
    }

    /// <summary>
    /// The entry's values and its small fixed-size description (sizes, pivot...), or null when there
    /// is no entry, it belongs to another key or it is damaged.
    /// </summary>
    public static T[]? TryRead<T>(Key key, Span<byte> description) where T : unmanaged
    {
        if (PathOf(key) is not { } path) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderLength];
            if (file.Length < HeaderLength + HashLength || file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) != HeaderLength)
                return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
                || !header.Slice(8, HashLength).SequenceEqual(key.Bytes)
                || BinaryPrimitives.ReadInt32LittleEndian(header[(8 + HashLength)..]) != description.Length)
                return null;
            long payloadBytes = BinaryPrimitives.ReadInt64LittleEndian(header[(12 + HashLength)..]);
            int size = Unsafe.SizeOf<T>();
            if (payloadBytes < 0 || payloadBytes % size != 0 || payloadBytes / size > Array.MaxLength
                || file.Length != HeaderLength + description.Length + payloadBytes + HashLength)
                return null;
            var values = new T[payloadBytes / size];
            var payload = MemoryMarshal.AsBytes(values.AsSpan());
            Span<byte> checksum = stackalloc byte[HashLength];
            file.ReadExactly(description);
            file.ReadExactly(payload);
            file.ReadExactly(checksum);
            return checksum.SequenceEqual(Checksum(description, payload)) ? values : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps an entry for later runs; a folder that cannot take it is left alone.</summary>
    public static void Write<T>(Key key, ReadOnlySpan<byte> description, ReadOnlySpan<T> values) where T : unmanaged
    {
        if (PathOf(key) is not { } path) return;
        var payload = MemoryMarshal.AsBytes(values);
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            PruneOnce();
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                Span<byte> header = stackalloc byte[HeaderLength];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
                key.Bytes.CopyTo(header[8..]);
                BinaryPrimitives.WriteInt32LittleEndian(header[(8 + HashLength)..], description.Length);
                BinaryPrimitives.WriteInt64LittleEndian(header[(12 + HashLength)..], payload.Length);
                file.Write(header);
                file.Write(description);
                file.Write(payload);
                file.Write(Checksum(description, payload));
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
        }
    }

    static byte[] Checksum(ReadOnlySpan<byte> description, ReadOnlySpan<byte> payload)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(description);
        hash.AppendData(payload);
        return hash.GetHashAndReset();
    }

    // The file name is the key alone: nothing of the content's text reaches the file system.
    static string? PathOf(Key key) => folder is null ? null : Path.Combine(folder, Convert.ToHexStringLower(key.Bytes) + ".bin");

    /// <summary>Keeps the folder under its size limit, dropping the entries used longest ago, and clears temporary files a crash left.</summary>
    static void PruneOnce()
    {
        if (folder is not { } root || Interlocked.Exchange(ref pruned, 1) == 1) return;
        var entries = new List<FileInfo>();
        long total = 0;
        foreach (var file in new DirectoryInfo(root).EnumerateFiles())
        {
            if (file.Extension == ".tmp")
            {
                if (file.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)) TryDelete(file.FullName);
                continue;
            }
            if (file.Extension != ".bin") continue;
            entries.Add(file);
            total += file.Length;
        }
        if (total <= SizeLimitBytes) return;
        entries.Sort((a, b) => a.LastAccessTimeUtc.CompareTo(b.LastAccessTimeUtc));
        foreach (var entry in entries)
        {
            if (total <= SizeLimitBytes / 2) break;
            TryDelete(entry.FullName);
            total -= entry.Length;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run may hold it or have taken it already.
        }
    }

    /// <summary>The SHA-256 of an entry's inputs.</summary>
    public readonly struct Key(byte[] bytes)
    {
        public ReadOnlySpan<byte> Bytes => bytes;
    }
}
