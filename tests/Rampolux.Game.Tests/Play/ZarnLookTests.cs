/*
 * Follows the colours of the level through one whole Zarn phase: before it, halfway in, fully in
 * and after it. The test fills the meter to start the phase, then polls the phase's progress to
 * stop at known points and compares sprite colours with values worked out from that progress.
 * Skylines, street, sky, monster and glows are checked separately because each follows its own
 * rule.
 */
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Rendering;

namespace Rampolux.Game.Tests.Play;

public class ZarnLookTests : LevelPlay
{
    static Color ColorOf(string path) => Find(path).GetComponent<SpriteRenderer>()!.color;

    static void AssertColor(Color expected, Color actual) =>
        Assert.True(expected.Approximately(actual, 1e-3f), $"expected {expected}, got {actual}");

    [Fact]
    public void A_full_meter_turns_the_skylines_into_silhouettes_and_tints_the_street_dark_red_under_a_red_sky_with_a_roar_and_gives_it_back()
    {
        Open("level1");
        WalkUpTo("Buildings/Apartment 1");
        Wait(1.5f); // the footsteps die away
        const string apartment = "Buildings/Apartment 1/Complete";
        Assert.True(Find(apartment).GetComponent<SpriteRenderer>()!.isVisible);
        AssertColor(Color.white, ColorOf(apartment));
        Assert.Equal(0f, ColorOf("Main Camera/Zarn Sky").a);
        var glows = Monster.GetComponentsInChildren<SpriteRenderer>().Where(r => r.name == "Zarn Glow").ToArray();
        Assert.Equal(2, glows.Length);
        Assert.All(glows, g => Assert.Equal(0f, g.color.a));
        // The glows are left out because their alpha changes with the phase, while the monster's
        // other sprites must keep the colours stored here.
        var monsterSprites = Monster.GetComponentsInChildren<SpriteRenderer>().Except(glows).ToArray();
        var monsterColors = monsterSprites.Select(r => r.color).ToArray();

        int voices = AudioSystem.PlayingVoices;
        Meter.ApplyDelta(Meter.fullMeter);
        Play(1);
        Assert.True(Meter.IsInZarnPhase());
        // An exact count works only if no other sound starts or ends in this frame, which is why
        // the footsteps were given time to fade first.
        Assert.Equal(voices + 1, AudioSystem.PlayingVoices); // the roar

        float p = 0f;
        // The lambda writes the progress into p on each poll, so p afterwards belongs to the frame
        // whose colours are compared. At p = 0.5 the apartment is midway between white and its
        // tint, and the far skyline is a grey of 0.5.
        PlayUntil(() => Meter.IsInZarnPhaseTransition(out p) && p >= 0.5f, 2f, "halfway into the phase");
        Assert.InRange(p, 0.5f, 0.6f);
        var tint = Find(apartment).GetComponent<SpriteColorTransitionHelper>()!.transitionColor;
        AssertColor(Color.Lerp(Color.white, tint, p), ColorOf(apartment));
        AssertColor(new Color(1f - p, 1f - p, 1f - p, 1f), ColorOf("Far Skyline"));

        PlayUntil(() => Meter.IsInZarnPhaseTransition(out p) && p >= 1f, 2f, "the phase is all in");
        Wait(1f); // holding
        // The far layers are silhouettes; what the monster walks on and hits keeps its drawing, dark red.
        AssertColor(Color.black, ColorOf("Near Skyline"));
        AssertColor(Color.black, ColorOf("Far Skyline"));
        AssertColor(tint, ColorOf(apartment));
        AssertColor(tint, ColorOf("Street/Tile 9"));
        AssertColor(tint, ColorOf("Props/Lamp 1"));
        // The tint comes from the scene, so its look is checked too: red at least 0.5 and more
        // than twice green and blue.
        Assert.True(tint.r > 2 * tint.g && tint.r > 2 * tint.b && tint.r >= 0.5f, $"{tint} is no readable dark red");
        AssertColor(Color.white, ColorOf("Main Camera/Zarn Sky"));
        Assert.Equal(monsterColors, monsterSprites.Select(r => r.color).ToArray()); // the monster stays itself
        Assert.All(glows, g => AssertColor(Color.white, g.color)); // with glowing eyes and mouth

        PlayUntil(() => !Meter.IsInZarnPhase(), 15f, "the phase ends");
        AssertColor(Color.white, ColorOf(apartment));
        AssertColor(Color.white, ColorOf("Street/Tile 9"));
        Assert.Equal(0f, ColorOf("Main Camera/Zarn Sky").a);
        Assert.All(glows, g => Assert.Equal(0f, g.color.a));
    }
}
