using System.Numerics;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Input;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Persistence;

/// <summary>The real first level, played, quit and started again from the same data folder.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxProgressTests
{
    /// <summary>
    /// Used for the beans the hero carries and also for the espresso on the tray, so both have to
    /// reach six.
    /// </summary>
    private const int HeroLimit = 6;

    [Fact]
    public void A_bought_machine_a_stocked_tray_and_the_hero_s_stack_are_all_there_after_a_restart()
    {
        string dataDir;
        using (var first = new GameRun(isSandbox: true))
        {
            dataDir = first.DataDir;
            first.RunToLevel();
            first.PlaceHero(new Vector3(0, 0, 1.8f));
            HeroProvider heroProvider = first.Hero;
            Entity hero = first.HeroEntity;
            Entity buy = first.PlaceEntity("BuyMachinePlace");
            Entity tray = first.PlaceEntity("EspressoTrayPlace");
            Vector3 Hero() => heroProvider.Transform.Position;

            // The start cash on the walk's line (once it may be picked up), then the buy place up at the counter;
            // the second machine costs more than the start cash, the rest is the day's takings.
            first.Step(120);
            first.Walk(Key.Left, () => Approved(hero, ItemType.DollarCurrency) == 30, maxFrames: 600);
            int price = buy.Get<Sellable>().Price[ItemType.DollarCurrency];
            hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = price;
            hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] = price;
            first.Walk(Key.Up, () => Hero().Z > 2.95f);
            first.Walk(Key.Right, () => Hero().X > -1.5f);
            first.RunUntil(() => buy.Get<Sellable>().State == SellableState.Bought, maxFrames: 900);

            // Beans into the first machine until its tray is full, then a second stack of beans to keep.
            first.Walk(Key.Down, () => Hero().Z < 2.3f);
            first.Walk(Key.Left, () => Hero().X < -6.3f);
            first.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == HeroLimit, maxFrames: 600);
            first.Walk(Key.Right, () => Hero().X > -4.8f);
            first.Walk(Key.Up, () => Hero().Z > 2.95f);
            first.RunUntil(() => tray.Get<ItemsContainer>().StoredItemsWallet.IsFull, maxFrames: 1800);
            first.Walk(Key.Down, () => Hero().Z < 2.3f);
            first.Walk(Key.Left, () => Hero().X < -6.3f);
            first.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == HeroLimit, maxFrames: 600);
            first.Step(30);
            Assert.Equal(HeroLimit, hero.Get<ItemsStorage>().LinkedEntities.Count);
            first.Quit();

            using var capture = Log.Capture();
            using var second = new GameRun(dataDir: dataDir, isSandbox: true);
            second.RunToLevel();
            second.Step(30);
            Entity restoredHero = second.HeroEntity;
            Entity restoredBuy = second.PlaceEntity("BuyMachinePlace");
            Entity restoredTray = second.PlaceEntity("EspressoTrayPlace");
            Entity machine2 = second.PlaceEntity("CoffeeMachinePlace2");

            Assert.Equal(SellableState.Bought, restoredBuy.Get<Sellable>().State);
            Assert.True(machine2.Get<Openable>().IsOpened);
            Assert.True(machine2.Get<EcsEntityGameObjectRef>().Value.SceneObject.ActiveInHierarchy);
            Assert.False(restoredBuy.Get<EcsEntityGameObjectRef>().Value.SceneObject.ActiveInHierarchy);

            Assert.Equal(HeroLimit, Approved(restoredHero, ItemType.CoffeeBean));
            Assert.Equal(0, Approved(restoredHero, ItemType.DollarCurrency));
            Assert.All(restoredHero.Get<ItemsStorage>().LinkedEntities, e => Assert.Equal(ItemType.CoffeeBean, e.Get<Item>().ItemType));
            Assert.Equal(HeroLimit, restoredHero.Get<ItemsStorage>().LinkedEntities.Count);

            Assert.Equal(HeroLimit, Approved(restoredTray, ItemType.Espresso));
            Assert.Equal(HeroLimit, restoredTray.Get<ItemsStorage>().LinkedEntities.Count);
            Assert.True(restoredTray.Get<ItemsContainer>().StoredItemsWallet.IsFull);

            // The start cash was given in the first run: no pile lies in the level now.
            Assert.Equal(0, restoredHero.World!.Filter<Inc<ItemsGroup>>().Count);
            Assert.Empty(capture.Messages(LogLevel.Error));
        }
    }

    private static int Approved(Entity container, ItemType kind) => container.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
