using Beanstead.Data;

namespace Beanstead.Items;

/// <summary>
/// How many more units of a kind a container may be promised. Room is judged on current counts, so a
/// unit still in flight already takes its place.
/// </summary>
public static class ItemsContainerRoom
{
    /// <summary>Room of a container that neither targets nor stores the kind.</summary>
    public const int Unbounded = int.MaxValue;

    /// <summary>The kind's units occupy the container's storage slots and its stored-items wallet.</summary>
    public static bool IsStoredItemMode(in ItemsContainer container, ItemType itemType, ItemsData itemsData)
        => container.DeliveredStoredItemsPolicy == DeliveredStoredItemsPolicy.Store
            && itemsData.StoredItemsTypes.Contains(itemType);

    /// <summary>
    /// With a fill target for the kind: target − current. Else, in stored mode: free slots. Else as much
    /// as the count can still grow by. A negative room (the container holds more than it should) stands,
    /// except at an overhead storage, where it counts as none.
    /// </summary>
    public static int GetFreeRoom(in ItemsContainer container, ItemType itemType, bool isStoredItemMode)
    {
        long room;
        if (container.ItemsFillTarget.Has(itemType))
        {
            room = (long)container.ItemsFillTarget[itemType] - container.CurrentItemsWallet[itemType];
        }
        else if (isStoredItemMode)
        {
            room = (long)container.StoredItemsWallet.Limit - container.StoredItemsWallet.CurrentCount;
        }
        else
        {
            room = (long)Unbounded - container.CurrentItemsWallet[itemType];
        }

        if (container.IsOverheadStorage && room < 0)
        {
            room = 0;
        }

        return (int)Math.Clamp(room, int.MinValue, int.MaxValue);
    }
}
