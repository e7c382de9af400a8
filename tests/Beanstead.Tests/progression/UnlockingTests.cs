/*
 * Tests the systems that open parts of a level: purchases that switch objects, narrative locks,
 * and the lists of items and zones open to customers. The tests of systems build an UnlockWorld
 * with the one system they need, create entities, call Start and then run the list by hand.
 * Results are read from request and event components left on the entities, or from the shared
 * RuntimeData. Entities that Init must see have to exist before Start.
 */
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Tests.Services;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>A bare world with one list, made of the systems under test.</summary>
internal sealed class UnlockWorld : LevelWorld
{
    /// <summary>
    /// Systems are added in the order given, which is also the order they run in.
    /// </summary>
    public UnlockWorld(params IEcsSystem[] list)
    {
        foreach (IEcsSystem system in list)
        {
            Systems.Add(system);
        }
    }

    /// <summary>
    /// The same instance is injected into the systems, so tests read here what a system has
    /// written.
    /// </summary>
    public RuntimeData RuntimeData { get; } = new();

    /// <summary>
    /// Injection comes before Init, because systems may use their injected objects there. Extra
    /// objects are only those the tested system needs.
    /// </summary>
    public void Start(params object[] injected)
    {
        Systems.Inject(Runtime).Inject(RuntimeData);
        foreach (object value in injected)
        {
            Systems.Inject(value);
        }

        Systems.Init();
    }
}

public sealed class UnlockingTests
{
    [Fact]
    public void A_purchase_switches_its_objects_on_with_the_appear_request_and_off_and_reports_what_was_bought()
    {
        var world = new UnlockWorld(new BuyOpenableSystem());
        GameAnalyticsService analytics = RecordingAnalytics.Install(world.Runtime, out RecordingAnalytics backends);

        // This is the one object with a VisualOpenable, so it alone is expected to get a
        // VisualOpenRequest as well.
        Entity grows = world.NewEntity(new VisualOpenable { Transform = world.Runtime.CreateObject("Shelf").Transform });
        grows.Replace(new ItemsStorage());
        Entity plain = world.NewEntity(new CoffeeBar());
        Entity closes = world.NewEntity(new Openable());
        Entity place = world.NewEntity(new BuyOpenable
        {
            OpenableEntitiesData =
            [
                new OpenableData { Entity = grows, IsOpen = true },
                new OpenableData { Entity = plain, IsOpen = true },
                new OpenableData { Entity = closes, IsOpen = false },
            ],
        });
        world.Start(analytics, new SaveData { LevelIndex = 1 });

        world.Systems.Run();
        // Without a BoughtEvent a run must change nothing, which shows that the event is the
        // trigger and not the mere presence of BuyOpenable.
        Assert.False(grows.Has<ActivateGameObjectRequest>());

        place.Replace(new BoughtEvent());
        world.Systems.Run();

        Assert.True(grows.Has<ActivateGameObjectRequest>());
        Assert.True(grows.Has<VisualOpenRequest>());
        Assert.True(plain.Has<ActivateGameObjectRequest>());
        Assert.False(plain.Has<VisualOpenRequest>());
        Assert.True(closes.Has<DeactivateGameObjectRequest>());
        Assert.False(closes.Has<ActivateGameObjectRequest>());
        // The number at the end is the saved level index plus one, here 1 + 1 = 2. The closed
        // object reports nothing, and the two opened ones report in list order.
        Assert.Equal(["engine:buy_items_storage_2", "engine:flush", "sdk:design:buy_items_storage_2", "engine:buy_coffee_bar_2", "engine:flush", "sdk:design:buy_coffee_bar_2"], backends.Events);
    }

    [Theory]
    [InlineData(SellableState.Bought, true)]
    [InlineData(SellableState.WaitingForCurrentItems, false)]
    public void A_place_restored_as_bought_switches_again_the_objects_the_save_did_not_restore(SellableState state, bool switches)
    {
        var world = new UnlockWorld(new BuyOpenableSystem());
        Entity table = world.NewEntity(new Table());

        // The machine's own record came back from the save; the next buy place's did not, the save being older
        // than the purchase that opens it.
        Entity machine = world.NewEntity(new SaveContent { ContentId = 5 });
        // A request already waiting on an object with SaveContent marks it as restored, and the
        // purchase must not override it.
        machine.Replace(default(DeactivateGameObjectRequest));
        Entity nextPlace = world.NewEntity(new SaveContent { ContentId = 6 });
        Entity hidden = world.NewEntity(new Openable());
        // This object has a request too, but no SaveContent, so a bought place is expected to
        // replace the request with the opposite one.
        hidden.Replace(default(ActivateGameObjectRequest));
        world.NewEntity(new Sellable { State = state }).Replace(new BuyOpenable
        {
            OpenableEntitiesData =
            [
                new OpenableData { Entity = table, IsOpen = true },
                new OpenableData { Entity = machine, IsOpen = true },
                new OpenableData { Entity = nextPlace, IsOpen = true },
                new OpenableData { Entity = hidden, IsOpen = false },
            ],
        });
        // No Run follows: the switching for a restored place has to happen during Init.
        world.Start();

        Assert.Equal(switches, table.Has<ActivateGameObjectRequest>());
        Assert.False(machine.Has<ActivateGameObjectRequest>());
        Assert.True(machine.Has<DeactivateGameObjectRequest>());
        Assert.Equal(switches, nextPlace.Has<ActivateGameObjectRequest>());
        Assert.Equal(switches, hidden.Has<DeactivateGameObjectRequest>());
        // Activation and deactivation must not stand side by side, so the old request is gone
        // exactly when the new one was set.
        Assert.Equal(!switches, hidden.Has<ActivateGameObjectRequest>());
    }

    [Fact]
    public void A_narrative_lock_shows_its_padlock_and_tells_of_its_opening_once()
    {
        var world = new UnlockWorld(new LockedByNarrativeSystem());
        SceneObject padlock = world.Runtime.CreateObject("Padlock");
        padlock.SetActive(false);
        SceneObject hidden = world.Runtime.CreateObject("HiddenPadlock");
        hidden.SetActive(false);
        // The padlock starts switched off although the lock is closed, so the first run has to
        // show it.
        Entity locked = world.NewEntity(new LockedByNarrative { Visual = padlock, IsLocked = true });
        // Open from the start with its visual already off: there is no change to tell of, so no
        // event may come.
        Entity alreadyHidden = world.NewEntity(new LockedByNarrative { Visual = hidden, IsLocked = false });
        world.Start();

        world.Systems.Run();
        Assert.True(padlock.ActiveSelf);
        Assert.False(locked.Has<UnlockedEvent>());

        locked.Get<LockedByNarrative>().IsLocked = false;
        world.Systems.Run();
        Assert.True(locked.Has<UnlockedEvent>());
        Assert.False(padlock.ActiveSelf);

        // The event is taken off by hand, so one found after the next run could only be a second
        // report of the same opening.
        locked.Remove<UnlockedEvent>();
        world.Systems.Run();
        Assert.False(locked.Has<UnlockedEvent>());
        Assert.False(alreadyHidden.Has<UnlockedEvent>());
    }

    [Fact]
    public void A_lock_s_provider_starts_every_binding_locked()
    {
        var runtime = new EngineRuntime();
        SceneObject sceneObject = runtime.CreateObject("Counter");
        var entityObject = sceneObject.AddComponent<Library.Binding.EcsEntityGameObject>();
        var provider = sceneObject.AddComponent<LockedByNarrativeProvider>();
        var world = new EcsWorld();
        entityObject.Entity = world.NewEntity();

        // The provider is called with nothing configured on it, so the locked state has to come
        // from the binding itself.
        provider.AddComponentToEntity(entityObject);
        Assert.True(entityObject.Entity.Get<LockedByNarrative>().IsLocked);
    }

    [Fact]
    public void What_customers_may_order_follows_the_machines_that_are_switched_on_and_the_bar_takes_orders_only_while_switched_on()
    {
        var world = new UnlockWorld(new AvailableItemsAndZonesSystem());
        var levelData = new LevelData();
        // The bar allows Espresso and the tables Cappuccino. No machine here makes Cappuccino, so
        // it must never reach the customers' list.
        levelData.Orders.Configure(
            new LevelZoneData { ZoneId = ZoneId.CoffeeBar, AllowedOrderItems = [new AllowedOrderItemData { ItemType = ItemType.Espresso, Weight = 1, MinCount = 1, MaxCount = 2 }] },
            new LevelZoneData { ZoneId = ZoneId.Tables, AllowedOrderItems = [new AllowedOrderItemData { ItemType = ItemType.Cappuccino, Weight = 1, MinCount = 1, MaxCount = 2 }] });
        // The generator has no Openable and counts as available at once.
        world.NewEntity(new ItemsGenerator { ItemType = ItemType.CoffeeBean });
        Entity machine = world.NewEntity(new ItemsFactory { ItemRecipe = new ItemRecipe { ResultItemType = ItemType.Espresso } });
        machine.Replace(new Openable { IsOpened = false });
        Entity bar = world.NewEntity(new CoffeeBar());
        bar.Replace(new Openable { IsOpened = false });
        world.Start(levelData);

        // The lists are already filled by Init. Coffee beans are available in the level but stand
        // in no zone's order list, so customers cannot order them.
        Assert.Equal([ItemType.CoffeeBean], world.RuntimeData.AllAvailableItems);
        Assert.Empty(world.RuntimeData.ItemsAvailableForCustomers);
        Assert.Empty(world.RuntimeData.AvailableZones);

        machine.Get<Openable>().IsOpened = true;
        // The bar's Openable stays closed here; its zone follows the Active component, while the
        // machine's item follows IsOpened.
        bar.Replace(new Active());
        world.NewEntity(new Table());
        world.Systems.Run();

        // Sorted before comparing, so the order in which the system collects the items does not
        // matter.
        Assert.Equal([ItemType.CoffeeBean, ItemType.Espresso], world.RuntimeData.AllAvailableItems.Order());
        Assert.Equal([ItemType.Espresso], world.RuntimeData.ItemsAvailableForCustomers);
        Assert.Equal([ZoneId.CoffeeBar, ZoneId.Tables], world.RuntimeData.AvailableZones);

        machine.Get<Openable>().IsOpened = false;
        bar.Remove<Active>();
        // The lists are built anew, so what was switched off drops out, while the table keeps its
        // zone.
        world.Systems.Run();
        Assert.Empty(world.RuntimeData.ItemsAvailableForCustomers);
        Assert.Equal([ZoneId.Tables], world.RuntimeData.AvailableZones);
    }
}
