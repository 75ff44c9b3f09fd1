using System.Collections.Concurrent;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Data;

public class PrefetchTests : EngineTest
{
    [Fact]
    public void What_a_level_names_through_its_templates_and_animators_is_made_ahead_and_nothing_of_other_scenes()
    {
        var sprites = new ConcurrentDictionary<string, bool>();
        var clips = new ConcurrentDictionary<string, bool>();
        Assets.AddProvider(name => { sprites[name] = true; return SpriteLoader.Load(name); });
        Assets.AddProvider(name => { clips[name] = true; return AudioContent.Load(name); });

        AssetPrefetch.ForScene("scenes/level1.yaml");

        Assert.Contains("monster/body", sprites.Keys);   // the level → the monster's template
        Assert.Contains("sfx/laser_loop", clips.Keys);   // → its animator's states
        Assert.DoesNotContain("screens/studio_mark", sprites.Keys);   // the splash screen's
        // The music is made on a worker while the scene is read; its first play takes it over.
        var music = Assets.Find<AudioClip>("music/level1")!;
        Assert.NotEqual(AudioDataLoadState.Unloaded, music.loadState);
        AudioSystem.backgroundLoading = false;
        Assert.True(music.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, music.loadState);
        Assert.All(sprites.Keys, name => Assert.NotNull(Assets.Find<Sprite>(name)));
    }
}
