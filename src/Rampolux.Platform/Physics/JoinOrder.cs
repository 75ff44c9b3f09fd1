namespace Rampolux.Platform.Physics;

/// <summary>The per-step lists are worked in the order things joined the world, and mostly are in it already.</summary>
internal static class JoinOrder
{
    /// <summary>Sorts the list by the order unless it already is in it; the orders are unique, so the result is the same.</summary>
    public static void Keep<T>(List<T> list, Comparison<T> order)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (order(list[i - 1], list[i]) <= 0) continue;
            list.Sort(order);
            return;
        }
    }
}
