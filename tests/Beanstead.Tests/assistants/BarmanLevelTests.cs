/*
 * Plays the first level with both assistants hired and checks that an order is completed without
 * the hero carrying anything. The hero is given the money, is placed at each hiring spot until
 * that assistant becomes active, and is then moved aside. The order count is taken only after
 * that, so the order that ends the wait was completed while the hero stood away.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Library.Ecs;

namespace Beanstead.Tests.Assistants;

/// <summary>The real first level run by its two assistants: beans to the machine, espresso to the customers, while the hero stands aside.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class BarmanLevelTests
{
    [Fact]
    public void With_the_bean_runner_and_the_barman_hired_customers_are_served_without_the_hero()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        // Customers are held back by this flag in the save data; while it is set there would be
        // nobody to serve.
        run.Data.SaveData.IsCustomersLock = false;
        Entity hero = run.HeroEntity;
        Entity runner = run.EntityOf<AssistantProvider>("BeanRunner");
        Entity barman = run.EntityOf<AssistantProvider>("Barman");

        ref ItemsContainer wallet = ref hero.Get<ItemsContainer>();
        run.Open("HireAssistantPlace");
        run.Open("HireBarmanPlace");
        int prices = run.PlaceEntity("HireAssistantPlace").Get<Sellable>().Price[ItemType.DollarCurrency]
            + run.PlaceEntity("HireBarmanPlace").Get<Sellable>().Price[ItemType.DollarCurrency];
        // The sum of both prices goes into the current and the approved wallet alike, so the two
        // agree and cover both purchases without any income.
        wallet.CurrentItemsWallet.Increment(ItemType.DollarCurrency, prices);
        wallet.ApprovedItemsWallet.Increment(ItemType.DollarCurrency, prices);
        run.PlaceHero(new Vector3(-7.8f, 0, -4.6f));
        run.RunUntil(() => runner.Has<Active>(), maxFrames: 900);
        run.PlaceHero(new Vector3(2.1f, 0, 3.1f));
        run.RunUntil(() => barman.Has<Active>(), maxFrames: 900);
        Assert.True(barman.Has<Bought>());

        run.PlaceHero(new Vector3(-4f, 0, -5.5f));
        int ordersBefore = run.Data.SaveData.CompletedOrdersCount;
        var barmanStates = new HashSet<ItemsAssistantState>();
        // Allows up to 7200 frames. The callback gathers each state the barman is seen in, because
        // by the time the order completes he may already have left Delivering.
        run.RunUntil(
            () => run.Data.SaveData.CompletedOrdersCount > ordersBefore,
            maxFrames: 60 * 120,
            () => barmanStates.Add(barman.Get<ItemsAssistant>().State));

        Assert.Contains(ItemsAssistantState.Delivering, barmanStates);
        // The hero must hold neither drinks nor beans at the end, which shows that he did not pick
        // up goods that the assistants should carry.
        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);
        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]);
    }
}
