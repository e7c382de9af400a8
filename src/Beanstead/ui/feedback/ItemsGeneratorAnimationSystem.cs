/*
 * Watches active generators for a state that differs from the one last animated, and lets
 * MachineAnimation choose and start the fade.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Generators cross-fade to one of their state's animations whenever their state changes.</summary>
public sealed class ItemsGeneratorAnimationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsGenerator, ItemsGeneratorAnimation, Active>> generators = null!;
    private readonly EcsPool<ItemsGenerator> generatorPool = null!;
    private readonly EcsPool<ItemsGeneratorAnimation> animationPool = null!;
    private readonly GameRandom random = new();

    public void Run()
    {
        foreach (Entity entity in generators)
        {
            ItemsGeneratorState state = generatorPool.Get(entity).State;
            ref ItemsGeneratorAnimation animation = ref animationPool.Get(entity);
            // The state is compared first, so an unchanged generator costs no lookup or random
            // draw. One whose first state equals the stored previous value starts no fade until
            // its state changes.
            if (state != animation.PreviousGeneratorState
                && MachineAnimation.TryCrossFade(animation.Animator, animation.AnimationsData.AnimationsHashes, state, animation.AnimationsData.TransitionDuration, random))
            {
                animation.PreviousGeneratorState = state;
            }
        }
    }
}
