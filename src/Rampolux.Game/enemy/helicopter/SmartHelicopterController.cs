/*
 * Steers an enemy by setting its Rigidbody2D velocity every frame, in one of two modes chosen by
 * whether its x lies between the camera's left and right edges. In view, Update steps through the
 * attack phases: fly to targetPosition, brake, then start a routine that fires a batch through
 * HelicopterAttack, draws the next point and sets the phase back to Accelerate. Update and that
 * routine share targetPosition, currentAttackPhase and attackAndMoveRoutine. Start measures the
 * braking curve, which decides when braking begins. Leaving the view or being disabled stops the
 * routine, and the next entry draws a fresh point.
 */
using System.Collections;
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;
using Rampolux.Util;
using Rampolux.Vulkaron;

namespace Rampolux.Enemy.Helicopter;

/// <summary>
/// The smart helicopter: flies level toward the monster while outside the view; inside it, it picks
/// a point high on the screen, right of the monster's head and where the laser can reach, flies
/// there at full speed, brakes to rest, fires a batch, and picks the next point.
/// </summary>
[RequireComponent(typeof(HelicopterAttack))]
[RequireComponent(typeof(Rigidbody2D))]
public sealed class SmartHelicopterController : Component
{
    public enum Phases { Chase = 0, Attack = 1 }

    /// <summary>
    /// FirstAccelerate follows a reset and flies at the acceleration curve's last value at once;
    /// Accelerate follows a finished batch and climbs that curve from its start. Both lead to
    /// Decelerate, then Attack.
    /// </summary>
    public enum AttackPhases { FirstAccelerate = 0, Accelerate = 1, Decelerate = 2, Attack = 3 }

    const int IntegrationSteps = 100;

    [Min(0)] public float chaseSpeed = 1f;
    public Curve attackAccelerationSpeedCurve = new();
    /// <summary>
    /// Read as a factor on the speed held when braking began, not as a speed. It needs at least one
    /// key, since the last key's time is taken as the braking length.
    /// </summary>
    public Curve attackDecelerationSpeedCurve = new();
    [Min(0)] public float cameraMarginHorizontal = 1f;
    [Range(0, 1)] public float maxHeightPercentage = 0.8f;
    [Range(0, 1)] public float minHeightPercentage = 0.5f;
    [Min(0)] public float minDistance = 3f;
    [Min(0)] public float maxDistance = 5f;
    public bool alwaysStayOnRightSide = true;
    public bool disableFlipping;
    [Min(0)] public int projectilesPerBatch = 3;
    Vector2 targetPosition;
    bool isTargetPositionValid;
    /// <summary>
    /// Null means no batch routine is under way, which is what lets the Attack phase start one;
    /// lastAttackAndMove keeps the handle for reuse after this is cleared.
    /// </summary>
    Routine? attackAndMoveRoutine;
    Vector3 initialEulerAngles;
    Phases previousPhase = Phases.Chase;
    float speedTimer;
    AttackPhases currentAttackPhase = AttackPhases.FirstAccelerate;
    float spaceAfterDeceleration;
    float initialAttackSpeed;
    HelicopterAttack helicopterAttack = null!;
    Rigidbody2D rb = null!;
    SceneObject? vulkaron;
    VulkaronHead? vulkaronHead;
    OffsetCamera? cam;
    readonly AttackAndMoveSteps attackAndMove;
    Routine lastAttackAndMove;

    public SmartHelicopterController()
    {
        attackAndMove = new AttackAndMoveSteps(this);
        lastAttackAndMove = FinishedRoutine();
    }

    public Vector2 TargetPosition => targetPosition;
    public AttackPhases CurrentAttackPhase => currentAttackPhase;

    protected override void Awake()
    {
        helicopterAttack = GetComponent<HelicopterAttack>()!;
        rb = GetComponent<Rigidbody2D>()!;
    }

    protected override void Start()
    {
        cam = Camera.main?.GetComponent<OffsetCamera>();
        vulkaron = SceneObject.FindWithTag("Player");
        vulkaronHead = vulkaron?.GetComponentInChildren<VulkaronHead>(includeInactive: true);
        initialEulerAngles = transform.localEulerAngles;
        // Braking distance per unit of speed: how far the braking curve carries a helicopter moving at
        // speed 1, over the curve's own length.
        float brakingSeconds = attackDecelerationSpeedCurve[attackDecelerationSpeedCurve.length - 1].time;
        spaceAfterDeceleration = Mathe.IntegrateCurve(attackDecelerationSpeedCurve, 0f, brakingSeconds, IntegrationSteps);
    }

    protected override void OnDisable()
    {
        StopRoutine(attackAndMoveRoutine);
        attackAndMoveRoutine = null;
        rb.velocity = Vector2.Zero;
        // Coming back counts as arriving from a chase, so the first frame in view draws a new
        // point instead of resuming the old flight.
        previousPhase = Phases.Chase;
    }

    protected override void Update()
    {
        // The methods called below use these three without checking them again, so they must run
        // only after this test.
        if (cam is null || vulkaron is null || vulkaronHead is null) return;
        float leftEdge = cam.ScreenToWorldPoint(Vector3.Zero).X;
        float rightEdge = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 0f)).X;
        float x = rb.position.X;
        if (leftEdge < x && x < rightEdge)
        {
            AttackPhaseBehaviour();
            previousPhase = Phases.Attack;
        }
        else
        {
            ChasePhaseBehaviour();
            previousPhase = Phases.Chase;
        }
        ChangeSpriteDirection();
    }

    void ChangeSpriteDirection()
    {
        if (disableFlipping) return;
        float s = Facing.Sign(rb.position.X - vulkaronHead!.transform.position.X);
        Vector3 scale = transform.localScale;
        transform.localScale = new Vector3(s * MathF.Abs(scale.X), scale.Y, 0f);
        // Scale and tilt are both rebuilt from absolute values, so running this every frame cannot
        // flip them back and forth; the tilt changes sign together with the mirroring.
        transform.localEulerAngles = new Vector3(initialEulerAngles.X, initialEulerAngles.Y, s * MathF.Abs(initialEulerAngles.Z));
    }

    void ChasePhaseBehaviour()
    {
        StopAttackAndMove();
        float s = Facing.Sign(vulkaron!.transform.position.X - rb.position.X);
        rb.velocity = new Vector2(s * chaseSpeed, 0f);
    }

    void AttackPhaseBehaviour()
    {
        float headX = vulkaronHead!.transform.position.X;
        // Three cases start the flight over: just entering the view, a point that was rejected,
        // and a monster whose head has moved past the point, even during a batch. The helicopter
        // stands still for this frame, and a rejected point is drawn again on the next.
        if (previousPhase == Phases.Chase || !isTargetPositionValid || (alwaysStayOnRightSide && targetPosition.X < headX))
        {
            StopAttackAndMove();
            UpdateTargetPosition();
            speedTimer = 0f;
            currentAttackPhase = AttackPhases.FirstAccelerate;
            rb.velocity = Vector2.Zero;
            return;
        }

        switch (currentAttackPhase)
        {
            case AttackPhases.FirstAccelerate:
            case AttackPhases.Accelerate:
                {
                    speedTimer += Time.deltaTime;
                    float speed = currentAttackPhase == AttackPhases.FirstAccelerate
                        ? attackAccelerationSpeedCurve[attackAccelerationSpeedCurve.length - 1].value
                        : attackAccelerationSpeedCurve.Evaluate(speedTimer);
                    Vector2 velocity = speed * DirectionToTarget();
                    rb.velocity = velocity;
                    float m = velocity.Length();
                    // The braking distance grows with speed. A curve falling straight from 1 to 0
                    // over 2 seconds has an area of 1, so at speed 4 braking starts less than 4
                    // units from the point.
                    if (Vector2.Distance(rb.position, targetPosition) < m * spaceAfterDeceleration)
                    {
                        speedTimer = 0f;
                        currentAttackPhase = AttackPhases.Decelerate;
                        initialAttackSpeed = m;
                    }
                    break;
                }
            case AttackPhases.Decelerate:
                speedTimer += Time.deltaTime;
                // The direction is taken afresh each frame, but the phase ends by time and not by
                // arrival, so the helicopter may come to rest beside the point.
                rb.velocity = initialAttackSpeed * attackDecelerationSpeedCurve.Evaluate(speedTimer) * DirectionToTarget();
                if (speedTimer > attackDecelerationSpeedCurve[attackDecelerationSpeedCurve.length - 1].time)
                    currentAttackPhase = AttackPhases.Attack;
                break;
            case AttackPhases.Attack:
                rb.velocity = Vector2.Zero;
                if (attackAndMoveRoutine is null)
                {
                    // Nothing advances the timer while the batch runs, so the Accelerate phase
                    // after it reads its curve from the start.
                    speedTimer = 0f;
                    attackAndMoveRoutine = lastAttackAndMove = RestartRoutine(attackAndMove.Begin(), lastAttackAndMove);
                }
                break;
        }
    }

    // At the point itself there is no way to go: stand still rather than fly off along a NaN.
    Vector2 DirectionToTarget()
    {
        Vector2 d = targetPosition - rb.position;
        return d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
    }

    void StopAttackAndMove()
    {
        StopRoutine(attackAndMoveRoutine);
        attackAndMoveRoutine = null;
    }

    /// <summary>A batch of shots, then the next point to fly to; used again for every batch.</summary>
    sealed class AttackAndMoveSteps(SmartHelicopterController helicopter) : IEnumerator
    {
        int step;
        Routine batch = helicopter.FinishedRoutine();

        public AttackAndMoveSteps Begin()
        {
            step = 0;
            return this;
        }

        /// <summary>
        /// Yielded after the first step, so that the second, which moves the helicopter on, waits
        /// for the shots to end.
        /// </summary>
        public object? Current => batch;

        public bool MoveNext()
        {
            var h = helicopter;
            switch (step++)
            {
                case 0:
                    batch = h.RestartRoutine(h.helicopterAttack.ShootBatch(h.projectilesPerBatch), batch);
                    return true;
                case 1:
                    h.UpdateTargetPosition();
                    h.currentAttackPhase = AttackPhases.Accelerate;
                    // Cleared by the routine itself as it ends; left set, it would keep the next
                    // Attack phase from starting a batch.
                    h.attackAndMoveRoutine = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    void UpdateTargetPosition()
    {
        float headX = vulkaronHead!.transform.position.X;
        Vector2 t = alwaysStayOnRightSide
            ? ComputeNewTargetPosition(minDistance, maxDistance, headX)
            : ComputeNewTargetPosition(minDistance, maxDistance);
        targetPosition = t;
        // A bad point is only marked here, not redrawn: the next Update in view sees the mark and
        // tries again, which keeps it to one draw a frame.
        if (alwaysStayOnRightSide && t.X < headX) isTargetPositionValid = false;
        else isTargetPositionValid = !IsAboveVulkaronBlindSpot(new Vector3(t.X, t.Y, 0f));
    }

    /// <summary>
    /// True when the angle from the head to the point lies strictly between c and 180 - c. With c
    /// at 60, a point at 90 degrees is rejected and one at 45 is accepted; from c = 90 upward
    /// nothing is rejected.
    /// </summary>
    bool IsAboveVulkaronBlindSpot(Vector3 position)
    {
        float c = vulkaronHead!.GetRotationConeDegree();
        Vector3 head = vulkaronHead.transform.position;
        float a = Rotation.ToEuler(Mathe.LookRotation2D(new Vector3(position.X - head.X, position.Y - head.Y, 0f))).Z;
        return c < a && a < 180f - c;
    }

    /// <summary>A point of the upper screen box, between lo and hi across, drawn x first, then y.</summary>
    Vector2 RandomPointInBox(float lo, float hi, float minY, float maxY)
    {
        float x = RandomBetween(lo, hi);
        float y = RandomBetween(minY, maxY);
        return new Vector2(x, y);
    }

    static float RandomBetween(float a, float b) => b < a ? Rng.Range(b, a) : Rng.Range(a, b);

    /// <summary>
    /// Bounds may arrive reversed when the head is near the right edge, where Math.Clamp would
    /// throw. With lo 12 and hi 10, 11 gives 12 and 13 gives 10.
    /// </summary>
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// Turns the height fractions into world coordinates: at 0.5 and 0.8 on a view 1000 pixels
    /// high, the box runs from pixel 500 to pixel 800.
    /// </summary>
    void ScreenBox(out float leftX, out float rightX, out float minY, out float maxY)
    {
        Vector3 low = cam!.ScreenToWorldPoint(new Vector3(0f, minHeightPercentage * cam.pixelHeight, 0f));
        Vector3 high = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, maxHeightPercentage * cam.pixelHeight, 0f));
        leftX = low.X;
        minY = low.Y;
        rightX = high.X;
        maxY = high.Y;
    }

    /// <summary>A move of minDistance to maxDistance toward a random point right of a limit, kept inside the box.</summary>
    Vector2 ComputeNewTargetPosition(float minDistance, float maxDistance, float xRightLimit)
    {
        ScreenBox(out _, out float rightX, out float minY, out float maxY);
        return MoveTowardRandomPoint(minDistance, maxDistance, xRightLimit + cameraMarginHorizontal, rightX - cameraMarginHorizontal, minY, maxY);
    }

    /// <summary>The same, right of the view's left edge.</summary>
    Vector2 ComputeNewTargetPosition(float minDistance, float maxDistance)
    {
        ScreenBox(out float leftX, out float rightX, out float minY, out float maxY);
        return MoveTowardRandomPoint(minDistance, maxDistance, leftX + cameraMarginHorizontal, rightX - cameraMarginHorizontal, minY, maxY);
    }

    /// <summary>
    /// The random point gives mainly the direction; the length is clamped. With distances 3 and 5,
    /// a point 1 away is overshot to 3, and one 9 away is approached by 5. The final clamp to the
    /// box comes last and wins, so the move can end up shorter than minDistance, or longer than
    /// maxDistance when starting outside the box.
    /// </summary>
    Vector2 MoveTowardRandomPoint(float minDistance, float maxDistance, float lo, float hi, float minY, float maxY)
    {
        Vector2 r = RandomPointInBox(lo, hi, minY, maxY);
        Vector2 p = rb.position;
        Vector2 d = r - p;
        Vector2 n = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        float len = Clamp(d.Length(), minDistance, maxDistance);
        return new Vector2(Clamp(p.X + n.X * len, lo, hi), Clamp(p.Y + n.Y * len, minY, maxY));
    }
}
