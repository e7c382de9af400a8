/*
 * Each run takes every walker with a live body, records its speed for MovableSystem, then sets its
 * new velocity and facing. The hero's direction comes from PlayerInputSystem.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Drives walkers' bodies every physics step from their direction and speed, turning them to face the way they go.</summary>
public sealed class SimpleMovementSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Movable, SimpleMovement>> walkers = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<SimpleMovement> simpleMovementPool = null!;

    public void Run()
    {
        float step = runtime.Time.FixedDeltaTime;
        foreach (Entity entity in walkers)
        {
            ref Movable movable = ref movablePool.Get(entity);
            SimpleMovement movement = simpleMovementPool.Get(entity);
            Rigidbody body = movement.Rigidbody;
            if (body is not { IsAlive: true })
            {
                continue;
            }

            Vector3 velocity = body.Velocity;
            // Read before the overwrite below, so it is the speed the body really had, vertical
            // part included, not the one requested.
            movable.ActualSpeed = velocity.Length();
            body.Velocity = new Vector3(movement.Direction.X * movable.ResultSpeed, velocity.Y, movement.Direction.Z * movable.ResultSpeed);
            // A zero direction gives nothing to face, so a stopped walker keeps its last rotation.
            if (movement.Direction != Vector3.Zero)
            {
                Quaternion facing = GameMath.LookRotation(movement.Direction, Vector3.UnitY);
                // The product is a fraction of the remaining turn: speed 10 with step 0.02 covers
                // a fifth of it each run, so turning slows near the end.
                body.Rotation = GameMath.Slerp(body.Rotation, facing, movable.ResultRotationSpeed * step);
            }
        }
    }
}
