/*
 * Exercises particle effects from the outside: a test sets up a system, steps simulated frames,
 * then reads its counters or the draw items of a built frame. Sparks supplies the system and tests
 * override what they measure, often zeroing rate and speed so that a single Emit leaves one
 * motionless particle. ParticleCentres and Centre turn draw items back into world positions.
 * MainCamera has to come before Build()[0], since the built views belong to cameras. The expected
 * numbers rest on a frame of 1/60 second, so 30 frames are half a second.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class ParticleSystemTests : RenderingTest
{
    /// <summary>
    /// The defaults make the arithmetic easy: 60 particles a second is one per frame, and a
    /// one-second life lasts 60 frames. Nothing calls Play here; the system starts by itself.
    /// </summary>
    static ParticleSystem Sparks(float rate = 60f, float lifetime = 1f)
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.rateOverTime = rate;
        system.startLifetime = lifetime;
        system.startSpeed = 3f;
        system.coneAngle = 30f;
        return system;
    }

    /// <summary>
    /// Positions come from the first view's draw items, so they show what would be drawn rather
    /// than the simulation's own state. Items of other renderers are dropped by kind.
    /// </summary>
    static Vector2[] ParticleCentres()
    {
        var items = Build()[0].items.Where(i => i.kind == DrawKind.Particle).ToArray();
        return items.Select(i => i.renderer is ParticleSystem p ? Centre(i, p.sprite!) : default).ToArray();
    }

    /// <summary>
    /// The item's transform maps sprite texels to world units. Texel rows run downwards while the
    /// pivot's Y is measured from the bottom, hence 1 - pivot.Y: a 35 by 35 dot with a centred
    /// pivot gives the point (17.5, 17.5).
    /// </summary>
    static Vector2 Centre(DrawItem item, Sprite sprite) =>
        Vector2.Transform(new Vector2(sprite.width * sprite.pivot.X, sprite.height * (1f - sprite.pivot.Y)), item.transform);

    [Fact]
    public void A_new_effect_takes_over_the_particles_of_one_that_went()
    {
        const int capacity = 5000; // some 200 KB of particles
        MainCamera();
        var first = Sparks();
        first.maxParticles = capacity;
        first.Emit(10);
        SceneObject.Destroy(first.sceneObject);
        // Destruction takes effect when a frame runs, so without this step the first system would
        // still hold its particles when the second is set up.
        Frames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var next = Sparks();
        next.maxParticles = capacity;
        next.Emit(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly 20, not 30: the ten particles of the destroyed effect must not come along with
        // its storage. The 20,000 byte limit is about a tenth of what a new array of this capacity
        // would take.
        Assert.Equal(20, next.particleCount);
        Assert.True(allocated < 20_000, $"{allocated} bytes for a copy of the effect");
    }

    [Fact]
    public void Effects_going_give_their_particles_back_without_allocating_however_many_there_were()
    {
        MainCamera();
        // Systems of one size that each made their own array, as a scene's own effects do, going at once.
        List<ParticleSystem> Effects(int capacity) => Enumerable.Range(0, 9).Select(_ =>
        {
            // ToList below makes the whole batch at once. Left lazy, the query would build the
            // effects inside the measured loop and count their allocations.
            var effect = Sparks();
            effect.maxParticles = capacity;
            effect.Emit(3);
            return effect;
        }).ToList();
        long DestroyingAll(List<ParticleSystem> effects)
        {
            // A frame before the first reading lets the new effects settle, so that only the
            // destruction and the frame that carries it out are measured.
            Frames(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var effect in effects) SceneObject.Destroy(effect.sceneObject);
            Frames(1);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // This rehearsal absorbs one-time allocations. The measured batch has another capacity,
        // 313 instead of 311, so it does not match the size of the arrays just given back.
        DestroyingAll(Effects(311)); // the first destruction of anything in this test
        var second = Effects(313);
        long allocated = DestroyingAll(second);

        Assert.Equal(0, allocated);
        Assert.All(second, effect => Assert.Equal(0, effect.particleCount));
    }

    [Fact]
    public void Playing_emits_at_its_rate_and_particles_fly_within_the_cone_with_the_soft_dot()
    {
        MainCamera();
        var sparks = Sparks();
        Frames(30);

        Assert.True(sparks.isPlaying);
        // Half a second at 60 a second is 30 particles, with one either way for rounding. None has
        // died yet, as they live a full second.
        Assert.InRange(sparks.particleCount, 29, 31);
        Assert.Equal(ParticleSystem.DefaultSpriteName, sparks.sprite!.name);
        foreach (var p in ParticleCentres())
        {
            // Speed 3 times the one-second life bounds the flight at 3 units. The cone opens
            // upwards from the origin, so at height Y a particle may be at most Y times tan 30°,
            // about 0.577 Y, to the side.
            Assert.True(p.Y >= 0f && p.Y <= 3f, $"{p} left the cone's reach");
            Assert.True(MathF.Abs(p.X) <= p.Y * MathF.Tan(30f * MathF.PI / 180f) + 1e-3f, $"{p} is outside the cone");
        }
    }

    [Fact]
    public void Pause_freezes_every_particle_in_place_and_Play_resumes()
    {
        MainCamera();
        var sparks = Sparks();
        Frames(20);
        sparks.Pause();
        var frozen = ParticleCentres();
        Frames(30);

        Assert.True(sparks.isPaused);
        Assert.False(sparks.isPlaying);
        // Comparing whole arrays checks the number as well as the places: 30 running frames would
        // have added about 30 particles.
        Assert.Equal(frozen, ParticleCentres());

        sparks.Play();
        Frames(1);
        Assert.True(sparks.isPlaying);
        // Only 21 frames have been simulated out of a 60-frame life, so the first particle is
        // still alive and can be compared with its frozen place.
        Assert.NotEqual(frozen[0], ParticleCentres()[0]);
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_finish_their_lives()
    {
        MainCamera();
        var sparks = Sparks(rate: 60f, lifetime: 0.5f);
        Frames(30);
        int live = sparks.particleCount;
        sparks.Stop();

        // A life of 0.5 seconds is 30 frames. Halfway through, the older particles are gone and
        // the younger ones remain, which keeps isPlaying true although emission has ended.
        Frames(15);
        Assert.True(sparks.isPlaying, "still playing while particles are alive");
        Assert.False(sparks.isEmitting);
        Assert.InRange(sparks.particleCount, 1, live - 1);

        // That makes 31 frames since Stop, one more than the youngest particle can live.
        Frames(16);
        Assert.Equal(0, sparks.particleCount);
        Assert.True(sparks.isStopped);
        Assert.False(sparks.isPlaying);
        Assert.Empty(Build()[0].items);
    }

    [Fact]
    public void Bursts_repeat_each_cycle_and_a_one_shot_system_stops_after_its_duration()
    {
        MainCamera();
        var puff = Sparks(rate: 0f, lifetime: 0.3f);
        puff.bursts = [new ParticleBurst(0f, 12)];
        puff.duration = 0.5f;
        Frames(1);
        Assert.Equal(12, puff.particleCount);
        // A cycle is 30 frames and a life 18, so the first burst has died before the second
        // arrives. The count is therefore 12 again, not 24.
        Frames(29);
        Assert.Equal(12, puff.particleCount); // the second cycle's burst

        puff.looping = false;
        // At most 30 frames finish the running cycle and 18 more outlast its particles, so 60
        // frames are enough.
        Frames(60);
        Assert.Equal(0, puff.particleCount);
        Assert.True(puff.isStopped);
    }

    [Fact]
    public void The_material_colour_tints_every_particle_of_this_system_only()
    {
        MainCamera();
        var fire = Sparks();
        fire.startColor = new Color(1f, 0.5f, 0.5f);
        var smoke = Sparks();
        Frames(10);

        fire.renderer.material.SetColor("_Color", new Color(0.5f, 1f, 1f, 0.5f));
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.5f), fire.renderer.material.GetColor("_Color"));
        var items = Build()[0].items;
        // Start colour and material colour multiply channel by channel: (1, 0.5, 0.5, 1) times
        // (0.5, 1, 1, 0.5) is 0.5 throughout. Smoke staying white shows that the material is not
        // shared between the systems.
        Assert.All(items.Where(i => i.renderer == fire), i => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), i.color));
        Assert.All(items.Where(i => i.renderer == smoke), i => Assert.Equal(Color.white, i.color));
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_life()
    {
        MainCamera();
        var embers = Sparks(rate: 0f, lifetime: 1f);
        embers.startSpeed = 0f;
        embers.colorOverLifetimeEnd = new Color(1f, 0f, 0f, 0f);
        embers.sizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f);
        embers.Emit(1);
        Frames(30); // half its life

        var item = Assert.Single(Build()[0].items);
        Assert.Equal(1f, item.color.r, 3);
        // Halfway from white to (1, 0, 0, 0) is (1, 0.5, 0.5, 0.5). Red is the same at both ends,
        // so it can be checked more tightly.
        Assert.Equal(0.5f, item.color.g, 2);
        Assert.Equal(0.5f, item.color.a, 2);
        // The transform's scale is world units per texel, so it takes the sprite's width to turn
        // it into a particle size.
        DrawItem.Decompose(item.transform, out _, out _, out var scale);
        Assert.Equal(0.125f, scale.X * embers.sprite!.width, 2); // half the start size of 0.25
    }

    [Fact]
    public void Particles_stop_at_the_limit_and_stand_still_while_game_time_is_frozen()
    {
        MainCamera();
        var sparks = Sparks(rate: 1000f, lifetime: 5f);
        sparks.maxParticles = 40;
        Frames(10);
        // Ten frames at 1000 a second ask for about 166 particles, and the five-second life rules
        // out deaths, so the limit alone explains 40.
        Assert.Equal(40, sparks.particleCount);

        Time.timeScale = 0f;
        var frozen = ParticleCentres();
        Frames(10);
        Assert.Equal(frozen, ParticleCentres());
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        MainCamera();
        var trail = Sparks(rate: 0f, lifetime: 5f);
        trail.startSpeed = 0f;
        trail.simulationSpace = ParticleSimulationSpace.World;
        var carried = Sparks(rate: 0f, lifetime: 5f);
        carried.startSpeed = 0f;
        trail.Emit(1);
        carried.Emit(1);

        // The emitters move after emission and no frame runs before Build, so the difference comes
        // purely from how each space is turned into world positions.
        trail.transform.position = new Vector3(3f, 0f, 0f);
        carried.transform.position = new Vector3(3f, 0f, 0f);
        var items = Build()[0].items;
        AssertNear(Vector2.Zero, Centre(items.Single(i => i.renderer == trail), trail.sprite!));
        AssertNear(new Vector2(3f, 0f), Centre(items.Single(i => i.renderer == carried), carried.sprite!));
    }
    [Theory]
    [InlineData(ParticleSimulationSpace.Local)]
    [InlineData(ParticleSimulationSpace.World)]
    public void Gravity_pulls_particles_down_the_world_whatever_the_emitter_turns_to(ParticleSimulationSpace space)
    {
        MainCamera();
        var debris = Sparks(rate: 0f, lifetime: 5f);
        debris.startSpeed = 0f;
        debris.gravityModifier = 1f;
        debris.simulationSpace = space;
        debris.transform.eulerAngles = new Vector3(0f, 0f, 90f);
        debris.Emit(1);
        Frames(30);

        // Thirty steps of v += g dt, p += v dt from rest.
        float fallen = 9.81f * Frame * Frame * 30 * 31 / 2;
        // The sum 1 + 2 + ... + 30 is 465, which gives a fall of about 1.267. The textbook half g
        // t squared gives 1.226, outside the tolerance, so this also pins down the order of the
        // two updates. The emitter's 90° turn must not send the fall sideways.
        AssertNear(new Vector2(0f, -fallen), Centre(Build()[0].items[0], debris.sprite!));
    }
}
