namespace Rampolux.Platform;

/// <summary>The named layers (at most 31, one per physics collision category) and which layers collide.</summary>
public static class Layers
{
    public const int Max = 31;
    static readonly string?[] names = new string?[Max];
    static readonly uint[] collidesWith = new uint[Max];

    static Layers() => Reset();

    /// <summary>Counts the changes of which layers collide, so that the physics knows when to read them again.</summary>
    internal static int Changes { get; private set; }

    /// <summary>Layer 0 is "Default"; the others are named by the game (see <see cref="Define"/>).</summary>
    public static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default";
        Array.Fill(collidesWith, uint.MaxValue >> 1);
        Changes++;
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Max) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are numbered 0 to {Max - 1}");
        names[layer] = name;
    }

    /// <summary>The layer's number, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    public static string? LayerToName(int layer) => layer is >= 0 and < Max ? names[layer] : null;

    public static void SetCollision(int a, int b, bool collide)
    {
        if (collide) { collidesWith[a] |= 1u << b; collidesWith[b] |= 1u << a; }
        else { collidesWith[a] &= ~(1u << b); collidesWith[b] &= ~(1u << a); }
        Changes++;
    }

    public static bool Collide(int a, int b) => (collidesWith[a] & (1u << b)) != 0;

    public static uint CollisionMaskOf(int layer) => collidesWith[layer];
}

/// <summary>A set of layers.</summary>
public readonly record struct LayerMask(uint value)
{
    public static readonly LayerMask Everything = new(uint.MaxValue >> 1);
    public static readonly LayerMask Nothing = new(0u);

    public bool Contains(int layer) => layer is >= 0 and < Layers.Max && (value & (1u << layer)) != 0;

    /// <summary>A mask of named layers; an unknown name throws so that data errors surface at load.</summary>
    public static LayerMask FromNames(params string[] layerNames)
    {
        uint mask = 0;
        foreach (var name in layerNames)
        {
            int layer = Layers.NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"Unknown layer '{name}'");
            mask |= 1u << layer;
        }
        return new LayerMask(mask);
    }

    public static implicit operator uint(LayerMask mask) => mask.value;
}
