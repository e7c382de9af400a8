/*
 * Turns two fixed tables of slot names into the running order of the gameplay systems. Both public
 * fill methods go to Fill, which walks a table, looks each name up in two static dictionaries, one
 * of system factories and one of removal actions, and appends what it finds to the given list.
 * Position in the table therefore decides when a system runs and how long a one-frame component
 * can be seen. Names without an entry are collected, logged and kept in MissingEntries. The
 * dictionaries hold factories rather than systems, so each filled list gets its own instances.
 */
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Logging;
using Library;
using Library.Binding;
using Library.Collisions;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Frame;

/// <summary>One place in a system list: a system, then the components removed right after it.</summary>
public sealed record ScheduleSlot(string SystemName, params string[] RemovedComponents);

/// <summary>
/// Builds the gameplay world's two system lists. The whole order is data: every slot names its system and the
/// one-frame components removed after it. A slot whose system is written is filled; one whose system is still
/// to come stays empty, and its removal points are placed as soon as their components exist.
/// </summary>
public sealed class GameplayStateSystems
{
    /// <summary>Stands for the six contact events, removed together, trigger events first.</summary>
    public const string ContactEvents = "ContactEvents";

    /// <summary>The click events of the UI event bridge: nothing reads them past the frame, so they go last.</summary>
    public const string UiClickEvents = "EcsUiClickEvent";

    /// <summary>
    /// A component can be seen from the moment it is added up to its removal point. One added after
    /// that point stays for the rest of the frame and is seen by the earlier systems of the next:
    /// an InteractionStartedEvent added behind OrderOwnerSystem lasts until OrderOwnerSystem has
    /// run again. Moving a slot moves its removals too, so check the readers on both sides. Slot
    /// names are plain strings while the factory keys come from nameof; renaming a class without
    /// its slot drops the system from the list, with just a log line to show it.
    /// </summary>
    public static readonly IReadOnlyList<ScheduleSlot> UpdateSchedule =
    [
        new("PoolsSystem"),
        new("RegisterEntityGameObjectsOnSceneSystem"),
        new("GameplayInputSystem"),
        new("PlayerInputSystem"),
        new("JoystickUiSystem", "ShowJoystickUiRequest"),
        new("SaveAndLoadProgressSystem"),
        new("LevelControllerSystem", "GoToNextLevelRequest"),
        new("DelayedExecutionSystem"),
        new("StartCurrencySystem"),
        new("HeroSystem"),
        new("FollowingTargetCameraSystem", "ChangeCameraTargetRequest"),
        new("TablesSystem"),
        new("CustomersSpawnSystem"),
        new("CustomersCoffeeBarsFlowSystem"),
        new("CustomersTablesFlowSystem"),
        new("CustomersOrdersSystem"),
        new("CustomerDestroyZonesSystem"),
        new("CustomersCreationSystem"),
        new("CustomersDestroySystem"),
        new("CustomersGroupSystem"),
        new("OrderOwnerSystem", "InteractionStartedEvent"),
        new("InteractionsSystem"),
        new("InteractionPlaceAnimationSystem", "ItemsContainerChangedEvent"),
        new("ItemsSystem"),
        new("ItemsGeneratorSystem"),
        new("ItemsCustomFilterSystem"),
        new("ItemsOnGroundLifetimeSystem"),
        new("ItemsMovableCarrierSystem"),
        new("ItemsPickUpZoneSystem"),
        new("ItemsFactorySystem"),
        new("ItemsTransferSystem"),
        new("ItemsDestroySystem"),
        new("ItemsDeliverySystem"),
        new("ItemWithPhysicsSystem"),
        new("ItemsGroupSystem"),
        new("WaitingForBuyAssistantSystem"),
        new("ItemsAssistantInitialSystem"),
        new("ItemsDeliveryManAssistantSystem"),
        new("ItemsAssistantBarmanSystem"),
        new("SellableSystem"),
        new("NotEnoughItemsSystem"),
        new("BuyOpenableSystem"),
        new("BuyAssistantSystem"),
        new("SpeedUpReceiverSystem"),
        new("CustomersSpeedSystem"),
        new("SpeedModifiableSystem"),
        new("NavMeshAgentSpeedUpdateSystem"),
        new("MovableSystem"),
        new("UpgradesSystem"),
        new("LevelFinishSystem", "SpecialOrderRequest"),
        new("NarrativeSystem"),
        new("OrderUiPanelSystem"),
        new("FactoryUiPanelSystem"),
        new("UiFlowSystem"),
        new("WidgetsUiSystem"),
        new("SkinsShopSystem"),
        new("AnalyticsSystem"),
        new("NavigationSystem"),
        new("ItemsStorageStateTitleSystem"),
        new("HintsSystem"),
        new("MiniAnnouncerSystem", "MiniAnnouncerCreateRequest"),
        new("CashMiniAnnouncerSystem", "CashMiniAnnouncerCreateRequest"),
        new("ItemsApproachedEffectSystem"),
        new("VisualReplacementSystem"),
        new("VisualOpenableSystem"),
        new("AnimationWithOffsetSystem"),
        new("HumanAnimationSystem"),
        new("FactoryAnimationSystem"),
        new("ItemsGeneratorAnimationSystem"),
        new("ChangeAnimationSystem", "ChangeAnimationRequest"),
        new("BounceSystem"),
        new(
            "GlowEffectSystem",
            "ItemMovementFinishedEvent",
            "ItemsContainerLimitChangedEvent",
            "NoItemsReceivedEvent",
            "OrderCompletedEvent",
            "BoughtEvent",
            "ResetPriceEvent",
            "UpdateObjectAfterRecoveryEvent",
            "VisualOpenRequest",
            "NotEnoughItemsEvent",
            "UpUpgradeObjectEvent",
            "ChangeHeroSkinEvent"),
        new("LifetimeSystem"),
        new("OpenableSystem"),
        new("GameObjectActivationSystem", "ActivateGameObjectRequest", "DeactivateGameObjectRequest", "UnlockedEvent"),
        new("SoundSystem", "PlaySoundRequest", "PlayUiSoundRequest", "StopSoundRequest"),
        new("MusicAndAmbientSystem"),
        new("LockedByNarrativeSystem"),
        new("AvailableItemsAndZonesSystem"),
        new("TemporaryBlockedSystem"),
        new("DestroySystem", ContactEvents, "AnimationEvent"),
        new("ChangeGameplayStateSystem", "ChangeGameplayStateEvent"),
        new("AutoSaveProgressSystem", UiClickEvents),
    ];

    /// <summary>
    /// Run on physics steps, on the same world as the update list. No slot here names a removal, so
    /// these systems leave one-frame components in place: one that waits for its removal point in
    /// the update list can meet several physics steps, or none, before it goes. A system that must
    /// answer such a component exactly once therefore belongs in the update list or has to keep its
    /// own record. All three names have factories, so filling this table reports nothing missing.
    /// </summary>
    public static readonly IReadOnlyList<ScheduleSlot> FixedUpdateSchedule =
    [
        new("LinearXZVelocitySystem"),
        new("LinearRigidbodyRotationSystem"),
        new("SimpleMovementSystem"),
    ];

    // The systems written so far. Each new system joins with one line here; its slot above is already there.
    private static readonly Dictionary<string, Func<IEcsSystem>> systems = new(StringComparer.Ordinal)
    {
        [nameof(PoolsSystem)] = static () => new PoolsSystem(),
        [nameof(RegisterEntityGameObjectsOnSceneSystem)] = static () => new RegisterEntityGameObjectsOnSceneSystem(),
        [nameof(GameplayInputSystem)] = static () => new GameplayInputSystem(),
        [nameof(PlayerInputSystem)] = static () => new PlayerInputSystem(),
        [nameof(JoystickUiSystem)] = static () => new JoystickUiSystem(),
        [nameof(HeroSystem)] = static () => new HeroSystem(),
        [nameof(FollowingTargetCameraSystem)] = static () => new FollowingTargetCameraSystem(),
        [nameof(InteractionsSystem)] = static () => new InteractionsSystem(),
        [nameof(TablesSystem)] = static () => new TablesSystem(),
        [nameof(CustomersTablesFlowSystem)] = static () => new CustomersTablesFlowSystem(),
        [nameof(InteractionPlaceAnimationSystem)] = static () => new InteractionPlaceAnimationSystem(),
        [nameof(MovableSystem)] = static () => new MovableSystem(),
        [nameof(SpeedUpReceiverSystem)] = static () => new SpeedUpReceiverSystem(),
        [nameof(CustomersSpeedSystem)] = static () => new CustomersSpeedSystem(),
        [nameof(SpeedModifiableSystem)] = static () => new SpeedModifiableSystem(),
        [nameof(NavMeshAgentSpeedUpdateSystem)] = static () => new NavMeshAgentSpeedUpdateSystem(),
        [nameof(UpgradesSystem)] = static () => new UpgradesSystem(),
        [nameof(HumanAnimationSystem)] = static () => new HumanAnimationSystem(),
        [nameof(ChangeAnimationSystem)] = static () => new ChangeAnimationSystem(),
        [nameof(ItemsApproachedEffectSystem)] = static () => new ItemsApproachedEffectSystem(),
        [nameof(VisualOpenableSystem)] = static () => new VisualOpenableSystem(),
        [nameof(AnimationWithOffsetSystem)] = static () => new AnimationWithOffsetSystem(),
        [nameof(FactoryAnimationSystem)] = static () => new FactoryAnimationSystem(),
        [nameof(ItemsGeneratorAnimationSystem)] = static () => new ItemsGeneratorAnimationSystem(),
        [nameof(BounceSystem)] = static () => new BounceSystem(),
        [nameof(NavigationSystem)] = static () => new NavigationSystem(),
        [nameof(LinearXZVelocitySystem)] = static () => new LinearXZVelocitySystem(),
        [nameof(LinearRigidbodyRotationSystem)] = static () => new LinearRigidbodyRotationSystem(),
        [nameof(SimpleMovementSystem)] = static () => new SimpleMovementSystem(),
        [nameof(DelayedExecutionSystem)] = static () => new DelayedExecutionSystem(),
        [nameof(CustomersSpawnSystem)] = static () => new CustomersSpawnSystem(),
        [nameof(CustomersCoffeeBarsFlowSystem)] = static () => new CustomersCoffeeBarsFlowSystem(),
        [nameof(CustomersOrdersSystem)] = static () => new CustomersOrdersSystem(),
        [nameof(CustomerDestroyZonesSystem)] = static () => new CustomerDestroyZonesSystem(),
        [nameof(CustomersCreationSystem)] = static () => new CustomersCreationSystem(),
        [nameof(CustomersDestroySystem)] = static () => new CustomersDestroySystem(),
        [nameof(CustomersGroupSystem)] = static () => new CustomersGroupSystem(),
        [nameof(OrderOwnerSystem)] = static () => new OrderOwnerSystem(),
        [nameof(OrderUiPanelSystem)] = static () => new OrderUiPanelSystem(),
        [nameof(ItemsSystem)] = static () => new ItemsSystem(),
        [nameof(ItemsGeneratorSystem)] = static () => new ItemsGeneratorSystem(),
        [nameof(ItemsFactorySystem)] = static () => new ItemsFactorySystem(),
        [nameof(ItemsStorageStateTitleSystem)] = static () => new ItemsStorageStateTitleSystem(),
        [nameof(NotEnoughItemsSystem)] = static () => new NotEnoughItemsSystem(),
        [nameof(OpenableSystem)] = static () => new OpenableSystem(),
        [nameof(ItemsCustomFilterSystem)] = static () => new ItemsCustomFilterSystem(),
        [nameof(ItemsOnGroundLifetimeSystem)] = static () => new ItemsOnGroundLifetimeSystem(),
        [nameof(ItemsMovableCarrierSystem)] = static () => new ItemsMovableCarrierSystem(),
        [nameof(ItemsPickUpZoneSystem)] = static () => new ItemsPickUpZoneSystem(),
        [nameof(ItemsTransferSystem)] = static () => new ItemsTransferSystem(),
        [nameof(ItemsDestroySystem)] = static () => new ItemsDestroySystem(),
        [nameof(ItemsDeliverySystem)] = static () => new ItemsDeliverySystem(),
        [nameof(ItemWithPhysicsSystem)] = static () => new ItemWithPhysicsSystem(),
        [nameof(ItemsGroupSystem)] = static () => new ItemsGroupSystem(),
        [nameof(WaitingForBuyAssistantSystem)] = static () => new WaitingForBuyAssistantSystem(),
        [nameof(ItemsAssistantInitialSystem)] = static () => new ItemsAssistantInitialSystem(),
        [nameof(ItemsDeliveryManAssistantSystem)] = static () => new ItemsDeliveryManAssistantSystem(),
        [nameof(ItemsAssistantBarmanSystem)] = static () => new ItemsAssistantBarmanSystem(),
        [nameof(BuyAssistantSystem)] = static () => new BuyAssistantSystem(),
        [nameof(LifetimeSystem)] = static () => new LifetimeSystem(),
        [nameof(GameObjectActivationSystem)] = static () => new GameObjectActivationSystem(),
        [nameof(TemporaryBlockedSystem)] = static () => new TemporaryBlockedSystem(),
        [nameof(DestroySystem)] = static () => new DestroySystem(),
        [nameof(ChangeGameplayStateSystem)] = static () => new ChangeGameplayStateSystem(),
        [nameof(AnalyticsSystem)] = static () => new AnalyticsSystem(),
        [nameof(SoundSystem)] = static () => new SoundSystem(),
        [nameof(MusicAndAmbientSystem)] = static () => new MusicAndAmbientSystem(),
        [nameof(UiFlowSystem)] = static () => new UiFlowSystem(),
        [nameof(WidgetsUiSystem)] = static () => new WidgetsUiSystem(),
        [nameof(SkinsShopSystem)] = static () => new SkinsShopSystem(),
        [nameof(FactoryUiPanelSystem)] = static () => new FactoryUiPanelSystem(),
        [nameof(MiniAnnouncerSystem)] = static () => new MiniAnnouncerSystem(),
        [nameof(CashMiniAnnouncerSystem)] = static () => new CashMiniAnnouncerSystem(),
        [nameof(SellableSystem)] = static () => new SellableSystem(),
        [nameof(BuyOpenableSystem)] = static () => new BuyOpenableSystem(),
        [nameof(LockedByNarrativeSystem)] = static () => new LockedByNarrativeSystem(),
        [nameof(AvailableItemsAndZonesSystem)] = static () => new AvailableItemsAndZonesSystem(),
        [nameof(SaveAndLoadProgressSystem)] = static () => new SaveAndLoadProgressSystem(),
        [nameof(StartCurrencySystem)] = static () => new StartCurrencySystem(),
        [nameof(LevelControllerSystem)] = static () => new LevelControllerSystem(),
        [nameof(LevelFinishSystem)] = static () => new LevelFinishSystem(),
        [nameof(AutoSaveProgressSystem)] = static () => new AutoSaveProgressSystem(),
        [nameof(NarrativeSystem)] = static () => new NarrativeSystem(),
        [nameof(HintsSystem)] = static () => new HintsSystem(),
    };

    // The one-frame components that exist so far, likewise.
    private static readonly Dictionary<string, Action<EcsSystems>> removals = new(StringComparer.Ordinal)
    {
        [nameof(ShowJoystickUiRequest)] = static s => s.OneFrame<ShowJoystickUiRequest>(),
        [nameof(ChangeCameraTargetRequest)] = static s => s.OneFrame<ChangeCameraTargetRequest>(),
        [nameof(InteractionStartedEvent)] = static s => s.OneFrame<InteractionStartedEvent>(),
        [nameof(ChangeAnimationRequest)] = static s => s.OneFrame<ChangeAnimationRequest>(),
        [nameof(ItemsContainerChangedEvent)] = static s => s.OneFrame<ItemsContainerChangedEvent>(),
        [nameof(ItemMovementFinishedEvent)] = static s => s.OneFrame<ItemMovementFinishedEvent>(),
        [nameof(ItemsContainerLimitChangedEvent)] = static s => s.OneFrame<ItemsContainerLimitChangedEvent>(),
        [nameof(NoItemsReceivedEvent)] = static s => s.OneFrame<NoItemsReceivedEvent>(),
        [nameof(NotEnoughItemsEvent)] = static s => s.OneFrame<NotEnoughItemsEvent>(),
        [nameof(UpUpgradeObjectEvent)] = static s => s.OneFrame<UpUpgradeObjectEvent>(),
        [nameof(ChangeHeroSkinEvent)] = static s => s.OneFrame<ChangeHeroSkinEvent>(),
        [nameof(BoughtEvent)] = static s => s.OneFrame<BoughtEvent>(),
        [nameof(VisualOpenRequest)] = static s => s.OneFrame<VisualOpenRequest>(),
        [nameof(MiniAnnouncerCreateRequest)] = static s => s.OneFrame<MiniAnnouncerCreateRequest>(),
        [nameof(CashMiniAnnouncerCreateRequest)] = static s => s.OneFrame<CashMiniAnnouncerCreateRequest>(),
        [nameof(ActivateGameObjectRequest)] = static s => s.OneFrame<ActivateGameObjectRequest>(),
        [nameof(DeactivateGameObjectRequest)] = static s => s.OneFrame<DeactivateGameObjectRequest>(),
        [nameof(UnlockedEvent)] = static s => s.OneFrame<UnlockedEvent>(),
        [nameof(OrderCompletedEvent)] = static s => s.OneFrame<OrderCompletedEvent>(),
        [ContactEvents] = static s => s.OneFramePhysicsEvents(),
        [nameof(AnimationEvent)] = static s => s.OneFrame<AnimationEvent>(),
        [nameof(ChangeGameplayStateEvent)] = static s => s.OneFrame<ChangeGameplayStateEvent>(),
        [nameof(GoToNextLevelRequest)] = static s => s.OneFrame<GoToNextLevelRequest>(),
        [nameof(PlaySoundRequest)] = static s => s.OneFrame<PlaySoundRequest>(),
        [nameof(PlayUiSoundRequest)] = static s => s.OneFrame<PlayUiSoundRequest>(),
        [nameof(StopSoundRequest)] = static s => s.OneFrame<StopSoundRequest>(),
        [UiClickEvents] = static s => s.OneFrame<EcsUiClickEvent>(),
    };

    /// <summary>Entries of the last filled lists whose code is still to be written, in list order.</summary>
    public List<string> MissingEntries { get; } = [];

    /// <summary>Appends the update list's systems and removal points, in order.</summary>
    public void FillUpdateSystems(EcsSystems updateSystems) => Fill(updateSystems, UpdateSchedule);

    /// <summary>Appends the fixed-update list's systems, in order.</summary>
    public void FillFixedUpdateSystems(EcsSystems fixedUpdateSystems) => Fill(fixedUpdateSystems, FixedUpdateSchedule);

    /// <summary>
    /// Within a slot the system comes first and its removals follow. With the present dictionaries
    /// the update table leaves out five entries, in this order: remove SpecialOrderRequest,
    /// VisualReplacementSystem, GlowEffectSystem, remove ResetPriceEvent and remove
    /// UpdateObjectAfterRecoveryEvent. Only names in the table are looked up, so a factory or
    /// removal added to a dictionary without a slot is neither used nor reported. Filling does not
    /// make a list ready to run: the caller still has to inject values, resolve them and initialise
    /// the list.
    /// </summary>
    private void Fill(EcsSystems list, IReadOnlyList<ScheduleSlot> schedule)
    {
        // Checked first, so a null list fails before any factory runs or any gap is recorded.
        ArgumentNullException.ThrowIfNull(list);
        // Kept apart from MissingEntries, so the count and names in the log belong to this list
        // alone even when the other list was filled before.
        var missing = new List<string>();
        // Table order becomes run order. Nothing is sorted or checked for duplicates, so a name
        // listed in two slots would give two separate instances, each with its own fields.
        foreach (ScheduleSlot slot in schedule)
        {
            // The lookup is ordinal and so case-sensitive. A misspelt slot name fails it just as
            // an unwritten system does, and the level starts without that system instead of
            // stopping with an exception.
            if (systems.TryGetValue(slot.SystemName, out Func<IEcsSystem>? create))
            {
                // A new instance for every fill keeps instance fields of one level out of the
                // next, since GameplayEcsController fills new lists whenever it starts. The
                // factories pass no constructor arguments; services and data arrive later by
                // injection.
                list.Add(create());
            }
            else
            {
                // The slot's removals are still handled below. GlowEffectSystem shows why: it has
                // no factory, yet nine of its eleven removals exist and belong at this place, or
                // their components would stay in the world past their frame.
                missing.Add(slot.SystemName);
            }

            // Removals go in as the slot lists them, so after DestroySystem the contact events go
            // before AnimationEvent. A slot that names none has an empty array, because the
            // parameter is declared with params, and the loop passes over it.
            foreach (string component in slot.RemovedComponents)
            {
                // OneFrame needs its component as a type argument, which a string can't supply, so
                // the dictionary maps each name to an action that holds the generic call.
                // ContactEvents is a group label instead of a type name, and its one action covers
                // the whole group.
                if (removals.TryGetValue(component, out Action<EcsSystems>? addRemoval))
                {
                    // Places the removal at the current end of the list, behind this slot's system
                    // and ahead of the next slot's. Placed any earlier, it would take the
                    // component away before this system could read it.
                    addRemoval(list);
                }
                else
                {
                    // The prefix tells a missing removal from a missing system, since both share
                    // one list of strings; code that reads MissingEntries has to expect both
                    // forms.
                    missing.Add("remove " + component);
                }
            }
        }

        // A complete list stays silent, so no message means that every system and removal in the
        // table was found.
        if (missing.Count > 0)
        {
            // Gaps are reported at info level and don't stop the level. After adding or renaming a
            // slot, look here to see whether its name was matched.
            Log.Info("List {0} leaves out {1} entries still to be written: {2}", list.Name, missing.Count, string.Join(", ", missing));
        }

        // Entries add up over the calls on one object and are not cleared here: filling the update
        // list and then the fixed one puts the update gaps first. Filling the same table twice
        // would list its gaps twice, which GameplayEcsController avoids by making a new object at
        // each start.
        MissingEntries.AddRange(missing);
    }
}
