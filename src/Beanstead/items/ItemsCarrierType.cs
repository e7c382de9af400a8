namespace Beanstead.Items;

/// <summary>The role of whoever moves items; containers list the roles that may take from them and put into them.</summary>
public enum ItemsCarrierType
{
    None = 0,
    Hero = 10,
    ItemsLoader = 20,
    Barman = 21,
    Waiter = 22,
    Customer = 30,
    Factory = 40,
    Table = 50,
}
