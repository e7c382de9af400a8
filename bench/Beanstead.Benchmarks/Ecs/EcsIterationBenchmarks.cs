/*
 * Times systems that update Position.X from one, two or three components, with a plain array loop
 * as the baseline of each category. Setup fills the arrays and one shared world with equal values,
 * then wraps each system in its own EcsSystems through Start, so that a benchmark runs exactly one
 * system. Every entity has all three components, so each filter matches the full entity count.
 * Positions are not reset between invocations; they keep growing, which does not change the work
 * done.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Library.Ecs;

namespace Beanstead.Benchmarks.Ecs;

/// <summary>A system writing one field over 1, 2 and 3 components, against the same loop over plain arrays.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EcsIterationBenchmarks
{
    private Position[] positions = [];
    private Velocity[] velocities = [];
    private Mass[] masses = [];
    private EcsWorld world = null!;
    private EcsSystems one = null!;
    private EcsSystems oneByPool = null!;
    private EcsSystems oneByEntity = null!;
    private EcsSystems two = null!;
    private EcsSystems twoByPool = null!;
    private EcsSystems three = null!;
    private EcsSystems threeByPool = null!;

    [Params(1_000, 100_000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        positions = new Position[Entities];
        velocities = new Velocity[Entities];
        masses = new Mass[Entities];
        world = new EcsWorld();
        for (int i = 0; i < Entities; i++)
        {
            // The arrays and the entities get the same numbers, 1 for velocity and 2 for mass, so
            // the three-component loop and its systems both add 1 * 2 = 2 to X per pass.
            velocities[i].X = 1f;
            masses[i].Value = 2f;
            Entity entity = world.NewEntity();
            entity.Get<Position>();
            entity.Get<Velocity>().X = 1f;
            entity.Get<Mass>().Value = 2f;
        }

        // These calls come after the world is filled, so each system starts on the complete set of
        // entities.
        one = Start(new Move1System());
        oneByPool = Start(new Move1ByPoolSystem());
        oneByEntity = Start(new Move1ByEntitySystem());
        two = Start(new Move2System());
        twoByPool = Start(new Move2ByPoolSystem());
        three = Start(new Move3System());
        threeByPool = Start(new Move3ByPoolSystem());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1 component")]
    public void PlainArrays1()
    {
        // The local copy, together with a limit of p.Length, lets the JIT drop the bounds check on
        // p; reading the field on each pass could prevent that.
        Position[] p = positions;
        for (int i = 0; i < p.Length; i++)
        {
            p[i].X += 1f;
        }
    }

    /// <summary>Rows: <c>foreach (var row in filter.With(pool))</c>.</summary>
    [Benchmark, BenchmarkCategory("1 component")]
    public void System1() => one.Run();

    /// <summary><c>foreach (Entity e in filter)</c> with a cached pool's <c>Get(e)</c>.</summary>
    [Benchmark, BenchmarkCategory("1 component")]
    public void System1ByPoolGet() => oneByPool.Run();

    /// <summary><c>foreach (Entity e in filter)</c> with <c>e.Get&lt;T&gt;()</c>.</summary>
    [Benchmark, BenchmarkCategory("1 component")]
    public void System1ByEntityGet() => oneByEntity.Run();

    [Benchmark(Baseline = true), BenchmarkCategory("2 components")]
    public void PlainArrays2()
    {
        Position[] p = positions;
        Velocity[] v = velocities;
        for (int i = 0; i < p.Length; i++)
        {
            p[i].X += v[i].X;
        }
    }

    [Benchmark, BenchmarkCategory("2 components")]
    public void System2() => two.Run();

    [Benchmark, BenchmarkCategory("2 components")]
    public void System2ByPoolGet() => twoByPool.Run();

    [Benchmark(Baseline = true), BenchmarkCategory("3 components")]
    public void PlainArrays3()
    {
        Position[] p = positions;
        Velocity[] v = velocities;
        Mass[] m = masses;
        // Only p is tied to the loop limit. Indexing v and m relies on Setup giving all three
        // arrays the same length.
        for (int i = 0; i < p.Length; i++)
        {
            p[i].X += v[i].X * m[i].Value;
        }
    }

    [Benchmark, BenchmarkCategory("3 components")]
    public void System3() => three.Run();

    [Benchmark, BenchmarkCategory("3 components")]
    public void System3ByPoolGet() => threeByPool.Run();

    /// <summary>
    /// Wraps one system in its own group over the shared world. Init has to precede the first Run,
    /// because the systems' filter and pool fields are still null when they are constructed.
    /// </summary>
    private EcsSystems Start(IEcsSystem system)
    {
        var systems = new EcsSystems(world, "Bench").Add(system);
        systems.Init();
        return systems;
    }
}
