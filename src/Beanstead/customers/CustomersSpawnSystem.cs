/*
 * Decides how many customers should be strolling and files CreateCustomerRequest entities for
 * them, which CustomersCreationSystem turns into customers. Init scatters the level's first
 * singles and groups over the spawn zones. Run lowers the spawn points' cooldowns, compares the
 * strolling counts with the limits and tries to make up the shortfall at random points. A group's
 * entity is made before its members' requests, because each request has to name it.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Persistence;
using Engine;
using Engine.Logging;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Customers;

/// <summary>Keeps the street populated: the level's first strollers, then singles and groups topped up at spawn points.</summary>
public sealed class CustomersSpawnSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; a scene without level data spawns nobody.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<CustomerSpawnPoint>> spawnPoints = null!;
    private readonly EcsFilter<Inc<CustomerSpawnZone>> spawnZones = null!;
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    private readonly EcsFilter<Inc<Customer, WalkingAround>, Exc<CustomerInGroup>> walkingSingles = null!;
    private readonly EcsFilter<Inc<CustomersGroup, WalkingAround>> walkingGroups = null!;
    private readonly EcsPool<CustomerSpawnPoint> spawnPointPool = null!;
    private readonly EcsPool<CustomerSpawnZone> spawnZonePool = null!;
    private readonly EcsPool<CustomerDestroyZone> exitPool = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;
    private readonly EcsPool<CreateCustomerRequest> requestPool = null!;
    // The run's seeded random when there is one; Init makes its own otherwise.
    private GameRandom? random;

    public void Init()
    {
        random ??= new GameRandom();
        if (levelData is null)
        {
            return;
        }

        CustomersLevelData limits = levelData.Customers;
        if (limits.MaxCustomersInGroupCount > CustomerPlaces.MaxCustomersInGroup)
        {
            Log.Warning("Groups of up to {0} customers are asked for; groups keep to {1}", limits.MaxCustomersInGroupCount, CustomerPlaces.MaxCustomersInGroup);
        }

        // The limits apply to each zone here: with a limit of 5 singles, two zones ask for 10.
        foreach (Entity zoneEntity in spawnZones)
        {
            CustomerSpawnZone zone = spawnZonePool.Get(zoneEntity);
            for (int i = 0; i < limits.WalkingAroundSingleCustomersLimit; i++)
            {
                Request(PointIn(zone), ExitFrom(zone.Transform.Position), Entity.Null);
            }

            for (int i = 0; i < limits.WalkingAroundCustomersGroupsLimit; i++)
            {
                int size = CustomerPlaces.GroupSize(limits, random!);
                Entity group = NewGroup(size);
                // Position and destination are drawn once per group, so its members start together
                // and walk to the same exit.
                Vector3 position = PointIn(zone);
                Vector3 destination = ExitFrom(zone.Transform.Position);
                for (int m = 0; m < size; m++)
                {
                    Request(position, destination, group);
                }
            }
        }
    }

    public void Run()
    {
        // The check for spawn points also protects RandomPoint, which would otherwise pass a null
        // entity to TrySpawn.
        if (levelData is null || spawnPoints.Count == 0 || (saveData?.IsCustomersLock ?? false))
        {
            return;
        }

        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity point in spawnPoints)
        {
            ref CustomerSpawnPoint spawnPoint = ref spawnPointPool.Get(point);
            // A cooldown may end slightly below 0 and then stays there until the next spawn.
            if (spawnPoint.CurrentSpawnCooldown > 0f)
            {
                spawnPoint.CurrentSpawnCooldown -= deltaTime;
            }
        }

        CustomersLevelData limits = levelData.Customers;
        // Group members are left out of this count. With more strollers than the limit the result
        // is negative, such as 5 - 7 = -2, and the loop does not run.
        int missingSingles = limits.WalkingAroundSingleCustomersLimit - walkingSingles.Count;
        for (int i = 0; i < missingSingles; i++)
        {
            // If the drawn point is still cooling down, this attempt is dropped and a later run
            // makes up the shortfall.
            TrySpawn(RandomPoint(), isGroup: false, limits);
        }

        int missingGroups = limits.WalkingAroundCustomersGroupsLimit - walkingGroups.Count;
        for (int i = 0; i < missingGroups; i++)
        {
            TrySpawn(RandomPoint(), isGroup: true, limits);
        }
    }

    private Entity RandomPoint() => CustomerPlaces.RandomOf(spawnPoints.Filter, random!);

    private void TrySpawn(Entity point, bool isGroup, CustomersLevelData limits)
    {
        ref CustomerSpawnPoint spawnPoint = ref spawnPointPool.Get(point);
        // A remainder of up to 0.001 counts as ready, so a tiny rounding rest does not delay the
        // spawn.
        if (spawnPoint.CurrentSpawnCooldown > 0.001f)
        {
            return;
        }

        // Written before any entity is made: new entities may move the pool under the reference.
        spawnPoint.CurrentSpawnCooldown = spawnPoint.SpawnCooldown;
        // Everything below reads this copy, not the reference.
        CustomerSpawnPoint spawn = spawnPoint;
        int size = 1;
        Entity group = Entity.Null;
        if (isGroup)
        {
            size = CustomerPlaces.GroupSize(limits, random!);
            group = NewGroup(size);
        }

        Vector3 center = spawn.Transform.Position;
        // The point's own destination comes first, then a random exit; with no exits the customers
        // are sent to the point itself.
        Vector3 destination = spawn.DefaultDestinationTransform is { } target ? target.Position : ExitFrom(center);
        for (int i = 0; i < size; i++)
        {
            // Only X and Z are used, which keeps everyone at the point's height. With a radius of
            // 2, an offset of 0.5 on X moves the customer by 1.
            Vector3 u = random!.InsideUnitSphere();
            Request(new Vector3(center.X + (u.X * spawn.SpawnRadius), center.Y, center.Z + (u.Z * spawn.SpawnRadius)), destination, group);
        }
    }

    private Entity NewGroup(int size)
    {
        Entity group = world.NewEntity();
        // The rented list goes back to its pool in CustomersGroupSystem, once the group has no
        // living member.
        groupPool.Replace(group, new CustomersGroup { CustomersInGroupEntities = ListPool<Entity>.Rent(size) });
        // The group carries the strolling mark itself, so walkingGroups counts it once whatever
        // its size.
        walkingAroundPool.Get(group);
        return group;
    }

    /// <summary>
    /// Size.Y is the depth along Z, and the height is set to 0. A zone centred on X 10 with a width
    /// of 4 gives X from 8 to 12.
    /// </summary>
    private Vector3 PointIn(in CustomerSpawnZone zone)
    {
        Vector3 center = zone.Transform.Position;
        return new Vector3(
            center.X + random!.Range(-zone.Size.X * 0.5f, zone.Size.X * 0.5f),
            0f,
            center.Z + random!.Range(-zone.Size.Y * 0.5f, zone.Size.Y * 0.5f));
    }

    private Vector3 ExitFrom(Vector3 fallback) => CustomerPlaces.RandomExit(exits, exitPool, random!, fallback);

    /// <summary>
    /// Each request gets an entity of its own, so several can wait at once.
    /// </summary>
    private void Request(Vector3 position, Vector3 destination, Entity group)
        => requestPool.Replace(world.NewEntity(), new CreateCustomerRequest
        {
            Position = position,
            DefaultDestinationPosition = destination,
            LinkedCarEntity = Entity.Null,
            CustomersGroupsEntity = group,
        });
}
