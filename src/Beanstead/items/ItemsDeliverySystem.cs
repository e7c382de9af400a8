/*
 * Keeps stored items in the slots of their storages and turns accepted transfers into flights.
 * Init sets each storage's limit and layout and then serves the fill requests; Run lays out tagged
 * storages, starts the requested flights and finally moves items that are sliding to a new slot.
 * Stored kinds travel as their own entity and reserve a slot when the flight starts, while other
 * kinds travel as a single visual that carries a count. The free slot kept in ItemsStorage links
 * these steps: it is read to place an item, and the layout is updated straight after so that the
 * next item finds another one. A flight is only described here, by an ItemInMovement component on
 * the flying entity.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Lays out storages, refills them from saved progress at start, turns accepted transfers into flights and
/// slides stored items into the slots a gap left free.
/// </summary>
public sealed class ItemsDeliverySystem : IEcsInitSystem, IEcsRunSystem
{
    public const string FillNotAllowedMessage = "Fill not allowed if storage is not empty";

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<ItemsStorage, UpdateStorageRequest>> storagesWithUpdateRequestFilter = null!;
    private readonly EcsFilter<Inc<ItemsContainer, ItemsStorage>> containersWithStorageFilter = null!;
    private readonly EcsFilter<Inc<FillStorageRequest>> fillStorageRequestsFilters = null!;
    private readonly EcsFilter<Inc<DeliveryItemRequest>> deliverItemRequestsFilter = null!;
    private readonly EcsFilter<Inc<ItemShiftingInStorage>> shiftingItemsFilter = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemInStorage> itemInStoragePool = null!;
    private readonly EcsPool<ItemShiftingInStorage> shiftingPool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<DisableItemPhysicsRequest> disablePhysicsPool = null!;
    private readonly EcsPool<UpdateStorageRequest> updateStorageRequestPool = null!;
    private readonly EcsPool<FillStorageRequest> fillStorageRequestPool = null!;
    private readonly EcsPool<DeliveryItemRequest> deliveryRequestPool = null!;
    private readonly EcsPool<MiniAnnouncerCreateRequest> miniAnnouncerRequestPool = null!;

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");

    public void Init()
    {
        foreach (Entity entity in containersWithStorageFilter)
        {
            ref ItemsStorage storage = ref storagePool.Get(entity);
            // ItemsContainerRoom subtracts the current stored count from this limit to find the
            // free slots, so the wallet must know the storage's size before room is judged by it.
            containerPool.Get(entity).StoredItemsWallet.SetLimit(storage.ItemsLimit);
            storage.LayoutOffset = ItemsStorageLayout.GetLayoutOffset(storage.MaxLayoutSize, storage.LayoutItemSize);
            UpdateStorage(ref storage);
        }

        // Runs after the loop above because filling reads the free slot which that first layout
        // prepares. Run does not look at fill requests, so they must exist by the time Init is
        // called.
        foreach (Entity request in fillStorageRequestsFilters)
        {
            FillStorage(fillStorageRequestPool.Get(request));
            fillStorageRequestPool.Remove(request);
        }
    }

    public void Run()
    {
        // Tagged storages come before deliveries, so that a delivery in this same pass picks its
        // slot from a layout that already leaves out removed items.
        foreach (Entity entity in storagesWithUpdateRequestFilter)
        {
            UpdateStorage(ref storagePool.Get(entity));
            updateStorageRequestPool.Remove(entity);
        }

        foreach (Entity request in deliverItemRequestsFilter)
        {
            // This is a copy: putting a produced item into it further down does not change the
            // request held in the pool.
            DeliveryItemRequest delivery = deliveryRequestPool.Get(request);
            // The item's kind alone picks the path here. Whether the target really keeps a stored
            // kind is decided later, by its policy in ProcessStoredItem.
            if (ItemsData.StoredItemsTypes.Contains(delivery.ItemType))
            {
                if (delivery.SourceItemEntity.IsNull)
                {
                    // Counts of a stored kind left a container that kept no item for them: the unit
                    // still needs its own item in the target's slot, so one is made where it leaves.
                    delivery.SourceItemEntity = ProduceAtSource(delivery);
                }

                ProcessStoredItem(delivery);
                if (delivery.TargetContainerEntity.Has<Beanstead.Hero.Hero>())
                {
                    miniAnnouncerRequestPool.Replace(world.NewEntity(), new MiniAnnouncerCreateRequest
                    {
                        TargetPosition = delivery.TargetContainerEntity.Get<Beanstead.Hero.Hero>().Transform.Position,
                        Value = "+1",
                    });
                }
            }
            else
            {
                ProcessNonStoredItem(delivery);
            }

            // Reads the request from the pool again because the local copy may now name a freshly
            // produced item, while the tag belongs to the item the request was made for.
            inDeliveryPool.Remove(deliveryRequestPool.Get(request).SourceItemEntity);
            deliveryRequestPool.Remove(request);
        }

        if (shiftingItemsFilter.Count == 0)
        {
            return;
        }

        ItemsLayoutData layout = ItemsData.Layout;
        float step = layout.ShiftingSpeed * runtime.Time.DeltaTime;
        foreach (Entity item in shiftingItemsFilter)
        {
            Transform transform = itemPool.Get(item).Transform;
            Vector3 target = shiftingPool.Get(item).TargetPosition;
            // Works in local space, so items keep sliding correctly while their storage moves. At
            // 0.25 from the slot with a step of 0.1, the distance left goes 0.15, 0.05, 0.
            Vector3 moved = GameMath.MoveTowards(transform.LocalPosition, target, step);
            transform.LocalPosition = moved;
            // The item counts as arrived once it is closer than ShiftingAccuracy, and it stays
            // where this last step put it.
            if (Vector3.Distance(moved, target) < layout.ShiftingAccuracy)
            {
                shiftingPool.Remove(item);
            }
        }
    }

    public void UpdateStorage(ref ItemsStorage itemsStorage) => ItemsStorageLayout.UpdateStorage(ref itemsStorage, itemInStoragePool, shiftingPool);

    /// <summary>
    /// Takes the item out of its source storage, if it has one, then reserves its place at the
    /// target and starts the flight. A loose item, or one from a source without a storage, skips
    /// the first part.
    /// </summary>
    public void ProcessStoredItem(in DeliveryItemRequest request)
    {
        Entity moved = request.SourceItemEntity;
        Transform itemTransform = itemPool.Get(moved).Transform;
        Entity source = request.SourceContainerEntity;
        if (!source.IsNull && storagePool.Has(source))
        {
            // Keeping the world pose lets the flight begin where the item is seen now, and not
            // jump when the parent goes.
            itemTransform.SetParent(null, keepWorldPose: true);
            // A slide still under way would go on writing the local position towards the old slot
            // and work against the flight.
            shiftingPool.Remove(moved);
            ref ItemsStorage sourceStorage = ref storagePool.Get(source);
            sourceStorage.LinkedEntities.Remove(moved);
            UpdateStorage(ref sourceStorage);
        }

        Entity target = request.TargetContainerEntity;
        ref ItemsContainer targetContainer = ref containerPool.Get(target);
        ItemMovementType movementType = targetContainer.IncomingItemMovementType;
        Transform parent;
        Vector3 destination;
        if (targetContainer.DeliveredStoredItemsPolicy == DeliveredStoredItemsPolicy.Store)
        {
            ref ItemsStorage storage = ref storagePool.Get(target);
            // The slot is taken at take-off, not on landing, so two deliveries to one storage in
            // the same pass get different slots. Replace also overwrites the link to the former
            // storage.
            itemInStoragePool.Replace(moved, new ItemInStorage { StorageEntity = target, SlotCoords = storage.FreeSlotCoords });
            // The list is kept in slot order, so the item goes in at its slot's index and not
            // simply at the end. The clamp covers an index past the end: index 5 with 3 linked
            // items inserts at 3, which appends.
            int index = ItemsStorageLayout.GetSlotIndex(storage.FreeSlotCoords, storage.MaxLayoutSize);
            storage.LinkedEntities.Insert(Math.Clamp(index, 0, storage.LinkedEntities.Count), moved);
            // Must be read before UpdateStorage, which moves the free slot on to the next item's
            // place.
            destination = storage.FreeSlotPosition;
            UpdateStorage(ref storage);
            parent = storage.LayoutTransform;
        }
        else
        {
            // Nothing keeps it here: it is destroyed on landing, and must not count against its old storage.
            itemInStoragePool.Remove(moved);
            parent = GetTargetParentForNonStoredItem(target);
            destination = Vector3.Zero;
        }

        SetupStoredItemMovement(request, moved, parent, destination, movementType);
    }

    /// <summary>
    /// Without a source container the loose item itself flies. Otherwise only counts left the
    /// source, so one visual is made at its output and stands for the whole ItemCount: a request
    /// for 5 units shows one flying item.
    /// </summary>
    public void ProcessNonStoredItem(in DeliveryItemRequest request)
    {
        Entity flying;
        Transform parent;
        if (request.SourceContainerEntity.IsNull)
        {
            flying = request.SourceItemEntity;
            parent = GetTargetParentForNonStoredItem(request.TargetContainerEntity);
        }
        else
        {
            // The source has to be a carrier on this path. ItemsCarrierProvider makes sure the
            // output transform is set, falling back to the object's own.
            Transform output = carrierPool.Get(request.SourceContainerEntity).OutputItemTransform;
            EcsEntityGameObject visual = entityGameObjectFactory.Produce(ItemsData[request.ItemType].PrefabId, Vector3.Zero);
            visual.Transform.SetParent(output, keepWorldPose: false);
            visual.Transform.LocalPosition = Vector3.Zero;
            flying = visual.Entity;
            parent = containerPool.Get(request.TargetContainerEntity).Transform;
        }

        inMovementPool.Replace(flying, new ItemInMovement
        {
            TargetEntity = request.TargetContainerEntity,
            TargetTransform = parent,
            TargetPosition = Vector3.Zero,
            ItemMovementType = containerPool.Get(request.TargetContainerEntity).IncomingItemMovementType,
            ItemCount = request.ItemCount,
        });
    }

    /// <summary>
    /// Picks the best known starting point: the carrier's output, else the container's position,
    /// else the world origin. The new item belongs to no storage until ProcessStoredItem links it.
    /// </summary>
    private Entity ProduceAtSource(in DeliveryItemRequest request)
    {
        Entity source = request.SourceContainerEntity;
        Vector3 position = carrierPool.Has(source) && carrierPool.Get(source).OutputItemTransform is { } output
            ? output.Position
            : containerPool.Has(source) ? containerPool.Get(source).Transform.Position : Vector3.Zero;
        return entityGameObjectFactory.Produce(ItemsData[request.ItemType].PrefabId, position).Entity;
    }

    /// <summary>
    /// Carriers receive at their input transform, which may differ from the object's own; other
    /// containers receive at their own transform.
    /// </summary>
    public Transform GetTargetParentForNonStoredItem(Entity targetContainerEntity)
        => carrierPool.Has(targetContainerEntity)
            ? carrierPool.Get(targetContainerEntity).InputItemsTransform
            : containerPool.Get(targetContainerEntity).Transform;

    private void SetupStoredItemMovement(in DeliveryItemRequest request, Entity moved, Transform parent, Vector3 targetPosition, ItemMovementType movementType)
        => inMovementPool.Replace(moved, new ItemInMovement
        {
            TargetEntity = request.TargetContainerEntity,
            TargetTransform = parent,
            TargetPosition = targetPosition,
            ItemMovementType = movementType,
            ItemCount = request.ItemCount,
        });

    /// <summary>
    /// Creates the items directly in their slots, without a flight. It leaves the wallets alone, so
    /// whoever makes the request must also set the counts, as ItemsStartFillProvider does.
    /// </summary>
    private void FillStorage(in FillStorageRequest request)
    {
        Entity target = request.TargetStorageEntity;
        ref ItemsStorage storage = ref storagePool.Get(target);
        if (storage.LinkedEntities.Count > 0)
        {
            throw new InvalidOperationException(FillNotAllowedMessage);
        }

        ItemMovementType incoming = containerPool.Get(target).IncomingItemMovementType;
        // With no flight to scale them, items get their resting size here: zero for the three
        // scale-down movements, full size for the rest.
        Vector3 startScale = incoming is ItemMovementType.SimpleWithScaleDown or ItemMovementType.SimpleWithScaleDownAndDelay or ItemMovementType.ScaleDown
            ? Vector3.Zero
            : Vector3.One;
        foreach (ItemType itemType in request.ItemsTypes ?? [])
        {
            EcsEntityGameObject produced = entityGameObjectFactory.Produce(ItemsData[itemType].PrefabId, Vector3.Zero);

            // Producing may grow the pools, so the storage is read again.
            ref ItemsStorage current = ref storagePool.Get(target);
            produced.Transform.SetParent(current.LayoutTransform, keepWorldPose: false);
            produced.Transform.LocalPosition = current.FreeSlotPosition;
            produced.Transform.LocalScale = startScale;
            Entity item = produced.Entity;
            itemInStoragePool.Replace(item, new ItemInStorage { StorageEntity = target, SlotCoords = current.FreeSlotCoords });
            current.LinkedEntities.Add(item);
            // Moves the free slot on after each item; without it, the whole fill would land in the
            // first slot.
            UpdateStorage(ref current);
            if (withPhysicsPool.Has(item))
            {
                // Tags the item for ItemWithPhysicsSystem, so that its body does not pull it out
                // of the slot. Items without physics need no tag.
                disablePhysicsPool.Get(item);
            }
        }
    }
}
