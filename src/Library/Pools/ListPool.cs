namespace Library.Pools;

/// <summary>
/// Empty lists to reuse, so a record made during play (a customers' group, a pile) need not allocate its
/// list. One store per thread; a returned list is cleared and keeps its room.
/// </summary>
public static class ListPool<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? free;

    /// <summary>An empty list with room for at least <paramref name="capacity"/> items.</summary>
    public static List<T> Rent(int capacity)
    {
        if ((free ??= new Stack<List<T>>(64)).TryPop(out List<T>? list))
        {
            list.EnsureCapacity(capacity);
            return list;
        }

        return new List<T>(Math.Max(capacity, 8));
    }

    /// <summary>Takes the list back; the caller must not use it any more.</summary>
    public static void Return(List<T>? list)
    {
        if (list == null)
        {
            return;
        }

        list.Clear();
        (free ??= new Stack<List<T>>(64)).Push(list);
    }

    /// <summary>Fills the store with <paramref name="count"/> lists up front, so the first records of a level allocate nothing either.</summary>
    public static void Reserve(int count, int capacity)
    {
        free ??= new Stack<List<T>>(Math.Max(64, count));
        while (free.Count < count)
        {
            free.Push(new List<T>(capacity));
        }
    }
}
