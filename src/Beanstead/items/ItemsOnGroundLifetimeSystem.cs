using Beanstead.Frame;
using Beanstead.Progression;
using Engine;
using Library.Ecs;

namespace Beanstead.Items;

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
