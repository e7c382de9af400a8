using Library.Binding;

namespace Beanstead.Frame;

/// <summary>Gives the object a lifetime; its transform is authored with it.</summary>
public sealed class LifetimeProvider : EcsComponentProvider<Lifetime>
{
}

/// <summary>Gives the object an effect to spawn where it is destroyed, from its own transform.</summary>
public sealed class EffectOnDestroyProvider : EcsComponentProvider<EffectOnDestroy>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}
