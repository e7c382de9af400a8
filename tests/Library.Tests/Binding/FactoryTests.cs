/*
 * Checks the life of pooled game objects: built hidden, bound to an entity when produced, unbound
 * and hidden again when recycled. Each test creates a LevelFixture and calls StartLevel, after
 * which the cup pool holds two items and the plate id has none. Log captures are opened before or
 * after StartLevel depending on whether its messages belong to the check. Failure cases cover
 * wrong indices, double recycling and ids or templates that cannot be built.
 */
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Library.Tests.Binding;

public class FactoryTests
{
    [Fact]
    public void PoolsArePreBuiltHiddenUnderTheirHolder()
    {
        using var level = new LevelFixture();
        // Opened before StartLevel so that the message about the finished pools is caught.
        using var capture = Log.Capture();

        EcsSystems systems = level.StartLevel();

        GameObjectPool pool = level.Factory.GetPool(LevelFixture.CupId)!;
        Assert.Null(level.Factory.GetPool(LevelFixture.PlateId));
        Assert.Equal("Pool-Cup", pool.RootTransform.SceneObject.Name);
        Assert.Same(level.Pools.Transform, pool.RootTransform.Parent);
        Assert.Equal(2, pool.ItemsCount);
        Assert.Equal(2, pool.ItemsCapacity);
        for (int i = 0; i < pool.ItemsCount; i++)
        {
            EcsEntityGameObject item = pool.Items[i];
            Assert.Equal("Cup", item.Name);
            Assert.Equal(i, item.IndexInPool);
            Assert.False(item.SceneObject.ActiveSelf);
            // Waiting items have no entity; binding happens on Produce, while the providers'
            // preparation has already run once here.
            Assert.True(item.Entity.IsNull);
            Assert.Equal(EcsEntityGameObjectFactory.HiddenPosition, item.Transform.Position);
            Assert.Equal(1, ((ProbeProvider)item.ComponentsProviders[1]).PrepareCalls);
        }

        Assert.Contains("Pools Inited", capture.Messages(LogLevel.Info));
        Assert.Empty(capture.Messages(LogLevel.Warning));
        systems.Destroy();
        Assert.Equal("Destroy Pools [Do nothing for now]", capture.Messages(LogLevel.Info).Last());
    }

    [Fact]
    public void ProduceWithoutParentPlacesUnderTheLevelRootAndBinds()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        // Moves the level root off the origin so that local and world positions differ: a local X
        // of 1 must end up at 101.
        level.Level.Transform.LocalPosition = new Vector3(100, 0, 0);

        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, new Vector3(1, 2, 3));

        Assert.Same(level.Level.Transform, cup.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), cup.Transform.LocalPosition);
        Assert.Equal(new Vector3(101, 2, 3), cup.Transform.Position);
        Assert.Equal(Quaternion.Identity, cup.Transform.LocalRotation);
        Assert.Equal(Vector3.One, cup.Transform.LocalScale);
        Assert.True(cup.SceneObject.ActiveInHierarchy);
        // Two items have indices 0 and 1, so a 1 here shows that the pool hands out from its end.
        Assert.Equal(1, cup.IndexInPool);
        Assert.True(cup.Entity.IsAlive);
        Assert.Same(cup, cup.Entity.Get<EcsEntityGameObjectRef>().Value);
        Assert.True(cup.Entity.Has<Tagged>());
        Assert.Equal(7, cup.Entity.Get<Probe>().Count);
    }

    [Fact]
    public void ProduceUnderAParentSetsTheWholeLocalPose()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        SceneObject tray = level.Scene.CreateObject("Tray");
        tray.Transform.LocalPosition = new Vector3(0, 10, 0);
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, tray.Transform, new Vector3(0, 1, 0), turned, new Vector3(2, 2, 2));

        Assert.Same(tray.Transform, cup.Transform.Parent);
        Assert.Equal(new Vector3(0, 11, 0), cup.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are the same rotation, which
        // allows for float error where an exact comparison would not.
        Assert.True(Quaternion.Dot(turned, cup.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), cup.Transform.LocalScale);
    }

    [Fact]
    public void ProducingAnIdWithoutPoolWarnsAndBuildsOnDemand()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        // Opened after StartLevel so that the exact list below holds the warnings of this one
        // Produce.
        using var capture = Log.Capture();

        EcsEntityGameObject plate = level.Factory.Produce(LevelFixture.PlateId, Vector3.Zero);

        // The order follows the path taken: no pool is found for the id, an empty one grows from 0
        // to 1, and then the object is built on the spot.
        Assert.Equal(
            [
                "Create: Not contains pool for 2. Check pool capacities.",
                "Pool increased from 0 to 1. Prefab id: 2.",
                "Heavy creation happened. Prefab id: 2",
            ],
            capture.Messages(LogLevel.Warning));
        Assert.Equal("Plate", plate.Name);
        Assert.Equal(0, plate.IndexInPool);
        Assert.True(plate.Entity.IsAlive);
        Assert.Equal("Pool-Plate", level.Factory.GetPool(LevelFixture.PlateId)!.RootTransform.SceneObject.Name);
    }

    [Fact]
    public void RecycledObjectWaitsHiddenAndComesBackWithAFreshEntityAndClearedCollections()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, new Vector3(5, 0, 0));
        Entity first = cup.Entity;
        // Leaves data in the component's collection, so that the Empty check below shows it is
        // cleared before reuse.
        cup.Entity.Get<Probe>().Collected!.Add(42);

        level.Factory.Recycle(cup);

        GameObjectPool pool = level.Factory.GetPool(LevelFixture.CupId)!;
        Assert.False(first.IsAlive);
        Assert.False(cup.SceneObject.IsDestroyed);
        Assert.False(cup.SceneObject.ActiveSelf);
        Assert.Same(pool.RootTransform, cup.Transform.Parent);
        Assert.Equal(new Vector3(-10000, -10000, -10000), cup.Transform.LocalPosition);

        EcsEntityGameObject again = level.Factory.Produce(LevelFixture.CupId, new Vector3(6, 0, 0));

        Assert.Same(cup, again);
        Assert.True(again.Entity.IsAlive);
        // The object is the same but its entity is not, so a stored Entity from the earlier use
        // stays dead and does not point at the reused cup.
        Assert.NotEqual(first, again.Entity);
        Assert.Empty(again.Entity.Get<Probe>().Collected!);
        var provider = (ProbeProvider)again.ComponentsProviders[1];
        // Preparation runs once per object, when it is built; adding components runs on each
        // Produce, twice by now.
        Assert.Equal((1, 2), (provider.PrepareCalls, provider.AddCalls));
    }

    [Fact]
    public void RecyclingStopsTweensSoTheyNeverDriveTheReusedObject()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, Vector3.Zero);
        Transform handle = cup.Transform.GetChild(0);
        // One tween drives the root and one a child, so stopping those on the root alone would not
        // be enough.
        level.Runtime.Tweens.MoveLocal(cup.Transform, new Vector3(0, 0, 50), 1f);
        level.Runtime.Tweens.Scale(handle, 3f, 1f);
        level.Runtime.Step(0.1f);

        level.Factory.Recycle(cup);
        EcsEntityGameObject again = level.Factory.Produce(LevelFixture.CupId, new Vector3(1, 0, 0));
        Vector3 handleScale = handle.LocalScale;
        // Both tweens last 1 second and have run for 0.1, so a surviving one would still be moving
        // its target during this step.
        level.Runtime.Step(0.5f);

        Assert.Same(cup, again);
        Assert.Equal(new Vector3(1, 0, 0), again.Transform.LocalPosition);
        Assert.Equal(handleScale, handle.LocalScale);
    }

    [Fact]
    public void RecyclingAnIndexOutsideThePoolFailsAndLeavesEverything()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        // Advances the runtime by one frame, which is the frame number in the expected message.
        level.Runtime.Step(0.02f);
        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, Vector3.Zero);
        Entity entity = cup.Entity;
        // With two items the last valid index is 1, so 2 is the first one out of range.
        cup.IndexInPool = 2;

        var error = Assert.Throws<InvalidOperationException>(() => level.Factory.Recycle(cup));

        Assert.Equal("Index in pool of out range. Index: 2. Pool length: 2. Frame: 1", error.Message);
        // The index is checked before anything is changed: the entity is still alive, and the cup
        // is still active and under the level root.
        Assert.True(entity.IsAlive);
        Assert.True(cup.SceneObject.ActiveSelf);
        Assert.Same(level.Level.Transform, cup.Transform.Parent);
    }

    [Fact]
    public void RecyclingTwiceFailsInsteadOfHandingOneObjectOutTwice()
    {
        using var level = new LevelFixture();
        level.StartLevel();
        EcsEntityGameObject cup = level.Factory.Produce(LevelFixture.CupId, Vector3.Zero);
        level.Factory.Recycle(cup);

        // Accepting the cup again would put it in the free part twice, and the two calls below
        // could then return the same object.
        Assert.Throws<InvalidOperationException>(() => level.Factory.Recycle(cup));

        EcsEntityGameObject first = level.Factory.Produce(LevelFixture.CupId, Vector3.Zero);
        EcsEntityGameObject second = level.Factory.Produce(LevelFixture.CupId, Vector3.Zero);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void TemplatesWithoutABoundRootOrOutsideResourcesAreRefusedClearly()
    {
        using var level = new LevelFixture();
        level.StartLevel();

        var unbound = Assert.Throws<InvalidOperationException>(() => level.Factory.Produce(LevelFixture.BareId, Vector3.Zero));
        Assert.Contains("has no EcsEntityGameObject", unbound.Message);
        // The pool itself exists after the failure, but the rejected instance must not stay behind
        // under its holder.
        Assert.Empty(level.Factory.GetPool(LevelFixture.BareId)!.RootTransform.Children);

        // The id 99 is unknown to the lookup, which fails with a different exception from a
        // template that cannot be bound.
        Assert.Throws<KeyNotFoundException>(() => level.Factory.Produce(99, Vector3.Zero));
    }

    [Fact]
    public void ConstructedItemsTakeThePoolsTemplateId()
    {
        using var level = new LevelFixture();
        level.StartLevel();

        // The Plate template says 2; a lookup that files it under another id still recycles it into its pool.
        var lookup = new PrefabsLookup([new PrefabsGroup { Pairs = [new PrefabPair(20, "x/Resources/Prefabs/Plate.template.json")] }]);
        lookup.Init();
        var factory = new EcsEntityGameObjectFactory(level.Runtime);
        // A separate factory with its own world and a single pool of one item, filed under id 20.
        factory.Init(lookup, [new PoolCapacity(20, 1)], new EcsWorld(), null, null);

        EcsEntityGameObject plate = factory.Produce(20, Vector3.Zero);
        factory.Recycle(plate);

        // Recycle finds the pool by the item's id, so the item must carry 20 and not the
        // template's 2. The free count of 1 shows that it came back.
        Assert.Equal(20, plate.PrefabId);
        Assert.False(plate.SceneObject.IsDestroyed);
        Assert.Equal(1, factory.GetPool(20)!.FreeCount);
    }
}
