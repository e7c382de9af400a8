namespace Library.Ecs;

/// <summary>Initial capacities of a world. Every one of them grows when exceeded.</summary>
public sealed record EcsWorldOptions
{
    /// <summary>Entity slots allocated up front; also the first size of each component pool.</summary>
    public int Entities { get; init; } = 2048;

    /// <summary>Filters the world expects to hold.</summary>
    public int Filters { get; init; } = 256;

    /// <summary>Component pools the world expects to hold (indexed by component type id).</summary>
    public int Pools { get; init; } = 2048;

    /// <summary>Components one entity can carry before its component list is widened.</summary>
    public int ComponentsPerEntity { get; init; } = 20;

    /// <summary>Members a filter holds before its member list grows.</summary>
    public int EntitiesPerFilter { get; init; } = 2048;

    internal void Validate()
    {
        Check(Entities, nameof(Entities));
        Check(Filters, nameof(Filters));
        Check(Pools, nameof(Pools));
        Check(ComponentsPerEntity, nameof(ComponentsPerEntity));
        Check(EntitiesPerFilter, nameof(EntitiesPerFilter));
    }

    private static void Check(int value, string name)
    {
        if (value < 1)
        {
            throw new ArgumentOutOfRangeException(name, value, "World capacities must be at least 1.");
        }
    }
}
