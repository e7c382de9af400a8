using Library;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>
/// One entry of a system list, named by its type: a system, or the removal point of a one-frame component.
/// Written as <c>Sys&lt;PoolsSystem&gt;()</c> and <c>Remove&lt;ShowJoystickUiRequest&gt;()</c>, a renamed type is
/// renamed here too, and a deleted one breaks the build instead of dropping out of the list.
/// </summary>
public sealed class ScheduleEntry
{
    private readonly Action<EcsSystems> addTo;

    private ScheduleEntry(string name, Action<EcsSystems> addTo)
    {
        Name = name;
        this.addTo = addTo;
    }

    /// <summary>The system's type name, or "remove " and the component's, for messages and tests.</summary>
    public string Name { get; }

    public static ScheduleEntry Sys<T>()
        where T : class, IEcsSystem, new()
        => new(typeof(T).Name, static list => list.Add(new T()));

    /// <summary>A system made by <paramref name="create"/>, for one without a parameterless constructor.</summary>
    public static ScheduleEntry Sys<T>(Func<T> create)
        where T : class, IEcsSystem
    {
        ArgumentNullException.ThrowIfNull(create);
        return new(typeof(T).Name, list => list.Add(create()));
    }

    public static ScheduleEntry Remove<T>()
        where T : struct
        => new("remove " + typeof(T).Name, static list => list.OneFrame<T>());

    /// <summary>The six contact events, removed together, trigger events first.</summary>
    public static ScheduleEntry RemoveContactEvents()
        => new("remove contact events", static list => list.OneFramePhysicsEvents());

    /// <summary>Appends this entry (a new system, or its removal points) to <paramref name="list"/>.</summary>
    public void AddTo(EcsSystems list) => addTo(list);

    public override string ToString() => Name;
}
