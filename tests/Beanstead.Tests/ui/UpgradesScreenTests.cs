/*
 * Tests what the upgrades screen offers, charges and displays for a hero and for machines.
 * UpgradesScreenKit builds the screen, its cells parent, the lock cell and a hero with a wallet. A
 * test then adds upgrade tables and machines, calls Open to pick a tab, and reads the texts and
 * button states of the active cells. Objects are added before Open in these tests, while cash may
 * change afterwards and is picked up on the next runtime step.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>The upgrades screen with the game's cell template, over a world of upgradable objects and a hero with cash.</summary>
public sealed class UpgradesScreenKit
{
    /// <summary>
    /// The order matters: content comes first because the cell template is loaded from it, and the
    /// screen is configured and registered with the UI service before the level starts. The hero is
    /// created only after that. The Kit property has an initializer, so it already exists when this
    /// body runs.
    /// </summary>
    public UpgradesScreenKit(int heroCash)
    {
        Kit.Runtime.UseContent(new ContentLibrary(ContentRoot.Find(Program.Identity)));
        SceneObject screenObject = Kit.Scene.CreateObject("AllUpgradesScreen");
        Cells = Kit.Scene.CreateObject("Cells").Transform;
        Cells.SetParent(screenObject.Transform, keepWorldPose: false);
        SceneObject lockObject = Kit.Scene.CreateObject("LockCell");
        lockObject.Transform.SetParent(Cells, keepWorldPose: false);
        Lock = lockObject.AddComponent<LockCell>();
        Close = Kit.Scene.CreateObject("Close").AddComponent<Button>();
        Screen = screenObject.AddComponent<AllUpgradesScreen>();
        Screen.Configure(Close, [], Cells, Kit.Runtime.Content.Load<SceneTemplate>("Prefabs/Ui/UpgradeCell"), Lock, Kit.UiService);
        Kit.UiService.Screens.Add(Screen);
        Kit.StartLevel();

        Hero = World.NewEntity();
        Hero.Replace(new Beanstead.Hero.Hero { Transform = Kit.Scene.CreateObject("Hero").Transform, AudioSources = [] });
        ItemsContainer wallet = Progression.UpgradesWorld.NewContainer();
        // Both wallets start with the same amount, and the tests expect a purchase to lower both
        // alike.
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = heroCash;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = heroCash;
        // This limit is the base of the hero's capacity text, the 6 in "6 → 8".
        wallet.StoredItemsWallet.SetLimit(6);
        Hero.Replace(wallet);
        Hero.Replace(new HeroUpgradeObject { UpgradeSpeed = 5f });
    }

    public UiKit Kit { get; } = new();

    public EcsWorld World => Kit.World;

    public AllUpgradesScreen Screen { get; }

    public Transform Cells { get; }

    public LockCell Lock { get; }

    public Button Close { get; }

    public Entity Hero { get; }

    /// <summary>
    /// Read from the entity at each call, so it shows the balance after a purchase.
    /// </summary>
    public int Cash => Hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency];

    /// <summary>
    /// The arrays are indexed by the current level, and a zero means that this step does not change
    /// the value. Level 0 adds 0.5 to speed (5.0 to 5.5), level 1 adds 2 to capacity (6 to 8) and
    /// level 2 adds 0.5 to speed again. At a level equal to the levels count there is nothing left
    /// to buy.
    /// </summary>
    public static UpgradeObjectData HeroTable(int levels, params CostData[] costs) => new HeroUpgradeObjectData
    {
        Name = "Barista",
        ShortName = "Barista",
        levelsCount = levels,
        costData = costs,
        SpeedUpgradeData = new FloatUpgradeData { values = [0.5f, 0f, 0.5f] },
        ContainersUpgradeData = new IntUpgradeData { values = [0, 2, 0] },
    };

    /// <summary>
    /// Level 0 takes 0.3 s off the brewing time for 20, and level 1 adds 3 to the capacity for 35.
    /// The UI index decides the place of the cell in the list.
    /// </summary>
    public static FactoryUpgradeObjectData MachineTable(string name, int uiIndex = 0) => new()
    {
        Name = name,
        ShortName = name,
        UiIndex = uiIndex,
        levelsCount = 2,
        costData = [Price(20), Price(35)],
        ProductionUpgradeData = new FloatUpgradeData { values = [0.3f, 0f] },
        ContainersUpgradeData = new IntUpgradeData { values = [0, 3] },
    };

    public static ItemsCostData Price(int value) => new() { ItemType = ItemType.DollarCurrency, Value = value };

    /// <summary>The hero becomes upgradable with the given table.</summary>
    public void MakeHeroUpgradable(UpgradeObjectData table, int level)
        => Hero.Replace(new UpgradeObject { UpgradeLevel = level, UpgradeSourceType = UpgradeSourceType.Hero, upgradeObjectData = table });

    /// <summary>
    /// Creates a machine that holds 6 beans and brews in 2 s, the base values of the texts checked
    /// below. Without the Active component it counts as not yet in the café, gets no cell of its
    /// own and is covered by the lock cell.
    /// </summary>
    public Entity NewMachine(FactoryUpgradeObjectData table, int level, bool isActive)
    {
        Entity machine = World.NewEntity();
        machine.Replace(new ItemsFactory { ItemLimits = [new ItemLimit { ItemType = ItemType.CoffeeBean, ItemsCount = 6 }], ProductionTime = 2f });
        machine.Replace(new FactoryUpgradeObject());
        machine.Replace(new UpgradeObject { UpgradeLevel = level, UpgradeSourceType = UpgradeSourceType.Factory, upgradeObjectData = table });
        if (isActive)
        {
            machine.Replace(new Active());
        }

        return machine;
    }

    public void Open(AllUpgradesScreen.TabType tab)
    {
        Kit.UiService.ChangeActiveScreen(UiScreenType.AllUpgrades);
        Screen.SelectTab(tab);
    }

    /// <summary>
    /// Filters on the active flag because the screen's list can also hold cells that are switched
    /// off.
    /// </summary>
    public List<UpgradeCell> ActiveCells() => [.. Screen.UpgradeCells.Where(c => c.SceneObject.ActiveSelf)];
}

public sealed class UpgradesScreenTests
{
    private const string Green = UpgradeCell.GreenColorTag;

    /// <summary>
    /// Cash and level for each state. The first price is 15, so 15 and 14 sit on either side of the
    /// limit. Level 1 is the one paid by video, and level 3 is the end of a three-level table.
    /// </summary>
    public static TheoryData<string, int, int> HeroCellCases => new()
    {
        { "affordable", 40, 0 },
        { "exactly affordable", 15, 0 },
        { "unaffordable", 14, 0 },
        { "paid by video", 0, 1 },
        { "at the last level", 100, 3 },
    };

    [Theory]
    [MemberData(nameof(HeroCellCases))]
    public void A_cell_offers_only_the_way_its_next_level_can_be_paid(string state, int cash, int level)
    {
        var kit = new UpgradesScreenKit(cash);
        // The cost at index N pays for the step from level N to N + 1: 15 dollars, then a video,
        // then 40 dollars.
        kit.MakeHeroUpgradable(UpgradesScreenKit.HeroTable(3, UpgradesScreenKit.Price(15), new RewardedVideoCostData(), UpgradesScreenKit.Price(40)), level);
        kit.Open(AllUpgradesScreen.TabType.Hero);

        UpgradeCell cell = Assert.Single(kit.ActiveCells());
        Assert.Equal("Barista", cell.NameLabel!.Text);
        bool isMax = state == "at the last level";
        // Level 0 is the only money step among the cases, so cash matters only there. At the last
        // level 100 dollars must still not bring up the buy button.
        bool canPay = cash >= 15 && level == 0;
        Assert.Equal(canPay, cell.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal(state == "unaffordable", cell.NotAvailableButton!.SceneObject.ActiveSelf);
        Assert.Equal(state == "paid by video", cell.AdsButton!.SceneObject.ActiveSelf);
        Assert.Equal(!isMax, cell.LevelLabel!.SceneObject.ActiveSelf);
        switch (state)
        {
            case "unaffordable":
                Assert.Equal("<sprite index=[0]> 15", cell.NotAvailableCostLabel!.Text);
                break;
            case "at the last level":
                Assert.Equal(Green + "MAX", cell.DescriptionLabel!.Text);
                Assert.Equal(string.Empty, cell.DescriptionLevelLabel!.Text);
                break;
            case "paid by video":
                Assert.Equal("Lvl 2", cell.LevelLabel.Text);
                Assert.Equal("Capacity", cell.DescriptionLabel!.Text);
                // Level 1 adds 2 to the wallet limit of 6. The color tag stands in front of the
                // new value only.
                Assert.Equal("6 → " + Green + "8", cell.DescriptionLevelLabel!.Text);
                break;
            default:
                Assert.Equal("<sprite index=[0]> 15", cell.CostLabel!.Text);
                Assert.Equal("Lvl 1", cell.LevelLabel.Text);
                Assert.Equal("Velocity", cell.DescriptionLabel!.Text);
                // The base speed of 5 plus the 0.5 of level 0. Speeds show one decimal even when
                // it is zero.
                Assert.Equal("5.0 → " + Green + "5.5", cell.DescriptionLevelLabel!.Text);
                break;
        }
    }

    [Theory]
    [InlineData(15, 0, true)]
    [InlineData(14, 14, false)]
    public void Buying_takes_the_price_from_the_hero_and_asks_for_the_level(int cash, int expectedCash, bool isBought)
    {
        var kit = new UpgradesScreenKit(cash);
        kit.MakeHeroUpgradable(UpgradesScreenKit.HeroTable(3, UpgradesScreenKit.Price(15), UpgradesScreenKit.Price(30), UpgradesScreenKit.Price(40)), 0);
        kit.Open(AllUpgradesScreen.TabType.Hero);

        // With 14 dollars this button is hidden, so calling its handler directly checks that the
        // purchase itself turns down a short wallet.
        kit.ActiveCells()[0].BuyButton!.OnClick.Invoke();

        Assert.Equal(expectedCash, kit.Cash);
        Assert.Equal(expectedCash, kit.Hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]);
        // A purchase does not need to raise the level on the spot. It leaves this event on the
        // hero as the request to do so.
        Assert.Equal(isBought, kit.Hero.Has<UpUpgradeObjectEvent>());
    }

    [Fact]
    public void A_video_level_asks_the_advertising_bridge_on_the_object()
    {
        var kit = new UpgradesScreenKit(100);
        kit.MakeHeroUpgradable(UpgradesScreenKit.HeroTable(3, new RewardedVideoCostData(), UpgradesScreenKit.Price(30), UpgradesScreenKit.Price(40)), 0);
        kit.Open(AllUpgradesScreen.TabType.Hero);

        kit.ActiveCells()[0].AdsButton!.OnClick.Invoke();

        // The click only places the request on the upgraded entity. Cash stays at 100 and no level
        // is asked for at this point.
        Assert.Equal("upgrade", kit.Hero.Get<RequestRewardedAdsEvent>().AdPlacement);
        Assert.Equal(100, kit.Cash);
        Assert.False(kit.Hero.Has<UpUpgradeObjectEvent>());
    }

    [Fact]
    public void Machines_show_their_brewing_time_in_seconds_or_first_limit_and_turn_buyable_as_cash_arrives()
    {
        var kit = new UpgradesScreenKit(10);
        Entity faster = kit.NewMachine(UpgradesScreenKit.MachineTable("Machine 1"), level: 0, isActive: true);
        kit.NewMachine(UpgradesScreenKit.MachineTable("Machine 2", uiIndex: 1), level: 1, isActive: true);
        // An earlier gain of 0.5 s brings the 2 s base down to 1.5 s, and the next step of 0.3 s
        // gives 1.2 s.
        faster.Replace(new FactoryUpgradeObject { UpgradeProductionTime = 0.5f });
        kit.Open(AllUpgradesScreen.TabType.Factories);

        // Sorted by sibling index, so the comparison of names checks the order on screen, which
        // must follow the UI index.
        List<UpgradeCell> cells = [.. kit.ActiveCells().OrderBy(c => c.Transform.SiblingIndex)];
        Assert.Equal(["Machine 1", "Machine 2"], cells.Select(c => c.NameLabel!.Text));
        Assert.Equal(("Brewing", "1.5 s → " + Green + "1.2 s"), (cells[0].DescriptionLabel!.Text, cells[0].DescriptionLevelLabel!.Text));
        Assert.Equal(("Capacity", "6 → " + Green + "9"), (cells[1].DescriptionLabel!.Text, cells[1].DescriptionLevelLabel!.Text));
        // The hero has 10 dollars and the first machine costs 20.
        Assert.False(cells[0].BuyButton!.SceneObject.ActiveSelf);

        // Cash changes while the screen is open, and one step has to be enough for the cells to
        // follow. 20 pays for the first machine but not for the second at 35.
        kit.Hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = 20;
        kit.Hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] = 20;
        kit.Kit.Runtime.Step(1f / 60f);

        Assert.True(cells[0].BuyButton!.SceneObject.ActiveSelf);
        Assert.False(cells[1].BuyButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_machine_without_a_hopper_shows_the_room_of_its_output_as_its_capacity()
    {
        var kit = new UpgradesScreenKit(0);
        Entity box = kit.NewMachine(UpgradesScreenKit.MachineTable("Donuts"), level: 1, isActive: true);
        var slots = new StoredItemsWallet();
        slots.SetLimit(8);
        box.Replace(new ItemsContainer { StoredItemsWallet = slots });
        // Replaces the factory set up by NewMachine. With no item limits to show, the capacity
        // comes from the output container, here the machine itself: 8 slots, and 3 more at level 1
        // make 11.
        box.Replace(new ItemsFactory { ItemLimits = [], ProductionTime = 3f, OutputContainerEntity = box });
        kit.Open(AllUpgradesScreen.TabType.Factories);

        UpgradeCell cell = Assert.Single(kit.ActiveCells());
        Assert.Equal(("Capacity", "8 → " + Green + "11"), (cell.DescriptionLabel!.Text, cell.DescriptionLevelLabel!.Text));
    }

    [Fact]
    public void Objects_not_yet_in_the_cafe_are_left_out_and_summed_up_by_the_lock_cell_after_the_others()
    {
        var kit = new UpgradesScreenKit(0);
        for (int i = 0; i < 5; i++)
        {
            // Even numbers are active, so machines 0, 2 and 4 get cells while 1 and 3 are left to
            // the lock cell.
            kit.NewMachine(UpgradesScreenKit.MachineTable("Machine " + i, uiIndex: i), level: 0, isActive: i % 2 == 0);
        }

        kit.Open(AllUpgradesScreen.TabType.Factories);

        // The names are sorted here, so this checks which cells are shown and not their order.
        Assert.Equal(["Machine 0", "Machine 2", "Machine 4"], kit.ActiveCells().Select(c => c.NameLabel!.Text).Order());
        Assert.True(kit.Lock.SceneObject.ActiveSelf);
        Assert.Equal(kit.Cells.ChildCount - 1, kit.Lock.Transform.SiblingIndex);

        // The hero's own tab has every object of its kind in place.
        kit.MakeHeroUpgradable(UpgradesScreenKit.HeroTable(3, UpgradesScreenKit.Price(15), UpgradesScreenKit.Price(30), UpgradesScreenKit.Price(40)), 0);
        kit.Kit.UiService.HideActiveScreen();
        // Passes one second to the screens after the hide, before the same screen is opened again
        // on another tab.
        kit.Kit.UiService.ProcessScreens(1f);
        kit.Open(AllUpgradesScreen.TabType.Hero);
        Assert.Single(kit.ActiveCells());
        Assert.False(kit.Lock.SceneObject.ActiveSelf);
    }
}
