/*
 * Tests HudService's show and hide requests and the counters of ItemsHudElement without running
 * the game. MakeHud and MakeItemsHud build the objects by hand on a UiKit, and Step moves only the
 * tweens, in ticks of 0.05 s, so a test can place a request in the middle of a 0.3 s animation.
 * Requests that arrive during an animation are expected to wait for it, and the number of view
 * updates reveals how many shows really took place.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Ui;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>Elements shown and hidden with deferral behind running animations; the items counters.</summary>
public sealed class HudTests
{
    private sealed class PlainElement : HudElement
    {
        /// <summary>
        /// Counts UpdateView calls; the tests read it as the number of shows carried out.
        /// </summary>
        public int Views { get; private set; }

        public override void UpdateView() => Views++;
    }

    /// <summary>
    /// The hide arrives 0.1 s into a 0.3 s show and has to wait. The element ends in the hidden
    /// state of its appear type: alpha 0 for Fade, the hidden slot's position (0, 300) for
    /// Position.
    /// </summary>
    [Theory]
    [InlineData(HudElementAppearType.Fade)]
    [InlineData(HudElementAppearType.Position)]
    public void A_hide_asked_during_the_show_waits_for_it_and_ends_hidden(HudElementAppearType appearType)
    {
        var kit = new UiKit();
        (HudService hud, PlainElement element) = MakeHud(kit, appearType);

        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 0.1f);
        hud.HideHudElement(HudElementType.Items);
        Assert.True(element.SceneObject.ActiveSelf);
        // A hide that is still waiting does not yet count as hidden.
        Assert.False(hud.HasElementHidden(HudElementType.Items));

        // Now 0.35 s have passed, so the show is over and the hide has begun. The element counts
        // as hidden from that point, before the animation ends and the object is switched off.
        Step(kit, 0.25f);
        Assert.True(hud.HasElementHidden(HudElementType.Items));
        Step(kit, 0.5f);

        Assert.False(element.SceneObject.ActiveSelf);
        Assert.Equal(1, element.Views);
        if (appearType == HudElementAppearType.Fade)
        {
            Assert.Equal(0f, element.CanvasGroup!.Alpha, 3);
        }
        else
        {
            Assert.Equal(new System.Numerics.Vector2(0, 300), element.RectTransform!.AnchoredPosition);
        }
    }

    [Fact]
    public void A_show_asked_during_the_hide_plays_after_it_and_twice_asked_shows_once()
    {
        var kit = new UiKit();
        (HudService hud, PlainElement element) = MakeHud(kit, HudElementAppearType.Fade);
        hud.ShowHudElement(HudElementType.Items);
        // The repeated request must add neither a second animation nor a second view update.
        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 0.5f);
        hud.HideHudElement(HudElementType.Items);
        Step(kit, 0.1f);

        // The hide has 0.2 s left, after which the new show needs 0.3 s. The two steps below give
        // 1 s, enough for both.
        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 0.5f);
        Step(kit, 0.5f);

        // One update comes from the doubled show at the start and one from the show that waited
        // for the hide.
        Assert.Equal(2, element.Views);
        Assert.True(element.SceneObject.ActiveSelf);
        Assert.Equal(1f, element.CanvasGroup!.Alpha, 3);
        Assert.False(hud.HasElementHidden(HudElementType.Items));
    }

    [Fact]
    public void A_hide_then_a_show_asked_during_the_show_leave_it_up_with_a_fresh_view()
    {
        var kit = new UiKit();
        (HudService hud, PlainElement element) = MakeHud(kit, HudElementAppearType.Fade);
        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 0.1f);

        // One thing's hint goes down and the next one's comes up in the same frame.
        hud.HideHudElement(HudElementType.Items);
        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 0.5f);
        Step(kit, 0.5f);

        Assert.False(hud.HasElementHidden(HudElementType.Items));
        Assert.True(element.SceneObject.ActiveSelf);
        Assert.Equal(1f, element.CanvasGroup!.Alpha, 3);
        // The pair of requests must not cancel out: the second update shows that the view was
        // refreshed for the new content, though the element ends up visible either way.
        Assert.Equal(2, element.Views);
    }

    [Fact]
    public void A_type_without_an_element_is_an_error_and_a_type_configured_twice_too()
    {
        var kit = new UiKit();
        (HudService hud, PlainElement element) = MakeHud(kit, HudElementAppearType.None);
        Assert.Throws<KeyNotFoundException>(() => hud.ShowHudElement(HudElementType.Quests));

        HudService twice = kit.Scene.CreateObject("Twice").AddComponent<HudService>();
        var data = new HudElementData { ElementType = HudElementType.Items, Element = element };
        // Configure accepts the duplicate; the type is checked for uniqueness only in
        // InitHudElements, so the exception is expected there.
        twice.Configure([data, data], 0.3f, 0.3f);
        Assert.Throws<InvalidOperationException>(() => twice.InitHudElements(null, null, null, null));
    }

    [Fact]
    public void A_level_start_hides_every_element_until_the_flow_shows_items_and_settings()
    {
        var kit = new UiKit();
        (HudService hud, PlainElement element) = MakeHud(kit, HudElementAppearType.Fade);
        hud.ShowHudElement(HudElementType.Items);
        Step(kit, 1f);

        // Shutdown followed by init stands for a new level start. The element was fully shown
        // before, so its hidden state afterwards must come from these calls.
        hud.ShutdownHudElements();
        hud.InitHudElements(null, null, null, null);

        Assert.False(element.IsInited && element.SceneObject.ActiveSelf);
        Assert.True(hud.HasElementHidden(HudElementType.Items));
    }

    /// <summary>
    /// Each row's counts are for coffee beans, espresso and milk, in that order. Cash stays at 0
    /// and still takes the first slot because its item data has AlwaysShownInHud. With counts 4, 2
    /// and 7 there are four candidates for three slots, so milk is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wallets))]
    public void Counters_fill_their_slots_in_order_and_leave_the_rest_off(int[] counts, ItemType[] expected)
    {
        var kit = new UiKit();
        ItemsHudElement element = MakeItemsHud(kit, slots: 3, out Entity hero);
        ItemsWallet wallet = kit.World.GetPool<ItemsContainer>().Get(hero).CurrentItemsWallet;
        // Espresso enters the wallet before milk, while the item data lists milk first, so the
        // result shows which of the two orders the counters follow.
        ItemType[] order = [ItemType.CoffeeBean, ItemType.Espresso, ItemType.Milk];
        for (int i = 0; i < order.Length; i++)
        {
            wallet[order[i]] = counts[i];
        }

        element.Refresh();

        ItemType[] shown = [.. element.ItemHudCounters.Select(c => c.CurrentItemType)];
        Assert.Equal(expected, shown);
        // A slot without an item has type None and its object must be switched off.
        Assert.Equal(expected.Select(t => t != ItemType.None), element.ItemHudCounters.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal("<sprite index=[0]>", element.ItemHudCounters[0].IconTextMesh!.Text);
    }

    public static TheoryData<int[], ItemType[]> Wallets() => new()
    {
        // Cash is always shown; the others come in the order they first entered the hero's counts.
        { [4, 2, 7], [ItemType.DollarCurrency, ItemType.CoffeeBean, ItemType.Espresso] },
        { [0, 2, 0], [ItemType.DollarCurrency, ItemType.Espresso, ItemType.None] },
        { [0, 0, 0], [ItemType.DollarCurrency, ItemType.None, ItemType.None] },
    };

    [Fact]
    public void Cash_splashes_only_when_it_rises_and_no_screen_is_open()
    {
        var kit = new UiKit();
        kit.AddScreen(UiScreenType.Settings);
        kit.StartLevel();
        ItemsHudElement element = MakeItemsHud(kit, slots: 3, out Entity hero);
        element.UseUiService(kit.UiService);
        var splashes = 0;
        element.SplashCreated = _ => splashes++;
        ItemsWallet wallet = kit.World.GetPool<ItemsContainer>().Get(hero).CurrentItemsWallet;

        // The first refresh sets the starting count of 0, against which the rise to 5 is measured.
        element.Refresh();
        wallet[ItemType.DollarCurrency] = 5;
        element.Refresh();
        Step(kit, 0.2f);
        Assert.Equal(1, splashes);
        Assert.Equal("5", element.ItemHudCounters[0].TextMesh!.Text);

        wallet[ItemType.DollarCurrency] = 2;
        // A drop from 5 to 2 updates the counter but must not add a splash.
        element.Refresh();
        Step(kit, 0.2f);
        Assert.Equal(1, splashes);

        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        wallet[ItemType.DollarCurrency] = 9;
        element.Refresh();
        Step(kit, 0.2f);
        Assert.Equal(1, splashes);
        // The count is still remembered while a screen is open, so the rise to 9 is not taken for
        // a new one at a later refresh.
        Assert.Equal(9, element.ItemHudCounters[0].PreviousCount);
    }

    /// <summary>
    /// The small tolerance keeps rounding in the summed time from adding a tick: 0.25 s gives
    /// exactly 5 ticks, even if five additions of 0.05 fall just short of it.
    /// </summary>
    private static void Step(UiKit kit, float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            kit.Runtime.Tweens.Update(0.05f, 0.05f);
        }
    }

    /// <summary>
    /// Builds a HUD with one Items element that starts out hidden in both ways, with alpha 0 and at
    /// the hidden slot's position, so the same setup serves Fade and Position. The world is set
    /// before the elements are initialised.
    /// </summary>
    private static (HudService Hud, PlainElement Element) MakeHud(UiKit kit, HudElementAppearType appearType)
    {
        SceneObject hudObject = kit.Scene.CreateObject("Hud");
        HudService hud = hudObject.AddComponent<HudService>();
        SceneObject elementObject = kit.Runtime.CreateObject("Items", hudObject.Transform);
        RectTransform rect = elementObject.AddComponent<RectTransform>();
        rect.AnchoredPosition = new(0, 300);
        CanvasGroup group = elementObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        PlainElement element = elementObject.AddComponent<PlainElement>();
        RectTransform hidden = kit.Runtime.CreateObject("Hidden", hudObject.Transform).AddComponent<RectTransform>();
        hidden.AnchoredPosition = new(0, 300);
        RectTransform visible = kit.Runtime.CreateObject("Visible", hudObject.Transform).AddComponent<RectTransform>();
        visible.AnchoredPosition = new(0, -40);
        hud.Configure([new HudElementData { ElementType = HudElementType.Items, Element = element, AppearType = appearType, HiddenSlot = hidden, VisibleSlot = visible }], 0.3f, 0.3f);
        hud.SetWorld(kit.World);
        hud.InitHudElements(null, null, null, null);
        return (hud, element);
    }

    /// <summary>
    /// Builds the items element with the given number of empty counters and a hero with an empty
    /// wallet. Tests change that wallet and call Refresh themselves.
    /// </summary>
    private static ItemsHudElement MakeItemsHud(UiKit kit, int slots, out Entity hero)
    {
        var itemsData = new ItemsData(
        [
            new ItemData { ItemType = ItemType.DollarCurrency, SpriteIndex = 0, AlwaysShownInHud = true },
            new ItemData { ItemType = ItemType.CoffeeBean, SpriteIndex = 1 },
            new ItemData { ItemType = ItemType.Milk, SpriteIndex = 2 },
            new ItemData { ItemType = ItemType.Espresso, SpriteIndex = 4 },
        ]);
        itemsData.Init();
        var staticData = new StaticData(new GameFlowData(), itemsData: itemsData);

        SceneObject elementObject = kit.Scene.CreateObject("Items");
        var counters = new List<ItemHudCounter>();
        for (int i = 0; i < slots; i++)
        {
            SceneObject slot = kit.Runtime.CreateObject("Counter" + i, elementObject.Transform);
            ItemHudCounter counter = slot.AddComponent<ItemHudCounter>();
            counter.Configure(kit.Runtime.CreateObject("Icon", slot.Transform).AddComponent<Label>(), kit.Runtime.CreateObject("Count", slot.Transform).AddComponent<Label>());
            counters.Add(counter);
        }

        ItemsHudElement element = elementObject.AddComponent<ItemsHudElement>();
        element.Configure(counters, null);
        HudService hud = kit.Scene.CreateObject("Hud").AddComponent<HudService>();
        element.Init(staticData, null, null, null, kit.World, hud);

        // The hero is created after Init, so the element has to find it and its wallet when it
        // refreshes.
        hero = kit.World.NewEntity();
        kit.World.GetPool<Beanstead.Hero.Hero>().Get(hero);
        kit.World.GetPool<ItemsContainer>().Replace(hero, new ItemsContainer { CurrentItemsWallet = new ItemsWallet(), ApprovedItemsWallet = new ItemsWallet() });
        return element;
    }
}
