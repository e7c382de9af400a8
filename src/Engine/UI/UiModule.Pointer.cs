/*
 * Carries pointer input from the host to component handlers. Pointer and Scroll only store input;
 * DispatchPending later replays the samples in order through Down, Move and Release, then sends
 * the summed wheel turn. Down raycasts and fixes which components own the press, and later samples
 * go to those owners wherever the pointer has moved, until Release clears them. All handlers
 * receive the same eventData object, whose fields are rewritten from sample to sample. Raycast
 * relies on the hit lists of the latest layout, so layout comes before dispatch.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

// The pointer: samples queue up until the input phase, then are hit-tested top canvas first and handed to the handlers.
public sealed partial class UiModule
{
    private const int QueueCapacity = 64;

    private readonly PointerEventData eventData = new();
    /// <summary>
    /// A ring buffer: queueStart is the oldest sample, and the next free slot lies queueCount
    /// places further on, wrapping at the end.
    /// </summary>
    private readonly PointerSample[] queue = new PointerSample[QueueCapacity];
    private int queueStart;
    private int queueCount;
    private bool pressActive;
    private bool dragPending;
    /// <summary>
    /// The owners of the current press, chosen in Down and null between presses.
    /// </summary>
    private Component? downHandler;
    private Component? upHandler;
    private Component? clickHandler;
    private Component? dragHandler;
    private SceneObject? clickObject;
    private float pendingScroll;
    private Vector2 pendingScrollPosition;

    /// <summary>Queues a pointer event (window pixels, y up) for the next input phase.</summary>
    public void Pointer(PointerPhase phase, Vector2 pixelsYUp)
    {
        if (queueCount == QueueCapacity)
        {
            // Keep the newest moves; a full queue only ever drops the oldest sample.
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
        }

        // The index wraps: with queueStart 60 and queueCount 10, the sample goes to slot 6.
        queue[(queueStart + queueCount) % QueueCapacity] = new PointerSample(phase, pixelsYUp);
        queueCount++;
    }

    /// <summary>Queues a turn of the mouse wheel (notches, positive up) at a window point (pixels, y up).</summary>
    public void Scroll(Vector2 pixelsYUp, float notches)
    {
        if (notches == 0f || !float.IsFinite(notches))
        {
            return;
        }

        // Turns add up and the last position wins. Notches of 2 and then -2 cancel to zero, and
        // nothing is dispatched.
        pendingScroll += notches;
        pendingScrollPosition = pixelsYUp;
    }

    /// <summary>Dispatches the queued pointer events now.</summary>
    public void DispatchPending()
    {
        while (queueCount > 0)
        {
            // The sample leaves the queue before its handlers run, so samples they queue go behind
            // it and are still handled by this loop.
            PointerSample sample = queue[queueStart];
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
            // Tested for each sample, since a handler may switch input off midway. Samples met
            // while input is off are dropped, not saved.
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
                    Release(sample.Position, true);
                    break;
                case PointerPhase.Cancel:
                    Release(sample.Position, false);
                    break;
            }
        }

        if (pendingScroll != 0f)
        {
            float notches = pendingScroll;
            // Cleared before dispatch, so a turn queued by a scroll handler waits for the next
            // dispatch, and one met while input is off is discarded.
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
        // Both loops run backwards because later items are painted over earlier ones. World
        // canvases are not searched.
        for (int c = screenCanvases.Count - 1; c >= 0; c--)
        {
            List<UiHitItem> hits = screenCanvases[c].HitList;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                UiHitItem hit = hits[i];
                // The clip is compared in window pixels, which is the space a screen canvas's root
                // matrix maps to, while the rectangle is tested in the object's local space.
                if (hit.IsClipped && !hit.Clip.Contains(pixels))
                {
                    continue;
                }

                if (hit.Rect.Contains(Vector2.Transform(pixels, hit.CanvasToLocal)))
                {
                    return hit.SceneObject;
                }
            }
        }

        return null;
    }

    private void DispatchScroll(Vector2 position, float notches)
    {
        SceneObject? hit = Raycast(position);
        if (FindHandler<IScrollHandler>(hit) is not { } handler || handler is not IScrollHandler scroll)
        {
            return;
        }

        // A press in progress keeps its own record; a wheel turn borrows it only for this call.
        Vector2 position0 = eventData.Position;
        float delta0 = eventData.ScrollDelta;
        SceneObject? hit0 = eventData.HitObject;
        eventData.Position = position;
        eventData.ScrollDelta = notches;
        eventData.HitObject = hit;
        // Call swallows handler exceptions, so the restoring lines below still run after a failed
        // OnScroll.
        Call(handler, scroll, static (h, e) => h.OnScroll(e));
        eventData.Position = position0;
        eventData.ScrollDelta = delta0;
        eventData.HitObject = hit0;
    }

    private void Down(Vector2 position)
    {
        if (pressActive)
        {
            // A second press without a release ends the first one at its last position, with no
            // click.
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
        // A component that only begins drags is used when no enabled IDragHandler exists on the
        // hit object or its ancestors.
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

        eventData.Delta = position - eventData.Position;
        eventData.Position = position;
        // With a slop of 12, moving from (100, 100) to (112, 100) is still a click, while (113,
        // 100) starts the drag. That same move then also sends OnDrag.
        if (dragPending && Vector2.Distance(position, eventData.PressPosition) > ClickSlop)
        {
            dragPending = false;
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

        // Handlers run in a fixed order: last drag step, pointer up, click, end of drag. The
        // owners are cleared only after that.
        eventData.Delta = position - eventData.Position;
        eventData.Position = position;
        if (eventData.Delta != Vector2.Zero && eventData.IsDragging && dragHandler is IDragHandler drag && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, drag, static (h, e) => h.OnDrag(e));
        }

        if (upHandler is IPointerUpHandler up && upHandler.IsActiveAndEnabled)
        {
            Call(upHandler, up, static (h, e) => h.OnPointerUp(e));
        }

        if (allowClick && eventData.EligibleForClick && clickHandler is IPointerClickHandler click && clickHandler.IsActiveAndEnabled)
        {
            SceneObject? hit = Raycast(position);
            eventData.HitObject = hit;
            // Objects are compared, not exact hits, so pressing a button's label and releasing on
            // its background still clicks. Releasing over another click handler does not.
            if (FindHandler<IPointerClickHandler>(hit)?.SceneObject == clickObject)
            {
                Call(clickHandler, click, static (h, e) => h.OnPointerClick(e));
            }
        }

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

    private void CancelPress()
    {
        if (pressActive)
        {
            // Reusing the last position makes the delta zero, so no extra OnDrag is sent, yet the
            // owners still get their up and end-drag calls.
            Release(eventData.Position, false);
        }
    }

    private void BeginDrag()
    {
        // Set even when the owner has no IBeginDragHandler, because Move and Release check this
        // flag before sending drag calls.
        eventData.IsDragging = true;
        if (dragHandler is IBeginDragHandler begin && dragHandler.IsActiveAndEnabled)
        {
            Call(dragHandler, begin, static (h, e) => h.OnBeginDrag(e));
        }
    }

    /// <summary>
    /// The handler is passed as an argument so callers can use static lambdas, which capture
    /// nothing. A failure is logged and the rest of the press goes on.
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
    /// Searches the object and then its ancestors, so the nearest enabled component wins, and on
    /// one object the earliest in component order. A null start gives null.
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

    private readonly record struct PointerSample(PointerPhase Phase, Vector2 Position);
}
