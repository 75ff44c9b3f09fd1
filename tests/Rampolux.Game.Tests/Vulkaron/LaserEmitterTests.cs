/*
 * Checks the monster's laser: where the beam ends, its colour, tail, hit effect and pulsing width,
 * and the damage it does over time. Apart from the scene-loading test, the tests call Firing,
 * which switches a configured laser on and returns a Laser record, then place any boxes with
 * Target or WallAhead, run frames and read the record or a box's Health. Boxes come after Firing
 * because they are placed from the beam's own origin and direction. Damage ticks run on a clock
 * that starts when the laser comes on, at 60 frames a second, so the frames run before and after a
 * box appears decide how many ticks it takes.
 */
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

namespace Rampolux.Game.Tests.Vulkaron;

public class LaserEmitterTests : MonsterTest
{
    const float Near = 0.1f; // the swept box touches a face anywhere along its 0.1 height

    public LaserEmitterTests()
    {
        Ground(-50f, 50f);
        MainCamera(new Vector2(0f, 2f), size: 12f);
    }

    sealed record Laser(Monster monster, LaserEmitter emitter, LineRenderer line, Transform tail)
    {
        public Vector2 Origin => new(emitter.transform.position.X, emitter.transform.position.Y);
        public Vector2 Start => Flat(line.GetPosition(0));
        public Vector2 End => Flat(line.GetPosition(1));
        public Vector2 Forward => Drawn(emitter.transform);

        /// <summary>
        /// The effect hangs under the monster, not under the laser, so it can still be found while
        /// the laser is switched off. The template names its object Laser Hit, but the emitter's
        /// copy goes by this other name.
        /// </summary>
        public ParticleSystem Particles =>
            monster.transform.Find("Laser Particle Emitter")!.sceneObject.GetComponent<ParticleSystem>()!;

        public Vector2 ParticlesAt => Flat(Particles.transform.position);

        static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }

    /// <summary>The monster facing the given way with its laser switched on.</summary>
    static Laser Firing(bool facingLeft, Action<LaserEmitter>? configure = null, int framesAfter = 1)
    {
        var monster = BuildMonster();
        if (facingLeft) Tap("leftArrow");
        // The default controller starts in a 0.1 second state that locks the head, about six
        // frames; ten frames bring the monster to Idle first.
        Frames(10);

        // The laser's object is still inactive here, so the emitter has its layers, effect and
        // tail before it is first enabled. Switched on any earlier, it would start without them.
        var line = monster.laser.AddComponent<LineRenderer>();
        var emitter = monster.laser.AddComponent<LaserEmitter>();
        // The ground and the monster are on other layers, so neither can end the beam.
        emitter.layerMask = LayerMask.FromNames("Target");
        emitter.hitParticleEffectTemplate = ObjectTemplate.FromFactory("laser hit", () =>
        {
            var effect = new SceneObject("Laser Hit");
            effect.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            // Off by default, so particles found playing were started by the emitter.
            effect.AddComponent<ParticleSystem>().playOnAwake = false;
            return effect;
        });
        var tail = monster.laser.CreateChild("Tail");
        tail.transform.localScale = new Vector3(2f, 1f, 1f);
        emitter.laserTail = tail.transform;
        configure?.Invoke(emitter);

        monster.laser.SetActive(true);
        Frames(framesAfter);
        return new Laser(monster, emitter, line, tail.transform);
    }

    /// <summary>A visible box on the laser's layers, centred at the given point; with Health 100 unless asked.</summary>
    static SceneObject Target(Vector2 centre, Vector2 size, bool health = true, bool visible = true, bool trigger = false)
    {
        var obj = new SceneObject("Target") { layer = TargetLayer };
        obj.transform.position = new Vector3(centre, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        // Ten pixels a unit make the picture match the box. The minimum of one pixel matters for
        // thin targets: a height of 0.04 gives 0.4, which the cast cuts to 0.
        int width = Math.Max(1, (int)(size.X * 10)), height = Math.Max(1, (int)(size.Y * 10));
        var sprite = new Sprite("block", width, height, 10f, new Vector2(0.5f, 0.5f), new byte[width * height * 4]);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.enabled = visible;
        if (health) obj.AddComponent<Health>();
        return obj;
    }

    /// <summary>A wall whose near face lies the given distance ahead of the laser.</summary>
    static SceneObject WallAhead(Laser laser, float distance, bool health = true, bool visible = true, bool trigger = false) =>
        Target(laser.Origin + laser.Forward * (distance + 0.5f), new Vector2(1f, 6f), health, visible, trigger);

    static float HealthOf(SceneObject obj) => obj.GetComponent<Health>()!.health;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_nothing_in_range_the_beam_runs_its_full_length_white_the_way_the_head_is_drawn_pointing(bool facingLeft)
    {
        var laser = Firing(facingLeft);
        Frames(1);
        // Guards the left case: a monster that failed to turn would still pass the checks below,
        // which are relative to Forward.
        Assert.Equal(facingLeft ? -1f : 1f, MathF.Sign(laser.Forward.X));
        AssertNear(Drawn(laser.monster.head.transform), laser.Forward);

        AssertNear(laser.Origin, laser.Start);
        AssertNear(laser.Origin + laser.Forward * 100f, laser.End);
        Assert.True(laser.line.enabled);
        Assert.Equal(Color.white, laser.line.startColor);
        Assert.Equal(Color.white, laser.line.endColor);
        Assert.False(laser.tail.sceneObject.activeSelf);
        AssertNear(laser.End, laser.ParticlesAt);
        Assert.True(laser.Particles.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_target_ten_units_ahead_ends_the_beam_a_margin_short_turns_it_red_and_shows_the_tail(bool facingLeft)
    {
        var laser = Firing(facingLeft);
        WallAhead(laser, 10f);
        Frames(2);

        // The beam ends one unit short of the hit: the near face is at 10, so the end is at 9.
        Vector2 end = laser.Origin + laser.Forward * 9f;
        AssertNear(end, laser.End, Near);
        Assert.Equal(Color.red, laser.line.startColor);
        Assert.Equal(Color.red, laser.line.endColor);
        Assert.True(laser.tail.sceneObject.activeSelf);
        AssertNear(laser.End, new Vector2(laser.tail.position.X, laser.tail.position.Y));
        AssertNear(laser.Forward, Drawn(laser.tail), Near); // the tail's art points along the beam
        AssertNear(laser.End, laser.ParticlesAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_on_the_hit_effect_starts_at_the_far_end_the_way_the_head_is_drawn_pointing(bool facingLeft)
    {
        // No frame runs after switching on, so the activation itself must place and start the
        // effect.
        var laser = Firing(facingLeft, framesAfter: 0);
        Assert.Equal(facingLeft ? -1f : 1f, MathF.Sign(laser.Forward.X));
        AssertNear(laser.Origin + laser.Forward * laser.emitter.maxDistance, laser.ParticlesAt);
        Assert.True(laser.Particles.isPlaying);
    }

    public static TheoryData<bool, float, bool> ThinTargets => new()
    {
        // facing left, the target's height over the beam, burnt: the swept box lies on the side
        // of the beam that the head's top faces, above it facing right and below it facing left
        { false, 0.05f, true },
        { false, -0.05f, false },
        { true, 0.05f, false },
        { true, -0.05f, true },
    };

    [Theory, MemberData(nameof(ThinTargets))]
    public void The_swept_box_lies_beside_the_beam_on_the_side_the_facing_gives(bool facingLeft, float over, bool burnt)
    {
        var laser = Firing(facingLeft);
        // A height of 0.04 centred 0.05 off the beam covers 0.03 to 0.07 on one side of it. That
        // meets a swept box 0.1 high on the same side and misses one on the other.
        Target(laser.Origin + laser.Forward * 6f + new Vector2(0f, over), new Vector2(1f, 0.04f));
        Frames(2);
        Assert.Equal(burnt ? Color.red : Color.white, laser.line.startColor);
    }

    public static TheoryData<bool, float, float> MousePoints => new()
    {
        // facing left, the pointer's offset from the laser: ahead, behind (the head turns upside down), above
        { false, 6f, 1f },
        { false, -6f, 1f },
        { true, -6f, 1f },
        { true, 6f, 1f },
        { false, 2f, 6f },
    };

    [Theory, MemberData(nameof(MousePoints))]
    public void Aimed_with_the_mouse_the_beam_burns_what_the_pointer_is_on(bool facingLeft, float dx, float dy)
    {
        var camera = Camera.main!;
        camera.sceneObject.AddComponent<Rampolux.Core.OffsetCamera>();
        var laser = Firing(facingLeft);
        // With instant rotation the head needs no turning time, so three frames are enough even
        // for a pointer behind the monster.
        laser.monster.head.moveMode = VulkaronHead.MoveMode.FollowMouse;
        laser.monster.head.instantRotation = true;
        Vector2 pointer = laser.Origin + new Vector2(dx, dy);
        var target = Target(pointer, new Vector2(1.5f, 1.5f));
        InputSystem.SetMousePosition(Camera.PointerFromScreenPoint(camera.WorldToScreenPoint(new Vector3(pointer, 0f))));
        Frames(3);

        Assert.Equal(Color.red, laser.line.startColor);
        // A cosine above 0.99 keeps the beam within about 8 degrees of the line to the pointer.
        Assert.True(Vector2.Dot(Vector2.Normalize(laser.End - laser.Start), Vector2.Normalize(pointer - laser.Origin)) > 0.99f);
        float before = HealthOf(target);
        // Seventy frames are more than a second, so at least one damage tick falls in them
        // wherever the clock stands.
        Frames(70);
        Assert.True(HealthOf(target) < before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_beam_hides_the_tail(bool facingLeft)
    {
        var laser = Firing(facingLeft);
        WallAhead(laser, 5.5f); // the beam ends 4.5 units out
        Frames(2);
        // Red shows that the beam did hit, so the tail is hidden for the beam's length alone: 4.5
        // units here, against 9 in the test that shows it.
        Assert.Equal(Color.red, laser.line.startColor);
        Assert.False(laser.tail.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_closer_than_the_margin_hides_the_beam_but_still_burns_the_target(bool facingLeft)
    {
        var laser = Firing(facingLeft);
        // The one-unit margin puts the end at 0.6 - 1 = -0.4, behind the emitter. The line is then
        // hidden, but the damage goes by the hit itself.
        var wall = WallAhead(laser, 0.6f);
        Frames(2);
        Assert.False(laser.line.enabled);
        Assert.True(Vector2.Dot(laser.ParticlesAt - laser.Origin, laser.Forward) < 0f, "the beam's end lies behind the emitter");

        Frames(60);
        // The laser has run 63 frames: the tick at switch-on came before the wall existed, and the
        // one at frame 60 took one point.
        Assert.Equal(99f, HealthOf(wall));
    }

    [Fact]
    public void A_thing_without_health_stops_the_beam_in_the_default_colour_and_takes_nothing()
    {
        var laser = Firing(facingLeft: false, e => e.defaultColor = new Color(0f, 1f, 1f));
        WallAhead(laser, 10f, health: false);
        Frames(2);
        AssertNear(laser.Origin + laser.Forward * 9f, laser.End, Near);
        Assert.Equal(new Color(0f, 1f, 1f), laser.line.startColor);
    }

    [Fact]
    public void An_unseen_first_hit_gives_a_full_beam_that_hits_nothing_even_with_a_target_behind_it()
    {
        var laser = Firing(facingLeft: false);
        // The cast stops at this nearer wall although it is not drawn, and the beam then counts as
        // a miss. The wall behind it is not looked for.
        WallAhead(laser, 4f, visible: false);
        var behind = WallAhead(laser, 10f);
        Frames(70);
        AssertNear(laser.Origin + laser.Forward * 100f, laser.End);
        Assert.Equal(Color.white, laser.line.startColor);
        Assert.Equal(100f, HealthOf(behind));
    }

    [Fact]
    public void A_trigger_on_the_lasers_layers_stops_the_beam_and_burns_even_when_casts_skip_triggers()
    {
        // The test has a point only while ordinary casts skip triggers, so that setting is checked
        // first.
        Assert.False(Physics2D.queriesHitTriggers);
        var laser = Firing(facingLeft: false);
        var person = WallAhead(laser, 4f, trigger: true);
        var behind = WallAhead(laser, 10f);
        Frames(62);
        AssertNear(laser.Origin + laser.Forward * 3f, laser.End, Near);
        Assert.Equal(Color.red, laser.line.startColor);
        Assert.Equal(99f, HealthOf(person));
        Assert.Equal(100f, HealthOf(behind));
    }

    /// <summary>
    /// The rows separate the two conditions: a multiplier of 2 changes nothing outside the phase
    /// and doubles the damage inside it, and a multiplier of 1 leaves it as it was.
    /// </summary>
    public static TheoryData<bool, float, float> DamageCases => new()
    {
        // in the Zarn phase, multiplier, damage per tick
        { false, 2f, 1f },
        { true, 2f, 2f },
        { true, 1f, 1f },
    };

    [Theory, MemberData(nameof(DamageCases))]
    public void Damage_ticks_once_a_second_and_the_Zarn_phase_multiplies_it(bool zarn, float multiplier, float perTick)
    {
        var laser = Firing(facingLeft: false, e => e.zarnDamageMultiplier = multiplier);
        if (zarn)
        {
            laser.monster.meter.ApplyDelta(1000f);
            Frames(1);
            Assert.True(laser.monster.meter.IsInZarnPhase());
        }
        var wall = WallAhead(laser, 10f);
        Frames(2); // the beam finds it; the first tick ran when the laser came on, with no target

        var healths = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Each reading falls a few frames after a tick. Outside the phase they are at frames
            // 63, 123, 183 and 243, after ticks at 60, 120, 180 and 240. At 2 a tick the healths
            // are 98, 96, 94 and 92.
            Frames(60);
            healths.Add(HealthOf(wall));
        }
        // Ticks fall once a second after the laser came on, whatever the frame rate.
        Assert.Equal([100f - perTick, 100f - 2 * perTick, 100f - 3 * perTick, 100f - 4 * perTick], healths);
    }

    [Fact]
    public void Switching_the_laser_off_collapses_the_beam_stops_the_particles_and_the_burning()
    {
        var laser = Firing(facingLeft: false);
        var wall = WallAhead(laser, 10f);
        Frames(70);
        float burnt = HealthOf(wall);
        Assert.True(burnt < 100f);

        laser.monster.laser.SetActive(false);
        // No frame has run since the laser went off, so the deactivation itself must collapse the
        // beam. The line stays enabled but has no length.
        AssertNear(laser.Origin, laser.Start);
        AssertNear(laser.Origin, laser.End);
        Assert.True(laser.line.enabled);
        Assert.False(laser.Particles.isEmitting);
        Frames(180);
        Assert.Equal(burnt, HealthOf(wall));

        // On again: the first tick is at once, on the target last seen.
        laser.monster.laser.SetActive(true);
        Assert.Equal(burnt - 1f, HealthOf(wall));
        Assert.True(laser.Particles.isPlaying);
    }

    [Fact]
    public void The_beam_width_pulses_between_its_bounds()
    {
        var laser = Firing(facingLeft: false);
        float low = float.MaxValue, high = float.MinValue;
        // Two seconds let the pulse come within 0.005 of both bounds; the 1e-5 allows for rounding
        // just past them.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            low = MathF.Min(low, laser.line.widthMultiplier);
            high = MathF.Max(high, laser.line.widthMultiplier);
        }
        Assert.InRange(low, 0.9f - 1e-5f, 0.905f);
        Assert.InRange(high, 1.095f, 1.1f + 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aimed_up_to_the_cone_the_beam_leaves_the_head_at_the_cone_angle_and_burns_what_is_up_there(bool facingLeft)
    {
        var laser = Firing(facingLeft);
        // Thirty degrees a second for 120 frames would turn the head 60 degrees, so the cone has
        // to stop it at 45. One frame turns half a degree, which is the overshoot allowed below.
        laser.monster.head.rotationSpeed = 30f;
        Press("upArrow");
        Frames(120);
        Release("upArrow");
        Frames(1);

        float angle = laser.monster.head.transform.localEulerAngles.Z;
        Assert.InRange(angle, 45f, 45.5f);
        float forward = facingLeft ? -1f : 1f;
        // The local angle is positive upwards for both facings, so only x changes sign: 45 degrees
        // gives about (0.71, 0.71) facing right and (-0.71, 0.71) facing left.
        var expected = new Vector2(forward * MathF.Cos(angle * Rotation.Deg2Rad), MathF.Sin(angle * Rotation.Deg2Rad));
        AssertNear(expected, laser.Forward);
        AssertNear(laser.Origin + expected * 100f, laser.End);

        var high = Target(laser.Origin + expected * 12f, new Vector2(3f, 3f));
        // The target appears 122 frames after switch-on, just past the tick at 120, so by frame
        // 184 only the tick at 180 has burnt it.
        Frames(62);
        Assert.Equal(Color.red, laser.line.startColor);
        Assert.True(Vector2.Distance(laser.Origin, laser.End) < 12f);
        Assert.Equal(99f, HealthOf(high));
    }

    [Fact]
    public void The_laser_button_switches_the_laser_on_through_the_animation_and_letting_go_switches_it_off()
    {
        var laser = Firing(facingLeft: false);
        laser.monster.laser.SetActive(false);
        Press("c");
        // The press must pass through the animator's laser parameter into the Laser state, whose
        // first key switches the object on.
        Frames(3);
        Assert.True(laser.monster.laser.activeSelf);
        AssertNear(laser.Origin + laser.Forward * 100f, laser.End);

        Release("c");
        Frames(3);
        Assert.False(laser.monster.laser.activeSelf);
        AssertNear(laser.Origin, laser.End);
    }

    [Fact]
    public void The_hit_effect_is_made_once_under_the_monster_with_its_own_scale()
    {
        var laser = Firing(facingLeft: true);
        var effect = laser.monster.transform.Find("Laser Particle Emitter");
        Assert.NotNull(effect);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), effect.localScale);
        // Switching on again must reuse the effect, not add a second one.
        laser.monster.laser.SetActive(false);
        laser.monster.laser.SetActive(true);
        Assert.Single(laser.monster.obj.GetComponentsInChildren<ParticleSystem>());
    }

    // The monster's laser waits switched off from the level's start until it first fires.
    [Fact]
    public void A_laser_off_as_its_scene_loads_has_its_cast_made_before_play()
    {
        LaserEmitter emitter = null!;
        SceneManager.SetBuildList([new SceneEntry("street", _ =>
        {
            Target(new Vector2(6f, 1f), new Vector2(1f, 2f));
            var laser = new SceneObject("Laser");
            laser.transform.position = new Vector3(0f, 1f, 0f);
            laser.AddComponent<LineRenderer>();
            emitter = laser.AddComponent<LaserEmitter>();
            emitter.layerMask = LayerMask.FromNames("Target");
            emitter.boxCastSize = new Vector2(1.7f, 0.13f); // a size no other cast has
            // Switched off before the build function returns, so the cast has to be readied
            // without waiting for the laser to fire.
            laser.SetActive(false);
        })]);
        SceneManager.LoadNow(0);
        Frames(2);

        // Anything allocated on this thread between the two readings counts, so keep other work
        // out. Zero shows that this box size was ready beforehand.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var hit = Physics2D.BoxCast(new Vector2(0f, 1f), emitter.boxCastSize, 0f, Vector2.UnitX, 20f, emitter.layerMask, seeTriggers: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the measured cast did real work: the near face is at x 5.5, within its 20
        // units.
        Assert.True(hit, "the target ahead is hit");
    }
}
