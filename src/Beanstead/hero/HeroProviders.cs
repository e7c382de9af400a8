/*
 * Fills the hero's, movers', camera's and pointers' components from the scene objects they sit on.
 * The Prepare overrides look up what a component refers to and throw when a needed Rigidbody or
 * camera is missing, so a badly built scene fails at setup and not in a system's loop. The
 * AddComponentToEntity overrides set starting values. All but the camera bounds provider write
 * into Component first and then call the base; that one puts a computed copy on the entity itself.
 */
using System.Numerics;
using Beanstead.Frame;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Library;
using Library.Binding;

namespace Beanstead.Hero;

public sealed class HeroProvider : EcsComponentProvider<Hero>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.Rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"The hero {Name} needs a Rigidbody");
        // A new list for this hero, which the next call fills, sources on inactive children
        // included.
        Component.AudioSources = [];
        SceneObject.GetComponentsInChildren(Component.AudioSources, includeInactive: true);
        base.Prepare(entityGameObject);
    }
}

/// <summary>Starts the resulting speeds at the authored base speeds; modifiers change them later.</summary>
public sealed class MovableProvider : EcsComponentProvider<Movable>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // Overwrites whatever was authored for the resulting speeds; only the base speeds count.
        Component.ResultSpeed = Component.BaseSpeed;
        Component.ResultRotationSpeed = Component.BaseRotationSpeed;
        Component.ActualSpeed = 0f;
        Component.StandStillTime = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class SimpleMovementProvider : EcsComponentProvider<SimpleMovement>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{Name} moves by physics and needs a Rigidbody");
        base.Prepare(entityGameObject);
    }
}

public sealed class LinearXZVelocityProvider : EcsComponentProvider<LinearXZVelocity>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{Name} moves by physics and needs a Rigidbody");
        base.Prepare(entityGameObject);
    }
}

public sealed class LinearRigidbodyRotationProvider : EcsComponentProvider<LinearRigidbodyRotation>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{Name} turns by physics and needs a Rigidbody");
        base.Prepare(entityGameObject);
    }
}

/// <summary>The main camera's authored position becomes the offset it keeps from its target.</summary>
public sealed class FollowingTargetCameraProvider : EcsComponentProvider<FollowingTargetCamera>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Camera camera = MainCamera()
            ?? throw new InvalidOperationException($"The camera rig {Name} finds no main camera");
        Component.CameraTransform = camera.Transform;
        Component.Camera = camera;
        // This is a world position, so it acts as an offset from the origin: a camera authored at
        // (0, 10, -8) stands at (3, 10, -6) for a target at (3, 0, 2).
        // FollowingTargetCameraSystem.Destroy moves the camera back here.
        Component.Offset = camera.Transform.Position;
        Component.Destination = camera.Transform.Position;
        Component.TargetTransform = null;
        Component.FocusTransform = null;
        base.Prepare(entityGameObject);
    }

    private Camera? MainCamera()
    {
        GameDataProvider? data = Service<GameDataProvider>.Get(canBeNull: true);
        // A live camera from the runtime data comes first; otherwise the engine's main camera is
        // used, and Prepare throws if that is null too.
        if (data is { HasStaticData: true } && data.RuntimeData.MainCamera is { IsAlive: true } camera)
        {
            return camera;
        }

        return Camera.Main(Runtime);
    }
}

/// <summary>The box is authored around the object: its corners are offsets from the object's position.</summary>
public sealed class CameraBoundsProvider : EcsComponentProvider<CameraBounds>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Vector3 origin = Transform.Position;
        // Works on a copy, so Component keeps the authored offsets and a second call does not add
        // the origin twice.
        CameraBounds bounds = Component;
        // Sorting each axis lets the corners be authored in either order: offsets 4 and -4 on X
        // around an origin at 10 give 6 to 14.
        bounds.Min = origin + Vector3.Min(Component.Min, Component.Max);
        bounds.Max = origin + Vector3.Max(Component.Min, Component.Max);
        entityGameObject.Entity.Replace(bounds);
    }
}

public sealed class TargetPointerProvider : EcsComponentProvider<TargetPointer>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        // The height that NavigationSystem measures the bobbing from.
        Component.StartPositionY = Transform.Position.Y;
        Component.CurrentAngle = 0f;
        // Zero means not yet moving; NavigationSystem then sets the first direction.
        Component.MoveDirection = default;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class NavigationPointerProvider : EcsComponentProvider<NavigationPointer>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        // Starts MoveTime counting up from 0.
        Component.MoveDirection = 1;
        Component.MoveTime = 0f;
        Component.ScaleTime = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}
