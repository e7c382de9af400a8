/*
 * Runs the real first level to check the upgrades screen from both sides: what a purchase does and
 * what the cells say. The first test walks the whole path, from the hero on the spot through the
 * screen, the tab and the buy button to the changed speed, then starts a second run on a copy of
 * the saved data. The second class opens the screen directly through UiService and reads its
 * labels in five languages. Services are reached through the static Service registry, so they are
 * fetched only after a run has reached its level.
 */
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
        using (var run = new GameRun(isSandbox: true))
        {
            run.RunToLevel();
            Entity hero = run.HeroEntity;
            // Taken before the purchase, because the restored speed is later computed from this
            // unupgraded value.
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
            // Cells can be present but switched off, so only active ones count; the Hero tab must
            // show exactly one.
            UpgradeCell cell = Assert.Single(screen.UpgradeCells, c => c.SceneObject.ActiveSelf);
            // Cost index 0 is the price of going from level 0 to level 1.
            int price = ((ItemsCostData)hero.Get<UpgradeObject>().upgradeObjectData!.GetCostValue(0)).Value;
            cell.BuyButton!.OnClick.Invoke();
            run.Step(2);

            Assert.Equal(1, hero.Get<UpgradeObject>().UpgradeLevel);
            Assert.Equal(50 - price, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
            Assert.True(hero.Get<Movable>().BaseSpeed > baseSpeed);
            Assert.Equal(hero.Get<Movable>().BaseSpeed, hero.Get<Movable>().ResultSpeed, 4);
            run.Quit();
            // The copy is made after Quit and before the run is disposed, so the second run has
            // its own directory to start from.
            savedDir = GameRun.CopyDataDir(run.DataDir);
        }

        using var next = new GameRun(dataDir: savedDir, isSandbox: true);
        next.RunToLevel();
        Entity restored = next.HeroEntity;
        Assert.Equal(1, restored.Get<UpgradeObject>().UpgradeLevel);
        HeroUpgradeObjectData table = (HeroUpgradeObjectData)restored.Get<UpgradeObject>().upgradeObjectData!;
        // Level 1 adds only the increment at index 0. Were it added to an already raised speed,
        // the restored value would be too high by one increment.
        Assert.Equal(baseSpeed + table.SpeedUpgradeData.GetValue(0), restored.Get<Movable>().BaseSpeed, 4);
    }
}

/// <summary>The real upgrades screen says in each language what a level changes, with the barista's own icon.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LocalizedUpgradesScreenTests
{
    /// <summary>
    /// German and Russian rows expect a decimal comma, the others a point. The last value includes
    /// the space before the unit where the language has one; Japanese has none.
    /// </summary>
    [Theory]
    [InlineData(Beanstead.Services.GameLanguage.English, "Barista", "Lvl 1", "Velocity", "4.5 → ", "Machine 1", "Brewing", " s")]
    [InlineData(Beanstead.Services.GameLanguage.German, "Barista", "Stufe 1", "Tempo", "4,5 → ", "Maschine 1", "Brühzeit", " s")]
    [InlineData(Beanstead.Services.GameLanguage.Russian, "Бариста", "Ур. 1", "Скорость", "4,5 → ", "Кофемашина 1", "Варка", " с")]
    [InlineData(Beanstead.Services.GameLanguage.Japanese, "バリスタ", "Lv.1", "速度", "4.5 → ", "マシン1", "抽出時間", "秒")]
    [InlineData(Beanstead.Services.GameLanguage.Thai, "บาริสต้า", "ระดับ 1", "ความเร็ว", "4.5 → ", "เครื่อง 1", "เวลาชง", " วิ")]
    public void The_cells_name_level_and_change_read_in_the_chosen_language(
        Beanstead.Services.GameLanguage language, string barista, string level, string velocity, string speedFrom, string machine, string brewing, string secondsEnd)
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        Service<Beanstead.Services.LocalizationService>.Get().SetLocalization(language);
        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.AllUpgrades);
        run.Step(2);
        var screen = (AllUpgradesScreen)ui.CurrentScreen!;

        screen.SelectTab(AllUpgradesScreen.TabType.Hero);
        UpgradeCell hero = Assert.Single(screen.UpgradeCells, c => c.SceneObject.ActiveSelf);
        Assert.Equal(barista, Visible(hero.NameLabel!.Text));
        Assert.Equal(level, Visible(hero.LevelLabel!.Text));
        Assert.Equal(velocity, Visible(hero.DescriptionLabel!.Text));
        // The old value stays plain and the green tag must follow the arrow directly.
        Assert.StartsWith(speedFrom + UpgradeCell.GreenColorTag, Visible(hero.DescriptionLevelLabel!.Text));
        var labels = new List<Engine.UI.Label>();
        hero.SceneObject.GetComponentsInChildren(labels);
        Assert.Contains("<sprite index=[31]>", labels.Select(l => l.Text));

        screen.SelectTab(AllUpgradesScreen.TabType.Factories);
        // The cells are sorted by sibling index, so the first one on the screen is read whatever
        // the order of the list.
        UpgradeCell first = screen.UpgradeCells.Where(c => c.SceneObject.ActiveSelf).OrderBy(c => c.Transform.SiblingIndex).First();
        Assert.Equal(machine, Visible(first.NameLabel!.Text));
        Assert.Equal(brewing, Visible(first.DescriptionLabel!.Text));
        Assert.EndsWith(secondsEnd, Visible(first.DescriptionLevelLabel!.Text));
        Assert.Contains("→", first.DescriptionLevelLabel.Text);
    }

    // Thai texts carry zero-width spaces between words, where lines may break.
    private static string Visible(string text) => text.Replace("\u200B", "", StringComparison.Ordinal);
}
