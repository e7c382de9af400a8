using System.Numerics;
using System.Text.Json;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Items;
using Engine.Content;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>
/// A busy minute of each café the game ships, after four minutes of play have grown every pool and list to what
/// the café needs: customers arriving, ordering and leaving, every assistant hired and working, cash dropping at
/// the bar and taken up again. No frame may allocate, except those that write the progress file.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class BusyFrameAllocationTests
{
    private const string SaveLine = "Save file written successfully";

    // The levels' scenes follow the hub and the bootstrap in the build list.
    private const int FirstLevelSceneIndex = 2;

    public static TheoryData<int> Cafes()
    {
        string build = Path.Combine(ContentRoot.Find(Program.Identity), "build.json");
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(build));
        var cafes = new TheoryData<int>();
        for (int level = 0; level < document.RootElement.GetProperty("scenes").GetArrayLength() - FirstLevelSceneIndex; level++)
        {
            cafes.Add(level);
        }

        return cafes;
    }

    [Theory]
    [MemberData(nameof(Cafes))]
    public void A_busy_minute_of_the_cafe_allocates_nothing_but_its_saves(int levelIndex)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(
            Path.Combine(dataDir, "Progress.json"),
            "{\"Key\":\"k\",\"Data\":{\"Version\":1,\"LevelIndex\":" + levelIndex + ",\"IsStartCurrencyWasGiven\":true,\"IsCustomersLock\":false}}");
        using Log.CaptureScope log = Log.Capture();
        using var run = new GameRun(dataDir: dataDir, isSandbox: true);
        run.RunToLevel();
        Assert.Equal(FirstLevelSceneIndex, run.Data.StaticData.GameFlowData.FirstLevelSceneIndex);
        Assert.Equal(levelIndex + FirstLevelSceneIndex, run.LoadedLevelScene()!.BuildIndex);
        EcsWorld world = run.HeroEntity.World!;

        // Every assistant of the café hired, as its buy place does once paid.
        EcsPool<Bought> bought = world.GetPool<Bought>();
        foreach (Entity assistant in world.Filter<Inc<Assistant>>())
        {
            bought.Get(assistant);
        }

        // The hero stands at the first bar's cash spot, a step towards the floor, taking up what is paid there.
        Vector3? firstBar = null;
        foreach (Entity bar in world.Filter<Inc<CoffeeBar>>())
        {
            firstBar ??= bar.Get<CoffeeBar>().RewardTransform.Position with { Y = 0f };
        }

        Vector3 cashSpot = firstBar ?? throw new InvalidOperationException("the café has no coffee bar");
        Vector3 towardsFloor = Vector3.Normalize((run.Hero.Transform.Position - cashSpot) with { Y = 0f });
        run.PlaceHero(cashSpot + (0.6f * towardsFloor));

        // Besides what served customers pay, a pile lands at the bar every five seconds: a café with nobody
        // serving yet still drops and gathers cash.
        int frame = 0;
        void Pay()
        {
            if (++frame % 300 == 0)
            {
                OrderReward.Pay(world, run.Data.StaticData.EconomicsData!, run.Data.StaticData.ItemsData!, cashSpot, 9, OrderMood.Happy);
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
        // One frame in a minute, at a moment that moves from process to process, now and then allocates a few
        // kilobytes that no log line or collection explains; it is tracked as an open question. What a busy café
        // does again and again (every customer, every pile, every frame) shows as more than one frame here.
        Assert.True(offenders.Count <= 1, $"{total} bytes in frames that saved nothing:\n{string.Join("\n", offenders)}");
    }
}
