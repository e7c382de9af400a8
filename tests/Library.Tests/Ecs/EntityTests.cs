/*
 * Pins down the rules of entity handles and component storage. A handle is a value made of index,
 * generation and world, so it can outlive its entity and must then read as dead. The tests cover
 * reuse of indexes, the end of an entity when its last component goes, and how references into
 * component pools behave after removals. Most build a fresh EcsWorld, so indexes and counts start
 * from a known state.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

public class EntityTests
{
    [Fact]
    public void NullHandleIsNotAliveAndSafeToQuery()
    {
        Entity none = default;
        Assert.True(none.IsNull);
        Assert.False(none.IsAlive);
        Assert.False(none.Has<Health>());
        // Remove and Destroy ignore a null handle, while Get throws, because it would have to add
        // a component to an entity that does not exist.
        none.Remove<Health>();
        none.Destroy();
        Assert.Equal(Entity.Null, none);
        Assert.Throws<InvalidOperationException>(() => none.Get<Health>());
    }

    [Fact]
    public void RecycledIndexGetsNewGenerationAndOldHandleStaysDead()
    {
        var world = new EcsWorld();
        Entity first = world.NewEntity();
        first.Get<Health>().Value = 5;
        first.Destroy();

        Entity second = world.NewEntity();

        Assert.Equal(first.Index, second.Index);
        // The index is reused at once, so only the higher generation tells the new handle from the
        // old one.
        Assert.Equal(first.Generation + 1, second.Generation);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.NotEqual(first, second);
        Assert.False(second.Has<Health>());
        Assert.False(first.Has<Health>());
        first.Remove<Health>();
        Assert.Throws<InvalidOperationException>(() => first.Get<Health>());
        Assert.Throws<InvalidOperationException>(() => first.Replace(new Health()));
        second.Get<Health>().Value = 1;
        // The old handle shares its index with the living second entity, so this call must not
        // destroy that one.
        first.Destroy();
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void GenerationWrapsToOneNeverZero()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();
        Entity oldest = entity;
        // The first generation is 1 and the loop recycles 65534 times, which ends at 65535, the
        // largest ushort.
        for (int i = 1; i < ushort.MaxValue; i++)
        {
            entity.Destroy();
            entity = world.NewEntity();
        }

        Assert.Equal(ushort.MaxValue, entity.Generation);
        // One more recycle overflows the counter. It has to skip 0 and continue at 1.
        entity.Destroy();
        Entity wrapped = world.NewEntity();

        Assert.Equal(oldest.Index, wrapped.Index);
        Assert.Equal(1, wrapped.Generation);
        Assert.False(entity.IsAlive);
        Assert.True(wrapped.IsAlive);
    }

    [Fact]
    public void HandlesOfAnotherWorldAreNotAliveHere()
    {
        var world = new EcsWorld();
        var other = new EcsWorld();
        Entity mine = world.NewEntity();
        Entity theirs = other.NewEntity();

        // Both are the first entity of their world, so index and generation match and only the
        // world can make the handles differ.
        Assert.Equal(mine.Index, theirs.Index);
        Assert.NotEqual(mine, theirs);
        Assert.False(world.IsAlive(theirs));
        Assert.Throws<InvalidOperationException>(() => world.GetPool<Health>().Get(theirs));
    }

    [Fact]
    public void LosingTheLastComponentDestroysTheEntity()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();
        entity.Get<Health>();
        entity.Get<Speed>();

        entity.Remove<Health>();
        Assert.True(entity.IsAlive);
        // Removing the last component ends the entity. A new entity without components is alive,
        // so it is the removal that triggers this, not the empty state.
        entity.Remove<Speed>();

        Assert.False(entity.IsAlive);
        Assert.Equal(0, world.EntityCount);
        // The freed index is available to the next entity straight away.
        Assert.Equal(entity.Index, world.NewEntity().Index);
    }

    [Fact]
    public void DestroyRemovesEveryComponentAndReleasesReferences()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();
        entity.Get<Health>().Value = 3;
        entity.Replace(new Holder { Transform = new object(), Name = "cup" });
        entity.Get<Marked>();

        entity.Destroy();

        Assert.Equal(0, world.GetPool<Health>().Count);
        Assert.Equal(0, world.GetPool<Holder>().Count);
        Assert.Equal(0, world.GetPool<Marked>().Count);
        Entity reused = world.NewEntity();
        // The reused slot must start from defaults; otherwise the old object would stay referenced
        // and leak into the new entity.
        Assert.Null(reused.Get<Holder>().Transform);
        Assert.Equal(0, reused.Get<Health>().Value);
    }

    [Fact]
    public void ComponentsHoldCallbacksObjectsAndHandles()
    {
        var world = new EcsWorld();
        Entity target = world.NewEntity();
        target.Get<Marked>();
        Entity entity = world.NewEntity();
        int calls = 0;
        var transform = new object();

        entity.Replace(new Callback { Action = () => calls++ });
        entity.Get<Holder>().Transform = transform;
        entity.Get<Link>().Target = target;

        entity.Get<Callback>().Action!();
        Assert.Equal(1, calls);
        Assert.Same(transform, entity.Get<Holder>().Transform);
        Assert.True(entity.Get<Link>().Target.IsAlive);
        // A stored handle does not keep its target alive; the link simply reads as dead from now
        // on.
        target.Destroy();
        Assert.False(entity.Get<Link>().Target.IsAlive);
    }

    [Fact]
    public void ReferenceSurvivesRemovalOfOtherEntitiesComponent()
    {
        var world = new EcsWorld();
        Entity a = world.NewEntity();
        Entity b = world.NewEntity();
        b.Get<Health>().Value = 2;
        // Points straight into the pool's storage, so it stays valid only while the pool does not
        // move this component.
        ref Health health = ref a.Get<Health>();

        // Removing b's component must not shift a's, as packing the pool by moving entries would;
        // the write below would then miss a.
        b.Remove<Health>();
        health.Value = 7;

        Assert.Equal(7, a.Get<Health>().Value);
    }

    [Fact]
    public void WriteThroughAReferenceKeptPastRemovalDoesNotLeakIntoTheNextComponent()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();
        // Keeps the entity alive when Health is removed, as losing its only component would
        // destroy it.
        entity.Get<Speed>();
        ref Health stale = ref entity.Get<Health>();

        entity.Remove<Health>();
        // Writes 9 into a slot that is already free. The value must be reset when the slot is next
        // used, so clearing it on removal alone would not be enough.
        stale.Value = 9;

        Assert.Equal(0, entity.Get<Health>().Value);
    }

    [Fact]
    public void GetAddsDefaultThenReplaceOverwritesWhole()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();

        Assert.False(entity.Has<Speed>());
        // Reading through Get adds the missing component with default values, which is why Has
        // turns true on the next line.
        Assert.Equal(0f, entity.Get<Speed>().Value);
        Assert.True(entity.Has<Speed>());
        entity.Get<Speed>().Value = 2f;
        entity.Replace(new Speed { Value = 4f });

        Assert.Equal(4f, entity.Get<Speed>().Value);
        // Replace overwrites the existing component, so the pool still holds one entry.
        Assert.Equal(1, world.GetPool<Speed>().Count);
    }

    [Fact]
    public void DestroyedWorldReadsEveryHandleAsDead()
    {
        var world = new EcsWorld();
        Entity entity = world.NewEntity();
        entity.Get<Health>();

        world.Destroy();

        // The handle was alive until the world went; queries now answer false, while creating an
        // entity throws.
        Assert.False(entity.IsAlive);
        Assert.False(entity.Has<Health>());
        Assert.Throws<InvalidOperationException>(() => world.NewEntity());
    }
}
