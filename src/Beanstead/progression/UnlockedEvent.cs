namespace Beanstead.Progression;

/// <summary>One-frame marker: the entity's narrative lock just opened.</summary>
public struct UnlockedEvent
{
}
