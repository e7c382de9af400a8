using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Engine.Physics;
using Engine.Scenes;
using Engine.Tweening;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>An item entity: the look of one unit of a kind.</summary>
public struct Item
{
    public Transform Transform;
    public ItemType ItemType;
}

/// <summary>The entity moves items in the role <see cref="CarrierType"/>.</summary>
public struct ItemsCarrier
{
    public ItemsCarrierType CarrierType;

    /// <summary>Where counted-only visuals land.</summary>
    public Transform InputItemsTransform;

    /// <summary>Where counted-only visuals start.</summary>
    public Transform OutputItemTransform;
}

/// <summary>
/// The entity holds counted items. Current counts include units still flying in; approved counts only
/// units that have landed.
/// </summary>
public struct ItemsContainer
{
    public Transform Transform;
    public List<ItemsCarrierType> CarriersWhichCanGet;
    public List<ItemsCarrierType> CarriersWhichCanPut;
    public DeliveredStoredItemsPolicy DeliveredStoredItemsPolicy;
    public ItemMovementType IncomingItemMovementType;

    /// <summary>Room below zero counts as none instead of standing.</summary>
    public bool IsOverheadStorage;

    public ItemsFilter ItemsFilter;
    public ItemsWallet CurrentItemsWallet;
    public ItemsWallet ApprovedItemsWallet;
    public StoredItemsWallet StoredItemsWallet;
    public ItemsFillTarget ItemsFillTarget;
}

/// <summary>The container keeps its stored item entities in a grid of slots.</summary>
public struct ItemsStorage
{
    public Transform LayoutTransform;

    /// <summary>Slots along x, y (layers) and z.</summary>
    public Int3 MaxLayoutSize;

    /// <summary>Slot pitch.</summary>
    public Vector3 LayoutItemSize;

    public int ItemsLimit;
    public bool HasVisualReposition;
    public Vector3 LayoutOffset;

    /// <summary>The stored item entities, ordered by slot.</summary>
    public List<Entity> LinkedEntities;

    /// <summary>The slot the next arriving item takes, 1-based.</summary>
    public Int3 FreeSlotCoords;

    /// <summary>Position of <see cref="FreeSlotCoords"/>, local to <see cref="LayoutTransform"/>.</summary>
    public Vector3 FreeSlotPosition;
}

/// <summary>The item occupies a slot of a storage.</summary>
public struct ItemInStorage
{
    public Entity StorageEntity;
    public Int3 SlotCoords;
}

/// <summary>The item slides to a new slot position.</summary>
public struct ItemShiftingInStorage
{
    /// <summary>Local to the storage's layout transform.</summary>
    public Vector3 TargetPosition;
}

/// <summary>The item lies loose in the level and hovers.</summary>
public struct ItemOnGround
{
    public Vector3 MoveDirection;

    /// <summary>Degrees.</summary>
    public float CurrentAngle;
}

/// <summary>A loose item that disappears after a while.</summary>
public struct ItemOnGroundLifetime
{
    public float TotalLifetime;
    public float HideAnimationDuration;
    public float CurrentLifetime;
    public Tween HideTween;
}

/// <summary>The item is flying.</summary>
public struct ItemInMovement
{
    public Entity TargetEntity;
    public Transform TargetTransform;

    /// <summary>Local to <see cref="TargetTransform"/>.</summary>
    public Vector3 TargetPosition;

    public ItemMovementType ItemMovementType;
    public int ItemCount;

    /// <summary>The running flight; <see cref="Sequence.None"/> until it is built.</summary>
    public Sequence MoveSequence;
}

/// <summary>A walking carrier that picks items up from the ground and is paced by its transfer timer.</summary>
public struct ItemsMovableCarrier
{
    public Transform Transform;
    public ItemsMovableCarriersData MovableCarrierData;
    public ItemsFilter PickUpItemsFilter;

    /// <summary>Seconds since this carrier last moved items.</summary>
    public float TimeWithoutItemsTransfer;
}

/// <summary>The scene sets the container's filter at start.</summary>
public struct ItemsCustomFilter
{
    public ItemsFilter ItemsFilter;
}

/// <summary>The item object has a body and a collider of its own.</summary>
public struct ItemWithPhysics
{
    public Rigidbody Rigidbody;
    public Collider Collider;
}

/// <summary>An area from which movable carriers collect marked items.</summary>
public struct ItemsPickUpZone
{
    public BoxCollider ZoneCollider;
}

/// <summary>The loose item belongs to a pick-up zone.</summary>
public struct ItemInPickUpZone
{
    public Entity ItemsPickUpZoneEntity;
}

/// <summary>The container destroys whatever it receives.</summary>
public struct TrashCan
{
    public Transform Transform;
}

/// <summary>Links a container to a customer zone.</summary>
public struct ItemsZoneLink
{
    public ZoneId ZoneId;
}
