/*
 * Each call to ReadDirection gathers two candidates, a direction newly pressed this frame and one
 * that is down, and a press wins over a hold. The Read overloads fill a candidate only while it is
 * None, so call order sets priority: D-pad, then arrows, then stick. The held direction, repeat
 * timer and stick flag carry over between calls, so it must run once a frame.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.UI;

// Turns the D-pad, the arrows and the stick into one direction a frame, repeating while it is held.
public sealed partial class UiNavigator
{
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
                // The stick has no press event, so its first frame past the threshold stands in
                // for one. Turning it while engaged is a changed hold, which waits out
                // RepeatDelay.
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
            // A stick still tilted when a menu scope takes over then counts as a new press.
            stickEngaged = false;
        }

        if (pressed != NavigationDirection.None)
        {
            heldDirection = pressed;
            repeatTimer = RepeatDelay;
            return pressed;
        }

        // With D-pad Up held, pressing Right returns Right; next frame Up is the hold again,
        // differs from Right and restarts the delay without moving.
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

        // Adding keeps the overshoot: a timer at -0.03 shortens the next wait by 0.03.
        repeatTimer += RepeatInterval;
        return held;
    }

    private NavigationDirection StickDirection()
    {
        Vector2 stick = input.LeftStick;
        float length = stick.Length();
        // NaN fails every less-than test, so non-finite lengths need their own check.
        if (!float.IsFinite(length) || length < (stickEngaged ? StickRelease : StickEngage))
        {
            stickEngaged = false;
            return NavigationDirection.None;
        }

        // Ties go to the vertical axis: (0.5, 0.5) gives Up.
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

        // Filled independently of the press, so the two may name different directions.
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
}
