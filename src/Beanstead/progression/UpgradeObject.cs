using Beanstead.Items;
using Library.Binding;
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
public record UpgradeObjectData : Engine.Content.IContentChecked
{
    public string Name { get; init; } = string.Empty;

    public string ShortName { get; init; } = string.Empty;

    /// <summary>The localization key of the name shown on the upgrades screen; <see cref="ShortName"/> without one.</summary>
    public string ShortNameKey { get; init; } = string.Empty;

    public Sprite? Sprite { get; init; }

    /// <summary>Icon of the shared icon sheet, shown when no sprite is set.</summary>
    public int SpriteIndex { get; init; } = -1;

    /// <summary>Order on the upgrades screen.</summary>
    public int UiIndex { get; init; }

    /// <summary>The highest level.</summary>
    public int levelsCount { get; init; }

    /// <summary>The price of each level, by level index.</summary>
    public IReadOnlyList<CostData> costData { get; init; } = [];

    /// <summary>An icon index must name a cell of the icon sheet.</summary>
    public void CheckContent(Engine.Content.ContentCheck check)
    {
        if (SpriteIndex >= 0 && !Data.IconSheetNames.Read(check, nameof(SpriteIndex)).ContainsKey(SpriteIndex))
        {
            throw check.Fail(nameof(SpriteIndex), $"the icon sheet has no icon {SpriteIndex}");
        }
    }

    /// <summary>The price of buying the level after <paramref name="upgradeLevel"/> levels.</summary>
    public CostData GetCostValue(int upgradeLevel)
    {
        if (upgradeLevel < 0 || upgradeLevel >= costData.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(upgradeLevel), upgradeLevel, $"Upgrade {Name} has no cost for level index {upgradeLevel}");
        }

        return costData[upgradeLevel];
    }
}

/// <summary>Speed and stack size bought per level by the hero.</summary>
public sealed record HeroUpgradeObjectData : UpgradeObjectData
{
    public FloatUpgradeData SpeedUpgradeData { get; init; } = new();

    public IntUpgradeData ContainersUpgradeData { get; init; } = new();
}

/// <summary>Speed and stack size bought per level by an assistant.</summary>
public sealed record AssistantUpgradeObjectData : UpgradeObjectData
{
    public FloatUpgradeData SpeedUpgradeData { get; init; } = new();

    public IntUpgradeData ContainersUpgradeData { get; init; } = new();
}

/// <summary>Seconds of production time taken off and output room added per level by a machine.</summary>
public sealed record FactoryUpgradeObjectData : UpgradeObjectData
{
    public FloatUpgradeData ProductionUpgradeData { get; init; } = new();

    public IntUpgradeData ContainersUpgradeData { get; init; } = new();
}

/// <summary>What each level adds on top of the levels before it, by level index.</summary>
public class UpgradeData<T>
    where T : struct
{
    public List<T> values = [];

    public virtual T GetValue(int index)
    {
        if (index < 0 || index >= values.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The upgrade values have no entry for level index {index}");
        }

        return values[index];
    }
}

public sealed class IntUpgradeData : UpgradeData<int>
{
}

public sealed class FloatUpgradeData : UpgradeData<float>
{
}

/// <summary>The price of one level.</summary>
public abstract record CostData;

/// <summary>A price in items of one kind.</summary>
public sealed record ItemsCostData : CostData
{
    public ItemType ItemType { get; init; }

    public int Value { get; init; }
}

/// <summary>A level paid by watching a rewarded video.</summary>
public sealed record RewardedVideoCostData : CostData;

public sealed class UpgradeObjectProvider : EcsComponentProvider<UpgradeObject>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}
