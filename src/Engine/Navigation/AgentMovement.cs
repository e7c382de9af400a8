using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Moving agents within their walkable cells: speeding up towards the chosen velocity, sliding along what
/// blocks them, pushing overlapping agents apart, arriving, breaking jams and writing the result to the
/// object once a frame.
/// </summary>
internal static class AgentMovement
{
    private const float ArriveTolerance = 0.02f;
    private const float StuckTime = 1f;
    private const float PushDistance = 1f;

    public static void Move(NavMeshAgent agent, float h)
    {
        Vector3 change = agent.chosenVelocity - agent.steerVelocity;
        float limit = agent.Acceleration * h;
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
        if (grid == null || grid.IsWalkable(to))
        {
            return to;
        }

        if (!grid.IsWalkable(from))
        {
            return grid.Nearest(to, 1e4f, out Vector3 back) ? back : to;
        }

        Vector3 alongX = new(to.X, to.Y, from.Z);
        if (grid.IsWalkable(alongX))
        {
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
    public static void Separate(List<NavMeshAgent> agents)
    {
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
                    Vector3 direction = distance > 1e-5f ? offset / distance : Vector3.UnitX;
                    float overlap = radius - distance;
                    float shareA = a.EffectivePriority < b.EffectivePriority ? 0f : a.EffectivePriority > b.EffectivePriority ? 1f : 0.5f;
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

    public static void Arrive(NavMeshAgent agent)
    {
        if (agent.state != AgentState.Walking || agent.cornerIndex != agent.corners.Count - 1)
        {
            return;
        }

        Vector3 end = agent.corners[^1];
        float distance = NavMeshAgent.Flat(end - agent.position).Length();
        if (distance <= agent.StoppingDistance + ArriveTolerance)
        {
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
            if (remaining < agent.pushStartRemaining - PushDistance)
            {
                agent.pushing = false;
                agent.stuckTime = 0f;
                agent.bestRemaining = remaining;
            }

            return;
        }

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

    public static void Finish(NavMeshAgent agent, float dt)
    {
        agent.velocity = NavMeshAgent.Flat(agent.position - agent.frameStart) / dt;
        Unjam(agent, dt);
        Engine.Scenes.Transform transform = agent.Transform;
        Vector3 current = transform.Position;
        Vector3 written = new(agent.position.X, agent.grid != null ? agent.position.Y : current.Y, agent.position.Z);
        agent.position = written;
        if (written != current)
        {
            transform.Position = written;
        }

        agent.lastWritten = written;

        // Standing agents never turn: whoever stood them there may have turned them to face something.
        Vector3 heading = agent.steerVelocity;
        if (agent.UpdateRotation && agent.state == AgentState.Walking && heading.LengthSquared() > 0.0025f)
        {
            Vector3 forward = transform.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * GameMath.Rad2Deg;
            float target = MathF.Atan2(heading.X, heading.Z) * GameMath.Rad2Deg;
            float delta = ((target - yaw + 540f) % 360f) - 180f;
            float turn = agent.AngularSpeed * dt;
            yaw += Math.Clamp(delta, -turn, turn);
            transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        }
    }
}
