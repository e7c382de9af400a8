/*
 * Drives NavMeshAgent through whole walks in a small scene and checks where it goes, how it turns
 * and when it plans again. A test usually places obstacles and an agent, sets a destination, then
 * steps the scene frame by frame and looks at position, velocity and path. Planning happens when
 * the destination is set, so path and remaining distance can be read before the first step. Sixty
 * steps make one second, and agents keep 0.35 from obstacles, which is where most expected
 * positions come from.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// The straight line from start to goal is blocked in each layout. The walls are 8 m long and
    /// centred on the origin, which that line passes through.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Layouts => new()
    {
        // obstacles, start, goal
        { "wall", new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f) },
        { "turned wall", new Vector3(-1f, 0f, -4f), new Vector3(1f, 0f, 4f) },
        { "pocket", new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 1f) },
    };

    /// <summary>
    /// Returns the colliders so that the test can measure the agent's clearance from them on each
    /// frame.
    /// </summary>
    private static List<BoxCollider> Build(NavScene scene, string layout)
    {
        switch (layout)
        {
            case "wall":
                return [scene.Obstacle("Wall", new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 0.4f))];
            case "turned wall":
                return [scene.Obstacle("Wall", new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 0.4f), yaw: 30f)];
            // The side walls run from z = -1 to z = 3 and the goal is at z = 1 between them, so
            // the path has to pass z = 3 and come back.
            default:
                // A pocket open away from the start: the way in is round the back.
                return
                [
                    scene.Obstacle("Back", new Vector3(0f, 1f, -1f), new Vector3(4f, 2f, 0.4f)),
                    scene.Obstacle("Left", new Vector3(-2f, 1f, 1f), new Vector3(0.4f, 2f, 4f)),
                    scene.Obstacle("Right", new Vector3(2f, 1f, 1f), new Vector3(0.4f, 2f, 4f)),
                ];
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Agents_walk_round_obstacles_to_their_destination_keeping_their_radius_clear(string layout, Vector3 start, Vector3 goal)
    {
        var scene = new NavScene();
        List<BoxCollider> obstacles = Build(scene, layout);
        NavMeshAgent agent = scene.Agent("Walker", start);
        agent.SetDestination(goal);

        float planned = agent.RemainingDistance;
        // A path no longer than the straight line would mean that the obstacle was ignored, so the
        // plan must be at least half a metre longer.
        Assert.True(planned > Vector3.Distance(start, goal) + 0.5f, $"path of {planned} m goes straight through");
        IReadOnlyList<Vector3> corners = agent.PathCorners;
        Assert.Equal(start, corners[0]);
        Assert.Equal(goal, corners[^1]);

        float walked = 0f;
        Vector3 last = start;
        // The frame limit of 20 s turns an agent that gets stuck into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 20 * 60 && !NavScene.Standing(agent, goal, 0.001f); i++)
        {
            scene.Step();
            Vector3 p = agent.Transform.Position;
            walked += Vector3.Distance(p, last);
            last = p;
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
            foreach (BoxCollider obstacle in obstacles)
            {
                // The radius is 0.35, and 5 cm of it is given up as tolerance for cutting corners.
                Assert.True(NavScene.Clearance(obstacle, p) > 0.35f - 0.05f, $"walked into {obstacle.Name} at {p}");
            }
        }

        Assert.True(NavScene.Standing(agent, goal, 0.001f), $"stopped at {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        // The walked length may fall slightly short of the plan, or exceed it by 15 percent, but a
        // larger detour fails.
        Assert.InRange(walked, planned - 0.1f, planned * 1.15f);
    }

    [Fact]
    public void Setting_the_same_destination_every_frame_keeps_the_path_and_a_new_one_replans()
    {
        var scene = new NavScene();
        scene.Obstacle("Wall", new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 0.4f));
        NavMeshAgent agent = scene.Agent("Assistant", new Vector3(0f, 0f, -4f));
        var goal = new Vector3(0.5f, 0f, 4f);
        agent.SetDestination(goal);
        // The count is read after the first plan, so the loop must add nothing to it, and the new
        // destination afterwards exactly one.
        int plans = agent.PlanCount;
        var corners = agent.PathCorners.ToList();

        for (int i = 0; i < 60; i++)
        {
            agent.Destination = goal;
            scene.Step();
        }

        Assert.Equal(plans, agent.PlanCount);
        Assert.Equal(corners, agent.PathCorners);
        Assert.Equal(goal, agent.Destination);

        agent.SetDestination(goal + new Vector3(1f, 0f, 0f));
        Assert.Equal(plans + 1, agent.PlanCount);
    }

    [Fact]
    public void A_destination_inside_an_obstacle_is_moved_to_the_nearest_walkable_point()
    {
        var scene = new NavScene();
        scene.Obstacle("Counter", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        NavMeshAgent agent = scene.Agent("Customer", new Vector3(0f, 0f, -4f));

        // The point lies inside the counter, 0.2 from its near face. That face is the closest way
        // out, so x stays 0.2 and only z moves.
        agent.SetDestination(new Vector3(0.2f, 0f, -0.3f));

        // The counter's near face is at z = -0.5, the agents keep 0.35 from it.
        Vector3 destination = agent.Destination;
        Assert.Equal(0.2f, destination.X, 3);
        Assert.Equal(-0.85f, destination.Z, 3);
        scene.Step(5 * 60);
        Assert.True(NavScene.Standing(agent, destination, 0.001f));
    }

    [Fact]
    public void A_switched_off_agent_does_nothing_and_answers_no()
    {
        var scene = new NavScene();
        NavMeshAgent agent = scene.Agent("Customer", Vector3.Zero);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        scene.Step(10);
        // Switched off in the middle of a walk, so there is a velocity and a path to be cleared.
        agent.Enabled = false;
        Vector3 stoppedAt = agent.Transform.Position;

        scene.Step(60);

        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // A refused destination is reported by the return value and leaves no path behind.
        Assert.False(agent.SetDestination(new Vector3(-5f, 0f, 0f)));
        Assert.False(agent.HasPath);
    }

    public static TheoryData<bool, Vector3, Vector3> Shows => new()
    {
        // moved before or after being shown again, where, where it must stand
        { true, new Vector3(6f, 0f, 6f), new Vector3(6f, 0f, 6f) },
        { false, new Vector3(6f, 0f, 6f), new Vector3(6f, 0f, 6f) },

        // Shown inside the counter: it stands just clear of it.
        { true, new Vector3(0f, 0f, -0.2f), new Vector3(0f, 0f, -0.85f) },
    };

    /// <summary>
    /// Pooled objects may be moved either before or after they are shown, and both orders must end
    /// in the same place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shows))]
    public void A_pooled_agent_shown_somewhere_starts_from_there_on_the_walkable_area(bool moveFirst, Vector3 shownAt, Vector3 expected)
    {
        var scene = new NavScene();
        scene.Obstacle("Counter", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        NavMeshAgent agent = scene.Agent("Customer", new Vector3(-6f, 0f, -6f));
        // Gives the agent a path and some speed before it is hidden, so that leftovers from its
        // earlier use would show up after it returns.
        agent.SetDestination(new Vector3(-6f, 0f, 6f));
        scene.Step(30);
        agent.SceneObject.SetActive(false);
        scene.Step(10);

        if (moveFirst)
        {
            agent.Transform.Position = shownAt;
            agent.SceneObject.SetActive(true);
        }
        else
        {
            agent.SceneObject.SetActive(true);
            agent.Transform.Position = shownAt;
        }

        // One step lets the agent take up its new position; the 6 cm allowed below covers small
        // differences in where it is put.
        scene.Step();
        Vector3 p = agent.Transform.Position;
        Assert.True(Vector3.Distance(p, expected) < 0.06f, $"stands at {p}");
        Assert.False(agent.HasPath);

        var goal = new Vector3(6f, 0f, -6f);
        agent.SetDestination(goal);
        // The new path must begin where the agent now stands, not where it was hidden.
        Assert.True(Vector3.Distance(agent.PathCorners[0], expected) < 0.06f);
        scene.Step(8 * 60);
        Assert.True(NavScene.Standing(agent, goal, 0.001f));
    }

    [Fact]
    public void Walking_turns_the_object_at_the_angular_speed_and_standing_never_turns_it()
    {
        var scene = new NavScene();
        NavMeshAgent agent = scene.Agent("Customer", Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(6f, 0f, 0f));

        // Facing +z, walking +x: a quarter turn at 90°/s takes a second.
        scene.Step(30);
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 1);
        scene.Step(60);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);

        scene.Step(4 * 60);
        Assert.True(NavScene.Standing(agent, new Vector3(6f, 0f, 0f), 0.001f));
        // Once the agent has arrived, a rotation set from outside must survive untouched; an agent
        // that kept turning towards its last direction would undo it.
        Quaternion facing = GameMath.Euler(0f, 200f, 0f);
        agent.Transform.Rotation = facing;
        scene.Step(60);

        Assert.Equal(facing, agent.Transform.Rotation);
        Assert.Equal(new Vector3(6f, 0f, 0f), agent.Transform.Position);
    }

    [Fact]
    public void An_obstacle_switched_on_across_the_way_is_walked_round()
    {
        var scene = new NavScene();
        BoxCollider gate = scene.Obstacle("NewTable", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 1f));
        // The gate starts switched off, so the first plan is a straight line with two corners,
        // start and goal. Switching it on during the walk has to make the agent find a new way
        // without a new call to SetDestination.
        gate.SceneObject.SetActive(false);
        NavMeshAgent agent = scene.Agent("Customer", new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        scene.Step(20);
        Assert.Equal(2, agent.PathCorners.Count);

        gate.SceneObject.SetActive(true);
        for (int i = 0; i < 10 * 60 && !NavScene.Standing(agent, goal, 0.001f); i++)
        {
            scene.Step();
            // The limit is looser than the 0.35 radius because the agent may still be adjusting to
            // the new path.
            Assert.True(NavScene.Clearance(gate, agent.Transform.Position) > 0.3f, $"walked through at {agent.Transform.Position}");
        }

        Assert.True(NavScene.Standing(agent, goal, 0.001f));
    }

    [Fact]
    public void Remaining_distance_counts_along_the_path_and_speed_caps_the_walk()
    {
        var scene = new NavScene();
        NavMeshAgent agent = scene.Agent("Customer", Vector3.Zero);
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        Assert.Equal(10f, agent.RemainingDistance, 3);

        // Two seconds at no more than 2 m/s cover at most 4 of the 10 m, so the agent is still at
        // full speed and not yet slowing down to stop.
        scene.Step(120);

        Assert.Equal(2f, agent.Velocity.Length(), 3);
        // The path is straight along z, so what remains is simply 10 minus the z reached.
        Assert.Equal(10f - agent.Transform.Position.Z, agent.RemainingDistance, 3);
        Assert.Equal(new Vector3(0f, 0f, 10f), agent.Destination);
    }

    [Fact]
    public void An_area_without_a_size_covers_the_top_of_its_floor_collider()
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Level");
        SceneObject floor = scene.CreateObject("Floor");
        // The box is 1 high and centred at y = 0.5, so its top is at y = 1, and it reaches from x
        // = -3 to x = 7. The customer starts at y = 5 and must be put down on that top.
        floor.Transform.Position = new Vector3(2f, 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 6f);
        floor.AddComponent<NavigationArea>();
        SceneObject customer = scene.CreateObject("Customer");
        customer.Transform.Position = new Vector3(2f, 5f, 0f);
        NavMeshAgent agent = customer.AddComponent<NavMeshAgent>();

        // Far beyond the edge and below the top, so both x and y have to be corrected while z = 1
        // is kept.
        agent.SetDestination(new Vector3(20f, 0f, 1f));

        // On the floor's top, 0.35 inside its +x edge at x = 7.
        Assert.Equal(1f, agent.Transform.Position.Y, 5);
        Assert.Equal(new Vector3(6.65f, 1f, 1f), agent.Destination, new Vector3Comparer(1e-3f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
