/*
 * Each run turns the enabled, live bodies by one fixed step's angle and skips the rest.
 */
using Engine;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Spins bodies steadily about their own axes.</summary>
public sealed class LinearRigidbodyRotationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<LinearRigidbodyRotation>> rotators = null!;
    private readonly EcsPool<LinearRigidbodyRotation> pool = null!;

    public void Run()
    {
        float step = runtime.Time.FixedDeltaTime;
        foreach (Entity entity in rotators)
        {
            LinearRigidbodyRotation rotation = pool.Get(entity);
            if (!rotation.IsEnabled || rotation.Rigidbody is not { IsAlive: true } body)
            {
                continue;
            }

            // Speed counts in hundreds: 0.9 with a step of 0.02 gives 1.8 per run.
            float angle = rotation.Speed * 100f * step;
            // Multiplying on the right applies the turn in the body's own frame, not the world's.
            body.MoveRotation(body.Rotation * GameMath.Euler(rotation.Axis * angle));
        }
    }
}
