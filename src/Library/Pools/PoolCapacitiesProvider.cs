using Engine.Content;
using Engine.Scenes;

namespace Library.Pools;

/// <summary>How many objects of one template a pool builds ahead.</summary>
public record struct PoolCapacity(int PrefabId, int Capacity);

/// <summary>A configuration asset of pool capacities.</summary>
public sealed class PoolCapacityData
{
    [Serialized]
    private List<PoolCapacity> poolCapacities = [];

    public PoolCapacityData()
    {
    }

    public PoolCapacityData(IEnumerable<PoolCapacity> poolCapacities) => this.poolCapacities = [.. poolCapacities];

    public IReadOnlyList<PoolCapacity> PoolCapacities => poolCapacities;
}

/// <summary>The level's pool capacities, as a list of capacity assets.</summary>
public sealed class PoolCapacitiesProvider : Component
{
    [Serialized]
    private List<PoolCapacityData> poolCapacitiesData = [];

    /// <summary>The capacity assets, in order; code may add to it before the pools are made.</summary>
    public List<PoolCapacityData> PoolCapacitiesData => poolCapacitiesData;

    /// <summary>Every entry of every capacity asset, concatenated in list order.</summary>
    public List<PoolCapacity> GetPoolCapacities()
    {
        var all = new List<PoolCapacity>();
        foreach (PoolCapacityData data in poolCapacitiesData)
        {
            if (data is not null)
            {
                all.AddRange(data.PoolCapacities);
            }
        }

        return all;
    }
}
