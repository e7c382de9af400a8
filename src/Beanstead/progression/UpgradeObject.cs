using Beanstead.Items;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Progression;

/// <summary>Which kind of thing an upgrade table raises.</summary>
public enum UpgradeSourceType
{
    None = 0,
    Hero = 1,
    Factory = 2,
    Assistant = 3,
}

/// <summary>An object whose levels can be bought on the upgrades screen.</summary>
public struct UpgradeObject
{
    public Transform Transform;

    /// <summary>Levels bought so far.</summary>
    public int UpgradeLevel;

    public UpgradeSourceType UpgradeSourceType;

    public UpgradeObjectData? upgradeObjectData;
}

/// <summary>An upgrade table: how it is shown and what each level costs.</summary>
public record UpgradeObjectData
{
    public string Name { get; init; } = string.Empty;

    public string ShortName { get; init; } = string.Empty;

    public Sprite? Sprite { get; init; }

    /// <summary>Order on the upgrades screen.</summary>
    public int UiIndex { get; init; }

    /// <summary>The highest level.</summary>
    public int levelsCount { get; init; }

    /// <summary>The price of each level, by level index.</summary>
    public IReadOnlyList<ItemsCostData> costData { get; init; } = [];
}

/// <summary>A price in items of one kind.</summary>
public record ItemsCostData
{
    public ItemType ItemType { get; init; }

    public int Value { get; init; }
}
