using System.Numerics;
using Beanstead.Data;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>State of a table. Saved as integers, so never renumber them.</summary>
public enum TableState
{
    None = 0,
    WaitingForCustomers = 1,
    OrderInProgress = 2,
    OrderCompleted = 3,
}

public enum TableSlotState
{
    None = 0,
    Free = 1,
    Reserved = 2,
    Occupied = 3,
}

/// <summary>A table whose seated customers share one order.</summary>
public struct Table
{
    public Transform Transform;
    public Transform RewardTransform;

    /// <summary>One per seat.</summary>
    public CustomerAtTableSlot[] CustomersSlots;

    /// <summary>Seconds between a finished order and the next customers.</summary>
    public float ResetTime;

    public TableState State;
    public List<OrderItemData> CurrentOrderItems;

    /// <summary>Seconds left of the pause.</summary>
    public float CurrentResetTime;
}

/// <summary>A seat at a table and its plate.</summary>
public struct CustomerAtTableSlot
{
    /// <summary>From the table's position.</summary>
    public Vector3 Offset;

    public TableSlotState State;

    /// <summary>The seat's plate, with its own container and storage.</summary>
    public Entity PlateEntity;

    /// <summary>The chair a member sits on at this seat; none leaves the member standing.</summary>
    public Transform? Chair;
}
