/*
 * Reads the mouse, keyboard and first gamepad after a poll and passes what changed to an
 * InputState. Sample queues the pointer move before any press or release, then key edges, then
 * taps that the edges missed, then gamepad buttons; the left stick is set as a plain value. The
 * static tables pair engine keys and buttons with raylib's, and lastPosition is the only state
 * kept between samples. A second Sample without a new poll would queue the same edges again.
 */
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using GamepadButton = Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Turns raylib's device state into queued input. raylib keeps only the state at each poll, so a button pressed
/// and released between two polls leaves no trace; the window host therefore polls several times a frame and
/// calls <see cref="Sample"/> after every poll, exactly once.
/// </summary>
internal sealed class RaylibInputDevice
{
    /// <summary>
    /// Must stay above byDevice: static fields are initialised in the order they are written, and
    /// byDevice is built from this array. A device key listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Device)[] keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> byDevice = keys.ToDictionary(k => k.Device, k => k.Key);

    /// <summary>
    /// raylib names the face buttons by position: bottom is A, right is B, left is X and top is Y.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Device)[] buttons =
    [
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    ];

    /// <summary>
    /// NaN equals nothing, so the first Sample queues a move wherever the mouse is.
    /// </summary>
    private Vector2 lastPosition = new(float.NaN);

    public void Sample(InputState input)
    {
        Vector2 mouse = RL.GetMousePosition();
        Vector2 position = ScreenSpace.FromTopLeft(mouse.X, mouse.Y, RL.GetScreenHeight());
        if (position != lastPosition)
        {
            input.QueuePointer(PointerEventKind.Move, position);
            lastPosition = position;
        }

        input.QueueScroll(RL.GetMouseWheelMove());

        // Edges since the previous poll; at most one of them is true.
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePointer(PointerEventKind.Press, position);
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueuePointer(PointerEventKind.Release, position);
        }

        foreach ((Key key, KeyboardKey device) in keys)
        {
            if (RL.IsKeyPressed(device))
            {
                input.QueueKey(key, true);
            }
            else if (RL.IsKeyReleased(device))
            {
                input.QueueKey(key, false);
            }
        }

        // raylib also queues every key press of the poll, which shows taps that came and went in between.
        for (var device = (KeyboardKey)RL.GetKeyPressed(); device != KeyboardKey.Null; device = (KeyboardKey)RL.GetKeyPressed())
        {
            // Skips keys outside the map, and keys whose press the loop above has already queued
            // and would otherwise count twice.
            if (!byDevice.TryGetValue(device, out Key key) || RL.IsKeyPressed(device))
            {
                continue;
            }

            // The press showed no pressed edge, so the present state tells what happened. Up now:
            // a tap, queued as down, then up. Down now: the key was let go and pressed again,
            // queued as up, then down. Either way the last event matches the key's present state.
            bool down = RL.IsKeyDown(device);
            input.QueueKey(key, !down);
            input.QueueKey(key, down);
        }

        if (RL.IsGamepadAvailable(0))
        {
            foreach ((GamepadButton button, Raylib_cs.GamepadButton device) in buttons)
            {
                if (RL.IsGamepadButtonPressed(0, device))
                {
                    input.QueueButton(button, true);
                }
                else if (RL.IsGamepadButtonReleased(0, device))
                {
                    input.QueueButton(button, false);
                }
            }

            // The device's y axis points down; ours points up.
            input.SetLeftStick(new Vector2(
                RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        }
        else
        {
            // Without this, a tilt read before the pad was unplugged would remain the last value
            // given to the input.
            input.SetLeftStick(Vector2.Zero);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            // Adding i pairs the right keys only while both enums number A to Z without gaps: i =
            // 2 gives C in each.
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            // The same rule holds for 0 to 9. KeyboardKey.Zero starts the main row, so keypad
            // digits are not mapped.
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // These are paired one by one instead of by counting. A pair added here reaches both key
        // loops in Sample, since byDevice comes from the same list.
        map.AddRange([
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
