using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Steering among other agents: each agent samples velocities around the one it prefers and takes the one
/// that costs least, weighing the change from what it wants and what it does against how soon it would
/// meet the nearest few agents it has to watch. Agents it outranks are left to give way themselves.
/// </summary>
internal sealed class CrowdAvoidance(List<NavMeshAgent> agents)
{
    private const int Directions = 16;
    private const int MaxNeighbours = 8;

    private readonly int[] neighbours = new int[MaxNeighbours];
    private readonly float[] neighbourDistance = new float[MaxNeighbours];
    private int neighbourCount;
    private float horizon;

    /// <summary>
    /// Picks, among sampled velocities, the one closest to the preferred and current velocities that keeps
    /// longest clear of more important (fully) and equally important (half each) agents.
    /// </summary>
    public Vector3 Choose(int index, float horizon)
    {
        this.horizon = horizon;
        NavMeshAgent agent = agents[index];
        Vector3 preferred = agent.preferredVelocity, current = agent.steerVelocity;
        float maxSpeed = MathF.Max(agent.Speed, 1e-3f);

        // The nearest few agents it must watch: more important or equal, close enough to meet within the horizon.
        neighbourCount = 0;
        for (int j = 0; j < agents.Count; j++)
        {
            NavMeshAgent other = agents[j];
            if (j == index || other.EffectivePriority > agent.EffectivePriority)
            {
                continue;
            }

            float reach = agent.Radius + other.Radius + ((maxSpeed + other.steerVelocity.Length()) * horizon);
            float d = NavMeshAgent.Flat(other.position - agent.position).LengthSquared();
            if (d >= reach * reach)
            {
                continue;
            }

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
        float soonest = horizon;
        for (int n = 0; n < neighbourCount; n++)
        {
            NavMeshAgent other = agents[neighbours[n]];

            // A more important agent keeps its velocity; an equal one takes half the change.
            Vector3 relative = other.EffectivePriority < agent.EffectivePriority
                ? candidate - other.steerVelocity
                : (2f * candidate) - current - other.steerVelocity;
            float t = TimeToContact(NavMeshAgent.Flat(other.position - agent.position), relative, agent.Radius + other.Radius);
            soonest = MathF.Min(soonest, t);
        }

        // Contacts beyond the end of the walk do not count: the agent will have stopped by then.
        float speed = candidate.Length();
        float limit = horizon;
        if (speed > 1e-4f && Vector3.Dot(candidate, preferred) > 0.9f * speed * preferred.Length())
        {
            limit = MathF.Min(horizon, agent.goalDistance / speed);
        }

        float cost = (weightPreferred * (candidate - preferred).Length() / maxSpeed) + (weightCurrent * (candidate - current).Length() / maxSpeed);
        if (soonest < limit)
        {
            cost += weightCollision / (0.1f + (soonest / horizon));
        }

        return cost;
    }

    /// <summary>Seconds until two discs, <paramref name="offset"/> apart and closing at <paramref name="relative"/>, touch; 0 when they overlap and close further.</summary>
    private static float TimeToContact(Vector3 offset, Vector3 relative, float radius)
    {
        float c = offset.LengthSquared() - (radius * radius);
        float b = Vector3.Dot(offset, relative);
        if (c < 0f)
        {
            return b > 0f ? 0f : float.MaxValue;
        }

        float a = relative.LengthSquared();
        if (b <= 0f || a < 1e-10f)
        {
            return float.MaxValue;
        }

        float discriminant = (b * b) - (a * c);
        return discriminant < 0f ? float.MaxValue : (b - MathF.Sqrt(discriminant)) / a;
    }
}
