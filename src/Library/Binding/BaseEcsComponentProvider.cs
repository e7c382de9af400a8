using Engine.Scenes;

namespace Library.Binding;

/// <summary>
/// A scene component beside an <see cref="EcsEntityGameObject"/> that puts its authored values on the bound
/// entity. <see cref="Prepare"/> runs once per object (when it is first bound, or when its pool constructs it);
/// <see cref="AddComponentToEntity"/> runs at every binding, so collections made in Prepare are cleared there.
/// </summary>
public abstract class BaseEcsComponentProvider : Component
{
    /// <summary>One-time set-up. During the scene's binding every found object already has a live entity, so links can be read here.</summary>
    public virtual void Prepare(EcsEntityGameObject entityGameObject)
    {
    }

    /// <summary>Puts the component on <paramref name="entityGameObject"/>'s current entity.</summary>
    public abstract void AddComponentToEntity(EcsEntityGameObject entityGameObject);
}
