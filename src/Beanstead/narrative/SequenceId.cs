/*
 * Ties each narrative sequence to an explicit integer, so members can be added or reordered in the
 * source without changing what a saved number means; the default value is None.
 */
namespace Beanstead.Narrative;

/// <summary>Narrative sequences. Saved as integers, so never renumber them.</summary>
public enum SequenceId
{
    None = 0,
    BuyCafe = 5,
    BuyCashRegister = 10,
    BuyCoffeeMachine = 20,
    AfterLoadCoffeeMachine = 25,
    CompleteOrder = 30,
    BuyDelivery = 40,
    BuyTable = 50,
    GoToNextLevel = 70,
    FirstOpen = 100,
    SecondOpen = 110,
    ThirdOpen = 120,
    FourthOpen = 130,
    FifthOpen = 140,
    RateUs1 = 5000,
    RateUs2 = 5001,
    RateUs3 = 5002,
    Notification1 = 5100,
    Notification2 = 5101,
    Notification3 = 5102,
}
