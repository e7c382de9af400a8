/*
 * Holds the level's movement systems: hero setup, camera, standing time, tutorial pointers and
 * physics-driven walkers, movers and spinners. They don't call one another but share components.
 * SimpleMovementSystem writes ActualSpeed, which MovableSystem turns into standing time and
 * HeroSystem into footstep requests. HeroSystem also creates the request from which the camera
 * system takes its target. Systems that drive bodies use the fixed time step, or set a velocity
 * outright, while the camera, the standing time and the pointers use the frame's time.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Sets the hero up at level start (filter, camera, spawn position) and asks for its footsteps.</summary>
public sealed class HeroSystem : IEcsInitSystem, IEcsRunSystem
{
    public const int DefaultFootstepSoundId = 1;
    public const float FootstepSpeed = 0.1f;

    // Filled by injection.
    private readonly EcsWorld world = null!;
    private readonly SaveData? saveData = null;
    private readonly LevelData? levelData = null;
    private readonly EcsFilter<Inc<Hero, Movable, ItemsContainer>> heroes = null!;
    private readonly EcsPool<Hero> heroPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<ItemsContainer> itemsContainerPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> changeCameraTargetRequestPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveProgressRequestPool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundRequestPool = null!;

    public void Init()
    {
        foreach (Entity entity in heroes)
        {
            // An empty list of exceptions leaves nothing shut out.
            itemsContainerPool.Get(entity).ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []);
            Hero hero = heroPool.Get(entity);
            // The camera system picks this up when it runs and keeps the transform, so one request
            // is enough until the target changes.
            changeCameraTargetRequestPool.Get(world.NewEntity()).TargetTransform = hero.Transform;

            // Without save data there is no position to restore, and the hero stays where the
            // scene put it.
            if (saveData == null)
            {
                continue;
            }

            // Only a first start gets here. The level's start, or the origin without level data,
            // is written into the save data before the save is requested.
            if (saveData.HeroSpawnPosition == null)
            {
                saveData.HeroSpawnPosition = Vector3Data.FromVector3(levelData?.StartHeroSpawnPosition ?? Vector3.Zero);
                saveProgressRequestPool.Get(world.NewEntity());
            }

            Vector3 spawn = saveData.HeroSpawnPosition.ToVector3();
            hero.Transform.Position = spawn;
            if (hero.Rigidbody is { IsAlive: true } body)
            {
                // Transform and body are set together so that they agree from the start, and any
                // speed left in the body is dropped.
                body.Position = spawn;
                body.Velocity = Vector3.Zero;
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in heroes)
        {
            // The request is repeated on each run while the hero is above the threshold; this
            // system keeps no timer between steps.
            if (movablePool.Get(entity).ActualSpeed > FootstepSpeed)
            {
                playSoundRequestPool.Get(world.NewEntity()) = new PlaySoundRequest
                {
                    SoundsSourceEntity = entity,
                    SoundId = DefaultFootstepSoundId,
                };
            }
        }
    }
}

/// <summary>Moves the camera after its target with critically damped smoothing; the last request of a frame picks the target.</summary>
public sealed class FollowingTargetCameraSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras = null!;
    private readonly EcsFilter<Inc<ChangeCameraTargetRequest>> requests = null!;
    private readonly EcsPool<FollowingTargetCamera> cameraPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity cameraEntity in cameras)
        {
            ref FollowingTargetCamera camera = ref cameraPool.Get(cameraEntity);
            foreach (Entity requestEntity in requests)
            {
                // Each request overwrites the one before. The transform stays in the component, so
                // the camera goes on following in frames without a request.
                camera.TargetTransform = requestPool.Get(requestEntity).TargetTransform;
            }

            if (camera.TargetTransform is not { IsAlive: true } target || camera.CameraTransform is not { IsAlive: true } cameraTransform)
            {
                continue;
            }

            // In main gameplay the camera quickens with the speed multiplier: a smooth time of 0.3
            // at multiplier 2 becomes 0.15. In other states, or without runtime data, the sequence
            // time is used unscaled.
            float smoothTime = runtimeData?.GameplayState == GameplayState.MainGameplay
                ? camera.MainGameplaySmoothTime / SpeedMultiplier()
                : camera.SequenceSmoothTime;
            // Velocity goes in by ref and stays in the component, since the smoothing needs last
            // frame's value to go on without a jerk.
            cameraTransform.Position = GameMath.SmoothDamp(
                cameraTransform.Position, target.Position + camera.Offset, ref camera.Velocity, smoothTime, runtime.Time.DeltaTime);
        }
    }

    public void Destroy()
    {
        foreach (Entity cameraEntity in cameras)
        {
            FollowingTargetCamera camera = cameraPool.Get(cameraEntity);
            if (camera.CameraTransform is { IsAlive: true } cameraTransform)
            {
                // Offset is the camera's authored position, so this puts it back where
                // FollowingTargetCameraProvider found it.
                cameraTransform.Position = camera.Offset;
            }
        }
    }

    // A zero or broken multiplier must not stall or fling the camera.
    private float SpeedMultiplier()
    {
        float multiplier = runtimeData?.SpeedMultiplayer ?? 1f;
        // NaN fails the first test and infinity the second; these, zero and negative values all
        // give 1, which keeps the division by this result sound.
        return multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
    }
}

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
            // Adds up while the speed is at or below the threshold, and a single faster frame sets
            // it back to 0: after 2 seconds of standing, a speed of 0.06 clears the count.
            movable.StandStillTime = movable.ActualSpeed <= StandingSpeed ? movable.StandStillTime + deltaTime : 0f;
        }
    }
}

/// <summary>Animates the tutorial pointers: the bobbing marker over a target and the arrow from the hero to it.</summary>
public sealed class NavigationSystem : IEcsRunSystem
{
    public const float ArrowHideDistance = 3f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsFilter<Inc<TargetPointer>> targetPointers = null!;
    private readonly EcsFilter<Inc<NavigationPointer>> navigationPointers = null!;
    private readonly EcsPool<TargetPointer> targetPointerPool = null!;
    private readonly EcsPool<NavigationPointer> navigationPointerPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        // Without static data the pointers run on the defaults of a new TutorialsData.
        TutorialsData tutorials = staticData?.TutorialsData ?? new TutorialsData();
        foreach (Entity entity in targetPointers)
        {
            UpdateTargetPointer(ref targetPointerPool.Get(entity), tutorials.TargetPointerData, deltaTime);
        }

        foreach (Entity entity in navigationPointers)
        {
            UpdateNavigationPointer(ref navigationPointerPool.Get(entity), tutorials.NavigationPointerData, deltaTime);
        }
    }

    private static void UpdateTargetPointer(ref TargetPointer pointer, TargetPointerData data, float deltaTime)
    {
        Transform transform = pointer.Transform;
        // The full angle is kept and the rotation rebuilt from it, so no error from many small
        // turns gathers in the transform.
        pointer.CurrentAngle += deltaTime * data.RotationSpeed;
        transform.LocalRotation = GameMath.Euler(0f, pointer.CurrentAngle, 0f);

        float height = transform.Position.Y;
        // Direction changes only outside the band and is kept within it. With an upward
        // MoveDirection, a start height of 1, FlyFrom 0 and FlyTo 0.5, the marker rises until it
        // is above 1.5, then sinks until it is below 1. A zero direction marks the first run.
        if (pointer.MoveDirection == Vector3.Zero || height < pointer.StartPositionY + data.FlyFrom)
        {
            pointer.MoveDirection = data.MoveDirection;
        }
        else if (height > pointer.StartPositionY + data.FlyTo)
        {
            pointer.MoveDirection = -data.MoveDirection;
        }

        transform.Position += deltaTime * pointer.MoveDirection * data.MoveSpeed;
    }

    private static void UpdateNavigationPointer(ref NavigationPointer pointer, NavigationPointerData data, float deltaTime)
    {
        SceneObject arrow = pointer.Transform.SceneObject;
        // Without a live target the arrow is left as it is, shown or hidden.
        if (pointer.TargetTransform is not { IsAlive: true } target)
        {
            return;
        }

        // Measured in all three axes, so a difference in height counts as well.
        float distance = Vector3.Distance(pointer.Transform.Position, target.Position);
        if (distance <= ArrowHideDistance)
        {
            // The inactive object is itself the record that the hero has arrived; nothing in this
            // system switches it on again.
            arrow.SetActive(false);
            return;
        }

        // Once the hero has come close the arrow has done its job and stays away.
        if (!arrow.ActiveSelf)
        {
            return;
        }

        pointer.Transform.LookAt(target.Position);
        // Scale time runs from 0 to 1 and starts over. At 0.98 a frame of 0.05 is clamped to 1, so
        // the curves' end is shown once, and the next frame resets to 0 and moves on to 0.05.
        if (pointer.ScaleTime >= 1f)
        {
            pointer.ScaleTime = 0f;
        }

        pointer.ScaleTime = GameMath.Clamp01(pointer.ScaleTime + deltaTime);
        // Move time swings back and forth between 0 and 1. The clamp below makes it land exactly
        // on the ends, which is what these two tests wait for.
        if (pointer.MoveTime <= 0f)
        {
            pointer.MoveDirection = 1;
        }
        else if (pointer.MoveTime >= 1f)
        {
            pointer.MoveDirection = -1;
        }

        pointer.MoveTime = GameMath.Clamp01(pointer.MoveTime + (deltaTime * pointer.MoveDirection));
        if (pointer.Transform.ChildCount > 0)
        {
            Transform child = pointer.Transform.GetChild(0);
            Vector3 local = child.LocalPosition;
            // Only the first child slides, along its own Z; without a curve it keeps its present
            // Z.
            child.LocalPosition = local with { Z = data.MoveZCurve?.Evaluate(pointer.MoveTime) ?? local.Z };
        }

        // A missing curve leaves its axis at scale 1, and Y stays at 1 throughout.
        pointer.Transform.LocalScale = new Vector3(
            data.ScaleXCurve?.Evaluate(pointer.ScaleTime) ?? 1f, 1f, data.ScaleZCurve?.Evaluate(pointer.ScaleTime) ?? 1f);
    }
}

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
            // Read before the new velocity is set, so this is the speed the body really had, not
            // the one asked for: a walker pushing against a wall can count as standing. The
            // vertical part is included, so a falling body counts as moving.
            movable.ActualSpeed = velocity.Length();
            // Keeps the vertical speed, so gravity still works while the walker is steered on the
            // ground.
            body.Velocity = new Vector3(movement.Direction.X * movable.ResultSpeed, velocity.Y, movement.Direction.Z * movable.ResultSpeed);
            // A walker that stops keeps its facing, as a zero direction gives nothing to look
            // along.
            if (movement.Direction != Vector3.Zero)
            {
                Quaternion facing = GameMath.LookRotation(movement.Direction, Vector3.UnitY);
                // Turns by a share of the remaining angle, not at a steady rate: a rotation speed
                // of 10 with a step of 0.02 covers a fifth of it each step.
                body.Rotation = GameMath.Slerp(body.Rotation, facing, movable.ResultRotationSpeed * step);
            }
        }
    }
}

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
            // A mover that is switched off keeps the velocity it has; it is not stopped here.
            if (!linear.IsEnabled || linear.Rigidbody is not { IsAlive: true } body)
            {
                continue;
            }

            // The direction is not normalised, so its length scales the speed too: X 0.5 with
            // velocity 4 and modificator 1 gives 2 along X.
            float speed = linear.VelocityModificator * linear.Velocity;
            body.Velocity = new Vector3(linear.DirectionX * speed, body.Velocity.Y, linear.DirectionZ * speed);
        }
    }
}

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

            // Speed 2 with a step of 0.02 gives 2 * 100 * 0.02 = 4, which then scales the axis; an
            // axis longer than 1 spins faster.
            float angle = rotation.Speed * 100f * step;
            // The turn is multiplied on the right, which applies it in the body's own frame; on
            // the left it would spin about the world's axes.
            body.MoveRotation(body.Rotation * GameMath.Euler(rotation.Axis * angle));
        }
    }
}
