using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Sort and sweep along x: colliders sorted by the low end of their bounds, each tested against those
/// that start before it ends. Every collider is looked at every step, moving or not, so its cost grows
/// with all colliders; kept as the plain reference the grid is measured against.
/// </summary>
internal sealed class SweepBroadPhase : IBroadPhase
{
    private readonly List<Collider> proxies = [];
    private int round;

    public void Add(Collider collider)
    {
        proxies.Add(collider);
        collider.MovedRound = round;
    }

    public void Remove(Collider collider)
    {
        proxies.Remove(collider);
        collider.MovedRound = -1;
    }

    public void Moved(Collider collider) => collider.MovedRound = round;

    public void FindPairs(List<ColliderPair> pairs)
    {
        // Insertion sort keeps the order of equal keys and is linear on the nearly sorted list of the last step.
        for (int i = 1; i < proxies.Count; i++)
        {
            Collider item = proxies[i];
            float key = item.FatBounds.Min.X;
            int j = i - 1;
            while (j >= 0 && proxies[j].FatBounds.Min.X > key)
            {
                proxies[j + 1] = proxies[j];
                j--;
            }

            proxies[j + 1] = item;
        }

        for (int i = 0; i < proxies.Count; i++)
        {
            Collider a = proxies[i];
            if (!a.TakesPart)
            {
                continue;
            }

            bool movedA = a.MovedRound == round;
            Vector3 minA = a.FatBounds.Min, maxA = a.FatBounds.Max;
            for (int j = i + 1; j < proxies.Count; j++)
            {
                Collider b = proxies[j];
                Vector3 minB = b.FatBounds.Min;
                if (minB.X > maxA.X)
                {
                    break;
                }

                if (!b.TakesPart || (!movedA && b.MovedRound != round))
                {
                    continue;
                }

                Vector3 maxB = b.FatBounds.Max;
                if (minB.Y <= maxA.Y && maxB.Y >= minA.Y && minB.Z <= maxA.Z && maxB.Z >= minA.Z)
                {
                    pairs.Add(new ColliderPair(a, b));
                }
            }
        }

        round++;
    }
}
