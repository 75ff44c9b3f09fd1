namespace Rampolux.Vulkaron;

/// <summary>The monster faces by the sign of its x scale; a zero scale counts as facing right.</summary>
static class Facing
{
    public static float Sign(float value) => value >= 0f ? 1f : -1f;
}
