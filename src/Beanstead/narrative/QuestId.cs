namespace Beanstead.Narrative;

/// <summary>Quests. Saved as integers and as map keys by name, so never renumber or rename them.</summary>
public enum QuestId
{
    None = 0,
    BuyCafe = 5,
    BuyCashRegister = 10,
    BuyCoffeeMachine = 20,
    GetCoffeeBean = 30,
    PutCoffeeBean = 40,
    GetEspresso = 50,
    CompleteOrder = 60,
    GoToNextLevel = 70,
    BuyDonutBox = 80,
}
