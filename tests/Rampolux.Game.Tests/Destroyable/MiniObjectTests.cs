/*
 * Exercises the small things of the street: crowds, walkers, crushable objects, random car looks,
 * thrown wrecks and sleeping far from the view. The static helpers build a scene object and set
 * its component's fields before any frame runs, because the components act on those values once
 * frames are played. Tests then step time with Frames and read positions, sprites, counters or the
 * log. Random behaviour is checked through many copies and wide statistical bounds rather than
 * exact values. The last class runs the same sleeping and crushing rules on the game's own
 * templates.
 */
using System.Numerics;
using Rampolux.Destroyable;
using Rampolux.Destroyable.MiniObject;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Data;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using static Rampolux.Game.Tests.Fixtures;

namespace Rampolux.Game.Tests.Destroyable;

public class CrowdSpawnerTests : GameTest
{
    /// <summary>A spawner at (50, 1); its crowd member stands still, or walks with an activation on a child that would hold its walk back.</summary>
    static CrowdSpawner Spawner(int number, float radius, bool withActivation = true)
    {
        var template = ObjectTemplate.FromFactory("person", () =>
        {
            var person = new SceneObject("person");
            // Without a movement the person stays exactly where it was spawned, so the spread test
            // can measure the spawner alone.
            if (!withActivation) return person;
            var movement = person.AddComponent<MiniObjectMovement>();
            movement.movementType = MiniObjectMovement.Type.Right;
            person.CreateChild("Nerves").AddComponent<ActivateNearVulkaron>().scriptComponent = movement;
            return person;
        });
        var spawner = new SceneObject("Crowd").AddComponent<CrowdSpawner>();
        spawner.transform.position = new Vector3(50f, 1f, 0f);
        spawner.crowdTemplate = template;
        spawner.crowdNumber = number;
        spawner.rangeRadius = radius;
        return spawner;
    }

    /// <summary>
    /// Copies the children as they are now, so call it after the frame in which the spawner has
    /// done its work; earlier it would be empty.
    /// </summary>
    static Transform[] Crowd(CrowdSpawner spawner) => [.. spawner.transform.Children];

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(300, 0f)]
    [InlineData(300, 3f)]
    public void The_crowd_is_spread_evenly_along_the_street_through_the_spawner(int number, float radius)
    {
        var spawner = Spawner(number, radius, withActivation: false);
        Frames(1);
        var crowd = Crowd(spawner);
        Assert.Equal(number, crowd.Length);
        Assert.All(crowd, c => Assert.Equal(1f, c.position.Y));
        // The small tolerance absorbs float rounding at positions around 50.
        Assert.All(crowd, c => Assert.InRange(c.position.X, 50f - radius - 1e-4f, 50f + radius + 1e-4f));
        Assert.All(crowd, c => Assert.Equal(Quaternion.Identity, c.rotation));
        // Small crowds are too few for statistics, and a radius of 0 puts everyone on one point.
        if (number < 100 || radius == 0f) return;
        float[] xs = [.. crowd.Select(c => c.position.X - 50f)];
        // For a uniform spread over ±3 the standard deviation is about 1.73, so the mean of 300
        // varies by about 0.1. The bound of 0.4 is four times that, which makes a chance failure
        // very rare.
        Assert.InRange(xs.Average(), -0.4f, 0.4f);
        // Uniform: about a quarter of the crowd in each quarter of the stretch.
        for (int q = 0; q < 4; q++)
        {
            // With radius 3 the quarters start at -3, -1.5, 0 and 1.5. Each expects 75 of 300 with
            // a standard deviation of 7.5, so 45 to 105 again leaves four deviations either way.
            float from = -radius + q * radius / 2f;
            int inQuarter = xs.Count(x => x >= from && x < from + radius / 2f);
            Assert.InRange(inQuarter, 45, 105);
        }
    }

    [Fact]
    public void Each_copy_is_a_child_of_the_spawner_whose_activation_never_starts_watching_the_monster()
    {
        // A monster with a movement stands 50 units away, so the activations have something to
        // watch and the disabled state below is not just the result of an empty scene.
        var monster = Monster(new Vector2(0f, 0f));
        monster.sceneObject.AddComponent<Rampolux.Vulkaron.VulkaronMovement>();
        var spawner = Spawner(5, 2f);
        Frames(2);
        var crowd = Crowd(spawner);
        Assert.Equal(5, crowd.Length);
        foreach (var person in crowd)
        {
            Assert.Same(spawner.transform, person.parent);
            Assert.False(person.Find("Nerves")!.sceneObject.GetComponent<ActivateNearVulkaron>()!.enabled);
            // Its movement was never held back: the crowd walks from the start.
            Assert.True(person.sceneObject.GetComponent<MiniObjectMovement>()!.enabled);
        }
        // Read after the first two frames, so the comparison covers walking only and not the
        // placing of the crowd.
        float[] before = [.. crowd.Select(c => c.position.X)];
        Frames(30);
        Assert.All(crowd.Zip(before), p => Assert.True(p.First.position.X > p.Second));
        Assert.All(crowd, c => Assert.True(c.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void A_spawner_without_a_template_warns_and_spawns_nothing()
    {
        var spawner = Spawner(4, 1f);
        // Clearing the template here still counts because the spawner reads it only once a frame
        // runs.
        spawner.crowdTemplate = null;
        Frames(1);
        Assert.Empty(Crowd(spawner));
        // The searched text is the name of the spawner's object, so the warning has to tell which
        // spawner is incomplete.
        Assert.True(Log.Contains("Crowd", LogLevel.Warning));
    }
}

public class MiniObjectMovementTests : GameTest
{
    /// <summary>
    /// Type and speed are set after the component is added, so callers can still change the object,
    /// its sounds or its parent before the first frame.
    /// </summary>
    static MiniObjectMovement Mover(MiniObjectMovement.Type type, Vector3 scale, float speed = 1f)
    {
        var movement = new SceneObject("walker").AddComponent<MiniObjectMovement>();
        movement.transform.localScale = scale;
        movement.movementType = type;
        movement.moveSpeed = speed;
        return movement;
    }

    /// <summary>
    /// A negative x scale faces right and a positive one left. Each direction is tried from both
    /// facings: one start has to flip, the other must stay, which catches a blind negation. The z
    /// scale ends at 0 in every case.
    /// </summary>
    public static TheoryData<MiniObjectMovement.Type, Vector3, Vector3, float> Facings => new()
    {
        // type, scale before, scale after the first moving frame, x moved per frame at speed 1
        { MiniObjectMovement.Type.Right, new Vector3(2f, 2f, 1f), new Vector3(-2f, 2f, 0f), Frame },
        { MiniObjectMovement.Type.Right, new Vector3(-2f, 2f, 1f), new Vector3(-2f, 2f, 0f), Frame },
        { MiniObjectMovement.Type.Left, new Vector3(-2f, 2f, 1f), new Vector3(2f, 2f, 0f), -Frame },
        { MiniObjectMovement.Type.Left, new Vector3(2f, 2f, 1f), new Vector3(2f, 2f, 0f), -Frame },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Walkers_go_their_way_facing_it(MiniObjectMovement.Type type, Vector3 scale, Vector3 faced, float step)
    {
        var mover = Mover(type, scale);
        Frames(1);
        Assert.Equal(faced, mover.transform.localScale);
        Assert.Equal(step, mover.transform.position.X, 5);
        Assert.Equal(type == MiniObjectMovement.Type.Right ? 1f : -1f, mover.sign);
    }

    [Fact]
    public void A_walker_under_a_mirrored_parent_walks_along_its_own_right_axis()
    {
        var parent = new SceneObject("mirror");
        parent.transform.localScale = new Vector3(-1f, 1f, 1f);
        var mover = Mover(MiniObjectMovement.Type.Right, Vector3.One);
        // Keeping the local values leaves the mover's own scale at 1, so the parent's mirror
        // really applies. After the flip, -1 times -1 gives a world x scale of +1.
        mover.transform.SetParent(parent.transform, worldPositionStays: false);
        Frames(1);
        // Its own scale flips to face right, and the parent's mirror turns that round again.
        Assert.True(mover.transform.position.X > 0f);
    }

    [Theory]
    [InlineData(MiniObjectMovement.Type.Right)]
    [InlineData(MiniObjectMovement.Type.Brownian)]
    public void Speed_zero_switches_movement_and_facing_off(MiniObjectMovement.Type type)
    {
        // The sign stays 0 as well, so neither a direction nor a random draw is recorded for a
        // mover without speed.
        var mover = Mover(type, new Vector3(2f, 2f, 1f), speed: 0f);
        Frames(30);
        Assert.Equal(Vector3.Zero, mover.transform.position);
        Assert.Equal(new Vector3(2f, 2f, 1f), mover.transform.localScale);
        Assert.Equal(0f, mover.sign);
    }

    [Fact]
    public void Brownian_movers_tremble_in_place_with_no_drift_on_average_and_keep_their_scale()
    {
        // A hundred movers are needed because a single random walk says little about drift.
        var movers = Enumerable.Range(0, 100).Select(_ => Mover(MiniObjectMovement.Type.Brownian, new Vector3(2f, 2f, 1f))).ToArray();
        var signs = new HashSet<float>();
        for (int i = 0; i < 1200; i++)
        {
            Frames(1);
            // Sampled after every frame from one mover; all three values must turn up, so it also
            // pauses in some frames.
            signs.Add(movers[0].sign);
        }

        Assert.Equal([-1f, 0f, 1f], signs.Order());
        // The 0.47 fits equal chances for the three signs: 1200 steps of 1/60 give sqrt(1200 *
        // 2/3) / 60. The mean of 100 movers then varies by about 0.047, so 0.2 is over four
        // deviations, and the 2.5 allowed to one mover is over five.
        float[] xs = [.. movers.Select(m => m.transform.position.X)];
        // One mover strays about 0.47 units in 20 s (a walker would cover 20); the mean of 100 stays near 0.
        Assert.InRange(xs.Average(), -0.2f, 0.2f);
        Assert.All(xs, x => Assert.InRange(x, -2.5f, 2.5f));
        // Guards against movers that never move, which would pass both range checks above.
        Assert.True(xs.Max() - xs.Min() > 0.3f, "the movers did not tremble");
        Assert.All(movers, m => Assert.Equal(new Vector3(2f, 2f, 1f), m.transform.localScale));
    }

    [Fact]
    public void Every_enable_plays_one_of_its_sounds_and_an_empty_list_plays_none()
    {
        // The sound manager is set up before any mover exists, so it is there whenever one is
        // enabled.
        NewSoundManager();
        var mover = Mover(MiniObjectMovement.Type.Right, Vector3.One);
        mover.onEnableSfx = [Clip("scream"), Clip("yelp")];
        var quiet = Mover(MiniObjectMovement.Type.Left, Vector3.One);
        quiet.onEnableSfx = [];
        // Puts the movers' first enable well behind, so that its sounds do not mix with the
        // counted ones.
        Frames(30);

        // Switches the component off and on and returns how many voices that added. No frame runs
        // between the two readings, so no voice can run out in between and hide a new one.
        int Plays(MiniObjectMovement m)
        {
            int before = AudioSystem.PlayingVoices;
            m.enabled = false;
            m.enabled = true;
            return AudioSystem.PlayingVoices - before;
        }

        Assert.Equal(1, Plays(mover));
        Frames(30); // past the one-shot limit
        Assert.Equal(1, Plays(mover));
        Assert.Equal(0, Plays(quiet));
    }
}

public class MiniObjectControllerTests : GameTest
{
    /// <summary>
    /// A null damager type means that the box gets no damager at all, which shows that speed alone
    /// crushes nothing.
    /// </summary>
    public static TheoryData<string, MiniObjectDamager.DamagerType?, float, bool> Touches => new()
    {
        // what touches, its damager, its speed, whether the small object dies
        { "a fist", MiniObjectDamager.DamagerType.Always, 0f, true },
        { "a flying car", MiniObjectDamager.DamagerType.OnlyWhenMoving, 4f, true },
        { "a resting car", MiniObjectDamager.DamagerType.OnlyWhenMoving, 0f, false },
        { "a plain box", null, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Only_a_touch_that_crushes_small_things_destroys_one_outright(string what, MiniObjectDamager.DamagerType? type, float speed, bool dies)
    {
        // The monster stands 50 units off, so it cannot touch the bench itself but is there to
        // receive the meter points.
        var meter = Monster(new Vector2(-50f, 0f));
        var bench = Box("bench", new Vector2(0f, 0f), trigger: true);
        var health = bench.AddComponent<Health>();
        // Far more health than the default need be, so that a survivor must keep exactly 1000 and
        // a crushed bench must drop to 0 in one touch.
        health.fullHealth = 1000f;
        health.meterPointsOnDeath = 2f;
        bench.AddComponent<MiniObjectController>();

        var other = Box(what, new Vector2(-3f, 0f), body: RigidbodyType2D.Kinematic);
        if (type is { } t) other.AddComponent<MiniObjectDamager>().damagerType = t;
        var rb = other.GetComponent<Rigidbody2D>()!;
        // The box waits at -3, clear of the bench, while both settle. The meter is read after
        // that, so the difference below is only the reward for the crush.
        Frames(2);
        float meterBefore = meter.Meter;
        // A moving box gets there by itself: 60 frames at speed 4 carry it 4 units, from -3 past
        // the bench at 0. A resting one would never arrive, so it is placed on the bench.
        if (speed > 0f) rb.velocity = new Vector2(speed, 0f);
        else Place(other, Vector2.Zero);
        Frames(60);

        Assert.Equal(dies, health.IsDead());
        Assert.Equal(dies ? 0f : 1000f, health.health);
        Assert.Equal(meterBefore + (dies ? 2f : 0f), meter.Meter, 3);
        Assert.Equal(dies ? 1 : 0, GameFigures.DestroyedSmallObjects);
    }

    [Fact]
    public void Crushed_people_count_as_crowd_and_other_things_as_small_objects()
    {
        Monster(new Vector2(-50f, 0f));
        // Starts at 20, away from the three targets, so nothing is crushed before the loop moves
        // it.
        var fist = Box("fist", new Vector2(20f, 0f), body: RigidbodyType2D.Kinematic, trigger: true);
        fist.AddComponent<MiniObjectDamager>().damagerType = MiniObjectDamager.DamagerType.Always;
        foreach (var (name, tag, x) in new[] { ("walker", GameFigures.CrowdTag, 0f), ("runner", GameFigures.CrowdTag, 3f), ("hydrant", "Untagged", 6f) })
        {
            var thing = Box(name, new Vector2(x, 0f), body: RigidbodyType2D.Kinematic, trigger: true, tag: tag);
            thing.AddComponent<Health>();
            thing.AddComponent<MiniObjectController>();
        }
        Frames(2);
        // Visits one target at a time and gives each touch two frames to be noticed and counted.
        foreach (float x in new[] { 0f, 3f, 6f })
        {
            Place(fist, new Vector2(x, 0f));
            Frames(2);
        }
        // The tag decides the counter: two crowd tags, one untagged hydrant, and the total is
        // their sum.
        Assert.Equal((2, 1, 3), (GameFigures.DestroyedCrowd, GameFigures.DestroyedSmallObjects, GameFigures.DestroyedTotal));
    }
}

public class SpriteRandomizerTests : GameTest
{
    static readonly Sprite[] Looks = [Sprite("red car"), Sprite("blue car"), Sprite("taxi")];
    /// <summary>
    /// Paired with Looks by position, so the wreck at an index belongs to the car at the same
    /// index. Keep both lists in the same order when adding one.
    /// </summary>
    static readonly Sprite[] Wrecks = [Sprite("red wreck"), Sprite("blue wreck"), Sprite("taxi wreck")];
    /// <summary>
    /// In neither list, so finding it on a renderer proves that the renderer was left alone.
    /// </summary>
    static readonly Sprite Drawn = Sprite("as drawn");

    /// <summary>
    /// Without renderers it returns early and both renderer fields stay null. The fixed object name
    /// is what the warning test searches for.
    /// </summary>
    static SpriteRandomizer Car(IEnumerable<Sprite> looks, IEnumerable<Sprite> wrecks, bool renderers = true)
    {
        var car = new SceneObject("Car 7");
        var randomizer = car.AddComponent<SpriteRandomizer>();
        randomizer.sprites = [.. looks];
        randomizer.deadSprites = [.. wrecks];
        if (!renderers) return randomizer;
        randomizer.aliveRenderer = car.CreateChild("Alive").AddComponent<SpriteRenderer>();
        randomizer.deadRenderer = car.CreateChild("Wreck").AddComponent<SpriteRenderer>();
        randomizer.aliveRenderer.sprite = Drawn;
        randomizer.deadRenderer.sprite = Drawn;
        return randomizer;
    }

    static int Warnings() => Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void Every_look_turns_up_and_each_wreck_matches_its_car()
    {
        // If the three looks are equally likely, the chance that 60 cars miss one of them is below
        // one in ten billion.
        var cars = Enumerable.Range(0, 60).Select(_ => Car(Looks, Wrecks)).ToArray();
        Frames(1);
        Assert.All(cars, c => Assert.Equal(Array.IndexOf(Looks, c.aliveRenderer!.sprite), Array.IndexOf(Wrecks, c.deadRenderer!.sprite)));
        Assert.Equal(3, cars.Select(c => c.aliveRenderer!.sprite).Distinct().Count());
        Assert.Equal(0, Warnings());
    }

    /// <summary>
    /// No wrecks at all is a valid setup and stays silent; two wrecks for three looks is a mismatch
    /// and warns once. The living car gets a random look either way.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(2, "Different sprites arrays lengths")]
    public void Without_matching_wrecks_the_wreck_keeps_its_drawing(int wrecks, string? warning)
    {
        var car = Car(Looks, Wrecks.Take(wrecks));
        Frames(1);
        Assert.Contains(car.aliveRenderer!.sprite, Looks);
        Assert.Same(Drawn, car.deadRenderer!.sprite);
        Assert.Equal(warning is null ? 0 : 1, Warnings());
        if (warning is not null) Assert.True(Log.Contains(warning, LogLevel.Warning));
    }

    [Fact]
    public void A_half_set_up_copy_warns_by_name_and_is_left_as_it_is()
    {
        // One car has no looks to choose from, the other has looks but nowhere to show them.
        var bare = Car([], Wrecks);
        var blind = Car(Looks, Wrecks, renderers: false);
        Frames(2);
        Assert.Same(Drawn, bare.aliveRenderer!.sprite);
        Assert.Same(Drawn, bare.deadRenderer!.sprite);
        Assert.Null(blind.aliveRenderer);
        // Both cars share the name, so two matches over two frames mean one warning each and no
        // repeat in the second frame.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Car 7")));
    }
}

public class ApplyForceTests : GameTest
{
    // Apart from each other, so that the wrecks never meet in the air.
    static Rigidbody2D Thrown(bool onlyUp, float force = 10f, float torque = 10f, int place = 0)
    {
        var wreck = Box("wreck", new Vector2(place * 5f, 0f), body: RigidbodyType2D.Dynamic);
        var rb = wreck.GetComponent<Rigidbody2D>()!;
        // The mass turns the impulse of 10 into a speed of 5, so the test can tell an impulse from
        // a velocity set directly.
        rb.mass = 2f;
        // Without angular drag the spin stays constant after the push, which the comparison ten
        // frames later relies on.
        rb.angularDrag = 0f;
        var push = wreck.AddComponent<ApplyForce>();
        push.randomizeOnlyUp = onlyUp;
        push.forceMagnitude = force;
        push.torqueMagnitude = torque;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_push_of_its_size_in_a_random_direction_upward_only_when_asked(bool onlyUp)
    {
        var wrecks = Enumerable.Range(0, 80).Select(i => Thrown(onlyUp, place: i)).ToArray();
        Frames(1);
        Vector2[] velocities = [.. wrecks.Select(w => w.velocity)];
        Assert.All(velocities, v => Assert.Equal(5f, v.Length(), 2));   // impulse 10 on a mass of 2
        // Works for both cases because 80 unrestricted directions all pointing upward by chance is
        // practically impossible, so the answer must be false when upward was not asked for.
        Assert.Equal(onlyUp, velocities.All(v => v.Y >= 0f));
        Assert.True(velocities.Any(v => v.X < -1f) && velocities.Any(v => v.X > 1f), "every push went one way");

        Frames(10);
        // The speed has to stay at 5, so this also relies on neither gravity nor drag acting on
        // the wrecks.
        Assert.All(wrecks, w => Assert.Equal(5f, w.velocity.Length(), 2)); // a single push, not a steady one
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void The_spin_turns_the_way_the_torque_says(float torque)
    {
        var rb = Thrown(onlyUp: true, torque: torque);
        Frames(3);
        Assert.Equal(MathF.Sign(torque), MathF.Sign(rb.angularVelocity));
        // A torque applied in every frame would keep raising this value.
        float spin = rb.angularVelocity;
        Frames(10);
        Assert.Equal(spin, rb.angularVelocity, 3); // added once
    }
}

public class SleepFarFromViewTests : GameTest
{
    // The main camera sees x ±8.89 around it; with a margin of 18 a sleeper rests beyond 26.89 from it.
    static MiniObjectMovement Sleeper(Vector2 at, MiniObjectMovement.Type type)
    {
        var obj = new SceneObject("passer-by");
        obj.transform.position = new Vector3(at, 0f);
        var movement = obj.AddComponent<MiniObjectMovement>();
        movement.movementType = type;
        obj.AddComponent<SleepFarFromView>().margin = 18f;
        return movement;
    }

    /// <summary>Plays some frames and tells whether anything drew from the shared generator meanwhile.</summary>
    static bool DrewDuring(int frames)
    {
        // The generator is seeded, the frames are played and one value is taken. After reseeding,
        // the first value equals it only if nothing drew in between. The call overwrites the
        // shared random state, so whatever runs afterwards continues from seed 3.
        Rng.Seed(3);
        Frames(frames);
        float next = Rng.Value;
        Rng.Seed(3);
        return next != Rng.Value;
    }

    /// <summary>
    /// The limit applies to the distance from the camera, not from the origin: 26 is just inside
    /// 26.89, and 40 is inside once the camera stands at 20. The case at y 40 shows that height
    /// counts too.
    /// </summary>
    [Theory]
    // where it stands, where the camera is, how it moves, whether it moves
    [InlineData(40f, 0f, 0f, MiniObjectMovement.Type.Brownian, false)]
    [InlineData(-40f, 0f, 0f, MiniObjectMovement.Type.Brownian, false)]
    [InlineData(0f, 40f, 0f, MiniObjectMovement.Type.Brownian, false)]
    [InlineData(26f, 0f, 0f, MiniObjectMovement.Type.Brownian, true)]
    [InlineData(5f, 0f, 0f, MiniObjectMovement.Type.Brownian, true)]
    [InlineData(40f, 0f, 20f, MiniObjectMovement.Type.Brownian, true)]
    // Someone already on the run keeps running wherever it is.
    [InlineData(40f, 0f, 0f, MiniObjectMovement.Type.Right, true)]
    public void Far_outside_the_view_a_passer_by_stands_still_and_draws_nothing(float x, float y, float cameraX, MiniObjectMovement.Type type, bool moves)
    {
        MainCamera(cameraX);
        var mover = Sleeper(new Vector2(x, y), type);
        // One frame goes first so that the sleeper can settle before the draws are watched.
        Frames(1);
        bool drew = DrewDuring(120);
        Assert.Equal(moves, mover.transform.position.X != x);
        // Only checked for Brownian movers, whose steps are random; a walker's movement says
        // nothing about draws.
        if (type == MiniObjectMovement.Type.Brownian) Assert.Equal(moves, drew);
    }

    [Fact]
    public void It_wakes_as_the_view_comes_within_the_margin_and_rests_again_once_left_far_behind()
    {
        var camera = MainCamera(0f);
        var mover = Sleeper(new Vector2(40f, 0f), MiniObjectMovement.Type.Brownian);
        Frames(60);
        Assert.Equal(40f, mover.transform.position.X);

        // Now 20 units away, inside the limit of 26.89, so the mover must start to tremble.
        camera.transform.position = new Vector3(20f, 0f, -10f);
        Frames(60);
        Assert.NotEqual(40f, mover.transform.position.X);

        camera.transform.position = new Vector3(0f, 0f, -10f);
        // Gives the sleeper a frame to notice that the view has gone before its resting place is
        // read.
        Frames(1);
        float left = mover.transform.position.X;
        Assert.False(DrewDuring(60));
        Assert.Equal(left, mover.transform.position.X);
    }
}

public class ShippedSmallThingsFarAwayTests : GameTest
{
    /// <summary>
    /// The test framework runs this before each test. Components are registered before the scene
    /// data is loaded, and Put can find its templates by name only afterwards.
    /// </summary>
    public ShippedSmallThingsFarAwayTests()
    {
        GameComponents.Register();
        SceneData.LoadBuildList();
    }

    /// <summary>
    /// An unknown name makes Find's result null, and the call then throws, so a renamed template
    /// fails the test at once.
    /// </summary>
    static SceneObject Put(string template, float x) =>
        Assets.Find<ObjectTemplate>(template)!.Instantiate(new Vector3(x, 0f, 0f), Quaternion.Identity);

    [Fact]
    public void A_passer_by_far_ahead_stands_still_until_the_view_nears_it_while_a_crushed_car_flies_on_as_the_view_leaves()
    {
        var camera = MainCamera(0f);
        Monster(new Vector2(0f, 0f)); // a crush pays the monster
        var person = Put("person", 40f);
        var car = Put("car", 5f);
        var wreck = car.transform.Find("Wreck")!;
        Frames(60);
        Assert.Equal(40f, person.transform.position.X);

        // Infinite damage crushes the car whatever health its template gives it.
        car.GetComponent<Health>()!.TakeDamage(float.PositiveInfinity);
        // Taken before the next frame, so the distance measured later is the wreck's flight alone.
        Vector3 from = wreck.position;
        // The view moves off ahead toward the passer-by while the wreck is in the air.
        camera.transform.position = new Vector3(10f, 0f, -10f);
        Frames(20);
        // Checked first, because an inactive wreck would make the distance check below fail for a
        // misleading reason.
        Assert.True(wreck.sceneObject.activeInHierarchy, "the car was not crushed");
        Assert.True(Vector3.Distance(from, wreck.position) > 0.5f, "the wreck froze in the air");

        // Brings the view within 10 units of the passer-by, which has to wake it.
        camera.transform.position = new Vector3(30f, 0f, -10f);
        Frames(120);
        Assert.NotEqual(40f, person.transform.position.X);
    }
}
