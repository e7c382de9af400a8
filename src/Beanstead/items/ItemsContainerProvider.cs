using Library.Binding;

namespace Beanstead.Items;

/// <summary>
/// Gives the entity its container. The wallets are made once and emptied at every binding, so an object
/// coming back from its pool starts without items; the filter's list of kinds is made once too and set
/// back to the authored kinds at every binding, so systems may refill it in place.
/// </summary>
public sealed class ItemsContainerProvider : EcsComponentProvider<ItemsContainer>
{
    private ItemsFilterCondition authoredCondition;
    private ItemType[] authoredKinds = [];
    private List<ItemType> kinds = [];

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        authoredCondition = Component.ItemsFilter.Condition;
        authoredKinds = Component.ItemsFilter.ItemTypes is { } authored ? [.. authored] : [];
        kinds = new List<ItemType>(Math.Max(4, authoredKinds.Length));
        Component.Transform = Transform;
        Component.CarriersWhichCanGet ??= [];
        Component.CarriersWhichCanPut ??= [];
        Component.CurrentItemsWallet = new ItemsWallet();
        Component.ApprovedItemsWallet = new ItemsWallet();
        Component.StoredItemsWallet = new StoredItemsWallet();
        Component.ItemsFillTarget = new ItemsFillTarget();
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.CurrentItemsWallet.Clear();
        Component.ApprovedItemsWallet.Clear();
        Component.StoredItemsWallet.Clear();
        Component.ItemsFillTarget.Clear();
        kinds.Clear();
        kinds.AddRange(authoredKinds);
        Component.ItemsFilter = new ItemsFilter(authoredCondition, kinds);
        base.AddComponentToEntity(entityGameObject);
    }
}
