/*
 * Checks the real sprite files rather than made-up ones, by loading them through Assets under the
 * names the game uses. Two methods list the folder, so a new drawing or building becomes a test
 * case without a change here. The remaining tests compare sprites that take each other's place, or
 * look up the names in the monster's RIG.md. Size and pivot are what matter there, because a
 * difference in either would make the picture jump when one is exchanged for another.
 */
using System.Text.RegularExpressions;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

/// <summary>The art under content/sprites: every file loads, and sprites that replace each other line up.</summary>
public partial class ShippedSpritesTests : RenderingTest
{
    static string SpritesFolder => ContentPaths.Combine("sprites");

    /// <summary>
    /// An asset name is the path below the sprites folder without ".svg", the four characters cut
    /// off, and with forward slashes on any platform: monster/head.svg becomes monster/head.
    /// </summary>
    static string NameOf(string file) => Path.GetRelativePath(SpritesFolder, file)[..^4].Replace(Path.DirectorySeparatorChar, '/');

    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        // Directory listings have no guaranteed order; sorting keeps the test cases in a stable
        // one.
        foreach (var file in Directory.GetFiles(SpritesFolder, "*.svg", SearchOption.AllDirectories).Order())
            data.Add(NameOf(file));
        return data;
    }

    public static TheoryData<string> BuildingKinds()
    {
        var data = new TheoryData<string>();
        // The undamaged stage, ending in _0, stands for its building. Cutting those two characters
        // leaves the stem to which the stages and the rubble add their endings.
        foreach (var file in Directory.GetFiles(Path.Combine(SpritesFolder, "buildings"), "*_0.svg").Order())
            data.Add(NameOf(file)[..^2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSprites))]
    public void Every_sprite_loads_with_something_drawn_and_its_pivot_inside(string name)
    {
        var sprite = Assets.Find<Sprite>(name);

        Assert.NotNull(sprite);
        Assert.InRange(sprite.pivot.X, 0f, 1f);
        Assert.InRange(sprite.pivot.Y, 0f, 1f);
        // Texels are four bytes with alpha last, so the loop starts at 3. More than a twentieth
        // must be at least half opaque: for a 54 by 54 sprite that is more than 145 texels.
        int opaque = 0;
        for (int i = 3; i < sprite.pixels.Length; i += 4)
            if (sprite.pixels[i] >= 128) opaque++;
        // A drawing outside its view box, or one whose clip path the loader dropped, comes out (nearly) empty.
        Assert.True(opaque > sprite.width * sprite.height / 20, $"{name}: only {opaque} mostly opaque texels of {sprite.width * sprite.height}");
    }

    [Theory]
    [MemberData(nameof(BuildingKinds))]
    public void Damage_stages_of_a_building_share_its_size_and_base_and_rubble_follows(string kind)
    {
        var intact = Assets.Find<Sprite>(kind + "_0")!;
        for (int stage = 1; stage <= 3; stage++)
        {
            var damaged = Assets.Find<Sprite>($"{kind}_{stage}");
            Assert.NotNull(damaged);
            // Comparing tuples makes a failure show both sizes and pivots together.
            Assert.Equal((intact.width, intact.height, intact.pivot), (damaged.width, damaged.height, damaged.pivot));
        }
        var rubble = Assets.Find<Sprite>(kind + "_rubble");
        Assert.NotNull(rubble);
        // Rubble may have its own size, being lower, but the same pivot fraction keeps it on the
        // building's base. Its height must be below half, so under 135 for a building 270 high.
        Assert.Equal(intact.pivot, rubble.pivot);
        Assert.True(rubble.height < intact.height / 2, $"{kind}_rubble should be a low heap");
    }

    [Theory]
    [InlineData("monster/head", "monster/head_glow")]
    [InlineData("monster/jaw", "monster/jaw_glow")]
    [InlineData("level/flag_start_lowered", "level/flag_start_raised")]
    [InlineData("level/flag_middle_lowered", "level/flag_middle_raised")]
    [InlineData("level/flag_end_lowered", "level/flag_end_raised")]
    [InlineData("ui/life_handle", "ui/life_handle_danger")]
    [InlineData("ui/pause", "ui/play")]
    [InlineData("tank/armored_treads_0", "tank/armored_treads_1")]
    [InlineData("tank/armored_treads_0", "tank/armored_treads_2")]
    [InlineData("tank/armored_treads_0", "tank/armored_hull")]
    [InlineData("tank/armored_treads_0", "tank/armored_wreck")]
    [InlineData("tank/smart_treads_0", "tank/smart_treads_1")]
    [InlineData("tank/smart_treads_0", "tank/smart_treads_2")]
    [InlineData("tank/smart_treads_0", "tank/smart_hull")]
    [InlineData("tank/smart_treads_0", "tank/smart_wreck")]
    public void A_variant_swaps_in_without_moving(string plain, string variant)
    {
        var a = Assets.Find<Sprite>(plain)!;
        var b = Assets.Find<Sprite>(variant)!;

        // With equal size and pivot, one transform places both drawings alike, so layers such as
        // treads and hull stay aligned too.
        Assert.Equal((a.width, a.height, a.pivot), (b.width, b.height, b.pivot));
    }

    [Fact]
    public void Every_sprite_the_rig_names_exists()
    {
        var rig = File.ReadAllText(Path.Combine(SpritesFolder, "monster", "RIG.md"));
        var names = SpriteName().Matches(rig).Select(m => m.Groups[1].Value).Distinct().ToList();

        // Guards the loop below, which would pass without checking anything if the pattern stopped
        // matching the document.
        Assert.Contains("monster/head", names);
        foreach (var name in names)
            Assert.True(Assets.Find<Sprite>(name) is not null, $"RIG.md names {name}, which is not in content/sprites");
    }

    /// <summary>
    /// Only names between backticks count, and the group leaves the backticks out. Lower-case
    /// letters and underscores are accepted, so a name with a digit would not be picked up.
    /// </summary>
    [GeneratedRegex("`(monster/[a-z_]+)`")]
    private static partial Regex SpriteName();
}
