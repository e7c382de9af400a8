using System.Numerics;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>On a request entity: drop a pile of loose items around a point.</summary>
public struct CreateItemsGroupRequest
{
    public int ItemPrefabId;
    public int ItemsCount;

    /// <summary>World position.</summary>
    public Vector3 CenterPosition;

    /// <summary>Items per column.</summary>
    public int ColumnHeight;

    /// <summary>Seconds the new items cannot be picked up.</summary>
    public float BlockedTime;

    /// <summary>
    /// Lay the items where dropping them would leave them, asleep, instead of dropping them: a pile that
    /// comes back from a save was lying still when it was saved.
    /// </summary>
    public bool AtRest;
}

/// <summary>A pile of loose items, picked up together; its request is kept so the pile can be made again.</summary>
public struct ItemsGroup
{
    public int ItemPrefabId;
    public Vector3 InitialCenterPosition;
    public int InitialColumnHeight;
    public float InitialBlockedTime;
    public List<Entity> ItemsEntitiesInGroup;
}

/// <summary>
/// On a pile: a box holding every place its items have been seen at since it was measured. Only bodies that are
/// awake move, so it grows with them and never has to look at the resting ones again.
/// </summary>
public struct ItemsGroupBounds
{
    public Vector3 Min;
    public Vector3 Max;
    public bool IsMeasured;
}

/// <summary>The loose item belongs to a pile.</summary>
public struct ItemInGroup
{
    public Entity GroupEntity;
}

/// <summary>Object template ids the item systems make themselves.</summary>
public static class ItemsPrefabIds
{
    /// <summary>The effect shown where the hero takes a pile.</summary>
    public const int MoneySplashEffect = 4090;
}
