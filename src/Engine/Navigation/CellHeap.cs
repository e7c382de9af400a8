namespace Engine.Navigation;

/// <summary>
/// The open list of a path search: a binary heap of cells by key. A cell may be in it more than once (the
/// search skips the stale entries when they come out); of equal keys the one pushed first comes out first,
/// which keeps paths the same from run to run.
/// </summary>
internal sealed class CellHeap
{
    private int[] cells = [];
    private float[] keys = [];
    private int[] orders = [];
    private int count;
    private int pushCounter;

    public int Count => count;

    /// <summary>Room for <paramref name="capacity"/> entries before it grows; empties it.</summary>
    public void Resize(int capacity)
    {
        cells = new int[capacity];
        keys = new float[capacity];
        orders = new int[capacity];
        Clear();
    }

    public void Clear()
    {
        count = 0;
        pushCounter = 0;
    }

    public void Push(int cell, float key)
    {
        if (count == cells.Length)
        {
            Array.Resize(ref cells, Math.Max(4, cells.Length * 2));
            Array.Resize(ref keys, Math.Max(4, keys.Length * 2));
            Array.Resize(ref orders, Math.Max(4, orders.Length * 2));
        }

        int i = count++;
        int order = pushCounter++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Less(key, order, keys[parent], orders[parent]))
            {
                break;
            }

            cells[i] = cells[parent];
            keys[i] = keys[parent];
            orders[i] = orders[parent];
            i = parent;
        }

        cells[i] = cell;
        keys[i] = key;
        orders[i] = order;
    }

    public int Pop()
    {
        int top = cells[0];
        count--;
        if (count == 0)
        {
            return top;
        }

        int cell = cells[count];
        float key = keys[count];
        int order = orders[count];
        int i = 0;
        while (true)
        {
            int child = (2 * i) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && Less(keys[child + 1], orders[child + 1], keys[child], orders[child]))
            {
                child++;
            }

            if (!Less(keys[child], orders[child], key, order))
            {
                break;
            }

            cells[i] = cells[child];
            keys[i] = keys[child];
            orders[i] = orders[child];
            i = child;
        }

        cells[i] = cell;
        keys[i] = key;
        orders[i] = order;
        return top;
    }

    private static bool Less(float keyA, int orderA, float keyB, int orderB) => keyA < keyB || (keyA == keyB && orderA < orderB);
}
