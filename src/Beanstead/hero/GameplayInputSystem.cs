/*
 * Turns touches, keys and the gamepad's stick into one JoystickState on an entity of its own.
 * Touch handlers write the state as the HUD raises its events, while Run fills it from the
 * bindings when no pointer is held. The isPointerHeld flag decides between the two, and IsVirtual
 * marks a state that Run made up and may clear. Init must come first, since it creates the entity,
 * and Destroy takes back the event subscriptions.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Library.Ecs;

namespace Beanstead.Hero;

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
    private readonly UiService? uiService = null;

    private Entity joystickEntity;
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
        // The result is not needed: the call is there to give the new entity its JoystickState.
        joystickStatePool.Get(joystickEntity);
        // These events are static, so they keep hold of this system until Destroy removes the same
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

        // Under a screen the arrows move the focus, not the hero.
        Vector2 steering = uiService is { IsAnyScreenOpen: true } ? Vector2.Zero : bindings.Steering(input);
        // Taken by ref, so the writes below land in the pool and not in a copy.
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        if (steering != Vector2.Zero)
        {
            var center = new Vector2((device?.ScreenWidth ?? 0) * 0.5f, (device?.ScreenHeight ?? 0) * 0.5f);
            state.IsActive = true;
            state.IsVirtual = true;
            state.StartPosition = center;
            // On a 1280 by 720 screen the centre is (640, 360); steering (1, 0) with a radius of
            // 100 pixels puts the finger at (740, 360).
            state.CurrentPosition = center + (steering * JoystickRadius.Pixels(staticData?.InputData, device));
        }
        else if (state.IsVirtual)
        {
            // Only a made-up drag is cleared here; a touch clears its own state when it ends.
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

        // A move counts as a hold too, so it takes the joystick from the keys even without a press
        // before it. StartPosition stays as it was.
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

        // Lets Run read the keys again. The position of the release plays no part.
        isPointerHeld = false;
        ref JoystickState state = ref joystickStatePool.Get(joystickEntity);
        state.IsActive = false;
        state.IsVirtual = false;
        state.StartPosition = Vector2.Zero;
        state.CurrentPosition = Vector2.Zero;
    }
}
