using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Engine.Navigation;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

/// <summary>
/// The real cafés' street, bar and tables: one walkable area, one coffee bar, and a walkable route from every
/// spawn point through the door to every queue place and table seat and from there to every exit. A place off
/// the area or behind a wall leaves a customer walking for ever.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class CustomerRoutesLevelTests
{
    public static TheoryData<int> Levels => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_queue_place_is_reachable_from_every_spawn_point_and_leads_to_every_exit(int level)
    {
        using var run = new GameRun(new LaunchOptions { Level = level });
        EcsWorld world = run.RunToLevel().World!;
        NavigationWorld navigation = NavigationWorld.Install(run.Runtime);
        Assert.Single(navigation.Areas);

        CoffeeBar coffeeBar = Assert.Single(All<CoffeeBar>(world));
        List<Vector3> spawns = [.. All<CustomerSpawnPoint>(world).Select(p => p.Transform.Position)];
        List<Vector3> exits = [.. All<CustomerDestroyZone>(world).Select(z => z.Transform.Position)];
        Assert.NotEmpty(spawns);
        Assert.NotEmpty(exits);

        // Orders are taken from strollers near the entrance, so it lies on the street they walk.
        LevelData levelData = run.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!;
        LevelZoneData zone = levelData.Orders.LevelZones.Single(z => z.ZoneId == ZoneId.CoffeeBar);
        List<Vector3> corners = [];
        Assert.True(navigation.CalculatePath(spawns[0], zone.EntrancePosition, corners), $"the entrance {zone.EntrancePosition} is off the street");

        foreach (CustomerInQueueSlot slot in coffeeBar.CustomersQueueSlots)
        {
            AssertRoutes(navigation, spawns, exits, coffeeBar.Transform.Position + slot.Offset, "queue place");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_table_seat_is_reachable_from_every_spawn_point_and_leads_to_every_exit(int level)
    {
        using var run = new GameRun(new LaunchOptions { Level = level });
        EcsWorld world = run.RunToLevel().World!;
        NavigationWorld navigation = NavigationWorld.Install(run.Runtime);
        List<Vector3> spawns = [.. All<CustomerSpawnPoint>(world).Select(p => p.Transform.Position)];
        List<Vector3> exits = [.. All<CustomerDestroyZone>(world).Select(z => z.Transform.Position)];

        // Groups are taken from the street near the entrance, like single customers for the bar.
        LevelData levelData = run.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!;
        LevelZoneData zone = levelData.Orders.LevelZones.Single(z => z.ZoneId == ZoneId.Tables);
        Assert.Equal(CustomersFilter.CustomersInGroupOnly, zone.CustomersFilter);
        Assert.True(navigation.CalculatePath(spawns[0], zone.EntrancePosition, []), $"the entrance {zone.EntrancePosition} is off the street");

        // Closed tables too: once bought, their seats must be reachable as well.
        List<Table> tables = All<Table>(world);
        Assert.True(tables.Count >= 3, $"only {tables.Count} tables");
        foreach (Table table in tables)
        {
            foreach (CustomerAtTableSlot slot in table.CustomersSlots)
            {
                AssertRoutes(navigation, spawns, exits, table.Transform.Position + slot.Offset, table.Transform.SceneObject.Name + " seat");
            }
        }
    }

    private static void AssertRoutes(NavigationWorld navigation, List<Vector3> spawns, List<Vector3> exits, Vector3 place, string what)
    {
        List<Vector3> corners = [];
        foreach (Vector3 spawn in spawns)
        {
            Assert.True(navigation.CalculatePath(spawn, place, corners), $"no route from {spawn} to the {what} {place}");
        }

        foreach (Vector3 exit in exits)
        {
            Assert.True(navigation.CalculatePath(place, exit, corners), $"no route from the {what} {place} to {exit}");
        }
    }

    private static List<T> All<T>(EcsWorld world)
        where T : struct
    {
        List<T> found = [];
        foreach (Entity entity in world.Filter<Inc<T>>())
        {
            found.Add(entity.Get<T>());
        }

        return found;
    }
}
