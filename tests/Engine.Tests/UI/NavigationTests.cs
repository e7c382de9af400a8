/*
 * Drives keyboard, gamepad and pointer navigation of the UI through whole engine frames. Each test
 * makes a Rig, builds canvases and buttons on its runtime, queues input and steps frames; the
 * navigator's focus and the recorded clicks then show the result. Queued input has no effect until
 * a frame runs, and new controls get a frame before the first key so that the navigator can find
 * them. While the focus ring is hidden, the first key only reveals it, which is why many tests
 * begin with a Tab that moves nothing.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A runtime whose input feeds a UI module and a navigator, as the game's hosts set them up.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            Runtime = new EngineRuntime();
            // Input is registered first because the pointer bridge and the navigator both take it,
            // and the UI module is created before the bridge that feeds it.
            Input = Runtime.AddModule(new InputState(), FramePhase.Input);
            // Fixes the screen centre at (960, 540), from which the pointer positions in the tests
            // are worked out.
            var device = new DeviceInfo { ScreenWidth = 1920, ScreenHeight = 1080 };
            Ui = new UiModule(Runtime);
            Runtime.AddModule(new PointerToUi(Input, device, Ui), FramePhase.Input);
            UiModule.Install(Runtime, Ui);
            Navigator = UiNavigator.Install(Runtime, Ui, Input);
            Fixture = new UiFixtureOn(Runtime);
        }

        public EngineRuntime Runtime { get; }

        public InputState Input { get; }

        public UiModule Ui { get; }

        public UiNavigator Navigator { get; }

        public UiFixtureOn Fixture { get; }

        /// <summary>
        /// Null when nothing has the focus, so tests can compare names without a check first.
        /// </summary>
        public string? FocusedName => Navigator.Focused?.Name;

        public void Frame() => Runtime.Step(1f / 60f);

        /// <summary>
        /// Modifiers go down before the key and come up only after the frame that handles it, so
        /// Shift is still held when Tab is seen. The second frame delivers those releases, and it
        /// runs even when no modifier is given.
        /// </summary>
        public void Tap(Key key, params Key[] held)
        {
            foreach (Key h in held)
            {
                Input.QueueKey(h, true);
            }

            Input.QueueKey(key, true);
            Input.QueueKey(key, false);
            Frame();
            foreach (Key h in held)
            {
                Input.QueueKey(h, false);
            }

            Frame();
        }

        /// <summary>
        /// Press and release share one frame, so a tap must register although the button is already
        /// up when the frame ends.
        /// </summary>
        public void Tap(GamepadButton button)
        {
            Input.QueueButton(button, true);
            Input.QueueButton(button, false);
            Frame();
        }

        /// <summary>
        /// Press and release get a frame each. Positions are in screen pixels with y growing
        /// upwards, like the canvas positions.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.QueuePointer(PointerEventKind.Press, at);
            Frame();
            Input.QueuePointer(PointerEventKind.Release, at);
            Frame();
        }
    }

    /// <summary>The same building helpers as <see cref="UiFixture"/>, on a runtime made elsewhere.</summary>
    private sealed class UiFixtureOn(EngineRuntime runtime)
    {
        public Canvas Canvas(string name, int sortOrder)
        {
            Canvas canvas = runtime.CreateObject(name).AddComponent<Canvas>();
            canvas.SortOrder = sortOrder;
            return canvas;
        }

        /// <summary>
        /// Anchors and pivot all sit at the parent's centre, so position is the offset between the
        /// two centres. When a click list is given, each click appends the button's name, which
        /// lets tests check order as well as count.
        /// </summary>
        public Button Button(string name, Component parent, Vector2 position, Vector2? size = null, List<string>? clicks = null)
        {
            SceneObject o = runtime.CreateObject(name, parent.Transform);
            RectTransform rect = o.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = position;
            rect.SizeDelta = size ?? new Vector2(200, 100);
            o.AddComponent<Image>();
            Button button = o.AddComponent<Button>();
            if (clicks != null)
            {
                button.OnClick.AddListener(() => clicks.Add(name));
            }

            return button;
        }
    }

    // A settings-like panel: two rows of a name and a switch, a wide row of two links, a close button top right.
    private static (Canvas Canvas, List<string> Clicks) Panel(Rig rig, int sortOrder = 10, string prefix = "")
    {
        Canvas canvas = rig.Fixture.Canvas(prefix + "Panel", sortOrder);
        // Room for 1000 entries up front, so that recording a click never grows the list during
        // the test that measures allocations.
        var clicks = new List<string>(1000);
        rig.Fixture.Button(prefix + "Close", canvas, new(500, 400), new(100, 100), clicks);
        rig.Fixture.Button(prefix + "Sound", canvas, new(300, 200), clicks: clicks);
        rig.Fixture.Button(prefix + "Music", canvas, new(300, 50), clicks: clicks);
        rig.Fixture.Button(prefix + "Privacy", canvas, new(-250, -200), clicks: clicks);
        rig.Fixture.Button(prefix + "Terms", canvas, new(250, -200), clicks: clicks);
        return (canvas, clicks);
    }

    /// <summary>
    /// Starting points and expected targets in Panel's layout. From Music at (300, 50), Down picks
    /// Terms at (250, -200), almost straight below, over Privacy at (-250, -200). From Sound, both
    /// Up and Right reach Close, which lies diagonally between them.
    /// </summary>
    [Theory]
    [InlineData("Sound", Key.Down, "Music")]
    [InlineData("Music", Key.Down, "Terms")]
    [InlineData("Terms", Key.Left, "Privacy")]
    [InlineData("Privacy", Key.Up, "Music")]
    [InlineData("Sound", Key.Up, "Close")]
    [InlineData("Close", Key.Down, "Sound")]
    [InlineData("Privacy", Key.Left, "Privacy")]
    [InlineData("Sound", Key.Right, "Close")]
    public void Arrows_move_to_the_nearest_control_ahead_and_stay_put_at_an_edge(string from, Key key, string expected)
    {
        var rig = new Rig();
        (Canvas canvas, _) = Panel(rig);
        rig.Frame();
        // Reveals the ring; without this the arrow under test would be spent on doing that.
        rig.Tap(Key.Tab);
        // Each child of the canvas must carry a Button for this lookup, as they do in Panel.
        Assert.True(rig.Navigator.Focus(canvas.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()!).Single(b => b.Name == from)));

        rig.Tap(key);

        Assert.Equal(expected, rig.FocusedName);
    }

    [Fact]
    public void Tab_walks_reading_order_and_wraps_shift_tab_walks_back_and_the_first_key_only_shows_the_ring()
    {
        var rig = new Rig();
        Panel(rig);
        rig.Frame();
        // A focus is chosen as soon as the panel opens, before any key, but it is not drawn yet.
        Assert.Equal("Close", rig.FocusedName);
        Assert.False(rig.Navigator.IsFocusVisible);

        rig.Tap(Key.Tab);
        Assert.True(rig.Navigator.IsFocusVisible);
        Assert.Equal("Close", rig.FocusedName);

        var walked = new List<string?>();
        // Five taps for five controls: the last one wraps from Terms to Close. Privacy comes
        // before Terms because they share a row and it is further left.
        for (int i = 0; i < 5; i++)
        {
            rig.Tap(Key.Tab);
            walked.Add(rig.FocusedName);
        }

        Assert.Equal(["Sound", "Music", "Privacy", "Terms", "Close"], walked);
        // Close is the first control, so walking back from it wraps to the last.
        rig.Tap(Key.Tab, Key.LeftShift);
        Assert.Equal("Terms", rig.FocusedName);
    }

    [Fact]
    public void Enter_space_and_a_press_the_focused_control_once_the_ring_shows_and_a_pointer_press_hides_it()
    {
        var rig = new Rig();
        (_, List<string> clicks) = Panel(rig);
        rig.Frame();

        rig.Tap(Key.Enter);
        // Enter found the ring hidden, so it was used up revealing it and pressed nothing.
        Assert.Empty(clicks);
        Assert.True(rig.Navigator.IsFocusVisible);

        rig.Tap(Key.Down);
        // Queued by hand instead of with Tap, so the submit flags can be read right after the
        // frame of the press, before the frame of the release.
        rig.Input.QueueKey(Key.Space, true);
        rig.Frame();
        Assert.True(rig.Navigator.SubmitPressed && rig.Navigator.SubmitTaken);
        rig.Input.QueueKey(Key.Space, false);
        rig.Frame();
        rig.Tap(GamepadButton.DPadDown);
        rig.Tap(GamepadButton.A);
        Assert.Equal(["Sound", "Music"], clicks);

        // The mouse presses Terms: the ring goes, and keys carry on from Terms.
        rig.Click(new Vector2(960 + 250, 540 - 200));
        Assert.Equal(["Sound", "Music", "Terms"], clicks);
        Assert.False(rig.Navigator.IsFocusVisible);
        // The click hid the ring, so the first Left only brings it back on Terms and the second
        // one moves.
        rig.Tap(Key.Left);
        Assert.Equal("Terms", rig.FocusedName);
        rig.Tap(Key.Left);
        Assert.Equal("Privacy", rig.FocusedName);
    }

    [Fact]
    public void The_topmost_scope_takes_the_keys_and_closing_it_gives_the_one_below_its_focus_back()
    {
        var rig = new Rig();
        (Canvas below, List<string> belowClicks) = Panel(rig, 10, "Below");
        rig.Frame();
        rig.Tap(Key.Tab);
        // The ring is already showing, so two steps go from Close through Sound to Music, a focus
        // that differs from the one the panel opens with.
        rig.Tap(Key.Down);
        rig.Tap(Key.Down);
        Assert.Equal("BelowMusic", rig.FocusedName);

        (Canvas above, List<string> aboveClicks) = Panel(rig, 20, "Above");
        rig.Frame();
        Assert.Same(above, rig.Navigator.ActiveCanvas);
        Assert.Equal("AboveClose", rig.FocusedName);
        // The ring stayed visible when the upper panel opened, so this key moves at once from
        // Close to Sound.
        rig.Tap(Key.Down);
        rig.Tap(Key.Enter);
        Assert.Equal(["AboveSound"], aboveClicks);
        Assert.Empty(belowClicks);

        // Deactivating the canvas is how it closes here; the navigator notices on the next frame.
        above.SceneObject.SetActive(false);
        rig.Frame();
        Assert.Same(below, rig.Navigator.ActiveCanvas);
        Assert.Equal("BelowMusic", rig.FocusedName);

        // A canvas that closed forgets its focus: it opens at its first control again.
        above.SceneObject.SetActive(true);
        rig.Frame();
        Assert.Equal("AboveClose", rig.FocusedName);
    }

    [Fact]
    public void A_menu_scope_holds_the_keys_even_with_nothing_to_press_and_its_first_selected_control_opens_first()
    {
        var rig = new Rig();
        (_, List<string> belowClicks) = Panel(rig, 10, "Below");
        Canvas modal = rig.Fixture.Canvas("Modal", 20);
        UiNavigationScope scope = modal.AddComponent<UiNavigationScope>();
        Button ok = rig.Fixture.Button("Ok", modal, new(0, -300));
        Button cancel = rig.Fixture.Button("Cancel", modal, new(0, 300));
        // With both buttons disabled the modal has no candidates, yet its scope must still keep
        // Tab and Enter from reaching the panel below.
        ok.Interactable = false;
        cancel.Interactable = false;
        rig.Frame();
        Assert.Same(modal, rig.Navigator.ActiveCanvas);
        Assert.Null(rig.Navigator.Focused);
        rig.Tap(Key.Tab);
        rig.Tap(Key.Enter);
        Assert.Empty(belowClicks);

        // Cancel stands higher and would come first in reading order, so landing on Ok shows that
        // FirstSelected decides.
        scope.FirstSelected = ok;
        ok.Interactable = true;
        cancel.Interactable = true;
        rig.Frame();
        Assert.Equal("Ok", rig.FocusedName);
    }

    [Fact]
    public void A_passive_scope_leaves_arrows_and_the_stick_alone_takes_tab_and_the_dpad_and_drops_its_focus_after_a_press()
    {
        var rig = new Rig();
        Canvas hud = rig.Fixture.Canvas("Hud", 5);
        hud.AddComponent<UiNavigationScope>().Passive = true;
        var clicks = new List<string>();
        rig.Fixture.Button("Gear", hud, new(850, 480), new(100, 100), clicks);
        rig.Fixture.Button("Outfits", hud, new(850, 330), new(100, 100), clicks);
        rig.Frame();
        Assert.Same(hud, rig.Navigator.ActiveCanvas);
        Assert.Null(rig.Navigator.Focused);

        // None of these three inputs, arrow, stick or Enter, may give the passive scope a focus.
        rig.Tap(Key.Down);
        rig.Input.SetLeftStick(new Vector2(0, -1));
        rig.Frame();
        rig.Input.SetLeftStick(Vector2.Zero);
        rig.Input.QueueKey(Key.Enter, true);
        rig.Frame();
        Assert.Null(rig.Navigator.Focused);

        // Steering counts as using the keys: a menu that opens now shows its ring at once.
        Assert.True(rig.Navigator.ShowsFocus);
        // The press is reported but not taken, so other code can tell that Enter is still free to
        // use.
        Assert.True(rig.Navigator.SubmitPressed);
        Assert.False(rig.Navigator.SubmitTaken);
        rig.Input.QueueKey(Key.Enter, false);
        rig.Frame();

        // Here a single Tab both enters the scope and lands on its first control.
        rig.Tap(Key.Tab);
        Assert.Equal("Gear", rig.FocusedName);
        rig.Tap(GamepadButton.DPadDown);
        Assert.Equal("Outfits", rig.FocusedName);
        rig.Tap(Key.Enter);
        Assert.Equal(["Outfits"], clicks);
        // Dropping the focus hands the arrows and Enter back after the press.
        Assert.Null(rig.Navigator.Focused);
    }

    [Fact]
    public void Controls_that_cannot_be_pressed_seen_or_reached_are_skipped_and_a_focus_that_goes_away_moves_to_the_nearest()
    {
        var rig = new Rig();
        Canvas canvas = rig.Fixture.Canvas("Panel", 10);
        rig.Fixture.Button("Top", canvas, new(0, 300));
        Button inert = rig.Fixture.Button("Inert", canvas, new(0, 150));
        inert.Interactable = false;
        Button unlisted = rig.Fixture.Button("Unlisted", canvas, new(0, 0));
        unlisted.Navigable = false;
        Button faded = rig.Fixture.Button("Faded", canvas, new(0, -150));
        faded.AddComponent<CanvasGroup>().Alpha = 0f;

        // A masked strip whose second button lies outside the mask.
        SceneObject stripObject = rig.Runtime.CreateObject("Strip", canvas.Transform);
        RectTransform strip = stripObject.AddComponent<RectTransform>();
        strip.AnchorMin = strip.AnchorMax = strip.Pivot = new Vector2(0.5f, 0.5f);
        strip.AnchoredPosition = new Vector2(0, -350);
        strip.SizeDelta = new Vector2(300, 120);
        stripObject.AddComponent<Image>();
        stripObject.AddComponent<RectMask>();
        // Children of the strip are placed from its centre. The mask shows x from -150 to 150, so
        // Inside at 0 is visible while Outside, spanning 500 to 700, is cut away completely.
        rig.Fixture.Button("Inside", strip, Vector2.Zero);
        rig.Fixture.Button("Outside", strip, new(600, 0));
        Button bottom = rig.Fixture.Button("Bottom", canvas, new(500, -480));
        rig.Frame();

        // Inert is disabled, Unlisted opts out of navigation and Faded is fully transparent; the
        // rest come in reading order.
        Assert.Equal(["Top", "Inside", "Bottom"], rig.Navigator.Candidates().Select(s => s.Name));
        rig.Tap(Key.Tab);
        rig.Tap(Key.Down);
        Assert.Equal("Inside", rig.FocusedName);

        rig.Navigator.Focus(bottom);
        // From Bottom at (500, -480), Inside at (0, -350) is about 517 units away and Top at (0,
        // 300) about 926, so the focus goes to Inside.
        bottom.SceneObject.SetActive(false);
        rig.Frame();
        Assert.Equal("Inside", rig.FocusedName);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_a_stick_flick_moves_once()
    {
        var rig = new Rig();
        Canvas canvas = rig.Fixture.Canvas("List", 10);
        for (int i = 0; i < 8; i++)
        {
            rig.Fixture.Button("Row" + i, canvas, new(0, 400 - (i * 110)));
        }

        rig.Frame();
        rig.Tap(Key.Tab);
        rig.Input.QueueKey(Key.Down, true);
        rig.Frame();
        Assert.Equal("Row1", rig.FocusedName);

        // 0.4 s of holding, then one step every 0.12 s: at 0.6 s the focus has gone on twice more.
        for (int i = 0; i < 36; i++)
        {
            rig.Frame();
        }

        // Steps fall at 0.4 s and 0.52 s; the next is due at 0.64 s, just after these 36 frames
        // end.
        Assert.Equal("Row3", rig.FocusedName);
        rig.Input.QueueKey(Key.Down, false);
        rig.Frame();

        // A mostly upward push held for 10 frames, about 0.17 s, ends before the repeat delay, so
        // it moves one row up.
        rig.Input.SetLeftStick(new Vector2(0.1f, 0.9f));
        for (int i = 0; i < 10; i++)
        {
            rig.Frame();
        }

        rig.Input.SetLeftStick(Vector2.Zero);
        rig.Frame();
        Assert.Equal("Row2", rig.FocusedName);
    }

    [Fact]
    public void Frames_that_walk_the_focus_and_press_allocate_nothing()
    {
        var rig = new Rig();
        Panel(rig, 10, "Below");
        Panel(rig, 20, "Above");
        Key[] keys = [Key.Tab, Key.Down, Key.Right, Key.Up, Key.Left, Key.Enter];
        void Frame(int i)
        {
            // Each key gets ten frames, down for five and up for five. That hold is about 0.08 s,
            // too short to repeat, and all six keys take 60 frames.
            Key key = keys[i / 10 % keys.Length];
            rig.Input.QueueKey(key, i % 10 < 5);
            rig.Frame();
        }

        // Two full rounds of the keys first, so that one-time work such as compiling methods and
        // growing buffers is done before counting starts.
        for (int i = 0; i < 120; i++)
        {
            Frame(i);
        }

        // Counts this thread alone, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: zero bytes would mean little if the navigator had lost its
        // focus.
        Assert.NotNull(rig.Navigator.Focused);
    }

    [Fact]
    public void The_wheel_reaches_the_scroll_handler_under_the_pointer()
    {
        var rig = new Rig();
        Canvas canvas = rig.Fixture.Canvas("Panel", 10);
        rig.Fixture.Button("Cell", canvas, Vector2.Zero);
        // The recorder sits on the canvas, not on the cell under the pointer, so the scroll has to
        // travel up from the cell to reach it.
        WheelRecorder recorder = canvas.SceneObject.AddComponent<WheelRecorder>();
        rig.Frame();

        rig.Input.QueuePointer(PointerEventKind.Move, new Vector2(960, 540));
        rig.Input.QueueScroll(-1f);
        rig.Input.QueueScroll(-1f);
        rig.Frame();
        rig.Input.QueuePointer(PointerEventKind.Move, new Vector2(20, 20));
        rig.Input.QueueScroll(1f);
        rig.Frame();

        // Two notches in one frame arrive as a single event of -2. At (20, 20) the pointer is off
        // the cell, so the third notch is not recorded.
        Assert.Equal([-2f], recorder.Notches);
    }

    [Fact]
    public void The_ui_scale_enlarges_every_screen_canvas()
    {
        var rig = new Rig();
        Canvas canvas = rig.Fixture.Canvas("Panel", 10);
        Button button = rig.Fixture.Button("Ok", canvas, Vector2.Zero, new(200, 100));
        // Lays out directly without running a frame; it must be called again after the scale
        // changes before sizes are read.
        rig.Ui.UpdateLayout();
        float normal = canvas.CurrentScale;
        UiRect before = button.GetComponent<RectTransform>()!.Rect.Transformed(button.GetComponent<RectTransform>()!.LocalToCanvas);

        rig.Ui.UiScale = 1.25f;
        rig.Ui.UpdateLayout();
        UiRect after = button.GetComponent<RectTransform>()!.Rect.Transformed(button.GetComponent<RectTransform>()!.LocalToCanvas);

        Assert.Equal(normal * 1.25f, canvas.CurrentScale, 4);
        Assert.Equal(before.Width * 1.25f, after.Width, 2);
        // The button is anchored at the canvas centre, so it grows around a point that stays put.
        Assert.Equal(before.Center, after.Center);
        // The setter limits the value, so 9 reads back as 2.
        rig.Ui.UiScale = 9f;
        Assert.Equal(2f, rig.Ui.UiScale);
    }

    /// <summary>
    /// Keeps the scroll amount of each event in order of arrival, so both the number of events and
    /// their sums can be checked.
    /// </summary>
    private sealed class WheelRecorder : Component, IScrollHandler
    {
        public List<float> Notches { get; } = [];

        public void OnScroll(PointerEventData eventData) => Notches.Add(eventData.ScrollDelta);
    }
}
