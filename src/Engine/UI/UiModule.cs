/*
 * Runs the interface for one engine runtime, from registered canvases to handler calls. The host
 * queues pointer samples and wheel turns at any point in the frame; in the input phase Run lays
 * out the canvases and then dispatches what was queued, so hits match the current arrangement.
 * UpdateLayout fills each root canvas's draw, hit and navigation lists, and Raycast reads the hit
 * lists to find which components own a press. Disabling input or holding a blocker ends the
 * current press and discards samples as they come up for dispatch. The press state and the event
 * record are shared by the pointer methods, which assume one pointer.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The UI of a runtime: lays out every canvas (scaling screen canvases to the window), keeps the draw
/// lists renderers read, hit-tests pointer positions top canvas first and dispatches pointer events.
/// The host feeds the pointer through <see cref="Pointer"/>; queued events are dispatched in the
/// <see cref="FramePhase.Input"/> phase after a fresh layout, in the order they came.
/// </summary>
public sealed class UiModule : IFrameModule
{
    private const int QueueCapacity = 64;

    private readonly EngineRuntime runtime;
    /// <summary>
    /// Every registered canvas, nested and disabled ones included. SortCanvases reorders this list
    /// in place, and the two lists below are refilled from it at each layout.
    /// </summary>
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> screenCanvases = [];
    private readonly List<Canvas> worldCanvases = [];
    /// <summary>
    /// Compared by reference, so two blockers that are equal by value still count as two, and each
    /// must be removed by the same instance that was added.
    /// </summary>
    private readonly HashSet<object> blockers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One record reused for all pointer calls. A handler that keeps a reference to it will see
    /// later samples overwrite the values.
    /// </summary>
    private readonly PointerEventData eventData = new();
    private readonly PointerSample[] queue = new PointerSample[QueueCapacity];
    /// <summary>
    /// Index of the oldest waiting sample. Together with queueCount it describes the used part of
    /// the ring, which may wrap past the end of the array.
    /// </summary>
    private int queueStart;
    private int queueCount;
    /// <summary>
    /// Only ever counts up, so a canvas that is unregistered and registered again gets a higher
    /// number and sorts above its equals.
    /// </summary>
    private int registrations;
    private bool inputEnabled = true;
    private bool pressActive;
    /// <summary>
    /// True while a press could still turn into a drag but has not yet left the click slop.
    /// </summary>
    private bool dragPending;
    /// <summary>
    /// The components that own the current press. They are found once in Down, and Release sets
    /// them back to null.
    /// </summary>
    private Component? downHandler;
    private Component? upHandler;
    private Component? clickHandler;
    private Component? dragHandler;
    /// <summary>
    /// The object that held the click handler at press time, compared at release to decide whether
    /// the click counts.
    /// </summary>
    private SceneObject? clickObject;
    /// <summary>
    /// Once the host has set a safe area, SetScreenSize stops replacing it with the whole window.
    /// </summary>
    private bool safeAreaSet;
    private UiRect safeArea;
    private float uiScale = 1f;
    private float pendingScroll;
    private Vector2 pendingScrollPosition;

    public UiModule(EngineRuntime runtime)
    {
        this.runtime = runtime;
        // A starting size, so layout has a usable window before the host calls SetScreenSize.
        ScreenSize = new Vector2(1280f, 720f);
        safeArea = new UiRect(0f, 0f, ScreenSize.X, ScreenSize.Y);
    }

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The part of the window clear of notches and rounded corners, in pixels, y up; the whole window by default.</summary>
    public UiRect SafeArea
    {
        get => safeArea;
        set
        {
            safeArea = value;
            safeAreaSet = true;
        }
    }

    public ITextMeasurer TextMeasurer { get; set; } = FixedAdvanceTextMeasurer.Shared;

    /// <summary>The font of labels that name none.</summary>
    public UiFont? DefaultFont { get; set; }

    /// <summary>The sheet inline &lt;sprite&gt; mark-up draws from.</summary>
    public SpriteSheet? IconSheet { get; set; }

    /// <summary>
    /// The player's size for the interface: every screen canvas is drawn this much larger (or smaller) than
    /// its own scaling gives, 0.5 to 2.
    /// </summary>
    public float UiScale
    {
        get => uiScale;
        // A value of 3 becomes 2 and 0.1 becomes 0.5. NaN and infinities become 1, since
        // Math.Clamp would let NaN through into every canvas size.
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>How far (pixels) a press on a control may travel before it stops being a click and starts a drag.</summary>
    public float ClickSlop { get; set; } = 12f;

    /// <summary>Screen canvases in draw order (lowest sort order first), from the last layout.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases => screenCanvases;

    /// <summary>World-space canvases, from the last layout.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => worldCanvases;

    /// <summary>The dispatcher's own switch; input flows only while it is on and no blocker is held.</summary>
    public bool InputEnabled
    {
        get => inputEnabled;
        set
        {
            inputEnabled = value;
            // Tests the combined state, not just the new value, so a press also ends if a blocker
            // is held while the switch is turned on.
            if (!IsInputEnabled)
            {
                CancelPress();
            }
        }
    }

    public bool IsInputEnabled => inputEnabled && blockers.Count == 0;

    public int InputBlockerCount => blockers.Count;

    /// <summary>Raised for every click on an interactable button or toggle; the UI click bridge reads the widget's name.</summary>
    public event Action<Selectable>? WidgetClicked;

    /// <summary>Makes a UI module and registers it for the input phase.</summary>
    public static UiModule Install(EngineRuntime runtime) => Install(runtime, new UiModule(runtime));

    /// <summary>Registers a module made beforehand, so a host can place its own input bridge ahead of it.</summary>
    public static UiModule Install(EngineRuntime runtime, UiModule module)
    {
        // Registration with the runtime fixes the module's place in the input phase, which is why
        // a host's own bridge can be added before this call.
        runtime.AddModule(module, FramePhase.Input);
        foreach (Canvas canvas in runtime.Scenes.FindObjectsOfType<Canvas>())
        {
            // Picks up canvases that already exist in the scenes. Register ignores a canvas it
            // already holds, so a repeat does no harm.
            module.Register(canvas);
        }

        return module;
    }

    public void SetScreenSize(int width, int height)
    {
        // Sizes are held to at least 1 by 1, so a window reported as 0 by 0 never gives a canvas
        // an empty screen to scale to.
        var size = new Vector2(Math.Max(width, 1), Math.Max(height, 1));
        if (size == ScreenSize)
        {
            return;
        }

        ScreenSize = size;
        if (!safeAreaSet)
        {
            safeArea = new UiRect(0f, 0f, size.X, size.Y);
        }
    }

    /// <summary>Blocks pointer input while any blocker is held (a press in progress ends without a click).</summary>
    public void AddInputBlocker(object blocker)
    {
        // Adding the same object twice holds it once, so a single removal lets it go.
        blockers.Add(blocker);
        // The press is ended here because samples are dropped while input is blocked, so its
        // release might never be seen.
        CancelPress();
    }

    /// <summary>
    /// Input resumes once the last blocker is gone and the switch is on, but a press that was
    /// cancelled does not come back; a new Down is needed.
    /// </summary>
    public void RemoveInputBlocker(object blocker) => blockers.Remove(blocker);

    public void ClearInputBlockers() => blockers.Clear();

    /// <summary>Queues a pointer event (window pixels, y up) for the next input phase.</summary>
    public void Pointer(PointerPhase phase, Vector2 pixelsYUp)
    {
        // On a full ring with queueStart 63, the start moves to 0 and the count to 63. The new
        // sample then goes to slot (0 + 63) % 64 = 63, the one just freed.
        if (queueCount == QueueCapacity)
        {
            // Keep the newest moves; a full queue only ever drops the oldest sample.
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
        }

        queue[(queueStart + queueCount) % QueueCapacity] = new PointerSample(phase, pixelsYUp);
        queueCount++;
    }

    public void Run(FramePhase phase, float deltaTime)
    {
        // Other phases are ignored, so layout and dispatch happen only in the input phase unless
        // UpdateLayout or DispatchPending is called directly.
        if (phase != FramePhase.Input)
        {
            return;
        }

        // Layout must come first, or presses would be tested against last frame's rectangles and
        // against objects that may since have been hidden.
        UpdateLayout();
        DispatchPending();
    }

    /// <summary>Queues a turn of the mouse wheel (notches, positive up) at a window point (pixels, y up).</summary>
    public void Scroll(Vector2 pixelsYUp, float notches)
    {
        if (notches == 0f || !float.IsFinite(notches))
        {
            return;
        }

        // Several turns between dispatches merge into one call. Notches of 1 and 2 reach the
        // handler as 3, at the position of the latest turn.
        pendingScroll += notches;
        pendingScrollPosition = pixelsYUp;
    }

    /// <summary>Dispatches the queued pointer events now.</summary>
    public void DispatchPending()
    {
        while (queueCount > 0)
        {
            // The sample is removed before it is handled, so a handler may queue more input
            // without the ring losing its place. Such samples are handled in this same loop.
            PointerSample sample = queue[queueStart];
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
            // Checked anew for each sample, because a handler called for the previous one may have
            // added a blocker. The remaining samples are then drained unused, so old presses do
            // not fire once input returns.
            if (!IsInputEnabled)
            {
                continue;
            }

            switch (sample.Phase)
            {
                case PointerPhase.Down:
                    Down(sample.Position);
                    break;
                case PointerPhase.Move:
                    Move(sample.Position);
                    break;
                case PointerPhase.Up:
                    // Only a real Up may click; Cancel runs the same clean-up with clicks ruled
                    // out.
                    Release(sample.Position, true);
                    break;
                case PointerPhase.Cancel:
                    Release(sample.Position, false);
                    break;
            }
        }

        // The wheel is handled after the queued samples, whatever order they arrived in.
        if (pendingScroll != 0f)
        {
            float notches = pendingScroll;
            // Reset before the call and even when input is off, so the same turn cannot be
            // delivered twice or turn up later.
            pendingScroll = 0f;
            if (IsInputEnabled)
            {
                DispatchScroll(pendingScrollPosition, notches);
            }
        }
    }

    /// <summary>The topmost object whose graphic takes hits at a window point, searching screen canvases top first.</summary>
    public SceneObject? Raycast(Vector2 pixels)
    {
        // Searches from the last painted item to the first, so the first match is the one the
        // player sees on top.
        for (int c = screenCanvases.Count - 1; c >= 0; c--)
        {
            List<UiHitItem> hits = screenCanvases[c].HitList;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                UiHitItem hit = hits[i];
                // An item outside its mask is skipped and the search goes on beneath it. Clip is
                // in window pixels, so it is tested before the point is converted.
                if (hit.IsClipped && !hit.Clip.Contains(pixels))
                {
                    continue;
                }

                // Converting the point into local space lets rotated and scaled rectangles be
                // tested as plain upright ones.
                if (hit.Rect.Contains(Vector2.Transform(pixels, hit.CanvasToLocal)))
                {
                    return hit.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Lays out every enabled root canvas and rebuilds the draw and hit lists.</summary>
    public void UpdateLayout()
    {
        // The order set here carries through to ScreenCanvases, and so to drawing and hit-testing.
        SortCanvases();
        screenCanvases.Clear();
        worldCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            // Root state must be up to date before the test below, which decides whether the
            // canvas gets its own walk or belongs to another root's.
            canvas.RefreshRootState();
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
            {
                // Emptied so that nothing reading a canvas skipped here finds items from an
                // earlier layout.
                canvas.DrawList.Clear();
                canvas.HitList.Clear();
                canvas.NavList.Clear();
                continue;
            }

            LayoutCanvas(canvas);
            (canvas.RenderMode == CanvasRenderMode.ScreenOverlay ? screenCanvases : worldCanvases).Add(canvas);
        }
    }

    internal void Register(Canvas canvas)
    {
        // Registering again keeps the canvas's existing number, so its place among equal sort
        // orders does not change.
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = registrations++;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        // Dropped from the layout results as well, so a raycast before the next layout cannot hit
        // a canvas that has gone.
        screenCanvases.Remove(canvas);
        worldCanvases.Remove(canvas);
    }

    /// <summary>
    /// An exception from a subscriber is logged and does not reach the widget that raised the
    /// click, but it does stop the subscribers after it in the event's list.
    /// </summary>
    internal void RaiseWidgetClicked(Selectable selectable)
    {
        try
        {
            WidgetClicked?.Invoke(selectable);
        }
        catch (Exception exception)
        {
            Log.Error("UI click listener failed for {0}: {1}", selectable.Name, exception);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free and quick on a handful of canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas item = canvases[i];
            int j = i - 1;
            // Only strictly greater items move up. For sort orders 0, 5, 2 the 5 shifts to the
            // last place and the 2 lands between them.
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    /// <summary>
    /// Registration numbers are unique within this module, so two different canvases never tie and
    /// the order is fully determined.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    /// <summary>
    /// Sets the canvas's scale and size, then starts the walk with the matrix and rectangle of the
    /// root object. Its lists are emptied first because Visit only appends.
    /// </summary>
    private void LayoutCanvas(Canvas canvas)
    {
        canvas.DrawList.Clear();
        canvas.HitList.Clear();
        canvas.NavList.Clear();
        Matrix3x2 root;
        UiRect rootRect;
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            float scale = canvas.ComputeScale(ScreenSize) * uiScale;
            canvas.CurrentScale = scale;
            // Dividing by the scale keeps the canvas covering the whole window: at scale 0.5, 1280
            // by 720 pixels hold 2560 by 1440 units.
            canvas.Size = ScreenSize / scale;
            // Canvas space has its origin at the centre and window space at the bottom-left
            // corner, so the shift by half the size, still in units, must come before the scaling.
            root = Matrix3x2.CreateTranslation(canvas.Size * 0.5f) * Matrix3x2.CreateScale(scale);
            rootRect = new UiRect(-canvas.Size.X * 0.5f, -canvas.Size.Y * 0.5f, canvas.Size.X, canvas.Size.Y);
        }
        else
        {
            RectTransform? rect = canvas.GetComponent<RectTransform>();
            canvas.CurrentScale = 1f;
            // World canvases are not fitted to the window, so ScreenSize and uiScale have no
            // effect on them.
            canvas.Size = rect?.SizeDelta ?? Vector2.Zero;
            root = Matrix3x2.Identity;
            rootRect = rect?.Rect ?? default;
        }

        // The root begins fully opaque, interactable, taking hits and unclipped. A CanvasGroup or
        // RectMask on the root object itself can still change this.
        var state = new VisitState(canvas, 1f, true, true, false, default);
        Visit(canvas.SceneObject, root, rootRect, state);
    }

    /// <summary>
    /// Handles one object and then its active children. The order of steps matters: group state and
    /// fitting settle first, selectables and the graphic use the result, and the mask and arranged
    /// children affect only what comes below. The localRect parameter is in the object's own space
    /// and toCanvas maps it to canvas space, which is window pixels on a screen canvas.
    /// </summary>
    private void Visit(SceneObject sceneObject, Matrix3x2 toCanvas, UiRect localRect, VisitState state)
    {
        RectTransform? rect = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        LayoutGroup? layoutGroup = null;
        ContentSizeFitter? fitter = null;
        bool mask = false;
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case RectTransform r:
                    rect ??= r;
                    break;
                case Graphic g:
                    // The first graphic found is kept, even a disabled one; whether it draws is
                    // decided further down.
                    graphic ??= g;
                    break;
                case CanvasGroup cg when cg.IsActiveAndEnabled:
                    group ??= cg;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    layoutGroup ??= lg;
                    break;
                case ContentSizeFitter f when f.IsActiveAndEnabled:
                    fitter ??= f;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }

        if (group != null)
        {
            // A group that ignores its parents can be more visible or more interactive than they
            // are. Otherwise a child group can only keep or restrict the flags it inherits.
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, Interactable = group.Interactable, BlocksRaycasts = group.BlocksRaycasts }
                : state with
                {
                    Alpha = state.Alpha * group.Alpha,
                    Interactable = state.Interactable && group.Interactable,
                    BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts,
                };
        }

        if (fitter != null && rect != null)
        {
            // Fit runs before the position and size are published, so NotifyLaidOut and everything
            // after it see the fitted rectangle.
            fitter.Fit();
            localRect = rect.Rect;
        }

        if (rect != null)
        {
            // The canvas and matrix are stored before the notification, so code that reacts to it
            // can read current values.
            rect.Canvas = state.Canvas;
            rect.LocalToCanvas = toCanvas;
            rect.NotifyLaidOut();
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Selectable selectable)
            {
                continue;
            }

            // The look is refreshed only when the group state flips, which spares the work on
            // frames where nothing changed.
            if (selectable.GroupsAllowInteraction != state.Interactable)
            {
                selectable.GroupsAllowInteraction = state.Interactable;
                selectable.RefreshLook();
            }

            // What keys and gamepads may reach: shown, taking hits, and with its middle inside any mask.
            if (rect != null && selectable.Navigable && selectable.IsInteractable && state.BlocksRaycasts && state.Alpha > 0f
                && state.Canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
            {
                // Bounds are the rectangle's extent in window pixels. Testing the centre means a
                // control half scrolled out of a mask stays reachable until its middle leaves.
                UiRect bounds = localRect.Transformed(toCanvas);
                if (bounds.Width > 0f && bounds.Height > 0f && (!state.Clipped || state.Clip.Contains(bounds.Center)))
                {
                    state.Canvas.NavList.Add(new UiNavItem(selectable, rect, bounds));
                }
            }
        }

        // Children are placed now because the loop below turns their positions into matrices;
        // arranging afterwards would show a change one layout late.
        layoutGroup?.Arrange();

        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            if (graphic is Label label)
            {
                // Text is laid out even when the label is transparent, and before the label is
                // handed to the draw list.
                label.EnsureLayout(TextMeasurer);
            }

            // Items that would paint nothing are left out. This test is separate from the hit test
            // below, so an invisible graphic can still act as a touch area.
            if (state.Alpha > 0f && graphic.DrawColor.A > 0f)
            {
                state.Canvas.DrawList.Add(new UiDrawItem(graphic, rect, toCanvas, localRect, state.Alpha, state.Clipped, state.Clip));
            }

            // The inverse is stored once per layout so that Raycast need not invert a matrix for
            // each item it tests.
            if (graphic.RaycastTarget && state.BlocksRaycasts && state.Canvas.RenderMode == CanvasRenderMode.ScreenOverlay
                && Matrix3x2.Invert(toCanvas, out Matrix3x2 inverse))
            {
                state.Canvas.HitList.Add(new UiHitItem(sceneObject, inverse, localRect, state.Clipped, state.Clip));
            }
        }

        if (mask)
        {
            UiRect bounds = localRect.Transformed(toCanvas);
            // Bounds from x 0 to 100 inside a clip from 50 to 200 leave 50 to 100. Changing the
            // local copy here affects the children but not the caller.
            state = state with { Clipped = true, Clip = state.Clipped ? state.Clip.Intersect(bounds) : bounds };
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            // ActiveSelf is enough for the children, since an inactive object ends the walk and
            // its descendants are never visited.
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            RectTransform? childRect = child.GetComponent<RectTransform>();
            Matrix3x2 childMatrix;
            UiRect childLocal;
            if (childRect != null)
            {
                // The product runs child to parent to canvas. Reversing the factors would apply
                // the parent's scale and rotation before the child's own.
                childMatrix = RectTransform.ObjectMatrix(child.Transform, childRect.PositionInParent()) * toCanvas;
                childLocal = childRect.Rect;
            }
            else
            {
                // A plain object fills its parent, centred on it.
                childMatrix = RectTransform.ObjectMatrix(child.Transform, localRect.Center) * toCanvas;
                childLocal = new UiRect(-localRect.Width * 0.5f, -localRect.Height * 0.5f, localRect.Width, localRect.Height);
            }

            Visit(child, childMatrix, childLocal, state);
        }
    }

    private void DispatchScroll(Vector2 position, float notches)
    {
        // The handler may sit on an ancestor, so a wheel turn over a list entry can scroll the
        // list around it.
        SceneObject? hit = Raycast(position);
        if (FindHandler<IScrollHandler>(hit) is not { } handler || handler is not IScrollHandler scroll)
        {
            return;
        }

        // A press in progress keeps its own record; a wheel turn borrows it only for this call.
        Vector2 position0 = eventData.Position;
        float delta0 = eventData.ScrollDelta;
        SceneObject? hit0 = eventData.HitObject;
        // Only these three fields are borrowed. The press position, drag flag and click
        // eligibility stay those of the press in progress.
        eventData.Position = position;
        eventData.ScrollDelta = notches;
        eventData.HitObject = hit;
        Call(handler, scroll, static (h, e) => h.OnScroll(e));
        eventData.Position = position0;
        eventData.ScrollDelta = delta0;
        eventData.HitObject = hit0;
    }

    /// <summary>
    /// Begins a press: clears any earlier one, records the hit and its owners, then calls
    /// OnPointerDown and perhaps starts a drag. Pressing on empty space also counts as a press,
    /// with no owners to call.
    /// </summary>
    private void Down(Vector2 position)
    {
        if (pressActive)
        {
            Release(eventData.Position, false);
        }

        SceneObject? hit = Raycast(position);
        pressActive = true;
        eventData.Position = position;
        eventData.PressPosition = position;
        eventData.Delta = Vector2.Zero;
        eventData.HitObject = hit;
        eventData.EligibleForClick = true;
        eventData.IsDragging = false;

        downHandler = FindHandler<IPointerDownHandler>(hit);
        upHandler = FindHandler<IPointerUpHandler>(hit);
        clickHandler = FindHandler<IPointerClickHandler>(hit);
        clickObject = clickHandler?.SceneObject;
        // Each role is searched separately, so one press can give the click to a button and the
        // drag to the scrolling area around it.
        dragHandler = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        eventData.PressedObject = (downHandler ?? clickHandler)?.SceneObject;
        eventData.DraggedObject = dragHandler?.SceneObject;

        if (downHandler is IPointerDownHandler down)
        {
            Call(downHandler, down, static (h, e) => h.OnPointerDown(e));
        }

        // A drag starts with the press itself, unless the press landed on a control that clicks:
        // then it waits until the pointer has left the click's slop.
        dragPending = dragHandler != null && clickHandler != null && clickHandler != dragHandler;
        // If OnPointerDown added an input blocker, the press has already been released and
        // dragHandler is null, so no drag starts.
        if (dragHandler != null && !dragPending)
        {
            BeginDrag();
        }
    }

    private void Move(Vector2 position)
    {
        if (!pressActive)
        {
            return;
        }

        // Delta is measured from the previous sample, not from the press, so the deltas sent over
        // a drag add up to its path.
        eventData.Delta = position - eventData.Position;
        eventData.Position = position;
        if (dragPending && Vector2.Distance(position, eventData.PressPosition) > ClickSlop)
        {
            dragPending = false;
            // A press that became a drag must not also click when it ends. A component that both
            // clicks and drags began dragging in Down, never comes here and so stays eligible.
            eventData.EligibleForClick = false;
            BeginDrag();
        }

        if (eventData.IsDragging && dragHandler is IDragHandler drag && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, drag, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(Vector2 position, bool allowClick)
    {
        if (!pressActive)
        {
            return;
        }

        eventData.Delta = position - eventData.Position;
        eventData.Position = position;
        // An Up away from the last Move still carries motion, so the final step is sent as a drag
        // before the press ends.
        if (eventData.Delta != Vector2.Zero && eventData.IsDragging && dragHandler is IDragHandler drag && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, drag, static (h, e) => h.OnDrag(e));
        }

        if (upHandler is IPointerUpHandler up && upHandler.IsActiveAndEnabled)
        {
            Call(upHandler, up, static (h, e) => h.OnPointerUp(e));
        }

        // The owner is checked again because it may have been disabled since the press, in which
        // case it gets no click.
        if (allowClick && eventData.EligibleForClick && clickHandler is IPointerClickHandler click && clickHandler.IsActiveAndEnabled)
        {
            SceneObject? hit = Raycast(position);
            eventData.HitObject = hit;
            // The pointer must come back to the object it pressed. Pressing one button, sliding to
            // a second and releasing clicks neither.
            if (FindHandler<IPointerClickHandler>(hit)?.SceneObject == clickObject)
            {
                Call(clickHandler, click, static (h, e) => h.OnPointerClick(e));
            }
        }

        // A drag still waiting for the slop never set IsDragging, so it ends without an OnEndDrag
        // that had no beginning.
        if (eventData.IsDragging && dragHandler is IEndDragHandler end && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, end, static (h, e) => h.OnEndDrag(e));
        }

        pressActive = false;
        dragPending = false;
        eventData.IsDragging = false;
        downHandler = upHandler = clickHandler = dragHandler = null;
        clickObject = null;
    }

    /// <summary>
    /// Ends the press without a click and does nothing when there is none, so callers need not
    /// check first.
    /// </summary>
    private void CancelPress()
    {
        if (pressActive)
        {
            Release(eventData.Position, false);
        }
    }

    private void BeginDrag()
    {
        // Set before the call so that OnBeginDrag already sees the drag as running.
        eventData.IsDragging = true;
        if (dragHandler is IBeginDragHandler begin && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, begin, static (h, e) => h.OnBeginDrag(e));
        }
    }

    /// <summary>
    /// Handler exceptions stop here, so Release still reaches its clearing lines and a failed
    /// handler does not leave a press stuck.
    /// </summary>
    private void Call<T>(Component component, T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, eventData);
        }
        catch (Exception exception)
        {
            Log.Error("Pointer handler {0} on {1} failed: {2}", component.GetType().Name, component.SceneObject.Path, exception);
        }
    }

    /// <summary>
    /// T is matched against each component's type, and disabled or inactive components are passed
    /// over so that one further up can answer instead.
    /// </summary>
    private static Component? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component component = components[i];
                if (component is T && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Position is in window pixels with y up, as given to Pointer, and is compared with the hit
    /// lists only when the sample is dispatched.
    /// </summary>
    private readonly record struct PointerSample(PointerPhase Phase, Vector2 Position);

    /// <summary>
    /// Being an immutable value, it is changed only through with-copies, so what one branch of the
    /// walk alters never leaks back to its parent.
    /// </summary>
    private readonly record struct VisitState(Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, bool Clipped, UiRect Clip);
}
