/*
 * Counts up each lifetime on every run and, once its total is reached, marks the entity according
 * to its end type. It only adds Dead or DestroyRequest and does not hide or destroy anything
 * itself.
 */
using System.Numerics;
using Engine;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>Ages lifetimes by the frame time and ends those that are over: dead, or back to the pool.</summary>
public sealed class LifetimeSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    /// <summary>
    /// Leaving out dead entities keeps an ended lifetime from replacing its Dead component on every
    /// later run.
    /// </summary>
    private readonly EcsFilter<Inc<Lifetime>, Exc<Dead>> lifetimes = null!;
    private readonly EcsPool<Lifetime> lifetimePool = null!;
    private readonly EcsPool<Dead> deadPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in lifetimes)
        {
            // Taken by reference, or the added time would be lost with a copy.
            ref Lifetime lifetime = ref lifetimePool.Get(entity);
            lifetime.CurrentTime += deltaTime;
            // A total of zero ends on the first run.
            if (lifetime.CurrentTime < lifetime.TotalTime)
            {
                continue;
            }

            switch (lifetime.EndLifetimeType)
            {
                // The time keeps growing with no effect.
                case EndLifetimeType.None:
                    break;
                case EndLifetimeType.Dead:
                    Vector3 killerPosition = lifetime.Transform?.Position ?? Vector3.Zero;
                    deadPool.Replace(entity, new Dead { KillerPosition = killerPosition });
                    break;
                case EndLifetimeType.Destroy:
                    // Called to put the request on the entity; the returned component has no data
                    // to fill.
                    destroyRequestPool.Get(entity);
                    break;
                default:
                    throw new InvalidOperationException(Log.Format("Unknown end lifetime type: {0}", lifetime.EndLifetimeType));
            }
        }
    }
}
