using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Progression;
using Engine;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Walking carriers ask for transfers: with the containers of the places they stand still in (taking before
/// putting), and for the loose items within reach, a whole pile at once.
/// </summary>
public sealed class ItemsMovableCarrierSystem : IEcsRunSystem
{
    private const float MinStayTime = 0.3f;
    private const float SplashDelay = 0.25f;

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<Movable, InteractionAgent, ItemsContainer, ItemsCarrier, ItemsMovableCarrier>> movableCarriersFilter = null!;
    private readonly EcsFilter<Inc<Item, ItemOnGround>, Exc<TemporaryBlocked>> itemsOnGroundFilter = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<ItemsMovableCarrier> movableCarrierPool = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<Beanstead.Hero.Hero> heroPool = null!;
    private readonly EcsFilter<Inc<Beanstead.Hero.Hero>> heroes = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;
    private readonly List<Entity> pickedUpItemsGroups = [];
    private Action? produceSplash;

    public void Run()
    {
        if (runtimeData.GameplayState != GameplayState.MainGameplay)
        {
            return;
        }

        foreach (Entity carrierEntity in movableCarriersFilter)
        {
            PickUpItems(carrierEntity);
            ProcessStaysInContainer(carrierEntity);
        }
    }

    private void PickUpItems(Entity carrierEntity)
    {
        ItemsCarrier carrier = carrierPool.Get(carrierEntity);
        ItemsMovableCarrier movableCarrier = movableCarrierPool.Get(carrierEntity);
        ItemsData itemsData = staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
        Vector3 carrierPosition = movableCarrier.Transform.Position;
        try
        {
            foreach (Entity itemEntity in itemsOnGroundFilter)
            {
                Item item = itemPool.Get(itemEntity);
                if (!movableCarrier.PickUpItemsFilter.Allows(item.ItemType))
                {
                    continue;
                }

                float reach = itemsData.StoredItemsTypes.Contains(item.ItemType)
                    ? movableCarrier.MovableCarrierData.MinDistanceToStoredItemOnGround
                    : movableCarrier.MovableCarrierData.MinDistanceToItemOnGround;
                if (Vector3.Distance(carrierPosition, item.Transform.Position) > reach)
                {
                    continue;
                }

                if (!inGroupPool.Has(itemEntity))
                {
                    CreatePickUpItemRequest(itemEntity, carrierEntity, carrier, movableCarrier);
                    continue;
                }

                Entity group = inGroupPool.Get(itemEntity).GroupEntity;
                if (pickedUpItemsGroups.Contains(group) || !groupPool.Has(group))
                {
                    continue;
                }

                foreach (Entity member in groupPool.Get(group).ItemsEntitiesInGroup)
                {
                    if (member.IsAlive)
                    {
                        CreatePickUpItemRequest(member, carrierEntity, carrier, movableCarrier);
                    }
                }

                pickedUpItemsGroups.Add(group);
                ShowSplash();
            }
        }
        finally
        {
            pickedUpItemsGroups.Clear();
        }
    }

    private void ShowSplash()
        => runtime.Tweens.DelayedCall(SplashDelay, produceSplash ??= ProduceSplash, ignoreTimeScale: true);

    private void ProduceSplash()
    {
        foreach (Entity hero in heroes)
        {
            factory.Produce(ItemsPrefabIds.MoneySplashEffect, heroPool.Get(hero).Transform.Position);
            break;
        }
    }

    private void ProcessStaysInContainer(Entity carrierEntity)
    {
        if (movablePool.Get(carrierEntity).StandStillTime <= MinStayTime)
        {
            return;
        }

        InteractionAgent agent = agentPool.Get(carrierEntity);
        if (agent.InteractionTime <= MinStayTime || agent.LinkedPlaceEntities is null)
        {
            return;
        }

        ItemsCarrier carrier = carrierPool.Get(carrierEntity);
        foreach (Entity place in agent.LinkedPlaceEntities)
        {
            if (place.IsNull || !place.IsAlive)
            {
                continue;
            }

            List<Entity>? customTargets = placePool.Has(place) ? placePool.Get(place).CustomTargetEntities : null;
            if (customTargets is { Count: > 0 })
            {
                foreach (Entity target in customTargets)
                {
                    if (target.IsAlive && containerPool.Has(target))
                    {
                        TryToTransferItem(carrierEntity, carrier, target, containerPool.Get(target));
                    }
                }
            }
            else if (containerPool.Has(place))
            {
                TryToTransferItem(carrierEntity, carrier, place, containerPool.Get(place));
            }
        }
    }

    public void CreatePickUpItemRequest(Entity itemEntity, Entity carrierEntity, in ItemsCarrier carrier, in ItemsMovableCarrier movableCarrier)
        => requestPool.Replace(world.NewEntity(), new TransferItemRequest
        {
            SourceItemEntity = itemEntity,
            TargetContainerEntity = carrierEntity,
            CarrierType = carrier.CarrierType,
            AdditionalItemsFilter = movableCarrier.PickUpItemsFilter,
            IsItemMultiplierNeeded = true,
            IsCutLimitNeeded = false,
        });

    public void TryToTransferItem(Entity carrierEntity, in ItemsCarrier carrier, Entity containerEntity, in ItemsContainer container)
    {
        if (containerEntity == carrierEntity)
        {
            return;
        }

        if (container.CarriersWhichCanGet.Contains(carrier.CarrierType))
        {
            requestPool.Replace(world.NewEntity(), new TransferItemRequest { SourceContainerEntity = containerEntity, TargetContainerEntity = carrierEntity, CarrierType = carrier.CarrierType });
        }
        else if (container.CarriersWhichCanPut.Contains(carrier.CarrierType))
        {
            requestPool.Replace(world.NewEntity(), new TransferItemRequest { SourceContainerEntity = carrierEntity, TargetContainerEntity = containerEntity, CarrierType = carrier.CarrierType });
        }
    }
}
