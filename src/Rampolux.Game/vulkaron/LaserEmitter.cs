using System.Collections;
using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Util;

namespace Rampolux.Vulkaron;

/// <summary>
/// The head laser. While its object is on, the beam sweeps a thin box along the way the head is
/// drawn pointing, stops just short of the first visible thing it meets, turns red on things that
/// can be destroyed and burns them at a fixed rate, harder in the Zarn phase.
/// </summary>
[RequireComponent(typeof(LineRenderer))]
public sealed class LaserEmitter : Component
{
    const string HitParticleEffectName = "Laser Particle Emitter";

    [Min(0)] public float maxDistance = 100f;
    public LayerMask layerMask;
    [Min(0)] public float collisionMargin = 1f;
    [Min(0)] public float damage = 1f;
    [Min(0)] public float zarnDamageMultiplier = 1f;
    [Above(0)] public float secondsBetweenDamage = 1f;
    [Min(0)] public float minSecondsBetweenEffects = 0.2f;
    public Color defaultColor = Color.white;
    public Color hitColor = Color.red;
    public ObjectTemplate? hitParticleEffectTemplate;
    public Transform? laserTail;
    public float minDistanceForTail = 5f;
    public float pulseFrequency = 10f;
    public float pulseAmplitude = 0.1f;
    public Vector2 boxCastSize = new(2f, 0.1f);
    // The laser's object is switched on first in play: what its damage needs is made with it, at load.
    Routine dealDamageRoutine;
    readonly DamageTicks damageTicks;
    Health? target;
    Vector2 hitPosition;
    float widthTimer;
    ParticleSystem? hitParticleEffect;
    LineRenderer beamLine = null!;
    VulkaronMeter? vulkaronMeter;

    public LaserEmitter()
    {
        damageTicks = new DamageTicks(this);
        dealDamageRoutine = FinishedRoutine();
    }

    /// <summary>What the beam burns now, if anything (for a player that aims by what it sees).</summary>
    public Health? Target => target;

    protected override void Awake()
    {
        beamLine = GetComponent<LineRenderer>()!;
        vulkaronMeter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        CreateHitParticleEffect();
    }

    // Off until the monster first fires: its box is cast once while the scene loads, so that the
    // first beam in play finds the cast's shape made.
    protected override void ReadyWhileOff() => Cast(transform.position, FacingDirection(), boxCastSize);

    protected override void OnEnable()
    {
        // The laser goes on and off all the time: its damage routine, made with it, is used again.
        dealDamageRoutine = RestartRoutine(damageTicks.Begin(), dealDamageRoutine);
        widthTimer = 0f;
        if (hitParticleEffect is null) return;
        Vector3 position = transform.position;
        Vector3 direction = FacingDirection();
        hitParticleEffect.transform.position = new Vector3(position.X + direction.X * maxDistance, position.Y + direction.Y * maxDistance, 0f);
        hitParticleEffect.Play();
    }

    protected override void OnDisable()
    {
        StopRoutine(dealDamageRoutine);
        Vector3 position = transform.position;
        var p = new Vector2(position.X, position.Y);
        DrawLaser(p, p);
        hitParticleEffect?.Stop();
    }

    protected override void Update()
    {
        Vector3 direction = FacingDirection();
        Vector3 origin3 = transform.position;
        var origin = new Vector2(origin3.X, origin3.Y);
        var hit = Cast(origin3, direction, boxCastSize);

        Vector2 end;
        if (!hit || !IsVisible(hit.collider!))
        {
            // Only the first hit counts: something unseen in front hides everything behind it.
            end = origin + new Vector2(direction.X, direction.Y) * maxDistance;
            DrawLaser(origin, end);
            target = null;
            laserTail?.sceneObject.SetActive(false);
        }
        else
        {
            Vector2 toHit = hit.point - origin;
            toHit = toHit == Vector2.Zero ? new Vector2(direction.X, direction.Y) : Vector2.Normalize(toHit);
            hitPosition = hit.point - collisionMargin * toHit;
            // A hit closer than the margin puts the beam's end behind the emitter: hide the beam.
            if (ApproxSameDirection(new Vector2(direction.X, direction.Y), hitPosition - origin)) DrawLaser(origin, hitPosition);
            else DisableLaser();
            target = hit.collider!.GetComponent<Health>();
            PlaceTail(origin, toHit);
            end = hitPosition;
        }
        if (hitParticleEffect is not null) hitParticleEffect.transform.position = new Vector3(end, 0f);

        Color color = target is not null ? hitColor : defaultColor;
        beamLine.startColor = color;
        beamLine.endColor = color;

        widthTimer += Time.deltaTime;
        beamLine.widthMultiplier = 1f + pulseAmplitude * MathF.Sin(widthTimer * pulseFrequency);
    }

    /// <summary>The way the emitter is drawn pointing: its right axis, turned round under a mirror.</summary>
    Vector3 FacingDirection() => Facing.Sign(transform.lossyScale.X) * transform.right;

    RaycastHit2D Cast(Vector3 origin, Vector3 direction, Vector2 size)
    {
        var normal = new Vector2(-direction.Y, direction.X);
        if (normal != Vector2.Zero) normal = Vector2.Normalize(normal);
        float k = 0.5f * size.Y * Facing.Sign(transform.lossyScale.Y);
        var start = new Vector2(origin.X + k * normal.X, origin.Y + k * normal.Y);
        // The box stays axis-aligned whatever the beam's direction.
        // People and small things underfoot are triggers, and the beam burns them too.
        return Physics2D.BoxCast(start, size, 0f, new Vector2(direction.X, direction.Y), maxDistance, layerMask, seeTriggers: true);
    }

    static bool ApproxSameDirection(Vector2 vector1, Vector2 vector2) => Vector2.Dot(vector1, vector2) > 0f;

    /// <summary>Only what the player can see stops the beam; the art may sit on the collider's object or below it.</summary>
    static bool IsVisible(Collider collider) => collider.GetComponentInChildren<SpriteRenderer>() is { isVisible: true };

    void PlaceTail(Vector2 origin, Vector2 toHit)
    {
        if (laserTail is null) return;
        if (Vector2.Distance(origin, hitPosition) < minDistanceForTail)
        {
            laserTail.sceneObject.SetActive(false);
            return;
        }
        laserTail.sceneObject.SetActive(true);
        laserTail.position = new Vector3(hitPosition, 0f);
        laserTail.rotation = Mathe.LookRotation2D(new Vector3(toHit, 0f));
        Vector3 scale = laserTail.localScale;
        float sign = Facing.Sign(transform.lossyScale.X * transform.localScale.X);
        laserTail.localScale = new Vector3(sign * MathF.Abs(scale.X), scale.Y, scale.Z);
    }

    void DrawLaser(Vector2 startPosition, Vector2 endPosition)
    {
        beamLine.enabled = true;
        beamLine.SetPosition(0, new Vector3(startPosition, 0f));
        beamLine.SetPosition(1, new Vector3(endPosition, 0f));
    }

    void DisableLaser() => beamLine.enabled = false;

    void DealDamage()
    {
        if (target is not { IsDestroyed: false }) return;
        float d = damage;
        if (zarnDamageMultiplier != 1f && vulkaronMeter is not null && vulkaronMeter.IsInZarnPhase()) d *= zarnDamageMultiplier;
        target.TakeDamage(d, hitPosition, minSecondsBetweenEffects);
    }

    /// <summary>Damage at once and then every few seconds of game time, for as long as the laser is on.</summary>
    sealed class DamageTicks(LaserEmitter laser) : IEnumerator
    {
        readonly WaitForSeconds wait = new(laser.secondsBetweenDamage);

        /// <summary>Starts over, at the interval the laser has now.</summary>
        public DamageTicks Begin()
        {
            wait.seconds = laser.secondsBetweenDamage;
            return this;
        }

        public object? Current => wait;

        public bool MoveNext()
        {
            laser.DealDamage();
            return true;
        }

        public void Reset() { }
    }

    void CreateHitParticleEffect()
    {
        if (hitParticleEffectTemplate is null) return;
        var copy = hitParticleEffectTemplate.Instantiate();
        Vector3 templateScale = copy.transform.localScale;
        copy.name = HitParticleEffectName;
        if (vulkaronMeter is not null) copy.transform.SetParent(vulkaronMeter.transform, worldPositionStays: true);
        copy.transform.localScale = templateScale;
        hitParticleEffect = copy.GetComponentInChildren<ParticleSystem>(includeInactive: true);
    }
}
