using Rampolux.Platform;
using Rampolux.Platform.Animation;

namespace Rampolux.Desktop;

/// <summary>
/// A fingerprint of where everything is: names, active flags, world positions and rotations of every
/// object, in hierarchy order. Two runs that simulated the same frames end with the same digest.
/// </summary>
public static class SceneDigest
{
    public static string Of(IReadOnlyList<Scene> scenes)
    {
        // Far from the cameras animators leave their poses for later: the fingerprint is of where things are.
        Animator.CatchUpAllPoses();
        ulong hash = 14695981039346656037UL;
        foreach (var scene in scenes)
        {
            Add(ref hash, scene.name);
            foreach (var root in scene.Roots) AddObject(ref hash, root.transform);
        }
        return hash.ToString("x16");
    }

    static void AddObject(ref ulong hash, Transform t)
    {
        var o = t.sceneObject;
        Add(ref hash, o.name);
        Add(ref hash, o.activeSelf ? 1u : 0u);
        var p = t.position;
        var r = t.rotation;
        Add(ref hash, BitConverter.SingleToUInt32Bits(p.X));
        Add(ref hash, BitConverter.SingleToUInt32Bits(p.Y));
        Add(ref hash, BitConverter.SingleToUInt32Bits(p.Z));
        Add(ref hash, BitConverter.SingleToUInt32Bits(r.Z));
        Add(ref hash, BitConverter.SingleToUInt32Bits(r.W));
        foreach (var child in t.Children) AddObject(ref hash, child);
    }

    static void Add(ref ulong hash, string text)
    {
        foreach (char c in text) Add(ref hash, c);
    }

    // FNV-1a, a word at a time.
    static void Add(ref ulong hash, uint value)
    {
        hash ^= value;
        hash *= 1099511628211UL;
    }
}
