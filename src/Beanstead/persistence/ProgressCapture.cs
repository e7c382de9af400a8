/*
 * Turns the state of a running level into plain records that ProgressRestore can later match to
 * entities by content id. The constructor fetches filters and pools from one world, and Capture
 * then runs six independent helpers, one per record list, which read the world and write only the
 * list handed to them. Piles are the exception to the id rule: they carry none, so a pile is
 * described fully enough to be made anew. Counters, order indices and the hero's place in the save
 * data are left untouched here.
 */
using Beanstead.Assistants;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Persistence;

/// <summary>Rebuilds a level's saved records from its live entities, each list emptied first and filled in filter order.</summary>
public sealed class ProgressCapture
{
    private readonly ItemsData? itemsData;
    private readonly EcsFilter<Inc<ItemsContainer, SaveContent>> containersFilter;
    /// <summary>
    /// Piles are picked without SaveContent, since their records hold no content id.
    /// </summary>
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroupsFilter;
    private readonly EcsFilter<Inc<Sellable, SaveContent>> sellablesFilter;
    private readonly EcsFilter<Inc<Openable, SaveContent>> openablesFilter;
    private readonly EcsFilter<Inc<Assistant, Bought, SaveContent>> boughtAssistantsFilter;
    private readonly EcsFilter<Inc<UpgradeObject, SaveContent>> upgradablesFilter;
    private readonly EcsPool<SaveContent> saveContentPool;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<ItemsStorage> storagePool;
    private readonly EcsPool<ItemsAssistant> itemsAssistantPool;
    private readonly EcsPool<Item> itemPool;
    private readonly EcsPool<ItemsGroup> groupPool;
    private readonly EcsPool<ItemInGroup> inGroupPool;
    private readonly EcsPool<ItemOnGround> onGroundPool;
    private readonly EcsPool<ItemInMovement> inMovementPool;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool;
    private readonly EcsPool<Sellable> sellablePool;
    private readonly EcsPool<LevelFinishPlace> finishPlacePool;
    private readonly EcsPool<Openable> openablePool;
    private readonly EcsPool<UpgradeObject> upgradePool;

    /// <param name="world">The level's world.</param>
    /// <param name="itemsData">Tells stored kinds from counted ones; without it an assistant saves every kind.</param>
    public ProgressCapture(EcsWorld world, ItemsData? itemsData)
    {
        this.itemsData = itemsData;
        // Filters and pools are fetched once and read afresh by each Capture, which ties this
        // object to the one world passed in.
        containersFilter = world.Filter<Inc<ItemsContainer, SaveContent>>();
        itemsGroupsFilter = world.Filter<Inc<ItemsGroup>>();
        sellablesFilter = world.Filter<Inc<Sellable, SaveContent>>();
        openablesFilter = world.Filter<Inc<Openable, SaveContent>>();
        boughtAssistantsFilter = world.Filter<Inc<Assistant, Bought, SaveContent>>();
        upgradablesFilter = world.Filter<Inc<UpgradeObject, SaveContent>>();
        saveContentPool = world.GetPool<SaveContent>();
        containerPool = world.GetPool<ItemsContainer>();
        storagePool = world.GetPool<ItemsStorage>();
        itemsAssistantPool = world.GetPool<ItemsAssistant>();
        itemPool = world.GetPool<Item>();
        groupPool = world.GetPool<ItemsGroup>();
        inGroupPool = world.GetPool<ItemInGroup>();
        onGroundPool = world.GetPool<ItemOnGround>();
        inMovementPool = world.GetPool<ItemInMovement>();
        inDeliveryPool = world.GetPool<ItemInDeliveryRequest>();
        sellablePool = world.GetPool<Sellable>();
        finishPlacePool = world.GetPool<LevelFinishPlace>();
        openablePool = world.GetPool<Openable>();
        upgradePool = world.GetPool<UpgradeObject>();
    }

    /// <summary>Replaces the level's record lists of <paramref name="saveData"/> with what the world holds now.</summary>
    public void Capture(SaveData saveData)
    {
        // The lists must not be null, because each helper clears its list and fills it in place.
        // No helper depends on another's result.
        CaptureContainers(saveData.Containers);
        CaptureItemsGroups(saveData.ItemsGroups);
        CaptureSellables(saveData.Sellables);
        CaptureOpenables(saveData.Openables);
        CaptureAssistants(saveData.Assistants);
        CaptureUpgradables(saveData.Upgradables);
    }

    /// <summary>
    /// Writes one record per container, even an empty one. Counts come from the current wallet;
    /// storages also list their single items, because the restore refills them kind by kind and
    /// checks the counts against that list.
    /// </summary>
    private void CaptureContainers(List<ContainerSaveContent> records)
    {
        records.Clear();
        foreach (Entity entity in containersFilter)
        {
            ItemsContainer container = containerPool.Get(entity);
            bool isAssistant = itemsAssistantPool.Has(entity);
            var record = new ContainerSaveContent { Id = saveContentPool.Get(entity).ContentId };
            if (container.CurrentItemsWallet != null)
            {
                foreach (ItemType kind in container.CurrentItemsWallet.GetItemsTypes())
                {
                    int count = container.CurrentItemsWallet[kind];
                    // An assistant's stored kinds are left out, as its single items are not listed
                    // below either. With 3 of a stored kind and 5 of a counted one, an assistant
                    // saves only the 5, while another container saves both.
                    if (count <= 0 || (isAssistant && itemsData != null && itemsData.StoredItemsTypes.Contains(kind)))
                    {
                        continue;
                    }

                    record.Items.Add(new ItemsSaveContent { ItemType = kind, Value = count });
                }
            }

            if (!isAssistant && storagePool.Has(entity) && storagePool.Get(entity).LinkedEntities is { } linked)
            {
                foreach (Entity item in linked)
                {
                    // IsAlive is asked first, so a dead entity in the list is passed over before
                    // any pool is read for it.
                    if (item.IsAlive && itemPool.Has(item))
                    {
                        record.StoredItems.Add(itemPool.Get(item).ItemType);
                    }
                }
            }

            records.Add(record);
        }
    }

    /// <summary>
    /// Counts the items that still belong to each pile and saves its initial centre, column height
    /// and blocked time, from which the restore requests a new pile. A count is enough because one
    /// template id serves the whole pile.
    /// </summary>
    private void CaptureItemsGroups(List<ItemsGroupSaveContent> records)
    {
        records.Clear();
        foreach (Entity groupEntity in itemsGroupsFilter)
        {
            ItemsGroup group = groupPool.Get(groupEntity);

            // Items already flying to a carrier are in its wallet: only those still lying loose stay with the pile.
            int loose = 0;
            foreach (Entity item in group.ItemsEntitiesInGroup ?? [])
            {
                // An item counts only if its own ItemInGroup points back to this pile, it lies on
                // the ground and nothing has claimed it. In a pile of 5 with 2 in movement and 1
                // in a delivery request, loose ends at 2.
                if (item.IsAlive && inGroupPool.Has(item) && inGroupPool.Get(item).GroupEntity == groupEntity
                    && onGroundPool.Has(item) && !inMovementPool.Has(item) && !inDeliveryPool.Has(item))
                {
                    loose++;
                }
            }

            // A pile with nothing loose gets no record; the restore would only drop a count of 0
            // with a warning.
            if (loose == 0)
            {
                continue;
            }

            records.Add(new ItemsGroupSaveContent
            {
                ItemPrefabId = group.ItemPrefabId,
                ItemsCount = loose,
                CenterPosition = Vector3Data.FromVector3(group.InitialCenterPosition),
                ColumnHeight = group.InitialColumnHeight,
                BlockedTime = group.InitialBlockedTime,
            });
        }
    }

    private void CaptureSellables(List<SellableSaveContent> records)
    {
        records.Clear();
        foreach (Entity entity in sellablesFilter)
        {
            // A finish spot starts over after its purchase like any Reset place, but it stays paid: it is
            // kept as bought, so the next start opens it instead of charging for it again.
            SellableState state = finishPlacePool.Has(entity) && !finishPlacePool.Get(entity).IsLocked ? SellableState.Bought : sellablePool.Get(entity).State;
            records.Add(new SellableSaveContent { Id = saveContentPool.Get(entity).ContentId, State = state });
        }
    }

    /// <summary>
    /// Only the IsOpened flag is kept; RestoreOpenable turns it into an activate or a deactivate
    /// request.
    /// </summary>
    private void CaptureOpenables(List<OpenableSaveContent> records)
    {
        records.Clear();
        foreach (Entity entity in openablesFilter)
        {
            records.Add(new OpenableSaveContent { Id = saveContentPool.Get(entity).ContentId, IsOpened = openablePool.Get(entity).IsOpened });
        }
    }

    /// <summary>
    /// The record has no flag: its presence alone means bought, so the filter asks for Bought and
    /// RestoreAssistant adds it back.
    /// </summary>
    private void CaptureAssistants(List<AssistantSaveContent> records)
    {
        records.Clear();
        foreach (Entity entity in boughtAssistantsFilter)
        {
            records.Add(new AssistantSaveContent { Id = saveContentPool.Get(entity).ContentId });
        }
    }

    /// <summary>
    /// The level is saved as it stands; limits are applied on the way back, in RestoreUpgradable,
    /// against the entity's own levelsCount.
    /// </summary>
    private void CaptureUpgradables(List<UpgradableSaveContent> records)
    {
        records.Clear();
        foreach (Entity entity in upgradablesFilter)
        {
            records.Add(new UpgradableSaveContent { Id = saveContentPool.Get(entity).ContentId, UpgradeLevel = upgradePool.Get(entity).UpgradeLevel });
        }
    }
}
