/*
 * Keeps bought upgrade levels in step with what they change: walking speed, carrying limits,
 * machine hoppers and production totals. Init rebuilds the totals by summing the table entries
 * below UpgradeLevel, and Run then adds a single entry per purchase on top of them, so Init has to
 * come first. Totals live in HeroUpgradeObject, AssistantUpgradeObject and FactoryUpgradeObject,
 * while the effects are written to Movable, the item wallets and ItemsFactory. Each applied
 * purchase raises the level, reports it to analytics and asks for a save.
 */
using System.Globalization;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>
/// Applies bought upgrade levels: at level start every saved level again from the authored base, during play
/// one level per purchase event. A video answer on an upgradable object buys its next level; stepping onto an
/// upgrade spot opens the upgrades screen for the hero.
/// </summary>
public sealed class UpgradesSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; the screens, analytics and the save are absent in some test worlds.
    private readonly EcsWorld world = null!;
    /// <summary>
    /// Without a screen service or analytics, purchases still apply; only the screen change or the
    /// event is left out.
    /// </summary>
    private readonly UiService? uiService = null;
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<UpgradeObject>> upgradeObjects = null!;
    private readonly EcsFilter<Inc<UpgradeObject, ReceivedRewardedAdsEvent>> videoAnswers = null!;
    private readonly EcsFilter<Inc<UpgradeObject, UpUpgradeObjectEvent>> purchases = null!;
    private readonly EcsFilter<Inc<InteractionAgent, InteractionStartedEvent, Hero.Hero>> steppingHeroes = null!;
    private readonly EcsPool<UpgradeObject> upgradePool = null!;
    private readonly EcsPool<HeroUpgradeObject> heroUpgradePool = null!;
    private readonly EcsPool<AssistantUpgradeObject> assistantUpgradePool = null!;
    private readonly EcsPool<FactoryUpgradeObject> factoryUpgradePool = null!;
    private readonly EcsPool<UpUpgradeObjectEvent> upEventPool = null!;
    private readonly EcsPool<ReceivedRewardedAdsEvent> videoAnswerPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<SpeedModifiable> speedModifiablePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<UpgradePlace> upgradePlacePool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<ItemsContainerLimitChangedEvent> limitChangedPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    /// <summary>
    /// Expects authored values in the components. The sums are written back over BaseSpeed and the
    /// hopper limits, so a second call on the same entities would add every bought level again.
    /// </summary>
    public void Init()
    {
        foreach (Entity entity in upgradeObjects)
        {
            UpgradeObject upgrade = upgradePool.Get(entity);
            switch (upgrade.UpgradeSourceType)
            {
                case UpgradeSourceType.Hero:
                case UpgradeSourceType.Assistant:
                    InitMover(entity, upgrade);
                    break;
                case UpgradeSourceType.Factory:
                    InitFactory(entity, upgrade);
                    break;
                default:
                    // An unknown type is logged and the loop goes on, whereas a wrong table or a
                    // missing component throws and ends Init.
                    Log.Error("Unknown upgrade source type: {0}", upgrade.UpgradeSourceType);
                    break;
            }
        }
    }

    public void Run()
    {
        // Video answers go first because they raise the purchase events that ApplyPurchases looks
        // for.
        TakeVideoAnswers();
        ApplyPurchases();
        OpenScreenOnUpgradePlaces();
    }

    /// <summary>
    /// Sums the entries of all bought levels. With a base speed of 4, speed entries 0.5 and 0.25,
    /// capacity entries 2 and 3 and UpgradeLevel 2, the totals are speed 4.75 and capacity 5.
    /// </summary>
    private void InitMover(Entity entity, in UpgradeObject upgrade)
    {
        (FloatUpgradeData speeds, IntUpgradeData capacities) = MoverTables(upgrade);
        if (!movablePool.Has(entity))
        {
            throw new InvalidOperationException(Log.Format("Upgradable {0} {1} does not move", upgrade.UpgradeSourceType, upgrade.Transform?.SceneObject.Name ?? entity.ToString()));
        }

        ref Movable movable = ref movablePool.Get(entity);
        float speed = movable.BaseSpeed;
        // Starts at zero, unlike the speed, because ApplyMover adds the storage's own limit to it.
        int capacity = 0;
        for (int i = 0; i < upgrade.UpgradeLevel; i++)
        {
            speed += speeds.GetValue(i);
            capacity += capacities.GetValue(i);
        }

        SetMoverTotals(entity, upgrade.UpgradeSourceType, speed, capacity);
        ApplyMover(entity, ref movable, speed, capacity);
    }

    private void InitFactory(Entity entity, in UpgradeObject upgrade)
    {
        FactoryUpgradeObjectData table = FactoryTable(upgrade);
        if (!factoryPool.Has(entity))
        {
            throw new InvalidOperationException(Log.Format("Upgradable machine {0} has no ItemsFactory", upgrade.Transform?.SceneObject.Name ?? entity.ToString()));
        }

        // Holds only the sum of the bought entries, without the machine's own production time.
        float productionTime = 0f;
        int capacity = 0;
        for (int i = 0; i < upgrade.UpgradeLevel; i++)
        {
            productionTime += table.ProductionUpgradeData.GetValue(i);
            capacity += table.ContainersUpgradeData.GetValue(i);
        }

        factoryUpgradePool.Replace(entity, new FactoryUpgradeObject { UpgradeProductionTime = productionTime, UpgradeContainersCapacity = capacity });
        ref ItemsFactory factory = ref factoryPool.Get(entity);

        // The limits are raised in place below; the authored array stays as it was loaded.
        factory.ItemLimits = factory.ItemLimits is { } authored ? (ItemLimit[])authored.Clone() : [];
        if (factory.ItemLimits.Length > 0)
        {
            // The first entry sets the count for all of them: authored limits 4 and 6 with a bonus
            // of 2 both become 6.
            SetHopperLimits(entity, factory, factory.ItemLimits[0].ItemsCount + capacity);
        }

        SetOutputLimit(factory, capacity);
    }

    private void TakeVideoAnswers()
    {
        foreach (Entity entity in videoAnswers)
        {
            // The answer is consumed here, so a watched video buys one level, none past the last, and never a
            // level priced in cash (a second answer arriving after the first one's level).
            bool isReceived = videoAnswerPool.Get(entity).IsReceived;
            // Removed before the checks, so an answer that was not received or is refused goes as
            // well.
            videoAnswerPool.Remove(entity);
            UpgradeObject upgrade = upgradePool.Get(entity);
            // The level is compared first because GetCostValue throws for an index past its price
            // list. With levelsCount 3, an object at level 3 stops here.
            if (isReceived && upgrade.upgradeObjectData is { } data && upgrade.UpgradeLevel < data.levelsCount
                && data.GetCostValue(upgrade.UpgradeLevel) is RewardedVideoCostData)
            {
                // Getting the component is what attaches the event to the entity; the returned
                // value is not needed.
                upEventPool.Get(entity);
            }
        }
    }

    private void ApplyPurchases()
    {
        foreach (Entity entity in purchases)
        {
            // Taken by reference so that the raised level below lands in the component and not in
            // a copy.
            ref UpgradeObject upgrade = ref upgradePool.Get(entity);
            // The number of levels bought is also the index of the next one: at level 2, entries 0
            // and 1 are applied and entry 2 is due.
            int index = upgrade.UpgradeLevel;
            if (upgrade.upgradeObjectData is not { } data || index >= data.levelsCount)
            {
                Log.Error("Upgrade {0} has no level after {1}", upgrade.upgradeObjectData?.Name ?? entity.ToString(), index);
                continue;
            }

            switch (upgrade.UpgradeSourceType)
            {
                case UpgradeSourceType.Hero:
                case UpgradeSourceType.Assistant:
                    UpMover(entity, upgrade, index);
                    break;
                case UpgradeSourceType.Factory:
                    UpFactory(entity, upgrade, index);
                    break;
                default:
                    Log.Error("Unknown upgrade source type: {0}", upgrade.UpgradeSourceType);
                    // Continues the entity loop, not just the switch, so an unknown type gains no
                    // level, analytics event or save.
                    continue;
            }

            // Raised only after the effects are applied; a table without an entry for this index
            // throws earlier and leaves the level unchanged.
            upgrade.UpgradeLevel = index + 1;
            SendAnalytics(entity, upgrade.UpgradeSourceType, index);
            saveRequestPool.Get(world.NewEntity());
        }
    }

    private void UpMover(Entity entity, in UpgradeObject upgrade, int index)
    {
        (FloatUpgradeData speeds, IntUpgradeData capacities) = MoverTables(upgrade);
        (float speed, int capacity) = MoverTotals(entity, upgrade.UpgradeSourceType);
        // The stored speed already contains the authored base, so BaseSpeed is not read again.
        // Both entries are fetched before the totals are written, so a missing one leaves them
        // untouched.
        speed += speeds.GetValue(index);
        capacity += capacities.GetValue(index);
        SetMoverTotals(entity, upgrade.UpgradeSourceType, speed, capacity);
        ApplyMover(entity, ref movablePool.Get(entity), speed, capacity);
    }

    private void UpFactory(Entity entity, in UpgradeObject upgrade, int index)
    {
        FactoryUpgradeObjectData table = FactoryTable(upgrade);
        // Both entries are read before either total changes, so a missing one cannot leave half a
        // level applied.
        float productionTime = table.ProductionUpgradeData.GetValue(index);
        int added = table.ContainersUpgradeData.GetValue(index);
        ref FactoryUpgradeObject totals = ref factoryUpgradePool.Get(entity);
        totals.UpgradeProductionTime += productionTime;
        totals.UpgradeContainersCapacity += added;

        ItemsFactory factory = factoryPool.Get(entity);
        if (factory.ItemLimits.Length > 0)
        {
            // The hopper gets only this level's bonus, since its limits already hold the earlier
            // ones, while the output below is recomputed from the whole total. With bonuses 2 and
            // then 3, a hopper limit of 4 goes to 6 and 9, and an output storage of 10 goes to 12
            // and 15.
            SetHopperLimits(entity, factory, factory.ItemLimits[0].ItemsCount + added);
        }

        SetOutputLimit(factory, totals.UpgradeContainersCapacity);
        limitChangedPool.Get(world.NewEntity()).ContainerEntity = factory.OutputContainerEntity;
    }

    private void ApplyMover(Entity entity, ref Movable movable, float speed, int capacity)
    {
        movable.BaseSpeed = speed;
        if (!speedModifiablePool.Has(entity))
        {
            // Nothing else carries the base over to the walking speed of such a mover.
            movable.ResultSpeed = speed;
        }

        // Both components are needed to work out a limit; a mover lacking either still gets its
        // speed.
        if (containerPool.Has(entity) && storagePool.Has(entity))
        {
            // ItemsLimit itself is not changed, so the full total is added each time: a storage of
            // 3 with capacity 5 carries 8.
            containerPool.Get(entity).StoredItemsWallet.SetLimit(capacity + storagePool.Get(entity).ItemsLimit);
            limitChangedPool.Get(world.NewEntity()).ContainerEntity = entity;
        }
    }

    // Every entry follows the first one, and the hopper's fill targets follow the entries.
    private void SetHopperLimits(Entity entity, in ItemsFactory factory, int count)
    {
        // Without a container or a fill target, only the machine's limits change.
        ItemsFillTarget? fillTarget = containerPool.Has(entity) ? containerPool.Get(entity).ItemsFillTarget : null;
        for (int i = 0; i < factory.ItemLimits.Length; i++)
        {
            // The factory is a read-only reference, but its array is shared with the component, so
            // this write reaches the stored limits.
            factory.ItemLimits[i].ItemsCount = count;
            if (fillTarget != null)
            {
                fillTarget[factory.ItemLimits[i].ItemType] = count;
            }
        }
    }

    /// <summary>
    /// Takes the total bonus, not one level's. A machine whose output entity lacks a container or a
    /// storage is skipped.
    /// </summary>
    private void SetOutputLimit(in ItemsFactory factory, int capacity)
    {
        Entity output = factory.OutputContainerEntity;
        if (containerPool.Has(output) && storagePool.Has(output))
        {
            containerPool.Get(output).StoredItemsWallet.SetLimit(storagePool.Get(output).ItemsLimit + capacity);
        }
    }

    private (float Speed, int Capacity) MoverTotals(Entity entity, UpgradeSourceType source)
    {
        if (source == UpgradeSourceType.Hero)
        {
            HeroUpgradeObject hero = heroUpgradePool.Get(entity);
            return (hero.UpgradeSpeed, hero.UpgradeContainersCapacity);
        }

        // Any source but Hero is read as an assistant, which holds because callers pass only these
        // two.
        AssistantUpgradeObject assistant = assistantUpgradePool.Get(entity);
        return (assistant.UpgradeSpeed, assistant.UpgradeContainersCapacity);
    }

    private void SetMoverTotals(Entity entity, UpgradeSourceType source, float speed, int capacity)
    {
        if (source == UpgradeSourceType.Hero)
        {
            heroUpgradePool.Replace(entity, new HeroUpgradeObject { UpgradeSpeed = speed, UpgradeContainersCapacity = capacity });
        }
        else
        {
            assistantUpgradePool.Replace(entity, new AssistantUpgradeObject { UpgradeSpeed = speed, UpgradeContainersCapacity = capacity });
        }
    }

    /// <summary>
    /// Table type and source type must agree: a Hero source with an assistant table throws, as does
    /// a missing table, which is reported as "none".
    /// </summary>
    private static (FloatUpgradeData Speeds, IntUpgradeData Capacities) MoverTables(in UpgradeObject upgrade) => upgrade.upgradeObjectData switch
    {
        HeroUpgradeObjectData hero when upgrade.UpgradeSourceType == UpgradeSourceType.Hero => (hero.SpeedUpgradeData, hero.ContainersUpgradeData),
        AssistantUpgradeObjectData assistant when upgrade.UpgradeSourceType == UpgradeSourceType.Assistant => (assistant.SpeedUpgradeData, assistant.ContainersUpgradeData),
        _ => throw new InvalidOperationException(Log.Format("Upgrade of {0} has no {0} upgrade table: {1}", upgrade.UpgradeSourceType, upgrade.upgradeObjectData?.Name ?? "none")),
    };

    private static FactoryUpgradeObjectData FactoryTable(in UpgradeObject upgrade)
        => upgrade.upgradeObjectData as FactoryUpgradeObjectData
            ?? throw new InvalidOperationException(Log.Format("Upgrade of {0} has no {0} upgrade table: {1}", upgrade.UpgradeSourceType, upgrade.upgradeObjectData?.Name ?? "none"));

    /// <summary>
    /// The index sent is the one before the raise, so the first purchase reports level 0.
    /// </summary>
    private void SendAnalytics(Entity entity, UpgradeSourceType source, int index)
    {
        if (analyticsService == null || saveData == null)
        {
            return;
        }

        string key = source switch
        {
            UpgradeSourceType.Hero => AnalyticKeys.UpgradeHero,
            UpgradeSourceType.Assistant => AnalyticKeys.UpgradeAssistant,
            _ => AnalyticKeys.UpgradeFactory,
        };
        var parameters = new Dictionary<string, object> { [Params.Level] = index };
        if (source != UpgradeSourceType.Hero)
        {
            // An entity without SaveContent reports 0 as its content id.
            parameters[Params.Value] = saveContentPool.Has(entity) ? saveContentPool.Get(entity).ContentId : 0;
        }

        // The level number becomes part of the event name, so level 3 ends it in "_3"; the
        // invariant culture keeps that the same on every device.
        analyticsService.SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, saveData.LevelNumber), parameters);
    }

    // Only a fresh step onto the spot itself opens the screen: entering another place nearby does not.
    private void OpenScreenOnUpgradePlaces()
    {
        foreach (Entity agentEntity in steppingHeroes)
        {
            List<Entity> places = agentPool.Get(agentEntity).LinkedPlaceEntities;
            for (int i = 0; i < places.Count; i++)
            {
                Entity place = places[i];
                // The agent must be absent from the place's previous interactions, so a hero who
                // stays on the spot does not open the screen again.
                if (upgradePlacePool.Has(place) && placePool.Has(place) && !placePool.Get(place).PreviousInteractionEntities.Contains(agentEntity))
                {
                    uiService?.ChangeActiveScreen(UiScreenType.AllUpgrades);
                    // One matching place is enough; further places of this hero would only ask for
                    // the same screen.
                    break;
                }
            }
        }
    }
}
