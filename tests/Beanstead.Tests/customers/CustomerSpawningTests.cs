/*
 * Checks how customers enter the street and how they are taken off it again. Spawn zones fill up
 * during Init, spawn points add customers over time while the limits leave room, and exits remove
 * whoever stands in them. The limits come from Limits and the lock from SaveData.IsCustomersLock,
 * which holds back spawn points but not the zones' first fill. A group is an entity of its own
 * that lists its members, and it has to follow what happens to them, partly with a frame's delay.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Engine.Figures;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

public sealed class CustomerSpawningTests
{
    /// <summary>
    /// Both limits are set in each test, so that singles or groups can be switched off with 0. The
    /// member range matters only where groups are allowed.
    /// </summary>
    private static LevelData Limits(int singles, int groups, int minInGroup = 2, int maxInGroup = 3)
        => new() { Customers = new CustomersLevelData { WalkingAroundSingleCustomersLimit = singles, WalkingAroundCustomersGroupsLimit = groups, MinCustomersInGroupCount = minInGroup, MaxCustomersInGroupCount = maxInGroup } };

    [Fact]
    public void Each_spawn_zone_starts_the_level_with_its_singles_and_groups_even_while_customers_are_locked_and_group_members_share_spot_and_exit()
    {
        using var world = new CustomersWorld(levelData: Limits(singles: 3, groups: 1));
        world.SaveData.IsCustomersLock = true;
        world.SpawnZone(new Vector3(0, 0, 0), new Vector2(6, 2));
        world.SpawnZone(new Vector3(0, 0, 10), new Vector2(6, 2));
        world.Exit(new Vector3(20, 0, 0), new Vector2(1, 1));
        world.Exit(new Vector3(-20, 0, 0), new Vector2(1, 1));
        world.Init();

        List<Entity> customers = world.All<Customer>();
        List<Entity> groups = world.All<CustomersGroup>();
        Assert.Equal(2, groups.Count);
        // The limits apply to each zone at the start: two zones with 3 singles and 1 group each
        // give 6 singles and 2 groups.
        Assert.Equal(6, customers.Count(c => !c.Has<CustomerInGroup>()));
        Assert.All(customers, c => Assert.True(c.Has<WalkingAround>()));
        foreach (Entity group in groups)
        {
            List<Entity> members = group.Get<CustomersGroup>().CustomersInGroupEntities;
            Assert.InRange(members.Count, 2, 3);
            // Distinct leaves one value if the whole group shares it, so one destination and one
            // start position are expected per group.
            Assert.Single(members.Select(m => m.Get<Customer>().NavMeshAgent.Destination).Distinct());
            Assert.Single(members.Select(m => m.Get<Customer>().Transform.Position).Distinct());
            Assert.All(members, m => Assert.Equal(group, m.Get<CustomerInGroup>().CustomersGroupEntity));
        }

        // The exits lie at X = 20 and X = -20, so the absolute value accepts either choice.
        Assert.All(customers, c => Assert.Equal(20f, MathF.Abs(c.Get<Customer>().NavMeshAgent.Destination.X), 0.3f));

        // Locked, nothing more comes, whatever the spawn points.
        world.SpawnPoint(new Vector3(0, 0, 5), cooldown: 0.1f);
        // Thirty frames cover many cooldowns of 0.1, so a point that ignored the lock would show
        // up in the count.
        world.Frame(30);
        Assert.Equal(customers.Count, world.All<Customer>().Count);
    }

    [Fact]
    public void A_spawn_point_tops_up_one_customer_per_cooldown_and_its_clock_stands_still_while_locked()
    {
        using var world = new CustomersWorld(levelData: Limits(singles: 3, groups: 0));
        var destination = world.NewTransform("Far", new Vector3(0, 0, 25));
        // The first wait is 0.5 and the later ones 1, so the first customer is due earlier than
        // the rest.
        Entity point = world.SpawnPoint(new Vector3(0, 0, 0), cooldown: 1f, radius: 0.5f, startCooldown: 0.5f, destination: destination);
        world.Exit(new Vector3(0, 0, 25), new Vector2(2, 2));
        world.SaveData.IsCustomersLock = true;
        world.Init();

        world.Frame(60);
        Assert.Empty(world.All<Customer>());
        // The clock keeps its full 0.5 after 60 locked frames; had it run down, a customer would
        // appear at once on unlocking.
        Assert.Equal(0.5f, point.Get<CustomerSpawnPoint>().CurrentSpawnCooldown);

        // Three are missing, but the point spawns again only once a second.
        world.SaveData.IsCustomersLock = false;
        // Thirty frames make one second here. The start cooldown of 0.5 needs about 15, so 16 give
        // the first customer, and each further 30 give one more.
        world.Frame(16);
        Assert.Single(world.All<Customer>());
        world.Frame(30);
        Assert.Equal(2, world.All<Customer>().Count);
        world.Frame(30);
        Assert.Equal(3, world.All<Customer>().Count);
        // Another two seconds add nobody, because the limit of 3 singles is reached.
        world.Frame(60);
        Assert.Equal(3, world.All<Customer>().Count);
        // Compared without tolerance: the point has a destination of its own, and customers head
        // for exactly that position.
        Assert.All(world.All<Customer>(), c => Assert.Equal(new Vector3(0, 0, 25), c.Get<Customer>().NavMeshAgent.Destination));
    }

    [Fact]
    public void A_group_from_a_spawn_point_appears_within_its_radius_and_counts_against_the_group_limit_until_it_is_picked()
    {
        // With singles at 0 the point can make nothing but a group. The long cooldown keeps a
        // second group from appearing when the first stops counting against the limit.
        using var world = new CustomersWorld(levelData: Limits(singles: 0, groups: 1, minInGroup: 3, maxInGroup: 5));
        world.SpawnPoint(new Vector3(4, 0, 4), cooldown: 100f, radius: 1f);
        world.Exit(new Vector3(-20, 0, 4), new Vector2(1, 1));
        world.Init();
        world.Frame();

        Entity group = Assert.Single(world.All<CustomersGroup>());
        List<Entity> members = group.Get<CustomersGroup>().CustomersInGroupEntities;

        // Groups keep to what a table seats.
        Assert.Equal(3, members.Count);
        // The distance is measured on the ground plane, without height; the extra 0.01 allows for
        // float error at the edge of the radius.
        Assert.All(members, m => Assert.InRange(Vector2.Distance(new(m.Get<Customer>().Transform.Position.X, m.Get<Customer>().Transform.Position.Z), new(4, 4)), 0f, 1.01f));
        Assert.True(group.Has<WalkingAround>());

        // Picking some members keeps the record strolling; picking all of them takes it out of the count.
        members[0].Remove<WalkingAround>();
        world.Frame();
        Assert.True(group.Has<WalkingAround>());
        members[1].Remove<WalkingAround>();
        members[2].Remove<WalkingAround>();
        world.Frame();
        Assert.False(group.Has<WalkingAround>());

        // The record goes once its last member has gone back to the pool.
        foreach (Entity m in members)
        {
            m.Replace(new DestroyCustomerRequest());
        }

        // Two frames are needed: the first removes the members while the group still lives, and
        // the next finds none of them alive and removes the group.
        world.Frame();
        Assert.All(members, m => Assert.False(m.IsAlive));
        Assert.True(group.IsAlive);
        world.Frame();
        Assert.False(group.IsAlive);
    }

    [Fact]
    public void Looks_go_round_the_list_in_order_across_singles_and_groups_and_a_stale_index_is_wrapped_first()
    {
        using var world = new CustomersWorld();
        // The list has three looks, so 7 is out of range. It restarts at 0; a remainder would give
        // 7 % 3 = 1 and begin with the second look.
        world.RuntimeData.LastCustomerSkinIndex = 7;
        world.Init();
        var looks = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            Entity customer = world.Customer(new Vector3(i, 0, 0), new Vector3(i, 0, 10));
            looks.Add(customer.Get<Customer>().Transform.SceneObject.GetComponent<Figure>()!.LookPath);
        }

        Assert.Equal([CustomersWorld.Looks[0], CustomersWorld.Looks[1], CustomersWorld.Looks[2], CustomersWorld.Looks[0], CustomersWorld.Looks[1]], looks);
        // The stored index is the next one to use, not the last one used: the fifth customer got
        // look 1, so 2 remains.
        Assert.Equal(2, world.RuntimeData.LastCustomerSkinIndex);
    }

    [Fact]
    public void A_customer_in_an_exit_is_removed_with_the_drinks_it_holds_and_one_made_inside_an_exit_goes_in_the_next_frame()
    {
        using var world = new CustomersWorld();
        world.Exit(new Vector3(0, 0, 6), new Vector2(2, 2));
        world.Init();
        Entity customer = world.Customer(new Vector3(0, 0, 0), new Vector3(0, 0, 6));
        Entity drink = world.Factory.Produce(1004, Vector3.Zero).Entity;
        // Linking the drink to the customer's storage is what ties their fates; the exit has to
        // remove linked entities along with their holder.
        customer.Get<ItemsStorage>().LinkedEntities.Add(drink);

        world.RunUntil(() => !customer.IsAlive, maxFrames: 300);
        Assert.False(drink.IsAlive);

        // The exit check runs before creation in the frame, so a newcomer on an exit lives one frame.
        Entity onExit = world.Customer(new Vector3(0.5f, 0, 6.5f), new Vector3(0, 0, 20));
        Assert.True(onExit.IsAlive);
        world.Frame();
        Assert.False(onExit.IsAlive);
    }

    /// <summary>
    /// The size is the full width, so 2 by 1 reaches 1 along X and 0.5 along Z from the centre. The
    /// row 1, 0.5 is a corner and still inside. The point's height of 7 against the centre's 0 must
    /// not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(1.01f, 0f, false)]
    [InlineData(0f, -0.51f, false)]
    public void An_exit_holds_points_inside_its_rectangle_with_edges_whatever_the_height(float x, float z, bool inside)
        => Assert.Equal(inside, CustomerPlaces.Contains(new Vector3(5, 0, 5), new Vector2(2, 1), new Vector3(5 + x, 7, 5 + z)));
}
