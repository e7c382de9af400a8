namespace Beanstead.Customers;

/// <summary>Asks for a special order to be offered; nothing in the live game asks yet.</summary>
public struct SpecialOrderRequest
{
    /// <summary>Hash of the special order's id string, as <see cref="SpecialOrder.SpecialOrderId"/> keeps it.</summary>
    public int SpecialOrderId;
}
