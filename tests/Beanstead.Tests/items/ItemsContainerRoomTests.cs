/*
 * Checks how much more of a kind a container can take, and when that kind is kept in slots, with
 * one table of cases for each question. The room rows fix an order of choice: a fill target
 * decides first, then the free slots in stored mode, and otherwise the room is practically
 * unbounded. Container builds the input for those rows, while the mode test sets up its own item
 * data.
 */
using Beanstead.Data;
using Beanstead.Items;

namespace Beanstead.Tests.Items;

public class ItemsContainerRoomTests
{
    /// <summary>
    /// current counts units of the one kind and storedCurrent counts taken slots, so they can
    /// differ: current 0 with limit 3 and storedCurrent 3 leaves a room of 0.
    /// </summary>
    private static ItemsContainer Container(int? target, int current, int limit, int storedCurrent, bool isOverhead = false)
    {
        var container = new ItemsContainer
        {
            DeliveredStoredItemsPolicy = DeliveredStoredItemsPolicy.Store,
            IsOverheadStorage = isOverhead,
            CurrentItemsWallet = new ItemsWallet(),
            ApprovedItemsWallet = new ItemsWallet(),
            StoredItemsWallet = new StoredItemsWallet(),
            ItemsFillTarget = new ItemsFillTarget(),
        };
        // A null target writes no entry, so the rows cover both a missing entry and a negative
        // one.
        if (target is { } value)
        {
            container.ItemsFillTarget[ItemType.Espresso] = value;
        }

        container.CurrentItemsWallet[ItemType.Espresso] = current;
        container.StoredItemsWallet.SetLimit(limit);
        container.StoredItemsWallet.IncrementCurrent(storedCurrent);
        return container;
    }

    /// <summary>
    /// Room can be negative: target 1 with 3 held gives 1 - 3 = -2, which an overhead storage
    /// raises to 0. The unbounded case is int.MaxValue minus the count, held at int.MaxValue for a
    /// count of -3, where the subtraction would overflow.
    /// </summary>
    [Theory]
    [InlineData("target wins over slots", 5, 2, true, 10, 2, false, 3)]
    [InlineData("target without stored mode", 5, 2, false, 0, 0, false, 3)]
    [InlineData("target reached", 2, 2, true, 10, 2, false, 0)]
    [InlineData("over the target stands", 1, 3, false, 0, 0, false, -2)]
    [InlineData("over the target at an overhead storage", 1, 3, false, 0, 0, true, 0)]
    [InlineData("negative entry means no target: slots", -1, 2, true, 6, 4, false, 2)]
    [InlineData("slots count every stored kind", null, 1, true, 6, 4, false, 2)]
    [InlineData("in-flight units take their slot", null, 0, true, 3, 3, false, 0)]
    [InlineData("over the limit stands", null, 0, true, 2, 3, false, -1)]
    [InlineData("over the limit at an overhead storage", null, 0, true, 2, 3, true, 0)]
    [InlineData("neither target nor stored mode", null, 7, false, 2, 2, false, int.MaxValue - 7)]
    [InlineData("unbounded never overflows on a negative count", null, -3, false, 0, 0, false, int.MaxValue)]
    public void Free_room(string name, int? target, int current, bool storedMode, int limit, int storedCurrent, bool isOverhead, int room)
    {
        ItemsContainer container = Container(target, current, limit, storedCurrent, isOverhead);

        Assert.True(room == ItemsContainerRoom.GetFreeRoom(container, ItemType.Espresso, storedMode), name);
    }

    [Theory]
    [InlineData(DeliveredStoredItemsPolicy.Store, ItemType.Espresso, true)]
    [InlineData(DeliveredStoredItemsPolicy.Store, ItemType.DollarCurrency, false)]
    [InlineData(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, ItemType.Espresso, false)]
    [InlineData(DeliveredStoredItemsPolicy.Destroy, ItemType.Espresso, false)]
    [InlineData(DeliveredStoredItemsPolicy.None, ItemType.Espresso, false)]
    public void Stored_mode_needs_the_store_policy_and_a_stored_kind(DeliveredStoredItemsPolicy policy, ItemType itemType, bool storedMode)
    {
        var itemsData = new ItemsData(
        [
            new ItemData { ItemType = ItemType.Espresso, IsStored = true },
            new ItemData { ItemType = ItemType.DollarCurrency, IsStored = false },
        ]);
        itemsData.Init();
        // No wallets are set, because the answer depends on the policy and the kind's IsStored
        // flag, not on amounts.
        var container = new ItemsContainer { DeliveredStoredItemsPolicy = policy };

        Assert.Equal(storedMode, ItemsContainerRoom.IsStoredItemMode(container, itemType, itemsData));
    }
}
