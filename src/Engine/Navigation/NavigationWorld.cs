/*
 * Moves agents across walkable grids while keeping them off each other. Install yields one
 * instance per runtime, and the frame loop then drives Step: it refreshes stale grids, places
 * agents, runs Prefer, Avoid, Move, Separate and Arrive in each sub-step, and lets Finish write
 * the transforms. Within a sub-step each phase covers the whole agent list before the next begins,
 * and that order matters. The working state (position, steerVelocity, corners, state) lives on the
 * agents, while the neighbour arrays are scratch space shared by Avoid and Cost. Public queries
 * call EnsureBuilt themselves, so they do not depend on Step having run.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Navigation areas and the agents walking on them. Agents move once per frame in
/// <see cref="FramePhase.Routines"/>, after every component's update, so destinations and priorities set
/// in a frame are used in that frame; long frames are cut into steps of at most <see cref="MaxStep"/>.
/// Agents are handled in the order they were switched on, so a run is repeatable step for step.
/// </summary>
public sealed class NavigationWorld : IFrameModule
{
    /// <summary>
    /// Headings sampled around the circle, 22.5 degrees apart. With three speeds each, plus the
    /// preferred, current and zero velocities, Avoid weighs 51 candidates per agent.
    /// </summary>
    private const int Directions = 16;
    /// <summary>
    /// Larger than ArriveTolerance, so an agent that has just stopped 0.02 short of its spot does
    /// not at once start stepping back.
    /// </summary>
    private const float HoldTolerance = 0.05f;
    private const float ArriveTolerance = 0.02f;
    private const float WalkBackDistance = 1f;
    private const float StuckTime = 1f;
    private const float PushDistance = 1f;
    private const int MaxNeighbours = 8;

    private readonly PhysicsWorld physics;
    private readonly List<NavigationArea> areas = [];
    private readonly List<NavMeshAgent> agents = [];
    private readonly List<Collider> obstacles = [];
    /// <summary>
    /// Indices into agents, nearest first, with squared distances at the same slots in
    /// neighbourDistance. Only the first neighbourCount entries count, and they hold for the agent
    /// Avoid is handling at that moment.
    /// </summary>
    private readonly int[] neighbours = new int[MaxNeighbours];
    private readonly float[] neighbourDistance = new float[MaxNeighbours];
    private int neighbourCount;
    private int builtGeometry = int.MinValue;
    private bool dirty = true;

    private NavigationWorld(EngineRuntime runtime, PhysicsWorld physics)
    {
        Runtime = runtime;
        this.physics = physics;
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
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // times. Finish divides by dt and relies on this.
        if (!(dt > 0f) || agents.Count == 0)
        {
            return;
        }

        EnsureBuilt();
        for (int i = 0; i < agents.Count; i++)
        {
            Place(agents[i]);
            // Taken after Place, so a teleport does not show up as velocity in Finish.
            agents[i].frameStart = agents[i].position;
        }

        // Subtracting 1e-4 stops rounding from adding a step. With MaxStep 1/30, dt 0.1 gives 3
        // steps even if the quotient lands just above 3, and dt 0.05 gives 1.5, hence 2 steps of
        // 0.025. Max covers a dt so tiny that the ceiling is 0.
        int steps = Math.Max(1, (int)MathF.Ceiling((dt / MaxStep) - 1e-4f));
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                Prefer(agents[i]);
            }

            // Choices go to chosenVelocity while Avoid reads steerVelocity, which changes only in
            // later phases. Agents early in the list therefore do not sway those after them within
            // the same sub-step.
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].chosenVelocity = Avoid(i);
            }

            for (int i = 0; i < agents.Count; i++)
            {
                Move(agents[i], h);
            }

            // Runs before Arrive, so arrival is judged on positions after pushing.
            Separate();
            for (int i = 0; i < agents.Count; i++)
            {
                Arrive(agents[i]);
            }
        }

        for (int i = 0; i < agents.Count; i++)
        {
            Finish(agents[i], dt);
        }
    }

    /// <summary>Where the agent would go without others around: along its path, braking into the end.</summary>
    private void Prefer(NavMeshAgent agent)
    {
        agent.preferredVelocity = Vector3.Zero;
        // MaxValue stands for "no end in view" and leaves the full horizon in force in Cost. Idle
        // agents keep this and a zero preference.
        agent.goalDistance = float.MaxValue;
        switch (agent.state)
        {
            case AgentState.Walking:
                List<Vector3> corners = agent.corners;
                int last = corners.Count - 1;
                NavGrid? grid = agent.grid;

                // Cut to the next corner as soon as it is in sight; replan if pushed out of sight of the current one.
                while (agent.cornerIndex < last
                    && (NavMeshAgent.Flat(corners[agent.cornerIndex] - agent.position).LengthSquared() < 0.0025f
                        || grid == null || grid.LineOfSight(agent.position, corners[agent.cornerIndex + 1])))
                {
                    // Reached when the corner is closer than 0.05 (0.0025 squared), when there is
                    // no grid to block the view, or when the following corner is visible. The last
                    // corner is not skipped, as the loop stops there.
                    agent.cornerIndex++;
                }

                int cell = grid?.CellOf(agent.position) ?? -1;
                // Sight of the current corner is checked only on entering a different cell, which
                // spares a grid trace in each sub-step.
                if (grid != null && cell != agent.lastCell)
                {
                    agent.lastCell = cell;
                    if (!grid.LineOfSight(agent.position, corners[agent.cornerIndex]))
                    {
                        agent.Plan();
                        // Planning can change corners and state, so the preference is worked out
                        // afresh from them.
                        Prefer(agent);
                        return;
                    }
                }

                Vector3 to = NavMeshAgent.Flat(corners[agent.cornerIndex] - agent.position);
                float distance = to.Length();
                float speed = agent.Speed;
                if (agent.cornerIndex == last)
                {
                    agent.goalDistance = distance;
                    // The highest speed from which constant braking still stops in the distance
                    // left, v = sqrt(2as). With acceleration 8, distance 1.25 and stopping
                    // distance 0.25 that is sqrt(16) = 4. Max keeps the root's argument from going
                    // negative inside the stopping distance.
                    speed = MathF.Min(speed, MathF.Sqrt(2f * agent.Acceleration * MathF.Max(0f, distance - agent.StoppingDistance)));
                }

                agent.preferredVelocity = distance > 1e-6f ? to * (speed / distance) : Vector3.Zero;
                break;
            case AgentState.Arrived:
                Vector3 back = NavMeshAgent.Flat(agent.corners[^1] - agent.position);
                float away = back.Length();
                agent.goalDistance = away;
                // An arrived agent that was pushed off reacts by distance. With stopping distance
                // 0, beyond 1 it plans a path, between 0.05 and 1 it steps straight back, and
                // closer than that it stays put.
                if (away > WalkBackDistance + agent.StoppingDistance)
                {
                    agent.Plan();
                    Prefer(agent);
                }
                else if (away > HoldTolerance + agent.StoppingDistance && !Taken(agent))
                {
                    // Half speed at most, with the same braking curve as for walking. The branch
                    // condition guarantees that away exceeds the stopping distance, so the root is
                    // real and the division below is sound.
                    float stepBack = MathF.Min(0.5f * agent.Speed, MathF.Sqrt(2f * agent.Acceleration * (away - agent.StoppingDistance)));
                    agent.preferredVelocity = back * (stepBack / away);
                }

                break;
        }
    }

    /// <summary>True when another standing agent covers the spot this one would walk back to.</summary>
    private bool Taken(NavMeshAgent agent)
    {
        Vector3 spot = agent.corners[^1];
        foreach (NavMeshAgent other in agents)
        {
            // Arrived and idle agents both block the spot; walking ones may pass over it. Without
            // this test, agents sharing a destination would keep shoving each other off it.
            if (other != agent && other.state != AgentState.Walking)
            {
                float radius = agent.Radius + other.Radius;
                if (NavMeshAgent.Flat(other.position - spot).LengthSquared() < radius * radius)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Picks, among sampled velocities, the one closest to the preferred and current velocities that keeps
    /// longest clear of more important (fully) and equally important (half each) agents.
    /// </summary>
    private Vector3 Avoid(int index)
    {
        NavMeshAgent agent = agents[index];
        Vector3 preferred = agent.preferredVelocity, current = agent.steerVelocity;
        // Kept above zero because Cost divides by it.
        float maxSpeed = MathF.Max(agent.Speed, 1e-3f);

        // The nearest few agents it must watch: more important or equal, close enough to meet within the horizon.
        neighbourCount = 0;
        for (int j = 0; j < agents.Count; j++)
        {
            NavMeshAgent other = agents[j];
            // A lower EffectivePriority number means more important. Less important agents are
            // ignored here, as giving way is up to them.
            if (j == index || other.EffectivePriority > agent.EffectivePriority)
            {
                continue;
            }

            // The farthest apart two agents can be and still touch within the horizon. Radii of
            // 0.5, speeds of 3.5 each and a horizon of 2 give 1 + 14 = 15.
            float reach = agent.Radius + other.Radius + ((maxSpeed + other.steerVelocity.Length()) * AvoidanceHorizon);
            float d = NavMeshAgent.Flat(other.position - agent.position).LengthSquared();
            if (d >= reach * reach)
            {
                continue;
            }

            // Insertion into a sorted list of bounded length. With squared distances 1, 4, 9
            // stored, d = 2 starts at slot 3, moves 9 and 4 up and lands in slot 1. Once the list
            // is full, a nearer agent displaces the farthest and others are dropped.
            int slot = neighbourCount < MaxNeighbours ? neighbourCount++ : MaxNeighbours;
            if (slot == MaxNeighbours && d >= neighbourDistance[MaxNeighbours - 1])
            {
                continue;
            }

            slot = Math.Min(slot, MaxNeighbours - 1);
            while (slot > 0 && neighbourDistance[slot - 1] > d)
            {
                neighbours[slot] = neighbours[slot - 1];
                neighbourDistance[slot] = neighbourDistance[slot - 1];
                slot--;
            }

            neighbours[slot] = j;
            neighbourDistance[slot] = d;
        }

        if (neighbourCount == 0)
        {
            return preferred;
        }

        // Turns the fan of samples so that its first heading is exactly the preferred one, or the
        // current one when the agent wants to stand still.
        float baseAngle = preferred.LengthSquared() > 1e-8f ? MathF.Atan2(preferred.Z, preferred.X)
            : current.LengthSquared() > 1e-8f ? MathF.Atan2(current.Z, current.X) : 0f;
        Vector3 best = preferred;
        float bestCost = Cost(index, preferred, preferred, current, maxSpeed);
        Consider(index, current, preferred, current, maxSpeed, ref best, ref bestCost);
        Consider(index, Vector3.Zero, preferred, current, maxSpeed, ref best, ref bestCost);
        for (int k = 0; k < Directions; k++)
        {
            float angle = baseAngle + (k * MathF.Tau / Directions);
            Vector3 direction = new(MathF.Cos(angle), 0f, MathF.Sin(angle));
            for (int m = 1; m <= 3; m++)
            {
                Consider(index, direction * (maxSpeed * m / 3f), preferred, current, maxSpeed, ref best, ref bestCost);
            }
        }

        return best;
    }

    private void Consider(int index, Vector3 candidate, Vector3 preferred, Vector3 current, float maxSpeed, ref Vector3 best, ref float bestCost)
    {
        float cost = Cost(index, candidate, preferred, current, maxSpeed);
        // The strict comparison lets the earlier candidate win a tie, which favours the preferred
        // velocity and keeps runs repeatable.
        if (cost < bestCost)
        {
            bestCost = cost;
            best = candidate;
        }
    }

    private float Cost(int index, Vector3 candidate, Vector3 preferred, Vector3 current, float maxSpeed)
    {
        const float weightPreferred = 2f, weightCurrent = 0.75f, weightCollision = 2.5f;
        NavMeshAgent agent = agents[index];
        float horizon = AvoidanceHorizon;
        float soonest = horizon;
        for (int n = 0; n < neighbourCount; n++)
        {
            NavMeshAgent other = agents[neighbours[n]];

            // A more important agent keeps its velocity; an equal one takes half the change.
            Vector3 relative = other.EffectivePriority < agent.EffectivePriority
                ? candidate - other.steerVelocity
                : (2f * candidate) - current - other.steerVelocity;
            // For equals, the agent's own change counts double, on the assumption that the other
            // does its half. With current +1, other -1 and candidate 0 along one axis, relative is
            // 0 - 1 + 1 = 0, so stopping already counts as clear.
            float t = TimeToContact(NavMeshAgent.Flat(other.position - agent.position), relative, agent.Radius + other.Radius);
            soonest = MathF.Min(soonest, t);
        }

        // Contacts beyond the end of the walk do not count: the agent will have stopped by then.
        float speed = candidate.Length();
        float limit = horizon;
        // Applies only to candidates within about 26 degrees of the preferred heading (cosine
        // 0.9), since others do not lead to the goal. At goalDistance 1 and speed 2 the limit is
        // 0.5 seconds, so a contact at 0.8 is ignored.
        if (speed > 1e-4f && Vector3.Dot(candidate, preferred) > 0.9f * speed * preferred.Length())
        {
            limit = MathF.Min(horizon, agent.goalDistance / speed);
        }

        float cost = (weightPreferred * (candidate - preferred).Length() / maxSpeed) + (weightCurrent * (candidate - current).Length() / maxSpeed);
        if (soonest < limit)
        {
            // Rises steeply as contact nears: 25 for immediate contact, about 4.2 at half the
            // horizon. Giving up a full-speed preference costs 2, so stopping or swerving wins
            // when a hit is close.
            cost += weightCollision / (0.1f + (soonest / horizon));
        }

        return cost;
    }

    /// <summary>Seconds until two discs, <paramref name="offset"/> apart and closing at <paramref name="relative"/>, touch; 0 when they overlap and close further.</summary>
    private static float TimeToContact(Vector3 offset, Vector3 relative, float radius)
    {
        // Solves |offset - relative * t| = radius, that is a*t*t - 2*b*t + c = 0, for its smaller
        // root, the first touch. Offset 5, closing speed 2 and radius 1 give c = 24, b = 10, a =
        // 4, a discriminant of 4 and t = (10 - 2) / 4 = 2.
        float c = offset.LengthSquared() - (radius * radius);
        float b = Vector3.Dot(offset, relative);
        if (c < 0f)
        {
            // Overlapping agents that move apart are not penalised, so they can get free of each
            // other.
            return b > 0f ? 0f : float.MaxValue;
        }

        float a = relative.LengthSquared();
        // Not approaching, or hardly any relative motion; the second test also protects the
        // division by a.
        if (b <= 0f || a < 1e-10f)
        {
            return float.MaxValue;
        }

        float discriminant = (b * b) - (a * c);
        return discriminant < 0f ? float.MaxValue : (b - MathF.Sqrt(discriminant)) / a;
    }

    private static void Move(NavMeshAgent agent, float h)
    {
        Vector3 change = agent.chosenVelocity - agent.steerVelocity;
        float limit = agent.Acceleration * h;
        // Caps the change of velocity, not the speed. Acceleration 8 over a step of 1/30 allows
        // about 0.27 per sub-step, so a chosen velocity may take several to reach.
        if (change.LengthSquared() > limit * limit)
        {
            change *= limit / change.Length();
        }

        agent.steerVelocity += change;
        Vector3 step = agent.steerVelocity * h;
        if (agent.state == AgentState.Walking && agent.cornerIndex == agent.corners.Count - 1)
        {
            // Never overshoot the end of the path.
            Vector3 left = NavMeshAgent.Flat(agent.corners[^1] - agent.position);
            if (step.LengthSquared() >= left.LengthSquared() && Vector3.Dot(step, left) > 0f)
            {
                step = left;
            }
        }

        agent.position = Within(agent.grid, agent.position, agent.position + step, ref agent.steerVelocity);
    }

    /// <summary>The move clipped to walkable cells, sliding along blocked ones.</summary>
    private static Vector3 Within(NavGrid? grid, Vector3 from, Vector3 to, ref Vector3 velocity)
    {
        // An agent without a grid moves freely.
        if (grid == null || grid.IsWalkable(to))
        {
            return to;
        }

        // Sliding needs a walkable start. From a blocked one the agent goes to the walkable point
        // nearest its target instead.
        if (!grid.IsWalkable(from))
        {
            return grid.Nearest(to, 1e4f, out Vector3 back) ? back : to;
        }

        Vector3 alongX = new(to.X, to.Y, from.Z);
        if (grid.IsWalkable(alongX))
        {
            // Drops the blocked component, so that speed does not build up against the obstacle. X
            // is tried before Z, which settles outer corners where both ways are open.
            velocity.Z = 0f;
            return alongX;
        }

        Vector3 alongZ = new(from.X, to.Y, to.Z);
        if (grid.IsWalkable(alongZ))
        {
            velocity.X = 0f;
            return alongZ;
        }

        velocity = Vector3.Zero;
        return from;
    }

    /// <summary>Pushes overlapping agents apart; the less important one moves, equals move half each.</summary>
    private void Separate()
    {
        // Parting one pair can press either agent into a third, so a second pass eases what the
        // first one caused.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                NavMeshAgent a = agents[i];
                for (int j = i + 1; j < agents.Count; j++)
                {
                    NavMeshAgent b = agents[j];
                    float radius = a.Radius + b.Radius;
                    Vector3 offset = NavMeshAgent.Flat(b.position - a.position);
                    float distanceSquared = offset.LengthSquared();
                    if (distanceSquared >= radius * radius)
                    {
                        continue;
                    }

                    float distance = MathF.Sqrt(distanceSquared);
                    // Agents on the same spot have no direction between them, so the X axis serves
                    // as one.
                    Vector3 direction = distance > 1e-5f ? offset / distance : Vector3.UnitX;
                    float overlap = radius - distance;
                    // Two radii of 0.5 at distance 0.8 overlap by 0.2: equals move 0.1 each,
                    // otherwise the one with the higher number moves all 0.2.
                    float shareA = a.EffectivePriority < b.EffectivePriority ? 0f : a.EffectivePriority > b.EffectivePriority ? 1f : 0.5f;
                    // Takes the velocity changes Within makes and is discarded, because a push
                    // shifts positions and leaves steerVelocity alone.
                    Vector3 unused = Vector3.Zero;
                    if (shareA > 0f)
                    {
                        a.position = Within(a.grid, a.position, a.position - (direction * (overlap * shareA)), ref unused);
                    }

                    if (shareA < 1f)
                    {
                        b.position = Within(b.grid, b.position, b.position + (direction * (overlap * (1f - shareA))), ref unused);
                    }
                }
            }
        }
    }

    private static void Arrive(NavMeshAgent agent)
    {
        if (agent.state != AgentState.Walking || agent.cornerIndex != agent.corners.Count - 1)
        {
            return;
        }

        Vector3 end = agent.corners[^1];
        float distance = NavMeshAgent.Flat(end - agent.position).Length();
        if (distance <= agent.StoppingDistance + ArriveTolerance)
        {
            // With no stopping distance the last 0.02 is closed by snapping to the end, keeping
            // the agent's own height. Otherwise it stays where it stopped.
            if (agent.StoppingDistance <= 0f)
            {
                agent.position = new Vector3(end.X, agent.position.Y, end.Z);
            }

            agent.state = AgentState.Arrived;
            agent.steerVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Jams between standing and walking agents cannot always be steered out of; an agent whose remaining
    /// distance has not shrunk for a second pushes through as the most important one, until it has won a
    /// metre or arrives, and those it pushed walk back to their places.
    /// </summary>
    private static void Unjam(NavMeshAgent agent, float dt)
    {
        if (agent.state != AgentState.Walking)
        {
            agent.pushing = false;
            agent.stuckTime = 0f;
            return;
        }

        float remaining = agent.RemainingDistance;
        if (agent.pushing)
        {
            // Pushing lasts until the remaining distance is more than 1 below its value at the
            // start of the push; leaving the Walking state also ends it, above.
            if (remaining < agent.pushStartRemaining - PushDistance)
            {
                agent.pushing = false;
                agent.stuckTime = 0f;
                agent.bestRemaining = remaining;
            }

            return;
        }

        // Progress is measured against the best value so far, not the previous frame. Creeping
        // ahead therefore still adds up past 0.05 and resets the timer, while swaying back and
        // forth does not.
        if (remaining < agent.bestRemaining - 0.05f)
        {
            agent.bestRemaining = remaining;
            agent.stuckTime = 0f;
            return;
        }

        agent.stuckTime += dt;
        if (agent.stuckTime >= StuckTime)
        {
            agent.pushing = true;
            agent.pushStartRemaining = remaining;
        }
    }

    private static void Finish(NavMeshAgent agent, float dt)
    {
        // Taken from the distance really covered over the whole frame, pushes and clipping
        // included, so it can differ from steerVelocity.
        agent.velocity = NavMeshAgent.Flat(agent.position - agent.frameStart) / dt;
        Unjam(agent, dt);
        Engine.Scenes.Transform transform = agent.Transform;
        Vector3 current = transform.Position;
        // Without a grid there is no ground height to follow, so the transform keeps its own Y.
        Vector3 written = new(agent.position.X, agent.grid != null ? agent.position.Y : current.Y, agent.position.Z);
        agent.position = written;
        if (written != current)
        {
            transform.Position = written;
        }

        agent.lastWritten = written;

        // Standing agents never turn: whoever stood them there may have turned them to face something.
        Vector3 heading = agent.steerVelocity;
        // Below a speed of 0.05 the heading is too unsteady to turn towards.
        if (agent.UpdateRotation && agent.state == AgentState.Walking && heading.LengthSquared() > 0.0025f)
        {
            Vector3 forward = transform.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * GameMath.Rad2Deg;
            float target = MathF.Atan2(heading.X, heading.Z) * GameMath.Rad2Deg;
            // Wraps the difference into -180 to 180 so the agent turns the short way. Yaw 170 and
            // target -170 give -340 + 540 = 200, minus 180 is 20. Adding 540 keeps the remainder's
            // operand positive.
            float delta = ((target - yaw + 540f) % 360f) - 180f;
            float turn = agent.AngularSpeed * dt;
            yaw += Math.Clamp(delta, -turn, turn);
            // Built from yaw alone, so any pitch or roll on the object is lost while it walks.
            transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        }
    }
}
