using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Input;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>The real first level: the cash pile pays for the second espresso machine.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxBuyPlaceTests
{
    private const int StartCash = 30;

    [Fact]
    public void The_hero_pays_the_cash_pile_into_the_buy_place_and_the_second_machine_and_its_tray_appear()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.PlaceHero(new System.Numerics.Vector3(0, 0, 1.8f));
        InteractionPlaceProvider buyPlace = run.Place("BuyMachinePlace");
        InteractionPlaceProvider machine = run.Place("CoffeeMachinePlace2");
        InteractionPlaceProvider tray = run.Place("EspressoTrayPlace2");
        Entity buy = GameRun.EntityOf(buyPlace);
        Entity machineEntity = GameRun.EntityOf(machine);
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;
        run.Step(60);

        Assert.False(machine.SceneObject.ActiveInHierarchy);
        Assert.False(tray.SceneObject.ActiveInHierarchy);
        Assert.False(machineEntity.Get<Openable>().IsOpened);
        int price = buy.Get<Sellable>().Price[ItemType.DollarCurrency];
        Assert.EndsWith($" {price}\n", buy.Get<Sellable>().PriceTextMesh!.Text, StringComparison.Ordinal);

        // The pile lies on the walk's line, left of its start; the buy place is up at the counter, to the right of the
        // pile. The second machine costs more than the start cash: the rest is the day's takings.
        run.Walk(Key.Left, () => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] == StartCash, maxFrames: 600);
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = price;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = price;
        run.Walk(Key.Up, () => heroProvider.Transform.Position.Z > 2.95f);
        run.Walk(Key.Right, () => heroProvider.Transform.Position.X > -1.5f);
        run.RunUntil(() => buy.Get<Sellable>().State == SellableState.Bought, maxFrames: 900);
        run.Step(60);

        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
        Assert.Equal(price, buy.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]);
        Assert.False(buyPlace.SceneObject.ActiveInHierarchy);
        Assert.True(machine.SceneObject.ActiveInHierarchy);
        Assert.True(tray.SceneObject.ActiveInHierarchy);
        Assert.True(machineEntity.Get<Openable>().IsOpened);
    }
}
