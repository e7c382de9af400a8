using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Hero;

public enum InteractableShapeType
{
    None = 0,
    Circle = 1,
    Quad = 2,
    Rectangle = 3,
}

public struct Hero
{
    public Transform Transform;
    public Rigidbody Rigidbody;
    public List<AudioSource> AudioSources;
}

/// <summary>How fast something walks and turns, and how long it has stood still.</summary>
public struct Movable
{
    public float BaseSpeed;
    public float BaseRotationSpeed;
    public float ResultSpeed;
    public float ResultRotationSpeed;
    public float ActualSpeed;
    public float StandStillTime;
}

/// <summary>An area on the ground where standing does something, and who stands in it.</summary>
public struct InteractionPlace
{
    public Transform Transform;
    public InteractableShapeType ShapeType;
    public float InteractionRadius;
    public Vector2 InteractionQuad;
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
