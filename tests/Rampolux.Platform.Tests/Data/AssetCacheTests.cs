/*
 * Exercises the cache on disk that spares rasterising sprites and synthesising sounds again. An
 * entry is found by a key made from a kind, a type and the input bytes, and its file is named
 * after that key. The tests write and read entries directly, damage or age their files, or go
 * through the sprite and sound loaders and compare a result made without the cache with one made
 * with it. The folder and size limit are static settings, so each test changes them for the whole
 * process and they are put back on disposal.
 */
using System.Text;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Data;

/// <summary>Each test gets its own empty cache folder; the folder of the run comes back afterwards.</summary>
public sealed class AssetCacheTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the run's folder before
    /// the constructor replaces it.
    /// </summary>
    readonly string? runFolder = AssetCache.Folder;
    /// <summary>
    /// Only a unique name; the folder is not created here.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "rampolux-cache-test-" + Guid.NewGuid().ToString("N"));

    public AssetCacheTests()
    {
        AssetCache.Folder = folder;
        RenderingService.Install();
        // Samples reads a clip straight after asking for its data, so loading must not be left to
        // the background.
        AudioSystem.backgroundLoading = false;
        AudioSystem.Install();
    }

    public override void Dispose()
    {
        // One test lowers this static limit; here it goes back to 1 GiB.
        AssetCache.SizeLimitBytes = 1L << 30;
        AssetCache.Folder = runFolder;
        // A test that wrote nothing may have no folder to delete.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    static AssetCache.Key KeyOf(string input) => AssetCache.KeyOf("test", typeof(AssetCacheTests), Encoding.UTF8.GetBytes(input));

    /// <summary>
    /// Includes the smallest positive float, which would be lost if values were rounded on their
    /// way through the file.
    /// </summary>
    static readonly float[] Values = [0.25f, -1f, 3.5f, float.Epsilon];
    static readonly byte[] Description = [7, 8, 9];

    /// <summary>
    /// Looks at the top level only, so the drawings in the svg subfolder are not counted as
    /// entries.
    /// </summary>
    string[] Entries() => Directory.Exists(folder) ? Directory.GetFiles(folder) : [];

    public enum Damage { None, Truncated, Extended, FlippedValue, FlippedChecksum, Empty, Garbage, OtherKeysEntry, OtherDescriptionLength, OtherFormatVersion }

    /// <summary>
    /// A damaged entry must give null rather than partial values, and must not block the key: the
    /// write that follows has to replace it so that the same key reads back.
    /// </summary>
    [Theory]
    [InlineData(Damage.None, true)]
    [InlineData(Damage.Truncated, false)]
    [InlineData(Damage.Extended, false)]
    [InlineData(Damage.FlippedValue, false)]
    [InlineData(Damage.FlippedChecksum, false)]
    [InlineData(Damage.Empty, false)]
    [InlineData(Damage.Garbage, false)]
    [InlineData(Damage.OtherKeysEntry, false)]
    [InlineData(Damage.OtherDescriptionLength, false)]
    [InlineData(Damage.OtherFormatVersion, false)]
    public void An_entry_reads_back_whole_or_not_at_all_and_a_damaged_one_is_written_anew(Damage damage, bool hit)
    {
        var key = KeyOf("a");
        AssetCache.Write(key, Description, Values.AsSpan());
        string entry = Assert.Single(Entries());
        DamageEntry(entry, damage);

        // The entry stores three description bytes. Asking for two makes it a miss, though the
        // file itself is untouched.
        var description = new byte[damage == Damage.OtherDescriptionLength ? 2 : 3];
        var read = AssetCache.TryRead<float>(key, description);

        if (hit)
        {
            Assert.Equal(Values, read);
            Assert.Equal(Description, description);
        }
        else Assert.Null(read);
        AssetCache.Write(key, Description, Values.AsSpan());
        Assert.Equal(Values, AssetCache.TryRead<float>(key, new byte[3]));
    }

    static void DamageEntry(string entry, Damage damage)
    {
        var bytes = File.ReadAllBytes(entry);
        // The offsets count from the end, where the last 32 bytes are taken as the checksum. The
        // value flip lands five bytes before them, inside the 16 bytes of the four floats. The
        // garbage keeps the file's length, so the length alone cannot give it away.
        byte[] damaged = damage switch
        {
            Damage.Truncated => bytes[..^5],
            Damage.Extended => [.. bytes, 0],
            Damage.FlippedValue => Flip(bytes, bytes.Length - 32 - 5),
            Damage.FlippedChecksum => Flip(bytes, bytes.Length - 1),
            Damage.Empty => [],
            Damage.Garbage => Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 31)).ToArray(),
            Damage.OtherKeysEntry => OtherKeysEntry(),
            // Written by a build that lays entries out another way, checksum and all whole.
            Damage.OtherFormatVersion => Flip(bytes, 4),
            _ => bytes,
        };
        File.WriteAllBytes(entry, damaged);
    }

    /// <summary>
    /// Turns over a single bit in the given array and returns that same array, not a copy.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x40;
        return bytes;
    }

    // Another key's whole, sound entry under this key's file name.
    static byte[] OtherKeysEntry()
    {
        var other = KeyOf("b");
        AssetCache.Write(other, Description, Values.AsSpan());
        string path = Directory.GetFiles(AssetCache.Folder!).Single(f => f.Contains(Convert.ToHexStringLower(other.Bytes), StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(path);
        // Leaves only the first key's file in the folder, which the caller then overwrites with
        // these bytes.
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// The first two keys have the same bytes in total, "ab" against "a" and "b", so the split
    /// between inputs must count. The other two change only the kind or the type.
    /// </summary>
    [Fact]
    public void Keys_differ_with_each_input_and_entries_are_named_by_the_key_alone()
    {
        var keys = new[]
        {
            KeyOf("ab"),
            AssetCache.KeyOf("test", typeof(AssetCacheTests), Encoding.UTF8.GetBytes("a"), Encoding.UTF8.GetBytes("b")),
            AssetCache.KeyOf("other", typeof(AssetCacheTests), Encoding.UTF8.GetBytes("ab")),
            AssetCache.KeyOf("test", typeof(AssetCache), Encoding.UTF8.GetBytes("ab")),
        };
        // Hex strings compare by content, so Distinct drops a key only if its bytes repeat
        // another's.
        Assert.Equal(keys.Length, keys.Select(k => Convert.ToHexString(k.Bytes)).Distinct().Count());
        Assert.Equal(Convert.ToHexString(KeyOf("ab").Bytes), Convert.ToHexString(keys[0].Bytes));

        AssetCache.Write(KeyOf("secret text"), [], Values.AsSpan());
        // The input text must not show in the file name, only the key in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(KeyOf("secret text").Bytes) + ".bin", Path.GetFileName(Assert.Single(Entries())));
    }

    /// <summary>
    /// A named folder is used as it stands. An empty name counts as none, and a relative XDG path
    /// is passed over in favour of .cache under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/named", "/xdg", "/home/player", "/tmp/named")]
    [InlineData("", "/xdg", "/home/player", "/xdg/rampolux")]
    [InlineData(null, "relative/xdg", "/home/player", "/home/player/.cache/rampolux")]
    [InlineData(null, null, "/home/player", "/home/player/.cache/rampolux")]
    public void The_folder_is_the_one_named_else_the_users_cache_folder(string? named, string? xdg, string home, string expected)
    {
        // Environment variables belong to the whole process. Unset ones are saved as null, and
        // setting null removes them again.
        var saved = new[] { AssetCache.FolderVariable, "XDG_CACHE_HOME", "HOME" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(AssetCache.FolderVariable, named);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, AssetCache.DefaultFolder());
        }
        finally
        {
            foreach (var (variable, value) in saved) Environment.SetEnvironmentVariable(variable, value);
        }
    }

    /// <summary>
    /// A path below an ordinary file cannot become a folder. The write must then pass without an
    /// exception, the read must miss, and a sprite must still be rasterised.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_made_runs_without_the_cache()
    {
        Directory.CreateDirectory(folder);
        string aFile = Path.Combine(folder, "a-file");
        File.WriteAllText(aFile, "not a folder");
        AssetCache.Folder = Path.Combine(aFile, "cache");

        AssetCache.Write(KeyOf("a"), Description, Values.AsSpan());
        Assert.Null(AssetCache.TryRead<float>(KeyOf("a"), new byte[3]));
        var sprite = SpriteLoader.FromFile(SvgFile("red", "#ff0000"), "red");
        Assert.Equal(0xff, sprite.pixels[0]);
        Assert.Equal([aFile], Entries());
    }

    [Fact]
    public void A_full_folder_loses_its_least_recently_used_entries_and_old_leftovers_of_crashed_writes()
    {
        var now = DateTime.UtcNow;
        var keys = Enumerable.Range(0, 5).Select(i => KeyOf($"entry {i}")).ToArray();
        foreach (var key in keys) AssetCache.Write(key, Description, Values.AsSpan());
        // Measured from a real file, so the test does not depend on the entry's layout. The five
        // entries are equally long because they hold the same values and description.
        long entrySize = new FileInfo(Assert.Single(Entries(), f => f.Contains(Convert.ToHexStringLower(keys[0].Bytes), StringComparison.Ordinal))).Length;
        // Entry 2 was read most recently, entry 0 longest ago.
        int[] lastUsedDaysAgo = [9, 7, 1, 6, 5];
        // Use is judged by access time, which is set by hand because the writes happen too close
        // together to rank them.
        for (int i = 0; i < keys.Length; i++) File.SetLastAccessTimeUtc(EntryOf(keys[i]), now.AddDays(-lastUsedDaysAgo[i]));
        // Both have the ending of an unfinished write; age alone separates them, two hours against
        // just now.
        string stale = Path.Combine(folder, "stale.tmp"), fresh = Path.Combine(folder, "fresh.tmp");
        File.WriteAllText(stale, "");
        File.SetLastWriteTimeUtc(stale, now.AddHours(-2));
        File.WriteAllText(fresh, "");

        // The next run writes: the folder is over its limit, and loses the oldest down to half of it.
        AssetCache.Folder = folder;
        // Room for 4.5 entries, so the five old ones are too many. Half of that is 2.25: the
        // entries used 9, 7 and 6 days ago go, and two stay beside the new one.
        AssetCache.SizeLimitBytes = 4 * entrySize + entrySize / 2;
        AssetCache.Write(KeyOf("new"), Description, Values.AsSpan());

        bool[] kept = [.. keys.Select(k => File.Exists(EntryOf(k)))];
        Assert.Equal([false, false, true, false, true], kept);
        Assert.True(File.Exists(EntryOf(KeyOf("new"))));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));   // another run may be writing it now
    }

    string EntryOf(AssetCache.Key key) => Path.Combine(folder, Convert.ToHexStringLower(key.Bytes) + ".bin");

    /// <summary>
    /// Writing the same name again replaces the drawing, which lets a test change a file in place.
    /// The circle does not reach the corners, so the first pixel shows the given colour.
    /// </summary>
    string SvgFile(string name, string colour, string pivot = "0.5 0")
    {
        Directory.CreateDirectory(Path.Combine(folder, "svg"));
        string path = Path.Combine(folder, "svg", name + ".svg");
        File.WriteAllText(path, $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="100" height="50" data-pivot="{pivot}">
              <rect x="0" y="0" width="100" height="50" fill="{colour}"/>
              <circle cx="50" cy="25" r="20" fill="#3060c0" stroke="#000" stroke-width="4"/>
            </svg>
            """);
        return path;
    }

    [Theory]
    [InlineData("sandbox/monster", 54f)]
    [InlineData("sandbox/building", 54f)]
    [InlineData("particles/soft_dot", 54f)]
    [InlineData("sandbox/monster", 81f)]
    public void A_sprite_read_from_the_cache_is_the_one_rasterised_fresh(string name, float pixelsPerUnit)
    {
        SpriteLoader.pixelsPerUnit = pixelsPerUnit;
        // Without a folder the sprite is made fresh. The first load with a folder then fills the
        // cache, and the next one must find that entry.
        AssetCache.Folder = null;
        var fresh = SpriteLoader.Load(name)!;
        AssetCache.Folder = folder;
        SpriteLoader.Load(name);
        string entry = Assert.Single(Entries());
        var cached = SpriteLoader.Load(name)!;

        Assert.Equal(fresh.pixels, cached.pixels);
        Assert.Equal((fresh.width, fresh.height, fresh.pixelsPerUnit, fresh.pivot, fresh.size), (cached.width, cached.height, cached.pixelsPerUnit, cached.pivot, cached.size));
        Assert.Equal(name, cached.name);
        // The same single file as before: the last load added nothing.
        Assert.Equal([entry], Entries());
    }

    /// <summary>
    /// Name and path stay the same throughout, so only the content, pivot or resolution can tell
    /// the four sprites apart, and each must get its own entry.
    /// </summary>
    [Fact]
    public void A_changed_drawing_pivot_or_resolution_is_rasterised_anew()
    {
        var red = SpriteLoader.FromFile(SvgFile("box", "#ff0000"), "box");
        var blue = SpriteLoader.FromFile(SvgFile("box", "#0000ff"), "box");
        var pivoted = SpriteLoader.FromFile(SvgFile("box", "#0000ff", "0 1"), "box");
        SpriteLoader.pixelsPerUnit = 108f;
        var sharper = SpriteLoader.FromFile(SvgFile("box", "#0000ff", "0 1"), "box");

        // Bytes 0 and 2 are red and blue of the first pixel.
        Assert.Equal((0xff, 0x00), (red.pixels[0], red.pixels[2]));
        Assert.Equal((0x00, 0xff), (blue.pixels[0], blue.pixels[2]));
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), pivoted.pivot);
        Assert.Equal((2 * pivoted.width, 2 * pivoted.height), (sharper.width, sharper.height));
        Assert.Equal(4, Entries().Length);
    }

    const string Blip = """
        duration: 0.2
        layers:
          - wave: square
            pitch: 440
            envelope: { attack: 0.01, decay: 0.1, sustain: 0.3, release: 0.05 }
          - wave: noise
            envelope: { attack: 0.001, decay: 0.05, sustain: 0, release: 0.02 }
        """;

    /// <summary>
    /// The buffer holds every channel's samples, so its length is samples times channels. The data
    /// has to be loaded before it is read.
    /// </summary>
    static float[] Samples(string name, string text)
    {
        var clip = AudioContent.FromText(name, text, "audio/" + name + ".yaml");
        clip.LoadAudioData();
        var samples = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(samples, 0));
        return samples;
    }

    [Fact]
    public void Sounds_read_from_the_cache_are_the_ones_synthesised_fresh_and_a_changed_file_is_made_anew()
    {
        AssetCache.Folder = null;
        var fresh = Samples("sfx/blip", Blip);
        AssetCache.Folder = folder;
        Samples("sfx/blip", Blip);
        Assert.Single(Entries());

        // The second request for the same name and text must match the fresh samples and leave the
        // folder at one entry.
        Assert.Equal(fresh, Samples("sfx/blip", Blip));
        Assert.Single(Entries());
        // The name seeds the noise, so another name is another sound.
        Assert.NotEqual(fresh, Samples("sfx/blop", Blip));
        Assert.NotEqual(fresh, Samples("sfx/blip", Blip.Replace("pitch: 440", "pitch: 660", StringComparison.Ordinal)));
        // One entry each for blip, blop and the blip with the changed pitch.
        Assert.Equal(3, Entries().Length);
    }
}
