using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Hero;

public enum InteractableShapeType
{
    None = 0,
    Circle = 1,
    Quad = 2,
    Rectangle = 3,
}

/// <summary>An area on the ground where standing does something, and who stands in it.</summary>
public struct InteractionPlace
{
    public Transform Transform;
    public InteractableShapeType ShapeType;

    /// <summary>A circle's radius, or half a quad's side.</summary>
    public float InteractionRadius;

    /// <summary>A rectangle's full width along x and depth along z.</summary>
    public Vector2 InteractionQuad;

    /// <summary>Offset of the area from the object, in world axes.</summary>
    public Vector3 InteractionCenter;
    public bool IsEnabled;
    public HashSet<Entity> InteractionEntities;
    public HashSet<Entity> PreviousInteractionEntities;
    public Vector3 WorldInteractionCenter;
    public List<Entity> CustomTargetEntities;
}

/// <summary>Something that can stand in places: which places it is in, and for how long without a break.</summary>
public struct InteractionAgent
{
    public Transform Transform;
    public float InteractionTime;
    public List<Entity> LinkedPlaceEntities;
}

/// <summary>Put on an agent that has just stepped into a place it was not in.</summary>
public struct InteractionStartedEvent
{
}

/// <summary>The bounce a place gives when someone steps in.</summary>
public struct InteractionPlaceAnimation
{
    public Transform? ScaleTransform;
    public float ScaleBounceFactor;
    public float ScaleBounceTime;
    public Ease ScaleBounceEaseEnter;
    public Ease ScaleBounceEaseExit;
    public Vector3 DefaultScale;
    public Tween ScaleTween;
}

/// <summary>Pooled places come back empty: the sets are made once and cleared at every binding.</summary>
public sealed class InteractionPlaceProvider : EcsComponentProvider<InteractionPlace>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.InteractionEntities = [];
        Component.PreviousInteractionEntities = [];
        Component.CustomTargetEntities = [];
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.InteractionEntities.Clear();
        Component.PreviousInteractionEntities.Clear();
        Component.CustomTargetEntities.Clear();
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class InteractionAgentProvider : EcsComponentProvider<InteractionAgent>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.LinkedPlaceEntities = [];
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.LinkedPlaceEntities.Clear();
        Component.InteractionTime = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class InteractionPlaceAnimationProvider : EcsComponentProvider<InteractionPlaceAnimation>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        if (Component.ScaleTransform != null)
        {
            Component.DefaultScale = Component.ScaleTransform.LocalScale;
        }

        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.ScaleTween = default;
        base.AddComponentToEntity(entityGameObject);
    }
}
