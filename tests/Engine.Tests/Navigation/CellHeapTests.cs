/*
 * Pushes cells with float keys into a CellHeap and compares the order in which they are popped:
 * lowest key first, and equal keys first in, first out. One test fills the heap before popping,
 * the other mixes pushes and pops.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>The path search's open list: paths repeat from run to run only if equal keys keep their order.</summary>
public class CellHeapTests
{
    /// <summary>
    /// Each row holds the keys, pushed with their index as the cell, and then the cells in popping
    /// order. In the last row cell 4 has key 0, cells 1, 3 and 6 have key 1, and cells 0, 2 and 5
    /// have key 2.
    /// </summary>
    public static TheoryData<float[], int[]> Orders => new()
    {
        { [3f, 1f, 2f], [1, 2, 0] },
        { [1f, 1f, 1f, 1f, 1f], [0, 1, 2, 3, 4] },
        { [2f, 1f, 2f, 1f, 0f, 2f, 1f], [4, 1, 3, 6, 0, 2, 5] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Cells_come_out_by_key_and_equal_keys_in_the_order_they_went_in(float[] keys, int[] expected)
    {
        var heap = new CellHeap();
        // Smaller than the number of cells in each row, so pushing past this size has to work.
        heap.Resize(2);
        for (int i = 0; i < keys.Length; i++)
        {
            heap.Push(i, keys[i]);
        }

        var popped = new List<int>();
        while (heap.Count > 0)
        {
            popped.Add(heap.Pop());
        }

        Assert.Equal(expected, popped);
    }

    [Fact]
    public void Equal_keys_keep_their_order_when_pushes_and_pops_interleave()
    {
        var heap = new CellHeap();
        heap.Resize(4);
        heap.Push(10, 5f);
        heap.Push(11, 1f);
        heap.Push(12, 5f);
        Assert.Equal(11, heap.Pop());
        // Pushed after a pop, yet it must still come out behind 10 and 12, which have the same key
        // and went in earlier.
        heap.Push(13, 5f);
        heap.Push(14, 3f);
        heap.Push(15, 5f);

        var popped = new List<int>();
        while (heap.Count > 0)
        {
            popped.Add(heap.Pop());
        }

        Assert.Equal([14, 10, 12, 13, 15], popped);
    }
}
