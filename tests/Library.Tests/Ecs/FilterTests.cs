/*
 * Checks which entities a filter holds, the order it visits them in, and when changes reach it.
 * Tests make their own EcsWorld, add entities and read a filter back through Indices. While a
 * filter is iterated its member list stays fixed: changes act on the entities at once, but the
 * list catches up only when the outermost iteration of that filter ends. Get adds a missing
 * component, so calls that drop its result are made for that effect.
 */
using Library.Ecs;

namespace Library.Tests.Ecs;

public class FilterTests
{
    /// <summary>
    /// Each value needs an InlineData row and a switch case in the theory that uses it.
    /// </summary>
    public enum Change
    {
        AddIncludedToNewEntity,
        RemoveIncludedFromLaterMember,
        AddExcludedToLaterMember,
        RemoveExcludedFromOutsider,
        DestroyLaterMember,
        RemoveIncludedFromSelf,
    }

    /// <summary>
    /// Indices 1 and 4 are freed and their replacements get Marked last, so creation order differs
    /// from index order. The result must be sorted whichever freed index is reused first.
    /// </summary>
    [Fact]
    public void IteratesInAscendingIndexOrderAfterRecycling()
    {
        var world = new EcsWorld();
        Entity[] entities = [.. Enumerable.Range(0, 6).Select(_ => world.NewEntity())];
        foreach (Entity entity in entities)
        {
            entity.Get<Marked>();
        }

        entities[1].Destroy();
        entities[4].Destroy();
        Entity fourth = world.NewEntity();
        fourth.Get<Marked>();
        Entity first = world.NewEntity();
        first.Get<Marked>();

        Assert.Equal([0, 1, 2, 3, 4, 5], Indices(world.Filter<Inc<Marked>>()));
        Assert.Equal(6, world.Filter<Inc<Marked>>().Count);
    }

    /// <summary>
    /// The filter must follow changes made after it was requested: removing Frozen lets the third
    /// entity in, and adding it drops the first.
    /// </summary>
    [Fact]
    public void MatchesIncludesAndExcludes()
    {
        var world = new EcsWorld();
        Entity both = Make(world, health: true, speed: true);
        Make(world, health: true, speed: false);
        Entity frozen = Make(world, health: true, speed: true);
        frozen.Get<Frozen>();

        var filter = world.Filter<Inc<Health, Speed>, Exc<Frozen>>();

        Assert.Equal([both.Index], Indices(filter));
        frozen.Remove<Frozen>();
        Assert.Equal([both.Index, frozen.Index], Indices(filter));
        both.Get<Frozen>();
        Assert.Equal([frozen.Index], Indices(filter));
    }

    /// <summary>
    /// Repeated type arguments give the same typed wrapper. In another order they make a different
    /// wrapper type, so those comparisons use the inner Filter.
    /// </summary>
    [Fact]
    public void SameSetGivesSameFilter()
    {
        var world = new EcsWorld();

        Assert.Same(world.Filter<Inc<Health, Speed>>(), world.Filter<Inc<Health, Speed>>());
        Assert.Same(world.Filter<Inc<Health, Speed>>().Filter, world.Filter<Inc<Speed, Health>>().Filter);
        Assert.Same(
            world.Filter<Inc<Health>, Exc<Frozen, Marked>>().Filter,
            world.Filter<Inc<Health>, Exc<Marked, Frozen>>().Filter);
        Assert.NotSame(world.Filter<Inc<Health>>().Filter, world.Filter<Inc<Health>, Exc<Frozen>>().Filter);
        // The sets are Health with Speed, Health without Frozen and Marked, Health alone, and
        // Health without Frozen.
        Assert.Equal(4, world.FilterCount);
    }

    /// <summary>
    /// No filter exists while the entities are made, so the first request has to search those
    /// already in the world.
    /// </summary>
    [Fact]
    public void FilterMadeLaterFindsExistingEntities()
    {
        var world = new EcsWorld();
        Entity a = Make(world, health: true, speed: true);
        Make(world, health: false, speed: true);
        Entity c = Make(world, health: true, speed: true);

        Assert.Equal([a.Index, c.Index], Indices(world.Filter<Inc<Speed, Health>>()));
    }

    /// <summary>
    /// A type is refused both when listed twice among the includes and when it is included and
    /// excluded at once.
    /// </summary>
    [Fact]
    public void RejectsATypeListedTwice()
    {
        var world = new EcsWorld();

        Assert.Throws<ArgumentException>(() => world.Filter<Inc<Health, Health>>());
        Assert.Throws<ArgumentException>(() => world.Filter<Inc<Health>, Exc<Health>>());
    }

    /// <summary>
    /// The change is made during the visit to entity 1. A new entity, for example, gets index 5, is
    /// not visited, and appears only in the list read after the loop: 0, 1, 2, 3, 5.
    /// </summary>
    [Theory]
    [InlineData(Change.AddIncludedToNewEntity, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3, 5 })]
    [InlineData(Change.RemoveIncludedFromLaterMember, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(Change.AddExcludedToLaterMember, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(Change.RemoveExcludedFromOutsider, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(Change.DestroyLaterMember, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2 })]
    [InlineData(Change.RemoveIncludedFromSelf, new[] { 0, 1, 2, 3 }, new[] { 0, 2, 3 })]
    public void ChangesDuringIterationWaitUntilItEnds(Change change, int[] visited, int[] after)
    {
        // Members 0..3 have Health; entity 4 has Health and the excluded Frozen.
        var world = new EcsWorld();
        Entity[] entities = [.. Enumerable.Range(0, 5).Select(_ => Make(world, health: true, speed: false))];
        entities[4].Get<Frozen>();
        var filter = world.Filter<Inc<Health>, Exc<Frozen>>();
        var seen = new List<int>();

        foreach (Entity entity in filter)
        {
            seen.Add(entity.Index);
            if (entity.Index != 1)
            {
                continue;
            }

            switch (change)
            {
                case Change.AddIncludedToNewEntity:
                    world.NewEntity().Get<Health>();
                    break;
                case Change.RemoveIncludedFromLaterMember:
                    // Speed comes first because an entity that loses its last component is
                    // destroyed, which would turn this case into DestroyLaterMember.
                    entities[3].Get<Speed>();
                    entities[3].Remove<Health>();
                    break;
                case Change.AddExcludedToLaterMember:
                    entities[3].Get<Frozen>();
                    break;
                case Change.RemoveExcludedFromOutsider:
                    entities[4].Remove<Frozen>();
                    break;
                case Change.DestroyLaterMember:
                    entities[3].Destroy();
                    break;
                case Change.RemoveIncludedFromSelf:
                    entity.Get<Speed>();
                    entity.Remove<Health>();
                    break;
            }

            // Reached only in the pass that made the change, as the others leave by continue;
            // Count must still be 4.
            Assert.Equal(visited.Length, filter.Count);
        }

        Assert.Equal(visited, seen);
        Assert.Equal(after, Indices(filter));
        Assert.Equal(after.Length, filter.Count);
    }

    /// <summary>
    /// A loop body can receive an entity that no longer matches or no longer lives. The stripped
    /// one keeps Speed and stays alive without Health; Has on the destroyed one gives false.
    /// </summary>
    [Fact]
    public void EntityChangedBeforeItsVisitIsVisitedWithItsCurrentState()
    {
        var world = new EcsWorld();
        Entity first = Make(world, health: true, speed: false);
        Entity stripped = Make(world, health: true, speed: true);
        Entity destroyed = Make(world, health: true, speed: false);
        var states = new List<(bool Alive, bool HasHealth)>();

        foreach (Entity entity in world.Filter<Inc<Health>>())
        {
            if (entity == first)
            {
                stripped.Remove<Health>();
                destroyed.Destroy();
            }

            states.Add((entity.IsAlive, entity.Has<Health>()));
        }

        Assert.Equal([(true, true), (true, false), (false, false)], states);
    }

    /// <summary>
    /// If index 1 were reused at once, the new entity could be visited in b's place. It is held
    /// back during the loop and goes to the first entity made afterwards.
    /// </summary>
    [Fact]
    public void DestroyedIndexIsNotReusedUntilIterationEnds()
    {
        var world = new EcsWorld();
        Entity a = Make(world, health: true, speed: false);
        Entity b = Make(world, health: true, speed: false);
        var visited = new List<Entity>();
        Entity created = default;

        foreach (Entity entity in world.Filter<Inc<Health>>())
        {
            visited.Add(entity);
            if (entity == a)
            {
                b.Destroy();
                created = world.NewEntity();
                created.Get<Health>();
            }
        }

        Assert.Equal([a, b], visited);
        Assert.False(visited[1].IsAlive);
        Assert.NotEqual(b.Index, created.Index);
        Assert.Equal(b.Index, world.NewEntity().Index);
    }

    /// <summary>
    /// The inner loop ends three times before the outer one, and none of those ends may apply the
    /// changes: all 3 x 3 pairs are seen.
    /// </summary>
    [Fact]
    public void NestedIterationOfSameFilterDefersUntilOutermostEnds()
    {
        var world = new EcsWorld();
        Entity[] entities = [.. Enumerable.Range(0, 3).Select(_ => Make(world, health: true, speed: false))];
        var filter = world.Filter<Inc<Health>>();
        var pairs = new List<(int, int)>();

        foreach (Entity outer in filter)
        {
            foreach (Entity inner in filter)
            {
                pairs.Add((outer.Index, inner.Index));
                if (outer.Index == 0 && inner.Index == 0)
                {
                    world.NewEntity().Get<Health>();
                    outer.Get<Speed>();
                    // Health is its only component, so entity 2 is destroyed too. The new entity
                    // already took index 3, which gives 0, 1, 3 at the end.
                    entities[2].Remove<Health>();
                }
            }

            Assert.Equal(3, filter.Count);
        }

        Assert.Equal(9, pairs.Count);
        Assert.Equal([0, 1, 3], Indices(filter));
    }

    /// <summary>
    /// Deferral is kept per filter: the end of the loop over fast applies its change while healthy
    /// is still being iterated and stays at 1.
    /// </summary>
    [Fact]
    public void IterationsOfDifferentFiltersDeferIndependently()
    {
        var world = new EcsWorld();
        Entity a = Make(world, health: true, speed: true);
        var healthy = world.Filter<Inc<Health>>();
        var fast = world.Filter<Inc<Speed>>();

        foreach (Entity outer in healthy)
        {
            foreach (Entity inner in fast)
            {
                world.NewEntity().Get<Speed>();
            }

            // The inner iteration has ended, so its filter already shows the new entity.
            Assert.Equal(2, fast.Count);
            world.NewEntity().Get<Health>();
            Assert.Equal(1, healthy.Count);
        }

        Assert.Equal(2, healthy.Count);
        Assert.Equal(a.Index, Indices(healthy)[0]);
    }

    /// <summary>
    /// Get is called only for flags that are set, because calling it just to look would add the
    /// component.
    /// </summary>
    private static Entity Make(EcsWorld world, bool health, bool speed)
    {
        Entity entity = world.NewEntity();
        if (health)
        {
            entity.Get<Health>();
        }

        if (speed)
        {
            entity.Get<Speed>();
        }

        return entity;
    }

    private static int[] Indices<TInc>(EcsFilter<TInc> filter)
        where TInc : struct, IEcsInclude
        => Indices(filter.Filter);

    private static int[] Indices<TInc, TExc>(EcsFilter<TInc, TExc> filter)
        where TInc : struct, IEcsInclude
        where TExc : struct, IEcsExclude
        => Indices(filter.Filter);

    /// <summary>
    /// Reads by iterating, so inside a loop over the same filter it would nest and show the fixed
    /// list without pending changes.
    /// </summary>
    private static int[] Indices(EcsFilter filter)
    {
        var indices = new List<int>();
        foreach (Entity entity in filter)
        {
            indices.Add(entity.Index);
        }

        return [.. indices];
    }
}
