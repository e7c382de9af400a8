using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

public enum PagesMovementAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum PageMovementDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Pages side by side in a scroll view, one page a viewport: a drag pulls them along and, let go, they snap to
/// the nearest page (or on to the next one, when the swipe was quick enough and went that way); the mouse wheel
/// turns one page a notch; <see cref="GoToPage"/> turns to any page. Pages far from the viewport are switched
/// off, the rest are clipped by the viewport's mask.
/// </summary>
public sealed class PagesScroll : Component, IScrollHandler
{
    [Serialized]
    private ScrollView? scrollRect = null;

    [Serialized]
    private PagesMovementAxis movementAxis = PagesMovementAxis.Horizontal;

    [Serialized]
    private float snapSpeed = 10f;

    /// <summary>Release speed (canvas units a second) a drag must beat to turn on to the next page.</summary>
    [Serialized]
    private float minimumSwipeSpeed = 0f;

    /// <summary>Snapping waits until the content moves at most this fast; -1 snaps at once.</summary>
    [Serialized]
    private float thresholdSpeedToSnap = -1f;

    private readonly List<RectTransform> pages = [];
    private Vector2 pageSize;
    private Vector2 prevAnchoredPosition;
    private Vector2 velocity;
    private bool isDragging;
    private PageMovementDirection releaseDirection;
    private float releaseSpeed;
    private bool isMovingToPage;
    private int selectedPageIndex = -1;
    private int centeredPageIndex = -1;
    private bool isConnected;

    /// <summary>Raised with the page left and the page turned to, as soon as a turn is decided.</summary>
    public event Action<int, int>? PageChanging;

    /// <summary>Raised with the page once it has come to the middle.</summary>
    public event Action<int>? PageChanged;

    public int SelectedPageIndex => selectedPageIndex;

    /// <summary>The page the content is moving to, or sits at.</summary>
    public int CenteredPageIndex => centeredPageIndex;

    public bool IsMovingToPage => isMovingToPage;

    public ScrollView? ScrollView => scrollRect;

    public IReadOnlyList<RectTransform> Pages => pages;

    /// <summary>Takes the content's pages, lays them out and shows <paramref name="startPage"/> without moving to it.</summary>
    public void Init(IEnumerable<RectTransform> pageRects, int startPage = 0)
    {
        pages.Clear();
        pages.AddRange(pageRects);
        Connect();
        Layout();
        if (pages.Count == 0)
        {
            return;
        }

        startPage = Math.Clamp(startPage, 0, pages.Count - 1);
        selectedPageIndex = centeredPageIndex = startPage;
        isMovingToPage = false;
        SetContentPosition(CenteringPosition(startPage));
        prevAnchoredPosition = ContentPosition;
        velocity = Vector2.Zero;
        UpdatePageActivity();
    }

    /// <summary>Turns to a page (clamped to the ends), sliding the content there.</summary>
    public void GoToPage(int index)
    {
        if (pages.Count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, pages.Count - 1);
        int from = centeredPageIndex;
        centeredPageIndex = index;
        isMovingToPage = true;
        scrollRect?.StopMovement();
        if (from != index)
        {
            PageChanging?.Invoke(from, index);
        }
    }

    /// <summary>Puts a page in the middle at once, as a layout change would.</summary>
    public void JumpToPage(int index)
    {
        GoToPage(index);
        if (pages.Count > 0)
        {
            SetContentPosition(CenteringPosition(centeredPageIndex));
            prevAnchoredPosition = ContentPosition;
            Arrive();
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (pages.Count == 0 || eventData.ScrollDelta == 0f)
        {
            return;
        }

        // The wheel away from the player goes back a page, towards the player on to the next.
        int from = isMovingToPage ? centeredPageIndex : selectedPageIndex;
        GoToPage(from + (eventData.ScrollDelta > 0f ? -1 : 1));
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        if (isConnected && scrollRect != null)
        {
            scrollRect.DragStarted.RemoveListener(OnDragStarted);
            scrollRect.DragEnded.RemoveListener(OnDragEnded);
        }

        isConnected = false;
        isDragging = false;
    }

    protected override void Update()
    {
        if (scrollRect?.Content == null || pages.Count == 0)
        {
            return;
        }

        Layout();
        float dt = Runtime.Time.UnscaledDeltaTime;
        UpdatePageActivity();

        bool isPressed = scrollRect.IsPressed;
        if (!isDragging && !isPressed && !isMovingToPage && (thresholdSpeedToSnap < 0f || velocity.Length() <= thresholdSpeedToSnap))
        {
            SnapAfterRelease();
        }

        if (isMovingToPage && !isDragging && !isPressed)
        {
            MoveToCenteredPage(dt);
        }

        if (dt > 0f)
        {
            velocity = (ContentPosition - prevAnchoredPosition) / dt;
        }

        prevAnchoredPosition = ContentPosition;
    }

    private Vector2 ContentPosition => scrollRect?.ContentPosition ?? Vector2.Zero;

    private int Axis => movementAxis == PagesMovementAxis.Horizontal ? 0 : 1;

    private void Connect()
    {
        if (isConnected || scrollRect == null)
        {
            return;
        }

        isConnected = true;
        scrollRect.DragStarted.AddListener(OnDragStarted);
        scrollRect.DragEnded.AddListener(OnDragEnded);
        scrollRect.Horizontal = movementAxis == PagesMovementAxis.Horizontal;
        scrollRect.Vertical = movementAxis == PagesMovementAxis.Vertical;
        scrollRect.Inertia = false;
    }

    private void OnDragStarted(PointerEventData eventData)
    {
        isDragging = true;
        isMovingToPage = false;
    }

    private void OnDragEnded(PointerEventData eventData)
    {
        isDragging = false;
        float along = Axis == 0 ? velocity.X : velocity.Y;
        releaseDirection = Axis == 0
            ? (along > 0f ? PageMovementDirection.Right : PageMovementDirection.Left)
            : (along > 0f ? PageMovementDirection.Up : PageMovementDirection.Down);
        releaseSpeed = velocity.Length();
    }

    // After a drag: the nearest page, or the next one the way the swipe went when it was quick enough.
    private void SnapAfterRelease()
    {
        int nearest = NearestPage(out float offset);
        int target = nearest;
        if (releaseSpeed > minimumSwipeSpeed)
        {
            bool behind = releaseDirection switch
            {
                PageMovementDirection.Left or PageMovementDirection.Up => offset < 0f,
                _ => offset > 0f,
            };
            if (behind)
            {
                bool forward = releaseDirection is PageMovementDirection.Left or PageMovementDirection.Up;
                target = Math.Clamp(nearest + (forward ? 1 : -1), 0, pages.Count - 1);
            }
        }

        releaseSpeed = 0f;
        if (target != centeredPageIndex || Distance(target) > 0.5f)
        {
            GoToPage(target);
        }
    }

    private void MoveToCenteredPage(float dt)
    {
        Vector2 target = CenteringPosition(centeredPageIndex);
        Vector2 position = ContentPosition;
        Vector2 next = Vector2.Lerp(position, target, Math.Clamp(dt * snapSpeed, 0f, 1f));
        if (Vector2.Distance(next, target) < 0.5f)
        {
            next = target;
        }

        SetContentPosition(next);
        float viewport = Axis == 0 ? ViewportSize.X : ViewportSize.Y;
        if (selectedPageIndex != centeredPageIndex && Distance(centeredPageIndex) <= viewport * 0.1f)
        {
            Arrive();
        }

        if (next == target)
        {
            isMovingToPage = false;
            if (selectedPageIndex != centeredPageIndex)
            {
                Arrive();
            }
        }
    }

    private void Arrive()
    {
        selectedPageIndex = centeredPageIndex;
        PageChanged?.Invoke(selectedPageIndex);
    }

    /// <summary>The page whose middle is nearest the viewport's, and how far that middle lies ahead of it along the axis.</summary>
    private int NearestPage(out float offset)
    {
        int best = 0;
        offset = 0f;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pages.Count; i++)
        {
            float ahead = PageOffset(i);
            if (MathF.Abs(ahead) < bestDistance)
            {
                bestDistance = MathF.Abs(ahead);
                best = i;
                offset = ahead;
            }
        }

        return best;
    }

    private float Distance(int page) => MathF.Abs(PageOffset(page));

    // Where the page's middle is, from the viewport's, along the axis (content pivot on the viewport's middle).
    private float PageOffset(int page)
    {
        float step = Axis == 0 ? pageSize.X : pageSize.Y;
        float position = Axis == 0 ? ContentPosition.X : ContentPosition.Y;
        return position + ((page + 0.5f) * step * (Axis == 0 ? 1f : -1f));
    }

    private Vector2 CenteringPosition(int page)
    {
        float step = (page + 0.5f) * (Axis == 0 ? pageSize.X : pageSize.Y);
        Vector2 position = ContentPosition;
        return Axis == 0 ? position with { X = -step } : position with { Y = step };
    }

    private Vector2 ViewportSize => scrollRect?.ViewRect?.Rect.Size ?? Vector2.Zero;

    // Page size is the viewport, in whole units; page i sits (i + 0.5) pages along, the content holds them all.
    private void Layout()
    {
        if (scrollRect?.Content is not { } content)
        {
            return;
        }

        Vector2 size = ViewportSize;
        var whole = new Vector2(MathF.Floor(size.X), MathF.Floor(size.Y));
        if (whole == pageSize && content.SizeDelta == ContentSize(whole))
        {
            return;
        }

        pageSize = whole;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 0.5f);
        content.Pivot = Axis == 0 ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);
        content.SizeDelta = ContentSize(whole);
        for (int i = 0; i < pages.Count; i++)
        {
            RectTransform page = pages[i];
            page.AnchorMin = page.AnchorMax = Axis == 0 ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.SizeDelta = whole;
            page.AnchoredPosition = Axis == 0 ? new Vector2((i + 0.5f) * whole.X, 0f) : new Vector2(0f, -(i + 0.5f) * whole.Y);
        }

        if (centeredPageIndex >= 0 && !isDragging)
        {
            SetContentPosition(CenteringPosition(isMovingToPage ? selectedPageIndex : centeredPageIndex));
        }
    }

    private Vector2 ContentSize(Vector2 page) => Axis == 0 ? new Vector2(page.X * pages.Count, page.Y) : new Vector2(page.X, page.Y * pages.Count);

    // Only pages within half a viewport and a page of the middle stay on, and the page being turned to.
    private void UpdatePageActivity()
    {
        float viewport = Axis == 0 ? ViewportSize.X : ViewportSize.Y;
        float step = Axis == 0 ? pageSize.X : pageSize.Y;
        for (int i = 0; i < pages.Count; i++)
        {
            bool near = i == centeredPageIndex || Distance(i) <= (viewport * 0.5f) + step;
            if (pages[i].SceneObject.ActiveSelf != near)
            {
                pages[i].SceneObject.SetActive(near);
            }
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (scrollRect != null)
        {
            scrollRect.ContentPosition = position;
        }
    }
}
