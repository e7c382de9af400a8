/*
 * Exercises EcsSystems, the ordered list that drives systems through Init, Run and Destroy,
 * removes one-frame components, injects fields and contains faults. Each test builds a world and a
 * list from the small private systems at the end of the class, calls the phases by hand and
 * compares what those systems recorded. Adding and injecting must come before Init, Run is
 * accepted only between Init and Destroy, and the fault tests read the captured log because the
 * list reports a failing system there instead of throwing.
 */
using Engine.Logging;
using Library.Ecs;

namespace Library.Tests.Ecs;

public class SystemsTests
{
    [Fact]
    public void PhasesRunInListOrderForSystemsThatHaveThem()
    {
        var journal = new List<string>();
        var systems = new EcsSystems(new EcsWorld(), "Update")
            .Add(new JournalSystem("a", journal))
            .Add(new RunOnlySystem(() => journal.Add("b.Run")))
            .OneFrame<Request>()
            .Add(new JournalSystem("c", journal));

        systems.Init();
        systems.Run();
        systems.Run();
        systems.Destroy();
        // A second Destroy must be harmless: the journal below holds one Destroy for each
        // journalling system.
        systems.Destroy();

        // RunOnlySystem is missing from Init and Destroy because the interfaces a system
        // implements decide which phases call it. Within a phase, the order is the order of the
        // Add calls.
        Assert.Equal(
            ["a.Init", "c.Init", "a.Run", "b.Run", "c.Run", "a.Run", "b.Run", "c.Run", "a.Destroy", "c.Destroy"],
            journal);
        // A removal point takes a slot in the list like a system, at index 2 here, but its System
        // is null and RemovedComponent names the type it clears.
        Assert.Equal(["JournalSystem", "RunOnlySystem", "Remove Request", "JournalSystem"], systems.Entries.Select(e => e.ToString()));
        Assert.Equal(typeof(Request), systems.Entries[2].RemovedComponent);
        Assert.True(systems.Entries[2].IsRemovalPoint);
        Assert.Null(systems.Entries[2].System);
        Assert.Throws<InvalidOperationException>(systems.Run);
    }

    [Fact]
    public void ListRefusesChangesOnceStartedAndRunsOnlyAfterInit()
    {
        var systems = new EcsSystems(new EcsWorld(), "Update");
        // Running too early throws without starting the list, so the Init below still succeeds.
        // After it, the list is closed to additions, removal points, injected objects and a second
        // Init.
        Assert.Throws<InvalidOperationException>(systems.Run);

        systems.Init();

        Assert.Throws<InvalidOperationException>(() => systems.Add(new RunOnlySystem(() => { })));
        Assert.Throws<InvalidOperationException>(() => systems.OneFrame<Request>());
        Assert.Throws<InvalidOperationException>(() => systems.Inject(new object()));
        Assert.Throws<InvalidOperationException>(systems.Init);
    }

    /// <summary>
    /// The producer sits first, so both counters see its new request in the same phase. The second
    /// counter stands behind the removal point and shows whether the request got past it.
    /// </summary>
    [Fact]
    public void RemovalPointsActOnlyWhenTheListRuns()
    {
        var world = new EcsWorld();
        var before = new CountingSystem<Request>();
        var after = new CountingSystem<Request>();
        var systems = new EcsSystems(world, "Update")
            .Add(new RequestProducer())
            .Add(before)
            .OneFrame<Request>()
            .Add(after);

        systems.Init();
        systems.Run();
        systems.Run();

        // The request added during Init survives into the first run and meets its removal point there.
        Assert.Equal([1, 2, 1], before.Counts);
        // Init passes over the removal point, so the later system sees 1 there. In the first run
        // the earlier system sees the Init request plus a new one, 2, and the removal takes both;
        // the second run starts clean and gives 1 and 0.
        Assert.Equal([1, 0, 0], after.Counts);
        // Each request was the only component of its entity, and an entity that loses its last
        // component is gone, so the world ends up empty.
        Assert.Equal(0, world.EntityCount);
    }

    [Fact]
    public void RemovalPointKeepsOtherComponentsOfTheEntity()
    {
        var world = new EcsWorld();
        Entity keeper = world.NewEntity();
        keeper.Get<Health>().Value = 4;
        keeper.Get<Event>();
        Entity eventOnly = world.NewEntity();
        eventOnly.Get<Event>();
        var systems = new EcsSystems(world, "Update").OneFrame<Event>();
        systems.Init();

        systems.Run();

        Assert.True(keeper.IsAlive);
        // Has is the right question here: Get adds a component that is missing, so asking through
        // it would put the event back.
        Assert.False(keeper.Has<Event>());
        Assert.Equal(4, keeper.Get<Health>().Value);
        Assert.False(eventOnly.IsAlive);
    }

    [Fact]
    public void InjectionFillsWorldFiltersPoolsAndObjects()
    {
        var world = new EcsWorld();
        var clock = new Clock();
        var special = new SpecialService();
        var plain = new PlainService();
        var first = new InjectedSystem();
        var second = new InjectedSystem();
        var systems = new EcsSystems(world, "Update")
            .Add(first)
            .Add(second)
            .Inject(special)
            .Inject(plain)
            .Inject(clock);

        // Fills the fields without starting the list. The systems were added before the objects
        // were injected, so matching has to wait until this point, when both sides are known.
        systems.ResolveInjections();

        Assert.Same(world, first.World);
        // This field is private to the base class and does not show up among the derived type's
        // own fields, so injection has to walk up the inheritance chain to reach it.
        Assert.Same(world, first.BaseWorld);
        Assert.Same(world.Filter<Inc<Health>>(), first.Healthy);
        // Filters are shared: the world hands out one instance for each combination of types, so
        // systems asking for the same one hold the same object.
        Assert.Same(first.Healthy, second.Healthy);
        Assert.Same(world.Filter<Inc<Health, Speed>, Exc<Frozen>>(), first.Moving);
        Assert.Same(world.GetPool<Health>(), first.Health);
        Assert.Same(clock, first.Clock);
        // An exact type match beats injection order: SpecialService also fits a PlainService field
        // and was injected earlier, yet the plain one is chosen. The IService field has no exact
        // match, so the first object that fits, the special one, goes in.
        Assert.Same(plain, first.Plain);
        Assert.Same(special, first.AnyService);
        Assert.Same(plain, first.BaseService);
        // A field of type object would accept anything, so it is left alone instead of receiving
        // an arbitrary service. A field that nothing fits keeps the value it had, null for the
        // delegate and the prepared list for Own.
        Assert.Null(first.Anything);
        Assert.Null(first.Unmatched);
        Assert.Same(InjectedSystem.OwnList, first.Own);
    }

    [Fact]
    public void InjectingTwoObjectsOfOneTypeIsRefused()
    {
        var systems = new EcsSystems(new EcsWorld(), "Update").Inject(new Clock());

        // The clash is reported by Inject itself, before any system is looked at. The check is on
        // the exact type, since a base class and its subclass may be injected side by side, as the
        // test above does.
        Assert.Throws<ArgumentException>(() => systems.Inject(new Clock()));
    }

    [Fact]
    public void FindReturnsFirstSystemOfType()
    {
        var wanted = new CountingSystem<Request>();
        var systems = new EcsSystems(new EcsWorld(), "Update")
            .Add(new RequestProducer())
            .Add(wanted)
            .Add(new CountingSystem<Request>());

        Assert.Same(wanted, systems.Find<CountingSystem<Request>>());
        Assert.Null(systems.Find<JournalSystem>());
    }

    /// <summary>
    /// Each phase is broken in two ways: inside a foreach, and with an enumerator moved by hand and
    /// never disposed. In the second case only the list can release the filter after the exception.
    /// </summary>
    [Theory]
    [InlineData("Init", false)]
    [InlineData("Init", true)]
    [InlineData("Run", false)]
    [InlineData("Run", true)]
    [InlineData("Destroy", false)]
    [InlineData("Destroy", true)]
    public void FaultEndsOnlyThatSystemsPhaseAndFreesItsFilters(string phase, bool leaveEnumeratorOpen)
    {
        using var capture = Log.Capture();
        var world = new EcsWorld();
        // FaultySystem throws from inside its foreach, so without this entity the loop body would
        // not be entered and nothing would fail.
        world.NewEntity().Get<Health>();
        var observer = new ObserverSystem();
        var systems = new EcsSystems(world, "Update")
            .Add(new FaultySystem(phase, leaveEnumeratorOpen))
            .Add(observer);

        systems.Init();
        systems.Run();
        systems.Run();
        systems.Destroy();

        // The first fault in full; a second one within seconds is only counted, and told at the teardown.
        string[] errors = [.. capture.Messages(LogLevel.Error)];
        Assert.StartsWith(
            $"System FaultySystem of list Update failed in {phase}: System.InvalidOperationException: Broken in {phase}",
            errors[0]);
        Assert.Equal(
            phase == "Run" ? ["System FaultySystem of list Update failed 1 more times: InvalidOperationException: Broken in Run"] : [],
            errors[1..]);

        // The observer runs right after the fault and already sees the change the faulty
        // iteration deferred; the filter is usable again (not frozen) afterwards.
        Assert.Equal(["Init", "Run", "Run", "Destroy"], observer.Phases);
        // The faulty system adds one entity each time it fails, just before the observer looks.
        // Broken in Init, the count goes from 1 to 2 and stays; broken in Run, it grows in both
        // runs, to 2 and then 3; broken in Destroy, it changes only at the end.
        int[] expected = phase switch
        {
            "Init" => [2, 2, 2, 2],
            "Run" => [1, 2, 3, 3],
            _ => [1, 1, 1, 2],
        };
        Assert.Equal(expected, observer.Counts);
        world.NewEntity().Get<Health>();
        // If the filter were still frozen, this new entity would be held back and the count would
        // not move.
        Assert.Equal(expected[^1] + 1, world.Filter<Inc<Health>>().Count);
    }

    [Fact]
    public void ARepeatedFaultIsToldInFullOnceThenAsACountAtMostOnceAnInterval()
    {
        using var capture = Log.Capture();
        double now = 0;
        int frame = 0;
        var world = new EcsWorld();
        world.NewEntity().Get<Health>();
        var journal = new List<string>();
        // The clock is replaced so that the five-second interval follows the simulated frames and
        // not the speed of the machine.
        var systems = new EcsSystems(world, "Update") { Clock = () => now, RepeatedFailureInterval = 5 }
            .Add(new RunOnlySystem(() => throw new InvalidOperationException("Broken in frame " + frame)))
            .Add(new JournalSystem("healthy", journal))
            .Add(new FaultySystem("Run", leaveEnumeratorOpen: false));
        systems.Init();

        // Sixty frames a second for twelve seconds: 720 faults of each broken system.
        var linesAt = new List<(double Time, string Line)>();
        for (; frame < 720; frame++)
        {
            now = frame / 60.0;
            int before = capture.Lines.Count;
            systems.Run();
            linesAt.AddRange(capture.Lines.Skip(before).Select(l => (now, l.Message)));
        }

        systems.Destroy();

        Assert.All(capture.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        string[] lines = [.. capture.Lines.Select(l => l.Message)];
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("System RunOnlySystem of list Update failed in Run: System.InvalidOperationException: Broken in frame 0", lines[0]);
        Assert.Contains("   at ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("System FaultySystem of list Update failed in Run: System.InvalidOperationException: Broken in Run", lines[1]);
        // The first two lines, told in full at frame 0, are skipped. Five seconds is frame 300, so
        // the next report covers frames 1 to 300 and the one at ten seconds covers 301 to 600,
        // with a separate count for each system and the latest message.
        Assert.Equal(
            [
                (5.0, "System RunOnlySystem of list Update failed 300 more times: InvalidOperationException: Broken in frame 300"),
                (5.0, "System FaultySystem of list Update failed 300 more times: InvalidOperationException: Broken in Run"),
                (10.0, "System RunOnlySystem of list Update failed 300 more times: InvalidOperationException: Broken in frame 600"),
                (10.0, "System FaultySystem of list Update failed 300 more times: InvalidOperationException: Broken in Run"),
            ],
            linesAt.Skip(2));

        // What is left since the last line is told when the list is torn down.
        Assert.Equal(
            [
                "System RunOnlySystem of list Update failed 119 more times: InvalidOperationException: Broken in frame 719",
                "System FaultySystem of list Update failed 119 more times: InvalidOperationException: Broken in Run",
            ],
            lines[6..]);
        // A healthy system standing between two broken ones still gets its turn in each of the 720
        // frames.
        Assert.Equal(720, journal.Count(j => j == "healthy.Run"));
    }

    [Fact]
    public void AListStartsOnlyWithEveryRequiredFieldFilledAndNamesEachOneMissing()
    {
        var world = new EcsWorld();
        var systems = new EcsSystems(world, "Fixed Update")
            .Add(new NeedySystem())
            .Add(new InjectedSystem())
            .Inject(new PlainService());

        var error = Assert.Throws<InvalidOperationException>(systems.Init);

        // Both gaps are named in one message, in list order. The space after the last name
        // matters: it shows that the list of names ends there, so the nullable fields of
        // InjectedSystem are not reported.
        Assert.Contains("nothing was injected into NeedySystem.clock, InjectedSystem.clock ", error.Message, StringComparison.Ordinal);
        Assert.StartsWith("System list Fixed Update cannot start", error.Message, StringComparison.Ordinal);

        // Optional fields may stay empty; with the required ones given, the same systems start.
        var needy = new NeedySystem();
        var complete = new EcsSystems(world, "Fixed Update").Add(needy).Inject(new Clock());
        complete.Init();
        Assert.NotNull(needy.RequiredClock);
        Assert.Null(needy.OptionalService);
    }

    [Fact]
    public void IndexFreedInAFaultyIterationIsReusedAfterwards()
    {
        using var capture = Log.Capture();
        var world = new EcsWorld();
        Entity victim = world.NewEntity();
        victim.Get<Health>();
        // The entity is destroyed while an enumerator is open, and the exception leaves that
        // enumerator undisposed. The list must end the iteration itself, or the destruction would
        // stay pending.
        var systems = new EcsSystems(world, "Update").Add(new RunOnlySystem(() =>
        {
            EcsFilter.Enumerator open = world.Filter<Inc<Health>>().GetEnumerator();
            open.MoveNext();
            victim.Destroy();
            throw new InvalidOperationException("Broken");
        }));
        systems.Init();

        systems.Run();

        Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Equal(0, world.Filter<Inc<Health>>().Count);
        // Getting the same index back shows that the slot was really released, and not just
        // dropped from the filter.
        Assert.Equal(victim.Index, world.NewEntity().Index);
    }

    private interface IService;

    private interface IClock;

    private sealed class Clock : IClock;

    private class PlainService : IService;

    /// <summary>
    /// Derives from PlainService so that it fits the same fields, which lets the injection test
    /// tell an exact match from a merely assignable one.
    /// </summary>
    private sealed class SpecialService : PlainService;

    private abstract class InjectedBase : IEcsSystem
    {
        private readonly EcsWorld baseWorld = null!;
        private readonly PlainService baseService = null!;

        public EcsWorld BaseWorld => baseWorld;

        public PlainService BaseService => baseService;
    }

#pragma warning disable CS0649 // Filled by injection.
    /// <summary>
    /// Holds one field for each injection rule: the world, two filters, a pool, a service by
    /// interface and by class, and three that must keep their initial value. The nullable ones
    /// count as optional when the list starts; the others are required.
    /// </summary>
    private sealed class InjectedSystem : InjectedBase, IEcsRunSystem
    {
        public static readonly List<int> OwnList = [];

        public EcsWorld World = null!;
        private readonly EcsFilter<Inc<Health>> healthy = null!;
        private readonly EcsFilter<Inc<Health, Speed>, Exc<Frozen>> moving = null!;
        private readonly EcsPool<Health> health = null!;
        private readonly IClock clock = null!;
        private readonly PlainService plain = null!;
        private readonly IService anyService = null!;
        private readonly object? anything;
        private readonly Action? unmatched;
        private readonly List<int> own = OwnList;

        public EcsFilter<Inc<Health>> Healthy => healthy;

        public EcsFilter<Inc<Health, Speed>, Exc<Frozen>> Moving => moving;

        public EcsPool<Health> Health => health;

        public IClock Clock => clock;

        public PlainService Plain => plain;

        public IService AnyService => anyService;

        public object? Anything => anything;

        public Action? Unmatched => unmatched;

        public List<int> Own => own;

        public void Run()
        {
        }
    }
#pragma warning restore CS0649

#pragma warning disable CS0649 // Filled by injection.
    /// <summary>
    /// Has one required service, one optional service and a pool. The pool comes from the world
    /// without an Inject call, so the clock is the only thing that can keep this system from
    /// starting.
    /// </summary>
    private sealed class NeedySystem : IEcsRunSystem
    {
        private readonly IClock clock = null!;
        private readonly PlainService? optionalService;
        private readonly EcsPool<Health> health = null!;

        public IClock RequiredClock => clock;

        public PlainService? OptionalService => optionalService;

        public void Run() => health.Get(default);
    }
#pragma warning restore CS0649

    private sealed class JournalSystem(string name, List<string> journal)
        : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
    {
        public void Init() => journal.Add(name + ".Init");

        public void Run() => journal.Add(name + ".Run");

        public void Destroy() => journal.Add(name + ".Destroy");
    }

    private sealed class RunOnlySystem(Action run) : IEcsRunSystem
    {
        public void Run() => run();
    }

    private sealed class RequestProducer : IEcsInitSystem, IEcsRunSystem
    {
        private readonly EcsWorld world = null!;

        public void Init() => world.NewEntity().Get<Request>().Id = 1;

        public void Run() => world.NewEntity().Get<Request>().Id = 2;
    }

    /// <summary>
    /// Init and Run append to the same list, so the first entry is the count at Init and each later
    /// one belongs to a run, in order.
    /// </summary>
    private sealed class CountingSystem<T> : IEcsInitSystem, IEcsRunSystem
        where T : struct
    {
        private readonly EcsFilter<Inc<T>> filter = null!;

        public List<int> Counts { get; } = [];

        public void Init() => Counts.Add(filter.Count);

        public void Run() => Counts.Add(filter.Count);
    }

    private sealed class FaultySystem(string phase, bool leaveEnumeratorOpen)
        : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
    {
        private readonly EcsWorld world = null!;
        private readonly EcsFilter<Inc<Health>> healthy = null!;

        public void Init() => FailIn("Init");

        public void Run() => FailIn("Run");

        public void Destroy() => FailIn("Destroy");

        private void FailIn(string current)
        {
            if (current != phase)
            {
                return;
            }

            // The entity is created while the filter is being iterated, so the change is deferred
            // until the iteration ends. Here the enumerator is left as it is when the exception
            // leaves the method.
            if (leaveEnumeratorOpen)
            {
                EcsFilter.Enumerator open = healthy.GetEnumerator();
                open.MoveNext();
                world.NewEntity().Get<Health>();
                throw new InvalidOperationException("Broken in " + current);
            }

            foreach (Entity entity in healthy)
            {
                world.NewEntity().Get<Health>();
                throw new InvalidOperationException("Broken in " + current);
            }
        }
    }

    private sealed class ObserverSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
    {
        private readonly EcsFilter<Inc<Health>> healthy = null!;

        public List<string> Phases { get; } = [];

        public List<int> Counts { get; } = [];

        public void Init() => Record("Init");

        public void Run() => Record("Run");

        public void Destroy() => Record("Destroy");

        private void Record(string phase)
        {
            // The phase is noted before the check and the count after it, so a filter whose Count
            // disagrees with its enumeration leaves Counts one entry short and the comparison in
            // the test fails.
            Phases.Add(phase);
            int visited = 0;
            foreach (Entity entity in healthy)
            {
                visited++;
            }

            Assert.Equal(healthy.Count, visited);
            Counts.Add(visited);
        }
    }
}
