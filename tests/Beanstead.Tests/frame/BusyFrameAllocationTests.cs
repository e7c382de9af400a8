using System.Numerics;
using Beanstead.Customers;
using Beanstead.Items;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>
/// A busy minute of each café, after four minutes of play have grown every pool and list to what the café
/// needs: customers arriving, ordering and leaving, assistants working, cash dropping and taken up again.
/// No frame may allocate, except those that write the progress file.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class BusyFrameAllocationTests
{
    private const string SaveLine = "Save file written successfully";

    public static TheoryData<int> Cafes => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Cafes))]
    public void A_busy_minute_of_the_cafe_allocates_nothing_but_its_saves(int level)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);

        // The first café with both assistants hired and working; the second as it opens, its customers
        // coming in and leaving unserved, the hero taking the cash it finds at the bar.
        string hired = level == 1 ? "\"Assistants\":[{\"Id\":2000},{\"Id\":2002}],\"Sellables\":[{\"Id\":2001,\"State\":3},{\"Id\":2003,\"State\":3}]," : "";
        File.WriteAllText(
            Path.Combine(dataDir, "Progress.json"),
            "{\"Key\":\"k\",\"Data\":{\"Version\":1,\"LevelIndex\":" + (level - 1) + ",\"IsStartCurrencyWasGiven\":true," + hired + "\"IsCustomersLock\":false}}");
        using Log.CaptureScope log = Log.Capture();
        using var run = new GameRun(dataDir: dataDir, isSandbox: true);
        run.RunToLevel();
        EcsWorld world = run.HeroEntity.World!;
        Vector3 bar = level == 1 ? new Vector3(5f, 0f, 2.3f) : new Vector3(-5f, 0f, 2.3f);
        run.PlaceHero(bar + new Vector3(0f, 0f, -0.6f));

        int frame = 0;
        void Pay()
        {
            // The second café has nobody to serve its customers: a pile is paid at its bar now and then.
            if (level == 2 && ++frame % 300 == 0)
            {
                world.GetPool<CreateItemsGroupRequest>().Replace(world.NewEntity(), new CreateItemsGroupRequest
                {
                    ItemPrefabId = 1010, ItemsCount = 9, CenterPosition = bar, ColumnHeight = 7, BlockedTime = 0.8f,
                });
            }
        }

        for (int i = 0; i < 240 * 60; i++)
        {
            Pay();
            run.Step();
        }

        int cash = run.HeroEntity.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency];
        int customersSeen = 0;
        var offenders = new List<string>();
        int judged = 0;
        long total = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            Pay();
            int lines = log.Lines.Count;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // A collection that another thread (a test running alongside) started mid-frame hands this thread's
            // unused allocation space back and the count jumps by up to a few kilobytes: such a frame says
            // nothing either way. A real allocation happens again in the frames around it.
            if (GC.CollectionCount(0) != collections)
            {
                continue;
            }

            judged++;
            customersSeen = Math.Max(customersSeen, world.Filter<Inc<Customer>>().Count);
            bool saved = false;
            for (int l = lines; l < log.Lines.Count; l++)
            {
                saved |= log.Lines[l].Message == SaveLine;
            }

            if (allocated > 0 && !saved)
            {
                total += allocated;
                if (offenders.Count < 40)
                {
                    offenders.Add($"frame {i}: {allocated} B" + (log.Lines.Count > lines ? "; logged: " + log.Lines[lines].Message : ""));
                }
            }
        }

        Assert.True(run.HeroEntity.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] > cash, "the hero took no cash: the café was not busy");
        Assert.True(customersSeen >= 3, $"at most {customersSeen} customers at once: the café was not busy");
        Assert.True(judged > 54 * 60, $"only {judged} frames ran without a collection from elsewhere");
        Assert.True(total == 0, $"{total} bytes in frames that saved nothing:\n{string.Join("\n", offenders)}");
    }
}
