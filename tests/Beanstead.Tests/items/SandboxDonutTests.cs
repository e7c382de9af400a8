using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>
/// The real second café with its donut box: bought, it fills itself up to its room, customers order donuts only
/// from then on, and the hero serves them at the bar and at a table for their cost and the tip.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxDonutTests
{
    private const int DonutCost = 4;
    private const int BarDonuts = 2;

    [Fact]
    public void The_bought_donut_box_fills_itself_and_donut_orders_at_the_bar_and_a_table_are_paid_at_their_cost()
    {
        using var run = new GameRun(new LaunchOptions { Level = 2 }, isSandbox: true);
        run.RunToLevel();

        // The box's place is further along the café's purchases than this test goes.
        run.Open("BuyDonutBoxPlace");
        OrderDonutsOnly(run);
        Entity hero = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!.GetComponent<EcsEntityGameObject>()!.Entity;
        EcsWorld world = hero.World!;
        (Entity buy, Vector3 buyAt) = Place(run, "BuyDonutBoxPlace");
        (Entity box, Vector3 boxAt) = Place(run, "DonutBox");
        (Entity serving, Vector3 servingAt) = Place(run, "ServingPlace");
        Vector3 aside = new(4f, 0, -1f);
        run.PlaceHero(aside);

        // Without the box nobody can ask for a donut, so nobody orders at all.
        run.Step(60 * 20);
        Assert.False(box.Get<Openable>().IsOpened);
        Assert.DoesNotContain(ItemType.Donut, run.Data.RuntimeData.ItemsAvailableForCustomers);
        Assert.Equal(0, world.Filter<Inc<CustomerInQueue>>().Count);
        Assert.Equal(0, world.Filter<Inc<Table, Occupied>>().Count);

        int price = buy.Get<Sellable>().Price[ItemType.DollarCurrency];
        SetCash(hero, price);
        run.PlaceHero(buyAt);
        run.RunUntil(() => box.Get<Openable>().IsOpened, maxFrames: 900);
        run.PlaceHero(aside);
        run.Step();
        Assert.Contains(ItemType.Donut, run.Data.RuntimeData.ItemsAvailableForCustomers);

        // The box makes donuts up to its room and then waits.
        int room = box.Get<ItemsStorage>().ItemsLimit;
        run.RunUntil(() => Approved(box, ItemType.Donut) == room, maxFrames: 60 * 40);
        run.Step(60 * 5);
        Assert.Equal(room, Approved(box, ItemType.Donut));
        Assert.Equal(room, box.Get<ItemsStorage>().LinkedEntities.Count);

        run.PlaceHero(boxAt);
        run.RunUntil(() => Approved(hero, ItemType.Donut) == hero.Get<ItemsContainer>().StoredItemsWallet.Limit, maxFrames: 60 * 30);
        run.PlaceHero(aside);

        // At the bar: a single customer asks for two donuts and pays them with its tip.
        List<Entity> atBar = serving.Get<InteractionPlace>().CustomTargetEntities;
        run.RunUntil(() => atBar.Count == 1 && atBar[0].Get<CustomerInQueue>().State == CustomerInQueueState.WaitingItems, maxFrames: 60 * 120);
        Entity buyer = atBar[0];
        Assert.Equal(BarDonuts, buyer.Get<ItemsContainer>().ItemsFillTarget[ItemType.Donut]);
        OrderMood barMood = OrderMood.None;
        run.PlaceHero(servingAt);
        run.RunUntil(() => buyer.Has<WalkingAway>(), maxFrames: 60 * 10, () => barMood = buyer.Has<WalkingAway>() ? barMood : buyer.Get<OrderOwner>().Mood);
        Assert.Equal(BarDonuts, Approved(buyer, ItemType.Donut));
        Assert.Equal((BarDonuts * DonutCost) + Tip(run, barMood), PileAt(world, new Vector3(-5.0f, 0, 2.3f)));
        run.PlaceHero(aside);

        // At a table: a donut for every member, paid together.
        Entity table = Entity.Null;
        run.RunUntil(() => (table = OrderingTable(world)) != Entity.Null, maxFrames: 60 * 120);
        int ordered = table.Get<Table>().CurrentOrderItems.Single(line => line.ItemType == ItemType.Donut).ItemsCount;
        Assert.InRange(ordered, 2, Approved(hero, ItemType.Donut));
        OrderMood tableMood = OrderMood.None;
        run.PlaceHero(table.Get<InteractionPlace>().WorldInteractionCenter);
        run.RunUntil(() => table.Get<Table>().State == TableState.OrderCompleted, maxFrames: 60 * 30, () => tableMood = table.Get<OrderOwner>().Mood);
        Vector3 reward = table.Get<Table>().RewardTransform.Position;
        Assert.Equal((ordered * DonutCost) + Tip(run, tableMood), PileAt(world, new Vector3(reward.X, 0, reward.Z)));
    }

    /// <summary>Every zone asks for donuts alone: two at the bar, one a member at the tables.</summary>
    private static void OrderDonutsOnly(GameRun run)
    {
        LevelData level = run.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!;
        foreach (LevelZoneData zone in level.Orders.LevelZones)
        {
            int count = zone.ZoneId == ZoneId.CoffeeBar ? BarDonuts : 1;
            zone.SequenceOrders = [];
            zone.MinOrderItems = 1;
            zone.MaxOrderItems = 1;
            zone.AllowedOrderItems = [new AllowedOrderItemData { ItemType = ItemType.Donut, Weight = 1, MinCount = count, MaxCount = count + 1 }];
        }
    }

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

    private static int Tip(GameRun run, OrderMood mood) => run.Data.StaticData.EconomicsData!.OrderMoodTips[mood];

    private static void SetCash(Entity hero, int cash)
    {
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = cash;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = cash;
    }

    private static (Entity Entity, Vector3 Position) Place(GameRun run, string name)
    {
        InteractionPlaceProvider place = run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>(includeInactive: true).Single(p => p.Name == name);
        return (place.GetComponent<EcsEntityGameObject>()!.Entity, place.Transform.Position);
    }

    private static int Approved(Entity entity, ItemType kind) => entity.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
