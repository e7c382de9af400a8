using Beanstead.Items;
using Beanstead.Progression;

namespace Beanstead.Persistence;

// One record per saved scene object; Id is the object's content id. The property order is the file's key order.

public sealed class ContainerSaveContent
{
    public int Id { get; set; }

    public List<ItemsSaveContent> Items { get; set; } = [];

    public List<ItemType> StoredItems { get; set; } = [];
}

public sealed class ItemsSaveContent
{
    public ItemType ItemType { get; set; }

    public int Value { get; set; }
}

public sealed class ItemsGroupSaveContent
{
    public int ItemPrefabId { get; set; }

    public int ItemsCount { get; set; }

    public Vector3Data CenterPosition { get; set; } = new();

    public int ColumnHeight { get; set; }

    public float BlockedTime { get; set; }
}

public sealed class SellableSaveContent
{
    public int Id { get; set; }

    public SellableState State { get; set; }
}

public sealed class OpenableSaveContent
{
    public int Id { get; set; }

    public bool IsOpened { get; set; }
}

public sealed class LockedByNarrativeSaveContent
{
    public int Id { get; set; }

    public bool IsLocked { get; set; }
}

public sealed class AssistantSaveContent
{
    public int Id { get; set; }
}

public sealed class UpgradableSaveContent
{
    public int Id { get; set; }

    public int UpgradeLevel { get; set; }
}

// The records below belong to features this game does not have. Files may still carry them:
// they are read and written back untouched so nothing in a player's file is lost.

public sealed class WorkbenchSaveContent
{
    public int Id { get; set; }

    public int State { get; set; }

    public int CraftItemType { get; set; }
}

public sealed class SheepCampSaveContent
{
    public int Id { get; set; }

    public int SheepsCount { get; set; }
}

public sealed class DestroyableObjectSaveContent
{
    public int Id { get; set; }

    public int DestroyStage { get; set; }
}

public sealed class EquipmentSaveContent
{
    public int Id { get; set; }

    public List<int> EquipmentItems { get; set; } = [];
}

public sealed class PayParkingStationSaveContent
{
    public int Id { get; set; }

    public int CashIncome { get; set; }
}

public sealed class AdsContainerSaveContent
{
    public int Id { get; set; }

    public int AdsCount { get; set; }
}
