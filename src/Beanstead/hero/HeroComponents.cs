using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scenes;

namespace Beanstead.Hero;

/// <summary>The player's finger (or the keys standing in for it), written by the input handlers.</summary>
public struct JoystickState
{
    public bool IsActive;
    public bool IsDirectMode;
    public Vector2 StartPosition;
    public Vector2 CurrentPosition;

    /// <summary>True while the drag is made up by keys or a gamepad: it steers, but shows no joystick.</summary>
    public bool IsVirtual;
}

/// <summary>The joystick's deflection, 0..1 long, x right and y up on the screen.</summary>
public struct PlayerInput
{
    public bool IsInteracts;
    public Vector2 Direction;
}

/// <summary>Where to draw the joystick this frame, in screen pixels.</summary>
public struct ShowJoystickUiRequest
{
    public Vector2 Center;
    public Vector2 Position;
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

public struct SimpleMovement
{
    public Rigidbody Rigidbody;

    /// <summary>World direction on the ground, 0..1 long.</summary>
    public Vector3 Direction;
}

public struct LinearXZVelocity
{
    public Rigidbody Rigidbody;
    public bool IsEnabled;
    public float Velocity;
    public float VelocityModificator;
    public float DirectionX;
    public float DirectionZ;
}

public struct LinearRigidbodyRotation
{
    public Rigidbody Rigidbody;
    public bool IsEnabled;
    public Vector3 Axis;
    public float Speed;
}

/// <summary>The camera rig: keeps the camera at <see cref="Offset"/> from its target, smoothly.</summary>
public struct FollowingTargetCamera
{
    public Transform CameraTransform;
    public Vector3 Offset;
    public Vector3 Velocity;
    public float MainGameplaySmoothTime;
    public float SequenceSmoothTime;
    public Transform? TargetTransform;
}

public struct ChangeCameraTargetRequest
{
    public Transform TargetTransform;
}

/// <summary>A marker bobbing and spinning over a tutorial target.</summary>
public struct TargetPointer
{
    public Transform Transform;
    public float StartPositionY;
    public float CurrentAngle;
    public Vector3 MoveDirection;
}

/// <summary>A ground arrow on the hero pointing at a tutorial target.</summary>
public struct NavigationPointer
{
    public Transform Transform;
    public int MoveDirection;
    public float MoveTime;
    public float ScaleTime;
    public Transform? TargetTransform;
}
