/*
 * Loads a scene of many sprites and a shared sound, then compares each asset with one made
 * separately from the same source. The constructor generates the drawings, the sound and the scene
 * from the Listed names, with a different size and colour per drawing so that a mix-up shows. The
 * test then checks names, shared instances, pixels and samples against Listed. Dispose restores
 * the static cache folder that the constructor cleared.
 */
using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Data;

/// <summary>A scene read while its sprites and sounds are made on every core, against one made one by one.</summary>
public sealed class ParallelLoadingTests : DataTest
{
    /// <summary>
    /// A field initialiser runs before any constructor body, so this holds the folder as it was
    /// before the constructor sets it to null.
    /// </summary>
    readonly string? runFolder = AssetCache.Folder;

    // Listed out of name order, and one drawing used twice, so that neither the names nor the
    // order in which the workers finish could pass for the scene's own order.
    static readonly string[] Listed = ["s/k", "s/c", "s/h", "s/a", "s/j", "s/c", "s/f", "s/b", "s/l", "s/e", "s/g", "s/d", "s/i"];

    public ParallelLoadingTests()
    {
        AssetCache.Folder = null;
        RenderingService.Install();
        AudioSystem.backgroundLoading = false;
        AudioSystem.Install();
        foreach (var name in Listed.Distinct())
        {
            // The last letter gives the drawing its number: a is 0 and makes 60 by 40, c is 2 and
            // makes 94 by 58. The colour uses n * 20 as two hex digits, which fits up to n = 12;
            // the last letter used, l, gives 220 or "dc".
            int n = name[^1] - 'a';
            Write($"sprites/{name}.svg", $"""
                <svg xmlns="http://www.w3.org/2000/svg" width="{60 + 17 * n}" height="{40 + 9 * n}">
                  <rect width="100%" height="100%" fill="#{n * 20:x2}40c0"/>
                  <circle cx="30" cy="20" r="{8 + n}" fill="#ffd36b" stroke="#1b1424" stroke-width="3"/>
                </svg>
                """);
        }
        Write("audio/sfx/thud.yaml", "layers:\n  - { wave: noise, length: 0.1 }\n");
        Write("scenes.yaml", "- name: street\n  file: scenes/street.yaml\n");
        // The index goes into the object name, so the drawing listed twice, s/c, appears on both
        // o1 and o5.
        var objects = Listed.Select((sprite, i) => $"""
              - name: o{i}
                components:
                  - type: SpriteRenderer
                    sprite: {sprite}
                  - type: AudioSource
                    clip: sfx/thud
                    playOnAwake: false
            """);
        Write("scenes/street.yaml", "objects:\n" + string.Join("\n", objects) + "\n");
    }

    public override void Dispose()
    {
        AssetCache.Folder = runFolder;
        base.Dispose();
    }

    [Fact]
    public void Each_object_gets_the_one_asset_of_its_name_with_the_pixels_and_samples_made_one_by_one()
    {
        SceneData.LoadBuildList();
        var scene = SceneManager.LoadNow(0);

        var renderers = scene.Roots.Select(o => o.GetComponent<SpriteRenderer>()!).ToArray();
        Assert.Equal(Listed.Select((_, i) => $"o{i}"), scene.Roots.Select(o => o.name));
        Assert.Equal(Listed, renderers.Select(r => r.sprite!.name));
        // Identity matters here: o1 and o5 must share one sprite, and it must be the one a later
        // lookup by name returns.
        Assert.All(renderers, r => Assert.Same(Assets.Find<Sprite>(r.sprite!.name), r.sprite));
        var thud = Assets.Find<AudioClip>("sfx/thud")!;
        Assert.All(scene.Roots, o => Assert.Same(thud, o.GetComponent<AudioSource>()!.clip));

        foreach (var renderer in renderers)
        {
            // Made directly from the file without a lookup through Assets, so it is a separate
            // object to compare against.
            var alone = SpriteLoader.FromFile(Path.Combine(Content, "sprites", renderer.sprite!.name + ".svg"), renderer.sprite.name);
            Assert.Equal((alone.width, alone.height, alone.pivot, alone.size), (renderer.sprite.width, renderer.sprite.height, renderer.sprite.pivot, renderer.sprite.size));
            Assert.Equal(alone.pixels, renderer.sprite.pixels);
        }
        Assert.Equal(Samples(AudioContent.Load("sfx/thud")!), Samples(thud));
    }

    /// <summary>
    /// The data is loaded before it is read, and the constructor has turned background loading off
    /// for this. The array needs room for samples times channels values.
    /// </summary>
    static float[] Samples(AudioClip clip)
    {
        clip.LoadAudioData();
        var samples = new float[clip.samples * clip.channels];
        Assert.True(clip.GetData(samples, 0));
        return samples;
    }
}
