using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Gives the entity its container. The wallets are made once and emptied at every binding, so an object
/// coming back from its pool starts without items.
/// </summary>
public sealed class ItemsContainerProvider : Engine.Scenes.Component
{
    public ItemsContainer Component;

    public void Prepare()
    {
        Component.Transform = Transform;
        Component.CarriersWhichCanGet ??= [];
        Component.CarriersWhichCanPut ??= [];
        Component.CurrentItemsWallet = new ItemsWallet();
        Component.ApprovedItemsWallet = new ItemsWallet();
        Component.StoredItemsWallet = new StoredItemsWallet();
        Component.ItemsFillTarget = new ItemsFillTarget();
    }

    public void AddComponentToEntity(Entity entity)
    {
        Component.CurrentItemsWallet.Clear();
        Component.ApprovedItemsWallet.Clear();
        Component.StoredItemsWallet.Clear();
        Component.ItemsFillTarget.Clear();
        entity.Replace(Component);
    }
}
