/*
 * Checks that producing and recycling pooled cups allocates no managed memory, by measuring ten
 * rounds after an unmeasured one.
 */
using System.Numerics;
using Library.Binding;

namespace Library.Tests.Binding;

public class BindingAllocationTests
{
    [Fact]
    public void ProducingAndRecyclingPooledObjectsAllocatesNothing()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        // The first round pays one-time costs such as compiling the methods.
        Cycle(level);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Cycle(level);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Covers both Produce overloads and hands back what it took, so each round starts from the
    /// same pool.
    /// </summary>
    private static void Cycle(LevelFixture level)
    {
        EcsEntityGameObject first = level.Factory.Produce(LevelFixture.CupId, new Vector3(1, 0, 0));
        EcsEntityGameObject second = level.Factory.Produce(LevelFixture.CupId, level.Level.Transform, Vector3.Zero, Quaternion.Identity);
        level.Factory.Recycle(first);
        level.Factory.Recycle(second);
    }
}
