/*
 * Builds the outfits shop from templates and keeps its parts in step with the saved
 * SelectedSkinId. SkinsOutfitsScreen drives TabsGroup, which hands each call on to its Tab
 * objects, and they to their pages. A choice travels the other way: Tab.SelectCell offers the
 * outfit to its pages, refreshes them and calls OnSkinSelected, which reads the settings again for
 * the preview. Tab holds the index of the shown page, and arrows, swipes and refreshes end in its
 * SelectPage. Tabs and pages are made on the first Init and only rewired on later ones, so Init
 * can run again for another level.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>One page of a shop tab: its template and its outfits in cell order.</summary>
public sealed class ShopTabPageData
{
    public ShopPageId PageId { get; set; }

    public SceneTemplate? Prefab { get; set; }

    public List<ShopItemId> ShopItemIds { get; set; } = [];
}

/// <summary>One tab of the shop: its template and its pages.</summary>
public sealed class ShopTabData
{
    public List<ShopTabPageData> Pages { get; set; } = [];

    public SceneTemplate? Prefab { get; set; }
}

/// <summary>The tabs of the shop.</summary>
public sealed class ShopTabsData
{
    public List<ShopTabData> Tabs { get; set; } = [];
}

/// <summary>
/// The outfits shop: tabs of pages of outfit cells, a preview of the selected outfit, and a close button. Owned
/// outfits are selected for the hero; the cash pages spin a roulette for a new one, the video page pays with videos.
/// </summary>
public sealed class SkinsOutfitsScreen : UiScreenWithAnimation
{
    [Serialized]
    private ShopTabsData tabsData = new();

    [Serialized]
    private Button? closeButton = null;

    [Serialized]
    private TabsGroup? tabsGroup = null;

    [Serialized]
    private UiPreview? preview = null;

    private PlayerSettingsService? playerSettingsService;
    private UiService? uiService;
    private GameAnalyticsService? analyticsService;
    /// <summary>
    /// True while OnClose is on the close button, so a repeated OnEnable adds it once and OnDisable
    /// removes only what was added.
    /// </summary>
    private bool isConnected;

    public override UiScreenType ScreenType => UiScreenType.SkinsOutfits;

    public override Button? CloseButton => closeButton;

    public TabsGroup? TabsGroup => tabsGroup;

    public UiPreview? Preview => preview;

    public bool IsShown { get; private set; }

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        // A service that is not found leaves its field null; the next Init looks again, and until
        // then the calls that need it are skipped.
        playerSettingsService ??= Service<PlayerSettingsService>.Get(canBeNull: true);
        uiService ??= Service<UiService>.Get(canBeNull: true);
        analyticsService ??= Service<GameAnalyticsService>.Get(canBeNull: true);
        if (staticData == null || playerSettingsService == null || tabsGroup == null)
        {
            return;
        }

        // The tabs have to exist before the outfit can be marked. Init leaves a tab on page 0, and
        // UpdateView then turns silently to the page that holds the selected outfit.
        tabsGroup.Init(staticData, playerSettingsService, world, tabsData, uiService, this);
        tabsGroup.UpdateView(playerSettingsService.SettingsData.SelectedSkinId);
    }

    public override float Show()
    {
        IsShown = true;
        analyticsService?.SendEvent(AnalyticKeys.SkinsOutfitsShow);
        // The selection may have changed since Init, so the cells are marked again on opening. A
        // tab that does not hold the outfit stays on the page it had.
        if (playerSettingsService != null)
        {
            tabsGroup?.UpdateView(playerSettingsService.SettingsData.SelectedSkinId);
        }

        ShowPreview();
        FocusSelectedOutfit();
        return base.Show();
    }

    public override float Hide()
    {
        IsShown = false;
        // The tabs go before the preview. Hiding them ends a running roulette spin, which selects
        // the won outfit and so calls ShowPreview through OnSkinSelected; releasing the preview
        // first would have it shown again on a closed screen.
        tabsGroup?.Hide();
        preview?.Release();
        return base.Hide();
    }

    public override void Shutdown()
    {
        IsShown = false;
        tabsGroup?.Shutdown();
        preview?.Release();
        base.Shutdown();
    }

    /// <summary>The selected outfit changed: the preview wears it.</summary>
    public void OnSkinSelected() => ShowPreview();

    protected override void OnEnable()
    {
        if (!isConnected && closeButton != null)
        {
            closeButton.OnClick.AddListener(OnClose);
            isConnected = true;
        }
    }

    protected override void OnDisable()
    {
        if (isConnected)
        {
            closeButton?.OnClick.RemoveListener(OnClose);
            isConnected = false;
        }
    }

    // Keys start on the outfit being worn, else on the first outfit.
    private void FocusSelectedOutfit()
    {
        if (GetComponent<UiNavigationScope>() is not { } scope || tabsGroup == null || playerSettingsService == null)
        {
            return;
        }

        ShopItemId selected = playerSettingsService.SettingsData.SelectedSkinId;
        Button? first = null;
        foreach (Tab tab in tabsGroup.Tabs)
        {
            foreach (TabPage page in tab.TabPages)
            {
                foreach (TabPageCell cell in page.Cells)
                {
                    // Cells without a button are passed over, and pages that are not shown are
                    // searched too. The fallback is therefore the first button in tab, page and
                    // cell order, or null when there is none.
                    first ??= cell.SelectButton;
                    if (cell.ShopItemId == selected && cell.SelectButton != null)
                    {
                        scope.FirstSelected = cell.SelectButton;
                        return;
                    }
                }
            }
        }

        scope.FirstSelected = first;
    }

    private void ShowPreview()
    {
        if (preview == null || StaticData == null || playerSettingsService == null)
        {
            return;
        }

        ShopItemId selected = playerSettingsService.SettingsData.SelectedSkinId;
        // The outfit comes from the saved settings and not from a parameter, so a new selection
        // must be stored before OnSkinSelected is called. An outfit without a look path passes
        // null.
        preview.Show(StaticData.HeroSkinsData.TryGetLookPath(selected, out string path) ? path : null);
    }

    private void OnClose() => uiService?.HideActiveScreen();
}

/// <summary>The tabs of the shop, made from their templates.</summary>
public sealed class TabsGroup : Component
{
    private readonly List<Tab> tabs = [];

    public IReadOnlyList<Tab> Tabs => tabs;

    public void Init(StaticData staticData, PlayerSettingsService settings, EcsWorld? world, ShopTabsData tabsData, UiService? uiService, SkinsOutfitsScreen? screen)
    {
        // Templates are instantiated only while the list is empty. A later Init finds the tabs
        // here and goes straight to connecting them to the new world.
        if (tabs.Count == 0)
        {
            foreach (ShopTabData tabData in tabsData.Tabs)
            {
                if (tabData.Prefab == null)
                {
                    throw new InvalidOperationException(Engine.Logging.Log.Format("A shop tab of {0} has no Prefab", SceneObject.Path));
                }

                Tab tab = Runtime.Instantiate(tabData.Prefab, Transform).GetComponent<Tab>()
                    ?? throw new InvalidOperationException($"The shop tab template {tabData.Prefab.ResourcesPath} has no Tab");
                // Create has to come before Tab.Init, which walks the pages that Create makes.
                tab.Create(staticData, settings, tabData);
                tabs.Add(tab);
            }
        }

        foreach (Tab tab in tabs)
        {
            tab.Init(world, uiService, screen);
        }
    }

    public void UpdateView(ShopItemId selectedSkinId)
    {
        foreach (Tab tab in tabs)
        {
            tab.UpdateView(selectedSkinId);
        }
    }

    public void Hide()
    {
        foreach (Tab tab in tabs)
        {
            tab.HidePages();
        }
    }

    public void Shutdown()
    {
        foreach (Tab tab in tabs)
        {
            tab.Shutdown();
        }
    }
}

/// <summary>
/// A tab: its pages side by side, one shown at a time and turned with the arrows, a swipe or the mouse wheel, and
/// the objects of the shown page that do not turn with it (its buttons).
/// </summary>
public sealed class Tab : Component
{
    private readonly List<TabPage> tabPages = [];

    [Serialized]
    private Transform? pagesParent = null;

    [Serialized]
    private PagesScroll? pagesScroll = null;

    [Serialized]
    private Transform? nonScrollableObjectsParent = null;

    [Serialized]
    private Pagination? pagination = null;

    private PlayerSettingsService? playerSettingsService;
    private SkinsOutfitsScreen? screen;
    private EcsWorld? world;
    /// <summary>
    /// Index into tabPages of the shown page; -1 means that none has been selected since Init.
    /// </summary>
    private int selectedPageIndex = -1;
    /// <summary>
    /// Set only around the call into the pager, so OnPageChanging can tell a turn asked for by
    /// GoToPage from a swipe. During that call isTurnHeard holds whether the caller wants the
    /// click.
    /// </summary>
    private bool isTurning;
    private bool isTurnHeard;

    public IReadOnlyList<TabPage> TabPages => tabPages;

    public PagesScroll? PagesScroll => pagesScroll;

    public int SelectedPageIndex => selectedPageIndex;

    public Transform NonScrollableObjectsParent => nonScrollableObjectsParent ?? Transform;

    public EcsWorld? World => world;

    /// <summary>Makes the pages from their templates, once.</summary>
    public void Create(StaticData staticData, PlayerSettingsService settings, ShopTabData data)
    {
        playerSettingsService = settings;
        foreach (ShopTabPageData pageData in data.Pages)
        {
            if (pageData.Prefab == null)
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Shop page {0} has no Prefab", pageData.PageId));
            }

            TabPage page = Runtime.Instantiate(pageData.Prefab, pagesParent ?? Transform).GetComponent<TabPage>()
                ?? throw new InvalidOperationException($"The shop page template {pageData.Prefab.ResourcesPath} has no TabPage");
            page.Create(this, staticData, settings, pageData);
            page.IsPaged = pagesScroll != null;
            tabPages.Add(page);
        }

        // The pages must be in the list by now, as the count sets the label and the arrows.
        // GoToPage binds here to the overload with one argument, so the arrows turn with sound.
        pagination?.Init(tabPages.Count, GoToPage);
        if (pagesScroll != null)
        {
            var rects = new List<RectTransform>(tabPages.Count);
            foreach (TabPage page in tabPages)
            {
                rects.Add(page.GetComponent<RectTransform>() ?? throw new InvalidOperationException(Engine.Logging.Log.Format("Shop page {0} has no RectTransform", page.SceneObject.Name)));
            }

            pagesScroll.Init(rects);
            // Subscribed here because Create runs once per tab. In Init, which runs again for
            // another level, the handlers would pile up.
            pagesScroll.PageChanging += OnPageChanging;
        }
    }

    /// <summary>Connects the pages to a level's world (none outside a level).</summary>
    public void Init(EcsWorld? gameplayWorld, UiService? uiService, SkinsOutfitsScreen? ownerScreen)
    {
        world = gameplayWorld;
        screen = ownerScreen;
        foreach (TabPage page in tabPages)
        {
            page.Init(gameplayWorld, uiService);
            page.Hide(animate: false);
        }

        // Pages were just hidden, so the old index must be forgotten. If it were still 0,
        // SelectPage(0) would return early and leave page 0 hidden.
        selectedPageIndex = -1;
        GoToPage(0, playSound: false);
    }

    /// <summary>Selects an outfit on the first page that takes it; false when none did.</summary>
    public bool SelectCell(ShopItemId id)
    {
        foreach (TabPage page in tabPages)
        {
            // SkinsOutfitsTabPage saves the selection inside this call when there is a hero. After
            // that, UpdateView marks the cells of the tab's other pages, and the screen is told
            // last because its preview reads the saved value.
            if (page.SelectCell(id))
            {
                UpdateView(id);
                screen?.OnSkinSelected();
                return true;
            }
        }

        return false;
    }

    /// <summary>Refreshes every page for the selected outfit and turns to the last page that holds it.</summary>
    public void UpdateView(ShopItemId selectedSkinId)
    {
        int pageWithSelection = -1;
        for (int i = 0; i < tabPages.Count; i++)
        {
            tabPages[i].UpdateView(selectedSkinId, animate: false);
            if (tabPages[i].Contains(selectedSkinId))
            {
                pageWithSelection = i;
            }
        }

        // With page 0 shown and the outfit on page 2, this turns to page 2. When no page holds the
        // outfit, pageWithSelection is -1 and the shown page stays, or page 0 opens if none was
        // shown yet.
        if (selectedPageIndex < 0 || (pageWithSelection >= 0 && pageWithSelection != selectedPageIndex))
        {
            GoToPage(Math.Max(0, pageWithSelection), playSound: false);
        }
    }

    public void GoToPage(int index) => GoToPage(index, playSound: true);

    /// <summary>Turns to a page: slides there when asked by the player (with the sound), jumps there otherwise.</summary>
    public void GoToPage(int index, bool playSound)
    {
        if (tabPages.Count == 0)
        {
            return;
        }

        // The arrows pass SelectedIndex - 1 or + 1 unchecked, so the range is kept here: with 3
        // pages, 3 becomes 2 and -1 becomes 0.
        index = Math.Clamp(index, 0, tabPages.Count - 1);
        if (pagesScroll != null)
        {
            isTurning = true;
            isTurnHeard = playSound;
            if (playSound)
            {
                pagesScroll.GoToPage(index);
            }
            else
            {
                pagesScroll.JumpToPage(index);
            }

            isTurning = false;
        }

        // If the pager has already reported this page through OnPageChanging, SelectPage returns
        // at once and the click is not played twice. Without a pager this call does the whole
        // turn.
        SelectPage(index, playSound);
    }

    // The pager decided on a page: from a swipe or the wheel (heard), or from GoToPage above (as it asked).
    private void OnPageChanging(int from, int to) => SelectPage(to, !isTurning || isTurnHeard);

    private void SelectPage(int index, bool playSound)
    {
        if (index == selectedPageIndex)
        {
            return;
        }

        // The old page is hidden while selectedPageIndex still points to it. Hiding a spinning
        // cash page selects the won outfit, which runs UpdateView on this tab; with the new index
        // already set, UpdateView would find the outfit on the old page and turn back to it.
        if (selectedPageIndex >= 0 && selectedPageIndex < tabPages.Count)
        {
            tabPages[selectedPageIndex].Hide(animate: false);
        }

        selectedPageIndex = index;
        TabPage page = tabPages[index];
        page.Show();
        if (playerSettingsService != null)
        {
            page.UpdateView(playerSettingsService.SettingsData.SelectedSkinId, animate: false);
        }

        pagination?.Select(index);
        if (playSound)
        {
            UiRequests.PlayUiSound(world, SoundId.UiVeryBrightClick);
        }
    }

    public void HidePages()
    {
        foreach (TabPage page in tabPages)
        {
            page.OnScreenHidden();
        }
    }

    public void Shutdown()
    {
        foreach (TabPage page in tabPages)
        {
            page.Shutdown();
        }

        // The pages stay for the next Init, but the level's world is let go.
        world = null;
    }
}

/// <summary>The arrows and the "2/3" count of a tab's pages.</summary>
public sealed class Pagination : Component
{
    [Serialized]
    private Button? previousButton = null;

    [Serialized]
    private Button? nextButton = null;

    [Serialized]
    private Label? pageLabel = null;

    private Action<int>? goTo;
    /// <summary>
    /// Both delegates are kept in fields because RemoveListener needs the same ones that
    /// AddListener got; a lambda written again at the call would not match.
    /// </summary>
    private Action? previous;
    private Action? next;
    private int pagesCount;
    private bool isConnected;

    public int SelectedIndex { get; private set; }

    public Button? PreviousButton => previousButton;

    public Button? NextButton => nextButton;

    public void Init(int count, Action<int> goToPage)
    {
        pagesCount = count;
        goTo = goToPage;
        // OnEnable may have run before Init, when goTo was still null and Connect did nothing;
        // this call makes up for it.
        Connect();
        Select(0);
    }

    public void Select(int index)
    {
        SelectedIndex = index;
        if (pageLabel != null)
        {
            // With 3 pages, index 0 gives "1/3" and only the next arrow, and index 2 gives "3/3"
            // and only the previous one. With one page or none the label is empty and both arrows
            // are off.
            pageLabel.Text = pagesCount > 1 ? $"{index + 1}/{pagesCount}" : "";
        }

        previousButton?.SceneObject.SetActive(index > 0);
        nextButton?.SceneObject.SetActive(index < pagesCount - 1);
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        if (isConnected)
        {
            previousButton?.OnClick.RemoveListener(previous!);
            nextButton?.OnClick.RemoveListener(next!);
            isConnected = false;
        }
    }

    private void Connect()
    {
        if (isConnected || goTo == null)
        {
            return;
        }

        // SelectedIndex is read when the button is pressed, so one delegate serves all pages. The
        // index itself moves only when the tab calls Select back.
        previous ??= () => goTo?.Invoke(SelectedIndex - 1);
        next ??= () => goTo?.Invoke(SelectedIndex + 1);
        previousButton?.OnClick.AddListener(previous);
        nextButton?.OnClick.AddListener(next);
        isConnected = true;
    }
}
