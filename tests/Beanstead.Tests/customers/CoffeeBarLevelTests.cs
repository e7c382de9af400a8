using System.Numerics;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Engine.Input;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

/// <summary>The real cafés: a customer from the street queues at the coffee bar, gets an espresso from the hero, pays and walks out.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class CoffeeBarLevelTests
{
    private const int EspressoCost = 5;
    private static readonly Vector3 TestStart = new(0, 0, 1.8f);

    // The second café is the first one mirrored in x: the bean sack on the right, the bar and its queue on the left.
    public static TheoryData<int, string, float> Cafes => new()
    {
        { 1, "Lev01", 1f },
        { 2, "Lev02", -1f },
    };

    [Theory]
    [MemberData(nameof(Cafes))]
    public void A_customer_from_the_street_is_served_an_espresso_at_the_bar_pays_cash_with_its_tip_and_walks_out(int level, string scene, float side)
    {
        using var run = new GameRun(new LaunchOptions { Level = level }, isSandbox: true);
        run.RunToLevel();
        Assert.Equal(scene, run.LoadedLevelScene()!.Name);
        Vector3 rewardPosition = new(5.0f * side, 0, 2.3f);
        Key towardBar = side > 0 ? Key.Right : Key.Left;
        Key towardBeans = side > 0 ? Key.Left : Key.Right;
        run.PlaceHero(TestStart);
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;
        EcsWorld world = hero.World!;
        Entity tray = run.PlaceEntity("EspressoTrayPlace", includeInactive: false);
        Entity bar = run.PlaceEntity("ServingPlace", includeInactive: false);

        Entity buyer = Entity.Null;
        OrderMood moodAtPay = OrderMood.None;
        Entity heldEspresso = Entity.Null;

        void Watch()
        {
            if (buyer.IsNull)
            {
                foreach (Entity e in world.Filter<Inc<Customer, CustomerInQueue>>())
                {
                    buyer = e;
                }
            }

            if (!buyer.IsNull && buyer.IsAlive && buyer.Has<OrderOwner>())
            {
                moodAtPay = buyer.Get<OrderOwner>().Mood;
            }

            if (!buyer.IsNull && buyer.IsAlive && buyer.Has<ItemsStorage>() && buyer.Get<ItemsStorage>().LinkedEntities.Count > 0)
            {
                heldEspresso = buyer.Get<ItemsStorage>().LinkedEntities[0];
            }
        }

        void Walk(Key key, Func<bool> until) => run.Walk(key, until, eachFrame: Watch);

        Vector3 Hero() => heroProvider.Transform.Position;

        // The hero's x as seen in the first café's layout.
        float X() => Hero().X * side;

        // Beans from the sack into the machine, espresso from its tray.
        Walk(towardBeans, () => X() < -6.3f);
        run.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == 6, maxFrames: 600, Watch);
        Walk(towardBar, () => X() > -4.8f);
        Walk(Key.Up, () => Hero().Z > 2.95f);
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == 0, maxFrames: 600, Watch);
        run.RunUntil(() => Approved(tray, ItemType.Espresso) >= 2, maxFrames: 1800, Watch);
        Walk(towardBar, () => X() > -3.1f);
        run.RunUntil(() => Approved(hero, ItemType.Espresso) >= 2, maxFrames: 600, Watch);
        int carried = Approved(hero, ItemType.Espresso);

        // The first customer in from the street has been waiting at the front of the queue.
        Assert.False(buyer.IsNull);
        Assert.Equal(CustomerInQueueState.WaitingItems, buyer.Get<CustomerInQueue>().State);
        Assert.Equal(0, buyer.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex);
        Assert.Equal([buyer], bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.Equal(1, buyer.Get<ItemsContainer>().ItemsFillTarget[ItemType.Espresso]);

        // To the bar: the customer takes the one espresso it ordered; the hero keeps the rest.
        Walk(Key.Down, () => Hero().Z < 2.3f);
        Walk(towardBar, () => X() > 6.3f);
        int dollarsBefore = hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency];
        run.RunUntil(() => buyer.Has<WalkingAway>(), maxFrames: 600, Watch);
        Assert.Equal(1, Approved(buyer, ItemType.Espresso));
        Assert.Equal(carried - 1, Approved(hero, ItemType.Espresso) + bar.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);
        Assert.Empty(bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.Equal(1, run.Data.SaveData.CompletedOrdersCount);
        Assert.Equal(1, run.Data.SaveData.CompletedSequenceOrderIndices[ZoneId.CoffeeBar]);

        // The pile lies by the bar, worth the espresso and the tip of the mood the customer paid in.
        int tip = run.Data.StaticData.EconomicsData!.OrderMoodTips[moodAtPay];
        List<Entity> pile = [];
        foreach (Entity group in world.Filter<Inc<ItemsGroup>>())
        {
            if (Vector3.Distance(group.Get<ItemsGroup>().InitialCenterPosition, rewardPosition) < 0.01f)
            {
                pile = group.Get<ItemsGroup>().ItemsEntitiesInGroup;
            }
        }

        Assert.Equal(EspressoCost + tip, pile.Count);

        // The hero walks into the pile and takes it; the customer leaves the level with its drink.
        Walk(towardBeans, () => X() < 5.0f + 0.2f);
        run.RunUntil(() => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] == dollarsBefore + EspressoCost + tip, maxFrames: 600, Watch);
        run.RunUntil(() => !buyer.IsAlive || !buyer.Has<WalkingAway>(), maxFrames: 1800);
        Assert.False(heldEspresso.IsNull);
        Assert.False(heldEspresso.IsAlive);
    }

    private static int Approved(Entity container, ItemType kind) => container.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
