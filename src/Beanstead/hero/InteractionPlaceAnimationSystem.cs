/*
 * Reacts to a place turning from empty to occupied or back, found by comparing the two agent sets
 * that InteractionsSystem refreshes. It has to run after that system and once per refresh, or a
 * change is missed or handled twice. The sound request and the scale tween are independent, so a
 * trash can without a live ScaleTransform is still heard.
 */
using System.Numerics;
using Beanstead.Items;
using Beanstead.Services;
using Engine;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Widens a place when the first agent steps in and shrinks it back when the last one leaves.</summary>
public sealed class InteractionPlaceAnimationSystem : IEcsRunSystem
{
    public const int TrashSoundId = 13;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsPool<TrashCan> trashCanPool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundRequestPool = null!;
    private readonly EcsFilter<Inc<InteractionPlace, InteractionPlaceAnimation>> places = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<InteractionPlaceAnimation> animationPool = null!;

    public void Run()
    {
        foreach (Entity entity in places)
        {
            InteractionPlace place = placePool.Get(entity);
            bool isEmpty = place.InteractionEntities.Count == 0;
            bool wasEmpty = place.PreviousInteractionEntities.Count == 0;
            // Going from two agents to one, or from one agent to a different one, leaves both
            // flags false and starts nothing.
            if (isEmpty == wasEmpty)
            {
                continue;
            }

            // Before taking a reference into the pools: a new entity may grow them.
            if (!isEmpty && trashCanPool.Has(entity))
            {
                playSoundRequestPool.Get(world.NewEntity()) = new PlaySoundRequest { SoundsSourceEntity = entity, SoundId = TrashSoundId };
            }

            ref InteractionPlaceAnimation animation = ref animationPool.Get(entity);
            if (animation.ScaleTransform is not { IsAlive: true } target)
            {
                continue;
            }

            // Stops the running tween where it stands; completing it would make the place jump to
            // the old target before turning back.
            animation.ScaleTween.Kill(complete: false);
            // Targets are worked out from the stored DefaultScale, not the current scale, so
            // interrupted bounces cannot add up.
            Vector3 scale = animation.DefaultScale;
            if (!isEmpty)
            {
                // Height is kept: (1, 1, 1) with a factor of 1.2 widens to (1.2, 1, 1.2).
                var widened = new Vector3(scale.X * animation.ScaleBounceFactor, scale.Y, scale.Z * animation.ScaleBounceFactor);
                animation.ScaleTween = runtime.Tweens.Scale(target, widened, animation.ScaleBounceTime).SetEase(animation.ScaleBounceEaseEnter);
            }
            else
            {
                animation.ScaleTween = runtime.Tweens.Scale(target, scale, animation.ScaleBounceTime).SetEase(animation.ScaleBounceEaseExit);
            }
        }
    }
}
