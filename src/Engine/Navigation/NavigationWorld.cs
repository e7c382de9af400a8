using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Navigation areas and the agents walking on them. Agents move once per frame in
/// <see cref="FramePhase.Routines"/>, after every component's update, so destinations and priorities set
/// in a frame are used in that frame; long frames are cut into steps of at most <see cref="MaxStep"/>.
/// Agents are handled in the order they were switched on, so a run is repeatable step for step. The
/// world keeps the areas' grids built and the agents placed; each movement step asks
/// <see cref="PathFollowing"/> where every agent wants to go, <see cref="CrowdAvoidance"/> how it gets
/// there among the others, and <see cref="AgentMovement"/> moves it.
/// </summary>
public sealed class NavigationWorld : IFrameModule
{
    private readonly PhysicsWorld physics;
    private readonly List<NavigationArea> areas = [];
    private readonly List<NavMeshAgent> agents = [];
    private readonly List<Collider> obstacles = [];
    private readonly CrowdAvoidance avoidance;
    private int builtGeometry = int.MinValue;
    private bool dirty = true;

    private NavigationWorld(EngineRuntime runtime, PhysicsWorld physics)
    {
        Runtime = runtime;
        this.physics = physics;
        avoidance = new CrowdAvoidance(agents);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Longest movement step, seconds.</summary>
    public float MaxStep { get; set; } = 1f / 30f;

    /// <summary>How far ahead agents look for collisions with each other, seconds.</summary>
    public float AvoidanceHorizon { get; set; } = 2f;

    public IReadOnlyList<NavMeshAgent> Agents => agents;

    public IReadOnlyList<NavigationArea> Areas => areas;

    /// <summary>The runtime's navigation (and physics, which it reads obstacles from), set up on first use.</summary>
    public static NavigationWorld Install(EngineRuntime runtime)
    {
        NavigationWorld? existing = runtime.TryGetModule<NavigationWorld>();
        if (existing != null)
        {
            return existing;
        }

        PhysicsWorld physics = PhysicsWorld.Install(runtime);
        return runtime.AddModule(new NavigationWorld(runtime, physics), FramePhase.Routines);
    }

    void IFrameModule.Run(FramePhase phase, float deltaTime)
    {
        if (phase == FramePhase.Routines)
        {
            Step(deltaTime);
        }
    }

    /// <summary>The walkable point nearest to <paramref name="point"/>, if one lies within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        EnsureBuilt();
        // Only the grid GridFor picks is searched, so maxDistance is measured against that one
        // area. With no usable grid, hit is the input point.
        NavGrid? grid = GridFor(point);
        if (grid == null)
        {
            hit = point;
            return false;
        }

        return grid.Nearest(point, maxDistance, out hit);
    }

    /// <summary>Corners of a path between two points; false when the end cannot be reached (the corners then end nearest to it).</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBuilt();
        corners.Clear();
        NavGrid? grid = GridFor(from);
        // Both ends are snapped onto the grid chosen for the start, so a target on another area
        // becomes the nearest point of this one.
        if (grid == null || !grid.Nearest(from, 1e4f, out Vector3 start) || !grid.Nearest(to, 1e4f, out Vector3 end))
        {
            return false;
        }

        // If snapping shifted the target by 0.0001 or more, the true end is off the area. FindPath
        // stands first in the && below, so the corners are still filled in that case.
        bool endOnArea = NavMeshAgent.Flat(end - to).LengthSquared() < 1e-8f;
        return grid.FindPath(start, end, corners) && endOnArea;
    }

    internal void Register(NavigationArea area)
    {
        if (!areas.Contains(area))
        {
            areas.Add(area);
        }

        // Set even when the area was already listed, so registering again forces a rebuild.
        dirty = true;
    }

    internal void Unregister(NavigationArea area)
    {
        areas.Remove(area);
        dirty = true;
    }

    internal void Register(NavMeshAgent agent)
    {
        // The guard keeps an agent from being stepped twice per frame. Grids do not depend on
        // agents, so dirty stays as it is.
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
    }

    internal void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    /// <summary>Rebuilds the grids when areas or static colliders changed, and replans agents that walk.</summary>
    internal void EnsureBuilt()
    {
        bool stale = dirty || builtGeometry != physics.StaticGeometryVersion;
        foreach (NavigationArea area in areas)
        {
            area.Measure(out Vector3 center, out Vector2 size);
            // Comparing measured placement with the built one catches areas that moved or were
            // resized without anyone setting a flag. One stale area rebuilds all of them.
            stale |= area.Dirty || center != area.BuiltCenter || size != area.BuiltSize;
        }

        if (!stale)
        {
            return;
        }

        dirty = false;
        builtGeometry = physics.StaticGeometryVersion;
        obstacles.Clear();
        physics.GetStaticColliders(obstacles);
        foreach (NavigationArea area in areas)
        {
            area.Dirty = false;
            area.Measure(out Vector3 center, out Vector2 size);
            area.BuiltCenter = center;
            area.BuiltSize = size;
            area.Grid.Build(center, size, area.CellSize, area.AgentRadius, area.AgentHeight, area.StepHeight, obstacles);
        }

        foreach (NavMeshAgent agent in agents)
        {
            // An agent that was never placed has no meaningful position yet; Place gives it one,
            // and a grid, later in Step.
            if (!agent.placed)
            {
                continue;
            }

            agent.grid = GridFor(agent.position);
            // A rebuilt grid may block the cell an agent stands on, for instance under a new
            // static collider, so the agent is shifted to the nearest walkable point before
            // planning from there.
            if (agent.grid != null && !agent.grid.IsWalkable(agent.position) && agent.grid.Nearest(agent.position, 1e4f, out Vector3 moved))
            {
                agent.position = moved;
            }

            if (agent.hasDestination && agent.state != AgentState.Idle)
            {
                agent.Plan();
            }
        }
    }

    /// <summary>
    /// Picks the grid whose XZ extent holds the point, the earliest registered one where areas
    /// overlap, or else the closest. Grids without walkable cells are passed over, so null means
    /// there is nowhere to walk at all.
    /// </summary>
    internal NavGrid? GridFor(Vector3 point)
    {
        NavGrid? nearest = null;
        float best = float.MaxValue;
        foreach (NavigationArea area in areas)
        {
            NavGrid grid = area.Grid;
            if (grid.WalkableCount == 0)
            {
                continue;
            }

            if (grid.ContainsXZ(point))
            {
                return grid;
            }

            float d = grid.DistanceSquaredXZ(point);
            if (d < best)
            {
                best = d;
                nearest = grid;
            }
        }

        return nearest;
    }

    /// <summary>Puts the agent where its transform is, on the walkable area, when it was just switched on or moved from outside.</summary>
    internal void Place(NavMeshAgent agent)
    {
        Vector3 at = agent.Transform.Position;
        // lastWritten is what this class last stored in the transform. A flattened difference
        // under 0.00001 means nobody else moved the object, so the simulated position stands.
        if (agent.placed && NavMeshAgent.Flat(at - agent.lastWritten).LengthSquared() < 1e-10f)
        {
            return;
        }

        agent.placed = true;
        agent.grid = GridFor(at);
        agent.position = at;
        if (agent.grid != null && agent.grid.Nearest(at, 1e4f, out Vector3 snapped))
        {
            agent.position = snapped;
        }

        agent.steerVelocity = Vector3.Zero;
        // Forgets the old cell, so that Prefer sees a change and tests the line of sight from the
        // new place.
        agent.lastCell = -1;
        agent.Transform.Position = agent.position;
        // Recorded together with the transform write; otherwise the next Place would take this
        // snap for a move from outside.
        agent.lastWritten = agent.position;
        if (agent.hasDestination && agent.state != AgentState.Idle)
        {
            agent.Plan();
        }
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || agents.Count == 0)
        {
            return;
        }

        EnsureBuilt();
        for (int i = 0; i < agents.Count; i++)
        {
            Place(agents[i]);
            agents[i].frameStart = agents[i].position;
        }

        int steps = Math.Max(1, (int)MathF.Ceiling((dt / MaxStep) - 1e-4f));
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                PathFollowing.Prefer(agents[i], agents);
            }

            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].chosenVelocity = avoidance.Choose(i, AvoidanceHorizon);
            }

            for (int i = 0; i < agents.Count; i++)
            {
                AgentMovement.Move(agents[i], h);
            }

            AgentMovement.Separate(agents);
            for (int i = 0; i < agents.Count; i++)
            {
                AgentMovement.Arrive(agents[i]);
            }
        }

        for (int i = 0; i < agents.Count; i++)
        {
            AgentMovement.Finish(agents[i], dt);
        }
    }
}
