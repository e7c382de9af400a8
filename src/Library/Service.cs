namespace Library;

/// <summary>
/// The registry of long-lived objects: one slot per type, filled at start-up, read from the main
/// thread.
/// </summary>
public static class Service<T>
    where T : class
{
    private static T? instance;

    /// <summary>The registered instance; throws when none is registered.</summary>
    public static T Get() => instance ?? throw NotSet();

    /// <summary>The registered instance; null when none is registered and <paramref name="canBeNull"/> is true.</summary>
    public static T? Get(bool canBeNull) => instance ?? (canBeNull ? null : throw NotSet());

    /// <summary>Replaces the registered instance; null clears the slot.</summary>
    public static void Set(T? newInstance) => instance = newInstance;

    public static bool Has() => instance is not null;

    private static NullReferenceException NotSet() => new($"Instance \"{typeof(T).Name}\" not set");
}
