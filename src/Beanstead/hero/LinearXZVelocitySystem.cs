/*
 * Each run overwrites the horizontal velocity of enabled, live bodies from their component.
 */
using System.Numerics;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Gives bodies a steady ground velocity, keeping their fall.</summary>
public sealed class LinearXZVelocitySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<LinearXZVelocity>> movers = null!;
    private readonly EcsPool<LinearXZVelocity> pool = null!;

    public void Run()
    {
        foreach (Entity entity in movers)
        {
            LinearXZVelocity linear = pool.Get(entity);
            if (!linear.IsEnabled || linear.Rigidbody is not { IsAlive: true } body)
            {
                continue;
            }

            float speed = linear.VelocityModificator * linear.Velocity;
            // Y is carried over so that falling continues. The direction is not normalised: (3, 4)
            // at speed 2 gives (6, 8), a speed of 10.
            body.Velocity = new Vector3(linear.DirectionX * speed, body.Velocity.Y, linear.DirectionZ * speed);
        }
    }
}
