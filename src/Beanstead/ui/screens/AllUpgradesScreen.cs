/*
 * Presents the world's UpgradeObject entities as cells on tabs. Show takes a snapshot of the
 * entities, groups them by tab and picks the opening tab; SelectTab binds reusable cells to the
 * entities, and Update refreshes the active cells until Hide or Shutdown. Init has to run before
 * Show, because the filters come from its world. Tab presses arrive through a static event that
 * the screen listens to while enabled.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Engine.Content;
using Engine.Scenes;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Lists the level's upgradable objects on three tabs, one cell each, and refreshes the cells every frame while
/// shown, so prices turn buyable as cash arrives. Objects not yet in the café are summed up by the lock cell.
/// </summary>
public sealed class AllUpgradesScreen : UiScreenWithAnimation
{
    private static readonly TabType[] tabTypes = [TabType.Factories, TabType.Assistants, TabType.Hero];

    /// <summary>
    /// Holds positions in upgradeObjects, not entities, so the two must be rebuilt together, as
    /// Show does. A hero followed by two factories gives Hero [0] and Factories [1, 2].
    /// </summary>
    private readonly Dictionary<TabType, List<int>> upgrades = [];
    /// <summary>
    /// A pool that only grows: cells are reused from tab to tab, and those not needed are switched
    /// off.
    /// </summary>
    private readonly List<UpgradeCell> upgradeCells = [];
    private readonly List<Entity> upgradeObjects = [];

    [Serialized]
    private Engine.UI.Button? closeButton = null;

    [Serialized]
    private List<UpgradeTab> upgradeTabs = [];

    [Serialized]
    private Transform? upgradeCellsTransform = null;

    [Serialized]
    private SceneTemplate? upgradeCellPrefab = null;

    [Serialized]
    private LockCell? lockCell = null;

    [Serialized]
    private SceneTemplate? tutorialArrowPrefab = null;

    private EcsFilter<Inc<UpgradeObject>>? upgradeObjectsFilter;
    private EcsFilter<Inc<UpgradeObject, SelectedUpgradeObjectEvent>>? selectedUpgradeObjectEvents;
    private UiService? uiService;
    private GameAnalyticsService? analyticsService;
    private Action<TabType>? onTabSelect;
    private bool isConnected;
    private bool isShow;

    /// <summary>The tabs of the screen.</summary>
    public enum TabType
    {
        Factories = 0,
        Assistants = 1,
        Hero = 2,
    }

    public override UiScreenType ScreenType => UiScreenType.AllUpgrades;

    public override Engine.UI.Button? CloseButton => closeButton;

    public IReadOnlyList<UpgradeCell> UpgradeCells => upgradeCells;

    public IReadOnlyList<UpgradeTab> UpgradeTabs => upgradeTabs;

    public LockCell? LockCell => lockCell;

    public TabType SelectedTab { get; private set; }

    public bool IsShow => isShow;

    public SceneTemplate? TutorialArrowPrefab => tutorialArrowPrefab;

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        uiService ??= Service<UiService>.Get(canBeNull: true);
        analyticsService ??= Service<GameAnalyticsService>.Get(canBeNull: true);
        upgradeObjectsFilter = world?.Filter<Inc<UpgradeObject>>();
        selectedUpgradeObjectEvents = world?.Filter<Inc<UpgradeObject, SelectedUpgradeObjectEvent>>();
    }

    /// <summary>Sets the parts of a screen built in code.</summary>
    public void Configure(Engine.UI.Button? close, List<UpgradeTab> tabs, Transform? cellsParent, SceneTemplate? cellTemplate, LockCell? lockedCell, UiService? service)
    {
        closeButton = close;
        upgradeTabs = tabs;
        upgradeCellsTransform = cellsParent;
        upgradeCellPrefab = cellTemplate;
        lockCell = lockedCell;
        uiService = service;
        if (IsActiveAndEnabled)
        {
            Disconnect();
            Connect();
        }
    }

    public override void Shutdown()
    {
        foreach (UpgradeCell cell in upgradeCells)
        {
            cell.Shutdown();
        }

        isShow = false;
        // The filters belong to the world being left. Until Init makes new ones, Show collects no
        // objects.
        upgradeObjectsFilter = null;
        selectedUpgradeObjectEvents = null;
        base.Shutdown();
    }

    public override float Show()
    {
        analyticsService?.SendEvent(AnalyticKeys.AllUpgradesShow);
        foreach (List<int> list in upgrades.Values)
        {
            // The lists are emptied but stay in the dictionary, so a tab may have an empty list or
            // no entry; SelectTab treats both as nothing listed.
            list.Clear();
        }

        upgradeObjects.Clear();
        // Without a live world nothing is collected, and each tab then shows just the lock cell.
        if (World is { IsDestroyed: false } world && upgradeObjectsFilter != null)
        {
            EcsPool<UpgradeObject> upgradePool = world.GetPool<UpgradeObject>();
            foreach (Entity entity in upgradeObjectsFilter)
            {
                upgradeObjects.Add(entity);
                TabType? tab = upgradePool.Get(entity).UpgradeSourceType switch
                {
                    UpgradeSourceType.Hero => TabType.Hero,
                    UpgradeSourceType.Factory => TabType.Factories,
                    UpgradeSourceType.Assistant => TabType.Assistants,
                    _ => null,
                };
                // An object of another source type stays in the snapshot but appears on no tab.
                if (tab is { } tabType)
                {
                    if (!upgrades.TryGetValue(tabType, out List<int>? list))
                    {
                        list = [];
                        upgrades.Add(tabType, list);
                    }

                    list.Add(upgradeObjects.Count - 1);
                }
            }
        }

        // Must follow the grouping above, since SelectTab reads those lists.
        SelectTab(FirstTab());
        isShow = true;
        return base.Show();
    }

    public override float Hide()
    {
        foreach (UpgradeCell cell in upgradeCells)
        {
            // Releases the cells from their entities but keeps them in the pool for the next Show.
            cell.Shutdown();
        }

        isShow = false;
        return base.Hide();
    }

    /// <summary>Shows the cells of one tab: the objects of the café, in their order, then the lock cell if some are still to come.</summary>
    public void SelectTab(TabType tabType)
    {
        SelectedTab = tabType;
        foreach (UpgradeTab tab in upgradeTabs)
        {
            tab.World = World;
            tab.UpdateView(tab.TabTypeValue == tabType);
        }

        // Kept counts the cells filled and listed the objects on the tab; the gap between them
        // tells whether some are still to come.
        int kept = 0;
        int listed = 0;
        if (World is { IsDestroyed: false } world && upgrades.TryGetValue(tabType, out List<int>? list))
        {
            listed = list.Count;
            EcsPool<Active> activePool = world.GetPool<Active>();
            EcsPool<Hero.Hero> heroPool = world.GetPool<Hero.Hero>();
            foreach (int position in list)
            {
                Entity entity = upgradeObjects[position];
                // The snapshot can be older than this call, as a tab may be pressed long after
                // Show, so dead entities are skipped. A living object needs Active to be listed,
                // except the hero, whose Hero component is enough.
                if (!entity.IsAlive || (!activePool.Has(entity) && !heroPool.Has(entity)))
                {
                    continue;
                }

                UpgradeCell? cell = CellAt(kept);
                if (cell == null)
                {
                    // No cell can be made without a template, so the loop ends early; kept stays
                    // below listed and the lock cell appears.
                    break;
                }

                // A pooled cell may still be bound to an entity from an earlier selection, so it
                // is shut down before it gets a new one.
                cell.Shutdown();
                cell.SceneObject.SetActive(true);
                cell.Init(entity, world);
                kept++;
            }
        }

        if (lockCell != null)
        {
            // A tab with nothing of its kind in the level says so too, instead of showing an empty list.
            bool isShown = kept < listed || listed == 0;
            // With five objects listed and three kept the lock cell shows; with five of five it is
            // hidden.
            lockCell.SceneObject.SetActive(isShown);
            // Asks for the last place among its siblings, so that it follows cells created later
            // under the same parent.
            lockCell.Transform.SiblingIndex = int.MaxValue;
            if (isShown)
            {
                lockCell.ChangeIcon(tabType);
            }
        }

        // Cells left over from a longer tab are hidden, which also makes Update pass over them.
        for (int i = kept; i < upgradeCells.Count; i++)
        {
            upgradeCells[i].SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable() => Disconnect();

    protected override void Update()
    {
        // The cells read entities of this world, so refreshing stops when the screen is hidden or
        // the world is destroyed.
        if (!isShow || World is not { IsDestroyed: false })
        {
            return;
        }

        foreach (UpgradeCell cell in upgradeCells)
        {
            if (cell.SceneObject.ActiveSelf)
            {
                cell.UpdateView(isInit: false);
            }
        }
    }

    private TabType FirstTab()
    {
        if (World is { IsDestroyed: false } world && selectedUpgradeObjectEvents != null)
        {
            foreach (Entity entity in selectedUpgradeObjectEvents)
            {
                // Returns on the first selected object, so further ones have no say. Source types
                // other than hero and assistant open Factories, as does having no selection.
                return world.GetPool<UpgradeObject>().Get(entity).UpgradeSourceType switch
                {
                    UpgradeSourceType.Hero => TabType.Hero,
                    UpgradeSourceType.Assistant => TabType.Assistants,
                    _ => TabType.Factories,
                };
            }
        }

        return TabType.Factories;
    }

    /// <summary>
    /// Grows the pool until the index exists; SelectTab asks in order, so that is at most one new
    /// cell per call. A missing template is logged and gives null, while a template without an
    /// UpgradeCell throws.
    /// </summary>
    private UpgradeCell? CellAt(int index)
    {
        while (upgradeCells.Count <= index)
        {
            if (upgradeCellPrefab == null)
            {
                Engine.Logging.Log.Error("The upgrades screen {0} has no cell template", SceneObject.Path);
                return null;
            }

            SceneObject created = Runtime.Instantiate(upgradeCellPrefab, upgradeCellsTransform ?? Transform);
            UpgradeCell cell = created.GetComponent<UpgradeCell>()
                ?? throw new InvalidOperationException($"The upgrade cell template {upgradeCellPrefab.ResourcesPath} has no UpgradeCell");
            upgradeCells.Add(cell);
        }

        return upgradeCells[index];
    }

    private void Connect()
    {
        // OnEnable and Configure both lead here, and the flag keeps the listeners from being added
        // twice.
        if (isConnected)
        {
            return;
        }

        isConnected = true;
        onTabSelect ??= OnTabSelected;
        closeButton?.OnClick.AddListener(OnClose);
        UpgradeTab.OnTabSelect += onTabSelect;
    }

    private void Disconnect()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        closeButton?.OnClick.RemoveListener(OnClose);
        // The event is static and would otherwise keep a reference to this screen and go on
        // calling it after it is disabled.
        UpgradeTab.OnTabSelect -= onTabSelect;
    }

    private void OnTabSelected(TabType tabType)
    {
        // Ignores values outside the known tabs, leaving the current selection as it is.
        if (Array.IndexOf(tabTypes, tabType) >= 0)
        {
            SelectTab(tabType);
        }
    }

    private void OnClose() => uiService?.HideActiveScreen();
}

/// <summary>On an upgradable object: open the upgrades screen on its tab. Nothing in the game makes it yet.</summary>
public struct SelectedUpgradeObjectEvent
{
}
