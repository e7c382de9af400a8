using System.Diagnostics;
using System.Reflection;
using Engine.Logging;

namespace Library.Ecs;

/// <summary>An entry of a system list: a system, or a removal point for one component type.</summary>
public readonly struct EcsSystemsEntry
{
    internal EcsSystemsEntry(IEcsSystem? system, EcsPoolBase? removedPool)
    {
        System = system;
        RemovedPool = removedPool;
    }

    /// <summary>The system, or null for a removal point.</summary>
    public IEcsSystem? System { get; }

    /// <summary>The component type a removal point removes, or null for a system.</summary>
    public Type? RemovedComponent => RemovedPool?.ComponentType;

    public bool IsRemovalPoint => RemovedPool is not null;

    internal EcsPoolBase? RemovedPool { get; }

    public override string ToString()
        => System is not null ? System.GetType().Name : $"Remove {RemovedComponent?.Name}";
}

/// <summary>
/// An ordered list of systems and removal points over one world, run as a whole. A fault in one
/// system's phase is logged with the list's and the system's names and ends only that system's
/// phase for this call; the next entry still runs. A system that keeps failing is logged in full
/// once, then with one line of its count every <see cref="RepeatedFailureInterval"/> seconds.
/// </summary>
public sealed class EcsSystems
{
    /// <summary>Seconds between two lines about the same system's repeated failures, by default.</summary>
    public const double DefaultRepeatedFailureInterval = 5.0;

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    private readonly List<EcsSystemsEntry> entries = [];
    private readonly List<object> injected = [];
    private Dictionary<IEcsSystem, FailureRecord>? failures;
    private IEcsRunSystem?[] runSystems = [];
    private EcsPoolBase?[] runRemovals = [];
    private State state;

    public EcsSystems(EcsWorld world, string name)
    {
        World = world;
        Name = name;
    }

    private enum State
    {
        Building,
        Injected,
        Initialized,
        Destroyed,
    }

    /// <summary>The list's name in log lines, for example "Update".</summary>
    public string Name { get; }

    public EcsWorld World { get; }

    /// <summary>Seconds on the clock that spaces out the lines about repeated failures; real time unless set.</summary>
    public Func<double> Clock { get; init; } = static () => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds;

    /// <summary>Sees every failure first; one it answers true for is dealt with there (broken content ending the run) and not logged here.</summary>
    public Func<Exception, bool>? HandleFailure { get; init; }

    /// <summary>At most one line per system about its repeated failures in this many seconds.</summary>
    public double RepeatedFailureInterval { get; init; } = DefaultRepeatedFailureInterval;

    /// <summary>Systems and removal points in the order they run.</summary>
    public IReadOnlyList<EcsSystemsEntry> Entries => entries;

    public EcsSystems Add(IEcsSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ThrowUnlessBuilding(nameof(Add));
        entries.Add(new EcsSystemsEntry(system, null));
        return this;
    }

    /// <summary>
    /// A removal point here: whenever the list runs and reaches it, every T is removed from every
    /// entity. Removal points never act during Init, so a T added during Init lives until the first
    /// run reaches this point.
    /// </summary>
    public EcsSystems OneFrame<T>()
        where T : struct
    {
        ThrowUnlessBuilding(nameof(OneFrame));
        entries.Add(new EcsSystemsEntry(null, World.GetPool<T>()));
        return this;
    }

    /// <summary>An object for the systems' fields of a fitting type. One object per exact type.</summary>
    public EcsSystems Inject(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ThrowUnlessBuilding(nameof(Inject));
        if (injected.Exists(o => o.GetType() == value.GetType()))
        {
            throw new ArgumentException($"An object of type {value.GetType().Name} is already injected into {Name}.");
        }

        injected.Add(value);
        return this;
    }

    /// <summary>The first system of type T in the list.</summary>
    public T? Find<T>()
        where T : class, IEcsSystem
    {
        foreach (EcsSystemsEntry entry in entries)
        {
            if (entry.System is T system)
            {
                return system;
            }
        }

        return null;
    }

    /// <summary>Fills the systems' fields; <see cref="Init"/> does it too if it has not been done.</summary>
    public void ResolveInjections()
    {
        ThrowUnlessBuilding(nameof(ResolveInjections));
        var nullability = new NullabilityInfoContext();
        var unfilled = new List<string>();
        foreach (EcsSystemsEntry entry in entries)
        {
            if (entry.System is not null)
            {
                EcsInjector.Inject(entry.System, World, injected, nullability, unfilled);
            }
        }

        if (unfilled.Count > 0)
        {
            throw new InvalidOperationException(
                $"System list {Name} cannot start: nothing was injected into {string.Join(", ", unfilled)} (declare a field nullable if it is optional).");
        }

        int count = entries.Count(e => e.IsRemovalPoint || e.System is IEcsRunSystem);
        runSystems = new IEcsRunSystem?[count];
        runRemovals = new EcsPoolBase?[count];
        int step = 0;
        foreach (EcsSystemsEntry entry in entries)
        {
            if (entry.IsRemovalPoint)
            {
                runRemovals[step++] = entry.RemovedPool;
            }
            else if (entry.System is IEcsRunSystem run)
            {
                runSystems[step++] = run;
            }
        }

        state = State.Injected;
    }

    public void Init()
    {
        if (state == State.Building)
        {
            ResolveInjections();
        }

        if (state != State.Injected)
        {
            throw new InvalidOperationException($"System list {Name} is already initialised.");
        }

        state = State.Initialized;
        foreach (EcsSystemsEntry entry in entries)
        {
            if (entry.System is IEcsInitSystem system)
            {
                try
                {
                    system.Init();
                }
                catch (Exception exception)
                {
                    Fail(system, "Init", exception);
                }
            }
        }
    }

    public void Run()
    {
        if (state != State.Initialized)
        {
            throw new InvalidOperationException($"System list {Name} can only run between Init and Destroy.");
        }

        IEcsRunSystem?[] systems = runSystems;
        EcsPoolBase?[] removals = runRemovals;
        for (int i = 0; i < systems.Length; i++)
        {
            IEcsRunSystem? system = systems[i];
            if (system is null)
            {
                removals[i]!.RemoveAll();
                continue;
            }

            try
            {
                system.Run();
            }
            catch (Exception exception)
            {
                Fail(system, "Run", exception);
            }
        }
    }

    /// <summary>Runs every system's Destroy phase in list order; the list cannot run afterwards.</summary>
    public void Destroy()
    {
        if (state != State.Initialized)
        {
            return;
        }

        state = State.Destroyed;
        foreach (EcsSystemsEntry entry in entries)
        {
            if (entry.System is IEcsDestroySystem system)
            {
                try
                {
                    system.Destroy();
                }
                catch (Exception exception)
                {
                    Fail(system, "Destroy", exception);
                }
            }
        }

        // Failures still waiting for their line are told now, or they would never be.
        if (failures != null)
        {
            foreach ((IEcsSystem system, FailureRecord record) in failures)
            {
                LogRepeated(system, record);
            }
        }
    }

    private void Fail(IEcsSystem system, string phase, Exception exception)
    {
        // Iterations the fault cut short must not keep their filters frozen.
        if (!World.IsDestroyed)
        {
            World.ForceEndIterations();
        }

        if (HandleFailure?.Invoke(exception) == true)
        {
            return;
        }

        double now = Clock();
        failures ??= [];
        if (!failures.TryGetValue(system, out FailureRecord? record))
        {
            failures.Add(system, new FailureRecord { LastLineTime = now });
            Log.Error("System {1} of list {0} failed in {2}: {3}", Name, system.GetType().Name, phase, exception);
            return;
        }

        // A system failing every frame must not fill the log: count, and say so now and then.
        record.Count++;
        record.LastException = exception;
        if (now - record.LastLineTime >= RepeatedFailureInterval)
        {
            record.LastLineTime = now;
            LogRepeated(system, record);
        }
    }

    private void LogRepeated(IEcsSystem system, FailureRecord record)
    {
        if (record.Count == 0 || record.LastException is not { } exception)
        {
            return;
        }

        Log.Error(
            "System {1} of list {0} failed {2} more times: {3}",
            Name,
            system.GetType().Name,
            record.Count,
            exception.GetType().Name + ": " + exception.Message);
        record.Count = 0;
        record.LastException = null;
    }

    private sealed class FailureRecord
    {
        public double LastLineTime;
        public int Count;
        public Exception? LastException;
    }

    private void ThrowUnlessBuilding(string operation)
    {
        if (state != State.Building)
        {
            throw new InvalidOperationException($"{operation} is only allowed before system list {Name} resolves its injections.");
        }
    }
}
