using Beanstead.Items;
using Engine.Scenes;
using Engine.UI;
using Library.Binding;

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
    public Label? InfoTextMesh;
    public Label? PriceTextMesh;
    public SellableBehaviourAfterBought BehaviourAfterBought;
    public float ResetTime;
    public Dictionary<ItemType, int> Price;
    public SellableState State;
}

/// <summary>One line of an authored price.</summary>
public struct SellablePriceRecord
{
    public ItemType ItemType;
    public int Count;
}

/// <summary>Builds the buy place's price from its authored lines, in their order.</summary>
public sealed class SellableProvider : EcsComponentProvider<Sellable>
{
    public SellablePriceRecord[] priceRecords = [];

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        var price = new Dictionary<ItemType, int>(ItemTypeComparer.Instance);
        foreach (SellablePriceRecord record in priceRecords ?? [])
        {
            price[record.ItemType] = record.Count;
        }

        Component.Price = price;
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>A buy place paid for by watching videos instead of with items.</summary>
public struct AdsContainer
{
    /// <summary>Views needed.</summary>
    public int AdsCount;

    /// <summary>Views so far.</summary>
    public int CurrentAdsCount;
}

public sealed class AdsContainerProvider : EcsComponentProvider<AdsContainer>
{
}
