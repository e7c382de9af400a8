using System.Numerics;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Customers;

public enum CustomerAtTableState
{
    None = 0,
    StartBuying = 1,
    MovingToTable = 2,
    StayingNearTable = 3,
    GettingOut = 4,
}

/// <summary>A group member eating at a table.</summary>
public struct CustomerAtTable
{
    public CustomerAtTableState State;
    public Entity CurrentTableEntity;

    /// <summary>The seat; −1 after leaving.</summary>
    public int TableSlotIndex;
}

/// <summary>The table has an order assigned.</summary>
public struct Occupied
{
}

/// <summary>A member sitting on its seat's chair, facing the table: it plays the sitting states while this is on it.</summary>
public struct Seated
{
    public Transform Chair;

    /// <summary>Where the seated member looks: the table's position.</summary>
    public Vector3 FacePoint;
}
