/*
 * Compares each active machine's state with the one last animated and, when they differ, has
 * MachineAnimation start a cross-fade to an animation picked with this system's own random source.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Machines cross-fade to one of their state's animations whenever their state changes.</summary>
public sealed class FactoryAnimationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsFactory, FactoryAnimation, Active>> machines = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<FactoryAnimation> animationPool = null!;
    private readonly GameRandom random = new();

    public void Run()
    {
        foreach (Entity entity in machines)
        {
            ItemsFactoryState state = factoryPool.Get(entity).State;
            ref FactoryAnimation animation = ref animationPool.Get(entity);
            if (state != animation.PreviousFactoryState
                && MachineAnimation.TryCrossFade(animation.Animator, animation.AnimationsData.AnimationsHashes, state, animation.AnimationsData.TransitionDuration, random))
            {
                // Stored only once a fade has started, so a state without animations is tried
                // again next frame while the animator is left as it was.
                animation.PreviousFactoryState = state;
            }
        }
    }
}
