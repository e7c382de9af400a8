using Beanstead.Frame;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Gives each new animator a random cycle offset once, so people side by side don't idle in step.</summary>
public sealed class AnimationWithOffsetSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EcsFilter<Inc<AnimationWithOffset>> animations = null!;
    private readonly EcsPool<AnimationWithOffset> animationPool = null!;
    private readonly GameRandom random = new();

    public void Run()
    {
        int offset = staticData.AnimationsParametersData.OffsetHash;
        foreach (Entity entity in animations)
        {
            ref AnimationWithOffset animation = ref animationPool.Get(entity);
            if (!animation.IsAnimationStarted)
            {
                animation.Animator.SetFloat(offset, random.Range(0f, 1f));
                animation.IsAnimationStarted = true;
            }
        }
    }
}
