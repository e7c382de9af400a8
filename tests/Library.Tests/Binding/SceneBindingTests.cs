/*
 * Checks how scene objects get bound to ECS entities at level start, and what recycling does to
 * them afterwards. Each test builds a LevelFixture from scene JSON, calls StartLevel and then
 * compares the bound objects with the components on their entities. ProbeProvider supplies the
 * evidence: its authored Count, its link to another object and its call counters. The first three
 * tests share LinkedObjects, whose entries refer to each other by content id, while the last one
 * adds a pooled Cup.
 */
using System.Numerics;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Library.Tests.Binding;

public class SceneBindingTests
{
    // The factory comes before its output container and links forward; the container links back; the
    // register links to an object that is inactive at level start.
    private const string LinkedObjects = LevelFixture.DefaultObjects + """
        ,
        { "id": "factory", "name": "Factory", "components": [
            { "type": "EcsEntityGameObject" },
            { "type": "ProbeProvider", "fields": { "LinkedObject": { "ref": "output" }, "Component": { "Count": 3, "Target": { "ref": "level" } } } },
            { "type": "TaggedProvider" } ] },
        { "id": "level-child-holder", "name": "Holder", "children": [
            { "id": "output", "name": "Output", "components": [
                { "type": "EcsEntityGameObject" },
                { "type": "ProbeProvider", "fields": { "LinkedObject": { "ref": "factory" } } } ] } ] },
        { "id": "register", "name": "Register", "components": [
            { "type": "EcsEntityGameObject" },
            { "type": "ProbeProvider", "fields": { "LinkedObject": { "ref": "sleeping" } } } ] },
        { "id": "sleeping", "name": "Sleeping", "active": false, "components": [ { "type": "EcsEntityGameObject" } ] }
        """;

    [Fact]
    public void LinkedObjectsSeeEachOthersLiveEntityWhateverTheirOrder()
    {
        using var level = new LevelFixture(LinkedObjects);
        // Opened after the scene is loaded but before StartLevel, so only the messages of the
        // level start are captured.
        using var capture = Log.Capture();

        level.StartLevel();

        EcsEntityGameObject factory = level.Bound("factory");
        EcsEntityGameObject output = level.Bound("output");
        EcsEntityGameObject register = level.Bound("register");
        Assert.True(factory.Entity.IsAlive);
        Assert.True(output.Entity.IsAlive);
        // The factory is listed before the output, yet its link is live. As Prepare copies the
        // handle, both entities must exist before either object is prepared.
        Assert.Equal(output.Entity, factory.Entity.Get<Probe>().Linked);
        Assert.Equal(factory.Entity, output.Entity.Get<Probe>().Linked);

        // Inactive objects stay unbound, and links to them are the null handle.
        Assert.True(level.Bound("sleeping").Entity.IsNull);
        // Prepare read the sleeping object's handle while it was still null, so the register
        // carries a dead link instead of failing.
        Assert.False(register.Entity.Get<Probe>().Linked.IsAlive);

        // Three of the four bound objects are counted: factory, output and register. The filter
        // drops unrelated info messages.
        Assert.Equal(
            ["Registering Entities...", "Entities Registered. Total: 3"],
            capture.Messages(LogLevel.Info).Where(m => m.StartsWith("Regist", StringComparison.Ordinal) || m.StartsWith("Entities", StringComparison.Ordinal)));
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void BindingCopiesAuthoredValuesAndRefersBackToTheObject()
    {
        using var level = new LevelFixture(LinkedObjects);

        level.StartLevel();

        EcsEntityGameObject factory = level.Bound("factory");
        Entity entity = factory.Entity;
        Assert.Same(factory, entity.Get<EcsEntityGameObjectRef>().Value);
        Probe probe = entity.Get<Probe>();
        Assert.Equal(3, probe.Count);
        // The scene authors Target as a ref to the "level" object, which is resolved to that
        // object's Transform because the field has that type.
        Assert.Same(level.Level.Transform, probe.Target);
        Assert.True(entity.Has<Tagged>());
        // The provider list keeps the component order of the object. Here ProbeProvider is
        // authored before TaggedProvider, so index 0 is the probe.
        Assert.Equal(factory.SceneObject.GetComponents<BaseEcsComponentProvider>(), factory.ComponentsProviders);
        Assert.IsType<ProbeProvider>(factory.ComponentsProviders[0]);
        // The factory's JSON gives no PrefabId, so both values are -1, which marks an object that
        // belongs to no pool.
        Assert.Equal(-1, factory.IndexInPool);
        Assert.Equal(-1, factory.PrefabId);

        // A second registration neither prepares again nor makes a second entity.
        var provider = (ProbeProvider)factory.ComponentsProviders[0];
        Assert.Equal((1, 1), (provider.PrepareCalls, provider.AddCalls));
        // Counted just before the repeated call, so an extra entity would show up as a difference
        // of one.
        int entities = level.World.EntityCount;
        level.Factory.RegisterEntity(factory);
        Assert.Equal(entity, factory.Entity);
        Assert.Equal(entities, level.World.EntityCount);
    }

    [Fact]
    public void RecyclingAUniqueObjectDestroysItAndItsEntity()
    {
        using var level = new LevelFixture(LinkedObjects);
        level.StartLevel();
        EcsEntityGameObject factory = level.Bound("factory");
        // Handles are values, so this copy can still be queried after the object has been
        // recycled.
        Entity entity = factory.Entity;

        // With no pool to return to, the object is destroyed rather than hidden, and a search by
        // name no longer finds it.
        level.Factory.Recycle(factory);

        Assert.False(entity.IsAlive);
        Assert.True(factory.SceneObject.IsDestroyed);
        Assert.Null(level.Runtime.Scenes.Find("Factory"));
    }

    [Fact]
    public void ScenePlacedTemplateCopyJoinsItsPoolAndIsHandedOutAfterRecycling()
    {
        // The copy uses PrefabId 1 like the Cup template but Count 11 instead of 7, so its values
        // identify it after a round trip through the pool. It has no TaggedProvider, so its probe
        // sits at provider index 0.
        const string objects = LevelFixture.DefaultObjects + """
            ,
            { "id": "placed", "name": "Cup", "position": [4, 0, 0], "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1 } },
                { "type": "ProbeProvider", "fields": { "Component": { "Count": 11 } } } ] }
            """;
        using var level = new LevelFixture(objects);
        // Must be open before StartLevel, because the pool grows while the scene copy is being
        // registered.
        using var capture = Log.Capture();
        level.StartLevel();
        EcsEntityGameObject placed = level.Bound("placed");
        Library.Pools.GameObjectPool pool = level.Factory.GetPool(LevelFixture.CupId)!;

        // Capacity 2 pre-built, so the copy gets index 2 and the array doubles.
        Assert.Equal(2, placed.IndexInPool);
        // Two pre-built items plus the placed copy make three. The copy is in use, so the two
        // pre-built ones are the free ones.
        Assert.Equal(3, pool.ItemsCount);
        Assert.Equal(2, pool.FreeCount);
        Assert.Contains("Pool increased from 2 to 4. Prefab id: 1.", capture.Messages(LogLevel.Warning));
        Assert.True(placed.Entity.IsAlive);
        Assert.Equal(11, placed.Entity.Get<Probe>().Count);

        level.Factory.Recycle(placed);
        Assert.False(placed.SceneObject.ActiveSelf);
        Assert.Same(pool.RootTransform, placed.Transform.Parent);
        // The local position is compared because the copy now hangs under the pool's root, which
        // need not be at the origin.
        Assert.Equal(EcsEntityGameObjectFactory.HiddenPosition, placed.Transform.LocalPosition);

        EcsEntityGameObject produced = level.Factory.Produce(LevelFixture.CupId, new Vector3(1, 0, 0));
        // Two pre-built items are free as well, so getting the placed copy back shows that the
        // item recycled last is handed out first.
        Assert.Same(placed, produced);
        Assert.True(produced.Entity.IsAlive);
        Assert.Equal(11, produced.Entity.Get<Probe>().Count);
        // Reuse gives the object a live entity with its authored values again, but Prepare is not
        // repeated: it ran once, at registration.
        Assert.Equal(1, ((ProbeProvider)produced.ComponentsProviders[0]).PrepareCalls);
    }
}
