using System.Numerics;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>The real second level: the island bought, milk and beans become cappuccino for the customers at the bar, and customers start asking for it.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxCappuccinoTests
{
    [Fact]
    public void The_bought_island_makes_cappuccino_from_milk_and_beans_that_the_hero_keeps_until_a_customer_asks_for_it()
    {
        using var run = new GameRun(new LaunchOptions { Level = 2 }, isSandbox: true);
        run.RunToLevel();
        Assert.Equal("Lev02", run.LoadedLevelScene()!.Name);
        // The island waits behind the story's padlock until the first orders are out.
        run.Unlock("BuyCappuccinoPlace");
        Entity hero = run.HeroEntity;
        (Entity buy, Vector3 buyAt) = Place(run, "BuyCappuccinoPlace");
        (Entity milk, Vector3 milkAt) = Place(run, "MilkFridgePlace");
        (Entity machine, Vector3 machineAt) = Place(run, "CappuccinoMachinePlace");
        (Entity tray, Vector3 trayAt) = Place(run, "CappuccinoTrayPlace");
        (Entity serving, Vector3 servingAt) = Place(run, "ServingPlace");
        (_, Vector3 beansAt) = Place(run, "BeanSackPlace");
        run.Step(30);
        Assert.False(milk.Get<Openable>().IsOpened);
        HashSet<ItemType> orderable = run.Data.RuntimeData.ItemsAvailableForCustomers;
        Assert.Equal([ItemType.Espresso], orderable);

        int price = buy.Get<Sellable>().Price[ItemType.DollarCurrency];
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = price;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = price;
        run.PlaceHero(buyAt);
        run.RunUntil(() => machine.Get<Openable>().IsOpened && milk.Get<Openable>().IsOpened && tray.Get<Openable>().IsOpened, maxFrames: 900);
        run.Step();

        // Customers may ask for cappuccino only now that the island makes it.
        Assert.Equal([ItemType.Espresso, ItemType.Cappuccino], orderable.Order());

        // A few cartons of milk (counted as they leave the fridge; the ones flying land too), then beans to the top of the stack.
        run.PlaceHero(milkAt);
        run.RunUntil(() => hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Milk] >= 2, maxFrames: 600);
        run.PlaceHero(servingAt + new Vector3(3, 0, -3));
        run.Step(60);
        run.PlaceHero(beansAt);
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == hero.Get<ItemsStorage>().ItemsLimit, maxFrames: 600);
        run.RunUntil(() => Approved(hero, ItemType.Milk) + Approved(hero, ItemType.CoffeeBean) == hero.Get<ItemsStorage>().ItemsLimit, maxFrames: 300);
        Assert.InRange(Approved(hero, ItemType.CoffeeBean), 2, 4);
        run.PlaceHero(machineAt);
        run.RunUntil(() => Approved(tray, ItemType.Cappuccino) >= 2, maxFrames: 1800);

        run.PlaceHero(trayAt);
        run.RunUntil(() => Approved(hero, ItemType.Cappuccino) >= 2, maxFrames: 600);

        // The first customer at the bar waits for the espresso she ordered and takes no cappuccino, and the bar
        // itself keeps nothing: the cups stay in the hero's stack, for whoever asks for one.
        List<Entity> atBar = serving.Get<InteractionPlace>().CustomTargetEntities;
        run.RunUntil(() => atBar.Count == 1, maxFrames: 1800);
        Entity customer = atBar[0];
        int carried = Approved(hero, ItemType.Cappuccino);
        run.PlaceHero(servingAt);
        run.Step(120);
        Assert.Equal(carried, Approved(hero, ItemType.Cappuccino));
        Assert.Equal(0, Approved(customer, ItemType.Cappuccino));
        Assert.Equal(0, Approved(serving, ItemType.Cappuccino));

        run.PlaceHero(servingAt + new Vector3(3, 0, -3));
        run.RunUntil(() => !customer.IsAlive || customer.Has<WalkingAway>(), maxFrames: 60 * 60);
        Assert.Equal(0, Approved(serving, ItemType.Cappuccino));
        Assert.Equal(carried, Approved(hero, ItemType.Cappuccino));
    }

    private static (Entity Entity, Vector3 Position) Place(GameRun run, string name)
    {
        InteractionPlaceProvider place = run.Place(name);
        return (GameRun.EntityOf(place), place.Transform.Position);
    }

    private static int Approved(Entity entity, ItemType kind) => entity.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
