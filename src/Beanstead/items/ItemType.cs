namespace Beanstead.Items;

/// <summary>Item kinds. Save files store these integer values, so never renumber them.</summary>
public enum ItemType
{
    None = 0,
    DollarCurrency = 10,
    CoffeeBean = 11,
    Milk = 20,
    Donut = 30,
    Espresso = 100,
    Cappuccino = 110,
    Any = 10000,
}
