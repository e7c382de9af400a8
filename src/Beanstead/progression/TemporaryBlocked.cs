namespace Beanstead.Progression;

/// <summary>The entity is out of use for a while: a loose item cannot be picked up, a buy place takes nothing.</summary>
public struct TemporaryBlocked
{
    /// <summary>Seconds left.</summary>
    public float CurrentBlockedTime;
}
