/*
 * Tests how agents avoid each other, first as a crowd settling into a queue and then as a pair
 * meeting head on. Both step the scene and measure positions, and write timings or swerves to the
 * test output to help with tuning. Starting places, priorities and slots in the crowd come from a
 * seeded Random, so a failing case can be repeated; adding or reordering draws changes the cases.
 */
using System.Numerics;
using Engine.Navigation;
using Xunit.Abstractions;

namespace Engine.Tests.Navigation;

public class CrowdTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two layouts, two starts and four seeds make 16 cases.
    /// </summary>
    public static TheoryData<string, string, int> Crowds()
    {
        var data = new TheoryData<string, string, int>();
        foreach (string layout in new[] { "line", "row" })
        {
            foreach (string start in new[] { "scattered", "behind" })
            {
                for (int seed = 1; seed <= 4; seed++)
                {
                    data.Add(layout, start, seed);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// Eight agents of different priorities, starting apart, each sent to one of eight places 0.8 m apart in
    /// front of a counter: a line running back from it, or a row along it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void Eight_customers_queueing_at_one_counter_all_come_to_stand_at_their_places(string layout, string start, int seed)
    {
        var scene = new NavScene();
        bool line = layout == "line";
        scene.Obstacle("Counter", new Vector3(0f, 0.5f, 0f), new Vector3(line ? 3f : 7f, 1f, 0.6f));
        var random = new Random(seed);
        var slots = new Vector3[8];
        for (int i = 0; i < slots.Length; i++)
        {
            // The line runs from z = -1 back to z = -6.6, the row from x = -2.8 to x = 2.8.
            slots[i] = line ? new Vector3(0f, 0f, -1f - (0.8f * i)) : new Vector3(-2.8f + (0.8f * i), 0f, -1f);
        }

        // Shuffles the priorities 10 to 80 by sorting on random keys; OrderBy computes one key per
        // element, so the sort stays consistent.
        int[] priorities = [.. Enumerable.Range(0, 8).Select(i => 10 + (10 * i)).OrderBy(_ => random.Next())];
        int[] place = [.. Enumerable.Range(0, 8).OrderBy(_ => random.Next())];
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++)
        {
            Vector3 at;
            // Draws again until the spot is at least 1 m from the agents placed so far, so nobody
            // starts inside another.
            do
            {
                at = start == "behind"
                    ? new Vector3((random.NextSingle() * 6f) - 3f, 0f, (random.NextSingle() * 4f) - 13f)
                    : new Vector3((random.NextSingle() * 16f) - 8f, 0f, (random.NextSingle() * 10f) - 12f);
            }
            while (agents.Exists(a => Vector3.Distance(a.Transform.Position, at) < 1f));

            NavMeshAgent agent = scene.Agent("Customer" + i, at, priorities[i]);
            // At 0.3 radius, neighbours standing 0.8 apart have 0.2 between them, which leaves
            // little room to squeeze past.
            agent.Radius = 0.3f;
            agents.Add(agent);
        }

        for (int i = 0; i < 8; i++)
        {
            agents[i].SetDestination(slots[place[i]]);
        }

        // place[i] is the slot given to agent i, so agents do not fill the queue in order of
        // creation.
        bool AllStanding() => agents.Select((a, i) => NavScene.Standing(a, slots[place[i]], 0.05f)).All(x => x);
        int frames = 0;
        while (frames < 20 * 60 && !AllStanding())
        {
            scene.Step();
            frames++;
        }

        output.WriteLine($"all standing after {frames * NavScene.Dt:0.0} s");
        Assert.True(AllStanding(), "the queue jammed");

        // Two more seconds show that the crowd is at rest and that nobody is pushed out of place
        // again.
        scene.Step(120);
        Assert.True(AllStanding(), "the queue did not stay put");
    }

    /// <summary>
    /// The lower number has the right of way: with 10 against 50 the second agent swerves, and with
    /// equal numbers both do.
    /// </summary>
    public static TheoryData<bool, int, int, bool, bool> Yielding => new()
    {
        // A stands at the origin (or walks from +z to -z), B walks from -z to +z through it;
        // priorities of A and B; whether A, then B, gives way.
        { false, 10, 50, false, true },
        { false, 90, 50, true, false },
        { true, 10, 50, false, true },
        { true, 50, 10, true, false },
        { true, 50, 50, true, true },
    };

    [Theory]
    [MemberData(nameof(Yielding))]
    public void Avoidance_priority_decides_who_gives_way(bool bothWalk, int priorityA, int priorityB, bool aGivesWay, bool bGivesWay)
    {
        var scene = new NavScene();
        Vector3 homeA = bothWalk ? new Vector3(0f, 0f, 4f) : Vector3.Zero;
        // A standing agent gets its own position as its goal, so it should return there after
        // stepping aside.
        Vector3 goalA = bothWalk ? new Vector3(0f, 0f, -4f) : Vector3.Zero;
        Vector3 goalB = new(0f, 0f, 4f);
        NavMeshAgent a = scene.Agent("A", homeA, priorityA);
        NavMeshAgent b = scene.Agent("B", new Vector3(0f, 0f, -4f), priorityB);
        a.SetDestination(goalA);
        b.SetDestination(goalB);

        // Both agents move along x = 0, so the largest distance from that line measures how far
        // each one gave way.
        float swerveA = 0f, swerveB = 0f;
        for (int i = 0; i < 5 * 60; i++)
        {
            scene.Step();
            swerveA = MathF.Max(swerveA, MathF.Abs(a.Transform.Position.X));
            swerveB = MathF.Max(swerveB, MathF.Abs(b.Transform.Position.X));
            Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.6f, "they walked into each other");
        }

        output.WriteLine($"A swerved {swerveA:0.00}, B swerved {swerveB:0.00}");
        // Sideways movement of up to 0.15 counts as holding course.
        Assert.Equal(aGivesWay, swerveA > 0.15f);
        Assert.Equal(bGivesWay, swerveB > 0.15f);
        Assert.True(NavScene.Standing(a, goalA, 0.05f));
        Assert.True(NavScene.Standing(b, goalB, 0.05f));
    }
}
