/*
 * Lets bodies fall and settle in small physics scenes, then checks where they rest, whether they
 * sleep and what wakes them. A test builds a floor and bodies, often through Drop or Pile, and
 * advances time with Step, Seconds or SettleAll. Sleep is the sign that a body has settled, and
 * the height ranges allow a little sinking into the support but hardly any gap above it. The later
 * tests also check that positions stay finite, that equal runs give equal results and that
 * repeated steps allocate nothing.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;
using Xunit.Abstractions;

namespace Engine.Tests.Physics;

public class SettlingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The rest height is half the shape's vertical extent: 0.1 for a box 0.2 high, the radius 0.25
    /// for the sphere. The capsule's height of 1 includes its round ends, so it stands at 0.5 and
    /// lies at its radius, 0.2.
    /// </summary>
    public static TheoryData<string, float, float> Shapes => new()
    {
        // shape, yaw of the body, expected height of its centre at rest
        { "box", 0f, 0.1f },
        { "box", 37f, 0.1f },
        { "sphere", 0f, 0.25f },
        { "standing capsule", 0f, 0.5f },
        { "lying capsule", 20f, 0.2f },
    };

    private static Collider Drop(PhysicsScene scene, string shape, Vector3 at, float yaw)
    {
        // The 90 degrees about z lay the capsule on its side. Both capsule names reach the last
        // arm of the switch and differ in this turn alone.
        Quaternion rotation = GameMath.Euler(0f, yaw, shape == "lying capsule" ? 90f : 0f);
        return shape switch
        {
            "box" => scene.Body<BoxCollider>("Item", at, b => b.Size = new Vector3(0.4f, 0.2f, 0.3f), rotation),
            "sphere" => scene.Body<SphereCollider>("Item", at, s => s.Radius = 0.25f, rotation),
            _ => scene.Body<CapsuleCollider>("Item", at, c => { c.Radius = 0.2f; c.Height = 1f; }, rotation),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bodies_fall_and_come_to_rest_on_the_floor(string shape, float yaw, float restHeight)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        Collider item = Drop(scene, shape, new Vector3(1f, 1.5f, -2f), yaw);
        Rigidbody body = item.AttachedRigidbody!;
        if (shape == "standing capsule")
        {
            // A capsule standing on its round end could tip over, and then the expected height of
            // 0.5 would not hold.
            body.FreezeRotation = true;
        }

        scene.Seconds(3f);

        Assert.True(body.IsSleeping);
        // Exactly zero: a sleeping body keeps no small leftover speed.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Vector3 p = item.Transform.Position;
        // Up to 1 cm of sinking is accepted, but only 1 mm of hovering. The x and z checks below
        // rule out sideways drift from the drop point.
        Assert.InRange(p.Y, restHeight - 0.01f, restHeight + 0.001f);
        Assert.InRange(p.X, 0.99f, 1.01f);
        Assert.InRange(p.Z, -2.01f, -1.99f);
    }

    [Fact]
    public void A_tower_of_boxes_stays_standing_and_goes_to_sleep()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            // Box i is centred at 0.25 + 0.5 i, so the half-metre boxes start out just touching
            // and the tower has only to hold, not to land.
            boxes.Add(scene.Body<BoxCollider>("Box" + i, new Vector3(0f, 0.25f + (0.5f * i), 0f), b => b.Size = new Vector3(0.5f, 0.5f, 0.5f)));
        }

        scene.Seconds(4f);

        for (int i = 0; i < boxes.Count; i++)
        {
            Vector3 p = boxes[i].Transform.Position;
            Assert.True(boxes[i].AttachedRigidbody!.IsSleeping);
            // The sinking allowed adds up over the contacts below: 6 mm for the lowest box and 36
            // mm for the sixth.
            Assert.InRange(p.Y, 0.25f + (0.5f * i) - (0.006f * (i + 1)), 0.25f + (0.5f * i) + 0.001f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.03f);
        }
    }

    [Fact]
    public void A_box_dropped_on_a_turned_counter_rests_on_its_top()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        scene.StaticBox("Counter", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 0.8f), yawDegrees: 30f);
        BoxCollider item = scene.Body<BoxCollider>("Cup", new Vector3(0.2f, 2f, 0.1f), b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));

        scene.Seconds(3f);

        Assert.True(item.AttachedRigidbody!.IsSleeping);
        // The counter's top is at 1 m and half the cup is 0.1 m, so the cup's centre belongs at
        // 1.1.
        Assert.InRange(item.Transform.Position.Y, 1.09f, 1.101f);
    }

    [Fact]
    public void A_ball_rolled_into_a_wall_stops_against_it()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        scene.StaticBox("Wall", new Vector3(3f, 1f, 0f), new Vector3(0.5f, 2f, 6f));
        SphereCollider ball = scene.Body<SphereCollider>("Ball", new Vector3(0f, 0.3f, 0f), s => s.Radius = 0.3f);
        // Drag on the spin helps the ball come to rest and sleep within the six seconds.
        ball.AttachedRigidbody!.AngularDrag = 2f;
        ball.AttachedRigidbody.Velocity = new Vector3(4f, 0f, 0f);

        scene.Seconds(6f);

        Assert.True(ball.AttachedRigidbody.IsSleeping);
        // The wall's near face is at 3 - 0.25 = 2.75; less the radius of 0.3, the ball's centre
        // stops at 2.45.
        Assert.InRange(ball.Transform.Position.X, 2.44f, 2.451f);
    }

    /// <summary>The cash-pile layout: columns of seven items a quarter metre apart, falling from a metre up.</summary>
    private static List<Rigidbody> Pile(PhysicsScene scene, int count, int columnHeight = 7)
    {
        var items = new List<Rigidbody>();
        // Integer division counts full columns only, and those are centred on x = 0. With 50 items
        // there are 7, so k is 6 and they stand from -1.5 to 1.5; the one item left over starts an
        // eighth column at 2.
        float k = (count / columnHeight) - 1;
        Vector3 start = new(-0.25f * k, 0f, 0f);
        for (int i = 0; i < count; i++)
        {
            // c is the column and r the row within it, counted from the bottom.
            int c = i / columnHeight, r = i - (columnHeight * c);
            Vector3 at = start + new Vector3(0.5f * c, 1f + (0.25f * r), 0f);
            BoxCollider bill = scene.Body<BoxCollider>("Cash" + i, at, b => b.Size = new Vector3(0.35f, 0.08f, 0.18f));
            items.Add(bill.AttachedRigidbody!);
        }

        return items;
    }

    [Fact]
    public void A_cash_pile_falls_settles_into_a_heap_and_sleeps()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        List<Rigidbody> items = Pile(scene, 50);

        int steps = 0;
        // At 0.02 s a step, 500 steps are the ten seconds named in the message below; the loop
        // ends as soon as the whole pile sleeps.
        while (steps < 500 && items.Exists(b => !b.IsSleeping))
        {
            scene.Step();
            steps++;
        }

        output.WriteLine($"asleep after {steps * PhysicsScene.Dt:0.00} s");
        Assert.True(items.TrueForAll(b => b.IsSleeping), "pile still moving after 10 s");
        foreach (Rigidbody item in items)
        {
            Vector3 p = item.Position;
            // A bill lying flat on the floor has its centre at 0.04, half its thickness, so the
            // lower limit leaves 1 cm for sinking.
            Assert.InRange(p.Y, 0.03f, 2f);
            Assert.InRange(MathF.Abs(p.Z), 0f, 1.5f);
            Assert.InRange(MathF.Abs(p.X), 0f, 3f);
        }

        // A heap, not a sunken or exploded one: no two items deep inside each other.
        for (int i = 0; i < items.Count; i++)
        {
            for (int j = i + 1; j < items.Count; j++)
            {
                // Bills stacked flat have centres 0.08 m apart, so 0.07 accepts 1 cm of overlap
                // and no more.
                Assert.True(Vector3.Distance(items[i].WorldCenterOfMass, items[j].WorldCenterOfMass) > 0.07f, $"items {i} and {j} overlap");
            }
        }
    }

    /// <summary>Steps until every body rests, at most ten seconds; false when some never did.</summary>
    private static bool SettleAll(PhysicsScene scene, List<Rigidbody> bodies, Action? eachStep = null)
    {
        for (int step = 0; step < 500; step++)
        {
            // Tested before stepping, so bodies that already sleep return true at once, and
            // eachStep is then not called.
            if (bodies.TrueForAll(b => b.IsSleeping))
            {
                return true;
            }

            scene.Step();
            eachStep?.Invoke();
        }

        return false;
    }

    [Fact]
    public void A_pile_dropped_on_a_sleeping_heap_settles_on_it_and_leaves_the_heap_asleep_and_where_it_was()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        List<Rigidbody> heap = Pile(scene, 35);
        Assert.True(SettleAll(scene, heap));
        // Kept for the exact comparison at the end: a heap that sleeps throughout must not shift
        // by even a rounding error.
        Vector3[] rested = heap.ConvertAll(b => b.Position).ToArray();

        // Cash of the same kind landing on it rests on it as on the floor.
        List<Rigidbody> dropped = Pile(scene, 14);
        bool heapWoke = false;
        // SettleAll waits for the dropped bills only. The callback looks at the heap after each
        // step, and |= remembers a wake even if the heap is asleep again by the end.
        Assert.True(SettleAll(scene, dropped, () => heapWoke |= heap.Exists(b => !b.IsSleeping)));

        Assert.False(heapWoke);
        Assert.Equal(rested, heap.ConvertAll(b => b.Position).ToArray());
        // A bill flat on the floor has its centre at 0.04, and on top of one other at 0.12.
        // Something above 0.15 shows that the new bills really landed on the heap and not beside
        // it.
        Assert.Contains(dropped, b => b.Position.Y > 0.15f);
        Assert.Equal(0, scene.World.AwakeBodyCount);
    }

    [Fact]
    public void A_heavy_body_landing_on_a_sleeping_pile_wakes_what_it_hits()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        List<Rigidbody> heap = Pile(scene, 21);
        Assert.True(SettleAll(scene, heap));

        // The 21 bills fell in columns at x = -0.5, 0 and 0.5, so the crate comes down over the
        // middle of the heap.
        Rigidbody crate = scene.Body<BoxCollider>("Crate", new Vector3(0f, 1.5f, 0f), b => b.Size = new Vector3(0.6f, 0.6f, 0.6f)).AttachedRigidbody!;
        // The weight is the point of this test: bills landing on a heap of bills leave it asleep,
        // as the test above shows.
        crate.Mass = 20f;
        bool woke = false;
        // Stops at the first wake, since the heap could be asleep again by the hundredth step.
        for (int i = 0; i < 100 && !woke; i++)
        {
            scene.Step();
            woke = heap.Exists(b => !b.IsSleeping);
        }

        Assert.True(woke);
    }

    [Fact]
    public void Taking_an_item_away_wakes_what_lay_on_it_but_not_what_it_lay_on()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var tower = new List<BoxCollider>();
        for (int i = 0; i < 3; i++)
        {
            tower.Add(scene.Body<BoxCollider>("Box" + i, new Vector3(0f, 0.25f + (0.5f * i), 0f), b => b.Size = new Vector3(0.5f, 0.5f, 0.5f)));
        }

        List<Rigidbody> bodies = tower.ConvertAll(b => b.AttachedRigidbody!);
        Assert.True(SettleAll(scene, bodies));

        // Deactivating the middle box takes it out of the simulation and leaves the top one
        // without support.
        tower[1].SceneObject.SetActive(false);
        scene.Step();

        Assert.False(bodies[2].IsSleeping);
        // The lowest box only lost a load and still rests on the floor, so nothing has to wake it.
        Assert.True(bodies[0].IsSleeping);
        scene.Seconds(1.5f);
        // The top box falls from 1.25 onto the lowest one, whose top is at 0.5, and so comes to
        // rest near 0.75.
        Assert.InRange(tower[2].Transform.Position.Y, 0.7f, 0.76f);
    }

    [Fact]
    public void A_cash_pile_dropped_round_a_standing_hero_leaves_every_body_where_it_can_be_drawn()
    {
        // The day's gift lands beside the barista; some of its bills start inside the barista's capsule.
        var scene = new PhysicsScene();
        scene.Floor();
        // The body's position is at the feet; the collider's centre is raised by half its height,
        // so the capsule stands on the floor from 0 to 1.7.
        CapsuleCollider hero = scene.Body<CapsuleCollider>("Hero", new Vector3(-1.2f, 0f, 0f), c =>
        {
            c.Radius = 0.32f;
            c.Height = 1.7f;
            c.Center = new Vector3(0f, 0.85f, 0f);
            c.Friction = 0f;
        });
        hero.AttachedRigidbody!.FreezeRotation = true;
        // With 60 bills k is 7, so columns start at x = -1.75 and follow every half metre. The one
        // at -1.25 runs through the hero, and its bills at 1, 1.25 and 1.5 m start inside the
        // capsule.
        List<Rigidbody> items = Pile(scene, 60);
        items.Add(hero.AttachedRigidbody);

        for (int step = 0; step < 150; step++)
        {
            scene.Step();
            foreach (Rigidbody body in items)
            {
                // Checked after each step and not just at the end, so the message names the first
                // step at which a position becomes NaN or infinite.
                Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y) && float.IsFinite(body.Position.Z), $"{body.SceneObject.Name} at {body.Position} after {step + 1} steps");
            }
        }
    }

    [Fact]
    public void The_same_scene_stepped_the_same_way_ends_bit_for_bit_the_same()
    {
        // Builds everything anew, so the two runs share no scene. The positions are compared
        // without tolerance, and a result that hung on hash order or on state left from the first
        // run would show.
        Vector3[] Run()
        {
            var scene = new PhysicsScene();
            scene.Floor();
            List<Rigidbody> items = Pile(scene, 21);
            scene.Seconds(2f);
            return items.ConvertAll(b => b.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Removing_the_floor_under_a_sleeping_item_wakes_it()
    {
        var scene = new PhysicsScene();
        BoxCollider floor = scene.Floor();
        BoxCollider item = scene.Body<BoxCollider>("Item", new Vector3(0f, 0.5f, 0f), b => b.Size = new Vector3(0.3f, 0.3f, 0.3f));
        scene.Seconds(2f);
        Assert.True(item.AttachedRigidbody!.IsSleeping);

        // A sleeping body would otherwise stay hanging in the air, so taking its support away has
        // to wake it.
        floor.SceneObject.SetActive(false);
        scene.Seconds(0.5f);

        Assert.False(item.AttachedRigidbody.IsSleeping);
        // It rested at about 0.15, so it must have dropped more than 0.65 m in half a second; an
        // item that woke late would fail here.
        Assert.True(item.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Steps_of_a_pile_that_has_been_simulated_once_allocate_nothing()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        List<Rigidbody> items = Pile(scene, 50);
        var start = items.ConvertAll(b => b.Position);
        // The first run lets the internal buffers grow to what this pile needs.
        scene.Seconds(3f);
        for (int i = 0; i < items.Count; i++)
        {
            // Place, turn and both speeds go back to the start, so the second run repeats the
            // first fall and should need no more room than it did.
            items[i].Position = start[i];
            items[i].Rotation = Quaternion.Identity;
            items[i].Velocity = Vector3.Zero;
            items[i].AngularVelocity = Vector3.Zero;
        }

        // Read after the reset, so that only the steps themselves are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Seconds(3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
