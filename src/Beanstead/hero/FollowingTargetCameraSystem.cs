using System.Numerics;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>
/// Moves the camera after its target with critically damped smoothing; the last request of a frame picks the
/// target. In a level with camera bounds the camera frames its target, and as far as it can what it is asked to
/// keep in view beside it, in the part of the screen the HUD leaves free, and stays within the bounds.
/// </summary>
public sealed class FollowingTargetCameraSystem : IEcsRunSystem, IEcsDestroySystem
{
    private static readonly Vector2 DefaultScreen = new(1280f, 720f);

    // Filled by injection; without a HUD the whole screen is free.
    private readonly EngineRuntime runtime = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly HudService? hudService = null;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras = null!;
    private readonly EcsFilter<Inc<ChangeCameraTargetRequest>> requests = null!;
    private readonly EcsFilter<Inc<ChangeCameraFocusRequest>> focusRequests = null!;
    private readonly EcsFilter<Inc<CameraBounds>> bounds = null!;
    private readonly EcsPool<FollowingTargetCamera> cameraPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> requestPool = null!;
    private readonly EcsPool<ChangeCameraFocusRequest> focusRequestPool = null!;
    private readonly EcsPool<CameraBounds> boundsPool = null!;

    public void Run()
    {
        foreach (Entity cameraEntity in cameras)
        {
            ref FollowingTargetCamera camera = ref cameraPool.Get(cameraEntity);
            foreach (Entity requestEntity in requests)
            {
                camera.TargetTransform = requestPool.Get(requestEntity).TargetTransform;
            }

            foreach (Entity requestEntity in focusRequests)
            {
                camera.FocusTransform = focusRequestPool.Get(requestEntity).FocusTransform;
            }

            if (camera.TargetTransform is not { IsAlive: true } target || camera.CameraTransform is not { IsAlive: true } cameraTransform)
            {
                continue;
            }

            Vector3 aim = target.Position;
            Vector3? focus = camera.FocusTransform is { IsAlive: true } focusTransform ? focusTransform.Position : null;
            bool wasFramed = camera.IsFramed;
            camera.IsFramed = TryFrame(in camera, cameraTransform, aim, focus, out Vector3 framed);

            // Unframed, the camera looks between its target and its focus.
            camera.Destination = camera.IsFramed ? framed : (focus is { } point ? (aim + point) * 0.5f : aim) + camera.Offset;

            // The level opens already framed rather than gliding in from where the camera was authored.
            if (camera.IsFramed && !wasFramed)
            {
                cameraTransform.Position = camera.Destination;
                camera.Velocity = Vector3.Zero;
                continue;
            }

            float smoothTime = runtimeData?.GameplayState == GameplayState.MainGameplay
                ? camera.MainGameplaySmoothTime / SpeedMultiplier()
                : camera.SequenceSmoothTime;
            cameraTransform.Position = GameMath.SmoothDamp(
                cameraTransform.Position, camera.Destination, ref camera.Velocity, smoothTime, runtime.Time.DeltaTime);
        }
    }

    public void Destroy()
    {
        foreach (Entity cameraEntity in cameras)
        {
            FollowingTargetCamera camera = cameraPool.Get(cameraEntity);
            if (camera.CameraTransform is { IsAlive: true } cameraTransform)
            {
                cameraTransform.Position = camera.Offset;
            }
        }
    }

    private bool TryFrame(in FollowingTargetCamera camera, Engine.Scenes.Transform cameraTransform, Vector3 aim, Vector3? focus, out Vector3 framed)
    {
        framed = default;
        if (camera.Camera is not { } lens)
        {
            return false;
        }

        foreach (Entity entity in bounds)
        {
            Vector2 screen = runtime.TryGetModule<UiModule>()?.ScreenSize ?? DefaultScreen;
            if (screen.X <= 0f || screen.Y <= 0f)
            {
                screen = DefaultScreen;
            }

            ViewArea area = hudService?.FreeArea(screen) ?? ViewArea.Whole;
            Vector3? previous = camera.IsFramed ? camera.Destination : null;
            framed = CameraFraming.Place(cameraTransform.Rotation, lens.FieldOfView, screen.X / screen.Y, area, in boundsPool.Get(entity), aim, previous, focus);
            return true;
        }

        return false;
    }

    // A zero or broken multiplier must not stall or fling the camera.
    private float SpeedMultiplier()
    {
        float multiplier = runtimeData?.SpeedMultiplayer ?? 1f;
        return multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
    }
}
