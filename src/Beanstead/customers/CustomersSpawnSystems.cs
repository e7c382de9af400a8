/*
 * Covers a customer's way from the street to removal, with the systems passing work on through
 * components. CustomersSpawnSystem files creation requests, CustomersCreationSystem turns them
 * into customers and fills the group lists, and CustomerDestroyZonesSystem marks those who reach
 * an exit. CustomersDestroySystem then passes the removal on to the customer and its items.
 * CustomersGroupSystem checks each group against its members, which in turn tells the spawn system
 * when another group is wanted. CustomerPlaces holds the random picks, the group size rule and the
 * area test.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Engine;
using Engine.Figures;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Customers;

/// <summary>Random choices shared by the customer systems.</summary>
public static class CustomerPlaces
{
    /// <summary>The largest group a table can seat.</summary>
    public const int MaxCustomersInGroup = 3;

    /// <summary>The position of a uniformly chosen exit; the fallback when the level has none.</summary>
    public static Vector3 RandomExit(EcsFilter<Inc<CustomerDestroyZone>> exits, EcsPool<CustomerDestroyZone> exitPool, GameRandom random, Vector3 fallback)
    {
        // An empty filter makes this null without using up a random number, and the fallback is
        // returned.
        Entity exit = RandomOf(exits.Filter, random);
        return exit.IsNull ? fallback : exitPool.Get(exit).Transform.Position;
    }

    /// <summary>A uniformly chosen member of the filter, in its iteration order; null, with no draw, when it is empty.</summary>
    public static Entity RandomOf(EcsFilter filter, GameRandom random)
    {
        int count = filter.Count;
        if (count == 0)
        {
            return Entity.Null;
        }

        // With 3 entities the draw has to be 0, 1 or 2; a draw of 1 passes over the first entity
        // and returns the second.
        int chosen = random.Range(0, count);
        int i = 0;
        foreach (Entity entity in filter)
        {
            if (i++ == chosen)
            {
                return entity;
            }
        }

        // Reached only if the loop ends before the drawn position; callers get the same null as
        // for an empty filter.
        return Entity.Null;
    }

    /// <summary>True when the point lies in the rectangle, edges included, height ignored.</summary>
    public static bool Contains(Vector3 center, Vector2 size, Vector3 point)
        => MathF.Abs(point.X - center.X) <= size.X * 0.5f && MathF.Abs(point.Z - center.Z) <= size.Y * 0.5f;

    /// <summary>A group's size: the configured range, kept to what a table can seat.</summary>
    public static int GroupSize(CustomersLevelData data, GameRandom random)
    {
        // The lower end is fixed first and then bounds the upper one, so the range cannot turn
        // round and Math.Clamp cannot throw. A configured 2 to 5 becomes 2 to 3, and 4 to 2
        // becomes 3 to 3.
        int min = Math.Clamp(data.MinCustomersInGroupCount, 1, MaxCustomersInGroup);
        int max = Math.Clamp(data.MaxCustomersInGroupCount, min, MaxCustomersInGroup);
        return random.RangeInclusive(min, max);
    }
}

/// <summary>Keeps the street populated: the level's first strollers, then singles and groups topped up at spawn points.</summary>
public sealed class CustomersSpawnSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; a scene without level data spawns nobody.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    /// <summary>
    /// Holds the strolling limits and group sizes; while it is null, Init and Run both return
    /// early.
    /// </summary>
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<CustomerSpawnPoint>> spawnPoints = null!;
    private readonly EcsFilter<Inc<CustomerSpawnZone>> spawnZones = null!;
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    /// <summary>
    /// Leaves out group members, who are covered by their group's entry in walkingGroups.
    /// </summary>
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

        // Each zone gets the full numbers. With limits of 4 singles and 2 groups, every zone files
        // 4 single requests and those of 2 groups.
        foreach (Entity zoneEntity in spawnZones)
        {
            CustomerSpawnZone zone = spawnZonePool.Get(zoneEntity);
            for (int i = 0; i < limits.WalkingAroundSingleCustomersLimit; i++)
            {
                // The zone's centre serves as the destination when the level has no exit.
                Request(PointIn(zone), ExitFrom(zone.Transform.Position), Entity.Null);
            }

            for (int i = 0; i < limits.WalkingAroundCustomersGroupsLimit; i++)
            {
                int size = CustomerPlaces.GroupSize(limits, random);
                // Made before the requests, since each member's request carries this entity.
                Entity group = NewGroup(size);
                // Drawn outside the member loop so that the group shares one start and one goal.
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
        // A missing save counts as unlocked. With no spawn points there would be nothing for
        // RandomPoint to draw, so the run ends here.
        if (levelData is null || spawnPoints.Count == 0 || (saveData?.IsCustomersLock ?? false))
        {
            return;
        }

        float deltaTime = runtime.Time.DeltaTime;
        // All cooldowns are lowered before any spawn is tried, so a point that becomes ready now
        // can be used in the same run.
        foreach (Entity point in spawnPoints)
        {
            ref CustomerSpawnPoint spawnPoint = ref spawnPointPool.Get(point);
            if (spawnPoint.CurrentSpawnCooldown > 0f)
            {
                spawnPoint.CurrentSpawnCooldown -= deltaTime;
            }
        }

        CustomersLevelData limits = levelData.Customers;
        // A limit of 6 with 4 strolling gives 2 attempts; at or above the limit there are none.
        // Customers who stop strolling to buy no longer count, so others are asked for in their
        // place.
        int missingSingles = limits.WalkingAroundSingleCustomersLimit - walkingSingles.Count;
        for (int i = 0; i < missingSingles; i++)
        {
            // The point is drawn anew for each attempt. Two attempts may hit the same one, and the
            // cooldown set by the first can turn the second away.
            TrySpawn(RandomPoint(), isGroup: false, limits);
        }

        // Counts group entities, not people, so a group of 3 fills one place.
        int missingGroups = limits.WalkingAroundCustomersGroupsLimit - walkingGroups.Count;
        for (int i = 0; i < missingGroups; i++)
        {
            TrySpawn(RandomPoint(), isGroup: true, limits);
        }
    }

    private Entity RandomPoint() => CustomerPlaces.RandomOf(spawnPoints.Filter, random!);

    /// <summary>
    /// Files the requests for one single customer or one whole group, provided the point has cooled
    /// down. The cooldown is charged once per call, whatever the group's size.
    /// </summary>
    private void TrySpawn(Entity point, bool isGroup, CustomersLevelData limits)
    {
        ref CustomerSpawnPoint spawnPoint = ref spawnPointPool.Get(point);
        if (spawnPoint.CurrentSpawnCooldown > 0.001f)
        {
            return;
        }

        // Written before any entity is made: new entities may move the pool under the reference.
        spawnPoint.CurrentSpawnCooldown = spawnPoint.SpawnCooldown;
        // Taken after the cooldown is written and used from here on, as NewGroup and Request both
        // make entities.
        CustomerSpawnPoint spawn = spawnPoint;
        int size = 1;
        // Stays null for a single customer, which tells the creation system not to link a group.
        Entity group = Entity.Null;
        if (isGroup)
        {
            size = CustomerPlaces.GroupSize(limits, random!);
            group = NewGroup(size);
        }

        Vector3 center = spawn.Transform.Position;
        // Worked out once before the loop, so a group shares its destination even when the exit is
        // drawn at random.
        Vector3 destination = spawn.DefaultDestinationTransform is { } target ? target.Position : ExitFrom(center);
        for (int i = 0; i < size; i++)
        {
            // Drawn per member, so a group is spread around the point instead of standing on one
            // spot. The Y part is dropped and the point's height kept.
            Vector3 u = random!.InsideUnitSphere();
            Request(new Vector3(center.X + (u.X * spawn.SpawnRadius), center.Y, center.Z + (u.Z * spawn.SpawnRadius)), destination, group);
        }
    }

    private Entity NewGroup(int size)
    {
        Entity group = world.NewEntity();
        // The size only sets the list's capacity. The list starts empty, and
        // CustomersCreationSystem adds each member as it is made.
        groupPool.Replace(group, new CustomersGroup { CustomersInGroupEntities = new List<Entity>(size) });
        // Makes the group count in walkingGroups; CustomersGroupSystem removes the mark when none
        // of its members strolls any more.
        walkingAroundPool.Get(group);
        return group;
    }

    /// <summary>
    /// Picks X and Z separately within half the size on either side of the centre. With a depth
    /// (Size.Y) of 6 around Z 0, Z lies between -3 and 3.
    /// </summary>
    private Vector3 PointIn(in CustomerSpawnZone zone)
    {
        Vector3 center = zone.Transform.Position;
        return new Vector3(
            center.X + random!.Range(-zone.Size.X * 0.5f, zone.Size.X * 0.5f),
            0f,
            center.Z + random!.Range(-zone.Size.Y * 0.5f, zone.Size.Y * 0.5f));
    }

    /// <summary>
    /// Each call makes a new draw, so callers that want a shared exit must keep the result.
    /// </summary>
    private Vector3 ExitFrom(Vector3 fallback) => CustomerPlaces.RandomExit(exits, exitPool, random!, fallback);

    /// <summary>
    /// Puts the request on a new entity and leaves the customer itself to CustomersCreationSystem.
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

/// <summary>Makes the requested customers from their pool, sends them on their way and dresses them in the next look.</summary>
public sealed class CustomersCreationSystem : IEcsInitSystem, IEcsRunSystem
{
    /// <summary>
    /// Passed to the factory to say which prefab a customer is made from.
    /// </summary>
    public const int CustomerPrefabId = 1000;

    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsFilter<Inc<CreateCustomerRequest>> requests = null!;
    private readonly EcsPool<CreateCustomerRequest> requestPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;
    private readonly EcsPool<CustomerInGroup> inGroupPool = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    /// <summary>
    /// Filled in Init in the order of the configured skins; it stays empty when there are none.
    /// </summary>
    private string[] lookPaths = [];

    public void Init()
    {
        List<SkinData> skins = staticData?.VisualData.CustomersSkins ?? [];
        lookPaths = new string[skins.Count];
        for (int i = 0; i < skins.Count; i++)
        {
            lookPaths[i] = AssetPath.ConvertToResourcesPath(skins[i].MeshPath);
        }

        // Serves requests filed before this point, so those customers need not wait for the first
        // Run.
        Create();
    }

    public void Run() => Create();

    private void Create()
    {
        foreach (Entity requestEntity in requests)
        {
            // The values are kept in a local because the component is removed from its entity on
            // the next line.
            CreateCustomerRequest request = requestPool.Get(requestEntity);
            // Removed so that the same request does not make another customer in the next run.
            requestPool.Remove(requestEntity);
            EcsEntityGameObject customerObject = factory.Produce(CustomerPrefabId, request.Position);
            Entity customer = customerObject.Entity;
            customerPool.Get(customer).NavMeshAgent.SetDestination(request.DefaultDestinationPosition);
            // Called for its effect: the mark puts the customer among the strollers that the spawn
            // system counts.
            walkingAroundPool.Get(customer);
            // A group can be gone by the time its request is served; the customer is then made
            // without one and counts as a single.
            if (!request.CustomersGroupsEntity.IsNull && groupPool.Has(request.CustomersGroupsEntity))
            {
                inGroupPool.Replace(customer, new CustomerInGroup { CustomersGroupEntity = request.CustomersGroupsEntity });
                // Together with the component above this completes the link; CustomersGroupSystem
                // ignores a member that has only one half of it.
                groupPool.Get(request.CustomersGroupsEntity).CustomersInGroupEntities.Add(customer);
            }

            Dress(customerObject);
        }
    }

    private void Dress(EcsEntityGameObject customerObject)
    {
        if (lookPaths.Length == 0)
        {
            return;
        }

        // Checked before use, because the increment below can leave the index equal to the length.
        // With 2 looks, successive customers get 0, 1, 0, 1.
        if (runtimeData.LastCustomerSkinIndex >= lookPaths.Length || runtimeData.LastCustomerSkinIndex < 0)
        {
            runtimeData.LastCustomerSkinIndex = 0;
        }

        // A customer without a Figure keeps its look, but the rotation still advances.
        if (customerObject.SceneObject.GetComponentInChildren<Figure>() is { } figure)
        {
            figure.LookPath = lookPaths[runtimeData.LastCustomerSkinIndex];
        }

        runtimeData.LastCustomerSkinIndex++;
    }
}

/// <summary>Marks every customer standing in an exit for removal.</summary>
public sealed class CustomerDestroyZonesSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    /// <summary>
    /// ItemsStorage is required as well, so a customer without it is not marked by this system.
    /// </summary>
    private readonly EcsFilter<Inc<Customer, ItemsStorage>> customers = null!;
    private readonly EcsPool<CustomerDestroyZone> exitPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<DestroyCustomerRequest> destroyRequestPool = null!;

    public void Run()
    {
        foreach (Entity customer in customers)
        {
            Customer data = customerPool.Get(customer);

            Vector3 position = data.Transform.Position;
            foreach (Entity exitEntity in exits)
            {
                CustomerDestroyZone exit = exitPool.Get(exitEntity);
                if (CustomerPlaces.Contains(exit.Transform.Position, exit.Size, position))
                {
                    // Attaches the request that CustomersDestroySystem works through; nothing is
                    // removed at this point.
                    destroyRequestPool.Get(customer);
                    // One exit is enough, so the remaining ones need no test.
                    break;
                }
            }
        }
    }
}

/// <summary>Removes the marked customers and the items they hold.</summary>
public sealed class CustomersDestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<DestroyCustomerRequest>> requests = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    private readonly EcsPool<DestroyCustomerRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity customer in requests)
        {
            // A customer without storage holds nothing and goes straight to its own removal.
            if (storagePool.Has(customer))
            {
                List<Entity> held = storagePool.Get(customer).LinkedEntities;
                foreach (Entity item in held)
                {
                    // Items can disappear before their holder does, so only living ones are
                    // marked.
                    if (item.IsAlive)
                    {
                        destroyPool.Get(item);
                    }
                }

                // Cleared after the loop, since changing the list during it would make the
                // enumeration throw.
                held.Clear();
            }

            destroyPool.Get(customer);
            // Takes the customer out of the requests, so it is handled once per mark.
            requestPool.Remove(customer);
        }
    }
}

/// <summary>Keeps group records in step with their members: picked groups stop counting as strolling, empty ones go.</summary>
public sealed class CustomersGroupSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<CustomersGroup>> groups = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    private readonly EcsPool<CustomerInGroup> inGroupPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;

    public void Run()
    {
        foreach (Entity group in groups)
        {
            bool anyAlive = false;
            bool anyWalking = false;
            // Members are checked one by one because the list keeps entries for customers that
            // have died or moved to another group.
            foreach (Entity member in groupPool.Get(group).CustomersInGroupEntities)
            {
                // A member's object may have gone back to its pool and come out as someone else.
                if (!member.IsAlive || !inGroupPool.Has(member) || inGroupPool.Get(member).CustomersGroupEntity != group)
                {
                    continue;
                }

                anyAlive = true;
                // One strolling member is enough to keep the whole group counted as strolling.
                anyWalking |= walkingAroundPool.Has(member);
            }

            // An empty list also counts as nobody alive, so the requests of a new group must be
            // turned into customers before this system sees the group.
            if (!anyAlive)
            {
                group.Destroy();
            }
            else if (!anyWalking)
            {
                // The group then no longer fills a place in walkingGroups, so the spawn system can
                // ask for another while this one is at its table.
                walkingAroundPool.Remove(group);
            }
        }
    }
}
