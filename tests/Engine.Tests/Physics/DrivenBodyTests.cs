/*
 * Checks bodies that are steered from outside while the solver also acts on them: velocities set
 * in each fixed step, kinematic rotation, capped spin and the flags that switch off falling or
 * contacts. Walker and Spinner are components whose FixedUpdate does the steering, and Hero builds
 * the upright capsule that carries a Walker. The tests then step a PhysicsScene and compare
 * speeds, positions and rotations with values worked out from the setup.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class DrivenBodyTests
{
    /// <summary>Drives a body the way the hero is driven: horizontal velocity set every fixed step, gravity keeps the vertical part.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Direction { get; set; }

        public float Speed { get; set; } = 3f;

        public float MeasuredSpeed { get; private set; }

        protected internal override void FixedUpdate()
        {
            Rigidbody body = GetComponent<Rigidbody>()!;
            // Read before the velocity is overwritten, so this is what the previous step left
            // after contacts, not the speed asked for. A hero blocked by a wall measures near 0
            // although Speed is 3.
            MeasuredSpeed = body.Velocity.Length();
            body.Velocity = new Vector3(Direction.X * Speed, body.Velocity.Y, Direction.Z * Speed);
        }
    }

    private static Walker Hero(PhysicsScene scene, Vector3 at, Vector3 direction)
    {
        CapsuleCollider capsule = scene.Body<CapsuleCollider>("Hero", at, c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            // Raising the centre by half the 1.8 m height puts the object's position at the
            // capsule's feet, so a hero at y = 0 stands on the floor.
            c.Center = new Vector3(0f, 0.9f, 0f);
            // Without friction, neither the floor nor a wall slows the hero, so the speeds can be
            // compared with exact figures.
            c.Friction = 0f;
        });
        capsule.AttachedRigidbody!.FreezeRotation = true;
        Walker walker = capsule.SceneObject.AddComponent<Walker>();
        walker.Direction = direction;
        return walker;
    }

    /// <summary>
    /// A yaw of 30° turns +x towards -z, which is a heading of -30° here, so the second row also
    /// walks straight into the face. In the third row the part along the wall is 3 × sin 45° ≈
    /// 2.12.
    /// </summary>
    public static TheoryData<float, float, float> Walls => new()
    {
        // wall yaw, walking heading (degrees from +x towards +z), expected speed left along the wall
        { 0f, 0f, 0f },
        { 30f, -30f, 0f },
        { 0f, 45f, 3f * MathF.Sqrt(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Pushing_into_a_wall_keeps_only_the_speed_along_it(float wallYaw, float heading, float alongWall)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        scene.StaticBox("Counter", Vector3.Zero + new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 20f), wallYaw);
        Quaternion turn = GameMath.Euler(0f, wallYaw, 0f);
        // The wall's thin axis is its local x, so turning -x by the same yaw gives the normal of
        // the face the hero meets.
        Vector3 awayFromWall = Vector3.Transform(-Vector3.UnitX, turn);
        float radians = heading * GameMath.Deg2Rad;
        Vector3 direction = new(MathF.Cos(radians), 0f, MathF.Sin(radians));
        Walker hero = Hero(scene, awayFromWall * 1.5f, direction);
        Rigidbody body = hero.GetComponent<Rigidbody>()!;

        // The hero starts 1.5 from the wall's middle and touches at 0.6. That 0.9 takes 0.3 s head
        // on and about 0.42 s at 45°, so it is settled against the wall before the position is
        // noted.
        scene.Seconds(1.5f);
        Vector3 before = body.Position;
        scene.Seconds(0.5f);

        Vector3 v = body.Velocity;
        Vector3 horizontal = new(v.X, 0f, v.Z);
        Assert.Equal(alongWall, horizontal.Length(), 3);
        Assert.Equal(0f, Vector3.Dot(horizontal, awayFromWall), 3);
        Assert.InRange(MathF.Abs(v.Y), 0f, 1e-3f);

        // Standing flush against the wall, 0.3 from its face.
        float fromWall = Vector3.Dot(body.Position, awayFromWall);
        // Half the wall's 0.6 thickness plus the capsule's 0.3 radius, allowing 1 cm of sinking
        // and 1 mm of gap.
        Assert.InRange(fromWall, 0.3f + 0.3f - 0.01f, 0.3f + 0.3f + 0.001f);
        if (alongWall == 0f)
        {
            Assert.True(Vector3.Distance(before, body.Position) < 1e-3f);
            Assert.InRange(hero.MeasuredSpeed, 0f, 0.05f);
        }
    }

    [Fact]
    public void Walking_on_open_floor_reads_back_the_speed_it_was_given()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        Walker hero = Hero(scene, new Vector3(0f, 0.01f, 0f), Vector3.UnitZ);
        scene.Seconds(1f);
        Rigidbody body = hero.GetComponent<Rigidbody>()!;

        Assert.Equal(3f, body.Velocity.Z, 4);
        Assert.Equal(3f, hero.MeasuredSpeed, 3);
        Assert.InRange(body.Position.Y, -0.01f, 0.001f);
        Assert.InRange(body.Position.Z, 2.9f, 3.1f);
    }

    [Fact]
    public void A_rotation_set_on_a_body_turns_it_at_once_and_contacts_never_turn_a_frozen_one()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        // The post spans z from 0.05 to 0.35 while the hero walks along z = 0, so it is struck off
        // centre, where a contact could turn a body that was free to rotate.
        scene.StaticBox("Post", new Vector3(1f, 0.5f, 0.2f), new Vector3(0.3f, 1f, 0.3f));
        Walker hero = Hero(scene, Vector3.Zero, Vector3.UnitX);
        Rigidbody body = hero.GetComponent<Rigidbody>()!;
        Quaternion facing = GameMath.LookRotation(Vector3.UnitX);

        body.Rotation = facing;
        // No step has run yet, so the transform must follow the assignment itself.
        Assert.Equal(facing, hero.Transform.Rotation);
        scene.Seconds(1f);

        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means equal facing.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, body.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    private sealed class Spinner : Component
    {
        public Vector3 Axis { get; set; } = Vector3.UnitY;

        public float Speed { get; set; } = 1f;

        protected internal override void FixedUpdate()
        {
            Rigidbody body = GetComponent<Rigidbody>()!;
            float a = Speed * 100f * Runtime.Time.FixedDeltaTime;
            // The small turn is multiplied on the right, so it applies about the body's own axes.
            // On the left it would turn about the world's.
            body.MoveRotation(body.Rotation * GameMath.Euler(Axis * a));
        }
    }

    [Fact]
    public void Kinematic_rotation_moves_turn_about_local_axes_by_the_step_amount()
    {
        var scene = new PhysicsScene();
        SceneObject fan = scene.Scene.CreateObject("Fan");
        // Pitching the fan by 90° lays its own y axis along the world's z axis, so a turn about
        // the wrong set of axes would end in a different pose.
        fan.Transform.Rotation = GameMath.Euler(90f, 0f, 0f);
        fan.AddComponent<Rigidbody>().IsKinematic = true;
        fan.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 0.2f);
        fan.AddComponent<Spinner>().Speed = 0.5f;

        scene.Step(30);

        // 30 steps of 0.5 × 100 × 0.02 = 1 degree about the body's own y axis.
        Quaternion expected = GameMath.Euler(90f, 0f, 0f) * GameMath.Euler(0f, 30f, 0f);
        Rigidbody body = fan.GetComponent<Rigidbody>()!;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, fan.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.Zero, body.Position);
        // One degree per 0.02 s step is 50° a second, about 0.873 rad/s: the body must report the
        // speed implied by its rotation moves.
        Assert.Equal(1f * GameMath.Deg2Rad / PhysicsScene.Dt, body.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void A_kinematic_paddle_turning_into_a_resting_box_sweeps_it_away()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        SceneObject paddle = scene.Scene.CreateObject("Paddle");
        paddle.Transform.Position = new Vector3(0f, 0.25f, 0f);
        paddle.AddComponent<Rigidbody>().IsKinematic = true;
        BoxCollider blade = paddle.AddComponent<BoxCollider>();
        blade.Size = new Vector3(3f, 0.5f, 0.1f);
        // Shifting the blade by half its length puts the pivot at one end, so it reaches from x =
        // 0 to x = 3.
        blade.Center = new Vector3(1.5f, 0f, 0f);
        BoxCollider box = scene.Body<BoxCollider>("Box", new Vector3(1.5f, 0.2f, -0.6f), b => b.Size = new Vector3(0.4f, 0.4f, 0.4f));
        scene.Seconds(1f);
        // The box must be asleep first, so that the test also covers the paddle waking it.
        Assert.True(box.AttachedRigidbody!.IsSleeping);

        // Turning about +y swings the blade's far end from +x towards -z, into the box.
        paddle.AddComponent<Spinner>().Speed = 0.5f;
        scene.Seconds(1f);

        Vector3 p = box.Transform.Position;
        Assert.True(Vector3.Distance(p, new Vector3(1.5f, 0.2f, -0.6f)) > 0.2f, $"box stayed at {p}");
        // Distance alone could be met by a box caught in the blade, so its centre of mass must
        // also lie outside it.
        Assert.False(blade.Contains(box.AttachedRigidbody.WorldCenterOfMass));
    }

    [Fact]
    public void Angular_speed_is_capped_by_the_world_default_unless_the_body_sets_its_own()
    {
        var scene = new PhysicsScene();
        // Without gravity the two spheres float free and no contact alters their spin.
        scene.World.Gravity = Vector3.Zero;
        Rigidbody a = scene.Body<SphereCollider>("A", new Vector3(-5f, 0f, 0f)).AttachedRigidbody!;
        Rigidbody b = scene.Body<SphereCollider>("B", new Vector3(5f, 0f, 0f)).AttachedRigidbody!;
        b.MaxAngularSpeed = 3f;
        a.AngularVelocity = new Vector3(0f, 100f, 0f);
        b.AngularVelocity = new Vector3(0f, 100f, 0f);

        scene.Step();

        // A body that sets no limit reads back the world default, which PhysicsScene sets to 20.
        Assert.Equal(20f, a.MaxAngularSpeed);
        Assert.Equal(20f, a.AngularVelocity.Length(), 3);
        Assert.Equal(3f, b.AngularVelocity.Length(), 3);
    }

    public static TheoryData<string, float, float> Flags => new()
    {
        // flag switched, lowest and highest height of the ball after a second
        { "none", 0.29f, 0.301f },
        { "kinematic", 2f, 2f },
        { "no gravity", 2f, 2f },
        { "no collisions", -10f, -1f },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Body_flags_decide_whether_it_falls_and_lands(string flag, float lowest, float highest)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody ball = scene.Body<SphereCollider>("Ball", new Vector3(0f, 2f, 0f), s => s.Radius = 0.3f).AttachedRigidbody!;
        switch (flag)
        {
            case "kinematic":
                ball.IsKinematic = true;
                break;
            case "no gravity":
                ball.UseGravity = false;
                break;
            case "no collisions":
                ball.DetectCollisions = false;
                break;
        }

        // The height ranges hold for this 1.5 s run. The untouched ball rests at its radius of
        // 0.3, the kinematic and weightless ones stay at exactly 2, and the one without collisions
        // drops through the floor.
        scene.Seconds(1.5f);

        Assert.InRange(ball.Position.Y, lowest, highest);
    }
}
