using Beanstead.Frame;
using Engine;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Moves the camera after its target with critically damped smoothing; the last request of a frame picks the target.</summary>
public sealed class FollowingTargetCameraSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras = null!;
    private readonly EcsFilter<Inc<ChangeCameraTargetRequest>> requests = null!;
    private readonly EcsPool<FollowingTargetCamera> cameraPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity cameraEntity in cameras)
        {
            ref FollowingTargetCamera camera = ref cameraPool.Get(cameraEntity);
            foreach (Entity requestEntity in requests)
            {
                camera.TargetTransform = requestPool.Get(requestEntity).TargetTransform;
            }

            if (camera.TargetTransform is not { IsAlive: true } target || camera.CameraTransform is not { IsAlive: true } cameraTransform)
            {
                continue;
            }

            float smoothTime = runtimeData?.GameplayState == GameplayState.MainGameplay
                ? camera.MainGameplaySmoothTime / SpeedMultiplier()
                : camera.SequenceSmoothTime;
            cameraTransform.Position = GameMath.SmoothDamp(
                cameraTransform.Position, target.Position + camera.Offset, ref camera.Velocity, smoothTime, runtime.Time.DeltaTime);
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

    // A zero or broken multiplier must not stall or fling the camera.
    private float SpeedMultiplier()
    {
        float multiplier = runtimeData?.SpeedMultiplayer ?? 1f;
        return multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
    }
}
