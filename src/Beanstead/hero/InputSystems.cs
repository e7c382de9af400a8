/*
 * Carries steering from touches, keys or a gamepad to the hero in three steps that share data
 * through components. GameplayInputSystem keeps one JoystickState, PlayerInputSystem turns it into
 * PlayerInput and each hero's SimpleMovement direction, and JoystickUiSystem draws from the
 * ShowJoystickUiRequest that the second step makes for a touch. They need to run in that order for
 * a touch to move the hero and show its picture in the same frame. Both input systems measure the
 * drag with JoystickRadius, so key steering comes out at the strength it went in.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>The joystick's reach in pixels, from its size in inches and the screen's density.</summary>
public static class JoystickRadius
{
    /// <summary>
    /// Both limits count as plausible; a density outside them, or NaN, is replaced by
    /// DeviceInfo.DefaultDpi.
    /// </summary>
    public const float MinSaneDpi = 72f;
    public const float MaxSaneDpi = 400f;

    /// <summary>
    /// Missing input data or device falls back to the defaults. A reach of 0.5 inches at 200 dpi
    /// gives 100 pixels.
    /// </summary>
    public static float Pixels(InputData? inputData, DeviceInfo? device)
    {
        float inches = inputData?.JoystickRadius ?? InputData.DefaultJoystickRadius;
        return inches * SaneDpi(device?.Dpi ?? DeviceInfo.DefaultDpi);
    }

    /// <summary>Platforms report odd densities (virtual displays, zero); only a plausible one is believed.</summary>
    public static float SaneDpi(float dpi) => dpi is >= MinSaneDpi and <= MaxSaneDpi ? dpi : DeviceInfo.DefaultDpi;
}

/// <summary>
/// Keeps the joystick state from the HUD's touches. On the desktop, held steering keys or the gamepad's stick
/// make up a drag from the screen's centre while no pointer is held, so they steer by the same rules.
/// </summary>
public sealed class GameplayInputSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly StaticData? staticData = null;
    private readonly EcsPool<JoystickState> joystickStatePool = null!;

    private Entity joystickEntity;
    /// <summary>
    /// While this is true, Run leaves the joystick state to the touch handlers, so keys cannot
    /// overwrite a finger's drag.
    /// </summary>
    private bool isPointerHeld;
    private InputState? input;
    private SteeringBindings bindings = SteeringBindings.Default;
    private DeviceInfo? device;

    public Entity JoystickEntity => joystickEntity;

    public void Init()
    {
        // The engine's modules outlive the level: look them up once, not every frame.
        input = runtime?.TryGetModule<InputState>();
        bindings = runtime?.TryGetModule<SteeringBindings>() ?? SteeringBindings.Default;
        device = runtime?.TryGetModule<DeviceInfo>();
        joystickEntity = world.NewEntity();
        // The result is dropped on purpose: the call attaches JoystickState, which
        // PlayerInputSystem filters on.
        joystickStatePool.Get(joystickEntity);
        // These events belong to the HudService type, not to an instance, so they would go on
        // holding and calling this system after the level ends if Destroy did not detach the same
        // three handlers.
        HudService.OnTouchPressStart += OnTouchPressStartedAction;
        HudService.OnTouchPosition += OnTouchPositionAction;
        HudService.OnTouchPressEnd += OnTouchPressEndedAction;
    }

    public void Run()
    {
        if (isPointerHeld || !joystickEntity.IsAlive)
        {
            return;
        }

        if (input == null)
        {
            return;
        }

        Vector2 steering = bindings.Steering(input);
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        if (steering != Vector2.Zero)
        {
            // Without a device the centre becomes (0, 0). The direction is unaffected, since
            // PlayerInputSystem uses only the difference between the two positions.
            var center = new Vector2((device?.ScreenWidth ?? 0) * 0.5f, (device?.ScreenHeight ?? 0) * 0.5f);
            state.IsActive = true;
            state.IsVirtual = true;
            state.StartPosition = center;
            // PlayerInputSystem divides by the same radius, which gives the steering back: (0.5,
            // 0) with a radius of 100 becomes a drag of (50, 0) and then a direction of (0.5, 0).
            state.CurrentPosition = center + (steering * JoystickRadius.Pixels(staticData?.InputData, device));
        }
        else if (state.IsVirtual)
        {
            // Reached once the keys or stick are let go. Only a virtual drag is wiped here; a
            // touch is cleared by its own end event.
            state = default;
        }
    }

    public void Destroy()
    {
        HudService.OnTouchPressStart -= OnTouchPressStartedAction;
        HudService.OnTouchPosition -= OnTouchPositionAction;
        HudService.OnTouchPressEnd -= OnTouchPressEndedAction;
        if (joystickEntity.IsAlive)
        {
            joystickEntity.Destroy();
        }
    }

    public void OnTouchPressStartedAction(Vector2 position)
    {
        if (!joystickEntity.IsAlive)
        {
            return;
        }

        isPointerHeld = true;
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        state.StartPosition = position;
        // Start and current position are equal, so the press counts as interacting at once but
        // gives no direction until the finger moves.
        state.CurrentPosition = position;
        state.IsActive = true;
        state.IsVirtual = false;
    }

    public void OnTouchPositionAction(Vector2 position)
    {
        if (!joystickEntity.IsAlive)
        {
            return;
        }

        // StartPosition is left alone here, so the drag goes on being measured from where the
        // press began.
        isPointerHeld = true;
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        state.IsActive = true;
        state.IsVirtual = false;
        state.CurrentPosition = position;
    }

    public void OnTouchPressEndedAction(Vector2 position)
    {
        if (!joystickEntity.IsAlive)
        {
            return;
        }

        // Hands control back to Run, which may start a virtual drag on its next call if a key is
        // still down.
        isPointerHeld = false;
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        state.IsActive = false;
        state.IsVirtual = false;
        state.StartPosition = Vector2.Zero;
        state.CurrentPosition = Vector2.Zero;
    }
}

/// <summary>Turns the joystick into the player's input and the hero's walking direction, relative to the camera.</summary>
public sealed class PlayerInputSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<JoystickState>> joysticks = null!;
    private readonly EcsFilter<Inc<Hero, SimpleMovement>> heroes = null!;
    private readonly EcsPool<JoystickState> joystickStatePool = null!;
    private readonly EcsPool<PlayerInput> playerInputPool = null!;
    private readonly EcsPool<SimpleMovement> simpleMovementPool = null!;
    private readonly EcsPool<ShowJoystickUiRequest> showJoystickUiRequestPool = null!;

    private Entity playerInputEntity;
    private DeviceInfo? device;

    public Entity PlayerInputEntity => playerInputEntity;

    public void Init()
    {
        device = runtime?.TryGetModule<DeviceInfo>();
        playerInputEntity = world.NewEntity();
        playerInputPool.Get(playerInputEntity);
    }

    public void Run()
    {
        ref PlayerInput input = ref playerInputPool.Get(playerInputEntity);
        // Input is rebuilt from nothing each frame. Outside MainGameplay it stays at its default,
        // so the heroes are given a zero direction and do not keep the last one.
        input = default;
        if (runtimeData?.GameplayState == GameplayState.MainGameplay)
        {
            foreach (Entity entity in joysticks)
            {
                // Were there several joysticks, the last one visited would decide, because an
                // inactive one resets the input too.
                ReadJoystick(joystickStatePool.Get(entity), ref input);
            }
        }

        // Only the camera's yaw is used, so its downward tilt does not shorten or lift the walking
        // direction. With no live camera the yaw is 0, and a drag of (0, 1) means world (0, 0, 1).
        float yaw = runtimeData?.MainCamera is { IsAlive: true } camera ? camera.Transform.EulerAngles.Y : 0f;
        Quaternion turn = GameMath.Euler(0f, yaw, 0f);
        Vector3 direction = Vector3.Transform(new Vector3(input.Direction.X, 0f, input.Direction.Y), turn);
        // Keeps the direction flat on the ground, whatever small height the rotation leaves.
        direction.Y = 0f;
        foreach (Entity entity in heroes)
        {
            simpleMovementPool.Get(entity).Direction = direction;
        }
    }

    public void Destroy()
    {
        if (playerInputEntity.IsAlive)
        {
            playerInputEntity.Destroy();
        }
    }

    /// <summary>
    /// Fills input from one drag: its direction has a length from 0 to 1, full once the drag
    /// reaches the joystick's radius.
    /// </summary>
    private void ReadJoystick(in JoystickState state, ref PlayerInput input)
    {
        if (!state.IsActive)
        {
            input = default;
            return;
        }

        input.IsInteracts = true;
        float radius = JoystickRadius.Pixels(staticData?.InputData, device);
        // A drag beyond the radius keeps its direction but not its extra length: (300, 0) with a
        // radius of 100 becomes (100, 0), hence a direction of (1, 0). The picture uses the same
        // clamped value, so it stays within reach of its centre.
        Vector2 deflection = GameMath.ClampMagnitude(state.CurrentPosition - state.StartPosition, radius);
        // A configured radius of 0 would otherwise divide zero by zero and send NaN into the
        // hero's movement.
        input.Direction = radius > 0f ? deflection / radius : Vector2.Zero;

        // Keys and sticks steer without a picture: there is no finger for it to sit under.
        if (!state.IsVirtual)
        {
            Entity request = world.NewEntity();
            showJoystickUiRequestPool.Get(request) = new ShowJoystickUiRequest
            {
                Center = state.StartPosition,
                Position = state.StartPosition + deflection,
            };
        }
    }
}

/// <summary>Draws the joystick picture where this frame's request puts it, and hides it otherwise.</summary>
public sealed class JoystickUiSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly GameplaySceneData? sceneData = null;
    private readonly EcsFilter<Inc<ShowJoystickUiRequest>> requests = null!;
    private readonly EcsPool<ShowJoystickUiRequest> requestPool = null!;

    public void Run()
    {
        if (staticData?.InputData is not { IsJoystickVisible: true } || sceneData?.JoystickUi is not { IsAlive: true } joystickUi)
        {
            return;
        }

        // No request means no touch is steering this frame: the joystick is idle, virtual, or the
        // game is outside MainGameplay.
        if (requests.Count == 0)
        {
            joystickUi.Hide();
            return;
        }

        foreach (Entity entity in requests)
        {
            ShowJoystickUiRequest request = requestPool.Get(entity);
            joystickUi.Show(request.Center, request.Position);
        }
    }
}
