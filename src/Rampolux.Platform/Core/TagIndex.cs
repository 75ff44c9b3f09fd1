namespace Rampolux.Platform;

/// <summary>
/// The live objects carrying each tag, so that finding the one object with a tag (the monster, a
/// level's start point) is a look-up, not a walk over every object of every loaded scene: a blow
/// that kills asks for the monster, and a street holds hundreds of objects.
/// </summary>
internal static class TagIndex
{
    const string Untagged = "Untagged";
    // Room for the tag the people of a whole street carry, with those who run in during play, so
    // that objects made in play do not grow a list.
    const int RoomPerTag = 512;
    static readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);

    /// <summary>Whether objects with this tag are kept here (every tag but the default one).</summary>
    public static bool Keeps(string tag) => tag != Untagged;

    public static void Enter(SceneObject obj, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>(RoomPerTag);
        list.Add(obj);
    }

    public static void Leave(SceneObject obj, string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) list.Remove(obj);
    }

    /// <summary>
    /// The one object with the tag that is active in a loaded scene, or null when there is none;
    /// false when the index cannot tell: the default tag, or several such objects, where the first
    /// in the scenes' order is the answer.
    /// </summary>
    public static bool TryFindOnly(string tag, out SceneObject? only)
    {
        only = null;
        if (!Keeps(tag)) return false;
        if (!byTag.TryGetValue(tag, out var list)) return true;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (!obj.activeInHierarchy || !SceneManager.LoadedList.Contains(obj.scene)) continue;
            if (only is not null) return false;
            only = obj;
        }
        return true;
    }

    public static void Clear() => byTag.Clear();
}
