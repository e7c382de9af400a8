using System.Numerics;
using Beanstead.Customers;
using Beanstead.Items;
using Engine;
using Engine.Content;
using Engine.Logging;

namespace Beanstead.Data;

/// <summary>The configuration of one level, authored as an asset and reached through the level's provider.</summary>
public sealed class LevelData
{
    /// <summary>Cash given at the level's first start.</summary>
    public int StartCurrencyValue { get; set; }

    public Vector3 StartHeroSpawnPosition { get; set; }

    public CustomersLevelData Customers { get; set; } = new();

    public LevelOrdersData Orders { get; set; } = new();

    /// <summary>The café's own music; when it names no track the game's playlist plays.</summary>
    public Beanstead.Services.MusicPlaylist? MusicPlaylist { get; set; }

    public void Init() => Orders.Init();
}

/// <summary>How many customers stroll around the level, alone and in groups.</summary>
public sealed class CustomersLevelData
{
    public int WalkingAroundSingleCustomersLimit { get; set; }

    public int WalkingAroundCustomersGroupsLimit { get; set; }

    public int MinCustomersInGroupCount { get; set; }

    public int MaxCustomersInGroupCount { get; set; }
}

/// <summary>Which customers an order zone takes.</summary>
public enum CustomersFilter
{
    None = 0,
    SingleCustomersOnly = 1,
    CustomersInGroupOnly = 2,
}

/// <summary>The level's order zones, kept by zone, and their special orders, kept by the hash of their id.</summary>
public sealed class LevelOrdersData
{
    [Serialized]
    private LevelZoneData[] levelZones = [];

    private Dictionary<ZoneId, LevelZoneData>? zones;

    public IReadOnlyList<LevelZoneData> LevelZones => levelZones ?? [];

    /// <summary>The zone's data, or null when the level has no such zone.</summary>
    public LevelZoneData? GetZone(ZoneId zoneId)
        => (zones ?? throw new InvalidOperationException("LevelOrdersData is used before Init.")).GetValueOrDefault(zoneId);

    internal void Configure(params LevelZoneData[] levelZones) => this.levelZones = levelZones;

    /// <summary>Builds the lookups; a zone listed twice is a configuration fault and throws.</summary>
    public void Init()
    {
        var byZone = new Dictionary<ZoneId, LevelZoneData>(ZoneIdComparer.Instance);
        foreach (LevelZoneData zone in LevelZones)
        {
            if (!byZone.TryAdd(zone.ZoneId, zone))
            {
                throw new InvalidOperationException(Log.Format("Zone {0} is listed twice in the level's orders", zone.ZoneId));
            }

            zone.Init();
        }

        zones = byZone;
    }
}

public sealed class LevelZoneData
{
    [Serialized]
    private SpecialOrderData[] specialOrders = [];

    private Dictionary<int, SpecialOrderData>? specialOrdersByHash;

    public ZoneId ZoneId { get; set; }

    public Vector3 EntrancePosition { get; set; }

    public float MinDistanceToEntrance { get; set; }

    public CustomersFilter CustomersFilter { get; set; }

    /// <summary>Most orders in progress in the zone at once.</summary>
    public int Limit { get; set; }

    public AllowedOrderItemData[] AllowedOrderItems { get; set; } = [];

    public int MinOrderItems { get; set; }

    public int MaxOrderItems { get; set; }

    public SequenceOrderData[] SequenceOrders { get; set; } = [];

    public IReadOnlyList<SpecialOrderData> SpecialOrders => specialOrders ?? [];

    /// <summary>The special order whose id hashes to <paramref name="specialOrderId"/>, or null.</summary>
    public SpecialOrderData? GetSpecialOrder(int specialOrderId)
        => (specialOrdersByHash ?? throw new InvalidOperationException("LevelZoneData is used before Init.")).GetValueOrDefault(specialOrderId);

    internal void Init()
    {
        var byHash = new Dictionary<int, SpecialOrderData>();
        foreach (SpecialOrderData order in SpecialOrders)
        {
            if (!byHash.TryAdd(StableHash.Of(order.SpecialOrderId), order))
            {
                throw new InvalidOperationException(Log.Format("Special order \"{0}\" of zone {1} is listed twice", order.SpecialOrderId, ZoneId));
            }
        }

        specialOrdersByHash = byHash;
    }
}

public sealed class AllowedOrderItemData
{
    public ItemType ItemType { get; set; }

    public int Weight { get; set; }

    public int MinCount { get; set; }

    public int MaxCount { get; set; }
}

public sealed class SequenceOrderData
{
    public bool IsBlocker { get; set; }

    public OrderItemData[] OrderItems { get; set; } = [];
}

/// <summary>A line of an order; a value, so making an order for a customer allocates nothing.</summary>
public struct OrderItemData
{
    public ItemType ItemType { get; set; }

    public int ItemsCount { get; set; }
}

public sealed class SpecialOrderData
{
    public string SpecialOrderId { get; set; } = "";

    public OrderItemData[] OrderItems { get; set; } = [];
}
