using System.Numerics;
using Engine;
using Engine.Tweening;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Objects switched on by a purchase pop up from nothing, overshooting a little before they settle, with an effect if they have one.</summary>
public sealed class VisualOpenableSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<VisualOpenable, VisualOpenRequest>> opening = null!;
    private readonly EcsPool<VisualOpenable> openablePool = null!;

    public void Run()
    {
        foreach (Entity entity in opening)
        {
            VisualOpenable openable = openablePool.Get(entity);
            openable.Transform.LocalScale = Vector3.Zero;
            runtime.Tweens.Scale(openable.Transform, 1f, openable.VisualOpenableData.OpenDuration).SetEase(Ease.OutBack);
            if (openable.VisualOpenableData.VFXPrefabId != 0)
            {
                entityGameObjectFactory.Produce(openable.VisualOpenableData.VFXPrefabId, null, openable.Transform.Position, Quaternion.Identity, Vector3.One);
            }
        }
    }
}
