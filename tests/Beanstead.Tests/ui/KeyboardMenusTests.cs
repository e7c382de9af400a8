/*
 * Drives the game's menus with queued keys and gamepad buttons alone, to prove that no control
 * needs a pointer. Rig owns the input side: it boots the game, taps keys and waits until the
 * interface is at rest. Walk explores one screen breadth first: it opens the screen, replays a
 * route of presses, checks that Tab and the arrows reach all controls there, presses them, and
 * queues a longer route when a press reveals a new set of controls. The remaining tests play fixed
 * sequences on the HUD, the pause overlay and the story's dialogue and gift screens.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>
/// Every screen, the pause overlay and the HUD's buttons in the real game, by keys and gamepad alone: Tab and the
/// arrows reach every control, and Enter, Space or A press each one. Controls that appear only after a press (the
/// outfits shop's further pages) are found by pressing the way there from a freshly opened screen.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class KeyboardMenusTests
{
    /// <summary>Each screen with some controls the walk must have pressed (it presses every one it reaches).</summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "Settings", ["soundsToggle", "musicToggle", "languageNext", "windowRowNext", "shadowsRowPrevious", "frameCapRowNext", "uiScaleRowPrevious", "privacyButton", "settingsClose"] },
        { "RateUs", ["rateUsRate", "rateUsNo", "rateUsClose"] },
        { "Notifications", ["notificationAllow", "notificationNo", "notificationClose"] },
        { "NoVideoRewardAvailable", ["noVideoClose"] },
        { "AllUpgrades", ["upgradesTabHero", "upgradesTabAssistants", "buyButton", "adsButton", "upgradesClose"] },
        { "SkinsOutfits", ["CellSkinPoppy", "CellSkinIndia", "CellSkinSparrow", "Watch", "Next", "Previous", "Spin", "GetMoney", "skinsClose"] },
        { "pause", ["pauseResume", "pauseSettings", "pauseQuit"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_and_the_arrows_reach_every_control_and_the_submit_keys_press_each(string screenName, string[] mustPress)
    {
        using var run = new GameRun(isSandbox: true);
        var rig = new Rig(run);

        // Cash makes the upgrades' buy buttons show; the shop stays without, so a spin wins nothing that would move its pages.
        if (screenName == "AllUpgrades")
        {
            rig.GiveCash(1000);
        }

        Walk walk = screenName == "pause" ? rig.PauseWalk() : rig.ScreenWalk(Enum.Parse<UiScreenType>(screenName));

        walk.Run();

        // Reduces a control's place to its object name: Panel#0/buyButton#2 becomes buyButton. The
        // list in the test data is a minimum, so further pressed controls do no harm.
        List<string> pressedNames = [.. walk.Pressed.Select(id => id.Split('/')[^1].Split('#')[0])];
        Assert.All(mustPress, name => Assert.Contains(name, pressedNames));
    }

    [Fact]
    public void The_hud_buttons_take_tab_and_the_dpad_and_open_their_screens_and_closing_gives_the_keys_back_to_steering()
    {
        using var run = new GameRun(isSandbox: true);
        var rig = new Rig(run);
        UiNavigator navigator = rig.Navigator;
        Canvas hud = Service<HudService>.Get().GetComponent<Canvas>()!;
        // The HUD's scope is passive: it is the active canvas yet holds no focus, which leaves the
        // arrows free for steering until Tab or the D-pad enters it.
        rig.Settle(() => ReferenceEquals(navigator.ActiveCanvas, hud));
        Assert.True(navigator.IsActiveScopePassive);
        Assert.Null(navigator.Focused);

        // Arrows steer on the HUD and focus nothing; Tab focuses the gear.
        rig.Tap(Key.Left);
        Assert.Null(navigator.Focused);
        rig.Tap(Key.Tab);
        Assert.IsType<SettingsHudElement>(navigator.Focused!.SceneObject.GetComponentInParent<SettingsHudElement>());
        rig.Tap(Key.Enter);
        rig.Settle(() => Service<UiService>.Get().CurrentScreenType == UiScreenType.Settings && rig.IsSettled);
        Assert.NotSame(hud, navigator.ActiveCanvas);
        rig.Tap(Key.Escape);
        rig.Settle(() => ReferenceEquals(navigator.ActiveCanvas, hud));
        // Losing the focus on return matters as much as the canvas: a control still focused would
        // keep the arrows from steering.
        Assert.Null(navigator.Focused);

        // The D-pad walks to the outfits button; A opens the shop, B closes it.
        rig.Tap(GamepadButton.DPadDown);
        // Walks down at most six more times and stops on the outfits button, so the test does not
        // depend on how many HUD buttons come before it. An empty focus also counts as not there
        // yet.
        for (int i = 0; i < 6 && navigator.Focused?.SceneObject.GetComponent<OpenScreenWidgetItemHud>() == null; i++)
        {
            rig.Tap(GamepadButton.DPadDown);
        }

        Assert.NotNull(navigator.Focused?.SceneObject.GetComponent<OpenScreenWidgetItemHud>());
        rig.Tap(GamepadButton.A);
        rig.Settle(() => Service<UiService>.Get().CurrentScreenType == UiScreenType.SkinsOutfits && rig.IsSettled);
        rig.Tap(GamepadButton.B);
        rig.Settle(() => ReferenceEquals(navigator.ActiveCanvas, hud));
        Assert.Equal(UiScreenType.None, Service<UiService>.Get().CurrentScreenType);
    }

    [Fact]
    public void Start_pauses_and_resumes_and_b_backs_out_of_screens_and_the_pause_but_never_pauses()
    {
        using var run = new GameRun(isSandbox: true);
        var rig = new Rig(run);
        PauseOverlay pause = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
        UiService ui = Service<UiService>.Get();

        // With nothing open, B has nothing to back out of and must not act as a pause key.
        rig.Tap(GamepadButton.B);
        Assert.False(pause.IsOpen);
        rig.Tap(GamepadButton.Start);
        Assert.True(pause.IsOpen);
        rig.Tap(GamepadButton.Start);
        Assert.False(pause.IsOpen);

        ui.ChangeActiveScreen(UiScreenType.Notifications);
        rig.Settle(() => rig.IsSettled);
        rig.Tap(GamepadButton.B);
        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        Assert.False(pause.IsOpen);

        rig.Tap(GamepadButton.Start);
        rig.Tap(GamepadButton.B);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void Dialogue_pages_turn_with_space_enter_and_a_and_the_day_s_gift_screen_is_played_by_keys()
    {
        // This run is not a sandbox one, because the test needs the story's opening, its quest and
        // its gift.
        using var run = new GameRun();
        var rig = new Rig(run);
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress progress = run.Data.SaveData.NarrativeProgress;
        Key[] turns = [Key.Space, Key.Enter];
        int turned = 0;
        // The opening's lines are read during play while its purchases are made: turn them all.
        void Turn()
        {
            // Does nothing unless the bubble waits for the player, so it can be called every
            // frame. The key follows the count of turned pages: Space for page 0, Enter for 1, A
            // for 2, then Space again.
            if (bubble.State == DialogBubbleHudElementState.WaitingForContinue)
            {
                int line = bubble.CurrentLineIndex;
                if (turned % 3 == 2)
                {
                    rig.Tap(GamepadButton.A);
                }
                else
                {
                    rig.Tap(turns[turned % 3]);
                }

                turned++;
                // One press must be enough. On the last line the index may stay the same, so
                // leaving the waiting state also counts as turning the page.
                Assert.True(bubble.CurrentLineIndex != line || bubble.State != DialogBubbleHudElementState.WaitingForContinue);
            }
        }

        run.BuyFirstCafeOpening(Turn);
        // Three turned pages mean that Space, Enter and A have each been tried once. The bubble
        // must also be idle, or an open line would still be waiting when the orders are faked.
        run.RunUntil(
            () => progress.ActiveQuestsIds.Contains(QuestId.CompleteOrder) && turned >= 3
                && bubble.State is not (DialogBubbleHudElementState.ShowingText or DialogBubbleHudElementState.WaitingForContinue),
            maxFrames: 1800,
            eachFrame: Turn);
        Assert.True(turned >= 3, $"{turned} pages turned");

        GameplayEcsControllerWorld(run, out EcsWorld world);
        int orders = progress.ActiveQuestsProgressData[QuestId.CompleteOrder].TotalCount;
        for (int i = 0; i < orders; i++)
        {
            world.NewEntity().Replace(new OrderCompletedEvent { ZoneId = ZoneId.CoffeeBar, IsServed = true });
            run.Step();
        }

        UiService ui = Service<UiService>.Get();
        run.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayCompleted, maxFrames: 300);
        var screen = ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;
        rig.Settle(() => ReferenceEquals(rig.Navigator.ActiveCanvas, screen.Canvas) && rig.IsSettled);
        // The focus must land on the reward button without any Tab, so that the first Enter takes
        // the gift.
        Assert.Same(screen.GetRewardButton, rig.Navigator.Focused);

        // Take the gift, then go on: the continue button takes the focus once it appears.
        rig.Tap(Key.Enter);
        // Even with Enter tapped twice, the progress must end up with a single claimed gift, which
        // the last assertion checks.
        rig.Tap(Key.Enter);
        run.RunUntil(() => screen.IsOpened, maxFrames: 300);
        rig.Settle(() => rig.Navigator.Focused == screen.ContinueButton);
        rig.Tap(Key.Space);
        run.RunUntil(() => ui.CurrentScreenType == UiScreenType.None, maxFrames: 300);
        Assert.Single(progress.ClaimedGiftsIds);
    }

    private static void GameplayEcsControllerWorld(GameRun run, out EcsWorld world)
        => world = run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.GameplayEcsController>()!.World!;

    /// <summary>The game with its keys, its navigator and the stand-ins for what would leave the process.</summary>
    private sealed class Rig
    {
        private readonly GameRun run;
        /// <summary>
        /// Runs on across all walks of this rig and picks the next submit key; it is not the
        /// per-control count that Walk keeps.
        /// </summary>
        private int presses;

        public Rig(GameRun run)
        {
            this.run = run;
            run.RunToLevel();
            // The title screen has to be gone before any key is sent, or it would be in the way of
            // the level's own interface.
            run.RunUntil(() => run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.TitleScreen>(includeInactive: true) == null);
            Navigator = run.Runtime.GetModule<UiNavigator>();
            UiService ui = Service<UiService>.Get();
            // Both link openers are replaced by stubs that report success, so the walk can press
            // the privacy and rating buttons without starting a browser.
            ui.GetScreen<SettingsScreen>(UiScreenType.Settings)!.OpenUrl = _ => true;
            RateUsScreen rateUs = ui.GetScreen<RateUsScreen>(UiScreenType.RateUs)!;
            rateUs.Configure(rateUs.RateUsButton, rateUs.CloseButton, rateUs.NoButton, new RateUsService(null, null, _ => true));
        }

        public UiNavigator Navigator { get; }

        public GameRun Run => run;

        /// <summary>No screen animates, no page slides and nothing holds the input.</summary>
        public bool IsSettled
        {
            // Says only that the interface is at rest, not which screen is in front, so callers
            // that expect a certain canvas test for it as well. Input can be held in several
            // places, by the UI service, its blockers or the UI module, and all have to be free.
            get
            {
                UiService ui = Service<UiService>.Get();
                return ui.IsEnableInput && !ui.IsShowing(ui.CurrentScreenType) && ui.InputBlockers.Count == 0
                    && run.Runtime.GetModule<UiModule>().IsInputEnabled
                    && run.Runtime.Scenes.FindObjectsOfType<PagesScroll>().All(p => !p.IsMovingToPage);
            }
        }

        public void GiveCash(int cash)
        {
            Entity hero = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!.GetComponent<EcsEntityGameObject>()!.Entity;
            ItemsContainer wallet = hero.Get<ItemsContainer>();
            // Sets the amount instead of adding to it, and writes the current and the approved
            // wallet alike so that the two agree.
            wallet.CurrentItemsWallet[ItemType.DollarCurrency] = cash;
            wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = cash;
        }

        public void Tap(Key key)
        {
            // Press and release go into separate frames, so the game sees the key held for one
            // frame and then let go. A tap therefore advances the game by two frames; the gamepad
            // version works the same way.
            run.Application.Input.QueueKey(key, true);
            run.Step();
            run.Application.Input.QueueKey(key, false);
            run.Step();
        }

        public void Tap(GamepadButton button)
        {
            run.Application.Input.QueueButton(button, true);
            run.Step();
            run.Application.Input.QueueButton(button, false);
            run.Step();
        }

        /// <summary>Presses the focused control with Enter, Space and A in turn.</summary>
        public void Submit()
        {
            // The counter rises with each call, so four submits use Enter, Space, A and Enter
            // again, and a screen with three or more controls gets all three keys.
            switch (presses++ % 3)
            {
                case 0:
                    Tap(Key.Enter);
                    break;
                case 1:
                    Tap(Key.Space);
                    break;
                default:
                    Tap(GamepadButton.A);
                    break;
            }
        }

        public void Settle(Func<bool> condition) => run.RunUntil(condition, maxFrames: 900);

        /// <summary>A sponsor break a press brought up is closed by keys: its close button has the focus.</summary>
        public void CloseSponsorBreak()
        {
            RewardedAdsBridge bridge = Service<RewardedAdsBridge>.Get();
            if (!bridge.IsBreakShowing)
            {
                return;
            }

            // The null test comes first because a canvas without a navigation scope and an empty
            // focus would otherwise compare null with null and pass too early.
            Settle(() => Navigator.Focused != null && Navigator.ActiveCanvas?.GetComponent<UiNavigationScope>()?.FirstSelected == Navigator.Focused);
            Tap(Key.Enter);
            Settle(() => !bridge.IsBreakShowing);
        }

        public Walk ScreenWalk(UiScreenType type)
        {
            UiService ui = Service<UiService>.Get();
            UiScreen screen = ui.GetScreenByType(type);
            // The three delegates are how Walk opens the screen, asks whether it is still the
            // current one, and closes it. The first waits for both the right canvas and a settled
            // interface, since a press during the animation could be lost.
            return new Walk(
                this,
                () =>
                {
                    ui.ChangeActiveScreen(type);
                    Settle(() => ReferenceEquals(Navigator.ActiveCanvas, screen.Canvas) && IsSettled);
                    return screen.Canvas!;
                },
                () => ui.CurrentScreenType == type,
                () =>
                {
                    ui.HideActiveScreen();
                    Settle(() => !ui.IsAnyScreenOpen);
                });
        }

        public Walk PauseWalk()
        {
            PauseOverlay pause = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
            Canvas canvas = pause.GetComponent<Canvas>()!;
            UiService ui = Service<UiService>.Get();
            return new Walk(
                this,
                () =>
                {
                    Tap(Key.Escape);
                    Settle(() => pause.IsOpen && ReferenceEquals(Navigator.ActiveCanvas, canvas) && IsSettled);
                    return canvas;
                },
                () => pause.IsOpen && ui.CurrentScreenType == UiScreenType.None,
                () =>
                {
                    // Settings opened from the pause go first; Esc backs out of each in turn.
                    for (int i = 0; i < 3 && (pause.IsOpen || ui.IsAnyScreenOpen); i++)
                    {
                        Tap(Key.Escape);
                        Settle(() => IsSettled && !ui.IsAnyScreenOpen);
                    }
                });
        }
    }

    /// <summary>Walks one screen: reaches every control of each state by keys, presses it, and explores what presses open.</summary>
    private sealed class Walk(Rig rig, Func<Canvas> open, Func<bool> isOpen, Action close)
    {
        /// <summary>
        /// Counts the events seen from each control. Keys are compared by reference, so the count
        /// belongs to one object and not to another at the same place.
        /// </summary>
        private readonly Dictionary<Selectable, int> presses = new(ReferenceEqualityComparer.Instance);

        public HashSet<string> Pressed { get; } = [];

        /// <summary>
        /// A route is the list of places pressed since opening, and the empty route is the screen
        /// as it opens. If pressing Next there shows unseen controls, the route holding just Next
        /// is queued and later replayed. Several routes may lead to one state; only the first to be
        /// dequeued explores it, which also ends the search when pages lead in a circle.
        /// </summary>
        public void Run()
        {
            var routes = new Queue<List<string>>();
            var seenStates = new HashSet<string>();
            routes.Enqueue([]);
            while (routes.Count > 0)
            {
                List<string> route = routes.Dequeue();
                if (!Reach(route, out Canvas canvas))
                {
                    continue;
                }

                List<Selectable> here = Controls();
                string state = StateOf(here);
                if (!seenStates.Add(state))
                {
                    continue;
                }

                // Every control of a new state is pressed there: the same place may lead on from here (a page's arrow).
                AssertReachableByKeys(canvas, here);
                bool fresh = true;
                // The places are copied as strings up front, because presses and reopenings can
                // change the controls while the loop runs.
                foreach (string id in here.Select(Id).ToList())
                {
                    // Reopens and replays the route only when the previous press changed the state
                    // or closed the screen. A place that can no longer be found is skipped, and if
                    // the replay fails, the next place tries it again.
                    if ((!fresh && !Reach(route, out canvas)) || FindControl(id) is not { } target)
                    {
                        continue;
                    }

                    Press(target);
                    Pressed.Add(id);
                    // Flipping a toggle leaves the same controls in place, so the screen stays
                    // fresh and the next control is pressed without reopening.
                    fresh = isOpen() && StateOf(Controls()) == state;
                    if (!fresh && isOpen() && !seenStates.Contains(StateOf(Controls())))
                    {
                        routes.Enqueue([.. route, id]);
                    }
                }
            }

            close();
        }

        /// <summary>
        /// Sorted, so the order in which the navigator lists the controls has no effect. Only
        /// places count: a changed label or toggle value is not a new state.
        /// </summary>
        private static string StateOf(List<Selectable> controls) => string.Join("|", controls.Select(Id).Order());

        private void Press(Selectable control)
        {
            // Watching must come before the count is read, as it creates the entry. The count must
            // then rise through the listener, which proves that the key reached the control and
            // not merely that it had the focus.
            Watch(control);
            int before = presses[control];
            Assert.True(rig.Navigator.Focus(control), $"{Id(control)} cannot take the focus");
            Assert.True(rig.Navigator.IsFocusVisible, "the ring should show while keys are used");
            rig.Submit();
            Assert.True(presses[control] > before, $"{Id(control)} was not pressed by its key");
            // The break goes first, since it lies over the screen and has to be dismissed by its
            // own button.
            rig.CloseSponsorBreak();
            rig.Settle(() => rig.IsSettled);
        }

        // From a freshly opened screen, the presses of the route again, each found by its place.
        private bool Reach(List<string> route, out Canvas canvas)
        {
            // Closing first makes every replay start from the same place, whatever the last press
            // left open. The result is false when a step's control is missing or its press closes
            // the screen; an empty route just opens it.
            close();
            canvas = open();
            foreach (string step in route)
            {
                if (FindControl(step) is not { } control)
                {
                    return false;
                }

                Press(control);
                if (!isOpen())
                {
                    return false;
                }
            }

            return true;
        }

        private void AssertReachableByKeys(Canvas canvas, List<Selectable> here)
        {
            UiNavigator navigator = rig.Navigator;
            Assert.Same(canvas, navigator.ActiveCanvas);
            Assert.NotEmpty(here);

            // Tab visits each once round the loop.
            rig.Tap(Key.Tab);
            var tabbed = new HashSet<Selectable>(ReferenceEqualityComparer.Instance);
            // The first Tab may land anywhere in the loop. With 5 controls, the next 5 recorded
            // positions go round once and must include them all, whatever the starting point.
            for (int i = 0; i < here.Count; i++)
            {
                tabbed.Add(navigator.Focused!);
                rig.Tap(Key.Tab);
            }

            List<string> untabbed = [.. here.Where(c => !tabbed.Contains(c)).Select(Id)];
            Assert.True(untabbed.Count == 0, "not reached by Tab: " + string.Join(", ", untabbed));

            // The arrows join them all up: from the first, every control can be walked to.
            var reached = new HashSet<Selectable>(ReferenceEqualityComparer.Instance) { here[0] };
            var frontier = new Queue<Selectable>([here[0]]);
            while (frontier.Count > 0)
            {
                Selectable from = frontier.Dequeue();
                foreach (NavigationDirection direction in new[] { NavigationDirection.Up, NavigationDirection.Down, NavigationDirection.Left, NavigationDirection.Right })
                {
                    // Focus is put back before each direction, because the previous move may have
                    // carried it away. Newly reached controls join the queue, so the search
                    // spreads from the first control until no move finds another.
                    navigator.Focus(from);
                    navigator.Move(direction);
                    if (navigator.Focused is { } to && reached.Add(to))
                    {
                        frontier.Enqueue(to);
                    }
                }
            }

            List<string> unreached = [.. here.Where(c => !reached.Contains(c)).Select(Id)];
            Assert.True(unreached.Count == 0, "not reached by the arrows: " + string.Join(", ", unreached));
        }

        /// <summary>
        /// Asked anew each time, because presses can add, remove or swap controls.
        /// </summary>
        private List<Selectable> Controls() => [.. rig.Navigator.Candidates()];

        private Selectable? FindControl(string id) => Controls().FirstOrDefault(c => Id(c) == id);

        private void Watch(Selectable control)
        {
            // A control can be pressed more than once, and a second listener would count each of
            // its presses twice.
            if (presses.ContainsKey(control))
            {
                return;
            }

            presses[control] = 0;
            switch (control)
            {
                // Only buttons and toggles report a press. Any other kind of control would stay at
                // 0 and fail the check in Press, so a new kind needs a case here.
                case Button button:
                    button.OnClick.AddListener(() => presses[control]++);
                    break;
                case Toggle toggle:
                    toggle.OnValueChanged.AddListener(_ => presses[control]++);
                    break;
            }
        }

        // A control's place: names and sibling positions from its canvas down, the same after a reopen.
        private static string Id(Selectable control)
        {
            var parts = new List<string>();
            // Climbs until it meets an object with a canvas, which is left out, then reverses the
            // parts to read from the top down. The sibling index separates controls of the same
            // name, such as Row#0/Next#1 and Row#1/Next#1.
            for (SceneObject? o = control.SceneObject; o != null && o.GetComponent<Canvas>() == null; o = o.Parent)
            {
                parts.Add($"{o.Name}#{o.Transform.SiblingIndex}");
            }

            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
