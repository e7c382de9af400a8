/*
 * Checks what component providers put on an entity when a scene object is bound to it, above all
 * when the same object is bound a second time. A test authors fields on the provider's Component,
 * calls Prepare once, then Bind for an entity, and reads the component back from that entity.
 * Binding must return runtime state, such as wallets, the list of stored entities and the next
 * free slot, to its starting value while keeping the authored fields. Wallets and lists are
 * expected to be emptied and reused, not made anew.
 */
using System.Numerics;
using Beanstead.Items;
using Engine;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public class ItemProvidersTests
{
    private readonly EngineRuntime runtime = new();
    private readonly EcsWorld world = new();

    /// <summary>
    /// Each call makes a scene object of its own, so two providers never share a transform or a
    /// binding.
    /// </summary>
    private T Provider<T>(string name)
        where T : BaseEcsComponentProvider, new()
        => runtime.CreateObject(name).AddComponent<T>();

    /// <summary>Binds the provider's object to the entity the way the binding pass does.</summary>
    private static void Bind(BaseEcsComponentProvider provider, Entity entity)
    {
        // The link component is reused if present, so binding again only points the same object at
        // another entity.
        EcsEntityGameObject bound = provider.GetComponent<EcsEntityGameObject>() ?? provider.AddComponent<EcsEntityGameObject>();
        bound.Entity = entity;
        provider.AddComponentToEntity(bound);
    }

    /// <summary>
    /// Comes before the first Bind, and the tests that bind twice do not repeat it.
    /// </summary>
    private static void Prepare(BaseEcsComponentProvider provider)
        => provider.Prepare(provider.GetComponent<EcsEntityGameObject>() ?? provider.AddComponent<EcsEntityGameObject>());

    /// <summary>
    /// Dirties the state that binding has to reset, which AssertEmpty and the callers' own filter
    /// checks then look at. The container comes by ref so that the new filter lands in the entity's
    /// own component.
    /// </summary>
    private static void Fill(ref ItemsContainer container)
    {
        container.CurrentItemsWallet[ItemType.Espresso] = 3;
        container.ApprovedItemsWallet[ItemType.Espresso] = 2;
        container.StoredItemsWallet.SetLimit(4);
        container.StoredItemsWallet.IncrementCurrent(3);
        container.StoredItemsWallet.IncrementApproved(2);
        container.ItemsFillTarget[ItemType.Milk] = 5;
        container.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.Espresso]);
    }

    /// <summary>
    /// The filter is left to the callers, since its authored value differs between tests.
    /// </summary>
    private static void AssertEmpty(in ItemsContainer container)
    {
        Assert.Empty(container.CurrentItemsWallet.GetItemsTypes());
        Assert.Empty(container.ApprovedItemsWallet.GetItemsTypes());
        Assert.False(container.CurrentItemsWallet.Contains(ItemType.Espresso));
        Assert.True(container.ItemsFillTarget.IsEmpty());
        StoredItemsWallet stored = container.StoredItemsWallet;
        // With a limit of 0 and nothing stored, the wallet is empty and full at once, so both
        // flags are true.
        Assert.Equal((0, 0, 0, true, true), (stored.CurrentCount, stored.ApprovedCount, stored.Limit, stored.IsEmpty, stored.IsFull));
    }

    [Fact]
    public void Item_provider_binds_the_objects_own_transform_and_kind()
    {
        var provider = Provider<ItemProvider>("CoffeeBean");
        provider.Component.ItemType = ItemType.CoffeeBean;
        Entity entity = world.NewEntity();

        Prepare(provider);
        Bind(provider, entity);

        ref Item item = ref entity.Get<Item>();
        // The test authors only ItemType, and the transform comes from the provider's own object.
        Assert.Same(provider.Transform, item.Transform);
        Assert.Equal(ItemType.CoffeeBean, item.ItemType);
    }

    [Fact]
    public void Container_provider_binds_empty_wallets_and_the_authored_fields()
    {
        var provider = Provider<ItemsContainerProvider>("Shelf");
        provider.Component.CarriersWhichCanGet = [ItemsCarrierType.Hero];
        provider.Component.DeliveredStoredItemsPolicy = DeliveredStoredItemsPolicy.Store;
        provider.Component.IncomingItemMovementType = ItemMovementType.Parabola;
        provider.Component.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []);
        Entity entity = world.NewEntity();

        Prepare(provider);
        Bind(provider, entity);

        ref ItemsContainer container = ref entity.Get<ItemsContainer>();
        AssertEmpty(container);
        Assert.Same(provider.Transform, container.Transform);
        Assert.Equal([ItemsCarrierType.Hero], container.CarriersWhichCanGet);
        // CarriersWhichCanPut was not authored. Assert.Empty rejects null, so it must bind as an
        // empty collection.
        Assert.Empty(container.CarriersWhichCanPut);
        Assert.Equal(DeliveredStoredItemsPolicy.Store, container.DeliveredStoredItemsPolicy);
        Assert.Equal(ItemMovementType.Parabola, container.IncomingItemMovementType);
        Assert.Equal(ItemsFilterCondition.IncludeAllExcept, container.ItemsFilter.Condition);
    }

    [Fact]
    public void Container_provider_empties_everything_at_every_binding_without_new_wallets()
    {
        var provider = Provider<ItemsContainerProvider>("Customer");
        provider.Component.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []);
        Prepare(provider);
        Entity first = world.NewEntity();
        Bind(provider, first);
        // Kept from the first binding, so that the last checks can tell an emptied wallet from a
        // new one.
        ItemsWallet wallet = first.Get<ItemsContainer>().CurrentItemsWallet;
        Fill(ref first.Get<ItemsContainer>());

        // The scene object outlives its entity here, as a pooled one does, and is then bound to a
        // fresh entity.
        first.Destroy();
        Entity second = world.NewEntity();
        Bind(provider, second);

        ref ItemsContainer container = ref second.Get<ItemsContainer>();
        AssertEmpty(container);
        Assert.Same(wallet, container.CurrentItemsWallet);
        // The authored filter is back, because Fill's IncludeOnly filter was written to the first
        // entity's component and not to the provider.
        Assert.Equal(ItemsFilterCondition.IncludeAllExcept, container.ItemsFilter.Condition);
    }

    [Fact]
    public void Container_provider_replaces_a_component_the_entity_already_has()
    {
        var provider = Provider<ItemsContainerProvider>("Hero");
        Prepare(provider);
        Entity entity = world.NewEntity();
        Bind(provider, entity);
        Fill(ref entity.Get<ItemsContainer>());

        // The entity still has its component with Fill's values in it, so this binding must
        // overwrite it, not keep or merge it.
        Bind(provider, entity);

        AssertEmpty(entity.Get<ItemsContainer>());
        // No filter was authored here, so the reset gives None.
        Assert.Equal(ItemsFilterCondition.None, entity.Get<ItemsContainer>().ItemsFilter.Condition);
    }

    [Fact]
    public void Storage_provider_gives_an_empty_list_and_the_first_slot_at_every_binding()
    {
        var provider = Provider<ItemsStorageProvider>("Stack");
        provider.Component.ItemsLimit = 6;
        provider.Component.MaxLayoutSize = new Int3(1, 6, 1);
        provider.Component.LayoutItemSize = new Vector3(0, 0.3f, 0);
        Prepare(provider);
        Entity first = world.NewEntity();
        Bind(provider, first);
        ref ItemsStorage used = ref first.Get<ItemsStorage>();
        // The list is taken out before Destroy, because the ref should not be read once its entity
        // is gone.
        List<Entity> firstList = used.LinkedEntities;
        used.LinkedEntities.Add(world.NewEntity());
        used.FreeSlotCoords = new Int3(1, 2, 1);

        first.Destroy();
        Entity second = world.NewEntity();
        Bind(provider, second);

        // The list is the provider's own, emptied: an object back from its pool allocates nothing.
        ref ItemsStorage storage = ref second.Get<ItemsStorage>();
        Assert.Empty(storage.LinkedEntities);
        Assert.Same(firstList, storage.LinkedEntities);
        // The capacity equals ItemsLimit, so the list can fill up to its limit without growing.
        // Clearing a List keeps its capacity.
        Assert.Equal(6, storage.LinkedEntities.Capacity);
        // Slots count from 1, so the first one is (1, 1, 1), and the (1, 2, 1) set above must not
        // survive.
        Assert.Equal(Int3.One, storage.FreeSlotCoords);
        Assert.Equal(new Int3(1, 6, 1), storage.MaxLayoutSize);
        Assert.Equal(6, storage.ItemsLimit);
    }

    [Fact]
    public void Storage_provider_binds_a_negative_limit_as_an_empty_list()
    {
        var provider = Provider<ItemsStorageProvider>("Broken");
        // List<T> throws when constructed with a negative capacity, so binding must not pass this
        // limit on as it is.
        provider.Component.ItemsLimit = -2;
        Entity entity = world.NewEntity();

        Prepare(provider);
        Bind(provider, entity);

        Assert.Empty(entity.Get<ItemsStorage>().LinkedEntities);
    }
}
