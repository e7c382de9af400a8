using Library.Binding;

namespace Beanstead.Items;

/// <summary>Makes the object an item entity of the authored kind.</summary>
public sealed class ItemProvider : EcsComponentProvider<Item>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}
