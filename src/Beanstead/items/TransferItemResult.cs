namespace Beanstead.Items;

/// <summary>The outcome of one transfer attempt for one kind.</summary>
public readonly record struct TransferItemResult(ItemType ItemType, bool HasAvailableSourceItems, int ReceivedItemsCount)
{
    public static TransferItemResult Failure => default;
}
