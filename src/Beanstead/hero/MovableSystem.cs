/*
 * Each run lengthens or resets every mover's standstill timer, judging by the ActualSpeed that
 * SimpleMovementSystem measures.
 */
using Engine;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Counts how long each mover has stood still.</summary>
public sealed class MovableSystem : IEcsRunSystem
{
    public const float StandingSpeed = 0.05f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Movable>> movables = null!;
    private readonly EcsPool<Movable> movablePool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in movables)
        {
            ref Movable movable = ref movablePool.Get(entity);
            // A speed of exactly 0.05 still counts as standing; a single faster frame sets the
            // timer back to zero.
            movable.StandStillTime = movable.ActualSpeed <= StandingSpeed ? movable.StandStillTime + deltaTime : 0f;
        }
    }
}
