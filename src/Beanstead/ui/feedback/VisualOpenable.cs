using System.Numerics;
using Engine;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>How a bought object grows into place.</summary>
public sealed class VisualOpenableData
{
    public float OpenDuration { get; set; } = 0.4f;

    /// <summary>Object template id of an effect to show as it appears; 0 for none.</summary>
    public int VFXPrefabId { get; set; }
}

public struct VisualOpenable
{
    public Transform Transform;
    public VisualOpenableData VisualOpenableData;
}

/// <summary>One-frame mark: the object has just been switched on by a purchase.</summary>
public struct VisualOpenRequest
{
}

public sealed class VisualOpenableProvider : EcsComponentProvider<VisualOpenable>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.VisualOpenableData ??= new VisualOpenableData();
        base.Prepare(entityGameObject);
    }
}

/// <summary>Objects switched on by a purchase grow from nothing, with an effect if they have one.</summary>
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
            runtime.Tweens.Scale(openable.Transform, 1f, openable.VisualOpenableData.OpenDuration);
            if (openable.VisualOpenableData.VFXPrefabId != 0)
            {
                entityGameObjectFactory.Produce(openable.VisualOpenableData.VFXPrefabId, null, openable.Transform.Position, Quaternion.Identity, Vector3.One);
            }
        }
    }
}
