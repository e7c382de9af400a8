using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Persistence;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Owns the HUD's elements and shows or hides them by type with their configured animation. A request that
/// comes while the element still animates waits for that animation to end.
/// </summary>
public sealed class HudService : Component
{
    /// <summary>Canvas units kept between a bar of the HUD and what the camera frames.</summary>
    public const float FreeAreaGap = 12f;

    /// <summary>A drag began, on the press itself: the pointer's screen position in pixels, y up.</summary>
    public static event Action<Vector2>? OnTouchPressStart;

    /// <summary>A drag ended.</summary>
    public static event Action<Vector2>? OnTouchPressEnd;

    /// <summary>The pointer moved while dragging.</summary>
    public static event Action<Vector2>? OnTouchPosition;

    [Serialized]
    private float showDuration = 0.3f;

    [Serialized]
    private float hideDuration = 0.3f;

    [Serialized]
    private List<HudElementData> hudElements = [];

    private readonly HashSet<HudElementType> visibleHudElements = [];

    // The last state asked for: a show or hide waiting behind a running tween is dropped once a later call reverses it.
    private readonly Dictionary<HudElementType, bool> requestedShown = [];
    private Dictionary<HudElementType, HudElementData>? hudElementsData;
    private EcsWorld? world;

    public EcsWorld? World => world;

    public IReadOnlyList<HudElementData> HudElements => hudElements;

    public float ShowDuration => showDuration;

    public float HideDuration => hideDuration;

    /// <summary>Sets the configuration from code (tests and code-built HUDs), before the object wakes.</summary>
    public void Configure(IEnumerable<HudElementData> elements, float show, float hide)
    {
        hudElements = [.. elements];
        showDuration = show;
        hideDuration = hide;
        hudElementsData = null;
    }

    public void SetWorld(EcsWorld? newWorld) => world = newWorld;

    public void InitHudElements(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData)
    {
        SceneObject.SetActive(true);
        foreach (HudElementData data in ElementsData().Values)
        {
            HudElement element = ElementOf(data);
            element.Init(staticData, runtimeData, sceneData, saveData, world, this);
            element.SceneObject.SetActive(false);
        }
    }

    public void ShutdownHudElements()
    {
        foreach (HudElementData data in ElementsData().Values)
        {
            visibleHudElements.Remove(data.ElementType);
            ElementOf(data).Shutdown();
        }
    }

    public bool HasElementHidden(HudElementType type) => !visibleHudElements.Contains(type);

    /// <summary>Whether an element serves the type.</summary>
    public bool HasElement(HudElementType type) => ElementsData().ContainsKey(type);

    public void ShowHudElement(HudElementType type)
    {
        bool hideCancelled = requestedShown.TryGetValue(type, out bool wasShown) && !wasShown;
        requestedShown[type] = true;
        if (visibleHudElements.Contains(type))
        {
            if (hideCancelled)
            {
                // It stays up instead of going down and coming back: what it shows may have changed meanwhile.
                ElementOf(DataOf(type)).UpdateView();
            }

            return;
        }

        HudElementData data = DataOf(type);
        HudElement element = ElementOf(data);
        if (DeferBehindRunningSequence(element, type, show: true))
        {
            return;
        }

        element.UpdateView();
        switch (data.AppearType)
        {
            case HudElementAppearType.Custom:
                element.UpdateSequence(true);
                break;
            case HudElementAppearType.Fade:
                element.Sequence = Runtime.Tweens.Sequence()
                    .AppendCallback(element.ShowObject)
                    .Append(Runtime.Tweens.Fade(element.CanvasGroup ?? throw MissingCanvasGroup(type), 1f, showDuration))
                    .SetAutoKill(false);
                break;
            case HudElementAppearType.Position:
                element.Sequence = Runtime.Tweens.Sequence()
                    .AppendCallback(element.ShowObject)
                    .Append(Runtime.Tweens.MoveAnchored(element.RectTransform!, SlotPosition(data.VisibleSlot, type), showDuration))
                    .SetAutoKill(false);
                break;
            case HudElementAppearType.None:
                break;
            default:
                throw new InvalidOperationException(Log.Format("Unknown hud element appear type: {0}", data.AppearType));
        }

        visibleHudElements.Add(type);
    }

    public void HideHudElement(HudElementType type)
    {
        requestedShown[type] = false;
        if (!visibleHudElements.Contains(type))
        {
            return;
        }

        HudElementData data = DataOf(type);
        HudElement element = ElementOf(data);
        if (DeferBehindRunningSequence(element, type, show: false))
        {
            return;
        }

        switch (data.AppearType)
        {
            case HudElementAppearType.Custom:
                element.UpdateSequence(false);
                break;
            case HudElementAppearType.Fade:
                element.Sequence = Runtime.Tweens.Sequence()
                    .Append(Runtime.Tweens.Fade(element.CanvasGroup ?? throw MissingCanvasGroup(type), 0f, hideDuration))
                    .AppendCallback(element.HideObject)
                    .SetAutoKill(false);
                break;
            case HudElementAppearType.Position:
                element.Sequence = Runtime.Tweens.Sequence()
                    .Append(Runtime.Tweens.MoveAnchored(element.RectTransform!, SlotPosition(data.HiddenSlot, type), hideDuration))
                    .AppendCallback(element.HideObject)
                    .SetAutoKill(false);
                break;
            case HudElementAppearType.None:
                break;
            default:
                throw new InvalidOperationException(Log.Format("Unknown hud element appear type: {0}", data.AppearType));
        }

        visibleHudElements.Remove(type);
    }

    /// <summary>
    /// The part of a screen of this size (pixels) that the HUD leaves to the world. An element anchored to the
    /// middle of the top or bottom edge is a bar across the view and takes the band from that edge to its far
    /// side, with a gap; elements in the corners hang over the room's walls, and full-screen ones are overlays,
    /// so they take nothing. Every configured element counts, shown or not, so the view keeps still as they come
    /// and go.
    /// </summary>
    public ViewArea FreeArea(Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f || GetComponent<Canvas>() is not { } canvas)
        {
            return ViewArea.Whole;
        }

        float scale = canvas.ComputeScale(screen);
        Vector2 canvasSize = screen / scale;
        float top = 0f;
        float bottom = 0f;
        foreach (HudElementData data in hudElements)
        {
            if (data.Element?.RectTransform is not { } rect || !ReferenceEquals(rect.SceneObject.Parent, SceneObject))
            {
                continue;
            }

            bool isCentred = rect.AnchorMin.X == 0.5f && rect.AnchorMax.X == 0.5f;
            if (!isCentred || rect.AnchorMin.Y != rect.AnchorMax.Y)
            {
                continue;
            }

            Vector2 size = rect.SizeDelta;
            float pivotY = (rect.AnchorMin.Y * canvasSize.Y) + rect.AnchoredPosition.Y;
            float low = pivotY - (rect.Pivot.Y * size.Y);
            float high = low + size.Y;
            if (rect.AnchorMin.Y >= 1f)
            {
                top = MathF.Max(top, canvasSize.Y - low);
            }
            else if (rect.AnchorMin.Y <= 0f)
            {
                bottom = MathF.Max(bottom, high);
            }
        }

        float gap = FreeAreaGap;
        float topEdge = top > 0f ? 1f - ((top + gap) / canvasSize.Y) : 1f;
        float bottomEdge = bottom > 0f ? (bottom + gap) / canvasSize.Y : 0f;
        return new ViewArea(0f, Math.Clamp(bottomEdge, 0f, 1f), 1f, Math.Clamp(topEdge, 0f, 1f)).OrWhole();
    }

    /// <summary>Raised by the HUD's background when a drag begins.</summary>
    internal static void RaiseTouchPressStart(Vector2 position) => OnTouchPressStart?.Invoke(position);

    /// <summary>Raised by the HUD's background while a drag moves.</summary>
    internal static void RaiseTouchPosition(Vector2 position) => OnTouchPosition?.Invoke(position);

    /// <summary>Raised by the HUD's background when a drag ends.</summary>
    internal static void RaiseTouchPressEnd(Vector2 position) => OnTouchPressEnd?.Invoke(position);

    protected override void Awake() => ElementsData();

    protected override void OnDisable()
    {
        foreach (HudElementData data in ElementsData().Values)
        {
            if (data.Element != null && data.Element.Sequence.IsActive)
            {
                data.Element.Sequence.Kill();
                data.Element.Sequence = Sequence.None;
            }
        }
    }

    private bool DeferBehindRunningSequence(HudElement element, HudElementType type, bool show)
    {
        Sequence sequence = element.Sequence;
        if (!sequence.IsActive)
        {
            return false;
        }

        if (!sequence.IsComplete)
        {
            Defer(sequence, type, show);
            return true;
        }

        sequence.Kill(complete: true);
        element.Sequence = Sequence.None;
        return false;
    }

    // Apart, so the callback is only made when a request really waits: a lambda in the callers would be
    // allocated on every call, even the ones that change nothing.
    private void Defer(Sequence sequence, HudElementType type, bool show)
        => sequence.AddOnComplete(() =>
        {
            if (requestedShown.TryGetValue(type, out bool shown) && shown == show)
            {
                if (show)
                {
                    ShowHudElement(type);
                }
                else
                {
                    HideHudElement(type);
                }
            }
        });

    private Dictionary<HudElementType, HudElementData> ElementsData()
    {
        if (hudElementsData != null)
        {
            return hudElementsData;
        }

        var map = new Dictionary<HudElementType, HudElementData>();
        foreach (HudElementData data in hudElements)
        {
            if (!map.TryAdd(data.ElementType, data))
            {
                throw new InvalidOperationException(Log.Format("Hud element type {0} is configured twice", data.ElementType));
            }
        }

        hudElementsData = map;
        return map;
    }

    private HudElementData DataOf(HudElementType type)
        => ElementsData().TryGetValue(type, out HudElementData? data)
            ? data
            : throw new KeyNotFoundException(Log.Format("There is no hud element of type {0}", type));

    private static HudElement ElementOf(HudElementData data)
        => data.Element ?? throw new InvalidOperationException(Log.Format("Hud element data of {0} has no element", data.ElementType));

    private static Vector2 SlotPosition(Engine.UI.RectTransform? slot, HudElementType type)
        => slot?.AnchoredPosition ?? throw new InvalidOperationException(Log.Format("Hud element {0} slides but has no slot", type));

    private static InvalidOperationException MissingCanvasGroup(HudElementType type)
        => new(Log.Format("Hud element {0} fades but has no canvas group", type));
}

/// <summary>
/// The HUD's full-screen background: every drag that no widget above it takes lands here and becomes a touch
/// of <see cref="HudService"/>. It has no click handler, so the drag starts with the press, without a threshold.
/// </summary>
public sealed class HudTouchSurface : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool isDragging;
    private Vector2 lastPosition;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDragging = true;
        lastPosition = eventData.Position;
        HudService.RaiseTouchPressStart(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        lastPosition = eventData.Position;
        HudService.RaiseTouchPosition(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        HudService.RaiseTouchPressEnd(eventData.Position);
    }

    // A hidden surface gets no end of its drag from the UI; without one the hero would walk on by itself.
    protected override void OnDisable()
    {
        if (isDragging)
        {
            isDragging = false;
            HudService.RaiseTouchPressEnd(lastPosition);
        }
    }
}
