using System.Numerics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Rampolux.Platform.Physics;

/// <summary>Conversions at the boundary between our System.Numerics vectors and Aether's own.</summary>
internal static class AetherMath
{
    public static AetherVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AetherVector2 v) => new(v.X, v.Y);

    /// <summary>The plane angle of a transform in radians: where its right axis points.</summary>
    public static float PlaneAngle(Transform transform)
    {
        Vector3 right = transform.right;
        return MathF.Atan2(right.Y, right.X);
    }

    /// <summary>An angle difference brought into (−π, π].</summary>
    public static float WrapPi(float radians)
    {
        float wrapped = MathF.IEEERemainder(radians, 2f * MathF.PI);
        return wrapped <= -MathF.PI ? wrapped + 2f * MathF.PI : wrapped;
    }
}
