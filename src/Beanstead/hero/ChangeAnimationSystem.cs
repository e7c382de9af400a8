/*
 * Starts a cross-fade for entities that hold both an animator and a request. The hash last sent is
 * kept in the component, so a request that stays or repeats does not restart the same fade.
 */
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Cross-fades animators to the state asked for, when it differs from the last one sent.</summary>
public sealed class ChangeAnimationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Animatable, ChangeAnimationRequest>> requests = null!;
    private readonly EcsPool<Animatable> animatablePool = null!;
    private readonly EcsPool<ChangeAnimationRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity entity in requests)
        {
            ChangeAnimationRequest request = requestPool.Get(entity);
            ref Animatable animatable = ref animatablePool.Get(entity);
            if (request.AnimationHash == animatable.LastAnimationHash || animatable.Animator is not { IsAlive: true } animator)
            {
                continue;
            }

            // Stored only once the animator has proved alive, so a request passed over for want of
            // one is not taken as sent.
            animatable.LastAnimationHash = request.AnimationHash;
            animator.CrossFade(request.AnimationHash, request.TransitionDuration);
        }
    }
}
