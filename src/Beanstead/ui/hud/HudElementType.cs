namespace Beanstead.Ui;

/// <summary>The permanent on-screen elements; each is shown or hidden by type.</summary>
public enum HudElementType
{
    None = 0,
    LevelNumber = 10,
    Items = 20,
    TutorialHint = 30,
    DialogBubble = 40,
    Quests = 50,
    ProgressMap = 60,
    QuestSelection = 70,
    Bonuses = 80,
    BoosterWidgets = 90,
    Settings = 110,
}

/// <summary>How an element comes and goes.</summary>
public enum HudElementAppearType
{
    /// <summary>No animation; the element's object is not switched on.</summary>
    None = 0,

    /// <summary>Slides between its hidden and visible slots.</summary>
    Position = 1,

    /// <summary>Fades its canvas group.</summary>
    Fade = 2,

    /// <summary>The element animates itself.</summary>
    Custom = 3,
}
