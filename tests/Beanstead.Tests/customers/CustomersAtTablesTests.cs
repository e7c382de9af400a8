/*
 * Tests a table order from the customers' side: members take seats, face the table or sit on its
 * chairs, drink what is delivered and leave once the order is completed. Each test builds its own
 * TablesWorld, so no state passes between them. The calls keep one order: the table is made before
 * Init and the members after it, then GiveOrder ties them to the table, and frames or seconds run
 * between the checks. State and Hips read the animation and the pose for the test with chairs.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Ui;
using Engine;
using Engine.Figures;
using Engine.Logging;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

public sealed class CustomersAtTablesTests
{
    [Fact]
    public void Members_take_the_seats_in_order_face_the_table_and_leave_with_the_tables_mood_when_it_is_done()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(2);
        Entity first = w.NewMember();
        Entity second = w.NewMember();
        w.GiveOrder(table, 2, first, second);
        w.Frame();

        Assert.Equal(CustomerAtTableState.MovingToTable, first.Get<CustomerAtTable>().State);
        Assert.Equal(0, first.Get<CustomerAtTable>().TableSlotIndex);
        // Seats go out in the order the members are passed to GiveOrder, so the first holds index
        // 0 and the second index 1.
        Assert.Equal(1, second.Get<CustomerAtTable>().TableSlotIndex);
        Assert.Equal(20, first.Get<Customer>().NavMeshAgent.AvoidancePriority);
        // The goal is the table's position plus the seat's offset, with no turn of the offset by
        // the table's rotation.
        Assert.Equal(table.Get<Table>().Transform.Position + table.Get<Table>().CustomersSlots[1].Offset, second.Get<Customer>().NavMeshAgent.Destination);

        w.SitDown();
        foreach (Entity member in new[] { first, second })
        {
            Assert.Equal(CustomerAtTableState.StayingNearTable, member.Get<CustomerAtTable>().State);
            Customer customer = member.Get<Customer>();
            // Turning the Z unit vector by the rotation gives the way the customer faces; a dot
            // product above 0.99 allows about 8 degrees off the line to the table.
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, customer.Transform.Rotation);
            Vector3 toTable = Vector3.Normalize(table.Get<Table>().Transform.Position - customer.Transform.Position);
            Assert.True(Vector3.Dot(forward, toTable) > 0.99f, $"faces {forward}, table lies {toTable}");
        }

        w.Deliver(table);
        w.Frame();
        // Two units are ordered, so a second delivery is needed before both members can be
        // drinking.
        w.Deliver(table);
        w.Frame(6);
        Assert.True(first.Has<UniqueAnimation>());
        Assert.True(second.Has<UniqueAnimation>());
        // The mood is set by hand while the members still drink, so the Neutral announced at the
        // end must come from the table's own OrderOwner.
        table.Get<OrderOwner>().Mood = OrderMood.Neutral;
        w.Seconds(TablesWorld.EatTime * 1.5f);

        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        foreach (Entity member in new[] { first, second })
        {
            CustomerAtTable atTable = member.Get<CustomerAtTable>();
            Assert.Equal(CustomerAtTableState.GettingOut, atTable.State);
            // A leaving member gives up its index as well as the seat; -1 means no seat, since 0
            // is a real one.
            Assert.Equal(-1, atTable.TableSlotIndex);
            Assert.True(member.Has<WalkingAway>());
            Assert.False(member.Has<UniqueAnimation>());
            Assert.Equal(70, member.Get<Customer>().NavMeshAgent.AvoidancePriority);
            // A member leaving a completed order carries one child object, while one turned away
            // for lack of a seat carries none.
            Assert.Equal(1, member.Get<Customer>().Transform.ChildCount);
        }

        Assert.All(table.Get<Table>().CustomersSlots, s => Assert.Equal(TableSlotState.Free, s.State));
        // The completion is announced once for the table, not once for each member.
        Assert.Equal(OrderMood.Neutral, Assert.Single(w.Probe.Announcers).Mood);
    }

    [Fact]
    public void A_member_still_walking_when_the_order_ends_leaves_too_and_the_table_reopens_only_after_all_seats_are_free()
    {
        using var w = new TablesWorld();
        Entity table = w.NewTable();
        w.Init();
        w.Stock(1);
        Entity seated = w.NewMember();
        // This member does not reach its seat, so the single unit goes to the seated one and the
        // order ends with the other still on its way.
        Entity walking = w.NewMember(walksToSeat: false);
        w.GiveOrder(table, 1, seated, walking);
        w.SitDown();
        w.Deliver(table);
        w.Frame(6);
        w.Seconds(TablesWorld.EatTime * 1.5f);

        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        Assert.Equal(CustomerAtTableState.GettingOut, walking.Get<CustomerAtTable>().State);
        Assert.True(walking.Has<WalkingAway>());
        Assert.Equal(1, walking.Get<Customer>().Transform.ChildCount);

        // A seat someone still holds keeps the table closed past the pause.
        table.Get<Table>().CustomersSlots[2].State = TableSlotState.Reserved;
        w.Seconds(TablesWorld.ResetTime * 1.2f);
        Assert.True(table.Has<Occupied>());
        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);

        // The two members held seats 0 and 1, so only this hand-made hold on seat 2 kept the table
        // closed. The pause has already run out, and one frame is enough to reopen it.
        table.Get<Table>().CustomersSlots[2].State = TableSlotState.Free;
        w.Frame();
        Assert.False(table.Has<Occupied>());
        Assert.Equal(TableState.WaitingForCustomers, table.Get<Table>().State);
    }

    [Fact]
    public void A_member_who_finds_no_free_seat_walks_away_with_a_warning_and_the_others_eat()
    {
        // The capture starts before the world is built, so warnings from set-up would also show up
        // in the exact list compared at the end.
        using var capture = Log.Capture();
        using var w = new TablesWorld();
        Entity table = w.NewTable(seats: 1, name: "SmallTable");
        w.Init();
        Entity seated = w.NewMember();
        Entity extra = w.NewMember();
        w.GiveOrder(table, 1, seated, extra);

        // Left at its default, the index must not make the leaving member free the seat of another.
        extra.Get<CustomerAtTable>().TableSlotIndex = 0;
        w.Frame(3);

        Assert.Equal(CustomerAtTableState.GettingOut, extra.Get<CustomerAtTable>().State);
        Assert.True(extra.Has<WalkingAway>());
        Assert.Equal(0, extra.Get<Customer>().Transform.ChildCount);
        Assert.Equal(CustomerAtTableState.MovingToTable, seated.Get<CustomerAtTable>().State);
        Assert.Equal(TableSlotState.Reserved, table.Get<Table>().CustomersSlots[0].State);
        // Three frames have run, yet the list holds one entry: the warning is not repeated while
        // the member walks away.
        Assert.Equal(["Table's slots not setup. Table: SmallTable"], capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Seated_members_sit_on_their_chairs_while_at_the_seat_drink_seated_and_get_up_to_leave()
    {
        using var w = new TablesWorld(seating: true);
        Entity table = w.NewTable(seats: 2, chairs: true);
        w.Init();
        w.Stock(1);
        Entity first = w.NewPerson();
        Entity second = w.NewPerson();
        // One unit for two members leaves one of them without a drink, which lets the test compare
        // a drinking and a waiting member at the same table.
        w.GiveOrder(table, 1, first, second);
        w.SitDown();

        int sitting = StableHash.Of(AnimationNames.Sitting);
        int sittingDrinking = StableHash.Of(AnimationNames.SittingDrinking);
        float seatHeight = w.Items.StaticData.CustomersData.SeatHeight;
        foreach (Entity member in new[] { first, second })
        {
            Assert.Equal(CustomerAtTableState.StayingNearTable, member.Get<CustomerAtTable>().State);
            Transform chair = table.Get<Table>().CustomersSlots[member.Get<CustomerAtTable>().TableSlotIndex].Chair!;
            Assert.Same(chair, member.Get<Seated>().Chair);
            Assert.Equal(sitting, State(member));

            // The hips rest on the chair's seat, not where the agent stopped.
            Vector3 hips = Hips(member).Position;
            // Only X and Z are measured here; the height above the seat has its own range on the
            // next line.
            Assert.InRange(new Vector2(hips.X - chair.Position.X, hips.Z - chair.Position.Z).Length(), 0f, SeatedPoseSystem.HipsBehindSeatCentre + 0.01f);
            Assert.InRange(hips.Y, seatHeight, seatHeight + 0.15f);
        }

        // Pushed by a passer-by's avoidance, a seated member stays seated.
        for (int i = 0; i < 20; i++)
        {
            // The speed is written again before each frame, so the pose is checked against 20
            // frames of pushing and not just one.
            first.Get<Movable>().ActualSpeed = 1.5f;
            w.Frame();
            Assert.Equal(sitting, State(first));
        }

        w.Deliver(table);
        w.Frame(8);
        // The one espresso lands on one of the two plates: that member drinks seated, the other sits on.
        (Entity drinker, Entity waiter) = first.Has<UniqueAnimation>() ? (first, second) : (second, first);
        // If neither member drank, the choice above falls on the second and this check fails; if
        // both did, the next one fails.
        Assert.True(drinker.Has<UniqueAnimation>());
        Assert.False(waiter.Has<UniqueAnimation>());
        Assert.Equal(sittingDrinking, State(drinker));
        Assert.Equal(sitting, State(waiter));

        w.Seconds(TablesWorld.EatTime * 1.5f);
        Assert.Equal(TableState.OrderCompleted, table.Get<Table>().State);
        // Only the waiter is given a speed, so only it is expected in the walking state below; for
        // the drinker it is enough that it no longer sits.
        waiter.Get<Movable>().ActualSpeed = 1.5f;
        // Getting up is given SitDownTime plus a small margin, after which the pose must be gone
        // and the hips back at leg height.
        w.Seconds(w.Items.StaticData.CustomersData.SitDownTime + 0.1f);
        foreach (Entity member in new[] { drinker, waiter })
        {
            Assert.Equal(CustomerAtTableState.GettingOut, member.Get<CustomerAtTable>().State);
            Assert.False(member.Has<Seated>());
            Assert.False(member.Has<SeatedPose>());
            Assert.Equal(new Vector3(0f, new FigureLook().LegLength, 0f), Hips(member).LocalPosition);
        }

        Assert.Equal(StableHash.Of(AnimationNames.Walking), State(waiter));
        Assert.NotEqual(sitting, State(drinker));
    }

    /// <summary>
    /// The animator reports a hash, so expected states are compared as StableHash.Of the
    /// animation's name.
    /// </summary>
    private static int State(Entity member) => member.Get<Animatable>().Animator.GetCurrentStateInfo().StateHash;

    /// <summary>
    /// Works only for members that have a Figure with a hips part, such as those from NewPerson in
    /// the test with chairs; without a Figure the call throws.
    /// </summary>
    private static Transform Hips(Entity member) => member.Get<Customer>().Transform.SceneObject.GetComponent<Figure>()!.FindPart(FigureParts.Hips)!;
}
