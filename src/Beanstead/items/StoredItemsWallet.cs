namespace Beanstead.Items;

/// <summary>
/// The slot counter of a container: one number for all stored kinds together. <see cref="IsEmpty"/> and
/// <see cref="IsFull"/> follow the current count and the limit, never the approved count.
/// </summary>
public sealed class StoredItemsWallet
{
    public StoredItemsWallet() => Clear();

    /// <summary>Stored units held or promised, those still flying in included.</summary>
    public int CurrentCount { get; private set; }

    /// <summary>Stored units that have landed.</summary>
    public int ApprovedCount { get; private set; }

    /// <summary>Number of slots.</summary>
    public int Limit { get; private set; }

    public bool IsEmpty { get; private set; }

    public bool IsFull { get; private set; }

    public void IncrementCurrent(int count)
    {
        CurrentCount += count;
        UpdateState();
    }

    public void DecrementCurrent(int count)
    {
        CurrentCount -= count;
        UpdateState();
    }

    public void IncrementApproved(int count) => ApprovedCount += count;

    public void DecrementApproved(int count) => ApprovedCount -= count;

    public void SetLimit(int limit)
    {
        Limit = limit;
        UpdateState();
    }

    public void UpdateState()
    {
        IsEmpty = CurrentCount == 0;
        IsFull = CurrentCount >= Limit;
    }

    /// <summary>All counts to 0; with no slots yet the wallet reads as both empty and full.</summary>
    public void Clear()
    {
        CurrentCount = 0;
        ApprovedCount = 0;
        Limit = 0;
        IsEmpty = true;
        IsFull = true;
    }
}
