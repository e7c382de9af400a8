/*
 * Drives each machine through Idle, TryToProduce and Producing, with CurrentStateTime as the
 * count-down of the first and last. Init sets the starting state and the filters of both
 * containers. Run then refreshes the hopper limits, moves each active machine on by at most one
 * state, and reports the newly bought ones. The hopper's approved wallet decides when production
 * may start, and both its current and approved wallets are lowered when it ends.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Runs the machines: a pause, then waiting until every ingredient has landed in the hopper, then the
/// production count-down; the product is handed to the output container in the same frame and the
/// ingredients are used up.
/// </summary>
public sealed class ItemsFactorySystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; analytics and the save are absent in some test worlds.
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly StaticData staticData = null!;
    private readonly SaveData? saveData = null;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    /// <summary>
    /// Asks for neither Active nor a carrier, so machines that are not active yet also get their
    /// starting state, filters and limits.
    /// </summary>
    private readonly EcsFilter<Inc<ItemsFactory, ItemsContainer>> initItemsFactoriesFilter = null!;
    private readonly EcsFilter<Inc<ItemsFactory, ItemsCarrier, ItemsContainer, Active>> itemsFactoriesFilter = null!;
    private readonly EcsFilter<Inc<ItemsFactory, BoughtEvent>> justBoughtFactoriesFilter = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<FactoryUpgradeObject> upgradePool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;

    public void Init()
    {
        foreach (Entity entity in initItemsFactoriesFilter)
        {
            ref ItemsFactory factory = ref factoryPool.Get(entity);
            factory.State = ItemsFactoryState.Idle;
            // The first product is preceded by a full pause too, just like the later ones.
            factory.CurrentStateTime = factory.IdleTime;

            ref ItemsContainer input = ref containerPool.Get(entity);
            // Replaces any authored filter with the recipe's kinds. The list is built only here,
            // so a recipe changed during play would not change what the hopper accepts.
            input.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [.. factory.ItemRecipe.Ingredients.Select(i => i.ItemType)]);
            SyncHopperLimits(factory, input);

            if (containerPool.Has(factory.OutputContainerEntity))
            {
                containerPool.Get(factory.OutputContainerEntity).ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [factory.ItemRecipe.ResultItemType]);
            }
            else
            {
                // Logged rather than thrown, so the other machines are still set up; Run passes
                // over this one.
                Log.Error("Machine {0} has no output container", factory.Transform?.SceneObject.Name ?? entity.ToString());
            }
        }
    }

    public void Run()
    {
        ProcessFactories();
        ProcessJustBoughtFactories();
    }

    private void ProcessFactories()
    {
        // Upgrades raise the limits during play: the hopper follows them.
        foreach (Entity entity in initItemsFactoriesFilter)
        {
            SyncHopperLimits(factoryPool.Get(entity), containerPool.Get(entity));
        }

        foreach (Entity entity in itemsFactoriesFilter)
        {
            ref ItemsFactory factory = ref factoryPool.Get(entity);
            // Must come before the state switch, because the idle state reads the output container
            // without a check of its own. A skipped machine keeps its state and its remaining
            // time.
            if (!containerPool.Has(factory.OutputContainerEntity))
            {
                continue;
            }

            switch (factory.State)
            {
                case ItemsFactoryState.Idle:
                    ProcessIdleState(ref factory);
                    break;
                case ItemsFactoryState.TryToProduce:
                    ProcessTryToProduceState(entity, ref factory, containerPool.Get(entity));
                    break;
                case ItemsFactoryState.Producing:
                    ProcessProducingState(ref factory, carrierPool.Get(entity), containerPool.Get(entity));
                    break;
                default:
                    Log.Error("Unknown factory state: {0}", factory.State);
                    return;
            }
        }
    }

    /// <summary>The pause runs down, but stands still while the output is full.</summary>
    private void ProcessIdleState(ref ItemsFactory factory)
    {
        // Output fullness is tested only in this state. A machine that is already waiting for
        // ingredients or producing carries on to its product even if the output fills up
        // meanwhile.
        if (containerPool.Get(factory.OutputContainerEntity).StoredItemsWallet.IsFull)
        {
            return;
        }

        factory.CurrentStateTime -= runtime.Time.DeltaTime;
        if (factory.CurrentStateTime <= 0f)
        {
            // Overshoot is dropped, not carried over: with 0.01 s left and a frame of 0.03 s, the
            // extra 0.02 s is lost. The new state is first processed on the next run.
            factory.CurrentStateTime = 0f;
            factory.State = ItemsFactoryState.TryToProduce;
        }
    }

    /// <summary>Only landed ingredients count: one still flying into the hopper is not there yet.</summary>
    private void ProcessTryToProduceState(Entity entity, ref ItemsFactory factory, in ItemsContainer container)
    {
        // One missing ingredient leaves the state as it is, so the test is repeated on each run. A
        // recipe without ingredients passes at once. Nothing is taken here: the units stay counted
        // in the hopper until the product is made.
        foreach (ItemRecipeIngredient ingredient in factory.ItemRecipe.Ingredients)
        {
            if (container.ApprovedItemsWallet[ingredient.ItemType] < ingredient.ItemsCount)
            {
                return;
            }
        }

        // The upgrade is read once per product, so one bought during production shortens only the
        // next. With a ProductionTime of 5 and 2 bought, the count-down starts at 3; at 0 or
        // below, the product comes on the next run.
        float bought = upgradePool.Has(entity) ? upgradePool.Get(entity).UpgradeProductionTime : 0f;
        factory.State = ItemsFactoryState.Producing;
        factory.CurrentStateTime = factory.ProductionTime - bought;
    }

    private void ProcessProducingState(ref ItemsFactory factory, in ItemsCarrier carrier, in ItemsContainer container)
    {
        factory.CurrentStateTime -= runtime.Time.DeltaTime;
        if (factory.CurrentStateTime > 0f)
        {
            return;
        }

        ProduceAndSetupItem(factory, carrier);
        foreach (ItemRecipeIngredient ingredient in factory.ItemRecipe.Ingredients)
        {
            // Lowering the current count makes room for deliveries, and lowering the approved
            // count keeps the same units from paying for another product. With a limit of 6, 6
            // units held and 2 used, 4 remain and the free room is 2.
            container.CurrentItemsWallet.Decrement(ingredient.ItemType, ingredient.ItemsCount);
            container.ApprovedItemsWallet.Decrement(ingredient.ItemType, ingredient.ItemsCount);
        }

        factory.State = ItemsFactoryState.Idle;
        factory.CurrentStateTime = factory.IdleTime;
    }

    /// <summary>The product appears at the machine's output point and asks to fly into the output container.</summary>
    public void ProduceAndSetupItem(in ItemsFactory factory, in ItemsCarrier carrier)
    {
        ItemsData itemsData = staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
        Entity product = entityGameObjectFactory.Produce(itemsData[factory.ItemRecipe.ResultItemType].PrefabId, carrier.OutputItemTransform, Vector3.Zero).Entity;
        // The request sits on an entity of its own and carries the machine's role, since
        // containers list the roles that may put into them.
        requestPool.Replace(world.NewEntity(), new TransferItemRequest
        {
            SourceItemEntity = product,
            TargetContainerEntity = factory.OutputContainerEntity,
            CarrierType = carrier.CarrierType,
        });
    }

    private void ProcessJustBoughtFactories()
    {
        // Both services are needed to build the event, so without either one nothing is reported
        // while production runs as usual.
        if (analyticsService is null || saveData is null)
        {
            return;
        }

        foreach (Entity entity in justBoughtFactoriesFilter)
        {
            analyticsService.SendEvent(AnalyticKeys.BuyFactory, new Dictionary<string, object>
            {
                [Params.Level] = saveData.LevelNumber,
                [Params.Value] = saveContentPool.Has(entity) ? saveContentPool.Get(entity).ContentId : 0,
                [Params.LevelPlayTime] = saveData.LevelPlayedTime,
            });
        }
    }

    /// <summary>
    /// The container comes in by read-only reference, yet its targets can be written, because
    /// ItemsFillTarget is a class shared with the component.
    /// </summary>
    private static void SyncHopperLimits(in ItemsFactory factory, in ItemsContainer input)
    {
        foreach (ItemLimit limit in factory.ItemLimits)
        {
            // Has must be asked first: reading the target of a kind that was never given one
            // throws. Kinds missing from ItemLimits keep whatever target they have.
            if (!input.ItemsFillTarget.Has(limit.ItemType) || input.ItemsFillTarget[limit.ItemType] != limit.ItemsCount)
            {
                input.ItemsFillTarget[limit.ItemType] = limit.ItemsCount;
            }
        }
    }
}
