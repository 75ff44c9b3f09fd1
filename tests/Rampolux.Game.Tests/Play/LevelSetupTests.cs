/*
 * Checks after one frame that the sound manager's loop times match the marks of the level's music
 * clip, and that the music source holds that same clip.
 */
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Game.Tests.Play;

public class LevelSetupTests : LevelPlay
{
    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    public void The_level_music_plays_its_intro_once_and_loops_between_the_clips_seamless_marks(string level)
    {
        Open(level);
        Play(1);
        var manager = SoundManager.Instance!;
        var clip = manager.backgroundMusic!;
        // The marks are in samples; dividing by the frequency gives seconds, compared to three
        // decimals.
        Assert.Equal(clip.loopStartSample / (float)AudioClip.Frequency, manager.startLoopTime, 3);
        Assert.Equal(clip.loopEndSample / (float)AudioClip.Frequency, manager.endLoopTime, 3);
        Assert.True(manager.hasIntro);
        Assert.Same(clip, manager.musicAudioSource!.clip);
    }
}
