namespace Beanstead.Ui;

/// <summary>Object template ids of the level's floating UI.</summary>
public static class UiPrefabIds
{
    public const int MiniAnnouncer = 5002;
    public const int FactoryUiPanel = 5004;
    public const int ItemFillingUiPanel = 5005;
    public const int CashMiniAnnouncer = 5006;
}
