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

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1> With<T1>(EcsPool<T1> pool1)
        where T1 : struct
        => Filter.With(pool1);

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2> With<T1, T2>(EcsPool<T1> pool1, EcsPool<T2> pool2)
        where T1 : struct
        where T2 : struct
        => Filter.With(pool1, pool2);

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2, T3> With<T1, T2, T3>(EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
        where T1 : struct
        where T2 : struct
        where T3 : struct
        => Filter.With(pool1, pool2, pool3);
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

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1> With<T1>(EcsPool<T1> pool1)
        where T1 : struct
        => Filter.With(pool1);

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2> With<T1, T2>(EcsPool<T1> pool1, EcsPool<T2> pool2)
        where T1 : struct
        where T2 : struct
        => Filter.With(pool1, pool2);

    /// <inheritdoc cref="EcsFilter.With{T1}(EcsPool{T1})"/>
    public EcsRows<T1, T2, T3> With<T1, T2, T3>(EcsPool<T1> pool1, EcsPool<T2> pool2, EcsPool<T3> pool3)
        where T1 : struct
        where T2 : struct
        where T3 : struct
        => Filter.With(pool1, pool2, pool3);
}
