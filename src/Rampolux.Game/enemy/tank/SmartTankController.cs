/*
 * Each frame the body's x is compared with the world x of the view's two edges; that picks the
 * drive direction and the turret's target angle, and the velocity is written last. The turret
 * turns at its own pace and starts or stops the gun itself, so firing is steered here only through
 * the angle.
 */
using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Physics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// Drives back and forth inside the view, turning within a margin of its edges. Inside the view its
/// cannon aims 45 degrees up at the monster; outside it points the way the tank drives.
/// </summary>
[RequireComponent(typeof(Rigidbody2D))]
public sealed class SmartTankController : Component
{
    [Min(0)] public float moveSpeed = 1f;
    [Min(0)] public float cameraMargin = 1f;
    public int direction = 1;
    Rigidbody2D rb = null!;
    TankCannon tankCannon = null!;
    SceneObject vulkaron = null!;
    OffsetCamera cam = null!;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>()!;
        tankCannon = GetComponentInChildren<TankCannon>()!;
    }

    protected override void Start()
    {
        vulkaron = SceneObject.FindWithTag("Player")!;
        cam = Camera.main!.GetComponent<OffsetCamera>()!;
        direction = vulkaron.transform.position.X - rb.position.X >= 0f ? 1 : -1;
    }

    protected override void Update()
    {
        UpdateDirectionAndPhase();
        rb.velocity = new Vector2(direction * moveSpeed, 0f);
    }

    void UpdateDirectionAndPhase()
    {
        float leftEdge = cam.ScreenToWorldPoint(new Vector3(0f, 0f, 0f)).X;
        float rightEdge = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, cam.pixelHeight, 0f)).X;
        float x = rb.position.X;

        // With edges at 0 and 20 and a margin of 1, x below 1 drives right and above 19 drives
        // left; between them the old direction stands, so a tank outside the view heads back in.
        if (x < leftEdge + cameraMargin) direction = 1;
        else if (x > rightEdge - cameraMargin) direction = -1;

        if (leftEdge < x && x < rightEdge) AttackPhaseBehaviour();
        else ChasePhaseBehaviour();
    }

    /// <summary>
    /// The cannon compares its target with these constants by equality before it fires, so another
    /// angle would keep the gun silent.
    /// </summary>
    void AttackPhaseBehaviour() =>
        tankCannon.targetAngle = transform.position.X < vulkaron.transform.position.X ? TankCannon.AimUpRight : TankCannon.AimUpLeft;

    void ChasePhaseBehaviour() => tankCannon.targetAngle = direction == -1 ? TankCannon.PointLeft : TankCannon.PointRight;
}
