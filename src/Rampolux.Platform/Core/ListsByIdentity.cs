namespace Rampolux.Platform;

/// <summary>
/// Finding and removing list entries by reference. A list's own search asks for the type's equality
/// comparer, which the runtime makes (on the heap) the first time a type is searched: in the middle
/// of play, the first time a sound source goes or a routine ends.
/// </summary>
public static class ListsByIdentity
{
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int index = list.IndexOfSame(item);
        if (index < 0) return false;
        list.RemoveAt(index);
        return true;
    }
}
