/*
 * Runs the built-in player and the balance recording of one run from a single poll per frame.
 * Attach must first supply the runtime and register the session as an input source; until then a
 * poll does nothing. Each poll updates the pointer, follows the café's world, refreshes the view,
 * follows the story, lets Play choose an action, records the frame and checks for progress, and
 * later steps read what earlier ones stored. Complete closes the summary once, after which polls
 * are ignored. Walking and tapping share one pointer, so a drag is released before a tap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>
/// The built-in player and the balance report of one run. At the start of every frame it reads what the game
/// shows (the level's world, the progress, the HUD and the screens) and answers through the input queue, as a
/// person's finger would: a drag of the joystick to walk, a tap on the dialogue bubble or a screen's button. It
/// never calls a system or writes a component. The report records the run a row per game second.
/// </summary>
public sealed class AutoplaySession : IInputSource
{
    /// <summary>Exit code of a run whose player got stuck.</summary>
    public const int StuckExitCode = 3;

    /// <summary>
    /// Game seconds the same screen type has to stay current before one of its buttons is tapped.
    /// </summary>
    private const double ScreenSettleSeconds = 0.6;
    private const double TapGapSeconds = 0.7;
    private const double ReadSecondsPerCharacter = 0.02;
    private const double MinReadSeconds = 0.5;
    private const double MaxReadSeconds = 2.0;

    private readonly GameApplication application;
    private readonly AutoplayOptions options;
    private readonly VirtualPointer pointer = new();
    private readonly PlayerBrain brain;
    private readonly CafeStats stats = new();
    private readonly BalanceRecorder recorder;
    private readonly TextWriter? reportWriter;
    private EngineRuntime? runtime;
    private HeroPilot? pilot;
    private CafeView? view;
    private EcsWorld? world;
    /// <summary>
    /// Stopwatch ticks taken at the start of the latest poll; 0 until the first one gets that far.
    /// </summary>
    private long pollStamp;
    private double lastFrameMs;
    /// <summary>
    /// Minus infinity lets the first tap pass the gap check at any clock time.
    /// </summary>
    private double lastTap = double.NegativeInfinity;
    /// <summary>
    /// NaN means no screen is being timed; HandleScreen stores the clock when the screen type
    /// changes.
    /// </summary>
    private double screenSince = double.NaN;
    private UiScreenType lastScreen;
    /// <summary>
    /// NaN until a bubble waits for a tap, and again once that tap is accepted.
    /// </summary>
    private double dialogueReadySince = double.NaN;
    private int cafeNumber;
    /// <summary>
    /// Set at a café's finish and cleared when the next world starts, so one finish counts once
    /// however many frames it lasts.
    /// </summary>
    private bool levelFinishedSeen;
    private int finishedCafes;
    private string period = "";
    private double lastProgressTime;
    /// <summary>
    /// The extreme start value makes the first signature count as progress, which starts the stuck
    /// timer.
    /// </summary>
    private long lastProgressSignature = long.MinValue;
    private bool completed;
    private Vector2 dragStart;
    /// <summary>
    /// Frames of the present drag in which the game's joystick was not active; a new press sets it
    /// to 0.
    /// </summary>
    private int dragMisses;
    private readonly HashSet<AllUpgradesScreen.TabType> upgradeTabsSeen = [];
    private PauseOverlay? pauseOverlay;
    private bool pauseOverlaySearched;

    public AutoplaySession(GameApplication application, AutoplayOptions options)
    {
        this.application = application;
        this.options = options;
        brain = new PlayerBrain(options.DeclineBreaks);
        if (options.ReportPath != null)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(options.ReportPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            reportWriter = new StreamWriter(options.ReportPath, append: false, new System.Text.UTF8Encoding(false));
        }

        // The recorder is built with or without a writer, since Complete fills its summary in both
        // cases.
        recorder = new BalanceRecorder(reportWriter);
        recorder.Summary.Seed = application.Options.Seed;
    }

    /// <summary>The process exit code the run should end with, once it is over; null to keep the host's.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Joins the run once its runtime exists (from the boot callback).</summary>
    public void Attach(EngineRuntime started)
    {
        runtime = started;
        pilot = new HeroPilot(started);
        // The pilot is made before this registration, so it is in place by the first poll.
        application.Input.AddSource(this);
        started.AddModule(new FrameEnd(this), FramePhase.EndOfFrame);
        Log.Info("Autoplay {0}; report {1}", options.Enabled ? "on" : "off", options.ReportPath ?? "none");
    }

    /// <summary>Writes the summary (once) when the run ends for any reason.</summary>
    public void Complete(string result, string reason)
    {
        // The first caller's result and reason stand; later calls change nothing.
        if (completed)
        {
            return;
        }

        completed = true;
        double now = runtime?.Time.Time ?? 0;
        RunSummary summary = recorder.Complete(now);
        summary.Result = result;
        summary.Reason = reason;
        summary.StuckReplans = pilot?.StuckReplans ?? 0;
        // A clearance still at float.MaxValue, or no pilot at all, is reported as 0.
        summary.LeastClearance = pilot is { LeastClearance: < float.MaxValue } p ? p.LeastClearance : 0;
        summary.WallContacts = pilot?.WallContacts ?? 0;
        if (runtime?.TryGetModule<ContentLibrary>() is { } content && content.Exists<BalanceTargetsData>(BalanceTargetsData.ResourcesPath))
        {
            BalanceTargetsData targets = content.Load<BalanceTargetsData>(BalanceTargetsData.ResourcesPath);
            // The checks read the summary, so they run after the result and the pilot's figures
            // are filled in.
            foreach (BalanceCheck check in targets.Check(summary))
            {
                summary.Checks.Add(check.ToString());
            }
        }

        summary.LastState.AddRange(DescribeState());
        if (options.ReportPath != null)
        {
            File.WriteAllText(AutoplayOptions.SummaryPath(options.ReportPath), summary.Write());
            recorder.Dispose();
        }

        Log.Info("Autoplay run {0} after {1} s of game time: {2}", result, now.ToString("0.0", CultureInfo.InvariantCulture), reason);
    }

    void IInputSource.Poll(InputState input)
    {
        if (runtime == null || completed)
        {
            return;
        }

        try
        {
            Poll(input);
        }
        catch (Exception exception)
        {
            // A fault of the player must not pass for the café's: end the run and say what happened.
            Log.Exception(exception, "The built-in player failed");
            // Exit code 1 sets this failure apart from a run without progress, which ends with 3,
            // though both carry the Stuck result.
            ExitCode = 1;
            Complete(RunSummary.Stuck, "the player failed: " + exception.Message);
            application.RequestQuit();
        }
    }

    private void Poll(InputState input)
    {
        pollStamp = Stopwatch.GetTimestamp();
        GameClock clock = runtime!.Time;
        double now = clock.Time;
        // The pointer is brought up to the present time first, because the steps below ask whether
        // it is up, tapping or dragging.
        pointer.Update(input, now);
        GameDataProvider? data = Service<GameDataProvider>.Get(canBeNull: true);
        if (data is not { HasSaveData: true, HasStaticData: true })
        {
            return;
        }

        FollowWorld(data, now);
        if (completed)
        {
            // The run's last café started this frame: the report is closed.
            return;
        }

        // Without a readable view the frame gets no row and no progress check, and the hero must
        // not go on walking under an old drag.
        if (view == null || !view.IsAlive || !view.Refresh())
        {
            ReleaseIfDragging(input);
            return;
        }

        SaveData save = data.SaveData;
        GameplayState state = data.RuntimeData.GameplayState;
        // The story is followed before the row is built, so the first row after a change of period
        // already carries the new one.
        FollowStory(save, state, now);
        stats.Observe(view, now);
        bool idle = false;
        string goal = "";
        // A run with only a report skips play: its rows have an empty goal and are never idle.
        if (options.Enabled)
        {
            (idle, goal) = Play(input, data, now, clock.DeltaTime);
        }

        // FrameMs is the time of the last frame that ended, as this frame is still running. Quest
        // names only the first active quest.
        recorder.Frame(new FrameFacts
        {
            Time = now,
            DeltaTime = clock.DeltaTime,
            CafeNumber = cafeNumber,
            Scene = recorder.CurrentCafe?.Scene ?? "",
            Period = period,
            Quest = save.NarrativeProgress.ActiveQuests.Count > 0 ? save.NarrativeProgress.ActiveQuests[0].Id.ToString() : "",
            HeroCash = view.HeldDollars,
            LooseCash = view.LooseDollars,
            Earned = stats.Earned,
            Served = stats.Served,
            Lost = stats.LostToAnger,
            MeanWait = stats.MeanWait,
            Purchases = stats.Purchases,
            Upgrades = stats.Upgrades,
            Purchased = stats.PurchasedThisFrame,
            Assistants = view.HiredAssistants,
            FrameMs = lastFrameMs,
            Goal = goal,
            IsIdle = idle,
        });
        // Checked last, so the row of the frame that ends a stuck run is already recorded.
        WatchProgress(save, now);
    }

    // A new level's world: a new café to read, or the next café after a finish.
    private void FollowWorld(GameDataProvider data, double now)
    {
        EcsWorld? current = Service<HudService>.Get(canBeNull: true)?.World;
        if (current == null || current.IsDestroyed)
        {
            // With no live world to read, the view and world are dropped once the view is dead, so
            // the next world is taken as new.
            if (view != null && !view.IsAlive)
            {
                view = null;
                world = null;
            }

            return;
        }

        // A world is taken up once, and only when the gameplay state has left None.
        if (ReferenceEquals(current, world) || data.RuntimeData.GameplayState == GameplayState.None)
        {
            return;
        }

        ItemsData? items = data.StaticData.ItemsData;
        // Returning before the world is stored means the same world is tried again on the next
        // frame.
        if (items == null)
        {
            return;
        }

        world = current;
        int multiplier = data.StaticData.EconomicsData?.GetItemWalletMultiplier(ItemType.DollarCurrency) ?? 1;
        view = new CafeView(current, items, multiplier);
        view.Refresh();
        stats.Attach(view);
        pilot?.ResetGrids();
        brain.Reset();
        SaveData save = data.SaveData;
        // The last loaded scene whose name starts with "Lev" labels the café; with no such scene,
        // level number 4 gives "level 4".
        string scene = runtime!.Scenes.LoadedScenes.LastOrDefault(s => s.Name.StartsWith("Lev", StringComparison.Ordinal))?.Name ?? $"level {save.LevelNumber}";
        period = save.NarrativeProgress.CurrentNarrativePeriodId.ToString();
        // Counts every world taken up, finished or not, while finishedCafes counts finishes only.
        cafeNumber++;
        // The world that follows a finish is the next café's.
        bool nextCafe = levelFinishedSeen;
        levelFinishedSeen = false;
        recorder.CafeStarted(cafeNumber, scene, period, now);
        Log.Info("Autoplay: café {0} ({1}) starts at {2} s", cafeNumber, scene, now.ToString("0.0", CultureInfo.InvariantCulture));
        // With a limit of 2, the second finish sets finishedCafes to 2 and the run goes on until
        // the next world starts. A world that starts without a finish before it doesn't end the
        // run.
        if (nextCafe && options.Cafes is int cafes && finishedCafes >= cafes)
        {
            Complete(RunSummary.Finished, $"{finishedCafes} café(s) finished and the next one started");
            application.RequestQuit();
        }
    }

    private void FollowStory(SaveData save, GameplayState state, double now)
    {
        string current = save.NarrativeProgress.CurrentNarrativePeriodId.ToString();
        // Once the café is finished, a new period belongs to the next café. FollowWorld stores it
        // there, so it isn't recorded as another day of this one.
        if (current != period && !levelFinishedSeen)
        {
            recorder.DayChanged(current, now);
            period = current;
        }

        if (state == GameplayState.LevelFinished && !levelFinishedSeen)
        {
            levelFinishedSeen = true;
            finishedCafes++;
            recorder.CafeFinished(now, view?.HeldDollars ?? 0);
            Log.Info("Autoplay: café {0} finished at {1} s", cafeNumber, now.ToString("0.0", CultureInfo.InvariantCulture));
        }

    }

    // No order, purchase, quest step, day or café for too long: the player is stuck, and says where.
    private void WatchProgress(SaveData save, double now)
    {
        // Only a difference from the last value matters, not its size. Each count has its own
        // weight so that changes in two of them seldom cancel out: an order served adds 7919, a
        // completed quest 31, one step of an active quest 53.
        long signature = (stats.Served * 7919L) + (stats.LostToAnger * 104729L) + (stats.Purchases * 1299709L) + (finishedCafes * 15485863L)
            + (cafeNumber * 32452843L) + save.NarrativeProgress.CompletedSequencesIds.Count + (save.NarrativeProgress.CompletedQuestsIds.Count * 31L)
            + ((recorder.CurrentCafe?.Days.Count ?? 0) * 101L);
        foreach (QuestProgressData quest in save.NarrativeProgress.ActiveQuestsProgressData.Values)
        {
            signature += quest.CurrentCount * 53L;
        }

        if (signature != lastProgressSignature)
        {
            lastProgressSignature = signature;
            lastProgressTime = now;
            return;
        }

        // The default of 3 minutes allows 180 s with an unchanged signature. A run that only
        // reports is never ended here.
        if (options.Enabled && now - lastProgressTime >= options.StuckMinutes * 60)
        {
            ExitCode = StuckExitCode;
            Complete(RunSummary.Stuck, $"no progress for {options.StuckMinutes.ToString("0.#", CultureInfo.InvariantCulture)} game minutes");
            application.RequestQuit();
        }
    }

    // One frame of play; returns whether the player had nothing useful to do, and its goal.
    private (bool Idle, string Goal) Play(InputState input, GameDataProvider data, double now, float deltaTime)
    {
        UiModule? ui = runtime!.TryGetModule<UiModule>();
        if (ui == null || view == null)
        {
            return (false, "");
        }

        // A tap under way owns the pointer; nothing else is decided until it is over.
        if (pointer.IsTapping)
        {
            return (false, "tap");
        }

        if (HandlePause(input, ui, now))
        {
            return (false, "resume");
        }

        // A sponsor break is waited out: no tap is made and the screens are not looked at.
        if (Service<RewardedAdsBridge>.Get(canBeNull: true) is { IsBreakShowing: true })
        {
            ReleaseIfDragging(input);
            return (false, "sponsor break");
        }

        UiService? screens = Service<UiService>.Get(canBeNull: true);
        // Input blockers stop the hero even with no screen open; HandleScreen then finds no screen
        // and taps nothing.
        if (screens != null && (screens.CurrentScreen != null || screens.InputBlockers.Count > 0))
        {
            ReleaseIfDragging(input);
            HandleScreen(input, ui, screens, data.SaveData, now);
            return (false, "screen " + screens.CurrentScreenType);
        }

        // Forgetting the screen here makes the same type count as new when it opens again, so it
        // gets its settle time once more.
        lastScreen = UiScreenType.None;
        screenSince = double.NaN;
        if (HandleDialogue(input, ui, now))
        {
            return (false, "dialogue");
        }

        GameplayState state = data.RuntimeData.GameplayState;
        if (state != GameplayState.MainGameplay)
        {
            ReleaseIfDragging(input);
            brain.OnTheWay();
            return (false, state.ToString());
        }

        StoryHints story = ReadStory(data.SaveData);
        Goal goal = brain.Update(view, story, now);
        Walk(input, ui, data, goal, now, deltaTime);
        return (goal.Kind == GoalKind.Idle, goal.ToString());
    }

    private void Walk(InputState input, UiModule ui, GameDataProvider data, in Goal goal, double now, float deltaTime)
    {
        // The goal's own point is the fallback when its place or pile is not in the view. For a
        // Cash goal, Place holds the pile's group, which is why the two kinds search different
        // lists.
        Vector3 target = goal.Point;
        if (goal.Place != Entity.Null && goal.Kind != GoalKind.Cash)
        {
            foreach (PlaceView place in view!.Places)
            {
                if (place.Entity == goal.Place)
                {
                    target = place.Center;
                    break;
                }
            }
        }
        else if (goal.Kind == GoalKind.Cash)
        {
            foreach (PileView pile in view!.Piles)
            {
                if (pile.Group == goal.Place)
                {
                    target = pile.Center;
                    break;
                }
            }
        }

        pilot!.BodyRadius = view!.HeroRadius;
        pilot.WalkSpeed = view.HeroWalkSpeed;
        Vector2 push = pilot.Steer(view.HeroPosition, target, goal.Reach, deltaTime, out bool arrived);
        // A zero push counts as arrival too, even if the pilot did not report one: with nothing to
        // steer by, the drag is let go.
        if (arrived || push == Vector2.Zero)
        {
            brain.Arrived(now);
            ReleaseIfDragging(input);
            return;
        }

        brain.OnTheWay();
        Steer(input, ui, data, push);
    }

    // The push in world axes becomes a drag on the screen: the game turns the drag by the camera's yaw.
    private void Steer(InputState input, UiModule ui, GameDataProvider data, Vector2 push)
    {
        // Turning the push back by the yaw cancels the turn the game adds. A missing camera counts
        // as yaw 0, where a push of (0, 0.5) with a radius of 80 pixels gives an offset of (0,
        // 40).
        float yaw = data.RuntimeData.MainCamera is { IsAlive: true } camera ? camera.Transform.EulerAngles.Y : 0f;
        Vector3 onScreen = Vector3.Transform(new Vector3(push.X, 0f, push.Y), GameMath.Euler(0f, -yaw, 0f));
        DeviceInfo device = application.Device;
        float radius = JoystickRadius.Pixels(data.StaticData.InputData, device);
        var offset = new Vector2(onScreen.X, onScreen.Z) * radius;
        if (pointer.IsUp)
        {
            if (!ui.IsInputEnabled)
            {
                return;
            }

            // On a 1080 by 1920 screen the wanted start is (540, 480). The point found is kept in
            // dragStart for the whole drag, and later frames change only the offset.
            var preferred = new Vector2(device.ScreenWidth * 0.5f, device.ScreenHeight * 0.25f);
            if (!ScreenTargets.TryDragPoint(ui, preferred, out dragStart))
            {
                return;
            }

            dragMisses = 0;
        }
        else if (pointer.IsDragging && view != null && !JoystickHeld())
        {
            // The press was lost (the UI was blocked for a moment): start the drag again.
            if (++dragMisses > 3)
            {
                // Three such frames are tolerated, the fourth lets go, and a later frame with the
                // pointer up presses afresh. The count isn't cleared when the joystick recovers
                // within the same drag.
                pointer.Release(input);
                return;
            }
        }

        pointer.Drag(input, dragStart, offset);
    }

    /// <summary>
    /// The first entity with a JoystickState decides; no such entity, or no live world, counts as
    /// not held.
    /// </summary>
    private bool JoystickHeld()
    {
        if (world == null || world.IsDestroyed)
        {
            return false;
        }

        foreach (Entity entity in world.Filter<Inc<JoystickState>>())
        {
            return world.GetPool<JoystickState>().Get(entity).IsActive;
        }

        return false;
    }

    private bool HandlePause(InputState input, UiModule ui, double now)
    {
        // The scene is searched once, and again after the overlay found was destroyed; a search
        // that found nothing isn't repeated.
        if (!pauseOverlaySearched || pauseOverlay is { IsAlive: false })
        {
            pauseOverlay = runtime!.Scenes.FindObjectOfType<PauseOverlay>(includeInactive: true);
            pauseOverlaySearched = true;
        }

        if (pauseOverlay is not { IsOpen: true } overlay)
        {
            return false;
        }

        ReleaseIfDragging(input);
        if (overlay.ResumeButton is { IsInteractable: true } resume)
        {
            TapWidget(input, ui, resume, now);
        }

        return true;
    }

    private void HandleScreen(InputState input, UiModule ui, UiService screens, SaveData save, double now)
    {
        UiScreen? screen = screens.CurrentScreen;
        UiScreenType type = screen?.ScreenType ?? UiScreenType.None;
        if (type != lastScreen)
        {
            lastScreen = type;
            screenSince = now;
            upgradeTabsSeen.Clear();
        }

        if (screen == null || screens.IsShowing(type) || !ui.IsInputEnabled || now - screenSince < ScreenSettleSeconds)
        {
            return;
        }

        switch (screen)
        {
            case DayCompletedScreen day when !day.IsOpened:
                // With no active gift the reward counts as free and is taken even when breaks are
                // declined.
                bool isFree = save.NarrativeProgress.ActiveGift?.IsFree ?? true;
                if (isFree || !options.DeclineBreaks)
                {
                    if (day.GetRewardButton is { IsInteractable: true } take)
                    {
                        TapWidget(input, ui, take, now);
                    }
                }
                else if (day.NoTnxButton is { IsInteractable: true } decline)
                {
                    TapWidget(input, ui, decline, now);
                }

                break;
            case DayCompletedScreen day:
                if (day.ContinueButton is { IsInteractable: true } next)
                {
                    TapWidget(input, ui, next, now);
                }

                break;
            case AllUpgradesScreen upgrades:
                HandleUpgrades(input, ui, upgrades, now);
                break;
            default:
                if (screen.CloseButton is { IsInteractable: true } close)
                {
                    TapWidget(input, ui, close, now);
                }

                break;
        }
    }

    // Buys what is worth it on each tab in turn, then closes the screen.
    private void HandleUpgrades(InputState input, UiModule ui, AllUpgradesScreen screen, double now)
    {
        // Each call makes at most one tap, so a visit to the screen is spread over many frames.
        // The gap is tested first because no tap could be accepted before it has passed.
        if (view == null || now - lastTap < TapGapSeconds)
        {
            return;
        }

        upgradeTabsSeen.Add(screen.SelectedTab);
        int reserve = brain.Reserve(view);
        foreach (UpgradeCell cell in screen.UpgradeCells)
        {
            if (!cell.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // A cell without a matching upgrade yields the default value, whose Entity is tested
            // against Entity.Null before the brain sees it.
            UpgradeView upgrade = view.Upgrades.Find(u => u.Entity == cell.UpgradeObjectEntity);
            if (upgrade.Entity == Entity.Null || !brain.IsWorthBuying(view, upgrade, reserve))
            {
                continue;
            }

            Engine.UI.Button? button = upgrade.IsVideo ? cell.AdsButton : cell.BuyButton;
            if (button is { IsInteractable: true } && TapWidget(input, ui, button, now))
            {
                return;
            }
        }

        foreach (UpgradeTab tab in screen.UpgradeTabs)
        {
            // Tabs that can't be pressed are passed over, so they don't keep the screen from being
            // closed.
            if (!upgradeTabsSeen.Contains(tab.TabTypeValue) && tab.TabButton is { IsInteractable: true } other)
            {
                if (TapWidget(input, ui, other, now))
                {
                    upgradeTabsSeen.Add(tab.TabTypeValue);
                }

                return;
            }
        }

        if (screen.CloseButton is { IsInteractable: true } close && TapWidget(input, ui, close, now))
        {
            upgradeTabsSeen.Clear();
        }
    }

    // Lets a typed line be read, then taps the bubble to move on.
    private bool HandleDialogue(InputState input, UiModule ui, double now)
    {
        HudService? hud = Service<HudService>.Get(canBeNull: true);
        if (hud == null)
        {
            return false;
        }

        foreach (HudElementData data in hud.HudElements)
        {
            if (data.Element is not DialogBubbleHudElement bubble || hud.HasElementHidden(data.ElementType) || !bubble.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (bubble.State != DialogBubbleHudElementState.WaitingForContinue)
            {
                dialogueReadySince = double.NaN;
                ReleaseIfDragging(input);
                // A bubble being typed or about to start holds the hero still; in any other state
                // the caller may go on to walking.
                return bubble.State is DialogBubbleHudElementState.ShowingText or DialogBubbleHudElementState.WaitingForStart;
            }

            ReleaseIfDragging(input);
            if (double.IsNaN(dialogueReadySince))
            {
                dialogueReadySince = now;
            }

            // A missing label counts as no text, which still gives the shortest reading time of
            // 0.5 s.
            int length = bubble.DialogueLabel?.Text.Length ?? 0;
            double read = Math.Clamp(length * ReadSecondsPerCharacter, MinReadSeconds, MaxReadSeconds);
            if (now - dialogueReadySince >= read && TapWidget(input, ui, bubble, now))
            {
                // Reset only by an accepted tap, so the next line is timed from its own start; a
                // refused tap is repeated without waiting again.
                dialogueReadySince = double.NaN;
            }

            return true;
        }

        return false;
    }

    private bool TapWidget(InputState input, UiModule ui, Engine.Scenes.Component widget, double now)
    {
        // TryClickPoint comes last, so a point is looked for only when a tap is allowed at all.
        if (now - lastTap < TapGapSeconds || !ui.IsInputEnabled || !pointer.IsUp || !ScreenTargets.TryClickPoint(ui, widget, out Vector2 point))
        {
            return false;
        }

        if (pointer.Tap(input, point, now))
        {
            lastTap = now;
            return true;
        }

        return false;
    }

    private void ReleaseIfDragging(InputState input)
    {
        if (pointer.IsDragging)
        {
            pointer.Release(input);
        }
    }

    /// <summary>
    /// Turns the active tutorial and quests into hints for the brain. A completed interaction or
    /// move tutorial, or one without its target, matches no case and leaves the defaults.
    /// </summary>
    private StoryHints ReadStory(SaveData save)
    {
        NarrativeProgress progress = save.NarrativeProgress;
        Entity tutorialPlace = Entity.Null;
        Vector3? tutorialPoint = null;
        float reach = 0.5f;
        Entity wanted = Entity.Null;
        switch (progress.ActiveTutorial)
        {
            case InteractionTutorial interaction when !interaction.IsTutorialComplete && interaction.InteractionPlaceEntityGameObject is { } place:
                tutorialPlace = place.Entity;
                break;
            case MoveTutorial move when !move.IsTutorialComplete && move.TargetTransform is { IsAlive: true } target:
                tutorialPoint = target.Position;
                // A floor of 0.2 keeps the reach from getting too small: 0.1 becomes 0.2, while 1
                // stays 1.
                reach = MathF.Max(0.2f, move.CompleteDistance);
                break;
            case OpenableTutorial openable when openable.OpenableEntityGameObject is { } opened:
                wanted = opened.Entity;
                break;
        }

        foreach (Quest quest in progress.ActiveQuests)
        {
            // An openable tutorial goes before the quests, and among open quests the first with an
            // object wins, since wanted is then no longer null.
            if (quest is OpenOpenableQuest { IsOpen: true, OpenableEntityGameObject: { } opened } && wanted == Entity.Null)
            {
                wanted = opened.Entity;
            }
        }

        return new StoryHints(tutorialPlace, tutorialPoint, reach, wanted);
    }

    /// <summary>What the player sees now, for a summary that has to say why a run ended.</summary>
    private IEnumerable<string> DescribeState()
    {
        // Each part is added only if its source is there, so a run that ends before the first café
        // still gets a summary.
        var lines = new List<string>();
        GameDataProvider? data = Service<GameDataProvider>.Get(canBeNull: true);
        CultureInfo c = CultureInfo.InvariantCulture;
        if (data is { HasSaveData: true })
        {
            NarrativeProgress progress = data.SaveData.NarrativeProgress;
            lines.Add($"level {data.SaveData.LevelNumber}, day {progress.CurrentNarrativePeriodId}, gameplay {data.RuntimeData.GameplayState}, screen {Service<UiService>.Get(canBeNull: true)?.CurrentScreenType}");
            lines.Add($"quests [{string.Join(", ", progress.ActiveQuests.Select(q => q.Id + (progress.ActiveQuestsProgressData.TryGetValue(q.Id, out QuestProgressData? p) ? $" {p.CurrentCount}/{p.TotalCount}" : "")))}], tutorial {progress.ActiveTutorial?.Id.ToString() ?? "none"}");
        }

        if (view is { IsAlive: true } v)
        {
            // Coordinates use the invariant culture, so 1.5 reads 1.50 whatever the machine's
            // regional settings.
            lines.Add($"hero at ({v.HeroPosition.X.ToString("0.00", c)}, {v.HeroPosition.Z.ToString("0.00", c)}), cash {v.Cash}, carries [{string.Join(", ", v.Carried.Entries.Where(e => e.Count > 0).Select(e => $"{e.Count} {e.Kind}"))}], free slots {v.FreeSlots}");
            lines.Add($"goal {brain.Goal} (tier {brain.Goal.Tier}) at ({brain.Goal.Point.X.ToString("0.00", c)}, {brain.Goal.Point.Z.ToString("0.00", c)}), {(brain.IsAtGoal ? "standing there" : "on the way")}");
            lines.Add($"wanted now [{Counts(v.WantedNow)}], soon [{Counts(v.WantedSoon)}], on trays [{Counts(v.OnTrays)}], in machines [{Counts(v.InMachines)}], loose cash {v.LooseDollars}");
            foreach (PlaceView place in v.Places)
            {
                string price = place.Kind is PlaceKind.BuyPlace or PlaceKind.Finish ? $" price {place.Price}, left {place.PriceLeft}{(place.IsUnlocked ? ", unlocked" : "")}" : "";
                string item = place.Item == ItemType.None ? "" : $" {place.Item}";
                lines.Add($"place {place.Kind}{item} at ({place.Center.X.ToString("0.00", c)}, {place.Center.Z.ToString("0.00", c)}){price}");
            }
        }

        return lines;
    }

    private static string Counts(KindCounts counts) => string.Join(", ", counts.Entries.Where(e => e.Count != 0).Select(e => $"{e.Count} {e.Kind}"));

    private void FrameEnded()
    {
        if (pollStamp != 0)
        {
            // Covers the time from the start of the poll to the end-of-frame phase, so work done
            // before the poll isn't included.
            lastFrameMs = Stopwatch.GetElapsedTime(pollStamp, Stopwatch.GetTimestamp()).TotalMilliseconds;
        }
    }

    /// <summary>Marks the end of each frame's logic, for the report's frame times.</summary>
    private sealed class FrameEnd(AutoplaySession session) : IFrameModule
    {
        public void Run(FramePhase phase, float deltaTime)
        {
            if (phase == FramePhase.EndOfFrame)
            {
                session.FrameEnded();
            }
        }
    }
}
