/*
 * Three benchmarks, each with its own runtime and scene, that time fixed stretches of simulated
 * time: falling cash, walking agents, and a walker among sleeping bundles. Each Setup builds the
 * scene and then calls its own benchmark method as a warm-up, so measurement starts on a world
 * that has already been stepped. Settle restores its starting state on each call, whereas Walk and
 * Second continue from where the previous call ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Beanstead.Benchmarks.Physics;

/// <summary>A 50-item cash pile dropped in columns of seven and stepped until it lies still (3 s of 0.02 s steps).</summary>
[MemoryDiagnoser]
public class CashPileBenchmark
{
    /// <summary>
    /// Parallel to starts: the body at index i is put back at starts[i], so both lists must be
    /// filled together.
    /// </summary>
    private readonly List<Rigidbody> items = [];
    private readonly List<Vector3> starts = [];
    private EngineRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Bench");
        PhysicsWorld.Install(runtime).DefaultMaxAngularSpeed = 20f;
        SceneObject floor = scene.CreateObject("Floor");
        // Half the slab's thickness below zero, which puts its upper face at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        for (int i = 0; i < 50; i++)
        {
            // Fifty items make seven full columns and an eighth holding one: item 49 is column 7,
            // row 0, at x = 2. Rows start 0.25 apart, well over the box height of 0.08, so items
            // begin without touching.
            int column = i / 7, row = i % 7;
            var at = new Vector3(-1.5f + (0.5f * column), 1f + (0.25f * row), 0f);
            SceneObject cash = scene.CreateObject("Cash");
            cash.Transform.Position = at;
            items.Add(cash.AddComponent<Rigidbody>());
            cash.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.08f, 0.18f);
            starts.Add(at);
        }

        // One full run first, so every list has grown to its working size.
        Settle();
    }

    [Benchmark]
    public void Settle()
    {
        // Pose and both velocities are reset, otherwise a run would begin with the settled heap of
        // the run before and measure far less work.
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Position = starts[i];
            items[i].Rotation = Quaternion.Identity;
            items[i].Velocity = Vector3.Zero;
            items[i].AngularVelocity = Vector3.Zero;
        }

        for (int step = 0; step < 150; step++)
        {
            runtime.Step(0.02f);
        }
    }
}

/// <summary>Thirty agents walking back and forth across a room with tables, one second at 60 frames a second.</summary>
[MemoryDiagnoser]
public class WalkingAgentsBenchmark
{
    /// <summary>
    /// The three lists share one index: agent i walks between homes[i] and aways[i].
    /// </summary>
    private readonly List<NavMeshAgent> agents = [];
    private readonly List<Vector3> homes = [];
    private readonly List<Vector3> aways = [];
    private EngineRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Bench");
        NavigationWorld.Install(runtime);
        SceneObject floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        scene.CreateObject("Walkable").AddComponent<NavigationArea>().Size = new Vector2(30f, 30f);
        for (int t = 0; t < 6; t++)
        {
            SceneObject table = scene.CreateObject("Table");
            // Tables alternate between z = 0 and z = 2 from x = -7.5 to 7.5, in the middle of the
            // agents' way.
            table.Transform.Position = new Vector3(-7.5f + (3f * t), 0.4f, (t % 2) * 2f);
            table.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 1.2f);
        }

        for (int i = 0; i < 30; i++)
        {
            // Home and away are mirrored through the centre, so the paths cross: agent 0 goes from
            // (-12, -10) to (12, 10), agent 29 from (11.2, -10) to (-11.2, 10).
            var home = new Vector3(-12f + (0.8f * i), 0f, -10f);
            var away = new Vector3(12f - (0.8f * i), 0f, 10f);
            SceneObject o = scene.CreateObject("Customer");
            o.Transform.Position = home;
            NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
            agent.AvoidancePriority = 20 + (i % 60);
            agents.Add(agent);
            homes.Add(home);
            aways.Add(away);
        }

        for (int i = 0; i < 30; i++)
        {
            agents[i].SetDestination(aways[i]);
        }

        // Twenty simulated seconds pass here, so measuring starts with the agents under way and
        // not lined up at home.
        for (int i = 0; i < 20; i++)
        {
            Walk();
        }
    }

    [Benchmark]
    public void Walk()
    {
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                NavMeshAgent agent = agents[i];
                // Both tests are needed: an agent held up halfway is slow but far from its goal,
                // and one arriving is close but still moving. The speed is squared, so the limit
                // is about 0.32 units a second.
                if (agent.Velocity.LengthSquared() <= 0.1f && agent.RemainingDistance < 0.1f)
                {
                    agent.SetDestination(agent.Destination == aways[i] ? homes[i] : aways[i]);
                }
            }

            runtime.Step(1f / 60f);
        }
    }
}

/// <summary>
/// One second of physics (50 steps) in a café-sized room while a walker circles it, with 100 or 1,000
/// banknote bundles lying asleep in heaps: resting cash should cost nothing, so both run alike.
/// </summary>
[MemoryDiagnoser]
public class RestingBundlesBenchmark
{
    private EngineRuntime runtime = null!;
    private Rigidbody walker = null!;
    /// <summary>
    /// Kept across calls, so the walker goes on along its path. A call adds 50 × 0.02 = 1 radian,
    /// and a full round takes about 314 steps.
    /// </summary>
    private float angle;

    [Params(100, 1_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Bench");
        PhysicsWorld.Install(runtime).DefaultMaxAngularSpeed = 20f;
        SceneObject floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        for (int i = 0; i < 12; i++)
        {
            SceneObject counter = scene.CreateObject("Counter");
            counter.Transform.Position = new Vector3(-9f + (1.6f * i), 0.5f, 6f);
            counter.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 0.8f);
        }

        // Heaps of bundles as a long idle session leaves them: stacks of ten, side by side, asleep.
        for (int i = 0; i < Bundles; i++)
        {
            // Ten bundles to a stack, thirty stacks to a row. Bundle 305 is stack 30, level 5: x =
            // -7.5, y = 0.165, z = -5.75. The level spacing equals the box height of 0.03, so
            // bundles rest on each other without a gap.
            int stack = i / 10, level = i % 10;
            var at = new Vector3(-7.5f + (0.5f * (stack % 30)), 0.015f + (0.03f * level), -6f + (0.25f * (stack / 30)));
            SceneObject cash = scene.CreateObject("Cash");
            cash.Transform.Position = at;
            Rigidbody body = cash.AddComponent<Rigidbody>();
            body.Mass = 0.2f;
            cash.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.03f, 0.14f);
            body.Sleep();
        }

        SceneObject hero = scene.CreateObject("Walker");
        walker = hero.AddComponent<Rigidbody>();
        walker.IsKinematic = true;
        hero.AddComponent<CapsuleCollider>();

        // The first steps find the resting pairs; the lists grow to their working size.
        Second();
    }

    [Benchmark]
    public void Second()
    {
        for (int step = 0; step < 50; step++)
        {
            angle += 0.02f;
            // An ellipse around (0, 2), four units wide to either side and two deep.
            walker.Transform.Position = new Vector3(4f * MathF.Cos(angle), 1f, 2f + (2f * MathF.Sin(angle)));
            runtime.Step(0.02f);
        }
    }
}
