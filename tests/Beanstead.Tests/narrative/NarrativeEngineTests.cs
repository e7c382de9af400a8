/*
 * Plays small narrative scripts, built in code, through a NarrativeWorld and checks the outcome
 * frame by frame. A test adds periods, sequences and quests, calls Start, advances with Step or
 * StepUntil, then reads Progress, RuntimeData, SaveData and the Probe's records. The script has to
 * be complete before Start, because validation, the choice of day and the replay of locks are
 * checked as effects of that call or the first frames after it. Restarts are imitated by building
 * a second world from the save data of the first.
 */
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Progression;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>How sequences are chosen and played, the gameplay state around them, and what survives a restart.</summary>
public sealed class NarrativeEngineTests
{
    /// <summary>
    /// The index is sampled after each frame: frames 1 to 3 begin actions 0, 1 and 2, frame 4 finds
    /// the last one done and ends the sequence, and frame 5 shows that it does not begin again.
    /// </summary>
    [Fact]
    public void Three_immediate_actions_begin_one_per_frame_and_the_sequence_ends_the_frame_after_the_last()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        world.Sequence(
            day,
            SequenceId.FirstOpen,
            null,
            world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true),
            world.Part<SwitchUiPanelAction>(a => a.IsActive = false),
            world.Part<ChangeHeroSpawnAction>(a => a.SpawnPosition = new(1, 0, 2)));
        world.Start();

        var indices = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            world.Step();
            indices.Add(world.Progress.CurrentActionIndex);
        }

        Assert.Equal([0, 1, 2, -1, -1], indices);
        Assert.Equal([SequenceId.FirstOpen], world.Progress.CompletedSequencesIds);
        // The first entry is the state entered at the start, before the sequence takes over, so a
        // sequence adds two changes.
        Assert.Equal(
            [GameplayState.MainGameplay, GameplayState.NarrativeSequence, GameplayState.MainGameplay],
            world.Probe.StateChanges);
        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.True(world.RuntimeData.IsSaveProgressAvailable);
        // The flag is the inverse of the action's value: IsOpen true leaves the customers' lock
        // false.
        Assert.False(world.SaveData.IsCustomersLock);
        Assert.False(world.SaveData.IsFactoryPanelShow);
        Assert.Equal(2f, world.SaveData.HeroSpawnPosition!.Z);
    }

    [Fact]
    public void While_a_sequence_runs_the_game_is_in_the_sequence_state_with_saving_off()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        world.Sequence(day, SequenceId.FirstOpen, null, world.Part<WaitForSecondsAction>(a => a.WaitTime = 0.5f));
        world.Start();

        world.Step(2);
        Assert.Equal(GameplayState.NarrativeSequence, world.RuntimeData.GameplayState);
        Assert.False(world.RuntimeData.IsSaveProgressAvailable);

        // Half a second of frames, then one more for the sequence to notice.
        int frames = world.StepUntil(() => world.RuntimeData.GameplayState == GameplayState.MainGameplay);
        // The start cases below pair one second with frame 60, so half a second is about 30
        // frames. The range leaves room for the frames already stepped and for rounding.
        Assert.InRange(frames, 29, 32);
        Assert.True(world.RuntimeData.IsSaveProgressAvailable);
    }

    /// <summary>
    /// The columns are the trigger setup, the start offset in seconds and the frame in which the
    /// sequence should begin. At 60 frames a second an offset of 1 means frame 60, while an offset
    /// of 0 lets even a triggered sequence begin in frame 1.
    /// </summary>
    public static TheoryData<string, float, int> StartCases => new()
    {
        // A sequence without triggers does not wait for the level's first moments; one with triggers does.
        { "none", 1f, 1 },
        { "game started", 1f, 60 },
        { "game started", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void A_sequence_with_triggers_waits_for_the_start_offset_and_one_without_starts_at_once(string triggers, float offset, int startFrame)
    {
        var world = new NarrativeWorld(startOffset: offset);
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        NarrativeTrigger[] list = triggers == "none" ? [] : [world.Part<GameStartedTrigger>()];
        // The long wait keeps the sequence active, so it cannot finish before the loop below sees
        // it.
        world.Sequence(day, SequenceId.FirstOpen, list, world.Part<WaitForSecondsAction>(a => a.WaitTime = 10f));
        world.Start();

        world.StepUntil(() => world.Progress.ActiveSequence != null);

        // One frame of slack for the clock's rounding at exactly the offset.
        Assert.InRange(world.Frame, startFrame, startFrame + 1);
    }

    /// <summary>
    /// Both triggers hold from the start, so only order decides. Each sequence takes two frames,
    /// one to begin its single action and one to end: the first occupies frames 1 and 2, the second
    /// frames 3 and 4. The empty frame between them is why ActiveSequence is null after the second
    /// step.
    /// </summary>
    [Fact]
    public void Of_two_sequences_that_qualify_together_the_earlier_runs_first_and_the_other_after_it()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        world.Sequence(day, SequenceId.FirstOpen, [world.Part<NoActiveCustomersTrigger>()], world.Part<SwitchOrderPlaceAction>());
        world.Sequence(day, SequenceId.SecondOpen, [world.Part<NoActiveCustomersTrigger>()], world.Part<SwitchOrderPlaceAction>());
        world.Start();

        world.Step();
        Assert.Equal(SequenceId.FirstOpen, world.Progress.ActiveSequence!.Id);
        world.Step();
        Assert.Null(world.Progress.ActiveSequence);
        world.Step();
        Assert.Equal(SequenceId.SecondOpen, world.Progress.ActiveSequence!.Id);
        world.Step();
        Assert.Equal([SequenceId.FirstOpen, SequenceId.SecondOpen], world.Progress.CompletedSequencesIds);
    }

    [Fact]
    public void Init_starts_at_the_first_period_and_asks_for_a_save_and_a_later_start_keeps_the_saved_day()
    {
        // The level begins at Level3 to show that the fallback is the first period the level has,
        // not the lowest PeriodId.
        var world = new NarrativeWorld();
        world.Period(PeriodId.Level3);
        world.Period(PeriodId.Level4);
        world.Start();
        world.Step();
        Assert.Equal(PeriodId.Level3, world.Progress.CurrentNarrativePeriodId);
        Assert.Equal(1, world.Probe.Saves);

        // The saved day is the second period, so a start that simply took the first one would be
        // noticed. Nothing changes in the progress, hence no save request.
        var again = new NarrativeWorld(saveData: new SaveData { NarrativeProgress = new NarrativeProgress { CurrentNarrativePeriodId = PeriodId.Level4 } });
        again.Period(PeriodId.Level3);
        again.Period(PeriodId.Level4);
        again.Start();
        again.Step();
        Assert.Equal(PeriodId.Level4, again.Progress.CurrentNarrativePeriodId);
        Assert.Equal(0, again.Probe.Saves);
    }

    [Fact]
    public void A_level_without_a_script_opens_its_doors_and_an_unknown_saved_day_starts_the_script_from_its_first_day()
    {
        var bare = new NarrativeWorld();
        bare.Start();
        bare.Step();
        Assert.Equal(GameplayState.MainGameplay, bare.RuntimeData.GameplayState);
        Assert.Equal(PeriodId.None, bare.Progress.CurrentNarrativePeriodId);

        // Nothing would ever open its doors, so it opens with them open.
        Assert.False(bare.SaveData.IsCustomersLock);

        // A day this level does not have would leave the script idle and the doors shut for good.
        using var capture = Engine.Logging.Log.Capture();
        // This level has only Level1, so the saved Level7 matches no period. The start falls back
        // to the first day and logs a warning, and the day's sequence then runs and opens the
        // doors.
        var stale = new NarrativeWorld(saveData: new SaveData { NarrativeProgress = new NarrativeProgress { CurrentNarrativePeriodId = PeriodId.Level7 } });
        SceneObjectPeriod(stale, out Engine.Scenes.SceneObject day);
        stale.Sequence(day, SequenceId.FirstOpen, null, stale.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
        stale.Start();
        stale.Step(3);
        Assert.Equal(PeriodId.Level1, stale.Progress.CurrentNarrativePeriodId);
        Assert.False(stale.SaveData.IsCustomersLock);
        Assert.Contains(capture.Messages(Engine.Logging.LogLevel.Warning), w => w.StartsWith("Saved CurrentNarrativePeriodId Level7 is not a period of this level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_resumes_the_same_day_with_its_completed_steps_and_replays_an_interrupted_sequence()
    {
        // Both runs use the same script and differ only in the save, so any difference in what
        // plays comes from the saved progress.
        static NarrativeWorld Build(SaveData? save)
        {
            var world = new NarrativeWorld(saveData: save);
            SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
            world.Sequence(day, SequenceId.FirstOpen, [world.Part<GameStartedTrigger>()], world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
            world.Sequence(
                day,
                SequenceId.SecondOpen,
                [world.Part<SequenceCompletedTrigger>(t => t.SequenceId = SequenceId.FirstOpen)],
                world.Part<SwitchUiPanelAction>(a => a.IsActive = false),
                world.Part<WaitForSecondsAction>(a => a.WaitTime = 100f));
            world.Start();
            return world;
        }

        NarrativeWorld first = Build(null);
        // Stops inside the 100 second wait, when the second sequence has finished its first action
        // but not itself.
        first.StepUntil(() => first.Progress.ActiveSequence?.Id == SequenceId.SecondOpen && first.Progress.CurrentActionIndex == 1);

        // Quit in the middle of the second sequence: what the save holds is what the first one left.
        SaveData saved = NarrativeWorld.Reload(first.SaveData);
        Assert.Equal([SequenceId.FirstOpen], saved.NarrativeProgress.CompletedSequencesIds);
        Assert.Equal(PeriodId.Level1, saved.NarrativeProgress.CurrentNarrativePeriodId);

        NarrativeWorld second = Build(saved);
        // The action index does not come back with the save; after the start no action is current
        // until a frame has run.
        Assert.Equal(-1, second.Progress.CurrentActionIndex);
        second.Step();
        Assert.Equal(SequenceId.SecondOpen, second.Progress.ActiveSequence!.Id);
        // The interrupted sequence begins again at action 0, not at the wait where it was left, so
        // its earlier actions run a second time. FirstOpen stays finished although its game
        // started trigger could hold again.
        Assert.Equal(0, second.Progress.CurrentActionIndex);
        Assert.Equal([SequenceId.FirstOpen], second.Progress.CompletedSequencesIds);
    }

    [Fact]
    public void A_day_change_drops_the_rest_of_its_sequence_empties_the_stack_and_the_next_day_opens_with_its_own_sequence()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day1);
        Engine.Scenes.SceneObject day2 = world.Period(PeriodId.Level2);
        // The action after the period change must never run. It would open the doors, so the lock
        // still being set at the end of the test proves that it was dropped.
        world.Sequence(
            day1,
            SequenceId.FirstOpen,
            null,
            world.Part<ChangePeriodAction>(a => a.PeriodId = PeriodId.Level2),
            world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
        // Reuses the id of day one's sequence. That works because the day change empties the
        // completed ids; otherwise this one would count as already played.
        world.Sequence(day2, SequenceId.FirstOpen, [world.Part<GameStartedTrigger>()], world.Part<SwitchUiPanelAction>(a => a.IsActive = false));
        Entity hero = NarrativeTestHero.Add(world, limit: 7, (Beanstead.Items.ItemType.Espresso, 2));
        world.Start();
        NarrativeProgress before = world.Progress;

        world.Step();
        // A day change replaces the progress object instead of clearing it, so a reference taken
        // earlier still describes the old day.
        Assert.NotSame(before, world.Progress);
        Assert.Equal(PeriodId.Level2, world.Progress.CurrentNarrativePeriodId);
        Assert.Equal(1, world.SaveData.DayIndex);
        Assert.Empty(world.Progress.CompletedSequencesIds);
        // The next day's opening sequence follows within the same step, so the player gets no free
        // frame between the days and saving stays off.
        Assert.Equal(GameplayState.NarrativeSequence, world.RuntimeData.GameplayState);
        Assert.False(world.RuntimeData.IsSaveProgressAvailable);
        Beanstead.Items.ItemsContainer container = hero.Get<Beanstead.Items.ItemsContainer>();
        // Both wallets are emptied but the carrying limit of 7 stays. The item entities are only
        // marked with a DestroyRequest here, not yet removed.
        Assert.Equal(0, container.CurrentItemsWallet[Beanstead.Items.ItemType.Espresso]);
        Assert.Equal(0, container.StoredItemsWallet.CurrentCount);
        Assert.Equal(7, container.StoredItemsWallet.Limit);
        Assert.All(NarrativeTestHero.Items, item => Assert.True(item.Has<DestroyRequest>()));

        world.StepUntil(() => world.Progress.CompletedSequencesIds.Count == 1);
        Assert.True(world.SaveData.IsCustomersLock);
        Assert.False(world.SaveData.IsFactoryPanelShow);
        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.True(world.RuntimeData.IsSaveProgressAvailable);
    }

    /// <summary>
    /// The columns are a label, the saved day, the completed sequence ids and whether the lock
    /// should still be closed. In the last case nothing is listed as completed, yet the lock opens:
    /// day two being current is enough for day one's sequences to count as played.
    /// </summary>
    public static TheoryData<string, PeriodId, SequenceId[], bool> LockCases => new()
    {
        { "sequence of the day completed", PeriodId.Level1, [SequenceId.FirstOpen], false },
        { "sequence of the day not yet run", PeriodId.Level1, [], true },
        { "sequence of an earlier day", PeriodId.Level2, [], false },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Locks_opened_by_sequences_already_played_open_again_when_the_level_starts(string name, PeriodId day, SequenceId[] completed, bool isLocked)
    {
        _ = name;
        var world = new NarrativeWorld(saveData: new SaveData
        {
            NarrativeProgress = new NarrativeProgress { CurrentNarrativePeriodId = day, CompletedSequencesIds = [.. completed] },
        });
        EcsEntityGameObject locked = world.Bound(out Entity lockEntity);
        lockEntity.Replace(new LockedByNarrative { IsLocked = true });
        EcsEntityGameObject relockedLater = world.Bound(out Entity laterEntity);
        laterEntity.Replace(new LockedByNarrative { IsLocked = true });
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day1);
        world.Period(PeriodId.Level2);
        // The test never steps a frame and the trigger is one that does not hold, so the sequence
        // itself cannot open anything. A lock found open was opened by the replay at the start.
        world.Sequence(
            day1,
            SequenceId.FirstOpen,
            [world.Part<DummyTrigger>()],
            world.Part<SwitchLockAction>(a => (a.EntityGameObject, a.IsLocked) = (locked, false)),
            world.Part<ChangePeriodAction>(a => a.PeriodId = PeriodId.Level2),
            world.Part<SwitchLockAction>(a => (a.EntityGameObject, a.IsLocked) = (relockedLater, false)));
        world.Start();

        // Checked directly after Start, since the replay has to be done before the first frame.
        Assert.Equal(isLocked, lockEntity.Get<LockedByNarrative>().IsLocked);

        // Whatever followed the day change never ran, so it is not replayed either.
        Assert.True(laterEntity.Get<LockedByNarrative>().IsLocked);
    }

    /// <summary>
    /// Both sequences lack triggers and could begin at once, which leaves the open screen as the
    /// only thing holding them back. The running sequence opens that same screen itself, to show
    /// that the rule applies to beginning a sequence and not to continuing one.
    /// </summary>
    [Fact]
    public void No_sequence_starts_while_a_screen_is_open_but_a_running_one_goes_on_behind_the_screen_it_opened()
    {
        var world = new NarrativeWorld();
        Beanstead.Ui.UiService ui = world.Runtime.CreateObject("Ui").AddComponent<Beanstead.Ui.UiService>();
        Beanstead.Tests.Ui.FakeScreen settings = world.Runtime.CreateObject("Settings").AddComponent<Beanstead.Tests.Ui.FakeScreen>();
        ui.Screens.Add(settings);
        ui.Init();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        world.Sequence(
            day,
            SequenceId.FirstOpen,
            null,
            world.Part<TransitionScreenAction>(a => (a.ScreenType, a.NeedShow) = (Beanstead.Ui.UiScreenType.Settings, true)),
            world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true),
            world.Part<TransitionScreenAction>(a => (a.ScreenType, a.NeedShow) = (Beanstead.Ui.UiScreenType.Settings, false)));
        world.Sequence(day, SequenceId.SecondOpen, null, world.Part<SwitchUiPanelAction>(a => a.IsActive = false));
        world.Start(ui);

        // The screen is opened from outside the narrative, and three frames pass without a
        // sequence starting.
        ui.ChangeActiveScreen(Beanstead.Ui.UiScreenType.Settings);
        ui.ProcessScreens(1f);
        world.Step(3);
        Assert.Null(world.Progress.ActiveSequence);

        ui.HideActiveScreen();
        ui.ProcessScreens(1f);
        // With the screen gone, this frame begins FirstOpen, whose first action opens Settings
        // again.
        world.Step();
        Assert.Equal(Beanstead.Ui.UiScreenType.Settings, ui.CurrentScreenType);
        // One frame opens the doors, one hides the screen and one ends the sequence. SecondOpen
        // needs two more frames, one to begin and one to end.
        world.Step(3);
        Assert.False(world.SaveData.IsCustomersLock);
        Assert.Equal(Beanstead.Ui.UiScreenType.None, ui.CurrentScreenType);
        Assert.Equal([SequenceId.FirstOpen], world.Progress.CompletedSequencesIds);
        world.Step(2);
        Assert.Equal([SequenceId.FirstOpen, SequenceId.SecondOpen], world.Progress.CompletedSequencesIds);
    }

    /// <summary>
    /// The flag is set to false by hand to stand for a level left in mid sequence. Start alone
    /// restores it, even though this level has no period at all; without that, saving would stay
    /// off for the whole level.
    /// </summary>
    [Fact]
    public void A_start_turns_saving_back_on_after_a_sequence_cut_short_in_the_previous_level()
    {
        var world = new NarrativeWorld();
        world.RuntimeData.IsSaveProgressAvailable = false;
        world.Start();
        Assert.True(world.RuntimeData.IsSaveProgressAvailable);
    }

    [Fact]
    public void A_sandbox_start_shows_and_hides_every_switched_object_at_once_and_plays_no_sequence()
    {
        var world = new NarrativeWorld();
        world.StaticData.IsSandbox = true;
        EcsEntityGameObject shown = world.Bound(out Entity shownEntity);
        EcsEntityGameObject hidden = world.Bound(out Entity hiddenEntity);
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        world.Sequence(
            day,
            SequenceId.FirstOpen,
            null,
            world.Part<SwitchObjectActivityAction>(a => (a.EntityGameObject, a.IsActive) = (shown, true)),
            world.Part<SwitchObjectActivityAction>(a => (a.EntityGameObject, a.IsActive) = (hidden, false)),
            world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
        world.Start();

        // The requests are there before any frame has run, so the switches are applied by Start
        // and not by playing the sequence.
        Assert.True(shownEntity.Has<ActivateGameObjectRequest>());
        Assert.True(hiddenEntity.Has<DeactivateGameObjectRequest>());
        world.Step(5);
        Assert.Null(world.Progress.ActiveSequence);
        // Only the object switches are applied. The action that would open the doors is skipped,
        // so the lock keeps its initial value through five frames, although a sequence without
        // triggers would otherwise begin in the first.
        Assert.True(world.SaveData.IsCustomersLock);
        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
    }

    [Fact]
    public void A_sequence_with_a_gift_but_no_quest_completed_trigger_stops_the_start_with_its_name()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day);
        // The gift comes second in the list, behind a wait, so the check has to look at all the
        // actions and not just the first. The message carries the sequence id so that the faulty
        // script can be found.
        world.Sequence(day, SequenceId.BuyTable, [world.Part<GameStartedTrigger>()], world.Part<WaitForSecondsAction>(), world.Part<GiftAction>(a => a.giftId = "day1"));

        AssertStartFailsLoudlyAndPlayGoesOn(world, "Sequence with gift must have a quest completed trigger. Sequence id: BuyTable");
    }

    /// <summary>
    /// The quests sit in different days, so quest ids must be unique across the whole level.
    /// Sequence ids are looser: the day change test uses one id in two days.
    /// </summary>
    [Fact]
    public void A_quest_id_used_twice_in_a_level_stops_the_start()
    {
        var world = new NarrativeWorld();
        SceneObjectPeriod(world, out Engine.Scenes.SceneObject day1);
        Engine.Scenes.SceneObject day2 = world.Period(PeriodId.Level2);
        world.Quest<DummyQuest>(day1, QuestId.CompleteOrder, null);
        world.Quest<DummyQuest>(day2, QuestId.CompleteOrder, null);

        AssertStartFailsLoudlyAndPlayGoesOn(world, "Quest id is used twice in the level's narrative: CompleteOrder");
    }

    /// <summary>
    /// A refused script must not throw out of Start, which would fail the test here. The problem is
    /// logged as an error, the level stays in main gameplay and no sequence begins. The log capture
    /// is opened before Start so that it catches the message.
    /// </summary>
    private static void AssertStartFailsLoudlyAndPlayGoesOn(NarrativeWorld world, string message)
    {
        using var capture = Engine.Logging.Log.Capture();
        world.Start();
        world.Step(3);

        Assert.Contains(capture.Messages(Engine.Logging.LogLevel.Error), m => m.Contains(message, StringComparison.Ordinal));
        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.Null(world.Progress.ActiveSequence);
    }

    /// <summary>
    /// Adds Level1 as the day and hands back its scene object, to which the tests attach sequences
    /// and quests. When called first it makes Level1 the level's first period, the one a new game
    /// starts in.
    /// </summary>
    private static void SceneObjectPeriod(NarrativeWorld world, out Engine.Scenes.SceneObject period) => period = world.Period(PeriodId.Level1);
}
