using System.Numerics;

namespace Engine.Input;

public enum PointerEventKind
{
    Press,
    Move,
    Release,
}

/// <summary>A pointer event; positions are screen pixels from the bottom-left corner, y up.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>Something that feeds input each frame: a device poller, a script.</summary>
public interface IInputSource
{
    /// <summary>Queues whatever happened since the last poll; called at the start of every frame.</summary>
    void Poll(InputState input);
}

/// <summary>
/// The frame's input. Sources queue pointer and key events as they happen; at the start of each frame
/// (the first thing in <see cref="FramePhase.Input"/>) the queue becomes the frame's events, so a press and a
/// release that fall in one frame are both delivered, in order. One pointer only: the left mouse button, and a
/// touch screen seen as a mouse.
/// </summary>
public sealed class InputState : IFrameModule
{
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private static readonly int buttonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly List<IInputSource> sources = [];
    private readonly List<PointerEvent> queuedPointer = [];
    private readonly List<PointerEvent> framePointer = [];
    private readonly List<(Key Key, bool Down)> queuedKeys = [];
    private readonly bool[] keyDown = new bool[keyCount];
    private readonly bool[] keyPressed = new bool[keyCount];
    private readonly bool[] keyReleased = new bool[keyCount];
    private readonly List<(GamepadButton Button, bool Down)> queuedButtons = [];
    private readonly bool[] buttonDown = new bool[buttonCount];
    private readonly bool[] buttonPressed = new bool[buttonCount];
    private readonly bool[] buttonReleased = new bool[buttonCount];
    private Vector2 queuedStick;
    private float queuedScroll;

    /// <summary>This frame's pointer events in the order they happened: presses and releases alternate, and moves come only while pressed.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => framePointer;

    /// <summary>Where the pointer is now (the mouse also when no button is held), in pixels with y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>The first gamepad's left stick, raw (no dead zone), x right and y up, each in -1..1.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Some key or gamepad button went down this frame.</summary>
    public bool AnyKeyOrButtonPressed { get; private set; }

    /// <summary>The mouse wheel's turn this frame, in notches: positive away from the player (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    public void AddSource(IInputSource source) => sources.Add(source);

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    public bool IsKeyDown(Key key) => keyDown[(int)key];

    /// <summary>True in the frame the key went down, even if it came up again in the same frame.</summary>
    public bool WasKeyPressed(Key key) => keyPressed[(int)key];

    public bool WasKeyReleased(Key key) => keyReleased[(int)key];

    public bool IsButtonDown(GamepadButton button) => buttonDown[(int)button];

    /// <summary>True in the frame the button went down, even if it came up again in the same frame.</summary>
    public bool WasButtonPressed(GamepadButton button) => buttonPressed[(int)button];

    public bool WasButtonReleased(GamepadButton button) => buttonReleased[(int)button];

    public void QueuePointer(PointerEventKind kind, Vector2 position) => queuedPointer.Add(new PointerEvent(kind, position));

    /// <summary>Queues a key going down or up.</summary>
    public void QueueKey(Key key, bool down)
    {
        if (key != Key.None)
        {
            queuedKeys.Add((key, down));
        }
    }

    /// <summary>Queues a gamepad button going down or up.</summary>
    public void QueueButton(GamepadButton button, bool down)
    {
        if (button != GamepadButton.None)
        {
            queuedButtons.Add((button, down));
        }
    }

    public void SetLeftStick(Vector2 value) => queuedStick = value;

    /// <summary>Adds a turn of the mouse wheel, in notches.</summary>
    public void QueueScroll(float notches)
    {
        if (float.IsFinite(notches))
        {
            queuedScroll += notches;
        }
    }

    /// <summary>Polls the sources and turns what they queued into this frame's input.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Poll(this);
        }

        framePointer.Clear();
        for (int i = 0; i < queuedPointer.Count; i++)
        {
            Apply(queuedPointer[i]);
        }

        queuedPointer.Clear();

        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        AnyKeyOrButtonPressed = false;
        for (int i = 0; i < queuedKeys.Count; i++)
        {
            (Key key, bool down) = queuedKeys[i];
            int index = (int)key;
            if (down && !keyDown[index])
            {
                keyPressed[index] = true;
                AnyKeyOrButtonPressed = true;
            }
            else if (!down && keyDown[index])
            {
                keyReleased[index] = true;
            }

            keyDown[index] = down;
        }

        queuedKeys.Clear();
        AnyKeyOrButtonPressed |= Latch(queuedButtons, buttonDown, buttonPressed, buttonReleased);
        LeftStick = queuedStick;
        ScrollDelta = queuedScroll;
        queuedScroll = 0f;
    }

    void IFrameModule.Run(FramePhase phase, float deltaTime)
    {
        if (phase == FramePhase.Input)
        {
            BeginFrame();
        }
    }

    // Returns whether any button went down.
    private static bool Latch(List<(GamepadButton Button, bool Down)> queued, bool[] down, bool[] pressed, bool[] released)
    {
        bool any = false;
        Array.Clear(pressed);
        Array.Clear(released);
        for (int i = 0; i < queued.Count; i++)
        {
            (GamepadButton button, bool isDown) = queued[i];
            int index = (int)button;
            if (isDown && !down[index])
            {
                pressed[index] = true;
                any = true;
            }
            else if (!isDown && down[index])
            {
                released[index] = true;
            }

            down[index] = isDown;
        }

        queued.Clear();
        return any;
    }

    // Two sources (the mouse and a script) can disagree; keep the stream well formed for consumers.
    private void Apply(PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Press:
                if (IsPointerDown)
                {
                    Move(e.Position);
                    return;
                }

                IsPointerDown = true;
                break;
            case PointerEventKind.Release:
                if (!IsPointerDown)
                {
                    PointerPosition = e.Position;
                    return;
                }

                IsPointerDown = false;
                break;
            default:
                Move(e.Position);
                return;
        }

        PointerPosition = e.Position;
        framePointer.Add(e);
    }

    private void Move(Vector2 position)
    {
        if (IsPointerDown && position != PointerPosition)
        {
            framePointer.Add(new PointerEvent(PointerEventKind.Move, position));
        }

        PointerPosition = position;
    }
}
