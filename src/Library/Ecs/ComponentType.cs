namespace Library.Ecs;

/// <summary>
/// Process-wide dense ids for component types, so a world finds a pool by array index instead of a
/// dictionary lookup. Ids are handed out once per type and never change.
/// </summary>
internal static class ComponentTypes
{
    private static int last = -1;

    internal static int Next() => Interlocked.Increment(ref last);
}

internal static class ComponentType<T>
    where T : struct
{
    internal static readonly int Id = ComponentTypes.Next();
}
