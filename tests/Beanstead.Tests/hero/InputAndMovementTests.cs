/*
 * Follows input from touch handlers, keys and the stick through the joystick state to the hero's
 * direction, body velocity, joystick picture and camera, and also covers spawning, navigation
 * arrows, footsteps and linear movers. Tests build a HeroTestWorld, queue input or set components,
 * advance it with Frame and read the outcome. Handler calls and queued keys show their effect only
 * once a Frame has run. Drags are measured in HeroTestWorld.Radius, 24 pixels, and full deflection
 * moves the hero at its speed of 5.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Persistence;
using Beanstead.Tests.Frame;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Hero;

// The HUD's touch events are static, so worlds that listen to them run one at a time.
[Collection(ServiceRegistryCollection.Name)]
public sealed class InputAndMovementTests
{
    [Fact]
    public void A_touch_that_never_moves_interacts_without_direction_and_centres_the_knob()
    {
        using var world = new HeroTestWorld();
        // Only a press is sent, with no position update, so the current position has to come from
        // the press itself.
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(300, 200));
        world.Frame();

        Assert.True(world.PlayerInput.IsInteracts);
        Assert.Equal(Vector2.Zero, world.PlayerInput.Direction);
        Assert.Equal(Vector3.Zero, world.Direction);
        ShowJoystickUiRequest request = Assert.Single(world.Probe.LastFrame);
        Assert.Equal(new Vector2(300, 200), request.Center);
        // Equal centre and position put the knob in the middle of the picture.
        Assert.Equal(request.Center, request.Position);
        world.Frame();
        Assert.Equal(0f, world.Body.Velocity.X);
        Assert.Equal(0f, world.Body.Velocity.Z);
    }

    /// <summary>
    /// The first two columns are drag lengths in radii. A drag of 2 radii is 48 pixels but gives
    /// deflection 1, while 0.01 passes unchanged, so a touch drag has no dead zone.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f, 0f)]
    [InlineData(0f, 2f, 0f, 1f)]
    [InlineData(-0.5f, 0f, -0.5f, 0f)]
    [InlineData(0.01f, 0f, 0.01f, 0f)]
    public void The_deflection_is_proportional_up_to_the_rim_where_it_stops(float radiiX, float radiiY, float expectedX, float expectedY)
    {
        using var world = new HeroTestWorld();
        var start = new Vector2(500, 300);
        world.GameplayInput.OnTouchPressStartedAction(start);
        world.GameplayInput.OnTouchPositionAction(start + (new Vector2(radiiX, radiiY) * HeroTestWorld.Radius));
        world.Frame();

        Vector2 direction = world.PlayerInput.Direction;
        Assert.Equal(expectedX, direction.X, 1e-4f);
        Assert.Equal(expectedY, direction.Y, 1e-4f);
        ShowJoystickUiRequest request = Assert.Single(world.Probe.LastFrame);
        Assert.Equal(start, request.Center);
        // The knob stops at the rim with the direction: for a 48 pixel drag to the right it is
        // drawn at 524, not at 548.
        Vector2 knob = start + (new Vector2(expectedX, expectedY) * HeroTestWorld.Radius);
        Assert.Equal(knob.X, request.Position.X, 1e-3f);
        Assert.Equal(knob.Y, request.Position.Y, 1e-3f);
    }

    [Fact]
    public void Pushing_up_walks_away_from_the_camera_along_its_yaw()
    {
        using var world = new HeroTestWorld();
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(100, 100));
        // Two radii give full deflection, so the direction has length 1.
        world.GameplayInput.OnTouchPositionAction(new Vector2(100, 100 + (2 * HeroTestWorld.Radius)));
        world.Frame();
        Assert.Equal(Vector3.UnitZ, world.Direction);

        // Yaw 90 turns "up" from +Z to +X. The pitch of 40 must not leak in: Y stays 0 and the
        // length stays 1.
        world.CameraObject.Transform.LocalEulerAngles = new Vector3(40, 90, 0);
        world.Frame();
        Assert.Equal(1f, world.Direction.X, 1e-5f);
        Assert.Equal(0f, world.Direction.Y);
        Assert.Equal(0f, world.Direction.Z, 1e-5f);

        world.Frame();
        // Deflection 1 times the hero's speed of 5.
        Assert.Equal(5f, world.Body.Velocity.X, 1e-4f);
        Assert.Equal(0f, world.Body.Velocity.Z, 1e-4f);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leave_the_joystick_released_at_the_origin()
    {
        using var world = new HeroTestWorld();
        // The three events arrive before any frame runs, so the frame sees only their combined
        // result: a released joystick, positions back at zero and no picture request.
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(640, 360));
        world.GameplayInput.OnTouchPositionAction(new Vector2(700, 360));
        world.GameplayInput.OnTouchPressEndedAction(new Vector2(700, 360));
        world.Frame();

        Assert.False(world.Joystick.IsActive);
        Assert.Equal(Vector2.Zero, world.Joystick.StartPosition);
        Assert.Equal(Vector2.Zero, world.Joystick.CurrentPosition);
        Assert.False(world.PlayerInput.IsInteracts);
        Assert.Empty(world.Probe.LastFrame);
    }

    [Fact]
    public void Entering_a_sequence_while_held_stops_the_hero_and_slows_the_camera()
    {
        using var world = new HeroTestWorld();
        world.Frame();
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(100, 100));
        world.GameplayInput.OnTouchPositionAction(new Vector2(100 + HeroTestWorld.Radius, 100));
        world.Frame();
        // Confirms that the hero is really moving before the sequence begins.
        Assert.Equal(5f, world.Body.Velocity.X, 1e-4f);

        // The touch is never released, so it is the change of state that has to stop the hero.
        world.RuntimeData.GameplayState = GameplayState.NarrativeSequence;
        Vector3 before = world.CameraObject.Transform.Position;
        // A local copy, because SmoothDamp writes to its ref argument and the camera's own
        // velocity must stay untouched for the frame to come.
        Vector3 velocity = world.CameraEntity.Get<FollowingTargetCamera>().Velocity;
        Vector3 target = world.HeroObject.Transform.Position + new Vector3(0, 8, -6);
        // Computed beforehand with the sequence smooth time of 1.5. The normal 0.2 would bring the
        // camera further in one frame.
        Vector3 expected = Engine.GameMath.SmoothDamp(before, target, ref velocity, 1.5f, HeroTestWorld.Dt);
        // Clears the remaining motion, so the hero stays where the expected camera position
        // assumes. If the held drag still steered, the fixed list would set the speed to 5 again.
        world.Body.Velocity = Vector3.Zero;
        world.Frame();

        Assert.False(world.PlayerInput.IsInteracts);
        Assert.Equal(0f, world.Body.Velocity.X);
        Assert.Equal(0f, world.Body.Velocity.Z);
        Assert.True(Vector3.Distance(expected, world.CameraObject.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void An_invisible_joystick_never_shows_but_still_steers()
    {
        var picture = new List<SceneObject>();
        // The scene data has to come from the hook, since the constructor injects it straight
        // after.
        using var world = new HeroTestWorld(isJoystickVisible: false, beforeInit: w => w.SceneData = JoystickScene(w, picture));
        SceneObject joystick = picture[0];
        // Hidden by hand first, so the later check shows that nothing switches it on.
        joystick.SetActive(false);
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(100, 100));
        // 20 pixels down is a deflection of 20 / 24, about -0.83, or roughly -4.2 units per
        // second, well past the limit below.
        world.GameplayInput.OnTouchPositionAction(new Vector2(100, 80));
        world.Frame();
        world.Frame();

        Assert.False(joystick.ActiveSelf);
        Assert.True(world.Body.Velocity.Z < -1f);
    }

    [Fact]
    public void A_visible_joystick_shows_during_a_drag_and_hides_after_it()
    {
        var picture = new List<SceneObject>();
        using var world = new HeroTestWorld(isJoystickVisible: true, beforeInit: w => w.SceneData = JoystickScene(w, picture));
        SceneObject joystick = picture[0];
        // A frame without touch hides the picture, which starts out active.
        world.Frame();
        Assert.False(joystick.ActiveSelf);

        world.GameplayInput.OnTouchPressStartedAction(new Vector2(100, 100));
        // The press alone shows the picture; no movement is needed.
        world.Frame();
        Assert.True(joystick.ActiveSelf);

        world.GameplayInput.OnTouchPressEndedAction(new Vector2(100, 100));
        world.Frame();
        Assert.False(joystick.ActiveSelf);
    }

    [Fact]
    public void A_first_start_spawns_at_the_level_start_and_asks_for_a_save()
    {
        var save = new SaveData();
        int saveRequests = 0;
        using var world = new HeroTestWorld(saveData: save, beforeInit: w => saveRequests = -1);
        // Read straight after construction: the request is made while the systems initialise, and
        // no frame has run that could consume it.
        saveRequests = world.World.Filter<Inc<SaveProgressRequest>>().Count;

        Assert.Equal(1, saveRequests);
        Assert.Equal(new Vector3(2, 0, 3), world.HeroObject.Transform.Position);
        // The chosen position is also stored in the save data, so a later start would find it
        // there.
        Assert.Equal(new Vector3(2, 0, 3), save.HeroSpawnPosition!.ToVector3());
        Assert.Equal(Beanstead.Items.ItemsFilterCondition.IncludeAllExcept, ItemsFilterConditionOf(world));
    }

    [Fact]
    public void A_restart_spawns_at_the_saved_position_without_a_save()
    {
        // A saved position takes precedence over the level's start at (2, 0, 3), and since nothing
        // new has to be stored, no save is requested.
        var save = new SaveData { HeroSpawnPosition = new Vector3Data(-4, 0, 7) };
        using var world = new HeroTestWorld(saveData: save);

        Assert.Equal(0, world.World.Filter<Inc<SaveProgressRequest>>().Count);
        Assert.Equal(new Vector3(-4, 0, 7), world.HeroObject.Transform.Position);
    }

    [Fact]
    public void The_camera_follows_the_target_of_the_last_request_of_a_frame()
    {
        using var world = new HeroTestWorld();
        SceneObject first = world.Runtime.CreateObject("First");
        first.Transform.Position = new Vector3(-50, 0, 0);
        SceneObject second = world.Runtime.CreateObject("Second");
        second.Transform.Position = new Vector3(50, 0, 0);
        // Both requests are waiting in the same frame, and the one created later wins.
        world.World.NewEntity().Replace(new ChangeCameraTargetRequest { TargetTransform = first.Transform });
        world.World.NewEntity().Replace(new ChangeCameraTargetRequest { TargetTransform = second.Transform });
        world.Frame();

        Assert.Same(second.Transform, world.CameraEntity.Get<FollowingTargetCamera>().TargetTransform);
        // 240 frames of 1/60 second are 4 seconds, twenty times the 0.2 smooth time, so the camera
        // has settled within the tolerance. Physics isn't needed for that.
        for (int i = 0; i < 240; i++)
        {
            world.Frame(physics: false);
        }

        Vector3 camera = world.CameraObject.Transform.Position;
        // The target's X of 50 plus offset 0, and its Y of 0 plus offset 8.
        Assert.Equal(50f, camera.X, 0.05f);
        Assert.Equal(8f, camera.Y, 0.05f);

        // Called by hand to see that teardown returns the camera to its starting position.
        world.Dispose();
        Assert.Equal(new Vector3(0, 8, -6), world.CameraObject.Transform.Position);
    }

    [Fact]
    public void A_navigation_arrow_whose_target_is_near_at_creation_hides_and_stays_hidden()
    {
        using var world = new HeroTestWorld();
        SceneObject arrow = world.Runtime.CreateObject("Arrow");
        SceneObject target = world.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, 2.5f);
        world.World.NewEntity().Replace(new NavigationPointer { Transform = arrow.Transform, MoveDirection = 1, TargetTransform = target.Transform });
        world.Frame();
        Assert.False(arrow.ActiveSelf);

        // Moving the target far away doesn't bring the arrow back: once hidden, it stays hidden.
        target.Transform.Position = new Vector3(0, 0, 20);
        world.Frame();
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void A_far_navigation_arrow_looks_at_its_target_and_pulses()
    {
        using var world = new HeroTestWorld();
        SceneObject arrow = world.Runtime.CreateObject("Arrow");
        world.Runtime.CreateObject("Tip", arrow.Transform);
        SceneObject target = world.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        world.World.NewEntity().Replace(new NavigationPointer { Transform = arrow.Transform, MoveDirection = 1, TargetTransform = target.Transform });
        world.Frame();

        Assert.True(arrow.ActiveSelf);
        // The arrow is at the origin and the target on the X axis, so looking at it means facing
        // +X.
        Assert.Equal(1f, arrow.Transform.Forward.X, 1e-4f);
        // There is only one pointer, so the loop just fetches it. Were there none, the default
        // value with zero times would fail the checks below.
        NavigationPointer pointer = default;
        foreach (Entity entity in world.World.Filter<Inc<NavigationPointer>>())
        {
            pointer = entity.Get<NavigationPointer>();
        }

        // After a single frame both timers stand at exactly one time step, so each advances once
        // per frame.
        Assert.Equal(HeroTestWorld.Dt, pointer.ScaleTime, 1e-5f);
        Assert.Equal(HeroTestWorld.Dt, pointer.MoveTime, 1e-5f);
    }

    /// <summary>
    /// The limit is exclusive: 0.1 is silent and 0.1001 makes one request in the frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.1001f, 1)]
    [InlineData(3f, 1)]
    public void Footsteps_start_above_a_tenth_of_a_unit_per_second(float speed, int expected)
    {
        using var world = new HeroTestWorld();
        world.Movable.ActualSpeed = speed;
        world.Frame(physics: false);
        Assert.Equal(expected, world.FootstepRequests);
    }

    /// <summary>
    /// The limit is inclusive: 0.05 still counts as standing, and 0.0501 resets the time.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.0501f, false)]
    public void Standing_still_counts_up_to_a_twentieth_of_a_unit_per_second(float speed, bool standing)
    {
        using var world = new HeroTestWorld();
        // Starting from 1 separates the two outcomes: standing gives 1 + 1/60, moving gives 0.
        world.Movable.StandStillTime = 1f;
        world.Movable.ActualSpeed = speed;
        world.Frame(physics: false);
        Assert.Equal(standing ? 1f + HeroTestWorld.Dt : 0f, world.Movable.StandStillTime, 1e-5f);
    }

    /// <summary>
    /// Two keys at right angles give 0.7071 on each axis, so a diagonal is no faster than a
    /// straight line. Opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.D, Key.W }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Keys_steer_like_the_equivalent_drag_without_a_picture(Key[] keys, float x, float y)
    {
        Vector3 byKeys;
        bool keysShow;
        // This world is disposed before the next one is built, because both would listen to the
        // same static touch events. The results are copied out first.
        using (var world = new HeroTestWorld())
        {
            foreach (Key key in keys)
            {
                world.Input.QueueKey(key, down: true);
            }

            world.Frame();
            byKeys = world.Direction;
            keysShow = world.Probe.LastFrame.Count > 0;
        }

        using var dragged = new HeroTestWorld();
        dragged.GameplayInput.OnTouchPressStartedAction(new Vector2(400, 400));
        // Three radii reach past the rim, so the drag is cut to length 1: D and W give about 50.9
        // pixels per axis, and the direction becomes 0.7071 each. For cancelled keys the drag ends
        // where it started.
        dragged.GameplayInput.OnTouchPositionAction(new Vector2(400 + (x * 3 * HeroTestWorld.Radius), 400 + (y * 3 * HeroTestWorld.Radius)));
        dragged.Frame();

        Assert.Equal(dragged.Direction.X, byKeys.X, 1e-5f);
        Assert.Equal(dragged.Direction.Z, byKeys.Z, 1e-5f);
        // Keys steer without asking for the joystick picture.
        Assert.False(keysShow);
    }

    [Fact]
    public void Letting_go_of_the_keys_releases_the_joystick()
    {
        using var world = new HeroTestWorld();
        world.Input.QueueKey(Key.Up, down: true);
        world.Frame();
        Assert.True(world.PlayerInput.IsInteracts);

        // Only the release is queued; the key counted as held until now.
        world.Input.QueueKey(Key.Up, down: false);
        world.Frame();
        Assert.False(world.Joystick.IsActive);
        Assert.Equal(Vector3.Zero, world.Direction);
    }

    [Fact]
    public void A_held_pointer_drag_wins_over_keys()
    {
        using var world = new HeroTestWorld();
        // W stays down for the whole test.
        world.Input.QueueKey(Key.W, down: true);
        world.Frame();
        world.GameplayInput.OnTouchPressStartedAction(new Vector2(100, 100));
        world.GameplayInput.OnTouchPositionAction(new Vector2(100 + HeroTestWorld.Radius, 100));
        world.Frame();

        // Exactly +X and not a diagonal, so the drag replaces the keys instead of adding to them.
        Assert.Equal(Vector3.UnitX, world.Direction);
        Assert.Single(world.Probe.LastFrame);

        world.GameplayInput.OnTouchPressEndedAction(new Vector2(100, 100));
        world.Frame();
        // With the pointer gone, the key that is still held steers again.
        Assert.Equal(1f, world.Direction.Z, 1e-5f);
    }

    /// <summary>
    /// Up to 0.2 the stick gives nothing, and the rest is stretched to the full range: (0.6 - 0.2)
    /// / (1 - 0.2) = 0.5. Input beyond the rim is cut, so -1.5 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1.5f, -1f)]
    public void The_stick_has_a_radial_dead_zone_before_it_becomes_the_drag(float stickX, float stickY, float expected)
    {
        using var world = new HeroTestWorld();
        world.Input.SetLeftStick(new Vector2(stickX, stickY));
        world.Frame();

        // Each row pushes one axis only, so the other axis is read when X is zero.
        float along = stickX != 0f ? world.Direction.X : world.Direction.Z;
        Assert.Equal(expected, along, 1e-5f);
        // Inside the dead zone the stick doesn't count as interaction at all.
        Assert.Equal(expected != 0f, world.PlayerInput.IsInteracts);
    }

    /// <summary>
    /// Enabled, X is 4 * 0.5 * 2 = 4 and Z is 4 * 0.5 * -1 = -2. Disabled, both become 0. The fall
    /// of -3 is kept in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 4f, -3f, -2f)]
    [InlineData(false, 0f, -3f, 0f)]
    public void A_linear_mover_sets_its_ground_velocity_and_keeps_its_fall(bool enabled, float x, float y, float z)
    {
        using var world = new HeroTestWorld();
        Engine.Physics.Rigidbody body = world.Runtime.CreateObject("Cart").AddComponent<Engine.Physics.Rigidbody>();
        body.Velocity = new Vector3(0, -3, 0);
        world.World.NewEntity().Replace(new LinearXZVelocity
        {
            Rigidbody = body, IsEnabled = enabled, Velocity = 4, VelocityModificator = 0.5f, DirectionX = 2, DirectionZ = -1,
        });
        // Only the fixed list runs, without stepping the runtime, so the velocity is changed by
        // the systems alone.
        world.Fixed.Run();
        Assert.Equal(new Vector3(x, y, z), body.Velocity);
    }

    /// <summary>
    /// The radius is a quarter of the density: 200 gives 50. For 0, 5000 and NaN it falls back to
    /// 24, the same as at 96.
    /// </summary>
    [Theory]
    [InlineData(96f, 24f)]
    [InlineData(200f, 50f)]
    [InlineData(0f, 24f)]
    [InlineData(5000f, 24f)]
    [InlineData(float.NaN, 24f)]
    public void The_radius_believes_only_a_sane_screen_density(float dpi, float expected)
        => Assert.Equal(expected, JoystickRadius.Pixels(new InputData(true), new DeviceInfo { Dpi = dpi }), 1e-4f);

    private static Beanstead.Items.ItemsFilterCondition ItemsFilterConditionOf(HeroTestWorld world)
        => world.HeroEntity.Get<Beanstead.Items.ItemsContainer>().ItemsFilter.Condition;

    /// <summary>
    /// Meant for the constructor's hook, before injection. The joystick is handed back through the
    /// list because the return value is the scene data, and tests need the object to check whether
    /// it is active.
    /// </summary>
    private static GameplaySceneData JoystickScene(HeroTestWorld world, List<SceneObject> picture)
    {
        SceneObject canvas = world.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.RectTransform>();
        SceneObject joystick = world.Runtime.CreateObject("Joystick", canvas.Transform);
        joystick.AddComponent<Engine.UI.RectTransform>();
        Beanstead.Ui.JoystickUi ui = joystick.AddComponent<Beanstead.Ui.JoystickUi>();
        ui.Background = world.Runtime.CreateObject("Background", joystick.Transform).AddComponent<Engine.UI.RectTransform>();
        ui.Stick = world.Runtime.CreateObject("Stick", joystick.Transform).AddComponent<Engine.UI.RectTransform>();
        picture.Add(joystick);
        SceneObject holder = world.Runtime.CreateObject("Gameplay");
        GameplaySceneData data = holder.AddComponent<GameplaySceneData>();
        // Called last, when the canvas and joystick exist; nothing else here links them to the
        // scene data.
        data.FindObjectsOnScene();
        return data;
    }
}
