/*
 * Compares the order in which GameplayStateSystems fills its update and fixed update lists with an
 * order written out here by name. The expected order may name systems and components that have no
 * type yet, so reflection splits it in two. Entries whose type exists must stand in the list in
 * this sequence, and the others must be reported in the schedule's MissingEntries. The lists are
 * only filled and read: the systems are neither initialised nor run.
 */
using System.Reflection;
using Beanstead.Frame;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>The gameplay world's system lists hold every written system and removal point, in the one fixed order.</summary>
public sealed class ScheduleTests
{
    // The whole update order: systems by name, and "-" before each component removed at that point.
    private const string UpdateOrder = """
        PoolsSystem RegisterEntityGameObjectsOnSceneSystem GameplayInputSystem PlayerInputSystem
        JoystickUiSystem -ShowJoystickUiRequest SaveAndLoadProgressSystem LevelControllerSystem -GoToNextLevelRequest
        DelayedExecutionSystem StartCurrencySystem HeroSystem FollowingTargetCameraSystem -ChangeCameraTargetRequest
        TablesSystem CustomersSpawnSystem CustomersCoffeeBarsFlowSystem CustomersTablesFlowSystem CustomersOrdersSystem
        CustomerDestroyZonesSystem CustomersCreationSystem CustomersDestroySystem CustomersGroupSystem
        OrderOwnerSystem -InteractionStartedEvent InteractionsSystem InteractionPlaceAnimationSystem -ItemsContainerChangedEvent
        ItemsSystem ItemsGeneratorSystem ItemsCustomFilterSystem ItemsOnGroundLifetimeSystem ItemsMovableCarrierSystem
        ItemsPickUpZoneSystem ItemsFactorySystem ItemsTransferSystem ItemsDestroySystem ItemsDeliverySystem
        ItemWithPhysicsSystem ItemsGroupSystem WaitingForBuyAssistantSystem ItemsAssistantInitialSystem
        ItemsDeliveryManAssistantSystem ItemsAssistantBarmanSystem SellableSystem NotEnoughItemsSystem BuyOpenableSystem
        BuyAssistantSystem SpeedUpReceiverSystem CustomersSpeedSystem SpeedModifiableSystem NavMeshAgentSpeedUpdateSystem
        MovableSystem UpgradesSystem LevelFinishSystem -SpecialOrderRequest NarrativeSystem OrderUiPanelSystem
        FactoryUiPanelSystem UiFlowSystem WidgetsUiSystem SkinsShopSystem AnalyticsSystem NavigationSystem ItemsStorageStateTitleSystem
        HintsSystem MiniAnnouncerSystem -MiniAnnouncerCreateRequest CashMiniAnnouncerSystem -CashMiniAnnouncerCreateRequest
        ItemsApproachedEffectSystem VisualReplacementSystem VisualOpenableSystem AnimationWithOffsetSystem
        HumanAnimationSystem FactoryAnimationSystem ItemsGeneratorAnimationSystem ChangeAnimationSystem -ChangeAnimationRequest
        BounceSystem GlowEffectSystem -ItemMovementFinishedEvent -ItemsContainerLimitChangedEvent -NoItemsReceivedEvent
        -OrderCompletedEvent -BoughtEvent -ResetPriceEvent -UpdateObjectAfterRecoveryEvent -VisualOpenRequest
        -NotEnoughItemsEvent -UpUpgradeObjectEvent -ChangeHeroSkinEvent LifetimeSystem OpenableSystem
        GameObjectActivationSystem -ActivateGameObjectRequest -DeactivateGameObjectRequest -UnlockedEvent
        SoundSystem -PlaySoundRequest -PlayUiSoundRequest -StopSoundRequest MusicAndAmbientSystem LockedByNarrativeSystem
        AvailableItemsAndZonesSystem TemporaryBlockedSystem DestroySystem -TriggerEnterEvent -TriggerStayEvent
        -TriggerExitEvent -CollisionEnterEvent -CollisionStayEvent -CollisionExitEvent -AnimationEvent
        ChangeGameplayStateSystem -ChangeGameplayStateEvent AutoSaveProgressSystem -EcsUiClickEvent
        """;

    /// <summary>
    /// No "-" entries here: this list is expected to have no removal points.
    /// </summary>
    private const string FixedUpdateOrder = "LinearXZVelocitySystem LinearRigidbodyRotationSystem SimpleMovementSystem";

    /// <summary>
    /// Gives the test one case per list: the name handed to EcsSystems, which also selects the fill
    /// method, and the order expected of it.
    /// </summary>
    public static TheoryData<string, string> Lists => new() { { "Update", UpdateOrder }, { "Fixed Update", FixedUpdateOrder } };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_system_and_component_that_exists_stands_in_its_slot(string listName, string order)
    {
        // The order is a raw string, so it holds the line ends of the source text. Splitting on
        // '\r' as well keeps names intact where those are CR LF, and dropping empty entries
        // absorbs the indentation.
        string[] all = order.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        // Guards the written order itself. A name dropped from it and from the schedule alike
        // would go unnoticed below, so the count of systems, without the "-" entries, is fixed and
        // must change together with the order.
        Assert.Equal(listName == "Update" ? 83 : 3, all.Count(e => !e.StartsWith('-')));
        HashSet<string> existing = ExistingTypeNames();

        var world = new EcsWorld();
        // The world is needed only to construct the list; no entities are created in it.
        var list = new EcsSystems(world, listName);
        var schedule = new GameplayStateSystems();
        if (listName == "Update")
        {
            schedule.FillUpdateSystems(list);
        }
        else
        {
            schedule.FillFixedUpdateSystems(list);
        }

        // The "-" is stripped for the lookup but kept in the result, so a system and a removal
        // point remain distinct. Once a type for a missing entry is written, that entry moves from
        // the second comparison to this one without a change to the test.
        string[] expected = [.. all.Where(e => existing.Contains(e.TrimStart('-')))];
        // Brings the real entries into the notation of the order: a system becomes its type name,
        // and a removal point "-" plus the name of the removed component.
        string[] actual = [.. list.Entries.Select(e => e.IsRemovalPoint ? "-" + e.RemovedComponent!.Name : e.System!.GetType().Name)];
        Assert.Equal(expected, actual);
        // Covers the rest of the order, again in sequence. The schedule reports a missing removal
        // as "remove " plus the name, and cutting those seven characters turns "remove
        // BoughtEvent" into "-BoughtEvent".
        Assert.Equal([.. all.Where(e => !existing.Contains(e.TrimStart('-')))], schedule.MissingEntries.Select(e => e.StartsWith("remove ", StringComparison.Ordinal) ? "-" + e[7..] : e));
    }

    // Systems and components of the game and of the framework, by short name.
    private static HashSet<string> ExistingTypeNames()
    {
        // The framework's assembly is searched too, because entries of the order may be defined
        // there and not in the game.
        Assembly[] assemblies = [typeof(GameplayStateSystems).Assembly, typeof(EcsWorld).Assembly];
        // Systems are recognised as concrete classes that implement IEcsSystem. Components share
        // no such interface here, so any struct that is not an enum counts. Types with the same
        // short name fall together in the set.
        return [.. assemblies.SelectMany(a => a.GetTypes())
            .Where(t => (typeof(IEcsSystem).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract) || (t.IsValueType && !t.IsEnum))
            .Select(t => t.Name)];
    }
}
