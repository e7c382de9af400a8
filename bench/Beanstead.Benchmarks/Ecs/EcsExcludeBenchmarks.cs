/*
 * Compares a system whose filter excludes Frozen entities with a loop that tests a bool per
 * element. Setup builds both sides with the same pattern, and the system must be initialised there
 * before the benchmark runs it.
 */
using BenchmarkDotNet.Attributes;
using Library.Ecs;

namespace Beanstead.Benchmarks.Ecs;

/// <summary>A filter with an exclude type (every other entity excluded), against a flag check over plain arrays.</summary>
[MemoryDiagnoser]
public class EcsExcludeBenchmarks
{
    private Position[] positions = [];
    private bool[] frozen = [];
    private EcsSystems systems = null!;

    [Params(1_000, 100_000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        positions = new Position[Entities];
        frozen = new bool[Entities];
        var world = new EcsWorld();
        for (int i = 0; i < Entities; i++)
        {
            Entity entity = world.NewEntity();
            entity.Get<Position>();
            // Odd indexes are frozen in the world and in the flag array alike, so with 1,000
            // entities each side updates 500. Changing one side alone would make the comparison
            // unequal.
            if (i % 2 == 1)
            {
                entity.Get<Frozen>();
                frozen[i] = true;
            }
        }

        systems = new EcsSystems(world, "Bench").Add(new MoveUnfrozenSystem());
        systems.Init();
    }

    [Benchmark(Baseline = true)]
    public void PlainArraysWithFlag()
    {
        Position[] p = positions;
        bool[] f = frozen;
        for (int i = 0; i < p.Length; i++)
        {
            if (!f[i])
            {
                p[i].X += 1f;
            }
        }
    }

    [Benchmark]
    public void SystemWithExclude() => systems.Run();
}
