using System.Numerics;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Hosting;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>
/// Turns the joystick into the player's input and the hero's walking direction, relative to the camera; nothing
/// steers while a screen is open.
/// </summary>
public sealed class PlayerInputSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly UiService? uiService = null;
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
        input = default;

        // A screen over the game takes the keys and the stick as it takes the pointer: the hero waits.
        if (runtimeData?.GameplayState == GameplayState.MainGameplay && uiService is not { IsAnyScreenOpen: true })
        {
            foreach (Entity entity in joysticks)
            {
                ReadJoystick(joystickStatePool.Get(entity), ref input);
            }
        }

        float yaw = runtimeData?.MainCamera is { IsAlive: true } camera ? camera.Transform.EulerAngles.Y : 0f;
        Quaternion turn = GameMath.Euler(0f, yaw, 0f);
        Vector3 direction = Vector3.Transform(new Vector3(input.Direction.X, 0f, input.Direction.Y), turn);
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

    private void ReadJoystick(in JoystickState state, ref PlayerInput input)
    {
        if (!state.IsActive)
        {
            input = default;
            return;
        }

        input.IsInteracts = true;
        float radius = JoystickRadius.Pixels(staticData?.InputData, device);
        Vector2 deflection = GameMath.ClampMagnitude(state.CurrentPosition - state.StartPosition, radius);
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
