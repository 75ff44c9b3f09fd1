using System.Collections;
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>
/// Makes an object destructible: hits lower its health, hit effects are throttled, and at zero it
/// dies exactly once, paying into the monster's meter and firing its death event.
/// </summary>
public sealed class Health : Component
{
    [Above(0)] public float fullHealth = 100f;
    public ObjectTemplate? hitParticleEffect;
    public ObjectTemplate? deathParticleEffect;
    public float meterPointsOnDeath = 1f;
    public ConfiguredEvent onDeath = new();
    public float health;
    public bool isDead;
    public bool canSpawnHitParticleEffect = true;
    EffectPause? effectPause;
    Routine? effectPauseRoutine;

    /// <summary>Raised after a hit or a resurrection changed the health, so that what shows it need not look every frame.</summary>
    public readonly CallbackList onHealthChanged = new();

    // The first hit's pause between hit effects is made with the object, not in play.
    protected override void Awake()
    {
        effectPause = new EffectPause(this);
        effectPauseRoutine = FinishedRoutine();
    }

    protected override void Start() => health = fullHealth;

    public void TakeDamage(float damage)
    {
        Vector3 position = transform.position;
        TakeDamage(damage, new Vector2(position.X, position.Y), 0f);
    }

    public void TakeDamage(float damage, Vector2 hitPoint) => TakeDamage(damage, hitPoint, 0f);

    public void TakeDamage(float damage, Vector2 hitPoint, float minSecondsBetweenEffects)
    {
        if (isDead) return;
        health -= damage;
        if (health <= 0f) Die(hitPoint);
        onHealthChanged.Raise();
        if (hitParticleEffect is null || !canSpawnHitParticleEffect) return;
        hitParticleEffect.Instantiate(new Vector3(hitPoint, 0f), Quaternion.Identity);
        if (!isDead) SkipParticleEffectsFor(minSecondsBetweenEffects);
    }

    public float GetHealthPercentage() => health / fullHealth;

    public bool IsDead() => isDead;

    public void Resurrect()
    {
        isDead = false;
        canSpawnHitParticleEffect = true;
        health = fullHealth;
        onHealthChanged.Raise();
    }

    void Die(Vector2 hitPoint)
    {
        isDead = true;
        health = 0f;
        GameFigures.CountDestroyed(this);
        var player = SceneObject.FindWithTag("Player");
        if (player is null) return;
        player.GetComponent<VulkaronMeter>()?.ApplyDelta(meterPointsOnDeath);
        onDeath.Invoke();
        deathParticleEffect?.Instantiate(new Vector3(hitPoint, 0f), Quaternion.Identity);
    }

    // Hits come many times a second: the pause and its routine are used again once over. A pause
    // still running (a resurrection cut it short) keeps going beside a new one.
    void SkipParticleEffectsFor(float minSecondsBetweenEffects)
    {
        if (effectPauseRoutine is { IsFinished: false }) effectPause = null;
        effectPause ??= new EffectPause(this);
        effectPauseRoutine = RestartRoutine(effectPause.For(minSecondsBetweenEffects), effectPauseRoutine);
    }

    /// <summary>No hit effects for a while: off at once, on again once the seconds of game time are over.</summary>
    sealed class EffectPause(Health health) : IEnumerator
    {
        // A blow and a beam ask for pauses of their own lengths: the pause's one wait is set to each,
        // so that a length never asked for before allocates nothing.
        readonly WaitForSeconds wait = new(0f);
        int step;

        public EffectPause For(float seconds)
        {
            wait.seconds = seconds;
            step = 0;
            return this;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    health.canSpawnHitParticleEffect = false;
                    return true;
                case 1:
                    health.canSpawnHitParticleEffect = true;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }
}
