/*
 * Checks damage, death and resurrection on a Health component, and the pause that limits how often
 * hit effects appear. The constructor builds one building whose effect factories write to the
 * shared spawned list, so a test can check the number and order of effects. Deaths are counted
 * through an event, and need a player with a meter, which AddPlayer supplies, to be reported.
 * Several tests also measure allocations on the current thread. They run the same path once before
 * measuring, so one-time costs stay out of the figure.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Common;

public class HealthTests : GameTest
{
    readonly List<string> spawned = [];
    readonly Health health;
    readonly Func<int> deaths;

    public HealthTests()
    {
        health = new SceneObject("building").AddComponent<Health>();
        // The factory runs once per spawned effect, so each run leaves one entry in the list.
        health.hitParticleEffect = ObjectTemplate.FromFactory("hit", () => { spawned.Add("hit"); return new SceneObject("hit"); });
        health.deathParticleEffect = ObjectTemplate.FromFactory("death", () => { spawned.Add("death"); return new SceneObject("death"); });
        health.onDeath = CountingEvent(out deaths);
    }

    VulkaronMeter AddPlayer()
    {
        var meter = new SceneObject("monster") { tag = "Player" }.AddComponent<VulkaronMeter>();
        // The frame lets the meter and the building start before a test reads or hits them.
        Frames(1);
        return meter;
    }

    [Fact]
    public void Only_the_first_hit_in_a_frame_spawns_an_effect_even_with_no_throttle_time()
    {
        Frames(1);
        health.TakeDamage(10, Vector2.Zero);
        // Same frame as the hit before, so it deals its 10 without an effect. Three hits leave 70,
        // with two effects.
        health.TakeDamage(10, Vector2.Zero);
        Frames(1);
        health.TakeDamage(10, Vector2.Zero);
        Assert.Equal(["hit", "hit"], spawned);
        Assert.Equal(70f, health.health);
    }

    [Fact]
    public void Hits_faster_than_the_throttle_all_deal_damage_but_spawn_one_effect()
    {
        Frames(1);
        for (int i = 0; i < 30; i++) { health.TakeDamage(1, Vector2.Zero, 0.25f); Frames(1); }
        Assert.Equal(70f, health.health);
        Assert.Equal(2, spawned.Count); // frames 0 and 15 or 16: one effect per quarter second
    }

    [Fact]
    public void Throttled_hits_again_and_again_allocate_nothing_and_keep_their_pace()
    {
        var flash = new SceneObject("flash");
        int flashes = 0;
        // Hands out one object built beforehand, so the factory adds no allocation of its own to
        // the measurement.
        health.hitParticleEffect = ObjectTemplate.FromFactory("flash", () => { flashes++; return flash; });
        // Large enough that hundreds of hits cannot kill, as a death would take a different path.
        health.fullHealth = float.MaxValue;
        Frames(1);
        void Hit(int frames)
        {
            for (int i = 0; i < frames; i++) { health.TakeDamage(1, Vector2.Zero, 0.1f); Frames(1); }
        }

        // Warms up with 60 hits, so whatever is allocated on first use exists before the count
        // starts.
        Hit(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        flashes = 0;
        Hit(600);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, flashes); // one every sixth frame: the pause ends in the routines of the frame that reaches its 0.1 s
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_hit_on_a_thing_allocates_nothing_once_it_is_built()
    {
        var flash = new SceneObject("flash");
        var hitEffect = ObjectTemplate.FromFactory("flash", () => flash);
        health.hitParticleEffect = hitEffect;
        Frames(1);
        // Pays the one-time costs on another Health, leaving only what the fresh one itself would
        // allocate.
        health.TakeDamage(1, Vector2.Zero, 0.1f);
        Frames(30);
        var fresh = new SceneObject("tank").AddComponent<Health>();
        fresh.hitParticleEffect = hitEffect;
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.TakeDamage(1, Vector2.Zero, 0.1f);
        Frames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The pause of 0.1 s is six frames and one has passed, so the hit did start it.
        Assert.False(fresh.canSpawnHitParticleEffect);
    }

    // Blows and beams of new kinds ask for pause lengths never seen before in the run.
    [Theory]
    [InlineData(0.37f)]
    [InlineData(1.5f)]
    [InlineData(0f)]
    public void A_pause_of_a_length_never_asked_for_allocates_nothing_and_ends_as_a_wait_of_that_length_would(float seconds)
    {
        var flash = new SceneObject("flash");
        health.hitParticleEffect = ObjectTemplate.FromFactory("flash", () => flash);
        health.fullHealth = float.MaxValue;
        var clock = new SceneObject("clock").AddComponent<Clock>();
        Frames(1);
        health.TakeDamage(1, Vector2.Zero, 0.1f);
        Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        health.TakeDamage(1, Vector2.Zero, seconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Started in the same frame as the hit, so both run over the same frames, but after the
        // measurement, since starting a routine may allocate.
        var wait = clock.StartRoutine(clock.Wait(seconds));
        int frames = 0;
        // The limit of 200 frames lies well above the longest case, 1.5 s or 90 frames, and ends
        // the loop if the pause does not.
        while (!health.canSpawnHitParticleEffect && frames < 200) { Frames(1); frames++; }

        Assert.Equal(0, allocated);
        Assert.True(wait.IsFinished);
        Assert.Equal(clock.endedAfterFrames, frames);
    }

    sealed class Clock : Component
    {
        /// <summary>
        /// Stays at -1 until the wait is over, a value that the frame count in the test cannot
        /// equal.
        /// </summary>
        public int endedAfterFrames = -1;

        public System.Collections.IEnumerator Wait(float seconds)
        {
            int start = Time.frameCount;
            yield return new WaitForSeconds(seconds);
            endedAfterFrames = Time.frameCount - start;
        }
    }

    [Fact]
    public void A_resurrection_during_the_pause_lets_the_next_hit_flash_and_start_a_pause_of_its_own()
    {
        Frames(1);
        health.TakeDamage(10, Vector2.Zero, 1f);
        Frames(10);
        // Comes 10 frames into a pause of 60, so the next hit could not flash unless the
        // resurrection cleared the pause.
        health.Resurrect();
        health.TakeDamage(10, Vector2.Zero, 1f);
        Assert.False(health.canSpawnHitParticleEffect);
        Frames(60); // the first pause ends here, the second goes on for a few frames more
        Assert.True(health.canSpawnHitParticleEffect);
        Assert.Equal(["hit", "hit"], spawned);
    }

    [Fact]
    public void The_killing_blow_pays_the_meter_fires_on_death_and_spawns_death_then_hit()
    {
        var meter = AddPlayer();
        float before = meter.Meter;
        // Infinite damage must still leave health at exactly 0, not at negative infinity.
        health.TakeDamage(float.PositiveInfinity);

        Assert.True(health.IsDead());
        Assert.Equal(0f, health.health);
        Assert.Equal(0f, health.GetHealthPercentage());
        Assert.Equal(before + 1f, meter.Meter);
        Assert.Equal(1, deaths());
        Assert.Equal(["death", "hit"], spawned);
        Assert.True(health.canSpawnHitParticleEffect); // no throttle on the killing blow

        // A hit on something already dead changes nothing: no further effect, no second death
        // event.
        health.TakeDamage(5);
        Assert.Equal(0f, health.health);
        Assert.Equal(2, spawned.Count);
        Assert.Equal(1, deaths());
    }

    [Fact]
    public void Without_a_player_a_death_only_marks_the_object_dead()
    {
        Frames(1);
        // Without a hit effect the list could only gain a death effect, and it stays empty because
        // a death with no player spawns none.
        health.hitParticleEffect = null;
        health.TakeDamage(1000);
        Assert.True(health.isDead);
        Assert.Equal(0, deaths());
        Assert.Empty(spawned);
    }

    [Fact]
    public void Resurrect_restores_full_health_and_the_next_death_pays_again()
    {
        var meter = AddPlayer();
        health.TakeDamage(1000);
        health.Resurrect();
        Assert.False(health.IsDead());
        Assert.Equal(100f, health.health);
        health.TakeDamage(1000);
        Assert.Equal(2, deaths());
        // Each death pays one point on top of the starting 50. Without the resurrection the second
        // blow would pay nothing and leave 51.
        Assert.Equal(52f, meter.Meter);
    }
}
