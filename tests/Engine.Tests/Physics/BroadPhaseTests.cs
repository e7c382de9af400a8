using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>What every broad phase owes the narrow phase, checked against testing all pairs.</summary>
public class BroadPhaseTests
{
    public static TheoryData<string> BroadPhases => new() { nameof(SweepBroadPhase) };

    private static IBroadPhase Create(string name) => name switch
    {
        nameof(SweepBroadPhase) => new SweepBroadPhase(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(BroadPhases))]
    public void Reports_each_overlapping_or_touching_pair_of_taking_part_colliders_once_as_they_move(string name)
    {
        var scene = new PhysicsScene();
        IBroadPhase broadPhase = Create(name);
        var random = new Random(16);
        var live = new List<Collider>();
        for (int i = 0; i < 80; i++)
        {
            // Some ride bodies that take no part in contacts; the broad phase must leave them out.
            Collider collider = i % 9 == 4
                ? scene.Body<BoxCollider>("Ghost" + i, Vector3.Zero)
                : scene.StaticBox("Box" + i, Vector3.Zero, Vector3.One);
            if (collider.AttachedRigidbody is { } body)
            {
                body.DetectCollisions = false;
            }

            live.Add(collider);
            broadPhase.Add(collider);
        }

        var found = new List<ColliderPair>();
        for (int round = 0; round < 12; round++)
        {
            // Quarter-metre steps put many faces exactly against each other.
            foreach (Collider collider in live)
            {
                Vector3 min = Quarter(random, 0, 24), size = Quarter(random, 1, 8);
                collider.FatBounds = Bounds.FromMinMax(min, min + size);
            }

            found.Clear();
            broadPhase.FindPairs(found);

            HashSet<(Collider, Collider)> expected = [];
            for (int i = 0; i < live.Count; i++)
            {
                for (int j = i + 1; j < live.Count; j++)
                {
                    if (live[i].TakesPart && live[j].TakesPart && Touch(live[i].FatBounds, live[j].FatBounds))
                    {
                        expected.Add(Ordered(live[i], live[j]));
                    }
                }
            }

            List<(Collider, Collider)> reported = found.ConvertAll(p => Ordered(p.First, p.Second));
            Assert.Equal(reported.Count, reported.Distinct().Count());
            Assert.True(expected.SetEquals(reported), $"round {round}: {expected.Count} pairs overlap, {reported.Count} reported");

            // Colliders come and go between steps.
            Collider gone = live[random.Next(live.Count)];
            live.Remove(gone);
            broadPhase.Remove(gone);
        }
    }

    private static Vector3 Quarter(Random random, int low, int high)
        => new Vector3(random.Next(low, high), random.Next(low, high), random.Next(low, high)) * 0.25f;

    private static bool Touch(Bounds a, Bounds b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static (Collider, Collider) Ordered(Collider a, Collider b) => a.Id < b.Id ? (a, b) : (b, a);
}
