namespace Beanstead.Items;

/// <summary>What a container does with stored items that arrive at it.</summary>
public enum DeliveredStoredItemsPolicy
{
    None = 0,

    /// <summary>Keeps stored kinds as item entities in the storage slots.</summary>
    Store = 1,

    /// <summary>Destroys every arriving item entity but keeps the counts (machine hoppers).</summary>
    DestroyButKeepInWallet = 2,

    /// <summary>Destroys every arriving item entity and counts nothing (trash cans).</summary>
    Destroy = 3,
}
