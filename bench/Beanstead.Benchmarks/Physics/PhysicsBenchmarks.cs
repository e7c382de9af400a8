/*
 * Times two simulations: a pile of boxes falling onto a floor, and a crowd crossing a room with
 * tables. Each class builds its scene once in setup and warms it up by calling its own benchmark
 * method. The pile is put back to its start on every run, so its runs repeat the same drop. The
 * walkers carry on from wherever the previous run left them. In both classes parallel lists tie an
 * object to its positions by index, so they must be filled together.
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
        // A box one unit high centred at -0.5 puts the floor's top surface at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        for (int i = 0; i < 50; i++)
        {
            // Item 10 is column 1, row 3, and starts at (-1, 1.75, 0). The gaps of 0.5 across and
            // 0.25 up exceed the box size of 0.35 by 0.08, so no boxes overlap at the start. Item
            // 49 is alone in column 7.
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
        // Clearing both velocities matters as much as restoring the pose: motion left from the
        // last run would make this drop differ from it.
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
            // Tables run from x = -7.5 to 7.5, alternating between z = 0 and z = 2. A centre at
            // 0.4 with a height of 0.8 rests them on the floor.
            table.Transform.Position = new Vector3(-7.5f + (3f * t), 0.4f, (t % 2) * 2f);
            table.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 1.2f);
        }

        for (int i = 0; i < 30; i++)
        {
            // Each away point is its home point mirrored through the origin, so all the straight
            // routes cross at the centre, where agents must avoid each other and the tables.
            var home = new Vector3(-12f + (0.8f * i), 0f, -10f);
            var away = new Vector3(12f - (0.8f * i), 0f, 10f);
            SceneObject o = scene.CreateObject("Customer");
            o.Transform.Position = home;
            NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
            // With 30 agents the priorities run from 20 to 49, all different.
            agent.AvoidancePriority = 20 + (i % 60);
            agents.Add(agent);
            homes.Add(home);
            aways.Add(away);
        }

        for (int i = 0; i < 30; i++)
        {
            agents[i].SetDestination(aways[i]);
        }

        // Twenty simulated seconds spread the agents out along their routes before anything is
        // measured.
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
                // Both tests are needed: an agent turns round only when it is near its goal and
                // has almost stopped, at a speed of about 0.32 or less.
                if (agent.Velocity.LengthSquared() <= 0.1f && agent.RemainingDistance < 0.1f)
                {
                    // The comparison is exact: an agent heading for its away point is sent home,
                    // and one with any other destination is sent away.
                    agent.SetDestination(agent.Destination == aways[i] ? homes[i] : aways[i]);
                }
            }

            runtime.Step(1f / 60f);
        }
    }
}
