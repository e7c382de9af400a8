/*
 * Drives one complete table order in the second café and compares what was ordered, taken, carried
 * and paid. The level's order rules are narrowed first, then the hero buys the donut box and the
 * waiter in turn and leaves for a far corner. After the espresso tray is stocked, the test waits
 * for a table to order, notes the baselines and watches the waiter frame by frame until the order
 * is completed. The helpers below look up places, tables and reward piles in the scene and the ECS
 * world.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Assistants;

/// <summary>The real second café with its waiter hired: tables are served espresso from a tray and donuts from the box while the hero stands aside.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxWaiterTests
{
    /// <summary>
    /// The baselines for the tray and the hero are taken after the purchases and before the
    /// serving, so the later comparisons measure the waiter's work alone.
    /// </summary>
    [Fact]
    public void The_hired_waiter_brings_a_table_exactly_its_espresso_and_donuts_and_it_pays_without_the_hero()
    {
        using var run = new GameRun(new LaunchOptions { Level = 2 }, isSandbox: true);
        run.RunToLevel();
        LevelData level = run.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!;
        foreach (LevelZoneData zone in level.Orders.LevelZones)
        {
            // One table at a time asks for an espresso and a donut a member; nobody queues at the bar.
            zone.SequenceOrders = [];
            // Equal lower and upper limits fix the order size, and the empty lists for zones other
            // than Tables leave those with nothing to order.
            zone.Limit = 1;
            zone.MinOrderItems = 2;
            zone.MaxOrderItems = 2;
            zone.AllowedOrderItems = zone.ZoneId != ZoneId.Tables ? [] :
            [
                new AllowedOrderItemData { ItemType = ItemType.Espresso, Weight = 1, MinCount = 1, MaxCount = 2 },
                new AllowedOrderItemData { ItemType = ItemType.Donut, Weight = 1, MinCount = 1, MaxCount = 2 },
            ];
        }

        // Both places are further along the café's purchases than this test goes.
        run.Open("BuyDonutBoxPlace");
        run.Open("HireWaiterPlace");
        Entity hero = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!.GetComponent<EcsEntityGameObject>()!.Entity;
        EcsWorld world = hero.World!;
        // Inactive objects are searched too, since the waiter is looked up before being hired.
        // Single also insists that the name is found exactly once.
        Entity waiter = run.Runtime.Scenes.FindObjectsOfType<AssistantProvider>(includeInactive: true).Single(p => p.Name == "Waiter").GetComponent<EcsEntityGameObject>()!.Entity;
        (Entity hire, Vector3 hireAt) = Place(run, "HireWaiterPlace");
        (Entity buyBox, Vector3 buyBoxAt) = Place(run, "BuyDonutBoxPlace");
        (Entity box, _) = Place(run, "DonutBox");
        (Entity tray, _) = Place(run, "EspressoTrayPlace");
        Assert.Equal(ItemsCarrierType.Waiter, waiter.Get<ItemsCarrier>().CarrierType);

        // One sum covers both purchases. It is assigned below rather than added, so the hero holds
        // exactly the two prices whatever was there before.
        int price = hire.Get<Sellable>().Price[ItemType.DollarCurrency] + buyBox.Get<Sellable>().Price[ItemType.DollarCurrency];
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = price;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = price;
        run.PlaceHero(buyBoxAt);
        // The box must be open before the hero moves on, otherwise the walk to the hire place
        // would break off the first purchase.
        run.RunUntil(() => box.Get<Openable>().IsOpened, maxFrames: 900);
        run.PlaceHero(hireAt);
        run.RunUntil(() => waiter.Has<Active>(), maxFrames: 900);

        // The hero goes to the far corner and stays there; the espresso tray gets a few cups.
        run.PlaceHero(new Vector3(8f, 0, 5.5f));
        Stock(world, tray, ItemType.Espresso, 6);
        int heroItems = hero.Get<ItemsContainer>().StoredItemsWallet.CurrentCount;

        Entity table = Entity.Null;
        // The lambda assigns the table as it tests for it, so when the wait ends the variable
        // holds the very table that ended it.
        run.RunUntil(() => (table = OrderingTable(world)) != Entity.Null, maxFrames: 60 * 120);
        // Copies the counts before serving begins, so that the later checks use the order as it
        // was placed. ToDictionary would throw if a kind were listed twice.
        Dictionary<ItemType, int> ordered = table.Get<Table>().CurrentOrderItems.ToDictionary(line => line.ItemType, line => line.ItemsCount);
        // The keys are sorted by enum value, which makes the comparison independent of the order
        // of the lines.
        Assert.Equal([ItemType.Donut, ItemType.Espresso], ordered.Keys.Order());
        int espressoBefore = Approved(tray, ItemType.Espresso);
        var states = new HashSet<ItemsAssistantState>();
        int mostCarried = 0;
        OrderMood mood = OrderMood.None;
        run.RunUntil(
            () => table.Get<Table>().State == TableState.OrderCompleted,
            maxFrames: 60 * 120,
            () =>
            {
                states.Add(waiter.Get<ItemsAssistant>().State);
                mostCarried = Math.Max(mostCarried, waiter.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);
                // Overwritten as the frames pass, so it ends as the last mood seen before
                // completion, the one the tip is worked out from.
                mood = table.Get<OrderOwner>().Mood;
            });

        Assert.Superset(new HashSet<ItemsAssistantState> { ItemsAssistantState.Collecting, ItemsAssistantState.Delivering }, states);
        Assert.Equal(heroItems, hero.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);

        // Only what the table asked for left the tray, one kind a trip, and the waiter's hands are empty again.
        Assert.Equal(espressoBefore - ordered[ItemType.Espresso], Approved(tray, ItemType.Espresso));
        // The largest single line is the limit: with 1 espresso and 2 donuts it is 2, while
        // carrying both kinds together would give 3.
        Assert.InRange(mostCarried, 1, ordered.Values.Max());
        Assert.True(waiter.Get<ItemsContainer>().StoredItemsWallet.IsEmpty);
        EconomicsData economics = run.Data.StaticData.EconomicsData!;
        // The expected pay is count times cost for each line plus the tip for the mood; 2
        // espressos and 1 donut give twice the espresso cost, once the donut cost, and the tip.
        int sum = ordered.Sum(line => line.Value * economics.ItemsCostsHash[line.Key]) + economics.OrderMoodTips[mood];
        Vector3 reward = table.Get<Table>().RewardTransform.Position;
        // The reward's height is dropped to 0 because the pile is looked up by its centre on the
        // floor. Each entity in the pile counts as one unit of cash.
        Assert.Equal(sum, PileAt(world, new Vector3(reward.X, 0, reward.Z)));
    }

    /// <summary>
    /// Puts the items in and then raises a fill request that names the kind once per item, so 6
    /// cups give a list of six entries and the two amounts agree.
    /// </summary>
    private static void Stock(EcsWorld world, Entity container, ItemType kind, int count)
    {
        AssistantsWorld.Put(container, kind, count);
        Entity request = world.NewEntity();
        request.Replace(new FillStorageRequest { TargetStorageEntity = container, ItemsTypes = [.. Enumerable.Repeat(kind, count)] });
    }

    /// <summary>
    /// Returns the first occupied table whose order is in progress, or Entity.Null, which keeps the
    /// caller's wait going.
    /// </summary>
    private static Entity OrderingTable(EcsWorld world)
    {
        foreach (Entity entity in world.Filter<Inc<Table, Occupied>>())
        {
            if (entity.Get<Table>().State == TableState.OrderInProgress)
            {
                return entity;
            }
        }

        return Entity.Null;
    }

    /// <summary>
    /// Matches a group by its initial centre within 0.01 units, height included, and returns 0 when
    /// none lies there, so a missing pile shows up as a wrong sum.
    /// </summary>
    private static int PileAt(EcsWorld world, Vector3 position)
    {
        foreach (Entity group in world.Filter<Inc<ItemsGroup>>())
        {
            if (Vector3.Distance(group.Get<ItemsGroup>().InitialCenterPosition, position) < 0.01f)
            {
                return group.Get<ItemsGroup>().ItemsEntitiesInGroup.Count;
            }
        }

        return 0;
    }

    /// <summary>
    /// Finds places that are still inactive as well; the name must be unique in the level. The
    /// position is the one at the time of the call.
    /// </summary>
    private static (Entity Entity, Vector3 Position) Place(GameRun run, string name)
    {
        InteractionPlaceProvider place = run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>(includeInactive: true).Single(p => p.Name == name);
        return (place.GetComponent<EcsEntityGameObject>()!.Entity, place.Transform.Position);
    }

    private static int Approved(Entity entity, ItemType kind) => entity.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
