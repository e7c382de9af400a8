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

    // Each café has its own floor: the hero goes from place to place wherever the café puts them.
    public static TheoryData<int, string> Cafes => new()
    {
        { 1, "Lev01" },
        { 2, "Lev02" },
    };

    [Theory]
    [MemberData(nameof(Cafes))]
    public void A_customer_from_the_street_is_served_an_espresso_at_the_bar_pays_cash_with_its_tip_and_walks_out(int level, string scene)
    {
        using var run = new GameRun(new LaunchOptions { Level = level }, isSandbox: true);
        run.RunToLevel();
        Assert.Equal(scene, run.LoadedLevelScene()!.Name);
        run.PlaceHero(TestStart);
        Entity hero = run.HeroEntity;
        EcsWorld world = hero.World!;
        Entity tray = run.PlaceEntity("EspressoTrayPlace", includeInactive: false);
        Entity bar = run.PlaceEntity("ServingPlace", includeInactive: false);
        Vector3 rewardPosition = bar.Get<CoffeeBar>().RewardTransform.Position;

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

        void GoTo(string place)
        {
            run.PlaceHero(run.Place(place).Transform.Position);
            run.Step();
            Watch();
        }

        // Beans from the sack into the machine, espresso from its tray.
        GoTo("BeanSackPlace");
        run.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == 6, maxFrames: 600, Watch);
        GoTo("CoffeeMachinePlace");
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == 0, maxFrames: 600, Watch);
        run.RunUntil(() => Approved(tray, ItemType.Espresso) >= 2, maxFrames: 1800, Watch);
        GoTo("EspressoTrayPlace");
        run.RunUntil(() => Approved(hero, ItemType.Espresso) >= 2, maxFrames: 600, Watch);
        int carried = Approved(hero, ItemType.Espresso);

        // The first customer in from the street has been waiting at the front of the queue.
        Assert.False(buyer.IsNull);
        Assert.Equal(CustomerInQueueState.WaitingItems, buyer.Get<CustomerInQueue>().State);
        Assert.Equal(0, buyer.Get<CustomerInQueue>().CoffeeBarQueueSlotIndex);
        Assert.Equal([buyer], bar.Get<InteractionPlace>().CustomTargetEntities);
        Assert.Equal(1, buyer.Get<ItemsContainer>().ItemsFillTarget[ItemType.Espresso]);

        // To the bar: the customer takes the one espresso it ordered; the hero keeps the rest.
        GoTo("ServingPlace");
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
        run.PlaceHero(rewardPosition);
        run.RunUntil(() => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] == dollarsBefore + EspressoCost + tip, maxFrames: 600, Watch);
        run.RunUntil(() => !buyer.IsAlive || !buyer.Has<WalkingAway>(), maxFrames: 1800);
        Assert.False(heldEspresso.IsNull);
        Assert.False(heldEspresso.IsAlive);
    }

    private static int Approved(Entity container, ItemType kind) => container.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
