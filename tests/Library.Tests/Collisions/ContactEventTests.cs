/*
 * Checks that contact views on scene objects turn physics contacts into event entities naming the
 * source and the incoming entity. Most tests make bound objects with Bound, add a view and call
 * OnContact directly; one lets the physics engine produce the contact. The view passes the contact
 * to the shared CollisionsService, which writes the event into the world, and Events reads it
 * back. The service sits in a static registry, so the constructor must set it before a view
 * awakes, and Dispose clears it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Logging;
using Engine.Scenes;
using Library.Binding;
using Library.Collisions;
using Library.Ecs;

namespace Library.Tests.Collisions;

/// <summary>
/// Switches off parallel runs for the collection, because a second test instance would replace the
/// service in the static registry while this one is using it.
/// </summary>
[CollectionDefinition(nameof(CollisionsServiceRegistry), DisableParallelization = true)]
public sealed class CollisionsServiceRegistry;

// Views read the static service registry when they awake, so these tests never run beside each other.
[Collection(nameof(CollisionsServiceRegistry))]
public sealed class ContactEventTests : IDisposable
{
    private readonly EngineRuntime runtime = new();
    private readonly EcsWorld world = new();
    private readonly CollisionsService service = new();
    private readonly EcsEntityGameObjectFactory factory;

    public ContactEventTests()
    {
        runtime.Scenes.CreateScene("Lev01");
        service.Init(world);
        Service<CollisionsService>.Set(service);
        var lookup = new Library.Pools.PrefabsLookup();
        lookup.Init();
        factory = new EcsEntityGameObjectFactory(runtime);
        // The tests only call RegisterEntity on this factory, so an empty lookup, an empty
        // collection and two nulls are enough to initialise it.
        factory.Init(lookup, [], world, null, null);
    }

    /// <summary>
    /// Pairs each view type with the event it must raise. A new kind of event needs a row here and
    /// a loop in Events, or it goes unnoticed.
    /// </summary>
    public static TheoryData<Type, Type> Kinds => new()
    {
        { typeof(OnTriggerEnterView), typeof(TriggerEnterEvent) },
        { typeof(OnTriggerStayView), typeof(TriggerStayEvent) },
        { typeof(OnTriggerExitView), typeof(TriggerExitEvent) },
        { typeof(OnCollisionEnterView), typeof(CollisionEnterEvent) },
        { typeof(OnCollisionStayView), typeof(CollisionStayEvent) },
        { typeof(OnCollisionExitView), typeof(CollisionExitEvent) },
    };

    /// <summary>
    /// The registry is static and outlives the test instance, so the service is taken out again.
    /// </summary>
    public void Dispose() => Service<CollisionsService>.Set(null);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachViewRaisesItsEventNamingBothEntities(Type viewType, Type eventType)
    {
        EcsEntityGameObject source = Bound("Machine");
        var view = (BaseOnInteractionEventView)source.SceneObject.AddComponent(viewType);
        EcsEntityGameObject incoming = Bound("Hero");

        view.OnContact(incoming.SceneObject);

        (Type Type, Entity Source, Entity Incoming)[] events = [.. Events()];
        // Compares the whole list, so a second event or one of another kind fails the test as
        // well.
        Assert.Equal([(eventType, source.Entity, incoming.Entity)], events);
        Assert.Same(service, view.CollisionsService);
    }

    [Fact]
    public void NoEventForAnUnboundObjectOrOutsideGameplay()
    {
        EcsEntityGameObject source = Bound("Machine");
        OnTriggerEnterView view = source.SceneObject.AddComponent<OnTriggerEnterView>();
        // Has no EcsEntityGameObject, so there is no incoming entity to name.
        SceneObject wall = runtime.CreateObject("Wall");
        EcsEntityGameObject hero = Bound("Hero");

        view.OnContact(wall);
        Assert.False(service.TryToSendCollisionEnterEvent(source.Entity, wall));
        // The wall is tried before the shutdown and the bound hero after it, so each refusal has a
        // single cause: first the unbound object, then the stopped service.
        service.Shutdown();
        view.OnContact(hero.SceneObject);
        Assert.False(service.TryToSendCollisionExitEvent(source.Entity, hero.SceneObject));

        Assert.Empty(Events());
    }

    [Fact]
    public void ThePhysicsEngineDrivesTheViewsThroughARealContact()
    {
        EcsEntityGameObject zone = Bound("PickUpZone");
        BoxCollider box = zone.SceneObject.AddComponent<BoxCollider>();
        // The box reaches 1 unit to each side and the sphere has radius 0.4, so they overlap while
        // the hero's x lies between about -1.4 and 1.4.
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        zone.SceneObject.AddComponent<OnTriggerEnterView>();
        zone.SceneObject.AddComponent<OnTriggerExitView>();

        EcsEntityGameObject hero = Bound("Hero");
        hero.Transform.Position = new Vector3(-3f, 0f, 0f);
        hero.SceneObject.AddComponent<SphereCollider>().Radius = 0.4f;
        Rigidbody body = hero.SceneObject.AddComponent<Rigidbody>();
        // Without gravity the hero stays at height 0 and passes straight through the zone.
        body.UseGravity = false;

        var seen = new List<Type>();
        // 120 steps of 1/60 s at speed 3 cover 6 units, from x = -3 to about 3. The overlap starts
        // near step 32 and ends near step 88, so both events fall within the loop.
        for (int frame = 0; frame < 120; frame++)
        {
            // Set again before each step, so nothing in the simulation can slow the hero down and
            // shift the timing.
            body.Velocity = new Vector3(3f, 0f, 0f);
            runtime.Step(1f / 60f);
            // AddRange reads the lazy sequence to its end here, before the loops below remove the
            // events.
            seen.AddRange(Events().Select(e => e.Type));
            // Events stay in the world until removed, so one left over would be counted again on
            // the next step.
            foreach (Entity e in world.Filter<Inc<TriggerEnterEvent>>())
            {
                e.Remove<TriggerEnterEvent>();
            }

            foreach (Entity e in world.Filter<Inc<TriggerExitEvent>>())
            {
                e.Remove<TriggerExitEvent>();
            }
        }

        // Exactly one of each: the zone has no stay view, so the steps spent inside it add
        // nothing.
        Assert.Equal([typeof(TriggerEnterEvent), typeof(TriggerExitEvent)], seen);
    }

    [Fact]
    public void ARecycledIncomingObjectIsNamedByItsStaleHandle()
    {
        EcsEntityGameObject source = Bound("Machine");
        OnCollisionEnterView view = source.SceneObject.AddComponent<OnCollisionEnterView>();
        EcsEntityGameObject item = Bound("Item");
        Entity stale = item.Entity;
        // Kills the entity in the world, while the item's own Entity field still holds the old
        // handle.
        stale.Destroy();

        view.OnContact(item.SceneObject);

        // The event is still raised and carries the dead handle, so a reader of these events has
        // to check IsAlive.
        Entity incoming = Assert.Single(Events()).Incoming;
        Assert.Equal(stale, incoming);
        Assert.False(incoming.IsAlive);
    }

    [Fact]
    public void ANestedColliderViewReportsTheNearestBoundParent()
    {
        EcsEntityGameObject table = Bound("Table");
        SceneObject seat = runtime.CreateObject("Seat", table.Transform);
        SceneObject cushion = runtime.CreateObject("Cushion", seat.Transform);
        // Keeps the view from awaking when it is added, so that IsNestedCollider is already set
        // when it looks for its bound object.
        cushion.SetActive(false);
        OnTriggerStayView view = cushion.AddComponent<OnTriggerStayView>();
        view.IsNestedCollider = true;
        cushion.SetActive(true);

        view.OnContact(Bound("Guest").SceneObject);

        // The table is two levels above the cushion, and the seat between them is unbound, so the
        // search has to go past the direct parent.
        Assert.Same(table, view.EntityGameObject);
        Assert.Equal(table.Entity, Assert.Single(Events()).Source);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AViewWithoutABoundObjectIsASetUpError(bool nested)
    {
        using var capture = Log.Capture();
        SceneObject parent = runtime.CreateObject("Loose");
        SceneObject child = runtime.CreateObject("Collider", parent.Transform);
        child.SetActive(false);
        OnTriggerExitView view = child.AddComponent<OnTriggerExitView>();
        view.IsNestedCollider = nested;
        // A bound object that is not a parent of the collider; the view must not pick it up.
        Bound("Elsewhere");

        child.SetActive(true);
        view.OnContact(Bound("Hero").SceneObject);

        // Exactly one error is expected although a contact follows the activation, and that
        // contact raises no event.
        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains("Collision event view must contains EcsEntityGameObject", error);
        Assert.Empty(Events());
    }

    [Fact]
    public void OneFramePhysicsEventsRemovesTheSixEventsInTableOrder()
    {
        EcsEntityGameObject source = Bound("Machine");
        EcsEntityGameObject hero = Bound("Hero");
        // Only the one-frame removers are registered, so Run does nothing but remove events.
        var systems = new EcsSystems(world, "Update").OneFramePhysicsEvents();
        systems.Init();
        service.TryToSendTriggerEnterEvent(source.Entity, hero.SceneObject);
        service.TryToSendCollisionExitEvent(source.Entity, hero.SceneObject);

        Assert.Equal(
            [typeof(TriggerEnterEvent), typeof(TriggerStayEvent), typeof(TriggerExitEvent), typeof(CollisionEnterEvent), typeof(CollisionStayEvent), typeof(CollisionExitEvent)],
            systems.Entries.Select(e => e.RemovedComponent));
        Assert.Equal(2, Events().Count());
        // Each event sits on an entity of its own: two bound objects and two events make four,
        // which leaves 2 here.
        int bound = world.EntityCount - 2;

        systems.Run();

        Assert.Empty(Events());
        // The event entities are gone too, since an entity that loses its last component is
        // destroyed. The bound entities remain.
        Assert.Equal(bound, world.EntityCount);
    }

    private EcsEntityGameObject Bound(string name)
    {
        // The component must be on the object before RegisterEntity can give it an entity.
        EcsEntityGameObject bound = runtime.CreateObject(name).AddComponent<EcsEntityGameObject>();
        factory.RegisterEntity(bound);
        return bound;
    }

    /// <summary>
    /// Lazy, so each enumeration reads the world anew. Events come grouped by kind in the order of
    /// the loops, not in the order they were raised.
    /// </summary>
    private IEnumerable<(Type Type, Entity Source, Entity Incoming)> Events()
    {
        foreach (Entity e in Of<TriggerEnterEvent>())
        {
            yield return (typeof(TriggerEnterEvent), e.Get<TriggerEnterEvent>().SourceEntity, e.Get<TriggerEnterEvent>().IncomingEntity);
        }

        foreach (Entity e in Of<TriggerStayEvent>())
        {
            yield return (typeof(TriggerStayEvent), e.Get<TriggerStayEvent>().SourceEntity, e.Get<TriggerStayEvent>().IncomingEntity);
        }

        foreach (Entity e in Of<TriggerExitEvent>())
        {
            yield return (typeof(TriggerExitEvent), e.Get<TriggerExitEvent>().SourceEntity, e.Get<TriggerExitEvent>().IncomingEntity);
        }

        foreach (Entity e in Of<CollisionEnterEvent>())
        {
            yield return (typeof(CollisionEnterEvent), e.Get<CollisionEnterEvent>().SourceEntity, e.Get<CollisionEnterEvent>().IncomingEntity);
        }

        foreach (Entity e in Of<CollisionStayEvent>())
        {
            yield return (typeof(CollisionStayEvent), e.Get<CollisionStayEvent>().SourceEntity, e.Get<CollisionStayEvent>().IncomingEntity);
        }

        foreach (Entity e in Of<CollisionExitEvent>())
        {
            yield return (typeof(CollisionExitEvent), e.Get<CollisionExitEvent>().SourceEntity, e.Get<CollisionExitEvent>().IncomingEntity);
        }
    }

    private List<Entity> Of<T>()
        where T : struct
    {
        // Copies the matches before they are used, so no filter iteration stays open while Events
        // is suspended at a yield.
        var entities = new List<Entity>();
        foreach (Entity entity in world.Filter<Inc<T>>())
        {
            entities.Add(entity);
        }

        return entities;
    }
}
