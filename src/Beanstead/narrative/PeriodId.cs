namespace Beanstead.Narrative;

/// <summary>Narrative periods (days) of a level. Saved as integers, so never renumber them.</summary>
public enum PeriodId
{
    None = 0,
    Level1 = 10,
    Level2 = 20,
    Level3 = 30,
    Level4 = 40,
    Level5 = 50,
    Level6 = 60,
    Level7 = 70,
}
