using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Library.Binding;
using Library.Ecs;
using Library.Pools;
using static Beanstead.Frame.ScheduleEntry;

namespace Beanstead.Frame;

/// <summary>
/// Builds the gameplay world's two system lists. The whole order is written here, entry by entry: each system,
/// then the one-frame components removed right after it. A producer earlier in the list and a consumer later in
/// the same frame meet through those components, so the order is the design.
/// </summary>
public sealed class GameplayStateSystems
{
    public static readonly IReadOnlyList<ScheduleEntry> UpdateSchedule =
    [
        Sys<PoolsSystem>(),
        Sys<RegisterEntityGameObjectsOnSceneSystem>(),
        Sys<GameplayInputSystem>(),
        Sys<PlayerInputSystem>(),
        Sys<JoystickUiSystem>(),
        Remove<ShowJoystickUiRequest>(),
        Sys(static () => new SaveAndLoadProgressSystem()),
        Sys(static () => new LevelControllerSystem()),
        Remove<GoToNextLevelRequest>(),
        Sys<DelayedExecutionSystem>(),
        Sys<StartCurrencySystem>(),
        Sys<HeroSystem>(),
        Sys<FollowingTargetCameraSystem>(),
        Remove<ChangeCameraTargetRequest>(),

        // What a dialogue line asks the camera to keep in view beside its target.
        Remove<ChangeCameraFocusRequest>(),
        Sys<TablesSystem>(),
        Sys<CustomersSpawnSystem>(),
        Sys<CustomersCoffeeBarsFlowSystem>(),
        Sys<CustomersTablesFlowSystem>(),
        Sys<CustomersOrdersSystem>(),
        Sys<CustomerDestroyZonesSystem>(),
        Sys<CustomersCreationSystem>(),
        Sys<CustomersDestroySystem>(),
        Sys<CustomersGroupSystem>(),
        Sys<OrderOwnerSystem>(),
        Remove<InteractionStartedEvent>(),
        Sys<InteractionsSystem>(),
        Sys<InteractionPlaceAnimationSystem>(),
        Remove<ItemsContainerChangedEvent>(),
        Sys<ItemsSystem>(),
        Sys<ItemsGeneratorSystem>(),
        Sys<ItemsCustomFilterSystem>(),
        Sys<ItemsOnGroundLifetimeSystem>(),
        Sys<ItemsMovableCarrierSystem>(),
        Sys<ItemsPickUpZoneSystem>(),
        Sys<ItemsFactorySystem>(),
        Sys<ItemsTransferSystem>(),
        Sys<ItemsDestroySystem>(),
        Sys<ItemsDeliverySystem>(),
        Sys<ItemWithPhysicsSystem>(),
        Sys<ItemsGroupSystem>(),
        Sys<WaitingForBuyAssistantSystem>(),
        Sys<ItemsAssistantInitialSystem>(),
        Sys<ItemsDeliveryManAssistantSystem>(),
        Sys<ItemsAssistantBarmanSystem>(),
        Sys<SellableSystem>(),
        Sys<NotEnoughItemsSystem>(),
        Sys<BuyOpenableSystem>(),
        Sys<BuyAssistantSystem>(),
        Sys<SpeedUpReceiverSystem>(),
        Sys<CustomersSpeedSystem>(),
        Sys<SpeedModifiableSystem>(),
        Sys<NavMeshAgentSpeedUpdateSystem>(),
        Sys<MovableSystem>(),
        Sys<UpgradesSystem>(),
        Sys<LevelFinishSystem>(),
        Remove<SpecialOrderRequest>(),
        Sys<NarrativeSystem>(),
        Sys<OrderUiPanelSystem>(),
        Sys<FactoryUiPanelSystem>(),
        Sys<UiFlowSystem>(),
        Sys<WidgetsUiSystem>(),

        // The skins shop's requests and video answers, read after the HUD has turned clicks into them.
        Sys<SkinsShopSystem>(),
        Sys<AnalyticsSystem>(),
        Sys<NavigationSystem>(),
        Sys<ItemsStorageStateTitleSystem>(),
        Sys<HintsSystem>(),
        Sys<MiniAnnouncerSystem>(),
        Remove<MiniAnnouncerCreateRequest>(),
        Sys<CashMiniAnnouncerSystem>(),
        Remove<CashMiniAnnouncerCreateRequest>(),

        // Every world-space panel is placed by now: those covering the hero fade.
        Sys<WorldUiHeroFadeSystem>(),
        Sys<ItemsApproachedEffectSystem>(),
        Sys<VisualReplacementSystem>(),
        Sys<VisualOpenableSystem>(),

        // What the hero can pay for shines, the rest is muted; buy places opened by a purchase grow in.
        Sys<SellableLookSystem>(),
        // What a purchase gives back: the floor square filling as cash lands, the pop of what it bought.
        Sys<BuyPlaceFillSystem>(),
        Sys<PurchasePopSystem>(),
        Sys<AnimationWithOffsetSystem>(),
        Sys<HumanAnimationSystem>(),

        // Seated members' figures onto their chairs, after the sitting state was chosen.
        Sys<SeatedPoseSystem>(),
        Sys<FactoryAnimationSystem>(),
        Sys<ItemsGeneratorAnimationSystem>(),
        Sys<ChangeAnimationSystem>(),
        Remove<ChangeAnimationRequest>(),
        Sys<BounceSystem>(),
        Sys<GlowEffectSystem>(),
        Remove<ItemMovementFinishedEvent>(),
        Remove<ItemsContainerLimitChangedEvent>(),
        Remove<NoItemsReceivedEvent>(),
        Remove<OrderCompletedEvent>(),
        Remove<BoughtEvent>(),
        Remove<ResetPriceEvent>(),
        Remove<UpdateObjectAfterRecoveryEvent>(),
        Remove<VisualOpenRequest>(),
        Remove<NotEnoughItemsEvent>(),
        Remove<UpUpgradeObjectEvent>(),
        Remove<ChangeHeroSkinEvent>(),
        Sys<LifetimeSystem>(),
        Sys<OpenableSystem>(),
        Sys<GameObjectActivationSystem>(),
        Remove<ActivateGameObjectRequest>(),
        Remove<DeactivateGameObjectRequest>(),
        Remove<UnlockedEvent>(),
        Sys<SoundSystem>(),
        Remove<PlaySoundRequest>(),
        Remove<PlayUiSoundRequest>(),
        Remove<StopSoundRequest>(),
        Sys<MusicAndAmbientSystem>(),
        Sys<LockedByNarrativeSystem>(),
        Sys<AvailableItemsAndZonesSystem>(),
        Sys<TemporaryBlockedSystem>(),
        Sys<DestroySystem>(),
        RemoveContactEvents(),
        Remove<AnimationEvent>(),
        Sys<ChangeGameplayStateSystem>(),
        Remove<ChangeGameplayStateEvent>(),
        Sys<AutoSaveProgressSystem>(),

        // The UI event bridge's click events: nothing reads them past the frame, so they go last.
        Remove<EcsUiClickEvent>(),
    ];

    public static readonly IReadOnlyList<ScheduleEntry> FixedUpdateSchedule =
    [
        Sys<LinearXZVelocitySystem>(),
        Sys<LinearRigidbodyRotationSystem>(),
        Sys<SimpleMovementSystem>(),
    ];

    /// <summary>Appends the update list's systems and removal points, in order.</summary>
    public void FillUpdateSystems(EcsSystems updateSystems) => Fill(updateSystems, UpdateSchedule);

    /// <summary>Appends the fixed-update list's systems, in order.</summary>
    public void FillFixedUpdateSystems(EcsSystems fixedUpdateSystems) => Fill(fixedUpdateSystems, FixedUpdateSchedule);

    private static void Fill(EcsSystems list, IReadOnlyList<ScheduleEntry> schedule)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (ScheduleEntry entry in schedule)
        {
            entry.AddTo(list);
        }
    }
}
