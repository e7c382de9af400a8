/*
 * Pins down the counting rules of the item wallets, the fill target and the item type comparer,
 * without any world or content. The tests write a few values to a fresh object and then read back
 * its counts, its listed kinds and its flags. They share no state, so they can run in any order.
 * The wallet and the fill target both list kinds in first-write order, but differ on a kind never
 * written: the wallet reads zero, while the fill target throws.
 */
using Beanstead.Items;

namespace Beanstead.Tests.Items;

public class ItemCountersTests
{
    /// <summary>
    /// Espresso is written first and keeps first place when it is set back to 0, since zero does
    /// not remove a kind. Beans add up to 3 + 4 = 7. Decrementing the unlisted milk lists it,
    /// counting from 0 down to -1 with no floor at zero.
    /// </summary>
    [Fact]
    public void Wallet_lists_kinds_in_first_write_order_and_keeps_them_at_zero()
    {
        var wallet = new ItemsWallet();

        wallet[ItemType.Espresso] = 2;
        wallet.Increment(ItemType.CoffeeBean, 3);
        wallet[ItemType.Espresso] = 0;
        wallet.Decrement(ItemType.Milk, 1);
        wallet.Increment(ItemType.CoffeeBean, 4);

        Assert.Equal([ItemType.Espresso, ItemType.CoffeeBean, ItemType.Milk], wallet.GetItemsTypes());
        Assert.True(wallet.Contains(ItemType.Espresso));
        Assert.Equal(0, wallet[ItemType.Espresso]);
        Assert.Equal(7, wallet[ItemType.CoffeeBean]);
        Assert.Equal(-1, wallet[ItemType.Milk]);
    }

    /// <summary>
    /// Reading must not add an entry, otherwise merely asking for a count would change
    /// GetItemsTypes for every later caller.
    /// </summary>
    [Fact]
    public void Wallet_reads_zero_for_an_unknown_kind_without_listing_it()
    {
        var wallet = new ItemsWallet();

        Assert.Equal(0, wallet[ItemType.Donut]);
        Assert.False(wallet.Contains(ItemType.Donut));
        Assert.Empty(wallet.GetItemsTypes());
    }

    [Fact]
    public void Wallet_clear_forgets_entries_and_the_next_writes_start_a_new_order()
    {
        var wallet = new ItemsWallet();
        wallet[ItemType.Espresso] = 1;
        wallet[ItemType.Milk] = 1;
        // Fetched once, before Clear, to prove that the returned list is a live view: it empties
        // with the wallet and later shows the new order without being fetched again. Callers that
        // need a stable list must copy it.
        var types = wallet.GetItemsTypes();

        wallet.Clear();
        Assert.Empty(types);
        Assert.False(wallet.Contains(ItemType.Espresso));

        wallet[ItemType.Milk] = 5;
        // Even a first write of zero lists the kind, here after milk, although espresso came first
        // before the clear.
        wallet[ItemType.Espresso] = 0;
        Assert.Equal([ItemType.Milk, ItemType.Espresso], types);
    }

    [Fact]
    public void Wallet_reads_and_writes_allocate_nothing_once_kinds_are_listed()
    {
        var wallet = new ItemsWallet();
        wallet[ItemType.Espresso] = 1;
        wallet[ItemType.DollarCurrency] = 1;
        int sum = 0;
        // Covers writes, listing and reads together. The running total stays far inside the int
        // range: after four calls it is 8,010,000.
        void Work()
        {
            for (int i = 0; i < 1000; i++)
            {
                wallet.Increment(ItemType.DollarCurrency, 2);
                wallet.Decrement(ItemType.Espresso, 1);
                foreach (ItemType itemType in wallet.GetItemsTypes())
                {
                    sum += wallet[itemType];
                }
            }
        }

        // Warm up first; the runtime may still tier code up on this thread, so a real allocation must show in every try.
        Work();
        long allocated = long.MaxValue;
        // Stops at the first run that allocates nothing, and makes at most three. Starting from
        // long.MaxValue guarantees that the loop is entered, and a failing test reports the bytes
        // of its last run.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Work();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // Uses the total, so the reads in the loop have a visible result.
        Assert.NotEqual(0, sum);
    }

    /// <summary>
    /// Columns after the steps are current, approved, limit, isEmpty and isFull. In all rows empty
    /// means current is 0 and full means current has reached or passed the limit. A new or cleared
    /// wallet has 0 of 0 and is therefore both empty and full. Current may exceed the limit, as
    /// with 3 of 2, and lowering the limit from 4 to 2 makes a wallet holding 2 full at once.
    /// </summary>
    public static TheoryData<string, Action<StoredItemsWallet>, int, int, int, bool, bool> StoredCases => new()
    {
        { "new", _ => { }, 0, 0, 0, true, true },
        { "limit set", w => w.SetLimit(3), 0, 0, 3, true, false },
        { "one promised", w => { w.SetLimit(3); w.IncrementCurrent(1); }, 1, 0, 3, false, false },
        { "filled up", w => { w.SetLimit(3); w.IncrementCurrent(3); }, 3, 0, 3, false, true },
        { "over the limit", w => { w.SetLimit(2); w.IncrementCurrent(3); }, 3, 0, 2, false, true },
        { "landed", w => { w.SetLimit(3); w.IncrementCurrent(2); w.IncrementApproved(2); }, 2, 2, 3, false, false },
        { "given away", w => { w.SetLimit(3); w.IncrementCurrent(3); w.DecrementCurrent(3); }, 0, 0, 3, true, false },
        { "limit lowered", w => { w.SetLimit(4); w.IncrementCurrent(2); w.SetLimit(2); }, 2, 0, 2, false, true },
        { "cleared", w => { w.SetLimit(5); w.IncrementCurrent(2); w.IncrementApproved(1); w.Clear(); }, 0, 0, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void Stored_wallet_counts_and_state(string name, Action<StoredItemsWallet> steps, int current, int approved, int limit, bool isEmpty, bool isFull)
    {
        var wallet = new StoredItemsWallet();

        steps(wallet);

        // Compares all five values as one tuple, so a failure prints the case name with the whole
        // state instead of stopping at the first wrong value.
        Assert.True(
            (current, approved, limit, isEmpty, isFull) == (wallet.CurrentCount, wallet.ApprovedCount, wallet.Limit, wallet.IsEmpty, wallet.IsFull),
            $"{name}: got ({wallet.CurrentCount}, {wallet.ApprovedCount}, {wallet.Limit}, {wallet.IsEmpty}, {wallet.IsFull})");
    }

    /// <summary>
    /// The rows cover a wallet that is both empty and full, one that is neither, and one that is
    /// full. The last row takes approved from 0 down to -4, which shows that it isn't clamped at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 3, -4)]
    public void Changing_the_approved_count_never_changes_empty_or_full(int limit, int current, int approvedDelta)
    {
        var wallet = new StoredItemsWallet();
        wallet.SetLimit(limit);
        wallet.IncrementCurrent(current);
        (bool isEmpty, bool isFull) = (wallet.IsEmpty, wallet.IsFull);

        if (approvedDelta >= 0)
        {
            wallet.IncrementApproved(approvedDelta);
        }
        else
        {
            // DecrementApproved takes the amount to remove as a positive number, so -4 is passed
            // as 4.
            wallet.DecrementApproved(-approvedDelta);
        }

        Assert.Equal((isEmpty, isFull), (wallet.IsEmpty, wallet.IsFull));
        Assert.Equal(approvedDelta, wallet.ApprovedCount);
    }

    /// <summary>
    /// Approved reaches the limit of 2 while current stays 0, so a state derived from approved
    /// would report full here. An explicit recompute must still say empty and not full.
    /// </summary>
    [Fact]
    public void Update_state_recomputes_from_current_and_limit_only()
    {
        var wallet = new StoredItemsWallet();
        wallet.SetLimit(2);
        wallet.IncrementApproved(2);

        wallet.UpdateState();

        Assert.True(wallet.IsEmpty);
        Assert.False(wallet.IsFull);
    }

    /// <summary>
    /// A negative value such as -1 makes Has return false, yet the kind stays listed, readable and
    /// enough to make the target non-empty. Zero counts as a real target. Has is therefore not a
    /// test for whether a read will throw.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void Fill_target_has_a_kind_only_for_values_of_zero_or_more_and_reads_any_written_value(int value, bool has)
    {
        var target = new ItemsFillTarget();

        target[ItemType.Espresso] = value;

        Assert.Equal(has, target.Has(ItemType.Espresso));
        Assert.Equal(value, target[ItemType.Espresso]);
        Assert.Equal([ItemType.Espresso], target.GetItemsTypes());
        Assert.False(target.IsEmpty());
    }

    /// <summary>
    /// Unlike the wallet, a missing kind is an error on read, and the exact message matters because
    /// it names the kind. Has answers false for the same kind without throwing.
    /// </summary>
    [Fact]
    public void Fill_target_read_of_a_kind_never_written_names_the_kind()
    {
        var target = new ItemsFillTarget();
        target[ItemType.Milk] = 2;

        var error = Assert.Throws<KeyNotFoundException>(() => target[ItemType.Cappuccino]);

        Assert.Equal("No target set for item type Cappuccino", error.Message);
        Assert.False(target.Has(ItemType.Cappuccino));
    }

    /// <summary>
    /// The second write to Cappuccino changes its value to 0 but not its place ahead of Espresso.
    /// After Clear, reading a kind that was written earlier throws again, so no old value lingers.
    /// </summary>
    [Fact]
    public void Fill_target_keeps_first_write_order_and_clear_empties_it()
    {
        var target = new ItemsFillTarget();
        Assert.True(target.IsEmpty());

        target[ItemType.Cappuccino] = 1;
        target[ItemType.Espresso] = 2;
        target[ItemType.Cappuccino] = 0;
        Assert.Equal([ItemType.Cappuccino, ItemType.Espresso], target.GetItemsTypes());

        target.Clear();
        Assert.True(target.IsEmpty());
        Assert.Empty(target.GetItemsTypes());
        Assert.Throws<KeyNotFoundException>(() => target[ItemType.Espresso]);
    }

    /// <summary>
    /// Espresso has the integer value 100, so a cast from 100 must compare equal to it. The hash is
    /// the integer itself, shown by 10000 for Any.
    /// </summary>
    [Fact]
    public void Comparer_compares_and_hashes_by_integer_value()
    {
        ItemTypeComparer comparer = ItemTypeComparer.Instance;

        Assert.True(comparer.Equals(ItemType.Espresso, (ItemType)100));
        Assert.False(comparer.Equals(ItemType.Espresso, ItemType.Cappuccino));
        Assert.Equal(10000, comparer.GetHashCode(ItemType.Any));
    }
}
