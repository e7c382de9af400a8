/*
 * Subtracts the frame's delta time from each block and removes the component at zero or below, so
 * a block of 1 second at 0.25 per frame ends on the fourth run.
 */
using Engine;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Counts temporary blocks down and lifts them when they run out.</summary>
public sealed class TemporaryBlockedSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<TemporaryBlocked>> blocked = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in blocked)
        {
            // Taken by ref so the subtraction changes the stored component, not a local copy.
            ref TemporaryBlocked block = ref blockedPool.Get(entity);
            block.CurrentBlockedTime -= deltaTime;
            if (block.CurrentBlockedTime <= 0f)
            {
                blockedPool.Remove(entity);
            }
        }
    }
}
