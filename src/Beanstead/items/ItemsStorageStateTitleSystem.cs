using System.Globalization;
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Keeps the storage labels true: counts change as items land or leave and when limits change, and the full
/// sign over a stack shows while it is full and pulses when its carrier tries to take more.
/// </summary>
public sealed class ItemsStorageStateTitleSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    private const float PulseSeconds = 0.25f;
    private const float PulseScale = 1.2f;
    private const float SignTilt = 45f;

    /// <summary>The red the full sign flushes: the game's own warm red, not a pure one.</summary>
    public static readonly Color FullSignAlertColor = new(0.898f, 0.325f, 0.294f);

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<ItemsStorageStateTitle>> itemsStorageStateTitlesFilter = null!;
    private readonly EcsFilter<Inc<ItemsContainerChangedEvent>> itemsContainerChangedEventsFilter = null!;
    private readonly EcsFilter<Inc<ItemMovementFinishedEvent>> itemMovementFinishedEventsFilter = null!;
    private readonly EcsFilter<Inc<ItemsContainerLimitChangedEvent>> itemsContainerLimitChangedEventsFilter = null!;
    private readonly EcsPool<ItemsStorageStateTitle> titlePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemsContainerChangedEvent> changedPool = null!;
    private readonly EcsPool<ItemMovementFinishedEvent> finishedPool = null!;
    private readonly EcsPool<ItemsContainerLimitChangedEvent> limitChangedPool = null!;
    private readonly EcsPool<NoItemsReceivedEvent> noItemsReceivedPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;

    // The last text written to each label, so a refresh that changes nothing makes no string.
    private readonly Dictionary<Label, (int Sprite, int Count, int Total)> written = [];

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");

    public void Init()
    {
        foreach (Entity entity in itemsStorageStateTitlesFilter)
        {
            ref ItemsStorageStateTitle title = ref titlePool.Get(entity);
            if (title.StateTitleType == ItemsStorageStateTitleType.MaximumSignal && storagePool.Has(title.TargetItemsStorageEntity))
            {
                // The sign rides on the stack, above its top.
                title.Transform.SetParent(storagePool.Get(title.TargetItemsStorageEntity).LayoutTransform, keepWorldPose: false);
            }

            UpdateStateTitle(entity, ref title);
        }
    }

    public void Run()
    {
        foreach (Entity entity in itemsStorageStateTitlesFilter)
        {
            ref ItemsStorageStateTitle title = ref titlePool.Get(entity);
            Entity target = title.TargetItemsStorageEntity;
            if (!target.IsAlive || !containerPool.Has(target))
            {
                continue;
            }

            if (title.StateTitleType == ItemsStorageStateTitleType.MaximumSignal)
            {
                // Tilted toward the camera whichever way the carrier turns.
                float roll = title.Transform.EulerAngles.Z;
                title.Transform.LocalRotation = Quaternion.Identity;
                title.Transform.Rotation = GameMath.Euler(SignTilt, 0f, roll);
            }

            if (AnyLeft(target))
            {
                UpdateStateTitle(entity, ref title);
            }

            if (AnyLanded(target))
            {
                UpdateStateTitle(entity, ref title);
            }

            if (AnyLimitChanged(target))
            {
                UpdateStateTitle(entity, ref title);
            }

            if (noItemsReceivedPool.Has(target))
            {
                UpdateDynamic(ref title);
            }
        }
    }

    public void Destroy()
    {
        foreach (Entity entity in itemsStorageStateTitlesFilter)
        {
            ref ItemsStorageStateTitle title = ref titlePool.Get(entity);
            title.Sequence.Kill();
            title.Sequence = Sequence.None;
        }

        written.Clear();
    }

    public void UpdateStateTitle(Entity storageStateTitleEntity, ref ItemsStorageStateTitle storageStateTitle)
    {
        Entity target = storageStateTitle.TargetItemsStorageEntity;
        if (!containerPool.Has(target))
        {
            return;
        }

        ItemsContainer container = containerPool.Get(target);
        switch (storageStateTitle.StateTitleType)
        {
            case ItemsStorageStateTitleType.CurrentFilling:
                WriteFilling(storageStateTitle.TextMesh, target, container);
                break;
            case ItemsStorageStateTitleType.MaximumSignal:
                if (storagePool.Has(target) && GetDeliveredItemsCount(storagePool.Get(target).LinkedEntities) >= container.StoredItemsWallet.Limit)
                {
                    ItemsStorage storage = storagePool.Get(target);
                    activatePool.Get(storageStateTitleEntity);
                    storageStateTitle.Transform.LocalPosition = new Vector3(0f, (2f * storage.LayoutItemSize.Y) + storage.FreeSlotPosition.Y, 0f);
                }
                else
                {
                    storageStateTitle.Sequence.Kill(complete: true);
                    storageStateTitle.Sequence = Sequence.None;
                    deactivatePool.Get(storageStateTitleEntity);
                }

                break;
        }
    }

    /// <summary>The full sign flushes red and swells, then settles back to its own colour; a pulse running is left to finish.</summary>
    public void UpdateDynamic(ref ItemsStorageStateTitle storageStateTitle)
    {
        if (storageStateTitle.StateTitleType != ItemsStorageStateTitleType.MaximumSignal)
        {
            return;
        }

        if (!storageStateTitle.Sequence.IsActive)
        {
            Label text = storageStateTitle.TextMesh;
            Transform transform = storageStateTitle.Transform;
            storageStateTitle.Sequence = runtime.Tweens.Sequence()
                .Append(runtime.Tweens.Color(text, FullSignAlertColor, PulseSeconds))
                .Join(runtime.Tweens.Scale(transform, PulseScale, PulseSeconds))
                .Append(runtime.Tweens.Color(text, storageStateTitle.RestColor, PulseSeconds))
                .Join(runtime.Tweens.Scale(transform, 1f, PulseSeconds))
                .SetAutoKill(false);
        }
        else if (storageStateTitle.Sequence.IsComplete)
        {
            storageStateTitle.Sequence.Rewind();
            storageStateTitle.Sequence.Play();
        }
    }

    /// <summary>Items of the storage that have landed: the ones still flying in don't count yet.</summary>
    public int GetDeliveredItemsCount(List<Entity> linkedEntities)
    {
        int delivered = 0;
        foreach (Entity item in linkedEntities)
        {
            if (!inMovementPool.Has(item))
            {
                delivered++;
            }
        }

        return delivered;
    }

    private void WriteFilling(Label text, Entity target, in ItemsContainer container)
    {
        List<ItemType>? kinds = container.ItemsFilter.ItemTypes;
        if (kinds is not { Count: > 0 })
        {
            throw new InvalidOperationException(Log.Format("Storage title of {0} shows a container whose filter lists no kind", target));
        }

        ItemType kind = kinds[0];
        ItemData data = ItemsData[kind];
        int count;
        int total;
        if (data.IsStored)
        {
            count = storagePool.Has(target) ? GetDeliveredItemsCount(storagePool.Get(target).LinkedEntities) : 0;
            total = container.StoredItemsWallet.Limit;
        }
        else
        {
            count = container.CurrentItemsWallet[kind];
            total = container.ItemsFillTarget.Has(kind)
                ? container.ItemsFillTarget[kind]
                : throw new InvalidOperationException(Log.Format("Storage title of {0} shows {1}, which has no fill target there", target, kind));
        }

        if (written.TryGetValue(text, out var last) && last == (data.SpriteIndex, count, total))
        {
            return;
        }

        written[text] = (data.SpriteIndex, count, total);
        Span<char> buffer = stackalloc char[64];
        buffer.TryWrite(CultureInfo.InvariantCulture, $"<sprite index=[{data.SpriteIndex}]> {count}/{total}", out int length);
        text.SetText(buffer[..length]);
    }

    private bool AnyLeft(Entity target)
    {
        foreach (Entity entity in itemsContainerChangedEventsFilter)
        {
            ItemsContainerChangedEvent changed = changedPool.Get(entity);
            if (changed.ContainerEntity == target && changed.DeltaItemCount < 0)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyLanded(Entity target)
    {
        foreach (Entity entity in itemMovementFinishedEventsFilter)
        {
            if (finishedPool.Get(entity).TargetEntity == target)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyLimitChanged(Entity target)
    {
        foreach (Entity entity in itemsContainerLimitChangedEventsFilter)
        {
            if (limitChangedPool.Get(entity).ContainerEntity == target)
            {
                return true;
            }
        }

        return false;
    }
}
