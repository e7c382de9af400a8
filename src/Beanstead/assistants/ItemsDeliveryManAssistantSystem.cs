using System.Numerics;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>
/// Delivery men take what they collect to any container that wants it, chosen at random. A waiter is a delivery
/// man in the waiter's role: the containers that take from that role are the tables, and he fetches only what his
/// table still lacks, since cups left over would end in the trash.
/// </summary>
public sealed class ItemsDeliveryManAssistantSystem : ItemsAssistantBaseSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsCarrier, Assistant, ItemsAssistant, ItemsDeliveryMan, ItemsContainer>> assistantsFilter = null!;

    public override void Run()
    {
        foreach (Entity entity in assistantsFilter)
        {
            ProcessAssistant(entity);
        }
    }

    protected override Entity FindTargetContainer(Entity assistantEntity, ItemsCarrierType carrierType, ItemType itemType)
        => FindRandomTargetContainer(carrierType, itemType);

    protected override Entity FindTargetForCarriedItems(Entity assistantEntity)
        => FindNearestPutItemsContainerForCarriedItems(carrierPool.Get(assistantEntity), assistantPool.Get(assistantEntity), containerPool.Get(assistantEntity));

    protected override Vector3 GetDeliveryPosition(Entity assistantEntity, Entity targetEntity)
        => GetItemPlaceDestinationPosition(targetEntity);

    protected override int CountToFetch(Entity assistantEntity, ItemType itemType, Entity targetEntity)
    {
        if (carrierPool.Get(assistantEntity).CarrierType != ItemsCarrierType.Waiter || !containerPool.Has(targetEntity))
        {
            return 0;
        }

        ItemsContainer target = containerPool.Get(targetEntity);
        return target.ItemsFillTarget.Has(itemType) ? target.ItemsFillTarget[itemType] - target.CurrentItemsWallet[itemType] : 0;
    }
}
