using System.Numerics;

namespace Rampolux.Platform.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted while the emitter moves on.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>Along the emitter's up axis, spread up to <see cref="ParticleSystem.coneAngle"/> degrees to either side.</summary>
    Cone,
    /// <summary>Outward in every direction.</summary>
    Circle,
}

/// <summary>A number of particles emitted at once, at a time within each cycle of the system.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Emits, moves and draws particles. Particles are kept in an array sized once to
/// <see cref="maxParticles"/>; the simulation advances with game time in the animation stage.
/// <list type="bullet">
/// <item><see cref="Play"/> starts (or resumes) emission; <see cref="Pause"/> freezes every particle in
/// place; <see cref="Stop"/> ends emission and lets live particles finish.</item>
/// <item>Each particle takes <see cref="startColor"/> when emitted; its colour then blends from
/// <see cref="colorOverLifetimeStart"/> to <see cref="colorOverLifetimeEnd"/> over its life, and the
/// material's "_Color" tints every particle as it is drawn.</item>
/// </list>
/// The system draws itself: <see cref="renderer"/> is the system, holding material and sorting order.
/// Randomness comes from the system's own generator so effects never shift the game's random sequence.
/// </summary>
[Reusable]
public sealed class ParticleSystem : Renderer
{
    public const string DefaultSpriteName = "particles/soft_dot";
    const float Gravity = 9.81f;
    const float ShortestCycle = 0.05f;

    struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    enum State { Stopped, Playing, Paused }

    Particle[] particles = [];
    int count;
    State state;
    bool emitting;
    float cycleTime, emissionDebt;
    SeededRandom random;
    bool seeded;
    Vector2 simMin, simMax;
    Matrix3x2 simToWorld = Matrix3x2.Identity;
    float simToWorldScale = 1f;

    public bool playOnAwake { get; set; } = true;
    public bool looping { get; set; } = true;

    /// <summary>Seconds per cycle: bursts repeat each cycle; a system that does not loop stops emitting after one.</summary>
    public float duration { get; set; } = 5f;

    public int maxParticles { get; set; } = 500;
    public float rateOverTime { get; set; } = 10f;
    public ParticleBurst[] bursts { get; set; } = [];

    public float startLifetime { get; set; } = 1f;
    public float startLifetimeVariation { get; set; }

    /// <summary>World units per second; the variation adds or removes up to that much at random.</summary>
    public float startSpeed { get; set; } = 2f;
    public float startSpeedVariation { get; set; }

    /// <summary>Particle diameter in world units.</summary>
    public float startSize { get; set; } = 0.25f;
    public float startSizeVariation { get; set; }

    public Color startColor { get; set; } = Color.white;

    public ParticleShape shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float coneAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float shapeRadius { get; set; }

    /// <summary>Times the world's gravity (9.81 units/s² downward).</summary>
    public float gravityModifier { get; set; }

    /// <summary>Size factor over a particle's life (time 0 to 1); none keeps the start size.</summary>
    public Curve? sizeOverLifetime { get; set; }

    public Color colorOverLifetimeStart { get; set; } = Color.white;
    public Color colorOverLifetimeEnd { get; set; } = Color.white;

    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The picture of one particle; the soft dot of content/sprites when not set.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Seed of the system's generator; 0 takes one from its creation order.</summary>
    public uint randomSeed { get; set; }

    public Renderer renderer => this;

    /// <summary>True from Play until emission has ended and the last particle has died; false while paused.</summary>
    public bool isPlaying => state == State.Playing;
    public bool isPaused => state == State.Paused;
    public bool isStopped => state == State.Stopped;
    public bool isEmitting => emitting && state != State.Stopped;
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public void Play()
    {
        if (!emitting)
        {
            emitting = true;
            cycleTime = 0f;
            emissionDebt = 0f;
        }
        state = State.Playing;
    }

    /// <summary>Freezes the particles where they are; Play resumes.</summary>
    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    /// <summary>Emission stops; live particles move on until their lives end.</summary>
    public void Stop()
    {
        emitting = false;
        state = count > 0 ? State.Playing : State.Stopped;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        if (state == State.Playing && !emitting) state = State.Stopped;
        MarkBoundsDirty();
    }

    /// <summary>Emits particles now, playing or not (up to <see cref="maxParticles"/> alive).</summary>
    public void Emit(int particleCount)
    {
        Spawn(particleCount);
        UpdateSimulationBounds();
        if (state == State.Stopped && count > 0) state = State.Playing;
    }

    // Effects are copied from templates many times a minute: their particle arrays are handed on
    // from the systems that went, by size, rather than made anew for every copy.
    static readonly Dictionary<int, SpareParticles> spareParticles = [];

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GiveBackParticles();
        count = 0;
    }

    void GiveBackParticles()
    {
        if (particles.Length == 0) return;
        SparesOfSize(particles.Length).GiveBack(particles);
        particles = [];
    }

    // A copy built ahead of play leaves the array its first emission takes among the spares.
    internal override void ReadyForReuse()
    {
        int capacity = Math.Max(0, maxParticles);
        if (capacity <= 0) return;
        var spares = SparesOfSize(capacity);
        spares.GiveBack(spares.Make(capacity));
    }

    static SpareParticles SparesOfSize(int capacity)
    {
        if (!spareParticles.TryGetValue(capacity, out var spares)) spareParticles[capacity] = spares = new SpareParticles();
        return spares;
    }

    static Particle[] ParticlesFor(int capacity) => SparesOfSize(capacity).Take(capacity);

    // The arrays of one size not in use. There is room for every array of the size ever made, so
    // that a system going (a scene's own one, say, after copies took theirs) gives back without allocating.
    sealed class SpareParticles
    {
        readonly Stack<Particle[]> arrays = new();
        int made;

        public Particle[] Take(int capacity) => arrays.TryPop(out var spare) ? spare : Make(capacity);

        public Particle[] Make(int capacity)
        {
            arrays.EnsureCapacity(++made);
            return new Particle[capacity];
        }

        public void GiveBack(Particle[] particles) => arrays.Push(particles);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderingService.ParticleSystems.Add(this);
        if (playOnAwake) Play();
        sprite ??= Assets.Find<Sprite>(DefaultSpriteName);
        if (sprite is null) Log.Warning($"No particle sprite for {name}: the default '{DefaultSpriteName}' was not found");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderingService.ParticleSystems.RemoveSame(this);
        count = 0;
        emitting = false;
        state = State.Stopped;
    }

    internal void Simulate(float deltaTime)
    {
        if (state != State.Playing || deltaTime <= 0f) return;
        Age(deltaTime);
        if (emitting) RunEmission(deltaTime);
        if (!emitting && count == 0) state = State.Stopped;
        UpdateSimulationBounds();
    }

    void Age(float dt)
    {
        Vector2 gravity = GravityInSimulationSpace() * dt;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += gravity;
            p.position += p.velocity * dt;
            particles[kept++] = p; // kept in emission order so overlapping particles do not swap
        }
        count = kept;
    }

    void RunEmission(float dt)
    {
        float cycle = MathF.Max(duration, ShortestCycle);
        float remaining = dt;
        while (remaining > 0f)
        {
            float step = MathF.Min(remaining, cycle - cycleTime);
            foreach (var burst in bursts)
                if (burst.time >= cycleTime && burst.time < cycleTime + step) Spawn(burst.count);
            cycleTime += step;
            remaining -= step;
            if (cycleTime < cycle) continue;
            if (looping)
            {
                cycleTime = 0f;
            }
            else
            {
                cycleTime = cycle;
                emitting = false;
                break;
            }
        }
        emissionDebt += rateOverTime * (dt - remaining);
        int due = (int)emissionDebt;
        emissionDebt -= due;
        Spawn(due);
    }

    void Spawn(int particleCount)
    {
        if (particleCount <= 0) return;
        int capacity = Math.Max(0, maxParticles);
        if (particles.Length != capacity)
        {
            var grown = ParticlesFor(capacity);
            count = Math.Min(count, capacity);
            Array.Copy(particles, grown, count);
            GiveBackParticles();
            particles = grown;
        }
        if (!seeded)
        {
            random = new SeededRandom(randomSeed != 0 ? randomSeed : (uint)creationOrder * 2654435761u | 1u);
            seeded = true;
        }
        var toWorld = World2D(transform);
        bool inWorld = simulationSpace == ParticleSimulationSpace.World;
        for (int n = 0; n < particleCount && count < capacity; n++)
        {
            var p = NewParticle();
            if (inWorld)
            {
                p.position = Vector2.Transform(p.position, toWorld);
                p.velocity = Vector2.TransformNormal(p.velocity, toWorld);
            }
            particles[count++] = p;
        }
    }

    Particle NewParticle()
    {
        float angle = shape == ParticleShape.Circle
            ? random.Range(0f, MathF.Tau)
            : MathF.PI * 0.5f + random.Range(-coneAngle, coneAngle) * Rotation.Deg2Rad;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Vector2 start = shape == ParticleShape.Circle
            ? direction * (shapeRadius * MathF.Sqrt(random.Unit()))
            : InsideCircle(shapeRadius);
        return new Particle
        {
            position = start,
            velocity = direction * Varied(startSpeed, startSpeedVariation),
            age = 0f,
            lifetime = MathF.Max(1e-3f, Varied(startLifetime, startLifetimeVariation)),
            size = MathF.Max(0f, Varied(startSize, startSizeVariation)),
            color = startColor,
        };
    }

    Vector2 GravityInSimulationSpace()
    {
        if (gravityModifier == 0f) return Vector2.Zero;
        var world = new Vector2(0f, -Gravity * gravityModifier);
        if (simulationSpace == ParticleSimulationSpace.World) return world;
        return Matrix3x2.Invert(World2D(transform), out var toLocal) ? Vector2.TransformNormal(world, toLocal) : Vector2.Zero;
    }

    void UpdateSimulationBounds()
    {
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        float largest = 0f;
        for (int i = 0; i < count; i++)
        {
            min = Vector2.Min(min, particles[i].position);
            max = Vector2.Max(max, particles[i].position);
            largest = MathF.Max(largest, SizeNow(particles[i]));
        }
        var margin = new Vector2(largest * 0.5f);
        simMin = min - margin;
        simMax = max + margin;
        MarkBoundsDirty();
    }

    internal override bool TryComputeBounds(out Bounds2D result)
    {
        result = default;
        if (count == 0 || sprite is null) return false;
        sortZ = transform.position.Z;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            simToWorld = Matrix3x2.Identity;
            simToWorldScale = 1f;
            result = new Bounds2D(simMin, simMax);
            return true;
        }
        simToWorld = World2D(transform);
        simToWorldScale = MathF.Sqrt(simToWorld.M11 * simToWorld.M11 + simToWorld.M12 * simToWorld.M12);
        result = Bounds2D.OfTransformed(simMin, simMax, simToWorld);
        return true;
    }

    internal override void AppendDrawItems(List<DrawItem> items)
    {
        var s = sprite!;
        float spriteWidth = s.size.X;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.age / p.lifetime;
            float diameter = SizeNow(p) * simToWorldScale;
            var centre = Vector2.Transform(p.position, simToWorld);
            var placement = s.PixelToLocal * Matrix3x2.CreateScale(diameter / spriteWidth) * Matrix3x2.CreateTranslation(centre);
            var tint = Tint(p.color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, life));
            items.Add(DrawItem.ForSprite(DrawKind.Particle, s, placement, tint, this));
        }
    }

    float SizeNow(in Particle p) => sizeOverLifetime is null ? p.size : p.size * sizeOverLifetime.Evaluate(p.age / p.lifetime);

    float Varied(float value, float variation) => variation == 0f ? value : value + random.Range(-variation, variation);

    Vector2 InsideCircle(float radius)
    {
        if (radius <= 0f) return Vector2.Zero;
        float angle = random.Range(0f, MathF.Tau), r = radius * MathF.Sqrt(random.Unit());
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
