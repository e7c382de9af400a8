using System.Numerics;
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// A page of outfit cells laid out in rows, with the objects that stay put while pages turn (its buttons) moved
/// under the tab. The base page only shows which outfit is selected and which are owned.
/// </summary>
public class TabPage : Component
{
    public const string TooManyCellsError = "Too many cells in tab page. Tab: ";
    private const float ShowSeconds = 0.25f;

    private readonly List<TabPageCell> cells = [];

    [Serialized]
    private List<SceneObject> nonScrollableObjects = [];

    [Serialized]
    private Transform? cellsParent = null;

    [Serialized]
    private SceneTemplate? cellPrefab = null;

    [Serialized]
    private int maxCellsCount = 6;

    [Serialized]
    private int columnsCount = 3;

    [Serialized]
    private Vector2 cellStep = new(300f, 300f);

    public List<SceneObject> NonScrollableObjects => nonScrollableObjects;

    public IReadOnlyList<TabPageCell> Cells => cells;

    public ShopPageId PageId { get; private set; }

    public StaticData? StaticData { get; private set; }

    public PlayerSettingsService? PlayerSettingsService { get; private set; }

    public EcsWorld? World { get; private set; }

    public UiService? UiService { get; private set; }

    public Tab? ParentTab { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>Set when a pager switches the page object on and off by where it lies; hiding then leaves it on.</summary>
    public bool IsPaged { get; set; }

    /// <summary>Makes the cells, once; a page with more outfits than cells fails.</summary>
    public void Create(Tab tab, StaticData staticData, PlayerSettingsService settings, ShopTabPageData data)
    {
        if (data.ShopItemIds.Count > maxCellsCount)
        {
            throw new InvalidOperationException(TooManyCellsError + SceneObject.Name);
        }

        ParentTab = tab;
        StaticData = staticData;
        PlayerSettingsService = settings;
        PageId = data.PageId;
        foreach (SceneObject nonScrollable in nonScrollableObjects)
        {
            nonScrollable.Transform.SetParent(tab.NonScrollableObjectsParent, keepWorldPose: false);
        }

        if (cellPrefab == null)
        {
            throw new InvalidOperationException(Engine.Logging.Log.Format("Shop page {0} has no cellPrefab", SceneObject.Name));
        }

        for (int i = 0; i < data.ShopItemIds.Count; i++)
        {
            TabPageCell cell = Runtime.Instantiate(cellPrefab, cellsParent ?? Transform).GetComponent<TabPageCell>()
                ?? throw new InvalidOperationException($"The shop cell template {cellPrefab.ResourcesPath} has no TabPageCell");
            if (cell.GetComponent<RectTransform>() is { } rect)
            {
                int rows = (data.ShopItemIds.Count + columnsCount - 1) / columnsCount;
                int column = i % columnsCount;
                int row = i / columnsCount;
                int inRow = Math.Min(columnsCount, data.ShopItemIds.Count - (row * columnsCount));
                rect.AnchoredPosition = new Vector2((column - ((inRow - 1) * 0.5f)) * cellStep.X, ((rows - 1) * 0.5f - row) * cellStep.Y);
            }

            cell.Create(this, data.ShopItemIds[i], staticData);
            cell.SetBought(IsBought(cell.ShopItemId), animate: false);
            cells.Add(cell);
        }

        OnCreated();
    }

    public virtual void Init(EcsWorld? world, UiService? uiService)
    {
        World = world;
        UiService = uiService;
    }

    public bool Contains(ShopItemId id)
    {
        foreach (TabPageCell cell in cells)
        {
            if (cell.ShopItemId == id)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsBought(ShopItemId id) => PlayerSettingsService != null && SkinsRoulette.IsBought(PlayerSettingsService.SettingsData, id);

    /// <summary>Refreshes the cells for the outfit and answers whether this page holds it.</summary>
    public virtual bool SelectCell(ShopItemId id)
    {
        UpdateView(id, animate: true);
        return Contains(id);
    }

    public virtual void UpdateView(ShopItemId selectedId, bool animate)
    {
        foreach (TabPageCell cell in cells)
        {
            cell.SetSelected(cell.ShopItemId == selectedId, animate);
            cell.SetBought(IsBought(cell.ShopItemId), animate);
        }
    }

    public virtual void Show()
    {
        IsShown = true;
        SceneObject.SetActive(true);
        foreach (SceneObject nonScrollable in nonScrollableObjects)
        {
            nonScrollable.SetActive(true);
            nonScrollable.Transform.LocalScale = Vector3.Zero;
            Runtime.Tweens.Scale(nonScrollable.Transform, 1f, ShowSeconds).SetEase(Ease.OutBack);
        }
    }

    public virtual void Hide(bool animate)
    {
        IsShown = false;
        if (!IsPaged)
        {
            SceneObject.SetActive(false);
        }

        foreach (SceneObject nonScrollable in nonScrollableObjects)
        {
            nonScrollable.SetActive(false);
        }
    }

    /// <summary>The screen is going away: whatever the page waits for is let go.</summary>
    public virtual void OnScreenHidden()
    {
    }

    public virtual void Shutdown()
    {
        OnScreenHidden();
        World = null;
    }

    /// <summary>A cell was pressed: ask the tab to select it, and sound whether that worked.</summary>
    public virtual void OnCellPressed(TabPageCell cell)
    {
        bool isSelected = ParentTab != null && ParentTab.SelectCell(cell.ShopItemId);
        UiRequests.PlayUiSound(World, isSelected ? SoundId.UiBrightClick : SoundId.UiNoVideoAvailable);
    }

    protected virtual void OnCreated()
    {
    }

    /// <summary>The first hero of the level, if any.</summary>
    protected bool TryGetHero(out Entity hero)
    {
        if (World is { IsDestroyed: false } world)
        {
            foreach (Entity entity in world.Filter<Inc<Hero.Hero>>())
            {
                hero = entity;
                return true;
            }
        }

        hero = Entity.Null;
        return false;
    }
}
