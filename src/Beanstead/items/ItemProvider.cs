using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Makes the object an item entity of the authored kind.</summary>
public sealed class ItemProvider : Engine.Scenes.Component
{
    public Item Component;

    public void Prepare()
    {
        Component.Transform = Transform;
    }

    public void AddComponentToEntity(Entity entity)
    {
        entity.Replace(Component);
    }
}
