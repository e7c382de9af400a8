using System.Numerics;
using Engine;
using Engine.Logging;
using Library.Binding;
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

/// <summary>Ages lifetimes by the frame time and ends those that are over: dead, or back to the pool.</summary>
public sealed class LifetimeSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Lifetime>, Exc<Dead>> lifetimes = null!;
    private readonly EcsPool<Lifetime> lifetimePool = null!;
    private readonly EcsPool<Dead> deadPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in lifetimes)
        {
            ref Lifetime lifetime = ref lifetimePool.Get(entity);
            lifetime.CurrentTime += deltaTime;
            if (lifetime.CurrentTime < lifetime.TotalTime)
            {
                continue;
            }

            switch (lifetime.EndLifetimeType)
            {
                case EndLifetimeType.None:
                    break;
                case EndLifetimeType.Dead:
                    Vector3 killerPosition = lifetime.Transform?.Position ?? Vector3.Zero;
                    deadPool.Replace(entity, new Dead { KillerPosition = killerPosition });
                    break;
                case EndLifetimeType.Destroy:
                    destroyRequestPool.Get(entity);
                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown end lifetime type: {0}", lifetime.EndLifetimeType));
            }
        }
    }
}

/// <summary>Shows and hides scene objects on request; a hide asked for in the same frame as a show wins.</summary>
public sealed class GameObjectActivationSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, ActivateGameObjectRequest>> activateRequests = null!;
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, DeactivateGameObjectRequest>> deactivateRequests = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> entityGameObjectRefPool = null!;
    private readonly EcsPool<Active> activePool = null!;

    // Requests made by earlier systems' Init are served here already, and again in the first frame.
    public void Init() => Run();

    public void Run()
    {
        foreach (Entity entity in activateRequests)
        {
            entityGameObjectRefPool.Get(entity).Value.SceneObject.SetActive(true);
            activePool.Get(entity);
        }

        foreach (Entity entity in deactivateRequests)
        {
            entityGameObjectRefPool.Get(entity).Value.SceneObject.SetActive(false);
            activePool.Remove(entity);
        }
    }
}

/// <summary>Gives the scene objects of destroy requests back to their pools, spawning their effects first.</summary>
public sealed class DestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, DestroyRequest>> destroyRequests = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> entityGameObjectRefPool = null!;
    private readonly EcsPool<EffectOnDestroy> effectOnDestroyPool = null!;

    public void Run()
    {
        foreach (Entity entity in destroyRequests)
        {
            // Read before producing: a new object may grow the pools and move the components.
            EcsEntityGameObject entityGameObject = entityGameObjectRefPool.Get(entity).Value;
            if (effectOnDestroyPool.Has(entity))
            {
                EffectOnDestroy effect = effectOnDestroyPool.Get(entity);
                if (effect.EffectId != 0)
                {
                    Vector3 position = effect.Transform.Position + Vector3.Transform(effect.EffectOffset, effect.Transform.LocalRotation);
                    entityGameObjectFactory.Produce(effect.EffectId, position);
                }
            }

            entityGameObjectFactory.Recycle(entityGameObject);
        }
    }
}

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
