/*
 * Checks narrative triggers and actions in a small level scene that each test builds through
 * NarrativeWorld. A trigger case arranges progress and entities, then returns a trigger with the
 * expected answer; the theory starts the world and puts the question straight to the narrative
 * system, with no frame stepped. The other tests place actions in sequences, step frames, and read
 * the outcome from entity components, CurrentActionState and CompletedSequencesIds. Periods,
 * quests and sequences are created before Start, while components may still change between steps.
 * Cases are picked by name, so a name in the data has to match its dictionary key or switch arm.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Progression;
using Beanstead.Services;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>What each trigger kind tests and what each action kind does, one case per rule that can break.</summary>
public sealed class NarrativeKindsTests
{
    // Each case builds its world before the start and returns the trigger and what it must answer.
    private static readonly Dictionary<string, Func<NarrativeWorld, (NarrativeTrigger Trigger, bool Holds)>> triggerCases = new()
    {
        ["game started, nothing completed"] = w => (w.Part<GameStartedTrigger>(), true),
        ["game started, a sequence completed"] = w =>
        {
            // One completed sequence is enough to turn the trigger off; the case above, with none
            // completed, is its counterpart.
            w.Progress.CompletedSequencesIds.Add(SequenceId.BuyCafe);
            return (w.Part<GameStartedTrigger>(), false);
        },
        ["quest started stays true after completion"] = w =>
        {
            // The same progress as in the next case, with the opposite answer: a completed quest
            // still counts as started but no longer as active.
            w.Progress.CompletedQuestsIds.Add(QuestId.GetEspresso);
            return (w.Part<QuestStartedTrigger>(t => t.QuestId = QuestId.GetEspresso), true);
        },
        ["active quest is false after completion"] = w =>
        {
            w.Progress.CompletedQuestsIds.Add(QuestId.GetEspresso);
            return (w.Part<ActiveQuestTrigger>(t => t.QuestId = QuestId.GetEspresso), false);
        },
        ["quest not completed"] = w => (w.Part<QuestNotCompletedTrigger>(t => t.QuestId = QuestId.GetEspresso), true),
        ["tutorial completed"] = w =>
        {
            w.Progress.CompletedTutorialsIds.Add(TutorialId.TrashCan);
            return (w.Part<TutorialCompletedTrigger>(t => t.TutorialId = TutorialId.TrashCan), true);
        },
        ["object shown by request"] = w =>
        {
            // The trigger holds a link to a scene object, and the answer comes from the entity
            // behind that link. The next case leaves Active off and expects false.
            EcsEntityGameObject link = w.Bound(out Entity entity);
            entity.Replace(new Active());
            return (w.Part<ActiveObjectTrigger>(t => t.EntityGameObject = link), true);
        },
        ["object never shown"] = w => (w.Part<ActiveObjectTrigger>(t => t.EntityGameObject = w.Bound(out _)), false),
        ["buy place in its purchase frame"] = w =>
        {
            // The state still says waiting, so only the event can make this hold. The next case
            // has the Bought state without the event, and the one after it has neither.
            EcsEntityGameObject link = w.Bound(out Entity entity);
            entity.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
            entity.Replace(new BoughtEvent());
            return (w.Part<SellableBoughtTrigger>(t => t.SellableEntityGameObject = link), true);
        },
        ["buy place bought in an earlier run"] = w =>
        {
            EcsEntityGameObject link = w.Bound(out Entity entity);
            entity.Replace(new Sellable { State = SellableState.Bought });
            return (w.Part<SellableBoughtTrigger>(t => t.SellableEntityGameObject = link), true);
        },
        ["buy place not bought"] = w =>
        {
            EcsEntityGameObject link = w.Bound(out Entity entity);
            entity.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
            return (w.Part<SellableBoughtTrigger>(t => t.SellableEntityGameObject = link), false);
        },
        ["hero has enough landed items"] = w =>
        {
            // Two carried against two asked for: the count is a minimum that may be met exactly.
            // The next case carries one and fails.
            NarrativeTestHero.Add(w, 5, (ItemType.Espresso, 2));
            return (w.Part<HeroHasItemTrigger>(t => (t.ItemType, t.ItemCount) = (ItemType.Espresso, 2)), true);
        },
        ["hero has too few landed items"] = w =>
        {
            NarrativeTestHero.Add(w, 5, (ItemType.Espresso, 1));
            return (w.Part<HeroHasItemTrigger>(t => (t.ItemType, t.ItemCount) = (ItemType.Espresso, 2)), false);
        },
        ["hero stack full"] = w =>
        {
            // Two items at a limit of two make the stack full.
            NarrativeTestHero.Add(w, 2, (ItemType.Espresso, 2));
            return (w.Part<HeroFullStoredItemsWalletTrigger>(), true);
        },
        ["all quests of the day completed"] = w =>
        {
            // The theory gives the period this one quest, so completing it completes the whole
            // day.
            w.Progress.CompletedQuestsIds.Add(QuestId.GetEspresso);
            return (w.Part<AllQuestsCompletedTrigger>(), true);
        },
        ["no active customers"] = w => (w.Part<NoActiveCustomersTrigger>(), true),
        ["dummy"] = w => (w.Part<DummyTrigger>(), false),
        ["customer near the order place"] = w => (w.Part<CustomerNearOrderPlaceTrigger>(), false),
        ["customer near a shelf"] = w => (w.Part<CustomerNearItemsShelfTrigger>(), false),
        ["customer waiting at the coffee bar"] = w =>
        {
            EcsEntityGameObject bar = w.Bound(out Entity barEntity);
            // Get gives access to the component stored on the entity, so the assignment changes
            // the customer itself. The trigger needs both the waiting state and this bar.
            QueuedCustomer(w, CustomerInQueueState.WaitingItems, has: 0, wants: 1).Get<CustomerInQueue>().CurrentCoffeeBarEntity = barEntity;
            return (w.Part<CustomerNearCoffeeBar>(t => t.CoffeeBarEntityGameObject = bar), true);
        },
        ["customer still walking to the coffee bar"] = w =>
        {
            EcsEntityGameObject bar = w.Bound(out Entity barEntity);
            // Differs from the case above only in the state, which shows that being assigned to
            // the bar is not enough.
            QueuedCustomer(w, CustomerInQueueState.MovingToCoffeeBar, has: 0, wants: 1).Get<CustomerInQueue>().CurrentCoffeeBarEntity = barEntity;
            return (w.Part<CustomerNearCoffeeBar>(t => t.CoffeeBarEntityGameObject = bar), false);
        },
        ["customer waiting at another coffee bar"] = w =>
        {
            EcsEntityGameObject bar = w.Bound(out _);
            // The state is right but the customer belongs to a fresh entity, not to the one behind
            // the trigger's link.
            QueuedCustomer(w, CustomerInQueueState.WaitingItems, has: 0, wants: 1).Get<CustomerInQueue>().CurrentCoffeeBarEntity = w.World.NewEntity();
            return (w.Part<CustomerNearCoffeeBar>(t => t.CoffeeBarEntityGameObject = bar), false);
        },
        ["trash can help not shown"] = w => (w.Part<HelpWithTrashCanNotShownTrigger>(), false),
        ["can't put: stack not full, whatever it carries"] = w =>
        {
            // Two items at a limit of five leave room, so the answer is false although nobody here
            // could take the espresso.
            NarrativeTestHero.Add(w, 5, (ItemType.Espresso, 2));
            return (w.Part<CantCompleteOrderTrigger>(), false);
        },
        ["can't put: full stack, only a paying customer takes espresso"] = w =>
        {
            NarrativeTestHero.Add(w, 2, (ItemType.Espresso, 2));
            // The customer lacks two espressos, yet in the paying state it is no taker, so the
            // full stack has nowhere to go.
            QueuedCustomer(w, CustomerInQueueState.PaysForItems, has: 0, wants: 2);
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: full stack, a waiting customer wants more espresso"] = w =>
        {
            NarrativeTestHero.Add(w, 2, (ItemType.Espresso, 2));
            // Wants two and has one, so one more can be handed over and the hero is not stuck.
            QueuedCustomer(w, CustomerInQueueState.WaitingItems, has: 1, wants: 2);
            return (w.Part<CantCompleteOrderTrigger>(), false);
        },
        ["can't put: full stack, the waiting customer has all it ordered"] = w =>
        {
            NarrativeTestHero.Add(w, 2, (ItemType.Espresso, 2));
            // Two wanted minus two held leaves nothing to hand over, so a waiting customer alone
            // does not make the trigger false.
            QueuedCustomer(w, CustomerInQueueState.WaitingItems, has: 2, wants: 2);
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: the only taker accepts a type that is not stored"] = w =>
        {
            // NarrativeWorld registers DollarCurrency without IsStored. The container below
            // accepts that very type, and the trigger must still hold.
            NarrativeTestHero.Add(w, 1, (ItemType.DollarCurrency, 1));
            w.World.NewEntity().Replace(NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.DollarCurrency));
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: a trash can does not count"] = w =>
        {
            NarrativeTestHero.Add(w, 1, (ItemType.Espresso, 1));
            // The container would accept the carried espresso; the TrashCan component is what
            // rules it out.
            Entity trash = w.World.NewEntity();
            trash.Replace(NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.Espresso));
            trash.Replace(new TrashCan());
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: a closed place does not count"] = w =>
        {
            NarrativeTestHero.Add(w, 1, (ItemType.Espresso, 1));
            Entity place = w.World.NewEntity();
            place.Replace(NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.Espresso));
            // Without this disabled place the container would be an ordinary taker of espresso.
            place.Replace(new InteractionPlace { IsEnabled = false });
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: a machine with a full hopper does not count"] = w =>
        {
            NarrativeTestHero.Add(w, 1, (ItemType.CoffeeBean, 1));
            Entity machine = w.World.NewEntity();
            ItemsContainer hopper = NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.CoffeeBean);
            // Room in a machine is the fill target minus the approved count: 2 - 2 = 0 here, so
            // the bean cannot go in. The last case approves only one, which leaves 2 - 1 = 1 and
            // turns the answer to false.
            hopper.ItemsFillTarget[ItemType.CoffeeBean] = 2;
            hopper.ApprovedItemsWallet[ItemType.CoffeeBean] = 2;
            machine.Replace(hopper);
            machine.Replace(new ItemsFactory());
            return (w.Part<CantCompleteOrderTrigger>(), true);
        },
        ["can't put: a machine that wants beans takes them"] = w =>
        {
            NarrativeTestHero.Add(w, 1, (ItemType.CoffeeBean, 1));
            Entity machine = w.World.NewEntity();
            ItemsContainer hopper = NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.CoffeeBean);
            hopper.ItemsFillTarget[ItemType.CoffeeBean] = 2;
            hopper.ApprovedItemsWallet[ItemType.CoffeeBean] = 1;
            machine.Replace(hopper);
            machine.Replace(new ItemsFactory());
            return (w.Part<CantCompleteOrderTrigger>(), false);
        },
    };

    /// <summary>
    /// Hands out the names rather than the delegates, so each case is reported under its own name
    /// and the test looks its delegate up again.
    /// </summary>
    public static TheoryData<string> TriggerCases => [.. triggerCases.Keys];

    /// <summary>
    /// The quest is added before the case runs because the quest triggers and the all-quests
    /// trigger depend on it. The case in turn runs before Start, so the system initialises over a
    /// finished scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Each_trigger_kind_holds_exactly_when_its_condition_does(string name)
    {
        var world = new NarrativeWorld();
        NarrativePeriod period = world.Period(PeriodId.Level1).GetComponent<NarrativePeriod>()!;
        world.Quest<DummyQuest>(period.SceneObject, QuestId.GetEspresso, null);
        (NarrativeTrigger trigger, bool holds) = triggerCases[name](world);
        world.Start();

        // The start offset is ignored so that only the trigger's own condition decides. No frame
        // has run since the case was built, so its one-frame events are still on their entities.
        Assert.Equal(holds, world.System.IsTriggerConditionsMet(period, trigger, isIgnoringStartOffsetTime: true));
    }

    /// <summary>
    /// A purchase is visible for one frame only when the place returns to waiting. The narrative
    /// therefore has to remember it while another sequence runs, or the table's sequence would
    /// never start.
    /// </summary>
    [Fact]
    public void A_purchase_missed_by_a_running_sequence_still_starts_its_sequence_afterwards_even_at_a_place_that_starts_over()
    {
        var world = new NarrativeWorld();
        EcsEntityGameObject place = world.Bound(out Entity placeEntity);
        placeEntity.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
        SceneObject day = world.Period(PeriodId.Level1);
        // At 1/60 s a frame, 0.2 s is about twelve frames. The event comes and goes within the
        // first three, well inside this wait.
        world.Sequence(day, SequenceId.FirstOpen, null, world.Part<WaitForSecondsAction>(a => a.WaitTime = 0.2f));
        world.Sequence(
            day,
            SequenceId.BuyTable,
            [world.Part<SellableBoughtTrigger>(t => t.SellableEntityGameObject = place)],
            world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
        world.Start();
        world.Step(2);

        // Bought, and at once back to waiting for the next price, while the first sequence still runs.
        placeEntity.Replace(new BoughtEvent());
        world.Step();
        // NarrativeWorld clears some events at the end of a frame, but not this one, so the test
        // removes it by hand.
        placeEntity.Remove<BoughtEvent>();

        // The place now has neither the event nor the Bought state, so the sequence can only
        // complete from a remembered purchase.
        world.StepUntil(() => world.Progress.CompletedSequencesIds.Contains(SequenceId.BuyTable));
        Assert.False(world.SaveData.IsCustomersLock);
    }

    /// <summary>
    /// Each name needs an arm in the switch that builds the action; a name without one throws.
    /// Names without a case in the later assert switch are checked only for finishing on time.
    /// </summary>
    public static TheoryData<string> ImmediateActions =>
    [
        "switch object on", "switch object off", "lock", "camera target", "craft", "hide a screen that is not open",
        "rate us unavailable", "trash can help", "sheep escape", "special order",
        "notification", "quest selection without a hud", "timeline", "animation",
    ];

    [Theory]
    [MemberData(nameof(ImmediateActions))]
    public void Actions_that_act_at_once_do_their_work_and_let_the_sequence_end_in_the_next_frame(string name)
    {
        var world = new NarrativeWorld();
        EcsEntityGameObject target = world.Bound(out Entity entity);
        // Starts locked so that the "lock" case, which sets false, has a visible change to make.
        entity.Replace(new LockedByNarrative { IsLocked = true });
        Transform cameraTarget = world.Runtime.CreateObject("Target").Transform;
        NarrativeAction action = name switch
        {
            "switch object on" => world.Part<SwitchObjectActivityAction>(a => (a.EntityGameObject, a.IsActive) = (target, true)),
            "switch object off" => world.Part<SwitchObjectActivityAction>(a => (a.EntityGameObject, a.IsActive) = (target, false)),
            "lock" => world.Part<SwitchLockAction>(a => (a.EntityGameObject, a.IsLocked) = (target, false)),
            "camera target" => world.Part<ChangeCameraTargetAction>(a => a.TargetTransform = cameraTarget),
            "craft" => world.Part<CraftRecipeAction>(),
            "hide a screen that is not open" => world.Part<TransitionScreenAction>(a => a.ScreenType = Beanstead.Ui.UiScreenType.Settings),
            "rate us unavailable" => world.Part<RateUsAction>(),
            "trash can help" => world.Part<MarkHelpWithTrashCanAsShownAction>(),
            "sheep escape" => world.Part<SheepsEscapeAction>(),
            "special order" => world.Part<SpecialOrderAction>(),
            "notification" => world.Part<NotificationAction>(),
            "quest selection without a hud" => world.Part<QuestSelectionAction>(a => a.IsShow = true),
            "timeline" => world.Part<PlayTimelineAction>(a => a.PlayableDirector = world.Runtime.CreateObject("Timeline").AddComponent<Engine.Animation.TimelinePlayer>()),
            "animation" => world.Part<TriggerAnimationAction>(a => (a.Animator, a.TriggerName) = (world.Runtime.CreateObject("Animated").AddComponent<Engine.Animation.Animator>(), "Wave")),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        // A pending request the other way is dropped.
        if (name == "switch object on")
        {
            // Both requests would sit on the entity together if the action only added its own, and
            // the asserts below would catch that.
            entity.Replace(new DeactivateGameObjectRequest());
        }
        else if (name == "switch object off")
        {
            entity.Replace(new ActivateGameObjectRequest());
        }

        // With no triggers the sequence can begin in the first frame.
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, action);
        world.Start(new RateUsService(null, null));
        world.Step();

        switch (name)
        {
            case "switch object on":
                Assert.True(entity.Has<ActivateGameObjectRequest>());
                Assert.False(entity.Has<DeactivateGameObjectRequest>());
                break;
            case "switch object off":
                Assert.True(entity.Has<DeactivateGameObjectRequest>());
                Assert.False(entity.Has<ActivateGameObjectRequest>());
                break;
            case "lock":
                Assert.False(entity.Get<LockedByNarrative>().IsLocked);
                break;
            case "camera target":
                Assert.Same(cameraTarget, Single<ChangeCameraTargetRequest>(world).TargetTransform);
                break;
            case "craft":
                // The helper asserts that exactly one request exists, so its result is not needed.
                Single<StartCraftRecipeRequest>(world);
                break;
            case "animation":
                // The animator keeps triggers by hash, so the name is hashed the same way before
                // asking.
                Assert.True(((TriggerAnimationAction)action).Animator!.IsTriggerSet(Engine.StableHash.Of("Wave")));
                break;
        }

        // The first frame both starts and completes the action; the sequence is recorded as
        // completed by the second.
        Assert.Equal(NarrativeActionState.Completed, world.Progress.CurrentActionState);
        world.Step();
        Assert.Equal([SequenceId.FirstOpen], world.Progress.CompletedSequencesIds);
    }

    /// <summary>
    /// The camera aims for the target plus its offset: (4, 0, 0) + (0, 10, -6) = (4, 10, -6). It
    /// starts four units away along X, so the wait must stay active.
    /// </summary>
    [Fact]
    public void A_camera_wait_ends_when_the_camera_is_within_half_a_unit_of_its_target_on_the_ground()
    {
        var world = new NarrativeWorld();
        Transform cameraTransform = world.Runtime.CreateObject("Camera").Transform;
        Transform target = world.Runtime.CreateObject("Target").Transform;
        target.Position = new Vector3(4, 0, 0);
        cameraTransform.Position = new Vector3(0, 10, -6);
        world.World.NewEntity().Replace(new FollowingTargetCamera { CameraTransform = cameraTransform, Offset = new Vector3(0, 10, -6), TargetTransform = target });
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, world.Part<WaitForCameraAction>());
        world.Start();

        world.Step(3);
        Assert.Equal(NarrativeActionState.Active, world.Progress.CurrentActionState);

        // Height does not count: only the distance on the ground.
        cameraTransform.Position = new Vector3(3.6f, 25, -6);
        // The ground distance is now 4 - 3.6 = 0.4, under half a unit, while the height is off by
        // 15.
        world.Step();
        Assert.Equal(NarrativeActionState.Completed, world.Progress.CurrentActionState);
    }

    [Fact]
    public void A_dialogue_waits_for_the_bubble_and_ends_when_it_marks_the_action_completed()
    {
        var world = new NarrativeWorld();
        DialogueAction dialogue = world.Part<DialogueAction>(a => a.Lines = ["a", "b"]);
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, dialogue);
        Beanstead.Ui.HudService hud = NarrativeHud.WithBubble(world, out _);
        world.Start(hud);

        // Several frames pass to show that the dialogue does not end by itself.
        world.Step(5);
        Assert.Same(dialogue, world.System.NarrativeEntity.Get<DialoguePresentationData>().DialogueAction);
        Assert.False(hud.HasElementHidden(Beanstead.Ui.HudElementType.DialogBubble));
        Assert.Equal(NarrativeActionState.Active, world.Progress.CurrentActionState);

        // The test plays the bubble's part here: it takes the presentation data away and marks the
        // action completed, and the system closes the sequence in the next frame.
        world.System.NarrativeEntity.Remove<DialoguePresentationData>();
        world.Progress.CurrentActionState = NarrativeActionState.Completed;
        world.Step();
        Assert.Equal([SequenceId.FirstOpen], world.Progress.CompletedSequencesIds);
    }

    /// <summary>
    /// Makes a customer that accepts espresso, with the order as the fill target and what it
    /// already holds in the current wallet. No coffee bar is set; callers that need one assign it
    /// on the returned entity.
    /// </summary>
    private static Entity QueuedCustomer(NarrativeWorld world, CustomerInQueueState state, int has, int wants)
    {
        Entity customer = world.World.NewEntity();
        ItemsContainer container = NarrativeTestHero.Container(0, ItemsCarrierType.Hero, ItemType.Espresso);
        container.ItemsFillTarget[ItemType.Espresso] = wants;
        container.CurrentItemsWallet[ItemType.Espresso] = has;
        customer.Replace(container);
        customer.Replace(new CustomerInQueue { State = state });
        return customer;
    }

    /// <summary>
    /// Returns a copy of the only component of its type and fails the test when there are none or
    /// several.
    /// </summary>
    private static T Single<T>(NarrativeWorld world)
        where T : struct
    {
        EcsFilter<Inc<T>> filter = world.World.Filter<Inc<T>>();
        Assert.Equal(1, filter.Count);
        foreach (Entity entity in filter)
        {
            return entity.Get<T>();
        }

        // Not reached once the count is known to be one; the compiler needs every path to return
        // or throw.
        throw new InvalidOperationException();
    }
}
