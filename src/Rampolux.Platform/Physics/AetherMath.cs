using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Rampolux.Platform.Physics;

/// <summary>Conversions at the boundary between our System.Numerics vectors and Aether's own.</summary>
internal static class AetherMath
{
    /// <summary>Shapes closer than this touch: Aether's distance test leaves a few 1e-8 between shapes that overlap.</summary>
    public const float TouchingDistance = 10f * nkast.Aether.Physics2D.Settings.Epsilon;

    public static AetherVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AetherVector2 v) => new(v.X, v.Y);

    /// <summary>A transform's world position in the x/y plane, as Aether places bodies.</summary>
    public static AetherVector2 PlanePosition(Transform transform)
    {
        Vector3 at = transform.position;
        return new AetherVector2(at.X, at.Y);
    }

    /// <summary>The box with room added on every side.</summary>
    public static AABB Grown(this AABB box, float room) =>
        new(box.LowerBound - new AetherVector2(room), box.UpperBound + new AetherVector2(room));

    /// <summary>An angle difference brought into (−π, π].</summary>
    public static float WrapPi(float radians)
    {
        // Already there, as a body's turn in one step is: the remainder would give it back unchanged.
        if (radians > -MathF.PI && radians <= MathF.PI) return radians;
        float wrapped = MathF.IEEERemainder(radians, 2f * MathF.PI);
        return wrapped <= -MathF.PI ? wrapped + 2f * MathF.PI : wrapped;
    }
}
