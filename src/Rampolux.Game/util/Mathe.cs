using System.Numerics;
using Rampolux.Platform;

namespace Rampolux.Util;

/// <summary>2D rotation helpers and numeric integration.</summary>
public sealed class Mathe
{
    /// <summary>The rotation about z that turns the right axis onto the direction (z of the direction ignored).</summary>
    public static Quaternion LookRotation2D(Vector3 direction)
    {
        // Rotating the direction by 90 degrees gives the up hint; with forward fixed to +z that is
        // a pure turn about z by atan2(y, x).
        float angle = MathF.Atan2(direction.Y, direction.X) * Rotation.Rad2Deg;
        return Rotation.AboutZ(angle);
    }

    /// <summary>Mirrors a pointing direction across the vertical axis: z angle θ becomes 180 − θ.</summary>
    public static Quaternion FlipVertically2D(Quaternion rotation)
    {
        Vector3 euler = Rotation.ToEuler(rotation);
        return Rotation.Euler(euler.X, euler.Y, 180f - euler.Z);
    }

    public static float IntegrateCurve(Curve curve, float startTime, float endTime, int steps) =>
        Integrate(curve.Evaluate, startTime, endTime, steps);

    /// <summary>The composite trapezoidal rule in single precision; f is called nSteps + 1 times.</summary>
    public static float Integrate(Func<float, float> f, float xLow, float xHigh, int nSteps)
    {
        float a = f(xLow);
        float b = f(xHigh);
        float h = (xHigh - xLow) / nSteps;
        float s = (a + b) * 0.5f;
        for (int i = 1; i < nSteps; i++) s += f(xLow + h * i);
        return h * s;
    }
}
