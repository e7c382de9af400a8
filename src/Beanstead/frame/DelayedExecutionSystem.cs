using Engine;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>Counts down delayed actions by the frame time and runs each once, when its delay is over.</summary>
public sealed class DelayedExecutionSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<DelayedAction>> delayedActions = null!;
    private readonly EcsPool<DelayedAction> delayedActionPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in delayedActions)
        {
            ref DelayedAction delayedAction = ref delayedActionPool.Get(entity);
            delayedAction.CurrentDelay += deltaTime;
            if (delayedAction.CurrentDelay < delayedAction.Delay)
            {
                continue;
            }

            Action action = delayedAction.ActionToExecute;
            try
            {
                action?.Invoke();
            }
            finally
            {
                // Even an action that throws runs only once.
                delayedActionPool.Remove(entity);
            }
        }
    }
}
