using System.Numerics;
using Engine.Input;
using Engine.Scenes;

namespace Engine.UI;

public enum NavigationDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Marks a screen canvas as a place of its own for keys and gamepads. A menu scope (the default) takes the
/// focus whenever its canvas is up, even while none of its controls can be pressed; a passive scope is the
/// gameplay HUD: the arrows and the stick are left to steering, Tab and the D-pad move the focus, nothing is
/// focused until then, and the focus is dropped when a press lands or another scope covers it. A canvas
/// without this component is a menu scope whenever it holds a control that can be reached.
/// </summary>
public sealed class UiNavigationScope : Component
{
    public bool Passive { get; set; }

    /// <summary>The control that takes the focus when the scope opens; else the first in reading order.</summary>
    public Selectable? FirstSelected { get; set; }
}

/// <summary>How the focused control is ringed: an outer and an inner stroke around it.</summary>
public sealed class FocusRingStyle
{
    public Color OuterColor { get; set; } = new(0.25f, 0.15f, 0.08f);

    public Color InnerColor { get; set; } = new(1f, 0.8f, 0.3f);

    /// <summary>Each stroke's width in canvas units.</summary>
    public float StrokeWidth { get; set; } = 5f;

    /// <summary>Gap between the control's edge and the ring, canvas units.</summary>
    public float Padding { get; set; } = 6f;

    /// <summary>Corner radius when the control's graphic has none.</summary>
    public float CornerRadius { get; set; } = 12f;
}

/// <summary>
/// Menus by keyboard and gamepad. Each frame, after the UI has laid out and dispatched the pointer, it finds
/// the active scope (the topmost screen canvas that is a scope), moves the focus between its reachable controls
/// by the arrows, the D-pad or the stick (spatially) and Tab (reading order), and presses the focused control
/// with Enter, Space or the A button. Each scope keeps its focus while it stays open, so closing a screen
/// gives the one below its focus back; a closed canvas forgets its focus. The ring shows only while the
/// player uses keys or a gamepad (any key, steering included): a pointer press hides it until the next key. Game code reads whether this frame's submit key
/// was taken, so a key that pressed nothing can still do something else (such as turning a dialogue's page).
/// </summary>
public sealed class UiNavigator : IFrameModule
{
    private const float StickEngage = 0.5f;
    private const float StickRelease = 0.3f;

    private readonly UiModule ui;
    private readonly InputState input;
    private readonly Dictionary<Canvas, Selectable> remembered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> forget = [];
    private readonly List<UiNavItem> ordered = [];
    private Canvas? activeCanvas;
    private UiNavigationScope? activeScope;
    private Selectable? focused;
    private RectTransform? focusedRect;
    private UiRect lastFocusBounds;
    private NavigationDirection heldDirection;
    private float repeatTimer;
    private bool stickEngaged;

    // The ring came up with this frame's key: that key's own move or press only shows it.
    private bool isRingNew;

    public UiNavigator(UiModule ui, InputState input)
    {
        this.ui = ui;
        this.input = input;
    }

    /// <summary>The canvas whose controls the keys reach now, or none.</summary>
    public Canvas? ActiveCanvas => activeCanvas;

    /// <summary>Whether the active scope leaves arrows and stick to the game.</summary>
    public bool IsActiveScopePassive => activeScope is { Passive: true };

    /// <summary>The focused control of the active scope, or none.</summary>
    public Selectable? Focused => focused;

    /// <summary>The focused control's rectangle, for drawing the ring.</summary>
    public RectTransform? FocusedRect => focused != null ? focusedRect : null;

    /// <summary>Whether the ring is drawn: the player is using keys or a gamepad and something is focused.</summary>
    public bool IsFocusVisible => ShowsFocus && focused != null && activeCanvas != null;

    /// <summary>True from a key or gamepad use until the next pointer press.</summary>
    public bool ShowsFocus { get; private set; }

    /// <summary>Enter, Space or A went down this frame.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>This frame's submit key pressed the focused control (or brought the focus up); leave it alone.</summary>
    public bool SubmitTaken { get; private set; }

    public FocusRingStyle RingStyle { get; set; } = new();

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>Makes a navigator and registers it to run after the UI module in the input phase.</summary>
    public static UiNavigator Install(EngineRuntime runtime, UiModule ui, InputState input)
        => runtime.AddModule(new UiNavigator(ui, input), FramePhase.Input);

    /// <summary>The reachable controls of the active scope, in reading order (rows top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> Candidates()
    {
        var list = new List<Selectable>();
        FillOrdered();
        foreach (UiNavItem item in ordered)
        {
            list.Add(item.Selectable);
        }

        return list;
    }

    /// <summary>Focuses a control of the active scope; false when it is not reachable there.</summary>
    public bool Focus(Selectable selectable)
    {
        if (FindItem(selectable, out UiNavItem item))
        {
            SetFocus(item);
            return true;
        }

        return false;
    }

    public void Run(FramePhase phase, float deltaTime)
    {
        if (phase != FramePhase.Input)
        {
            return;
        }

        SubmitPressed = false;
        SubmitTaken = false;
        FollowScope();
        ForgetClosedCanvases();
        IReadOnlyList<PointerEvent> pointer = input.PointerEvents;
        for (int i = 0; i < pointer.Count; i++)
        {
            if (pointer[i].Kind == PointerEventKind.Press)
            {
                OnPointerPressed(pointer[i].Position);
            }
        }

        KeepFocusReachable();
        SubmitPressed = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasButtonPressed(GamepadButton.A);

        // A player on keys or a pad (steering the hero too) sees where the keys would go when a menu opens.
        isRingNew = false;
        if (!ShowsFocus && (input.AnyKeyOrButtonPressed || input.LeftStick.LengthSquared() > StickEngage * StickEngage))
        {
            ShowsFocus = true;
            isRingNew = true;
        }

        if (activeCanvas == null || !ui.IsInputEnabled)
        {
            heldDirection = NavigationDirection.None;
            return;
        }

        if (input.WasKeyPressed(Key.Tab))
        {
            bool back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
            Step(back ? -1 : 1);
        }

        NavigationDirection direction = ReadDirection(deltaTime);
        if (direction != NavigationDirection.None)
        {
            Move(direction);
        }

        if (SubmitPressed)
        {
            Submit();
        }
    }

    /// <summary>Moves the focus one control in a direction; the first use only brings the focus up.</summary>
    public bool Move(NavigationDirection direction)
    {
        if (BringUpFocus())
        {
            return true;
        }

        if (focused == null || !FindItem(focused, out UiNavItem from))
        {
            return false;
        }

        UiNavItem best = default;
        float bestScore = float.MaxValue;
        List<UiNavItem> items = activeCanvas!.NavList;
        for (int i = 0; i < items.Count; i++)
        {
            UiNavItem item = items[i];
            if (ReferenceEquals(item.Selectable, focused))
            {
                continue;
            }

            float score = Score(from.Bounds, item.Bounds, direction);
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }

        if (best.Selectable == null)
        {
            return false;
        }

        SetFocus(best);
        return true;
    }

    /// <summary>Moves the focus to the next (or, with -1, the previous) control in reading order, wrapping around.</summary>
    public bool Step(int step)
    {
        if (BringUpFocus())
        {
            return true;
        }

        FillOrdered();
        if (ordered.Count == 0)
        {
            return false;
        }

        int index = -1;
        for (int i = 0; i < ordered.Count; i++)
        {
            if (ReferenceEquals(ordered[i].Selectable, focused))
            {
                index = i;
                break;
            }
        }

        index = index < 0 ? 0 : (((index + step) % ordered.Count) + ordered.Count) % ordered.Count;
        SetFocus(ordered[index]);
        return true;
    }

    /// <summary>Presses the focused control, or brings the focus up when it is hidden; false when it left the key alone.</summary>
    public bool Submit()
    {
        if (activeCanvas == null)
        {
            return false;
        }

        if (focused != null && ShowsFocus && !isRingNew)
        {
            SubmitTaken = true;
            focused.Submit();
            if (activeScope is { Passive: true })
            {
                // The HUD's buttons open screens; back on the HUD, the keys belong to the game again.
                ClearFocus();
            }

            return true;
        }

        if (activeScope is { Passive: true })
        {
            return false;
        }

        SubmitTaken = BringUpFocus() || focused != null;
        ShowsFocus = true;
        return SubmitTaken;
    }

    // A direction or Tab that finds the ring hidden shows it where it is, or at the scope's first control.
    private bool BringUpFocus()
    {
        bool wasShown = ShowsFocus && !isRingNew;
        ShowsFocus = true;
        isRingNew = false;
        if (focused == null)
        {
            return PickInitialFocus(force: true);
        }

        return !wasShown;
    }

    private void FollowScope()
    {
        Canvas? canvas = null;
        UiNavigationScope? scope = null;
        IReadOnlyList<Canvas> canvases = ui.ScreenCanvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Canvas candidate = canvases[c];
            UiNavigationScope? marker = candidate.GetComponent<UiNavigationScope>();
            if ((marker is { IsActiveAndEnabled: true } && !marker.Passive) || candidate.NavList.Count > 0)
            {
                canvas = candidate;
                scope = marker is { IsActiveAndEnabled: true } ? marker : null;
                break;
            }
        }

        if (ReferenceEquals(canvas, activeCanvas))
        {
            activeScope = scope;
            return;
        }

        if (activeCanvas != null)
        {
            if (focused != null && activeScope is not { Passive: true })
            {
                remembered[activeCanvas] = focused;
            }
            else
            {
                remembered.Remove(activeCanvas);
            }
        }

        activeCanvas = canvas;
        activeScope = scope;
        focused = null;
        heldDirection = NavigationDirection.None;
        if (canvas != null && remembered.Remove(canvas, out Selectable? again) && FindItem(again, out UiNavItem item))
        {
            SetFocus(item);
        }
        else
        {
            PickInitialFocus(force: false);
        }
    }

    private bool PickInitialFocus(bool force)
    {
        if (activeCanvas == null || (activeScope is { Passive: true } && !force))
        {
            return false;
        }

        if (activeScope?.FirstSelected is { } first && FindItem(first, out UiNavItem firstItem))
        {
            SetFocus(firstItem);
            return true;
        }

        FillOrdered();
        if (ordered.Count == 0)
        {
            return false;
        }

        SetFocus(ordered[0]);
        return true;
    }

    // The focused control went away or stopped taking presses: the nearest one takes over.
    private void KeepFocusReachable()
    {
        if (activeCanvas == null)
        {
            return;
        }

        if (focused != null && FindItem(focused, out UiNavItem current))
        {
            lastFocusBounds = current.Bounds;
            return;
        }

        if (focused == null)
        {
            PickInitialFocus(force: false);
            return;
        }

        focused = null;
        List<UiNavItem> items = activeCanvas.NavList;
        float best = float.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            float distance = Vector2.DistanceSquared(items[i].Bounds.Center, lastFocusBounds.Center);
            if (distance < best)
            {
                best = distance;
                SetFocus(items[i]);
            }
        }
    }

    private void ForgetClosedCanvases()
    {
        if (remembered.Count == 0)
        {
            return;
        }

        forget.Clear();
        foreach (Canvas canvas in remembered.Keys)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled)
            {
                forget.Add(canvas);
            }
        }

        foreach (Canvas canvas in forget)
        {
            remembered.Remove(canvas);
        }
    }

    private void OnPointerPressed(Vector2 position)
    {
        ShowsFocus = false;
        if (activeScope is { Passive: true })
        {
            ClearFocus();
            return;
        }

        // Keys go on from what the pointer pressed.
        for (SceneObject? o = ui.Raycast(position); o != null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is { } selectable && FindItem(selectable, out UiNavItem item))
            {
                SetFocus(item);
                return;
            }
        }
    }

    private NavigationDirection ReadDirection(float deltaTime)
    {
        bool passive = activeScope is { Passive: true };
        NavigationDirection pressed = NavigationDirection.None;
        NavigationDirection held = NavigationDirection.None;
        Read(GamepadButton.DPadUp, NavigationDirection.Up, ref pressed, ref held);
        Read(GamepadButton.DPadDown, NavigationDirection.Down, ref pressed, ref held);
        Read(GamepadButton.DPadLeft, NavigationDirection.Left, ref pressed, ref held);
        Read(GamepadButton.DPadRight, NavigationDirection.Right, ref pressed, ref held);
        if (!passive)
        {
            Read(Key.Up, NavigationDirection.Up, ref pressed, ref held);
            Read(Key.Down, NavigationDirection.Down, ref pressed, ref held);
            Read(Key.Left, NavigationDirection.Left, ref pressed, ref held);
            Read(Key.Right, NavigationDirection.Right, ref pressed, ref held);
            NavigationDirection stick = StickDirection();
            if (stick != NavigationDirection.None)
            {
                if (!stickEngaged)
                {
                    pressed = pressed == NavigationDirection.None ? stick : pressed;
                    stickEngaged = true;
                }

                held = held == NavigationDirection.None ? stick : held;
            }
        }
        else
        {
            stickEngaged = false;
        }

        if (pressed != NavigationDirection.None)
        {
            heldDirection = pressed;
            repeatTimer = RepeatDelay;
            return pressed;
        }

        if (held == NavigationDirection.None || held != heldDirection)
        {
            heldDirection = held;
            repeatTimer = RepeatDelay;
            return NavigationDirection.None;
        }

        repeatTimer -= deltaTime;
        if (repeatTimer > 0f)
        {
            return NavigationDirection.None;
        }

        repeatTimer += RepeatInterval;
        return held;
    }

    private NavigationDirection StickDirection()
    {
        Vector2 stick = input.LeftStick;
        float length = stick.Length();
        if (!float.IsFinite(length) || length < (stickEngaged ? StickRelease : StickEngage))
        {
            stickEngaged = false;
            return NavigationDirection.None;
        }

        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? (stick.X > 0f ? NavigationDirection.Right : NavigationDirection.Left)
            : (stick.Y > 0f ? NavigationDirection.Up : NavigationDirection.Down);
    }

    private void Read(Key key, NavigationDirection direction, ref NavigationDirection pressed, ref NavigationDirection held)
    {
        if (input.WasKeyPressed(key) && pressed == NavigationDirection.None)
        {
            pressed = direction;
        }

        if (input.IsKeyDown(key) && held == NavigationDirection.None)
        {
            held = direction;
        }
    }

    private void Read(GamepadButton button, NavigationDirection direction, ref NavigationDirection pressed, ref NavigationDirection held)
    {
        if (input.WasButtonPressed(button) && pressed == NavigationDirection.None)
        {
            pressed = direction;
        }

        if (input.IsButtonDown(button) && held == NavigationDirection.None)
        {
            held = direction;
        }
    }

    /// <summary>
    /// How far a candidate lies in a direction: the gap between the facing edges plus twice the gap across,
    /// so a control straight ahead beats a nearer one off to the side; infinite when it is not ahead at all.
    /// </summary>
    internal static float Score(UiRect from, UiRect to, NavigationDirection direction)
    {
        Vector2 axis = direction switch
        {
            NavigationDirection.Up => Vector2.UnitY,
            NavigationDirection.Down => -Vector2.UnitY,
            NavigationDirection.Left => -Vector2.UnitX,
            NavigationDirection.Right => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (axis == Vector2.Zero)
        {
            return float.MaxValue;
        }

        float ahead = Vector2.Dot(to.Center - from.Center, axis);
        if (ahead <= 1f)
        {
            return float.MaxValue;
        }

        bool vertical = axis.X == 0f;
        float fromNear = vertical ? (axis.Y > 0f ? from.YMax : -from.Y) : (axis.X > 0f ? from.XMax : -from.X);
        float toFar = vertical ? (axis.Y > 0f ? to.Y : -to.YMax) : (axis.X > 0f ? to.X : -to.XMax);
        float gap = MathF.Max(0f, toFar - fromNear);
        float across = vertical
            ? MathF.Max(0f, MathF.Max(from.X - to.XMax, to.X - from.XMax))
            : MathF.Max(0f, MathF.Max(from.Y - to.YMax, to.Y - from.YMax));
        float centreOffset = vertical ? MathF.Abs(to.Center.X - from.Center.X) : MathF.Abs(to.Center.Y - from.Center.Y);
        return gap + (2f * across) + (0.01f * centreOffset) + (0.001f * ahead);
    }

    private void SetFocus(UiNavItem item)
    {
        focused = item.Selectable;
        focusedRect = item.Rect;
        lastFocusBounds = item.Bounds;
    }

    private void ClearFocus()
    {
        focused = null;
        if (activeCanvas != null)
        {
            remembered.Remove(activeCanvas);
        }
    }

    private bool FindItem(Selectable selectable, out UiNavItem item)
    {
        if (activeCanvas != null)
        {
            List<UiNavItem> items = activeCanvas.NavList;
            for (int i = 0; i < items.Count; i++)
            {
                if (ReferenceEquals(items[i].Selectable, selectable))
                {
                    item = items[i];
                    return true;
                }
            }
        }

        item = default;
        return false;
    }

    // Rows from the top, left to right within a row; an insertion sort, stable and free of allocations.
    private void FillOrdered()
    {
        ordered.Clear();
        if (activeCanvas == null)
        {
            return;
        }

        foreach (UiNavItem item in activeCanvas.NavList)
        {
            int j = ordered.Count - 1;
            ordered.Add(item);
            while (j >= 0 && ComesBefore(item.Bounds, ordered[j].Bounds))
            {
                ordered[j + 1] = ordered[j];
                j--;
            }

            ordered[j + 1] = item;
        }
    }

    private static bool ComesBefore(UiRect a, UiRect b)
    {
        float rowTolerance = 0.5f * MathF.Min(a.Height, b.Height);
        if (MathF.Abs(a.Center.Y - b.Center.Y) > rowTolerance)
        {
            return a.Center.Y > b.Center.Y;
        }

        return a.Center.X < b.Center.X;
    }
}
