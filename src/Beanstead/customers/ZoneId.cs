namespace Beanstead.Customers;

/// <summary>Order zones. Saved maps are keyed by the member names, so never rename them.</summary>
public enum ZoneId
{
    None = 0,
    CoffeeBar = 10,
    Tables = 20,
}
