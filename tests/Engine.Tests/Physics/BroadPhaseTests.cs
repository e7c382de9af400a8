/*
 * Drives each broad phase through 16 rounds of adding, moving and removing colliders and compares
 * its pairs with a plain test of all pairs. The live list and the moved set mirror what the broad
 * phase has been told, so each Add, Moved and Remove call needs its matching change there. Bounds
 * are written directly into FatBounds, so no physics step is involved. After FindPairs the moved
 * set starts empty again, and a pair of colliders that both stayed put is no longer expected.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>What every broad phase owes the narrow phase, checked against testing all pairs.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Names rather than instances, so that Create gives each case a fresh broad phase with nothing
    /// left over.
    /// </summary>
    public static TheoryData<string> BroadPhases => new() { nameof(SweepBroadPhase), nameof(GridBroadPhase) };

    private static IBroadPhase Create(string name) => name switch
    {
        nameof(SweepBroadPhase) => new SweepBroadPhase(),
        nameof(GridBroadPhase) => new GridBroadPhase(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(BroadPhases))]
    public void Reports_each_overlapping_or_touching_pair_with_a_moved_side_once_as_colliders_move_come_and_go(string name)
    {
        var scene = new PhysicsScene();
        IBroadPhase broadPhase = Create(name);
        // The fixed seed makes each run draw the same layout, so a failing round can be repeated.
        var random = new Random(16);
        var live = new List<Collider>();
        var moved = new HashSet<Collider>();
        int made = 0;
        Collider Make()
        {
            int i = made++;

            // Some ride bodies that take no part in contacts; the broad phase must leave them out.
            Collider collider = i % 9 == 4
                ? scene.Body<BoxCollider>("Ghost" + i, Vector3.Zero)
                : scene.StaticBox("Box" + i, Vector3.Zero, Vector3.One);
            if (collider.AttachedRigidbody is { } body)
            {
                body.DetectCollisions = false;
            }

            // Set before Add, so the broad phase finds the real bounds from its first look at the
            // collider. New colliders count as moved.
            collider.FatBounds = RandomBounds(random, i);
            live.Add(collider);
            moved.Add(collider);
            broadPhase.Add(collider);
            return collider;
        }

        for (int i = 0; i < 80; i++)
        {
            Make();
        }

        var found = new List<ColliderPair>();
        for (int round = 0; round < 16; round++)
        {
            found.Clear();
            broadPhase.FindPairs(found);

            HashSet<(Collider, Collider)> expected = [];
            for (int i = 0; i < live.Count; i++)
            {
                for (int j = i + 1; j < live.Count; j++)
                {
                    // The reference answer: both sides take part, at least one has moved or is new
                    // since the last search, and the bounds overlap or touch.
                    if (live[i].TakesPart && live[j].TakesPart && (moved.Contains(live[i]) || moved.Contains(live[j]))
                        && Touch(live[i].FatBounds, live[j].FatBounds))
                    {
                        expected.Add(Ordered(live[i], live[j]));
                    }
                }
            }

            // Which collider comes first in a pair is left open, so both sides are put in Id order
            // before comparing.
            List<(Collider, Collider)> reported = found.ConvertAll(p => Ordered(p.First, p.Second));
            // Checked on the list, because the set comparison below would hide a pair reported
            // twice.
            Assert.Equal(reported.Count, reported.Distinct().Count());
            Assert.True(expected.SetEquals(reported), $"round {round}: {expected.Count} pairs overlap with a moved side, {reported.Count} reported");

            // Between steps a third move, one goes and one comes; the rest stay where they were.
            moved.Clear();
            foreach (Collider collider in live)
            {
                if (random.Next(3) == 0)
                {
                    // Place and size are both drawn anew, so a collider can grow or shrink as it
                    // moves.
                    collider.FatBounds = RandomBounds(random, collider.Id);
                    moved.Add(collider);
                    broadPhase.Moved(collider);
                }
            }

            Collider gone = live[random.Next(live.Count)];
            live.Remove(gone);
            // It may have moved in this very round; left in the set, it would no longer match the
            // live list.
            moved.Remove(gone);
            broadPhase.Remove(gone);
            Make();
        }
    }

    /// <summary>Mostly items a quarter metre to two metres across; now and then a counter, a wall or a whole floor.</summary>
    private static Bounds RandomBounds(Random random, int i)
    {
        // The upper limit of Random.Next is exclusive: corners lie from -3 to 5.75 m, common sizes
        // run from 0.25 to 1.75 m and the large ones from 2 to 19.75 m.
        Vector3 min = Quarter(random, -12, 24);
        Vector3 size = (i % 23) switch
        {
            3 => new Vector3(60f, 1f, 60f),
            11 => Quarter(random, 8, 80),
            _ => Quarter(random, 1, 8),
        };
        return Bounds.FromMinMax(min, min + size);
    }

    // Quarter-metre steps put many faces exactly against each other, and on the cells' borders.
    private static Vector3 Quarter(Random random, int low, int high)
        => new Vector3(random.Next(low, high), random.Next(low, high), random.Next(low, high)) * 0.25f;

    /// <summary>
    /// Uses &lt;= so that faces that just meet count as touching. Quarter metres are exact in
    /// floats, so this needs no tolerance.
    /// </summary>
    private static bool Touch(Bounds a, Bounds b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static (Collider, Collider) Ordered(Collider a, Collider b) => a.Id < b.Id ? (a, b) : (b, a);
}
