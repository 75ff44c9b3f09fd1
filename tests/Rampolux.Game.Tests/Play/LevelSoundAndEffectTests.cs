/*
 * Checks sounds and short-lived effects in the first level by playing it. The tests watch the
 * count of playing voices, the effect source that the base class finds by clip name, and the scene
 * roots whose names share a prefix.
 */
using Rampolux.Core;
using Rampolux.Desktop.Autopilot;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Game.Tests.Play;

public class LevelSoundAndEffectTests : LevelPlay
{
    static SceneObject[] Copies(string name) => [.. SceneManager.activeScene.Roots.Where(r => r.name.StartsWith(name) && !r.IsDestroyed)];

    [Fact]
    public void A_building_that_dies_is_heard_coming_down()
    {
        Open("level1");
        Play(10);
        // The count is taken just before the damage and read again with no frame between, so the
        // collapse sound must start inside TakeDamage.
        int voices = AudioSystem.PlayingVoices;
        HealthOf("Buildings/Office 1").TakeDamage(1000f);
        Assert.Equal(voices + 1, AudioSystem.PlayingVoices);
    }

    [Fact]
    public void The_laser_hums_while_it_fires_and_the_hum_dies_away_when_it_stops()
    {
        Open("level1");
        WalkUpTo("Buildings/Apartment 1");
        Pad.Hold(PadButton.Laser);
        PlayUntil(() => Effect("sfx/laser_loop") is not null, 2f, "the hum starts as the beam opens");
        var hum = Effect("sfx/laser_loop")!;
        Assert.True(hum.loop);
        Wait(3f);
        // After three seconds the hum must still come from the same source, not from one that
        // replaced it.
        Assert.Same(hum, Effect("sfx/laser_loop"));

        Pad.Release(PadButton.Laser);
        Wait(0.1f);   // released: the beam closes and the hum fades
        Assert.Same(hum, Effect("sfx/laser_loop"));
        Assert.True(hum.volume < 0.6f);
        PlayUntil(() => Effect("sfx/laser_loop") is null, 1f, "the hum dies away");
        Assert.Null(Effect("sfx/laser_start"));
    }

    [Fact]
    public void Dust_and_debris_go_by_themselves_once_they_are_done_even_in_view()
    {
        Open("level1");
        var apartment = HealthOf("Buildings/Apartment 1");
        WalkUpTo("Buildings/Apartment 1");
        SmashUntil(() => apartment.IsDead(), "smash the apartment until it falls");
        // Held from here on, because Copies leaves out destroyed objects and could not show later
        // that these went.
        SceneObject[] effects = [.. Copies("Collapse Dust"), .. Copies("Building Debris")];
        Assert.Single(Copies("Collapse Dust"));
        Assert.True(effects.Length >= 2, $"{effects.Length} effects");

        Wait(2f);   // the monster stands in front of the rubble all along
        // Equal pairs the name with survival: the dust must still exist, the debris must be gone.
        Assert.All(effects, e => Assert.Equal(e.name.StartsWith("Collapse Dust"), !e.IsDestroyed));   // the cloud lingers longest
        Wait(1.1f);
        Assert.All(effects, e => Assert.True(e.IsDestroyed, e.name));
    }
}
