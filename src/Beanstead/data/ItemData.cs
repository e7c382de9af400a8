using Beanstead.Items;

namespace Beanstead.Data;

/// <summary>Static configuration of one item kind.</summary>
public sealed class ItemData
{
    public ItemType ItemType { get; set; }

    /// <summary>Object template of the kind's item entity.</summary>
    public int PrefabId { get; set; } = -1;

    /// <summary>Every counted unit of a stored kind has its own item entity in a storage slot.</summary>
    public bool IsStored { get; set; }

    /// <summary>Index of the kind's icon in the inline-sprite font.</summary>
    public int SpriteIndex { get; set; }

    public bool AlwaysShownInHud { get; set; }

    public string NameInHud { get; set; } = "";
}
