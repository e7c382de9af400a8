using Engine.Content;
using Engine.Logging;

namespace Library.Pools;

/// <summary>One template of the lookup: its object template id and its asset path.</summary>
public record struct PrefabPair(int PrefabId, string AssetPath);

/// <summary>A named group of templates; the name only helps authors find them.</summary>
public sealed class PrefabsGroup
{
    public string Name { get; set; } = "";

    public List<PrefabPair> Pairs { get; set; } = [];
}

/// <summary>Resolves object template ids to the asset paths of their templates. <see cref="Init"/> builds the table.</summary>
public sealed class PrefabsLookup
{
    [Serialized]
    private List<PrefabsGroup> groups = [];

    private readonly Dictionary<int, string> assetPathes = [];

    public PrefabsLookup()
    {
    }

    public PrefabsLookup(IEnumerable<PrefabsGroup> groups) => this.groups = [.. groups];

    public IReadOnlyList<PrefabsGroup> Groups => groups;

    /// <summary>Fills the table from every pair of every group, in order. An id listed twice is a configuration error.</summary>
    public void Init()
    {
        assetPathes.Clear();
        foreach (PrefabsGroup group in groups)
        {
            foreach (PrefabPair pair in group.Pairs)
            {
                if (!assetPathes.TryAdd(pair.PrefabId, pair.AssetPath))
                {
                    throw new InvalidOperationException(Log.Format(
                        "Prefab id {0} is listed twice in the prefabs lookup: \"{1}\" and \"{2}\".", pair.PrefabId, assetPathes[pair.PrefabId], pair.AssetPath));
                }
            }
        }
    }

    public bool Contains(int prefabId) => assetPathes.ContainsKey(prefabId);

    /// <summary>The asset path of a template id; an unknown id throws.</summary>
    public string this[int key]
        => assetPathes.TryGetValue(key, out string? path)
            ? path
            : throw new KeyNotFoundException(Log.Format("Prefab id {0} is not in the prefabs lookup.", key));
}
