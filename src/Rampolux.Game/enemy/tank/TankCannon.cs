using Rampolux.Platform;

namespace Rampolux.Enemy.Tank;

/// <summary>
/// The turret: turns the shorter way to its target angle at its own speed, and lets its gun fire
/// only while it rests on one of the two attack angles.
/// </summary>
public sealed class TankCannon : Component
{
    // World z angles of the cannon; its barrel lies along its negative right axis.
    public const float AimUpLeft = -45f;
    public const float AimUpRight = -135f;
    public const float PointLeft = 0f;
    public const float PointRight = 180f;

    public TankAttack? tankAttack;
    [Min(0)] public float rotationSpeed = 1f;
    public float targetAngle;

    protected override void Start() => targetAngle = transform.eulerAngles.Z;

    /// <summary>Sets the world z angle, in degrees, that the cannon turns to.</summary>
    public void SetTargetAngle(float angle) => targetAngle = angle;

    protected override void Update()
    {
        float current = transform.eulerAngles.Z;
        float difference = TurnToward(current, targetAngle);
        if (difference != 0f)
        {
            float step = rotationSpeed * Time.deltaTime;
            float next = MathF.Abs(difference) <= step ? targetAngle : current + MathF.Sign(difference) * step;
            transform.rotation = Rotation.AboutZ(next);
            tankAttack?.StopShooting();
        }
        else if (targetAngle == AimUpLeft || targetAngle == AimUpRight)
        {
            tankAttack?.StartShooting();
        }
    }

    /// <summary>
    /// The signed turn in degrees from one angle to another the shorter way. Half a turn either way
    /// goes through straight down for the cannon's right axis, so the barrel swings over the top.
    /// </summary>
    public static float TurnToward(float current, float target)
    {
        float difference = ShortestDifference(current, target);
        if (MathF.Abs(difference) != 180f) return difference;
        return ShortestDifference(current, 270f) < 0f ? -180f : 180f;
    }

    static float ShortestDifference(float current, float target)
    {
        float difference = (target - current) % 360f;
        if (difference < 0f) difference += 360f;
        return difference > 180f ? difference - 360f : difference;
    }
}
