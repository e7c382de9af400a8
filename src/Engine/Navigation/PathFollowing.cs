using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Where an agent would go with nobody else around: along its path, cutting to the next corner once it
/// is in sight and braking into the end; at its destination, back to its spot when pushed off it.
/// </summary>
internal static class PathFollowing
{
    private const float HoldTolerance = 0.05f;
    private const float WalkBackDistance = 1f;

    /// <summary>Where the agent would go without others around: along its path, braking into the end.</summary>
    public static void Prefer(NavMeshAgent agent, List<NavMeshAgent> agents)
    {
        agent.preferredVelocity = Vector3.Zero;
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
                    agent.cornerIndex++;
                }

                int cell = grid?.CellOf(agent.position) ?? -1;
                if (grid != null && cell != agent.lastCell)
                {
                    agent.lastCell = cell;
                    if (!grid.LineOfSight(agent.position, corners[agent.cornerIndex]))
                    {
                        agent.Plan();
                        Prefer(agent, agents);
                        return;
                    }
                }

                Vector3 to = NavMeshAgent.Flat(corners[agent.cornerIndex] - agent.position);
                float distance = to.Length();
                float speed = agent.Speed;
                if (agent.cornerIndex == last)
                {
                    agent.goalDistance = distance;
                    speed = MathF.Min(speed, MathF.Sqrt(2f * agent.Acceleration * MathF.Max(0f, distance - agent.StoppingDistance)));
                }

                agent.preferredVelocity = distance > 1e-6f ? to * (speed / distance) : Vector3.Zero;
                break;
            case AgentState.Arrived:
                Vector3 back = NavMeshAgent.Flat(agent.corners[^1] - agent.position);
                float away = back.Length();
                agent.goalDistance = away;
                if (away > WalkBackDistance + agent.StoppingDistance)
                {
                    agent.Plan();
                    Prefer(agent, agents);
                }
                else if (away > HoldTolerance + agent.StoppingDistance && !Taken(agent, agents))
                {
                    float stepBack = MathF.Min(0.5f * agent.Speed, MathF.Sqrt(2f * agent.Acceleration * (away - agent.StoppingDistance)));
                    agent.preferredVelocity = back * (stepBack / away);
                }

                break;
        }
    }

    /// <summary>True when another standing agent covers the spot this one would walk back to.</summary>
    private static bool Taken(NavMeshAgent agent, List<NavMeshAgent> agents)
    {
        Vector3 spot = agent.corners[^1];
        foreach (NavMeshAgent other in agents)
        {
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
}
