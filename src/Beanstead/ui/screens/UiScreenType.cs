namespace Beanstead.Ui;

/// <summary>Full-screen menus and pop-ups; at most one is current.</summary>
public enum UiScreenType
{
    None = 0,
    Title = 10,
    MainMenu = 20,
    Shop = 30,
    Gameplay = 40,
    DayCompleted = 50,
    DayTransition = 60,
    NoVideoRewardAvailable = 100,
    Settings = 103,
    Upgrade = 110,
    AllUpgrades = 140,
    SkinsOutfits = 150,
    RateUs = 160,
    Notifications = 170,
}
