namespace Library.Ecs;

/// <summary>
/// A handle to an entity: index, generation and owning world. Handles are plain values that
/// components may store to refer to other entities. The default handle is the null entity.
/// </summary>
/// <remarks>
/// Generations run from 1 to 65535 and then wrap to 1; 0 is never a live generation, so neither
/// the null handle nor a handle built from nothing ever reads as alive. A destroyed entity keeps
/// its generation until its index is reused, which raises it by one, so every handle taken before
/// the reuse reads as not alive.
/// </remarks>
public readonly struct Entity : IEquatable<Entity>
{
    private readonly EcsWorld? world;

    internal Entity(EcsWorld world, int index, ushort generation)
    {
        this.world = world;
        Index = index;
        Generation = generation;
    }

    public static Entity Null => default;

    public int Index { get; }

    public ushort Generation { get; }

    public EcsWorld? World => world;

    public bool IsNull => world is null;

    public bool IsAlive => world is not null && world.IsAliveIndex(Index, Generation);

    /// <summary>
    /// The component of type T, added with its default value when missing. The reference stays
    /// valid until the component is removed or its pool grows (see <see cref="EcsPool{T}"/>).
    /// Throws when the entity is not alive.
    /// </summary>
    public ref T Get<T>()
        where T : struct
        => ref WorldOrThrow().GetPool<T>().Get(this);

    /// <summary>Sets the whole component, adding it when missing. Throws when the entity is not alive.</summary>
    public void Replace<T>(in T value)
        where T : struct
        => WorldOrThrow().GetPool<T>().Replace(this, value);

    /// <summary>False for a dead or null entity.</summary>
    public bool Has<T>()
        where T : struct
        => IsAlive && world!.GetPool<T>().Has(this);

    /// <summary>Removes the component; destroys the entity if it was the last one. Does nothing on a dead entity.</summary>
    public void Remove<T>()
        where T : struct
    {
        if (IsAlive)
        {
            world!.GetPool<T>().Remove(this);
        }
    }

    /// <summary>Removes every component and frees the index. Does nothing on a dead entity.</summary>
    public void Destroy() => world?.DestroyEntity(this);

    public bool Equals(Entity other)
        => Index == other.Index && Generation == other.Generation && ReferenceEquals(world, other.world);

    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    public static bool operator ==(Entity left, Entity right) => left.Equals(right);

    public static bool operator !=(Entity left, Entity right) => !left.Equals(right);

    public override string ToString() => world is null ? "Entity(null)" : $"Entity({Index}:{Generation})";

    private EcsWorld WorldOrThrow()
        => world ?? throw new InvalidOperationException("The null entity has no components.");
}
