/*
 * Chooses one animation per person per frame and hands it on as a ChangeAnimationRequest; the
 * animator is only read here. Run tries the cases in a fixed order: seated, walking, running,
 * gesture, idle. HasGestureEnded is reached only for an unseated person below walking speed, and
 * it removes UniqueAnimation as well as answering, so it settles both this frame's pose and
 * whether the gesture lasts.
 */
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Items;
using Engine;
using Engine.Animation;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>
/// Picks each person's idle, walk, run or carry state from its speed and load, or its gesture when standing; a
/// seated person sits (drinking seated while it drinks) whatever its speed, for a nudge must not stand it up.
/// </summary>
public sealed class HumanAnimationSystem : IEcsRunSystem
{
    public const float GestureTransitionDuration = 0.1f;
    public const float SitTransitionDuration = 0.3f;

    // Filled by injection.
    private readonly StaticData? staticData = null;
    private readonly EcsFilter<Inc<Movable, Animatable, Human>> humans = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<Animatable> animatablePool = null!;
    private readonly EcsPool<Human> humanPool = null!;
    private readonly EcsPool<ItemsContainer> itemsContainerPool = null!;
    private readonly EcsPool<UniqueAnimation> uniqueAnimationPool = null!;
    private readonly EcsPool<Seated> seatedPool = null!;
    private readonly EcsPool<ChangeAnimationRequest> changeAnimationRequestPool = null!;

    public void Run()
    {
        if (staticData?.HumanAnimationsData is not { } data)
        {
            return;
        }

        foreach (Entity entity in humans)
        {
            float speed = movablePool.Get(entity).ActualSpeed;
            Human human = humanPool.Get(entity);
            // A container whose StoredItemsWallet is null counts as carrying nothing, like an
            // empty one.
            bool isCarrying = itemsContainerPool.Has(entity)
                && itemsContainerPool.Get(entity).StoredItemsWallet is { } stored && !stored.IsEmpty;
            int hash;
            float transition = human.TransitionDuration;
            if (seatedPool.Has(entity))
            {
                // Only the drinking gesture has a seated version; any other gives way to plain
                // sitting. UniqueAnimation stays on the person either way, since its end is not
                // tested in this branch.
                bool isDrinking = uniqueAnimationPool.Has(entity) && uniqueAnimationPool.Get(entity).AnimationHash == data.DrinkingAnimationHash;
                hash = isDrinking ? data.SittingDrinkingAnimationHash : data.SittingAnimationHash;
                transition = SitTransitionDuration;
            }
            else if (speed >= human.SwitchToWalkingAnimationSpeed && speed <= human.SwitchToRunningAnimationSpeed)
            {
                // Both bounds belong to walking: with thresholds 0.1 and 3, a speed of 3 still
                // walks, 3.01 runs, and 0.09 falls through to gesture or idle.
                hash = isCarrying ? data.CarryWalkAnimationHash : data.WalkingAnimationHash;
            }
            else if (speed > human.SwitchToRunningAnimationSpeed)
            {
                hash = isCarrying ? data.CarryRunAnimationHash : data.RunningAnimationHash;
            }
            else if (uniqueAnimationPool.Has(entity) && !HasGestureEnded(entity))
            {
                hash = uniqueAnimationPool.Get(entity).AnimationHash;
                transition = GestureTransitionDuration;
            }
            else
            {
                // The list may be empty, so its count is checked before the first entry is taken.
                hash = isCarrying ? data.CarryIdleAnimationHash : data.IdleAnimationsHashes.Count > 0 ? data.IdleAnimationsHashes[0] : 0;
            }

            changeAnimationRequestPool.Replace(entity, new ChangeAnimationRequest { AnimationHash = hash, TransitionDuration = transition });
        }
    }

    // A one-off gesture goes once the animator has just finished a cycle of it; the person then idles this frame.
    private bool HasGestureEnded(Entity entity)
    {
        UniqueAnimation gesture = uniqueAnimationPool.Get(entity);
        if (gesture.IsLoop)
        {
            return false;
        }

        AnimatorStateInfo state = animatablePool.Get(entity).Animator.GetCurrentStateInfo(0);
        float t = state.NormalizedTime;
        // Distance past the nearest whole cycle, negative when that cycle is still ahead: t = 1.05
        // gives 0.05 and ends the gesture, while 1.97 gives -0.03 and 1.4 gives 0.4, which do not.
        float past = t - GameMath.RoundHalfToEven(t);
        // The hash must match because the animator may still be in another state, whose time says
        // nothing about this gesture. Asking for t >= 1 keeps a gesture that has barely begun, say
        // at 0.05, from passing as finished.
        if (state.StateHash == gesture.AnimationHash && t >= 1f && past >= 0f && past < 0.1f)
        {
            uniqueAnimationPool.Remove(entity);
            return true;
        }

        return false;
    }
}
