namespace Library.Ecs;

/// <summary>
/// A typed view of the shared filter for the component types of TInc, for example
/// <c>EcsFilter&lt;Inc&lt;Position, Velocity&gt;&gt;</c>. Systems declare fields of this type and
/// injection fills them; the same type always gives the same instance.
/// </summary>
public sealed class EcsFilter<TInc>
    where TInc : struct, IEcsInclude
{
    internal EcsFilter(EcsFilter filter) => Filter = filter;

    /// <summary>The shared filter (the same one for every spelling of the same type set).</summary>
    public EcsFilter Filter { get; }

    public int Count => Filter.Count;

    public EcsFilter.Enumerator GetEnumerator() => Filter.GetEnumerator();
}

/// <summary>
/// A typed view of the shared filter for the component types of TInc without those of TExc, for
/// example <c>EcsFilter&lt;Inc&lt;ItemsContainer, Active&gt;, Exc&lt;Dead&gt;&gt;</c>.
/// </summary>
public sealed class EcsFilter<TInc, TExc>
    where TInc : struct, IEcsInclude
    where TExc : struct, IEcsExclude
{
    internal EcsFilter(EcsFilter filter) => Filter = filter;

    /// <summary>The shared filter (the same one for every spelling of the same type set).</summary>
    public EcsFilter Filter { get; }

    public int Count => Filter.Count;

    public EcsFilter.Enumerator GetEnumerator() => Filter.GetEnumerator();
}
