/*
 * Plays whole café levels through GameRun in sandbox mode and checks two flows: a group is seated,
 * served and charged, and a table bought in one run is found again in the next. Both tests start
 * with RunToLevel, open by name what is still closed, write straight into live components and
 * wallets, then run frames until the game's own systems reach the expected state. The serving test
 * compares the cash on the ground with a sum worked out from the level's economics. The buying
 * test starts a second run on the first run's data directory.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

/// <summary>The real cafés: a group eats at one of their tables, and a bought table stays bought.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxTablesTests
{
    // Each café with its first tables: open at its start, or opened by the test where they come later.
    public static TheoryData<int, string[]> OpenTables => new()
    {
        { 1, ["Table3", "Table4"] },
        { 2, ["Table0", "Table1"] },
    };

    /// <summary>
    /// The order of the setup matters: the tables are opened and the street is locked before a free
    /// table is picked, and the order is on the table before any frame runs for the group.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenTables))]
    public void A_group_walks_to_an_open_table_and_the_hero_serves_it_from_the_spot_beside_it(int level, string[] openTables)
    {
        using var run = new GameRun(new LaunchOptions { Level = level }, isSandbox: true);
        GameplayEcsController controller = run.RunToLevel();
        EcsWorld world = controller.World!;
        foreach (string name in openTables.Where(n => !run.Place(n).SceneObject.ActiveInHierarchy))
        {
            run.Open(name);
        }

        // No order from the street takes the table before the test's group does.
        run.Data.SaveData.IsCustomersLock = true;
        StaticData data = run.Data.StaticData;
        data.CustomersData.EatTime = 1f;
        EconomicsData economics = data.EconomicsData!;

        // The shop's prices and tips where the level's data has none yet.
        if (!economics.OrderMoodTipsList.Exists(t => t.Mood == OrderMood.Happy))
        {
            economics.OrderMoodTipsList.Add(new OrderMoodTipsData { Mood = OrderMood.Happy, Tips = 2 });
        }

        if (!economics.ItemsCosts.Exists(c => c.ItemType == ItemType.Espresso))
        {
            economics.ItemsCosts.Add(new ItemCostData { ItemType = ItemType.Espresso, Cost = 5 });
        }

        // Init runs after both additions because the sum at the end is read from ItemsCostsHash
        // and OrderMoodTips, not from the lists edited here.
        economics.Init();

        // One of the two tables open at the start that no group from the street took in the first frames.
        TableProvider tableProvider = run.Runtime.Scenes.FindObjectsOfType<TableProvider>()
            .First(t => openTables.Contains(t.Name) && !GameRun.EntityOf(t).Has<Occupied>());
        Entity table = GameRun.EntityOf(tableProvider);
        Assert.True(table.Has<Active>());
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;
        // Two counted espressos in the hero's stack; each becomes a cup as it is handed over.
        ItemsContainer carried = hero.Get<ItemsContainer>();
        // The stack is counted per item type in two wallets and as a total in StoredItemsWallet,
        // each time as current and approved. All four counts get the same 2 so that they agree.
        carried.CurrentItemsWallet[ItemType.Espresso] = 2;
        carried.ApprovedItemsWallet[ItemType.Espresso] = 2;
        carried.StoredItemsWallet.IncrementCurrent(2);
        carried.StoredItemsWallet.IncrementApproved(2);

        // What the order logic does for a group of two at the entrance.
        var members = new Entity[2];
        for (int i = 0; i < members.Length; i++)
        {
            SceneObject body = run.Runtime.CreateObject("Guest" + i, run.LoadedLevelScene());
            body.Transform.Position = new Vector3(i - 0.5f, 0, -6.3f);
            members[i] = world.NewEntity();
            members[i].Replace(new Customer { Transform = body.Transform, NavMeshAgent = body.AddComponent<NavMeshAgent>() });
            // A slot index of -1 means no seat yet. The game's systems choose the slot while the
            // group walks in, and the index they write is used below to look up the seat.
            members[i].Replace(new CustomerAtTable { State = CustomerAtTableState.StartBuying, CurrentTableEntity = table, TableSlotIndex = -1 });
        }

        table.Get<Table>().CurrentOrderItems.Add(new OrderItemData { ItemType = ItemType.Espresso, ItemsCount = 2 });
        table.Replace(default(Occupied));
        run.RunUntil(() => members.All(m => m.Get<CustomerAtTable>().State == CustomerAtTableState.StayingNearTable), maxFrames: 900);
        Assert.Equal(TableState.OrderInProgress, table.Get<Table>().State);
        Vector3 tablePosition = tableProvider.Transform.Position;
        foreach (Entity member in members)
        {
            Vector3 seat = tablePosition + table.Get<Table>().CustomersSlots[member.Get<CustomerAtTable>().TableSlotIndex].Offset;
            Assert.True(Vector3.Distance(member.Get<Customer>().Transform.Position, seat) <= CustomersTablesFlowSystem.MinDistanceToCustomerTarget);

            // Each seat of the café's tables has its own chair beside it, which the member sits on.
            Transform chair = member.Get<Seated>().Chair;
            Assert.StartsWith(TableProvider.ChairPrefix, chair.SceneObject.Name);
            Assert.Same(tableProvider.Transform, chair.Parent);
            // Only X and Z are compared, so the chair may stand at another height than the seat
            // spot.
            Assert.InRange(new Vector2(chair.Position.X - seat.X, chair.Position.Z - seat.Z).Length(), 0f, 0.8f);
        }

        Assert.NotSame(members[0].Get<Seated>().Chair, members[1].Get<Seated>().Chair);

        // No transfer is requested by hand: the hero only stands at the centre of the table's
        // interaction place, and the espressos must leave the stack through the game's own
        // systems.
        run.PlaceHero(table.Get<InteractionPlace>().WorldInteractionCenter);
        run.RunUntil(() => table.Get<Table>().State == TableState.OrderCompleted, maxFrames: 900);

        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);
        Assert.All(members, m => Assert.True(m.Has<WalkingAway>()));
        Assert.All(table.Get<Table>().CustomersSlots, s => Assert.Equal(TableSlotState.Free, s.State));
        int multiplier = economics.GetItemWalletMultiplier(ItemType.DollarCurrency);
        int price = economics.ItemsCostsHash.GetValueOrDefault(ItemType.Espresso);
        // Integer division drops what does not fill a cash item. With the fallback price 5 and tip
        // 2 the sum is 12, which makes 12 items at a multiplier of 1 and 2 items at a multiplier
        // of 5. Math.Max keeps a multiplier of 0 from dividing by zero.
        int expected = ((2 * price) + economics.OrderMoodTips[OrderMood.Happy]) / Math.Max(1, multiplier);
        Assert.True(expected > 0);
        // Only items with ItemOnGround within 1 unit of the reward spot are counted below, so 30
        // more frames pass for the cash to get there.
        run.Step(30);
        Vector3 reward = table.Get<Table>().RewardTransform.Position;
        int lying = 0;
        foreach (Entity item in world.Filter<Inc<Item, ItemOnGround>>())
        {
            Vector3 at = item.Get<Item>().Transform.Position;
            if (new Vector2(at.X - reward.X, at.Z - reward.Z).Length() < 1f)
            {
                lying++;
            }
        }

        Assert.Equal(expected, lying);
    }

    // A café's buy place, the table it opens, and the next link of its chain (if any) with the table that stays closed.
    public static TheoryData<int, string, string, string?, string?> BoughtTables => new()
    {
        { 1, "BuyTable5", "Table5", "BuyTable1", "Table1" },
        { 2, "BuyTable1", "Table1", "BuyTable2", "Table2" },
    };

    /// <summary>
    /// Two runs share the same options, and only the data directory carries the purchase from one
    /// to the other. A null next buy place or closed table skips the checks on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoughtTables))]
    public void A_bought_table_appears_and_is_still_there_after_a_restart(int level, string buyPlace, string tableName, string? nextBuyPlace, string? closedTable)
    {
        var options = new LaunchOptions { Level = level };
        using var first = new GameRun(options, isSandbox: true);
        first.RunToLevel();
        if (!first.Place(buyPlace).SceneObject.ActiveInHierarchy)
        {
            first.Open(buyPlace);
        }

        Entity table = first.EntityOf<TableProvider>(tableName);
        // The table has to start closed, or the wait for Active further down would end at once and
        // prove no purchase.
        Assert.False(table.Has<Active>());
        HeroProvider heroProvider = first.Hero;
        ItemsContainer hero = GameRun.EntityOf(heroProvider).Get<ItemsContainer>();
        hero.CurrentItemsWallet[ItemType.DollarCurrency] = 100;
        hero.ApprovedItemsWallet[ItemType.DollarCurrency] = 100;
        first.PlaceHero(first.Place(buyPlace).Transform.Position);
        first.RunUntil(() => table.Has<Active>(), maxFrames: 1200);
        if (nextBuyPlace is not null)
        {
            Assert.True(first.Place(nextBuyPlace).SceneObject.ActiveInHierarchy);
        }

        first.PlaceHero(first.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!.StartHeroSpawnPosition);
        first.Step(30);
        first.Quit();

        // The first run has quit, but it is disposed only when the method ends, after the second
        // one, so its data directory is still in use here.
        using var second = new GameRun(options, dataDir: first.DataDir, isSandbox: true);
        second.RunToLevel();
        second.Step(2);
        Entity restored = second.EntityOf<TableProvider>(tableName);
        Assert.True(restored.Has<Active>());
        Assert.True(restored.Get<Table>().Transform.SceneObject.ActiveInHierarchy);
        // The used buy place must stay hidden after the restart, while the next one in the chain
        // must be open again.
        Assert.False(second.Place(buyPlace).SceneObject.ActiveInHierarchy);
        if (nextBuyPlace is not null)
        {
            Assert.True(second.Place(nextBuyPlace).SceneObject.ActiveInHierarchy);
        }

        if (closedTable is not null)
        {
            Assert.False(second.EntityOf<TableProvider>(closedTable).Has<Active>());
        }
    }
}
