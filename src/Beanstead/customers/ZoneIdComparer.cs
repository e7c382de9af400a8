namespace Beanstead.Customers;

/// <summary>Compares and hashes zones by their integer value, so zone-keyed maps never box.</summary>
public sealed class ZoneIdComparer : IEqualityComparer<ZoneId>
{
    public static readonly ZoneIdComparer Instance = new();

    private ZoneIdComparer()
    {
    }

    public bool Equals(ZoneId x, ZoneId y) => (int)x == (int)y;

    public int GetHashCode(ZoneId obj) => (int)obj;
}
