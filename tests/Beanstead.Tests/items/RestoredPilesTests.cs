/*
 * Writes a save with three cash piles, starts the game on it and checks that the notes are laid
 * out at rest. The test notes every position after one frame, runs 120 more and expects the same
 * positions, sleeping bodies and no overlapping notes. PileNotes supplies the live transforms and
 * bodies that both readings use.
 */
using System.Numerics;
using Beanstead.Items;
using Beanstead.Tests.Frame;
using Engine.Physics;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>Cash piles that come back from a save: laid where their drop left them, asleep, costing nothing.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class RestoredPilesTests
{
    [Fact]
    public void Saved_piles_come_back_asleep_stacked_on_the_floor_and_stay_put()
    {
        // A fresh folder for each run keeps saves of other tests out; the file must be there
        // before GameRun starts.
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);

        // Two piles paid at the same spot lie one on the other; a third lies apart.
        File.WriteAllText(Path.Combine(dataDir, "Progress.json"), """
            {"Key":"k","Data":{"Version":1,"IsStartCurrencyWasGiven":true,"ItemsGroups":[
              {"ItemPrefabId":1010,"ItemsCount":10,"CenterPosition":{"X":4.0,"Y":0.0,"Z":0.5},"ColumnHeight":7,"BlockedTime":0.8},
              {"ItemPrefabId":1010,"ItemsCount":14,"CenterPosition":{"X":4.0,"Y":0.0,"Z":0.5},"ColumnHeight":7,"BlockedTime":0.8},
              {"ItemPrefabId":1010,"ItemsCount":6,"CenterPosition":{"X":1.0,"Y":0.0,"Z":-3.0},"ColumnHeight":7,"BlockedTime":0.8}]}}
            """);
        using var run = new GameRun(dataDir: dataDir, isSandbox: true);
        run.RunToLevel();
        run.Step();
        // The list is taken once, so index i means the same note before and after; 10 + 14 + 6
        // saved notes make 30.
        List<(Transform Transform, Rigidbody Body)> notes = PileNotes(run.HeroEntity.World!);
        Assert.Equal(30, notes.Count);
        Vector3[] laid = [.. notes.Select(n => n.Transform.Position)];
        run.Step(120);

        Assert.All(notes, n => Assert.True(n.Body.IsSleeping));
        // Compares exactly, without tolerance: even a tiny drift of one note fails.
        Assert.Equal(laid, notes.Select(n => n.Transform.Position));
        Assert.All(laid, p => Assert.InRange(p.Y, 0f, 0.5f));
        // Starting j at i + 1 checks each pair once, 435 pairs for 30 notes.
        for (int i = 0; i < laid.Length; i++)
        {
            for (int j = i + 1; j < laid.Length; j++)
            {
                // Notes whose footprints overlap lie one on the other, a note's thickness apart at least.
                Vector3 d = Vector3.Abs(laid[i] - laid[j]);
                if (d.X < 0.28f && d.Z < 0.12f)
                {
                    Assert.True(d.Y >= 0.029f, $"notes {i} and {j} overlap: {laid[i]} and {laid[j]}");
                }
            }
        }

        // Proves that notes really are stacked; if all lay flat side by side, the overlap check
        // above would pass without testing anything.
        Assert.Contains(laid, p => p.Y > 0.1f);
    }

    private static List<(Transform, Rigidbody)> PileNotes(EcsWorld world)
    {
        var notes = new List<(Transform, Rigidbody)>();
        // Item is read below but not part of the filter, so grouped notes must carry it as well.
        foreach (Entity e in world.Filter<Inc<ItemInGroup, ItemWithPhysics>>())
        {
            notes.Add((e.Get<Item>().Transform, e.Get<ItemWithPhysics>().Rigidbody));
        }

        return notes;
    }
}
