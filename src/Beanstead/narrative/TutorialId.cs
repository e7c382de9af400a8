namespace Beanstead.Narrative;

/// <summary>Tutorials. Saved as integers, so never renumber them.</summary>
public enum TutorialId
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
    BuyTableTutorial = 90,
    BuyWaiterTutorial = 100,
    TrashCan = 9999,
}
