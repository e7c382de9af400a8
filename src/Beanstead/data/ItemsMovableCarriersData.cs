namespace Beanstead.Data;

/// <summary>Reach of one kind of walking carrier for loose items.</summary>
public sealed class ItemsMovableCarriersData
{
    public float MinDistanceToItemOnGround { get; set; }

    public float MinDistanceToStoredItemOnGround { get; set; }
}
