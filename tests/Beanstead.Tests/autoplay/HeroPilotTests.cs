/*
 * Drives HeroPilot.Steer frame by frame through small scenes built in code and judges the pushes
 * it returns. Build makes the runtime, the floor, the walkable area and the boxes for a layout
 * name. Each test then steps the runtime, asks for a push with the same frame time and, where the
 * hero should walk, adds push times speed times frame time to a plain position. That position
 * belongs to no scene object, so nothing stops it at a box, and Clearance has to measure how near
 * it came.
 */
using System.Numerics;
using Beanstead.Autoplay;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Beanstead.Tests.Autoplay;

/// <summary>The pilot on a floor with obstacles, pushing a hero that moves exactly as far as it is pushed.</summary>
public sealed class HeroPilotTests
{
    private const float Dt = 1f / 60f;
    private const float Speed = 4.5f;
    private const float HeroRadius = 0.32f;

    public static TheoryData<string, Vector3, Vector3, int> Layouts => new()
    {
        // obstacles, start, goal, frames a second (a window runs slower than the headless host)
        { "wall", new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f), 60 },
        { "pocket", new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 1f), 60 },
        { "chairs", new Vector3(-5f, 0f, 0.2f), new Vector3(5f, 0f, -0.2f), 60 },
        { "counter", new Vector3(-4f, 0f, -3f), new Vector3(3f, 0f, 0.5f), 60 },
        { "chairs", new Vector3(-5f, 0f, 0.2f), new Vector3(5f, 0f, -0.2f), 20 },
        { "counter", new Vector3(-4f, 0f, -3f), new Vector3(3f, 0f, 0.5f), 25 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_hero_walks_round_obstacles_without_touching_them_and_turns_smoothly(string layout, Vector3 start, Vector3 goal, int frameRate)
    {
        (EngineRuntime runtime, List<BoxCollider> obstacles) = Build(layout);
        var pilot = new HeroPilot(runtime) { BodyRadius = HeroRadius, WalkSpeed = Speed };
        float dt = 1f / frameRate;
        Vector3 hero = start;
        Vector2 previous = Vector2.Zero;
        // Largest turn between two pushes, in radians. The limit checked at the end grows with the
        // frame time: 36 degrees at 60 frames a second, 86.4 at 25 and 108 at 20.
        float sharpest = 0f;
        bool arrived = false;
        // The limit is 30 simulated seconds whatever the frame rate: 1800 frames at 60, 600 at 20.
        for (int frame = 0; frame < 30 * frameRate && !arrived; frame++)
        {
            runtime.Step(dt);
            Vector2 push = pilot.Steer(hero, goal, 0.2f, dt, out arrived);
            Assert.True(push.Length() <= 1.0001f, $"a push of {push.Length()}");
            // A zero push has no direction and would normalize to NaN, so a turn is measured only
            // between two neighbouring frames that both push.
            if (previous != Vector2.Zero && push != Vector2.Zero)
            {
                // Rounding can lift the dot product of two unit vectors just above 1, where Acos
                // gives NaN, hence the clamp.
                sharpest = MathF.Max(sharpest, MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(previous), Vector2.Normalize(push)), -1f, 1f)));
            }

            previous = push;
            hero += new Vector3(push.X, 0f, push.Y) * Speed * dt;
            // Taken after the move and from the hero's centre, so the limit of 0.34 m leaves 2 cm
            // between its body and the nearest box.
            float clearance = obstacles.Min(o => Clearance(o, hero));
            Assert.True(clearance > HeroRadius + 0.02f, $"frame {frame}: the hero at {hero} is {clearance:0.000} m from an obstacle");
        }

        Assert.True(arrived, $"the hero stopped at {hero}, not at {goal}");
        Assert.Equal(0, pilot.WallContacts);

        // A thumb swings the stick round: no frame turns the hero by more than a fraction of a right angle.
        Assert.True(sharpest < MathF.PI / 5f * 60f / frameRate, $"a turn of {sharpest * 180f / MathF.PI:0} degrees in one frame");
    }

    [Fact]
    public void A_change_of_mind_turns_the_hero_round_over_a_few_frames_and_slowly()
    {
        (EngineRuntime runtime, _) = Build("wall");
        var pilot = new HeroPilot(runtime) { BodyRadius = HeroRadius };
        var hero = new Vector3(-6f, 0f, -4f);
        Vector2 push = Vector2.Zero;
        // One second at no more than 4.5 m/s takes the hero from x = -6 to -1.5 at most, so it is
        // still on its way when the goal changes.
        for (int frame = 0; frame < 60; frame++)
        {
            runtime.Step(Dt);
            push = pilot.Steer(hero, new Vector3(6f, 0f, -4f), 0.2f, Dt, out _);
            hero += new Vector3(push.X, 0f, push.Y) * Speed * Dt;
        }

        // Back the way it came: the stick swings round instead of flipping, and the hero slows while it does.
        var frames = new List<Vector2>();
        // The hero stays where it is in this loop, so the recorded pushes differ by the pilot's
        // own turning and not by a new position.
        for (int frame = 0; frame < 20; frame++)
        {
            runtime.Step(Dt);
            frames.Add(pilot.Steer(hero, new Vector3(-6f, 0f, -4f), 0.2f, Dt, out _));
        }

        Vector2 before = Vector2.Normalize(push);
        // A dot product above 0.5 keeps the first push within 60 degrees of the old heading; below
        // -0.9 the last one is within about 26 degrees of the opposite heading.
        Assert.True(Vector2.Dot(Vector2.Normalize(frames[0]), before) > 0.5f, $"the first frame already points {frames[0]}");
        Assert.True(frames[0].Length() < 0.5f, $"turning round at {frames[0].Length():0.00} of full speed");
        Assert.True(Vector2.Dot(Vector2.Normalize(frames[^1]), before) < -0.9f, $"still not turned after 20 frames: {frames[^1]}");
    }

    [Fact]
    public void A_hero_that_stands_still_is_not_taken_for_stuck()
    {
        (EngineRuntime runtime, _) = Build("wall");
        var pilot = new HeroPilot(runtime) { BodyRadius = HeroRadius };
        var at = new Vector3(0f, 0f, -4f);
        // Position and goal are the same point, so three seconds pass without movement and each
        // frame must report arrival.
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            runtime.Step(Dt);
            pilot.Steer(at, at, 0.2f, Dt, out bool arrived);
            Assert.True(arrived);
        }

        // Sets off after a long stand: the first frames of walking are not "no headway".
        for (int frame = 0; frame < 30; frame++)
        {
            runtime.Step(Dt);
            Vector2 push = pilot.Steer(at, new Vector3(6f, 0f, -4f), 0.2f, Dt, out _);
            at += new Vector3(push.X, 0f, push.Y) * Speed * Dt;
        }

        // The count is read once at the end, so it covers both the long stand and the half second
        // of walking after it.
        Assert.Equal(0, pilot.StuckReplans);
    }

    private static (EngineRuntime Runtime, List<BoxCollider> Obstacles) Build(string layout)
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Level");
        NavigationWorld.Install(runtime);
        SceneObject floor = scene.CreateObject("Floor");
        // Half the floor's thickness below zero puts its top at y = 0, the height the hero moves
        // at.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        NavigationArea area = scene.CreateObject("Walkable").AddComponent<NavigationArea>();
        area.Size = new Vector2(20f, 20f);
        area.AgentRadius = 0.3f;
        // An unknown name falls through to the counter. In the pocket the walls close the side
        // towards the start and open towards +Z, so the hero must walk round to reach a goal
        // between them.
        List<(Vector3 Center, Vector3 Size)> boxes = layout switch
        {
            "wall" => [(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 0.4f))],
            "pocket" => [(new Vector3(0f, 1f, -1f), new Vector3(4f, 2f, 0.4f)), (new Vector3(-2f, 1f, 1f), new Vector3(0.4f, 2f, 4f)), (new Vector3(2f, 1f, 1f), new Vector3(0.4f, 2f, 4f))],

            // A row of chairs with gaps a little wider than the hero between them.
            "chairs" => [.. Enumerable.Range(0, 7).Select(i => (new Vector3(-3f + i, 0.45f, i % 2 == 0 ? 0.6f : -0.6f), new Vector3(0.5f, 0.9f, 0.5f)))],

            // An L-shaped counter with the goal tucked into its corner.
            _ => [(new Vector3(0f, 0.5f, 2f), new Vector3(8f, 1f, 0.8f)), (new Vector3(4.4f, 0.5f, 0f), new Vector3(0.8f, 1f, 4.8f))],
        };
        // Holds the boxes but not the floor, which would otherwise count as an obstacle right
        // under the hero.
        var obstacles = new List<BoxCollider>();
        foreach ((Vector3 center, Vector3 size) in boxes)
        {
            SceneObject o = scene.CreateObject("Obstacle");
            o.Transform.Position = center;
            BoxCollider box = o.AddComponent<BoxCollider>();
            box.Size = size;
            obstacles.Add(box);
        }

        return (runtime, obstacles);
    }

    private static float Clearance(Collider obstacle, Vector3 point)
    {
        // Raising the point to the obstacle's middle height leaves only the horizontal gap to
        // measure.
        var probe = new Vector3(point.X, obstacle.Bounds.Center.Y, point.Z);
        Vector3 nearest = obstacle.ClosestPoint(probe);
        return new Vector2(nearest.X - probe.X, nearest.Z - probe.Z).Length();
    }
}
