using System.Numerics;
using Beanstead.Ui;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Autoplay;

/// <summary>
/// Finds where on the screen a person would press: a point inside a widget's rectangle that the UI's own hit
/// test gives to that widget (so nothing covers it), or a point of the HUD's background for the joystick.
/// Positions are window pixels, y up, as the input queue takes them.
/// </summary>
public static class ScreenTargets
{
    private static readonly Vector2[] Spots =
    [
        new(0.5f, 0.5f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.3f), new(0.5f, 0.7f),
        new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f),
    ];

    /// <summary>A point where a press and release would click <paramref name="target"/>.</summary>
    public static bool TryClickPoint(UiModule ui, Component target, out Vector2 point)
    {
        point = default;
        if (!target.IsAlive || !target.SceneObject.ActiveInHierarchy || target.SceneObject.GetComponent<RectTransform>() is not { } rect
            || rect.Canvas is not { RenderMode: CanvasRenderMode.ScreenOverlay })
        {
            return false;
        }

        UiRect bounds = rect.Rect.Transformed(rect.LocalToCanvas);
        if (bounds.Width < 1f || bounds.Height < 1f)
        {
            return false;
        }

        foreach (Vector2 spot in Spots)
        {
            var candidate = new Vector2(bounds.X + (bounds.Width * spot.X), bounds.Y + (bounds.Height * spot.Y));
            if (candidate.X < 0f || candidate.Y < 0f || candidate.X > ui.ScreenSize.X || candidate.Y > ui.ScreenSize.Y)
            {
                continue;
            }

            if (ClickHandlerAt(ui, candidate) == target.SceneObject)
            {
                point = candidate;
                return true;
            }
        }

        return false;
    }

    /// <summary>A point near <paramref name="preferred"/> where a press starts the joystick, not a button.</summary>
    public static bool TryDragPoint(UiModule ui, Vector2 preferred, out Vector2 point)
    {
        Vector2 size = ui.ScreenSize;
        for (int ring = 0; ring < 6; ring++)
        {
            for (int i = 0; i < 8; i++)
            {
                float angle = i * MathF.PI / 4f;
                Vector2 candidate = preferred + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ring * size.Y * 0.06f);
                if (candidate.X < 8f || candidate.Y < 8f || candidate.X > size.X - 8f || candidate.Y > size.Y - 8f)
                {
                    continue;
                }

                if (IsTouchSurface(ui.Raycast(candidate)))
                {
                    point = candidate;
                    return true;
                }

                if (ring == 0)
                {
                    break;
                }
            }
        }

        point = preferred;
        return false;
    }

    /// <summary>Whether the UI would hand a press at the point to the HUD's background (the joystick).</summary>
    public static bool IsTouchSurface(SceneObject? hit)
    {
        for (SceneObject? o = hit; o != null; o = o.Parent)
        {
            foreach (Component component in o.Components)
            {
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }

                if (component is HudTouchSurface)
                {
                    return true;
                }

                if (component is IPointerClickHandler)
                {
                    return false;
                }
            }
        }

        return false;
    }

    private static SceneObject? ClickHandlerAt(UiModule ui, Vector2 point)
    {
        for (SceneObject? o = ui.Raycast(point); o != null; o = o.Parent)
        {
            foreach (Component component in o.Components)
            {
                if (component is IPointerClickHandler && component.IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }
}

/// <summary>
/// The player's one finger on the input queue: it holds a drag for the joystick, or presses and lets go for a
/// click, never both at once, and never faster than a person's tap.
/// </summary>
public sealed class VirtualPointer
{
    public const double TapSeconds = 0.08;

    private enum State
    {
        Up,
        Dragging,
        Tapping,
    }

    private State state;
    private Vector2 anchor;
    private Vector2 position;
    private double releaseAt;

    public bool IsDragging => state == State.Dragging;

    public bool IsTapping => state == State.Tapping;

    public bool IsUp => state == State.Up;

    /// <summary>Where the drag began: the joystick's base.</summary>
    public Vector2 Anchor => anchor;

    /// <summary>Holds the joystick pushed by <paramref name="offset"/> pixels from where the drag began at <paramref name="start"/>.</summary>
    public void Drag(InputState input, Vector2 start, Vector2 offset)
    {
        switch (state)
        {
            case State.Tapping:
                return;
            case State.Up:
                anchor = start;
                position = start;
                input.QueuePointer(PointerEventKind.Press, start);
                state = State.Dragging;
                break;
        }

        Vector2 next = anchor + offset;
        if (Vector2.DistanceSquared(next, position) > 0.25f)
        {
            position = next;
            input.QueuePointer(PointerEventKind.Move, position);
        }
    }

    /// <summary>Lets the joystick go; the hero stops.</summary>
    public void Release(InputState input)
    {
        if (state == State.Dragging)
        {
            input.QueuePointer(PointerEventKind.Release, position);
            state = State.Up;
        }
    }

    /// <summary>Presses at a point, to let go a tap later; false while the finger is busy.</summary>
    public bool Tap(InputState input, Vector2 point, double now)
    {
        if (state != State.Up)
        {
            return false;
        }

        position = point;
        input.QueuePointer(PointerEventKind.Press, point);
        releaseAt = now + TapSeconds;
        state = State.Tapping;
        return true;
    }

    /// <summary>Finishes a tap once it has been held long enough.</summary>
    public void Update(InputState input, double now)
    {
        if (state == State.Tapping && now >= releaseAt - 1e-6)
        {
            input.QueuePointer(PointerEventKind.Release, position);
            state = State.Up;
        }
    }
}
