using System.Numerics;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>The real first level: the upgrade spot opens the screen, a bought level is saved and comes back.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxUpgradesTests
{
    [Fact]
    public void A_level_bought_on_the_upgrade_spot_s_screen_speeds_the_barista_up_now_and_after_a_restart()
    {
        string savedDir;
        float baseSpeed;
        using (var run = new GameRun())
        {
            run.RunToLevel();
            Entity hero = run.HeroEntity;
            baseSpeed = hero.Get<Movable>().BaseSpeed;
            ItemsContainer wallet = hero.Get<ItemsContainer>();
            wallet.CurrentItemsWallet[ItemType.DollarCurrency] = 50;
            wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = 50;

            Vector3 spot = run.Runtime.Scenes.FindObjectOfType<UpgradePlaceProvider>()!.Transform.Position;
            run.PlaceHero(spot);
            run.Step(2);
            UiService ui = Service<UiService>.Get();
            Assert.Equal(UiScreenType.AllUpgrades, ui.CurrentScreenType);

            var screen = (AllUpgradesScreen)ui.CurrentScreen!;
            Assert.Equal(AllUpgradesScreen.TabType.Factories, screen.SelectedTab);
            screen.SelectTab(AllUpgradesScreen.TabType.Hero);
            UpgradeCell cell = Assert.Single(screen.UpgradeCells, c => c.SceneObject.ActiveSelf);
            int price = ((ItemsCostData)hero.Get<UpgradeObject>().upgradeObjectData!.GetCostValue(0)).Value;
            cell.BuyButton!.OnClick.Invoke();
            run.Step(2);

            Assert.Equal(1, hero.Get<UpgradeObject>().UpgradeLevel);
            Assert.Equal(50 - price, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
            Assert.True(hero.Get<Movable>().BaseSpeed > baseSpeed);
            Assert.Equal(hero.Get<Movable>().BaseSpeed, hero.Get<Movable>().ResultSpeed, 4);
            run.Quit();
            savedDir = GameRun.CopyDataDir(run.DataDir);
        }

        using var next = new GameRun(dataDir: savedDir);
        next.RunToLevel();
        Entity restored = next.HeroEntity;
        Assert.Equal(1, restored.Get<UpgradeObject>().UpgradeLevel);
        HeroUpgradeObjectData table = (HeroUpgradeObjectData)restored.Get<UpgradeObject>().upgradeObjectData!;
        Assert.Equal(baseSpeed + table.SpeedUpgradeData.GetValue(0), restored.Get<Movable>().BaseSpeed, 4);
    }
}
