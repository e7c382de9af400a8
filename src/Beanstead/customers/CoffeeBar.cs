using System.Numerics;
using Engine.Scenes;

namespace Beanstead.Customers;

/// <summary>A coffee bar: where its queue stands and where the cash of a finished order goes.</summary>
public struct CoffeeBar
{
    public Transform Transform;
    public Transform RewardTransform;

    /// <summary>The point customers from the third place back face.</summary>
    public Transform QueueTransform;

    /// <summary>Index 0 is the front.</summary>
    public CustomerInQueueSlot[] CustomersQueueSlots;

    /// <summary>The front places 0 … count − 1 are served.</summary>
    public int SimultaneouslyServicingCustomersCount;
}

/// <summary>A place in a coffee bar's queue.</summary>
public struct CustomerInQueueSlot
{
    /// <summary>From the bar's position.</summary>
    public Vector3 Offset;

    /// <summary>Customers assigned here; the last place takes any overflow.</summary>
    public int CustomersCount;
}
