using Beanstead.Items;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Progression;

/// <summary>What a buy place does once it is bought. Saved as integers, so never renumber them.</summary>
public enum SellableBehaviourAfterBought
{
    None = 0,
    Deactivate = 1,
    Reset = 2,
}

/// <summary>A buy place: its price, its labels and where it stands in being bought.</summary>
public struct Sellable
{
    public SceneObject? Icon;
    public WorldLabel? InfoTextMesh;
    public WorldLabel? PriceTextMesh;
    public SellableBehaviourAfterBought BehaviourAfterBought;
    public float ResetTime;
    public Dictionary<ItemType, int> Price;
    public SellableState State;
}
