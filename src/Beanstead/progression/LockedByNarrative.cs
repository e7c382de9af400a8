using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Progression;

/// <summary>An object the story holds back, with its padlock picture.</summary>
public struct LockedByNarrative
{
    public SceneObject? Visual;
    public bool IsLocked;
}

/// <summary>Every level start begins with the lock set; the story opens it.</summary>
public sealed class LockedByNarrativeProvider : EcsComponentProvider<LockedByNarrative>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.IsLocked = true;
        base.AddComponentToEntity(entityGameObject);
    }
}
