/*
 * Builds a small walkable world for navigation tests: a runtime, a scene, a floor collider and a
 * navigation area with the same side length. A test adds boxes with Obstacle and walkers with
 * Agent, advances time through Step, then judges the outcome with Standing and Clearance. Both
 * judgements work on the ground plane, so a height difference does not count.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Navigation;

/// <summary>One runtime with a 30 × 30 m floor and a navigation area over it, stepped at 60 frames a second.</summary>
internal sealed class NavScene
{
    public const float Dt = 1f / 60f;

    public NavScene(float areaSize = 30f)
    {
        Runtime = new EngineRuntime();
        Scene = Runtime.Scenes.CreateScene("Level");
        Navigation = NavigationWorld.Install(Runtime);
        SceneObject floor = Scene.CreateObject("Floor");
        // Half the 1 m thickness below zero puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(areaSize, 1f, areaSize);
        Area = Scene.CreateObject("Walkable").AddComponent<NavigationArea>();
        Area.Size = new Vector2(areaSize, areaSize);
    }

    public EngineRuntime Runtime { get; }

    public Scene Scene { get; }

    public NavigationWorld Navigation { get; }

    public NavigationArea Area { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Dt);
        }
    }

    /// <summary>
    /// The center is the middle of the box, not its foot: a 2 m tall obstacle standing on the floor
    /// needs y = 1.
    /// </summary>
    public BoxCollider Obstacle(string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.SetPositionAndRotation(center, GameMath.Euler(0f, yaw, 0f));
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public NavMeshAgent Agent(string name, Vector3 at, int priority = 50)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.Position = at;
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        agent.AvoidancePriority = priority;
        return agent;
    }

    /// <summary>The standing-at-target test the game uses.</summary>
    public static bool Standing(NavMeshAgent agent, Vector3 target, float within)
        => agent.Velocity.LengthSquared() <= 0.1f && NavMeshAgent.Flat(agent.Transform.Position - target).Length() <= within;

    /// <summary>Horizontal distance from a point to a collider's solid.</summary>
    public static float Clearance(Collider obstacle, Vector3 point)
    {
        // Probing at the collider's own centre height removes the vertical gap, so a point beside
        // an upright box measures the sideways distance and one within its footprint gives 0.
        Vector3 probe = new(point.X, obstacle.Bounds.Center.Y, point.Z);
        return NavMeshAgent.Flat(obstacle.ClosestPoint(probe) - probe).Length();
    }
}
