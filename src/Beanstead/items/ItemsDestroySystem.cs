using Beanstead.Frame;
using Beanstead.Progression;
using Engine;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Switches off the physics of items that fly or sit in storages.</summary>
public sealed class ItemWithPhysicsSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Item, ItemWithPhysics, DisableItemPhysicsRequest>> requests = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<DisableItemPhysicsRequest> requestPool = null!;

    public void Init() => Run();

    public void Run()
    {
        foreach (Entity entity in requests)
        {
            ItemWithPhysics physics = withPhysicsPool.Get(entity);
            if (physics.Rigidbody is { } body)
            {
                body.IsKinematic = true;
                body.DetectCollisions = false;
                body.UseGravity = false;
            }

            if (physics.Collider is { } collider)
            {
                collider.Enabled = false;
            }

            requestPool.Remove(entity);
        }
    }
}

/// <summary>Loose items with a lifetime shrink away when it is over, blocked from pick-up meanwhile.</summary>
public sealed class ItemsOnGroundLifetimeSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Item, ItemOnGroundLifetime>> lifetimes = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<ItemOnGroundLifetime> lifetimePool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in lifetimes)
        {
            ref ItemOnGroundLifetime lifetime = ref lifetimePool.Get(entity);
            if (!onGroundPool.Has(entity))
            {
                // Picked up or stored: the lifetime no longer applies.
                lifetime.HideTween.Kill();
                lifetimePool.Remove(entity);
            }
            else if (!lifetime.HideTween.IsActive)
            {
                lifetime.CurrentLifetime += deltaTime;
                if (lifetime.CurrentLifetime >= lifetime.TotalLifetime)
                {
                    lifetime.HideTween = runtime.Tweens.Scale(itemPool.Get(entity).Transform, 0f, lifetime.HideAnimationDuration).SetAutoKill(false);
                    blockedPool.Replace(entity, new TemporaryBlocked { CurrentBlockedTime = 10f * lifetime.HideAnimationDuration });
                }
            }
            else if (lifetime.HideTween.IsComplete)
            {
                lifetime.HideTween.Kill();
                lifetime.HideTween = default;
                destroyRequestPool.Get(entity);
            }
        }
    }
}

/// <summary>Destroys items on request, taking stored ones out of their container's counts and storage.</summary>
public sealed class ItemsDestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Item, DestroyItemRequest>> requests = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInStorage> inStoragePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<UpdateStorageRequest> updateStoragePool = null!;
    private readonly EcsPool<DestroyItemRequest> requestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public void Run()
    {
        foreach (Entity entity in requests)
        {
            if (inStoragePool.Has(entity))
            {
                Entity storageEntity = inStoragePool.Get(entity).StorageEntity;
                ItemType itemType = itemPool.Get(entity).ItemType;
                if (containerPool.Has(storageEntity))
                {
                    ref ItemsContainer container = ref containerPool.Get(storageEntity);
                    container.CurrentItemsWallet.Decrement(itemType, 1);
                    container.ApprovedItemsWallet.Decrement(itemType, 1);
                    container.StoredItemsWallet.DecrementCurrent(1);
                    container.StoredItemsWallet.DecrementApproved(1);
                }

                if (storagePool.Has(storageEntity))
                {
                    storagePool.Get(storageEntity).LinkedEntities.Remove(entity);
                    updateStoragePool.Get(storageEntity);
                }

                inStoragePool.Remove(entity);
            }

            destroyRequestPool.Get(entity);
            requestPool.Remove(entity);
        }
    }
}

/// <summary>Gives containers the filter their scene object sets, once, at start.</summary>
public sealed class ItemsCustomFilterSystem : IEcsInitSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsCustomFilter, ItemsContainer>> containers = null!;
    private readonly EcsPool<ItemsCustomFilter> customFilterPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;

    public void Init()
    {
        foreach (Entity entity in containers)
        {
            ItemsFilter filter = customFilterPool.Get(entity).ItemsFilter;

            // A copy: the container's list must not change with the scene's.
            containerPool.Get(entity).ItemsFilter = filter with { ItemTypes = filter.ItemTypes is null ? null : [.. filter.ItemTypes] };
        }
    }
}
