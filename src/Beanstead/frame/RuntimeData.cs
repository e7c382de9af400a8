using Beanstead.Customers;
using Beanstead.Items;
using Engine.Rendering;

namespace Beanstead.Frame;

/// <summary>The state of the current run, shared by the systems; made once at start-up and kept across levels.</summary>
public sealed class RuntimeData
{
    public GameplayState GameplayState { get; set; } = GameplayState.None;

    /// <summary>The main camera of the loaded scenes when the run state was made; null when there is none.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Sequence orders started per zone; a level start replaces it with a copy of the completed ones.</summary>
    public Dictionary<ZoneId, int> CurrentSequenceOrderIndices { get; set; } = new(ZoneIdComparer.Instance);

    /// <summary>The look the next customer gets.</summary>
    public int LastCustomerSkinIndex { get; set; }

    public HashSet<ItemType> AllAvailableItems { get; } = new(ItemTypeComparer.Instance);

    public HashSet<ItemType> ItemsAvailableForCustomers { get; } = new(ItemTypeComparer.Instance);

    public List<ZoneId> AvailableZones { get; } = [];

    /// <summary>False while a narrative sequence runs: nothing is saved then.</summary>
    public bool IsSaveProgressAvailable { get; set; } = true;

    public float SpeedMultiplayer { get; set; } = 1f;

    public bool isFirstTapEventAlreadySent { get; set; }
}
