/*
 * Each run passes the frame's joystick request to the scene's picture, or hides the picture when
 * there is none; PlayerInputSystem makes those requests.
 */
using Beanstead.Frame;
using Library.Ecs;

namespace Beanstead.Hero;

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

        // PlayerInputSystem makes no request while the stick is inactive, virtual or blocked by an
        // open screen, so a count of zero is the signal to hide.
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
