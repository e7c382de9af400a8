/*
 * Applies a loaded save to a level's world through Restore, called once the scene is bound. The
 * save's own values are corrected in place first, then the entities are indexed by content id, and
 * each record is checked and handed to the method for its kind. Counts, states and upgrade levels
 * are written straight into components, while piles, storage contents and openables become request
 * components for other systems to act on. The id index is shared by the record methods and filled
 * only during a Restore, so they find no entities outside it.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Engine.Logging;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Persistence;

/// <summary>
/// Puts a level's saved records back into its freshly bound entities. A record reaches every entity of its kind
/// whose content id is the record's; records without such an entity are skipped. Saved values are checked, and a
/// bad one is dropped or clamped with a warning.
/// </summary>
public sealed class ProgressRestore
{
    /// <summary>More loose items than this in one restored pile is taken for a damaged file.</summary>
    public const int MaxRestoredItemsGroupCount = 1000;

    /// <summary>More days than this is taken for a damaged file; it also keeps the day number far from overflowing.</summary>
    public const int MaxRestoredDayIndex = 1_000_000;

    /// <summary>The lookup group whose templates piles may be made of.</summary>
    public const string ItemsPrefabsGroupName = "Items";

    private readonly EcsWorld world;
    private readonly ItemsData? itemsData;
    private readonly PrefabsLookup? prefabsLookup;
    private readonly EcsFilter<Inc<SaveContent>> savedFilter;
    /// <summary>
    /// This and the next four are held as the plain EcsFilter so that Matching can take whichever
    /// kind a record needs.
    /// </summary>
    private readonly EcsFilter containersFilter;
    private readonly EcsFilter sellablesFilter;
    private readonly EcsFilter openablesFilter;
    /// <summary>
    /// Bought is not asked for, unlike in the capture's filter: the restore has to find assistants
    /// that are not bought yet.
    /// </summary>
    private readonly EcsFilter assistantsFilter;
    private readonly EcsFilter upgradablesFilter;
    private readonly EcsFilter<Inc<FillStorageRequest>> fillStorageRequestsFilter;
    private readonly EcsPool<SaveContent> saveContentPool;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<ItemsStorage> storagePool;
    private readonly EcsPool<ItemsAssistant> itemsAssistantPool;
    private readonly EcsPool<Sellable> sellablePool;
    private readonly EcsPool<LevelFinishPlace> finishPlacePool;
    private readonly EcsPool<Bought> boughtPool;
    private readonly EcsPool<UpgradeObject> upgradePool;
    private readonly EcsPool<FillStorageRequest> fillStorageRequestPool;
    private readonly EcsPool<CreateItemsGroupRequest> createGroupRequestPool;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool;

    // The saved entities by content id, in entity order; built once per restore.
    private readonly Dictionary<int, List<Entity>> savedEntities = [];

    /// <param name="world">The level's world, its scene already bound.</param>
    /// <param name="itemsData">Tells stored kinds from counted ones; without it any defined kind is accepted.</param>
    /// <param name="prefabsLookup">Checks that a pile's template is an item; without it any template is accepted.</param>
    public ProgressRestore(EcsWorld world, ItemsData? itemsData, PrefabsLookup? prefabsLookup)
    {
        this.world = world;
        this.itemsData = itemsData;
        this.prefabsLookup = prefabsLookup;
        savedFilter = world.Filter<Inc<SaveContent>>();
        containersFilter = world.Filter<Inc<ItemsContainer, SaveContent>>().Filter;
        sellablesFilter = world.Filter<Inc<Sellable, SaveContent>>().Filter;
        openablesFilter = world.Filter<Inc<Openable, SaveContent>>().Filter;
        assistantsFilter = world.Filter<Inc<Assistant, SaveContent>>().Filter;
        upgradablesFilter = world.Filter<Inc<UpgradeObject, SaveContent>>().Filter;
        fillStorageRequestsFilter = world.Filter<Inc<FillStorageRequest>>();
        saveContentPool = world.GetPool<SaveContent>();
        containerPool = world.GetPool<ItemsContainer>();
        storagePool = world.GetPool<ItemsStorage>();
        itemsAssistantPool = world.GetPool<ItemsAssistant>();
        sellablePool = world.GetPool<Sellable>();
        finishPlacePool = world.GetPool<LevelFinishPlace>();
        boughtPool = world.GetPool<Bought>();
        upgradePool = world.GetPool<UpgradeObject>();
        fillStorageRequestPool = world.GetPool<FillStorageRequest>();
        createGroupRequestPool = world.GetPool<CreateItemsGroupRequest>();
        activatePool = world.GetPool<ActivateGameObjectRequest>();
        deactivatePool = world.GetPool<DeactivateGameObjectRequest>();
    }

    /// <summary>Restores every record kind of <paramref name="saveData"/>, in the order the level's systems expect.</summary>
    /// <param name="levelData">Its zones start at order 0 when the save has none for them.</param>
    /// <param name="runtimeData">Receives the zones' current order indices.</param>
    public void Restore(SaveData saveData, LevelData? levelData, RuntimeData? runtimeData)
    {
        // Both checks write their corrections into saveData, so code that reads it after Restore
        // gets the corrected values too.
        CheckProgressValues(saveData);
        RestoreOrderIndices(saveData, levelData, runtimeData);
        // Must run before the loops below, since Matching looks only in this map. Entities made
        // during the restore are not in it.
        MapSavedEntities();

        RestoreEach(saveData.Containers, RestoreContainer);
        RestoreEach(saveData.ItemsGroups, RestoreItemsGroup);
        RestoreEach(saveData.Sellables, RestoreSellable);
        RestoreEach(saveData.Openables, RestoreOpenable);
        RestoreEach(saveData.Assistants, RestoreAssistant);
        RestoreEach(saveData.Upgradables, RestoreUpgradable);
        savedEntities.Clear();
    }

    // A damaged file may hold no list, or empty entries in one.
    private static void RestoreEach<T>(List<T>? records, Action<T> restore)
        where T : class
    {
        foreach (T? record in records ?? [])
        {
            if (record != null)
            {
                restore(record);
            }
        }
    }

    // The counters and the hero's place that systems read as they are; whether the place is on this level's
    // floor is the hero's own start to judge, and the period the narrative's.
    private static void CheckProgressValues(SaveData saveData)
    {
        if (saveData.DayIndex < 0)
        {
            Log.Warning("Saved DayIndex {0} is negative: set to 0", saveData.DayIndex);
            saveData.DayIndex = 0;
        }
        else if (saveData.DayIndex > MaxRestoredDayIndex)
        {
            Log.Warning("Saved DayIndex {0} cut to {1}", saveData.DayIndex, MaxRestoredDayIndex);
            saveData.DayIndex = MaxRestoredDayIndex;
        }

        if (saveData.CompletedOrdersCount < 0)
        {
            Log.Warning("Saved CompletedOrdersCount {0} is negative: set to 0", saveData.CompletedOrdersCount);
            saveData.CompletedOrdersCount = 0;
        }

        // A missing position passes as it is. One NaN or infinite coordinate discards all three,
        // rather than mixing saved and invented values.
        if (saveData.HeroSpawnPosition is { } spawn && !(float.IsFinite(spawn.X) && float.IsFinite(spawn.Y) && float.IsFinite(spawn.Z)))
        {
            Log.Warning("Saved HeroSpawnPosition is not a finite position: dropped, the hero starts at the level's start");
            saveData.HeroSpawnPosition = null;
        }
    }

    /// <summary>
    /// Works in three steps: negative indices become 0, level zones the save lacks are added, and
    /// the runtime gets a copy. Zones that only the save knows are kept. A null levelData or
    /// runtimeData skips just its own step.
    /// </summary>
    private static void RestoreOrderIndices(SaveData saveData, LevelData? levelData, RuntimeData? runtimeData)
    {
        saveData.CompletedSequenceOrderIndices ??= [];
        // The keys are copied out first because the loop writes to the dictionary it would
        // otherwise be walking.
        foreach (ZoneId zone in saveData.CompletedSequenceOrderIndices.Keys.ToList())
        {
            if (saveData.CompletedSequenceOrderIndices[zone] < 0)
            {
                Log.Warning("Saved order index of zone {0} is negative: {1}. Starting the zone from 0", zone, saveData.CompletedSequenceOrderIndices[zone]);
                saveData.CompletedSequenceOrderIndices[zone] = 0;
            }
        }

        if (levelData != null)
        {
            foreach (LevelZoneData zone in levelData.Orders.LevelZones)
            {
                // TryAdd leaves a saved index alone: with zone A saved at 4 and zone B missing, A
                // stays at 4 and B starts at 0.
                saveData.CompletedSequenceOrderIndices.TryAdd(zone.ZoneId, 0);
            }
        }

        if (runtimeData != null)
        {
            // A new dictionary, so later changes to the runtime indices do not reach saveData.
            runtimeData.CurrentSequenceOrderIndices = new Dictionary<ZoneId, int>(saveData.CompletedSequenceOrderIndices, ZoneIdComparer.Instance);
        }
    }

    /// <summary>
    /// Several entities may share a content id, so each id leads to a list. Kinds are not separated
    /// here but in Matching: an entity that is both a container and a sellable answers to records
    /// of both.
    /// </summary>
    private void MapSavedEntities()
    {
        savedEntities.Clear();
        foreach (Entity entity in savedFilter)
        {
            int id = saveContentPool.Get(entity).ContentId;
            if (!savedEntities.TryGetValue(id, out List<Entity>? entities))
            {
                savedEntities.Add(id, entities = []);
            }

            entities.Add(entity);
        }
    }

    /// <summary>The entities of <paramref name="kind"/> saved under <paramref name="contentId"/>, in entity order.</summary>
    private List<Entity> Matching(int contentId, EcsFilter kind)
    {
        // A new list, separate from the filters, so callers can add and remove components while
        // walking it. An unknown id gives an empty list, which is how records without an entity
        // are skipped.
        var matching = new List<Entity>();
        if (savedEntities.TryGetValue(contentId, out List<Entity>? entities))
        {
            foreach (Entity entity in entities)
            {
                if (kind.Contains(entity))
                {
                    matching.Add(entity);
                }
            }
        }

        return matching;
    }

    /// <summary>
    /// Checks the record once, giving a list of counts and a list of stored kinds, then applies
    /// both to each matching container. Counts go to all of them; stored items go only to storages
    /// that keep deliveries, where they overrule the counts through RepairStoredCounts.
    /// </summary>
    private void RestoreContainer(ContainerSaveContent record)
    {
        var items = new List<(ItemType Kind, int Value)>();
        foreach (ItemsSaveContent? saved in record.Items ?? [])
        {
            if (saved == null)
            {
                continue;
            }

            if (!IsKnownKind(saved.ItemType))
            {
                Log.Warning("Unknown saved item kind {0} dropped. Save Content Id: {1}", (int)saved.ItemType, record.Id);
                continue;
            }

            int value = saved.Value;
            // A negative count is still applied, as 0, so it overwrites what the wallet held; a
            // dropped kind leaves the wallet's value as it was.
            if (value < 0)
            {
                Log.Warning("Saved count of {0} is negative: {1}. Save Content Id: {2}", saved.ItemType, value, record.Id);
                value = 0;
            }

            items.Add((saved.ItemType, value));
        }

        var stored = new List<ItemType>();
        foreach (ItemType kind in record.StoredItems ?? [])
        {
            // Stricter than the check of the counts: with item data, a kind that is only counted
            // can't be a single item in a storage.
            if (IsKnownKind(kind) && (itemsData == null || itemsData.StoredItemsTypes.Contains(kind)))
            {
                stored.Add(kind);
            }
            else
            {
                Log.Warning("Saved stored item of kind {0} dropped. Save Content Id: {1}", (int)kind, record.Id);
            }
        }

        foreach (Entity entity in Matching(record.Id, containersFilter))
        {
            ItemsContainer container = containerPool.Get(entity);
            foreach ((ItemType kind, int value) in items)
            {
                // Both wallets get the same value, so current and approved start out equal. A kind
                // listed twice ends with its last value.
                container.CurrentItemsWallet[kind] = value;
                container.ApprovedItemsWallet[kind] = value;
            }

            // Containers with another policy, without a storage or belonging to an assistant are
            // finished once their counts are set.
            if (container.DeliveredStoredItemsPolicy != DeliveredStoredItemsPolicy.Store || !storagePool.Has(entity) || itemsAssistantPool.Has(entity))
            {
                continue;
            }

            ItemsStorage storage = storagePool.Get(entity);
            // A fresh array per entity, because each storage may cut it to its own room and its
            // request keeps it.
            ItemType[] kinds = [.. stored];
            // Room is the larger of the item limit and the layout's volume: a limit of 10 with a 2
            // x 3 x 2 layout gives 12. Each side is raised to at least 0 first, or two negative
            // sides would multiply to a positive volume.
            int room = Math.Max(storage.ItemsLimit, Math.Max(0, storage.MaxLayoutSize.X) * Math.Max(0, storage.MaxLayoutSize.Y) * Math.Max(0, storage.MaxLayoutSize.Z));
            if (kinds.Length > room)
            {
                Log.Warning("{0} saved stored items do not fit a storage of {1}. Save Content Id: {2}", kinds.Length, room, record.Id);
                kinds = kinds[..room];
            }

            if (kinds.Length > 0)
            {
                // The saved items replace whatever the level would have put in at start.
                DropPendingFills(entity, container);
                fillStorageRequestPool.Replace(world.NewEntity(), new FillStorageRequest { TargetStorageEntity = entity, ItemsTypes = kinds });
                // The wallet takes the items in together with the request. The number must equal
                // the request's array length, since DropPendingFills subtracts that length when it
                // cancels one.
                container.StoredItemsWallet.IncrementCurrent(kinds.Length);
                container.StoredItemsWallet.IncrementApproved(kinds.Length);
            }

            RepairStoredCounts(record.Id, container, kinds);
        }
    }

    // A stored kind counts exactly the items in the storage; the stored items win over the counts.
    private void RepairStoredCounts(int id, ItemsContainer container, ItemType[] kinds)
    {
        // Kinds [A, A, B] against a wallet of A 3, B 1, C 2 give the expected counts A 2, B 1 and,
        // if C is a stored kind, C 0.
        var counts = new Dictionary<ItemType, int>(ItemTypeComparer.Instance);
        foreach (ItemType kind in kinds)
        {
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
        }

        if (itemsData != null)
        {
            // Adds stored kinds that the wallet knows but the storage lacks, so they are set to 0.
            // Without item data they can't be told from counted-only kinds and stay as they are.
            foreach (ItemType kind in container.CurrentItemsWallet.GetItemsTypes())
            {
                if (itemsData.StoredItemsTypes.Contains(kind))
                {
                    counts.TryAdd(kind, 0);
                }
            }
        }

        bool isCorrupted = false;
        foreach ((ItemType kind, int count) in counts)
        {
            if (container.CurrentItemsWallet[kind] != count || container.ApprovedItemsWallet[kind] != count)
            {
                // A mismatch in either wallet is repaired, but only a wrong current count is
                // reported. A list cut to fit can cause that too, such as 15 counted and 12 kept.
                isCorrupted |= container.CurrentItemsWallet[kind] != count;
                container.CurrentItemsWallet[kind] = count;
                container.ApprovedItemsWallet[kind] = count;
            }
        }

        if (isCorrupted)
        {
            Log.Error("Corrupted container. Save Content Id: {0}", id);
        }
    }

    /// <summary>
    /// Cancels the fills waiting for this storage and takes their items back out of the
    /// stored-items wallet. When 6 saved items replace a level fill of 4, the wallet changes by -4
    /// and then +6 instead of counting both.
    /// </summary>
    private void DropPendingFills(Entity entity, ItemsContainer container)
    {
        foreach (Entity request in fillStorageRequestsFilter)
        {
            FillStorageRequest fill = fillStorageRequestPool.Get(request);
            if (fill.TargetStorageEntity == entity)
            {
                int count = fill.ItemsTypes?.Length ?? 0;
                container.StoredItemsWallet.DecrementCurrent(count);
                container.StoredItemsWallet.DecrementApproved(count);
                fillStorageRequestPool.Remove(request);
            }
        }
    }

    /// <summary>
    /// A pile has no entity to match, so a valid record becomes a request on a new entity; the pile
    /// itself is not made here.
    /// </summary>
    private void RestoreItemsGroup(ItemsGroupSaveContent record)
    {
        if (CheckItemsGroup(record) is { } request)
        {
            createGroupRequestPool.Replace(world.NewEntity(), request);
        }
    }

    /// <summary>
    /// Returns null for a record that can't give a pile: no items, a wrong template or a bad
    /// position. Count, column height and blocked time are brought into range instead, and the
    /// record itself is not changed.
    /// </summary>
    private CreateItemsGroupRequest? CheckItemsGroup(ItemsGroupSaveContent record)
    {
        if (record.ItemsCount <= 0)
        {
            Log.Warning("Saved pile of {0} items dropped", record.ItemsCount);
            return null;
        }

        if (prefabsLookup != null && !prefabsLookup.Contains(record.ItemPrefabId))
        {
            Log.Warning("Saved pile of unknown prefab {0} dropped", record.ItemPrefabId);
            return null;
        }

        // A save from a build whose template ids were laid out differently may name a template that is no item.
        if (prefabsLookup != null && !IsItemPrefab(prefabsLookup, record.ItemPrefabId))
        {
            Log.Warning("Saved pile of non-item prefab {0} dropped", record.ItemPrefabId);
            return null;
        }

        // A missing position puts the pile at the origin; only one that is present but not finite
        // drops the record.
        Vector3 center = record.CenterPosition?.ToVector3() ?? Vector3.Zero;
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
        {
            Log.Warning("Saved pile at an invalid position dropped");
            return null;
        }

        int count = record.ItemsCount;
        if (count > MaxRestoredItemsGroupCount)
        {
            Log.Warning("Saved pile of {0} items cut to {1}", count, MaxRestoredItemsGroupCount);
            count = MaxRestoredItemsGroupCount;
        }

        int height = record.ColumnHeight;
        if (height <= 0)
        {
            Log.Warning("Saved pile column height {0} set to 1", height);
            height = 1;
        }

        float blocked = record.BlockedTime;
        // NaN needs the IsFinite test, since NaN < 0 is false and would pass the second one.
        if (!float.IsFinite(blocked) || blocked < 0f)
        {
            Log.Warning("Saved pile blocked time {0} set to 0", blocked);
            blocked = 0f;
        }

        return new CreateItemsGroupRequest { ItemPrefabId = record.ItemPrefabId, ItemsCount = count, CenterPosition = center, ColumnHeight = height, BlockedTime = blocked, AtRest = true };
    }

    /// <summary>
    /// The search goes on after an "Items" group that lacks the id, so several groups may share
    /// that name.
    /// </summary>
    private static bool IsItemPrefab(PrefabsLookup lookup, int prefabId)
    {
        foreach (PrefabsGroup group in lookup.Groups)
        {
            if (group.Name != ItemsPrefabsGroupName)
            {
                continue;
            }

            foreach (PrefabPair pair in group.Pairs)
            {
                if (pair.PrefabId == prefabId)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// An undefined state rejects the whole record and leaves the entities in the state they had.
    /// </summary>
    private void RestoreSellable(SellableSaveContent record)
    {
        if (!Enum.IsDefined(record.State))
        {
            Log.Warning("Unknown saved sellable state {0}. Save Content Id: {1}", (int)record.State, record.Id);
            return;
        }

        foreach (Entity entity in Matching(record.Id, sellablesFilter))
        {
            sellablePool.Get(entity).State = record.State;

            // The buy places start their Reset places over before the finish spot could look at the state.
            if (record.State == SellableState.Bought && finishPlacePool.Has(entity))
            {
                // Mirrors CaptureSellables, which saves an unlocked finish place as Bought. Other
                // states leave the lock as it is.
                finishPlacePool.Get(entity).IsLocked = false;
            }
        }
    }

    // The activation requests are served at once by the activation system's Init, and the openable follows what is shown.
    private void RestoreOpenable(OpenableSaveContent record)
    {
        foreach (Entity entity in Matching(record.Id, openablesFilter))
        {
            if (record.IsOpened)
            {
                // The opposite request is removed first, so the entity is not left with both when
                // something earlier, such as another record with the same id, asked for the other.
                deactivatePool.Remove(entity);
                activatePool.Replace(entity, default);
            }
            else
            {
                activatePool.Remove(entity);
                deactivatePool.Replace(entity, default);
            }
        }
    }

    /// <summary>
    /// A record's presence means bought. Assistants without a record are not touched, so this only
    /// adds Bought.
    /// </summary>
    private void RestoreAssistant(AssistantSaveContent record)
    {
        foreach (Entity entity in Matching(record.Id, assistantsFilter))
        {
            boughtPool.Replace(entity, default);
        }
    }

    private void RestoreUpgradable(UpgradableSaveContent record)
    {
        int level = record.UpgradeLevel;
        if (level < 0)
        {
            Log.Warning("Saved upgrade level {0} is negative. Save Content Id: {1}", level, record.Id);
            level = 0;
        }

        foreach (Entity entity in Matching(record.Id, upgradablesFilter))
        {
            // The ref local writes the level into the pool's own component; a copy of a struct
            // component would lose it.
            ref UpgradeObject upgrade = ref upgradePool.Get(entity);
            // Taken anew for each entity, so a cut for one does not lower the next: a saved 5
            // becomes 3 where levelsCount is 3 and stays 5 where it is 7. Without upgrade data no
            // upper limit applies.
            int entityLevel = level;
            if (upgrade.upgradeObjectData is { } data && entityLevel > data.levelsCount)
            {
                Log.Warning("Saved upgrade level {0} is above the highest, {1}. Save Content Id: {2}", entityLevel, data.levelsCount, record.Id);
                entityLevel = data.levelsCount;
            }

            upgrade.UpgradeLevel = entityLevel;
        }
    }

    private bool IsKnownKind(ItemType kind)
    {
        // None and Any are shut out by name because Enum.IsDefined accepts them as members.
        if (kind is ItemType.None or ItemType.Any || !Enum.IsDefined(kind))
        {
            return false;
        }

        // With item data, a defined kind must also be on its stored or its counted-only list.
        return itemsData == null || itemsData.StoredItemsTypes.Contains(kind) || itemsData.CountedOnlyItemsTypes.Contains(kind);
    }
}
