/*
 * Checks how pointer input travels from a screen position to a widget: Raycast picks the topmost
 * target, then press, drag, release and click events reach its components. Screen positions are in
 * a 1920 by 1080 canvas whose centre is (960, 540), and Box places a rect by its offset from the
 * centre of its parent. Most tests use the fixture's Press and Send for input, while one queues
 * events directly to put two into a single frame. Recorder and DragOnly log what they receive, so
 * the tests can compare order as well as content.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>Records every pointer event it gets, with the position.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position.X},{e.Position.Y}");

        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.Position.X},{e.Position.Y}");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Position.X},{e.Position.Y}");

        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X},{e.Position.Y}");

        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Position.X},{e.Position.Y}");
    }

    /// <summary>
    /// Has no down, up or click handlers, so it stands for a drag surface, such as a joystick area,
    /// that lies behind buttons.
    /// </summary>
    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Position.X},{e.Position.Y}");

        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X},{e.Position.Y}");

        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Position.X},{e.Position.Y}");
    }

    /// <summary>
    /// Both boxes cover the centre, so only canvas order and the variant decide the hit. The
    /// fixture's own canvas sorts between -5 and 5. Variant 1 changes nothing; 2 to 4 each take the
    /// upper box out of hit testing in a different way.
    /// </summary>
    [Theory]
    [InlineData("both canvases", 5, 1, "Top")]
    [InlineData("upper sort order is lower now", -5, 1, "Bottom")]
    [InlineData("upper canvas disabled", 5, 2, "Bottom")]
    [InlineData("upper box does not take hits", 5, 3, "Bottom")]
    [InlineData("upper group lets hits through", 5, 4, "Bottom")]
    public void HitsGoToTheTopmostCanvasThatTakesThem(string name, int topSort, int variant, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var ui = new UiFixture(1920, 1080);
        Canvas top = ui.AddCanvas("TopCanvas", topSort, new(1920, 1080));
        ui.Box("Bottom", ui.Canvas, Vector2.Zero, new(200, 200));
        RectTransform upper = ui.Box("Top", top, Vector2.Zero, new(200, 200));
        switch (variant)
        {
            case 2:
                top.Enabled = false;
                break;
            case 3:
                upper.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case 4:
                top.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }

        ui.Ui.UpdateLayout();
        Assert.Equal(expected, ui.Ui.Raycast(new Vector2(960, 540))?.Name);
    }

    [Fact]
    public void WithinACanvasTheLaterSiblingIsOnTopAndMasksClipHits()
    {
        var ui = new UiFixture(1920, 1080);
        ui.Box("First", ui.Canvas, Vector2.Zero, new(200, 200));
        RectTransform second = ui.Box("Second", ui.Canvas, new(50, 0), new(200, 200));
        // Positions add up through the parent. First spans x 860 to 1060, Second 910 to 1110, and
        // Child, centred at 1010 + 120 = 1130, spans 1080 to 1180. So 870 hits only First, 960
        // hits Second over First, and 1100 lies in both Second and its Child.
        ui.Box("Child", second, new(120, 0), new(100, 100));
        ui.Ui.UpdateLayout();
        Assert.Equal("Second", ui.Ui.Raycast(new Vector2(960, 540))?.Name);
        Assert.Equal("First", ui.Ui.Raycast(new Vector2(870, 540))?.Name);
        Assert.Equal("Child", ui.Ui.Raycast(new Vector2(1150, 540))?.Name);
        Assert.Equal("Child", ui.Ui.Raycast(new Vector2(1100, 540))?.Name);

        // The child sticks out of its parent on the right: a mask on the parent cuts that part off.
        second.AddComponent<RectMask>();
        ui.Ui.UpdateLayout();
        // The mask ends at Second's right edge, 1110. 1150 is now cut off and nothing lies behind
        // it, while 1100 is still inside.
        Assert.Null(ui.Ui.Raycast(new Vector2(1150, 540)));
        Assert.Equal("Child", ui.Ui.Raycast(new Vector2(1100, 540))?.Name);
    }

    [Fact]
    public void ADragOnTheBackgroundBeginsWithThePressAndReportsScreenPositions()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform background = ui.Rect("Background", ui.Canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Fully transparent, yet it still takes hits; only RaycastTarget or a canvas group turns
        // that off in these tests.
        background.AddComponent<Image>().Alpha = 0f;
        Recorder recorder = background.AddComponent<Recorder>();

        ui.Press(new Vector2(100, 200));
        // The drag begins together with the press, before any movement, when the pressed object
        // handles drags itself.
        Assert.Equal(["down 100,200", "begin 100,200"], recorder.Events);

        ui.Send(PointerPhase.Move, new Vector2(110, 220));
        ui.Send(PointerPhase.Move, new Vector2(130, 260));
        ui.Send(PointerPhase.Up, new Vector2(130, 260));
        // On release the order is up, click, end. The click arrives even after a move of about 67
        // units, since the same object was pressed and released.
        Assert.Equal(["down 100,200", "begin 100,200", "drag 110,220", "drag 130,260", "up 130,260", "click", "end 130,260"], recorder.Events);
    }

    [Fact]
    public void ButtonsAboveTheBackgroundTakeThePress()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform background = ui.Rect("Background", ui.Canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Alpha = 0f;
        DragOnly joystick = background.AddComponent<DragOnly>();
        // Its centre is at (960 + 800, 540 + 400) = (1760, 940), so both the press and the release
        // two units away fall on the button.
        RectTransform settings = ui.Box("SettingsButton", background, new(800, 400), new(100, 100));
        Button button = settings.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var clicked = new List<string>();
        ui.Ui.WidgetClicked += s => clicked.Add(s.Name);

        ui.Press(new Vector2(1760, 940));
        Assert.True(button.IsPressed);
        ui.Send(PointerPhase.Up, new Vector2(1762, 941));

        Assert.Equal(1, clicks);
        Assert.Equal(["SettingsButton"], clicked);
        // The button is a child of the drag surface, but a press on it with almost no movement
        // must not start the parent's drag.
        Assert.Empty(joystick.Events);

        ui.Press(new Vector2(300, 300));
        Assert.Equal(["begin 300,300"], joystick.Events);
    }

    /// <summary>
    /// The button spans x 860 to 1060, so a release 400 to the right, at 1360, is outside it.
    /// Whatever the outcome, the button must not stay pressed.
    /// </summary>
    [Theory]
    [InlineData("released over the button", 0, true, true, true)]
    [InlineData("released elsewhere", 400, true, true, false)]
    [InlineData("listener removed", 0, false, true, false)]
    [InlineData("not interactable", 0, true, false, false)]
    public void AButtonClicksOnlyWhenPressedAndReleasedOverIt(string name, float releaseOffset, bool keepListener, bool interactable, bool expectClick)
    {
        _ = name;
        var ui = new UiFixture(1920, 1080);
        Button button = ui.Box("Play", ui.Canvas, Vector2.Zero, new(200, 80)).AddComponent<Button>();
        int clicks = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match.
        Action listener = () => clicks++;
        button.OnClick.AddListener(listener);
        if (!keepListener)
        {
            button.OnClick.RemoveListener(listener);
        }

        button.Interactable = interactable;
        ui.Press(new Vector2(960, 540));
        ui.Send(PointerPhase.Up, new Vector2(960 + releaseOffset, 540));
        Assert.Equal(expectClick ? 1 : 0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ANonInteractableCanvasGroupMakesItsButtonsInertAndShowsTheDisabledLook()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform panel = ui.Rect("Panel", ui.Canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        RectTransform box = ui.Box("Ok", panel, Vector2.Zero, new(100, 100));
        Button button = box.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only the group is switched off; the button's own Interactable is untouched. The group's
        // state must still block the click and tint the image.
        group.Interactable = false;

        ui.Press(new Vector2(960, 540));
        ui.Send(PointerPhase.Up, new Vector2(960, 540));
        Assert.Equal(0, clicks);
        Assert.Equal(button.DisabledColor, box.GetComponent<Image>()!.TintColor);

        // Switching the group back on must restore both clicks and the pressed tint without
        // rebuilding the button.
        group.Interactable = true;
        ui.Press(new Vector2(960, 540));
        Assert.Equal(button.PressedColor, box.GetComponent<Image>()!.TintColor);
        ui.Send(PointerPhase.Up, new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressAndReleaseInOneFrameBothArrive()
    {
        var ui = new UiFixture(1920, 1080);
        Recorder recorder = ui.Box("Box", ui.Canvas, Vector2.Zero, new(100, 100)).AddComponent<Recorder>();
        // Both events are queued before the single step that delivers them. Reading only the
        // latest pointer state each frame would lose this press.
        ui.Ui.Pointer(PointerPhase.Down, new Vector2(960, 540));
        ui.Ui.Pointer(PointerPhase.Up, new Vector2(960, 540));
        ui.Runtime.Step(1f / 60f);
        Assert.Equal(["down 960,540", "begin 960,540", "up 960,540", "click", "end 960,540"], recorder.Events);
    }

    [Fact]
    public void BlockersStopDispatchAndEndAPressInProgress()
    {
        var ui = new UiFixture(1920, 1080);
        Recorder recorder = ui.Box("Box", ui.Canvas, Vector2.Zero, new(100, 100)).AddComponent<Recorder>();
        var screenA = new object();
        var screenB = new object();

        ui.Press(new Vector2(960, 540));
        ui.Ui.AddInputBlocker(screenA);
        // Adding a blocker ends the press at once, without waiting for a frame. The handler gets
        // its up and end so it can let go, but no click.
        Assert.Equal(["down 960,540", "begin 960,540", "up 960,540", "end 960,540"], recorder.Events);

        recorder.Events.Clear();
        // Two screens overlap here: the second blocks before the first lets go. Input stays off
        // until the last blocker is removed, so closing one screen can't enable input under
        // another.
        ui.Ui.AddInputBlocker(screenB);
        ui.Ui.RemoveInputBlocker(screenA);
        ui.Press(new Vector2(960, 540));
        ui.Send(PointerPhase.Up, new Vector2(960, 540));
        Assert.Empty(recorder.Events);
        Assert.False(ui.Ui.IsInputEnabled);

        ui.Ui.RemoveInputBlocker(screenB);
        Assert.True(ui.Ui.IsInputEnabled);
        ui.Press(new Vector2(960, 540));
        Assert.Equal(["down 960,540", "begin 960,540"], recorder.Events);

        // The plain switch also ends a press in progress, just as a blocker does.
        ui.Ui.InputEnabled = false;
        Assert.Equal("end 960,540", recorder.Events[^1]);
    }

    /// <summary>
    /// The view spans y 390 to 690 and the row fills its top 100, so the press at 660 lands on the
    /// button. A move of 5 stays within ClickSlop and clicks; 80 goes past it and scrolls the
    /// content by the full 80, including the part inside the slop.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, 0f)]
    [InlineData(80f, 0, 80f)]
    public void InAScrollListASmallMoveStillClicksAndALongOneScrollsInstead(float moveBy, int expectedClicks, float expectedScroll)
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform view = ui.Rect("View", ui.Canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollView scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Unrestricted movement without inertia makes the content follow the pointer exactly, so
        // the scroll distance can be compared with the move.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        RectTransform content = ui.Rect("Content", view, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        scroll.Content = content;
        RectTransform row = ui.Rect("Row", content, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        row.AddComponent<Image>();
        Button button = row.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var drags = new List<string>();
        scroll.DragStarted.AddListener(_ => drags.Add("start"));
        scroll.DragEnded.AddListener(_ => drags.Add("end"));

        ui.Press(new Vector2(960, 660));
        ui.Send(PointerPhase.Move, new Vector2(960, 660 + moveBy));
        ui.Send(PointerPhase.Up, new Vector2(960, 660 + moveBy));

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(expectedScroll, scroll.ContentPosition.Y, 3);
        Assert.Equal(moveBy > ui.Ui.ClickSlop ? ["start", "end"] : [], drags);
    }

    [Fact]
    public void AScrollViewReportsPressesAndSpringsBackFromItsEdge()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform view = ui.Rect("View", ui.Canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        view.AddComponent<Image>();
        ScrollView scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Content = ui.Rect("Content", view, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        var events = new List<string>();
        scroll.PointerPressed.AddListener(_ => events.Add("pressed"));
        scroll.PointerReleased.AddListener(_ => events.Add("released"));

        ui.Press(new Vector2(960, 540));
        Assert.True(scroll.IsPressed);
        // Pressing the view itself starts the drag at once, unlike a press on a button inside it,
        // which waits for the move to exceed the slop.
        Assert.True(scroll.IsDragging);
        ui.Send(PointerPhase.Move, new Vector2(960, 440));
        // The content already rests at its top, so pulling it down by 100 goes past the edge and
        // is damped to less than the full distance. A downward pull gives a negative Y.
        Assert.True(scroll.ContentPosition.Y < 0f && scroll.ContentPosition.Y > -100f, "elastic pull is damped");
        ui.Send(PointerPhase.Up, new Vector2(960, 440));
        Assert.Equal(["pressed", "released"], events);

        // Gives the spring two seconds of simulated time to settle. The velocity must then be
        // exactly zero, not merely small.
        for (int i = 0; i < 120; i++)
        {
            ui.Runtime.Step(1f / 60f);
        }

        Assert.Equal(0f, scroll.ContentPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void TogglesSetWithoutNotifyingAndAGroupKeepsOneOn()
    {
        var ui = new UiFixture(1920, 1080);
        ToggleGroup group = ui.Canvas.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Centres lie at x 960, 1160 and 1360, so the presses at 1160 below hit the second
            // toggle.
            RectTransform box = ui.Box("T" + i, ui.Canvas, new(i * 200, 0), new(100, 100));
            toggles[i] = box.AddComponent<Toggle>();
            toggles[i].Group = group;
            // Each listener needs its own copy of the index; the loop variable would read 3 by the
            // time they run.
            int index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }

        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);

        ui.Press(new Vector2(1160, 540));
        ui.Send(PointerPhase.Up, new Vector2(1160, 540));
        // The toggle that was on reports its change to off before the new one reports on.
        Assert.Equal(["0:False", "1:True"], changes);
        Assert.Same(toggles[1], group.ActiveToggle);

        changes.Clear();
        ui.Press(new Vector2(1160, 540));
        ui.Send(PointerPhase.Up, new Vector2(1160, 540));
        // Pressing the active toggle changes nothing while the group forbids switching off, so no
        // listener runs. With AllowSwitchOff set, the group may have no active toggle, and
        // ActiveToggle is then null.
        Assert.Empty(changes);
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        toggles[1].IsOn = false;
        Assert.Null(group.ActiveToggle);
    }
}
