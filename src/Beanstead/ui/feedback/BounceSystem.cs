/*
 * Turns start and stop requests into scale tweens. Run first converts activations and
 * deactivations into requests, then starts waiting bounces, advances those marked
 * BounceInProgress, and finally handles stops. The tween is kept in the Bounce component, and the
 * marker decides whether a new start may begin.
 */
using System.Numerics;
using Beanstead.Frame;
using Engine;
using Engine.Tweening;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Scale bounces: started by landings and activations, one at a time per object (a request that comes during a
/// bounce starts the next one), looped with a pause or ended at their end pose.
/// </summary>
public sealed class BounceSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Bounce>> bounces = null!;
    private readonly EcsFilter<Inc<Bounce, ActivateGameObjectRequest>> activated = null!;
    private readonly EcsFilter<Inc<Bounce, DeactivateGameObjectRequest>> deactivated = null!;
    /// <summary>
    /// Excluding BounceInProgress leaves a request on its entity until the current bounce ends. A
    /// looping bounce ends only through a stop request.
    /// </summary>
    private readonly EcsFilter<Inc<Bounce, BounceStartRequest>, Exc<BounceInProgress>> starting = null!;
    private readonly EcsFilter<Inc<Bounce, BounceInProgress>> running = null!;
    private readonly EcsFilter<Inc<Bounce, BounceStopRequest>> stopping = null!;
    private readonly EcsPool<Bounce> bouncePool = null!;
    private readonly EcsPool<BounceStartRequest> startPool = null!;
    private readonly EcsPool<BounceStopRequest> stopPool = null!;
    private readonly EcsPool<BounceInProgress> inProgressPool = null!;

    public void Run()
    {
        foreach (Entity entity in activated)
        {
            Bounce bounce = bouncePool.Get(entity);
            if (bounce.IsStartOnEnable && !bounce.BounceTween.IsActive)
            {
                startPool.Get(entity);
            }
        }

        foreach (Entity entity in deactivated)
        {
            if (bouncePool.Get(entity).BounceTween.IsActive)
            {
                stopPool.Get(entity);
            }
        }

        foreach (Entity entity in starting)
        {
            Start(ref bouncePool.Get(entity));
            startPool.Remove(entity);
            inProgressPool.Get(entity);
        }

        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in running)
        {
            ref Bounce bounce = ref bouncePool.Get(entity);
            if (bounce.BounceTween.IsActive && !bounce.BounceTween.IsComplete)
            {
                continue;
            }

            if (bounce.IsLoop && bounce.BounceTween.IsActive)
            {
                // Counts only after the tween has completed. With a delay of 1 s and frames of
                // 0.25 s, the restart comes on the fourth frame.
                bounce.CurrentDelayLoop += deltaTime;
                if (bounce.CurrentDelayLoop >= bounce.DelayLoopDuration)
                {
                    bounce.CurrentDelayLoop = 0f;
                    bounce.BounceTween.Restart();
                }

                continue;
            }

            // Reached by a finished bounce that doesn't loop, and by one whose Start made no tween
            // for lack of a target.
            End(ref bounce);
            inProgressPool.Remove(entity);
        }

        foreach (Entity entity in stopping)
        {
            End(ref bouncePool.Get(entity));
            inProgressPool.Remove(entity);
            stopPool.Remove(entity);
        }
    }

    public void Destroy()
    {
        foreach (Entity entity in bounces)
        {
            ref Bounce bounce = ref bouncePool.Get(entity);
            bounce.BounceTween.Kill();
            bounce.BounceTween = Tween.None;
        }
    }

    private void Start(ref Bounce bounce)
    {
        if (bounce.TargetTransform is null)
        {
            return;
        }

        Vector3 target = bounce.IncreaseScaleTarget ? bounce.ScaleTarget + bounce.TargetTransform.LocalScale : bounce.ScaleTarget;
        // Each bounce is two yoyo legs, out and back: a BounceCount of 3 gives 6 legs, and 0 is
        // raised to 1, giving 2. Auto-kill is off so that a completed tween stays active for
        // Restart.
        bounce.BounceTween = runtime.Tweens.Scale(bounce.TargetTransform, target, bounce.Duration)
            .SetLoops(Math.Max(1, bounce.BounceCount) * 2, LoopType.Yoyo)
            .SetAutoKill(false);
    }

    private static void End(ref Bounce bounce)
    {
        // Completing first puts the target back at its starting scale, as the leg count is even.
        // Otherwise a bounce with IncreaseScaleTarget would next add to a half-scaled value.
        bounce.BounceTween.Kill(complete: true);
        bounce.BounceTween = Tween.None;
    }
}
