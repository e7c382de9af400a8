using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Logging;
using Library;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Persistence;

/// <summary>
/// Restores the level's saved objects into the freshly bound entities at start, and rebuilds the saved records
/// from the live world and writes the file whenever a save is asked for (at most once a frame) and at teardown.
/// </summary>
public sealed class SaveAndLoadProgressSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    /// <summary>More loose items than this in one restored pile is taken for a damaged file.</summary>
    public const int MaxRestoredItemsGroupCount = 1000;

    /// <summary>The lookup group whose templates piles may be made of.</summary>
    public const string ItemsPrefabsGroupName = "Items";

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly PrefabsLookup prefabsLookup = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<ItemsContainer, SaveContent>> containersFilter = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroupsFilter = null!;
    private readonly EcsFilter<Inc<Sellable, SaveContent>> sellablesFilter = null!;
    private readonly EcsFilter<Inc<Openable, SaveContent>> openablesFilter = null!;
    private readonly EcsFilter<Inc<Assistant, SaveContent>> assistantsFilter = null!;
    private readonly EcsFilter<Inc<Assistant, Bought, SaveContent>> boughtAssistantsFilter = null!;
    private readonly EcsFilter<Inc<UpgradeObject, SaveContent>> upgradablesFilter = null!;
    private readonly EcsFilter<Inc<SaveProgressRequest>> saveRequestsFilter = null!;
    private readonly EcsFilter<Inc<FillStorageRequest>> fillStorageRequestsFilter = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsAssistant> itemsAssistantPool = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<Openable> openablePool = null!;
    private readonly EcsPool<Bought> boughtPool = null!;
    private readonly EcsPool<UpgradeObject> upgradePool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;
    private readonly EcsPool<FillStorageRequest> fillStorageRequestPool = null!;
    private readonly EcsPool<CreateItemsGroupRequest> createGroupRequestPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;

    private SaveDataService? saveDataService;
    private GameDataProvider? gameDataProvider;

    /// <param name="saveDataService">The writer to use; by default the registered one, looked up at Init.</param>
    public SaveAndLoadProgressSystem(SaveDataService? saveDataService = null) => this.saveDataService = saveDataService;

    private ItemsData? ItemsData => staticData?.ItemsData;

    public void Init()
    {
        saveDataService ??= Service<SaveDataService>.Get(canBeNull: true);
        gameDataProvider = Service<GameDataProvider>.Get(canBeNull: true);
        LoadProgress();
    }

    public void Run()
    {
        if (saveRequestsFilter.Count == 0)
        {
            return;
        }

        SaveProgress();
        foreach (Entity request in saveRequestsFilter)
        {
            saveRequestPool.Remove(request);
        }
    }

    public void Destroy()
    {
        if (saveData == null)
        {
            return;
        }

        // Only the provider that owns this save carries its play time.
        if (gameDataProvider is { HasSaveData: true } provider && ReferenceEquals(provider.SaveData, saveData))
        {
            provider.UpdateCarriedPlayTime();
        }

        saveData.LastSessionTime ??= runtime?.Time.Now ?? DateTime.Now;
        SaveProgress();
    }

    /// <summary>Rebuilds the level's records from the live world and writes the file; nothing during a sequence.</summary>
    /// <param name="ignoreSaveProgressAvailability">Write even while a sequence holds saving back.</param>
    public void SaveProgress(bool ignoreSaveProgressAvailability = false)
    {
        if (saveData == null || (!ignoreSaveProgressAvailability && runtimeData != null && !runtimeData.IsSaveProgressAvailable))
        {
            return;
        }

        CaptureContainers(saveData);
        CaptureItemsGroups(saveData);

        saveData.Sellables.Clear();
        foreach (Entity entity in sellablesFilter)
        {
            saveData.Sellables.Add(new SellableSaveContent { Id = saveContentPool.Get(entity).ContentId, State = sellablePool.Get(entity).State });
        }

        saveData.Openables.Clear();
        foreach (Entity entity in openablesFilter)
        {
            saveData.Openables.Add(new OpenableSaveContent { Id = saveContentPool.Get(entity).ContentId, IsOpened = openablePool.Get(entity).IsOpened });
        }

        saveData.Assistants.Clear();
        foreach (Entity entity in boughtAssistantsFilter)
        {
            saveData.Assistants.Add(new AssistantSaveContent { Id = saveContentPool.Get(entity).ContentId });
        }

        saveData.Upgradables.Clear();
        foreach (Entity entity in upgradablesFilter)
        {
            saveData.Upgradables.Add(new UpgradableSaveContent { Id = saveContentPool.Get(entity).ContentId, UpgradeLevel = upgradePool.Get(entity).UpgradeLevel });
        }

        if (saveDataService == null)
        {
            Log.Warning("No save data service: the progress is not written");
            return;
        }

        saveDataService.Save(saveData);
    }

    /// <summary>Puts the saved state back into the bound scene entities; once, at Init.</summary>
    public void LoadProgress()
    {
        if (saveData == null)
        {
            return;
        }

        saveData.CompletedSequenceOrderIndices ??= [];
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
                saveData.CompletedSequenceOrderIndices.TryAdd(zone.ZoneId, 0);
            }
        }

        if (runtimeData != null)
        {
            runtimeData.CurrentSequenceOrderIndices = new Dictionary<ZoneId, int>(saveData.CompletedSequenceOrderIndices, ZoneIdComparer.Instance);
        }

        foreach (ContainerSaveContent? record in saveData.Containers ?? [])
        {
            if (record != null)
            {
                RestoreContainer(record);
            }
        }

        foreach (ItemsGroupSaveContent? record in saveData.ItemsGroups ?? [])
        {
            if (record != null && CheckItemsGroup(record) is { } request)
            {
                createGroupRequestPool.Replace(world.NewEntity(), request);
            }
        }

        foreach (SellableSaveContent? record in saveData.Sellables ?? [])
        {
            if (record == null)
            {
                continue;
            }

            if (!Enum.IsDefined(record.State))
            {
                Log.Warning("Unknown saved sellable state {0}. Save Content Id: {1}", (int)record.State, record.Id);
                continue;
            }

            foreach (Entity entity in sellablesFilter)
            {
                if (saveContentPool.Get(entity).ContentId == record.Id)
                {
                    sellablePool.Get(entity).State = record.State;
                }
            }
        }

        foreach (OpenableSaveContent? record in saveData.Openables ?? [])
        {
            if (record == null)
            {
                continue;
            }

            foreach (Entity entity in openablesFilter)
            {
                if (saveContentPool.Get(entity).ContentId != record.Id)
                {
                    continue;
                }

                if (record.IsOpened)
                {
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

        foreach (AssistantSaveContent? record in saveData.Assistants ?? [])
        {
            if (record == null)
            {
                continue;
            }

            foreach (Entity entity in assistantsFilter)
            {
                if (saveContentPool.Get(entity).ContentId == record.Id)
                {
                    boughtPool.Replace(entity, default);
                }
            }
        }

        foreach (UpgradableSaveContent? record in saveData.Upgradables ?? [])
        {
            if (record == null)
            {
                continue;
            }

            int level = record.UpgradeLevel;
            if (level < 0)
            {
                Log.Warning("Saved upgrade level {0} is negative. Save Content Id: {1}", level, record.Id);
                level = 0;
            }

            foreach (Entity entity in upgradablesFilter)
            {
                if (saveContentPool.Get(entity).ContentId != record.Id)
                {
                    continue;
                }

                ref UpgradeObject upgrade = ref upgradePool.Get(entity);
                int entityLevel = level;
                if (upgrade.upgradeObjectData is { } data && entityLevel > data.levelsCount)
                {
                    Log.Warning("Saved upgrade level {0} is above the highest, {1}. Save Content Id: {2}", entityLevel, data.levelsCount, record.Id);
                    entityLevel = data.levelsCount;
                }

                upgrade.UpgradeLevel = entityLevel;
            }
        }
    }

    private void CaptureContainers(SaveData save)
    {
        save.Containers.Clear();
        ItemsData? itemsData = ItemsData;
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
                    if (item.IsAlive && itemPool.Has(item))
                    {
                        record.StoredItems.Add(itemPool.Get(item).ItemType);
                    }
                }
            }

            save.Containers.Add(record);
        }
    }

    private void CaptureItemsGroups(SaveData save)
    {
        save.ItemsGroups.Clear();
        foreach (Entity groupEntity in itemsGroupsFilter)
        {
            ItemsGroup group = groupPool.Get(groupEntity);

            // Items already flying to a carrier are in its wallet: only those still lying loose stay with the pile.
            int loose = 0;
            foreach (Entity item in group.ItemsEntitiesInGroup ?? [])
            {
                if (item.IsAlive && inGroupPool.Has(item) && inGroupPool.Get(item).GroupEntity == groupEntity
                    && onGroundPool.Has(item) && !inMovementPool.Has(item) && !inDeliveryPool.Has(item))
                {
                    loose++;
                }
            }

            if (loose == 0)
            {
                continue;
            }

            save.ItemsGroups.Add(new ItemsGroupSaveContent
            {
                ItemPrefabId = group.ItemPrefabId,
                ItemsCount = loose,
                CenterPosition = Vector3Data.FromVector3(group.InitialCenterPosition),
                ColumnHeight = group.InitialColumnHeight,
                BlockedTime = group.InitialBlockedTime,
            });
        }
    }

    private void RestoreContainer(ContainerSaveContent record)
    {
        ItemsData? itemsData = ItemsData;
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
            if (IsKnownKind(kind) && (itemsData == null || itemsData.StoredItemsTypes.Contains(kind)))
            {
                stored.Add(kind);
            }
            else
            {
                Log.Warning("Saved stored item of kind {0} dropped. Save Content Id: {1}", (int)kind, record.Id);
            }
        }

        foreach (Entity entity in containersFilter)
        {
            if (saveContentPool.Get(entity).ContentId != record.Id)
            {
                continue;
            }

            ItemsContainer container = containerPool.Get(entity);
            foreach ((ItemType kind, int value) in items)
            {
                container.CurrentItemsWallet[kind] = value;
                container.ApprovedItemsWallet[kind] = value;
            }

            if (container.DeliveredStoredItemsPolicy != DeliveredStoredItemsPolicy.Store || !storagePool.Has(entity) || itemsAssistantPool.Has(entity))
            {
                continue;
            }

            ItemsStorage storage = storagePool.Get(entity);
            ItemType[] kinds = [.. stored];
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
                container.StoredItemsWallet.IncrementCurrent(kinds.Length);
                container.StoredItemsWallet.IncrementApproved(kinds.Length);
            }

            RepairStoredCounts(record.Id, container, kinds);
        }
    }

    // A stored kind counts exactly the items in the storage; the stored items win over the counts.
    private void RepairStoredCounts(int id, ItemsContainer container, ItemType[] kinds)
    {
        var counts = new Dictionary<ItemType, int>(ItemTypeComparer.Instance);
        foreach (ItemType kind in kinds)
        {
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
        }

        if (ItemsData is { } itemsData)
        {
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

    private bool IsItemPrefab(int prefabId)
    {
        foreach (PrefabsGroup group in prefabsLookup.Groups)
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
        if (prefabsLookup != null && !IsItemPrefab(record.ItemPrefabId))
        {
            Log.Warning("Saved pile of non-item prefab {0} dropped", record.ItemPrefabId);
            return null;
        }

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
        if (!float.IsFinite(blocked) || blocked < 0f)
        {
            Log.Warning("Saved pile blocked time {0} set to 0", blocked);
            blocked = 0f;
        }

        return new CreateItemsGroupRequest { ItemPrefabId = record.ItemPrefabId, ItemsCount = count, CenterPosition = center, ColumnHeight = height, BlockedTime = blocked };
    }

    private bool IsKnownKind(ItemType kind)
    {
        if (kind is ItemType.None or ItemType.Any || !Enum.IsDefined(kind))
        {
            return false;
        }

        return ItemsData is not { } itemsData || itemsData.StoredItemsTypes.Contains(kind) || itemsData.CountedOnlyItemsTypes.Contains(kind);
    }
}
