using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>Switches the gameplay state on request; several requests in a frame apply in order, the last winning.</summary>
public sealed class ChangeGameplayStateSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<ChangeGameplayStateEvent>> changeEvents = null!;
    private readonly EcsPool<ChangeGameplayStateEvent> changeEventPool = null!;

    public void Run()
    {
        foreach (Entity entity in changeEvents)
        {
            GameplayState next = changeEventPool.Get(entity).NextGameplayState;
            if (next == GameplayState.None)
            {
                throw new InvalidOperationException(Log.Format("Invalid next state: {0}", next));
            }

            runtimeData.GameplayState = next;
            Log.Info("Gameplay state changed to {0}", next);
        }
    }
}
