using System.Numerics;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>Gives the scene objects of destroy requests back to their pools, spawning their effects first.</summary>
public sealed class DestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, DestroyRequest>> destroyRequests = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> entityGameObjectRefPool = null!;
    private readonly EcsPool<EffectOnDestroy> effectOnDestroyPool = null!;

    public void Run()
    {
        foreach (Entity entity in destroyRequests)
        {
            // Read before producing: a new object may grow the pools and move the components.
            EcsEntityGameObject entityGameObject = entityGameObjectRefPool.Get(entity).Value;
            if (effectOnDestroyPool.Has(entity))
            {
                EffectOnDestroy effect = effectOnDestroyPool.Get(entity);
                if (effect.EffectId != 0)
                {
                    Vector3 position = effect.Transform.Position + Vector3.Transform(effect.EffectOffset, effect.Transform.LocalRotation);
                    entityGameObjectFactory.Produce(effect.EffectId, position);
                }
            }

            entityGameObjectFactory.Recycle(entityGameObject);
        }
    }
}
