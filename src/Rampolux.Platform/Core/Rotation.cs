using System.Numerics;

namespace Rampolux.Platform;

/// <summary>Quaternion helpers with Euler angles in degrees, applied z first, then x, then y.</summary>
public static class Rotation
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The angle in radians, counter-clockwise from +x, at which a transform's right axis points in the x/y plane.</summary>
    internal static float PlaneAngle(Transform transform) => PlaneAngle(transform.rotation);

    /// <summary>The angle in radians, counter-clockwise from +x, at which a rotation turns the right axis in the x/y plane.</summary>
    internal static float PlaneAngle(Quaternion rotation)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(right.Y, right.X);
    }

    /// <summary>Rotation by an angle in degrees about the z axis.</summary>
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    // Float noise of a quaternion round trip stays below 4e-5 degrees; readings this close to a
    // thousandth of a degree are taken to be it, so that an angle written reads back as itself.
    const double SnapGrid = 1000.0;
    const double SnapTolerance = 1e-4;

    /// <summary>Euler angles in degrees, each in [0, 360); an angle that was written reads back exactly.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = -2f * (q.Y * q.Z - q.W * q.X);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Snap(Wrap360(x * Rad2Deg)), Snap(Wrap360(y * Rad2Deg)), Snap(Wrap360(z * Rad2Deg)));
    }

    static float Snap(float degrees)
    {
        double nearest = Math.Round(degrees * SnapGrid) / SnapGrid;
        return Math.Abs(degrees - nearest) <= SnapTolerance ? Wrap360((float)nearest) : degrees;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        // Rounding can leave -0.00001 % 360 + 360 == 360.
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>The angle between two rotations in degrees, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns from one rotation toward another by at most the given angle in degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f || maxDegrees >= angle) return to;
        if (maxDegrees <= 0f) return from;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// The rotation seen through an axis-aligned mirror with the given axis signs: the rotation axis
    /// turns like a pseudovector, so a mirror in x negates the y and z parts of the quaternion.
    /// </summary>
    public static Quaternion Mirror(Quaternion q, Vector3 signs)
    {
        float det = signs.X * signs.Y * signs.Z;
        return new Quaternion(det * signs.X * q.X, det * signs.Y * q.Y, det * signs.Z * q.Z, q.W);
    }
}
