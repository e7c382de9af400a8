using Engine.Scenes;

namespace Beanstead.Progression;

/// <summary>An object the story holds back, with its padlock picture.</summary>
public struct LockedByNarrative
{
    public SceneObject? Visual;
    public bool IsLocked;
}
