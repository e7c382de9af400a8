namespace Beanstead.Persistence;

/// <summary>One-frame marker on an object whose state has just been restored from the save, for views to catch up.</summary>
public struct UpdateObjectAfterRecoveryEvent
{
}
