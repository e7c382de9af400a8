namespace Beanstead.Progression;

/// <summary>State of a buy place. Saved as integers, so never renumber them.</summary>
public enum SellableState
{
    None = 0,
    WaitingForCurrentItems = 1,
    WaitingForApprovedItems = 2,
    Bought = 3,
}
