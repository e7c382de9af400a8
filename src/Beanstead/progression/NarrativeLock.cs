using Engine.Scenes;

namespace Beanstead.Progression;

/// <summary>The object is held back by the story; its padlock shows while it is locked.</summary>
public struct LockedByNarrative
{
    public SceneObject Visual;
    public bool IsLocked;
}

/// <summary>One-frame marker: the entity's narrative lock just opened.</summary>
public struct UnlockedEvent
{
}
