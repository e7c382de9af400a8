using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Engine;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Hands each walking carrier that stands still in a generator's place one new item whenever the stored-items
/// pacing allows, and tells the ones it can't serve that they received nothing.
/// </summary>
public sealed class ItemsGeneratorSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<ItemsGenerator, InteractionPlace>> itemsGeneratorsFilter = null!;
    private readonly EcsPool<ItemsGenerator> generatorPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<ItemsMovableCarrier> movableCarrierPool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;
    private readonly EcsPool<NoItemsReceivedEvent> noItemsReceivedPool = null!;

    public void Run()
    {
        ItemsData itemsData = staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
        ItemsInteractionData interaction = itemsData.Interaction;
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity generatorEntity in itemsGeneratorsFilter)
        {
            ref ItemsGenerator generator = ref generatorPool.Get(generatorEntity);
            generator.State = ItemsGeneratorState.Idle;
            bool made = false;

            // Every carrier is judged by the pause as it stood when the frame began; judged by the pause
            // that earlier carriers had just lengthened, the first carrier would never be served.
            float waited = generator.TimeWithoutItemsTransfer;
            foreach (Entity agent in placePool.Get(generatorEntity).InteractionEntities)
            {
                if (!agent.IsAlive || !movableCarrierPool.Has(agent) || !carrierPool.Has(agent) || !containerPool.Has(agent)
                    || !generator.CarriersWhichCanGet.Contains(carrierPool.Get(agent).CarrierType))
                {
                    continue;
                }

                float standStill = movablePool.Has(agent) ? movablePool.Get(agent).StandStillTime : 0f;
                if (standStill < interaction.TransferStoredItemsInitialTime)
                {
                    continue;
                }

                // The pause grows once for every carrier waiting in the frame.
                if (interaction.TransferStoredItemsTimeInterval.Evaluate(standStill) > waited)
                {
                    generator.State = ItemsGeneratorState.Producing;
                    generator.TimeWithoutItemsTransfer += deltaTime;
                    continue;
                }

                if (CanTake(containerPool.Get(agent), carrierPool.Get(agent).CarrierType, generator.ItemType))
                {
                    Give(generator, agent, itemsData);
                    made = true;
                }
                else
                {
                    noItemsReceivedPool.Get(agent);
                }
            }

            if (made)
            {
                generator.State = ItemsGeneratorState.Producing;
                generator.TimeWithoutItemsTransfer = 0f;
            }
        }
    }

    /// <summary>
    /// Room by the carrier's own rules, and what its container accepts too: an item it would refuse would be
    /// left lying at the generator every interval.
    /// </summary>
    private static bool CanTake(in ItemsContainer container, ItemsCarrierType role, ItemType itemType)
        => !container.StoredItemsWallet.IsFull
            && container.CarriersWhichCanPut.Contains(role)
            && container.ItemsFilter.Allows(itemType)
            && (!container.ItemsFillTarget.Has(itemType) || container.CurrentItemsWallet[itemType] < container.ItemsFillTarget[itemType]);

    private void Give(in ItemsGenerator generator, Entity carrierEntity, ItemsData itemsData)
    {
        Entity item = entityGameObjectFactory.Produce(itemsData[generator.ItemType].PrefabId, generator.ItemCreationTransform.Position).Entity;
        requestPool.Replace(world.NewEntity(), new TransferItemRequest
        {
            SourceItemEntity = item,
            TargetContainerEntity = carrierEntity,
            CarrierType = carrierPool.Get(carrierEntity).CarrierType,
        });
    }
}
