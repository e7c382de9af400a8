using System.Numerics;
using Beanstead.Data;
using Engine;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Random choices shared by the customer systems.</summary>
public static class CustomerPlaces
{
    /// <summary>The largest group a table can seat.</summary>
    public const int MaxCustomersInGroup = 3;

    /// <summary>The position of a uniformly chosen exit; the fallback when the level has none.</summary>
    public static Vector3 RandomExit(EcsFilter<Inc<CustomerDestroyZone>> exits, EcsPool<CustomerDestroyZone> exitPool, GameRandom random, Vector3 fallback)
    {
        Entity exit = RandomOf(exits.Filter, random);
        return exit.IsNull ? fallback : exitPool.Get(exit).Transform.Position;
    }

    /// <summary>A uniformly chosen member of the filter, in its iteration order; null, with no draw, when it is empty.</summary>
    public static Entity RandomOf(EcsFilter filter, GameRandom random)
    {
        int count = filter.Count;
        if (count == 0)
        {
            return Entity.Null;
        }

        int chosen = random.Range(0, count);
        int i = 0;
        foreach (Entity entity in filter)
        {
            if (i++ == chosen)
            {
                return entity;
            }
        }

        return Entity.Null;
    }

    /// <summary>True when the point lies in the rectangle, edges included, height ignored.</summary>
    public static bool Contains(Vector3 center, Vector2 size, Vector3 point)
        => MathF.Abs(point.X - center.X) <= size.X * 0.5f && MathF.Abs(point.Z - center.Z) <= size.Y * 0.5f;

    /// <summary>A group's size: the configured range, kept to what a table can seat.</summary>
    public static int GroupSize(CustomersLevelData data, GameRandom random)
    {
        int min = Math.Clamp(data.MinCustomersInGroupCount, 1, MaxCustomersInGroup);
        int max = Math.Clamp(data.MaxCustomersInGroupCount, min, MaxCustomersInGroup);
        return random.RangeInclusive(min, max);
    }
}
