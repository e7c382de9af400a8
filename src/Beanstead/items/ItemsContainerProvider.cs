using Library.Binding;

namespace Beanstead.Items;

/// <summary>
/// Gives the entity its container. The wallets are made once and emptied at every binding, so an object
/// coming back from its pool starts without items.
/// </summary>
public sealed class ItemsContainerProvider : EcsComponentProvider<ItemsContainer>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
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
        base.AddComponentToEntity(entityGameObject);
    }
}
