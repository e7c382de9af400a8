namespace Beanstead.Customers;

/// <summary>Compares and hashes moods by their integer value, so mood-keyed maps never box.</summary>
public sealed class OrderMoodComparer : IEqualityComparer<OrderMood>
{
    public static readonly OrderMoodComparer Instance = new();

    private OrderMoodComparer()
    {
    }

    public bool Equals(OrderMood x, OrderMood y) => (int)x == (int)y;

    public int GetHashCode(OrderMood obj) => (int)obj;
}
