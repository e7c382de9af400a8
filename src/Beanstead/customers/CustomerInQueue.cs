using Library.Ecs;

namespace Beanstead.Customers;

public enum CustomerInQueueState
{
    None = 0,
    StartBuying = 1,
    MovingToCoffeeBar = 2,
    WaitingItems = 3,
    PaysForItems = 4,
    GettingOut = 5,
}

/// <summary>A single customer buying at the coffee bar.</summary>
public struct CustomerInQueue
{
    public CustomerInQueueState State;
    public Entity CurrentCoffeeBarEntity;

    /// <summary>−1 while the customer holds no place.</summary>
    public int CoffeeBarQueueSlotIndex;

    /// <summary>Seconds until the avoidance priority is worked out again.</summary>
    public float CurrentUpdatePriorityCooldown;

    /// <summary>Seconds left of paying.</summary>
    public float CurrentPayingTime;
}
