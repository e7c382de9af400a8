/*
 * Checks InputState, which collects queued input and publishes it one frame at a time. The tests
 * queue pointer, key, button and wheel input, call BeginFrame to turn the queue into the frame's
 * state, and then read that state. A further BeginFrame with nothing queued shows what lasts, such
 * as held keys, and what is dropped, such as events, press flags and wheel turns. Source and
 * Reader take the same path through an EngineRuntime step, and a last theory covers the conversion
 * between top-left and y-up pixels.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputStateTests
{
    private static readonly Vector2 a = new(10, 20);
    private static readonly Vector2 b = new(30, 40);

    [Fact]
    public void A_press_and_a_release_in_one_frame_are_both_delivered_in_order()
    {
        var input = new InputState();
        input.QueuePointer(PointerEventKind.Press, a);
        input.QueuePointer(PointerEventKind.Move, b);
        input.QueuePointer(PointerEventKind.Release, b);

        input.BeginFrame();

        Assert.Equal(
            [new(PointerEventKind.Press, a), new(PointerEventKind.Move, b), new(PointerEventKind.Release, b)],
            input.PointerEvents);
        // The flag and the position show where the queue ended, while the event list keeps each
        // step on the way there.
        Assert.False(input.IsPointerDown);
        Assert.Equal(b, input.PointerPosition);

        input.BeginFrame();
        Assert.Empty(input.PointerEvents);
    }

    [Fact]
    public void The_event_stream_stays_well_formed_when_sources_disagree()
    {
        var input = new InputState();

        // Hover, a stray release, a press, a second press elsewhere (a move), a repeated position, a release.
        input.QueuePointer(PointerEventKind.Move, a);
        input.QueuePointer(PointerEventKind.Release, a);
        input.QueuePointer(PointerEventKind.Press, a);
        input.QueuePointer(PointerEventKind.Press, b);
        input.QueuePointer(PointerEventKind.Move, b);
        input.BeginFrame();

        // Five queued entries leave two events. The hover and the stray release come while the
        // pointer is up and give none, the second press comes out as a move to b, and the move to
        // b again changes nothing.
        Assert.Equal([new(PointerEventKind.Press, a), new(PointerEventKind.Move, b)], input.PointerEvents);
        Assert.True(input.IsPointerDown);

        // The pointer is still down from the frame before, so the first release counts and the
        // second is dropped. The release is at a although the pointer was last at b, and no move
        // is added between them.
        input.QueuePointer(PointerEventKind.Release, a);
        input.QueuePointer(PointerEventKind.Release, a);
        input.BeginFrame();
        Assert.Equal([new(PointerEventKind.Release, a)], input.PointerEvents);
    }

    [Fact]
    public void A_key_pressed_and_released_in_one_frame_still_counts_as_pressed()
    {
        var input = new InputState();
        // Down and up fall between two frames, so code that looked only at the final key state
        // would miss the tap.
        input.QueueKey(Key.Space, true);
        input.QueueKey(Key.Space, false);
        input.QueueKey(Key.A, true);
        input.BeginFrame();

        Assert.True(input.WasKeyPressed(Key.Space));
        Assert.True(input.WasKeyReleased(Key.Space));
        Assert.False(input.IsKeyDown(Key.Space));
        Assert.True(input.IsKeyDown(Key.A) && input.WasKeyPressed(Key.A));

        input.BeginFrame();
        // The pressed flag lasts one frame; the key itself stays down until a release is queued.
        Assert.False(input.WasKeyPressed(Key.A));
        Assert.True(input.IsKeyDown(Key.A));
    }

    [Fact]
    public void Gamepad_buttons_latch_like_keys_and_the_wheel_sums_one_frame_of_turns()
    {
        var input = new InputState();
        input.QueueButton(GamepadButton.A, true);
        input.QueueButton(GamepadButton.A, false);
        input.QueueButton(GamepadButton.DPadDown, true);
        // The two turns add up to 3 in this frame, and the next frame starts again from 0.
        input.QueueScroll(1f);
        input.QueueScroll(2f);
        input.BeginFrame();

        Assert.True(input.WasButtonPressed(GamepadButton.A) && input.WasButtonReleased(GamepadButton.A));
        Assert.False(input.IsButtonDown(GamepadButton.A));
        Assert.True(input.IsButtonDown(GamepadButton.DPadDown) && input.WasButtonPressed(GamepadButton.DPadDown));
        Assert.Equal(3f, input.ScrollDelta);

        input.BeginFrame();
        Assert.False(input.WasButtonPressed(GamepadButton.DPadDown));
        Assert.True(input.IsButtonDown(GamepadButton.DPadDown));
        Assert.Equal(0f, input.ScrollDelta);
    }

    [Fact]
    public void Sources_are_polled_at_the_start_of_the_input_phase_before_other_input_modules()
    {
        var runtime = new EngineRuntime();
        var input = runtime.AddModule(new InputState(), FramePhase.Input);
        var reader = runtime.AddModule(new Reader(input), FramePhase.Input);
        // The source is added after both modules, yet its events must reach the reader within the
        // single step below, so polling has to come before the reader's turn in the phase.
        input.AddSource(new Source());

        runtime.Step(1f / 60f);

        Assert.Equal([PointerEventKind.Press, PointerEventKind.Release], reader.Seen);
        Assert.Equal(new Vector2(0.5f, -1f), input.LeftStick);
    }

    [Fact]
    public void A_steady_frame_of_input_allocates_nothing()
    {
        var input = new InputState();
        input.AddSource(new Source());
        void Frame()
        {
            input.QueuePointer(PointerEventKind.Move, b);
            input.QueueKey(Key.W, true);
            input.QueueKey(Key.W, false);
            input.BeginFrame();
        }

        // One frame outside the measurement lets buffers grow and the code be compiled, costs that
        // come only once.
        Frame();
        // Counts this thread's allocations only, so tests running on other threads don't disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The y-up value is height minus y and x is kept: 700 from the top of a 720-high screen
    /// becomes 20. At y equal to the height the result is 0. The way back must give the exact input
    /// again, which whole numbers allow.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720f, 0f, 720f)]
    [InlineData(100f, 700f, 720f, 100f, 20f)]
    [InlineData(640f, 360f, 720f, 640f, 360f)]
    [InlineData(5f, 1080f, 1080f, 5f, 0f)]
    public void Top_left_pixels_become_y_up_pixels(float x, float y, float height, float expectedX, float expectedY)
    {
        Vector2 up = ScreenSpace.FromTopLeft(x, y, height);
        Assert.Equal(new Vector2(expectedX, expectedY), up);
        Assert.Equal(new Vector2(x, y), ScreenSpace.ToTopLeft(up, height));
    }

    /// <summary>
    /// Queues a whole tap in one poll, so a reader that ran before the poll or a frame late would
    /// see nothing in the single step.
    /// </summary>
    private sealed class Source : IInputSource
    {
        public void Poll(InputState input)
        {
            input.QueuePointer(PointerEventKind.Press, a);
            input.QueuePointer(PointerEventKind.Release, a);
            input.SetLeftStick(new Vector2(0.5f, -1f));
        }
    }

    private sealed class Reader(InputState input) : IFrameModule
    {
        public List<PointerEventKind> Seen { get; } = [];

        /// <summary>
        /// Copies the kinds out during the phase, because PointerEvents holds the current frame's
        /// events only.
        /// </summary>
        public void Run(FramePhase phase, float deltaTime) => Seen.AddRange(input.PointerEvents.Select(e => e.Kind));
    }
}
