/*
 * Checks which trigger and collision callbacks listeners receive, in what order and how often.
 * Recorder writes each callback down as text and Folded shortens repeats, so a whole contact
 * history can be compared as a short list. Zone gives a static trigger at the origin and Visitor a
 * kinematic sphere that the tests move or switch off by hand. The collision tests use falling
 * bodies instead, and Faulty throws to show that one bad listener does not silence the rest.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class ContactEventTests
{
    private sealed class Recorder : Component, ITriggerListener, ICollisionListener
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Filled by the collision callbacks and not by the trigger ones, so its indexes match
        /// Calls as long as no trigger event was recorded.
        /// </summary>
        public List<Collision> Collisions { get; } = [];

        public void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter " + other.Name);

        public void OnTriggerStay(Collider other) => Calls.Add("TriggerStay " + other.Name);

        public void OnTriggerExit(Collider other) => Calls.Add("TriggerExit " + other.Name);

        public void OnCollisionEnter(Collision collision) => Record("CollisionEnter", collision);

        public void OnCollisionStay(Collision collision) => Record("CollisionStay", collision);

        public void OnCollisionExit(Collision collision) => Record("CollisionExit", collision);

        /// <summary>Runs of equal calls folded to "call ×n".</summary>
        public List<string> Folded()
        {
            var folded = new List<string>();
            int run = 0;
            for (int i = 0; i < Calls.Count; i++)
            {
                run++;
                // A run ends at the last call or where the next one differs; testing for the last
                // index first keeps Calls[i + 1] in range. "A", "B", "B" gives "A", "B x2", and an
                // empty log gives an empty list.
                if (i == Calls.Count - 1 || Calls[i + 1] != Calls[i])
                {
                    folded.Add(run == 1 ? Calls[i] : $"{Calls[i]} x{run}");
                    run = 0;
                }
            }

            return folded;
        }

        private void Record(string call, Collision collision)
        {
            Calls.Add(call + " " + collision.Collider.Name);
            Collisions.Add(collision);
        }
    }

    /// <summary>
    /// The cube reaches 0.5 from the origin along each axis and has no Rigidbody, so any event it
    /// reports needs a body on the other side.
    /// </summary>
    private static (BoxCollider Zone, Recorder ZoneLog) Zone(PhysicsScene scene)
    {
        BoxCollider zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(1f, 1f, 1f));
        zone.IsTrigger = true;
        return (zone, zone.SceneObject.AddComponent<Recorder>());
    }

    private static SphereCollider Visitor(PhysicsScene scene, Vector3 at)
    {
        SphereCollider visitor = scene.Body<SphereCollider>("Visitor", at, s => s.Radius = 0.27f);
        // A kinematic body is not pulled down by gravity, so the visitor stays exactly where a
        // test puts it.
        visitor.AttachedRigidbody!.IsKinematic = true;
        return visitor;
    }

    [Fact]
    public void A_body_walking_through_a_trigger_enters_stays_every_step_and_leaves_once()
    {
        var scene = new PhysicsScene();
        (_, Recorder zoneLog) = Zone(scene);
        // With radius 0.27 the sphere overlaps the zone while |x| < 0.77. Starting at -2.05 puts
        // the steps at -0.85, -0.75 and so on, at least 0.02 from that limit, so rounding in the
        // repeated additions cannot change the count of sixteen: one enter and fifteen stays.
        SphereCollider visitor = Visitor(scene, new Vector3(-2.05f, 0f, 0f));
        Recorder visitorLog = visitor.SceneObject.AddComponent<Recorder>();

        // 0.1 m a step: overlapping at x = -0.75, -0.65 ... 0.75, sixteen steps.
        for (int i = 0; i < 40; i++)
        {
            visitor.Transform.Position += new Vector3(0.1f, 0f, 0f);
            scene.Step();
        }

        Assert.Equal(["TriggerEnter Visitor", "TriggerStay Visitor x15", "TriggerExit Visitor"], zoneLog.Folded());
        Assert.Equal(["TriggerEnter Zone", "TriggerStay Zone x15", "TriggerExit Zone"], visitorLog.Folded());
    }

    /// <summary>
    /// Four ways to end an overlap without moving apart; the last name is handled by the default
    /// branch of the switch.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "no collisions" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Leaving_a_trigger_by_switching_off_still_reports_the_exit(string removal)
    {
        var scene = new PhysicsScene();
        (_, Recorder zoneLog) = Zone(scene);
        SphereCollider visitor = Visitor(scene, Vector3.Zero);
        scene.Step(3);

        switch (removal)
        {
            case "disable collider":
                visitor.Enabled = false;
                break;
            case "deactivate object":
                visitor.SceneObject.SetActive(false);
                break;
            case "destroy object":
                visitor.SceneObject.Destroy();
                break;
            default:
                visitor.AttachedRigidbody!.DetectCollisions = false;
                break;
        }

        // Three further steps show that the exit arrives once and that no stay follows it. The
        // expected text also needs the visitor's name to be readable after its object was
        // destroyed.
        scene.Step(3);

        Assert.Equal(["TriggerEnter Visitor", "TriggerStay Visitor x2", "TriggerExit Visitor"], zoneLog.Folded());
    }

    [Fact]
    public void Static_colliders_never_trigger_each_other()
    {
        var scene = new PhysicsScene();
        (_, Recorder zoneLog) = Zone(scene);
        // The shelf lies wholly inside the zone, so the empty log comes from neither object having
        // a body, not from a missed overlap.
        scene.StaticBox("Shelf", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        scene.Step(3);

        Assert.Empty(zoneLog.Calls);
    }

    [Fact]
    public void A_landing_body_reports_collision_enter_stay_and_exit_to_itself_and_the_floor()
    {
        var scene = new PhysicsScene();
        BoxCollider floor = scene.Floor();
        Recorder floorLog = floor.SceneObject.AddComponent<Recorder>();
        // The crate's half height is 0.25, so it starts 5 cm above the floor and has to fall
        // before the first contact.
        BoxCollider crate = scene.Body<BoxCollider>("Crate", new Vector3(0f, 0.3f, 0f), b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        Recorder crateLog = crate.SceneObject.AddComponent<Recorder>();

        scene.Seconds(1f);
        // Lifting the body to 3 m breaks the contact, and two steps are far too short for it to
        // land again and add a second enter.
        crate.AttachedRigidbody!.Position = new Vector3(0f, 3f, 0f);
        scene.Step(2);

        List<string> calls = crateLog.Folded();
        // Three folded entries mean that the contact held without a break: a bounce would add
        // another exit and enter.
        Assert.Equal(3, calls.Count);
        Assert.Equal("CollisionEnter Floor", calls[0]);
        Assert.StartsWith("CollisionStay Floor x", calls[1]);
        Assert.Equal("CollisionExit Floor", calls[2]);
        // The floor must hear the same sequence with the same number of stays, with the names
        // swapped.
        Assert.Equal(calls.ConvertAll(c => c.Replace("Floor", "Crate")), floorLog.Folded());

        // Each side sees the normal pointing at itself and the impulse it received.
        Collision first = crateLog.Collisions[0];
        Assert.True(first.Normal.Y > 0.99f);
        Assert.True(first.Impulse.Y > 0f);
        Assert.True(floorLog.Collisions[0].Normal.Y < -0.99f);
        Assert.Same(floor, first.Collider);
        Assert.Same(crate, first.ThisCollider);
    }

    [Fact]
    public void A_body_hears_the_contacts_of_its_child_colliders_and_the_child_hears_its_own()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        SceneObject cart = scene.Scene.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 1f, 0f);
        // The cart has a body but no collider of its own, so whatever its recorder hears comes
        // from the wheel's collider.
        cart.AddComponent<Rigidbody>();
        Recorder cartLog = cart.AddComponent<Recorder>();
        SceneObject wheel = scene.Runtime.CreateObject("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.2f;
        Recorder wheelLog = wheel.AddComponent<Recorder>();

        scene.Seconds(1f);

        Assert.Equal("CollisionEnter Floor", cartLog.Calls[0]);
        Assert.Equal(cartLog.Calls, wheelLog.Calls);
        // The wheel's radius is 0.2, so its centre rests at that height, with up to 1 cm of
        // sinking allowed.
        Assert.InRange(wheel.Transform.Position.Y, 0.19f, 0.201f);
    }

    /// <summary>
    /// Implements just the enter callback; the interface's other members fall back to their default
    /// bodies.
    /// </summary>
    private sealed class Faulty : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        var scene = new PhysicsScene();
        (BoxCollider zone, Recorder zoneLog) = Zone(scene);
        // The failing listener is added between two recorders, so whichever end the calls start
        // from, one recorder comes after the throw.
        zone.SceneObject.AddComponent<Faulty>();
        Recorder second = zone.SceneObject.AddComponent<Recorder>();
        // The capture must be open before the step, as that is when the listener throws and the
        // error is logged.
        using var capture = Log.Capture();
        Visitor(scene, Vector3.Zero);

        scene.Step();

        Assert.Equal(["TriggerEnter Visitor"], zoneLog.Calls);
        Assert.Equal(["TriggerEnter Visitor"], second.Calls);
        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.StartsWith("OnTriggerEnter of Faulty on Zone failed: System.InvalidOperationException: boom", error);
    }
}
