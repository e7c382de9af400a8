/*
 * Counts down each effect's cooldown, then scans the landing events for one aimed at the same
 * entity and produces a puff at its transform, slightly lifted.
 */
using System.Numerics;
using Beanstead.Items;
using Engine;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Shows a puff where items arrive; however many land, one puff a cooldown.</summary>
public sealed class ItemsApproachedEffectSystem : IEcsRunSystem
{
    private static readonly Vector3 Lift = new(0f, 0.05f, 0f);

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<ItemsApproachedEffect>> effects = null!;
    private readonly EcsFilter<Inc<ItemMovementFinishedEvent>> landings = null!;
    private readonly EcsPool<ItemsApproachedEffect> effectPool = null!;
    private readonly EcsPool<ItemMovementFinishedEvent> landingPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in effects)
        {
            ref ItemsApproachedEffect effect = ref effectPool.Get(entity);
            // From 0.02 with a 0.03 second frame this ends at -0.01 and stays there until the next
            // puff.
            if (effect.CurrentEffectCooldown > 0f)
            {
                effect.CurrentEffectCooldown -= deltaTime;
            }

            foreach (Entity landing in landings)
            {
                // Less than 0.001 counts as ready, so a tiny remainder of the subtraction does not
                // cost another frame.
                if (landingPool.Get(landing).TargetEntity != entity || effect.CurrentEffectCooldown >= 0.001f)
                {
                    continue;
                }

                Vector3 scale = effect.EffectScale;
                Vector3 position = effect.Transform.Position + Lift;
                // Written before Produce, since afterwards the reference may no longer point at
                // the stored component.
                effect.CurrentEffectCooldown = effect.EffectCooldown;

                // Producing may grow the pools, which moves the components: the reference is not used after.
                entityGameObjectFactory.Produce(effect.EffectId, null, position, Quaternion.Identity, scale);
                // With an EffectCooldown of 0, only this break stops a second puff in the same
                // frame.
                break;
            }
        }
    }
}
