using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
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

/// <summary>
/// The camera rig: keeps the camera at <see cref="Offset"/> from its target, smoothly; in a level with
/// <see cref="CameraBounds"/> it frames the target within them instead.
/// </summary>
public struct FollowingTargetCamera
{
    public Transform CameraTransform;
    public Vector3 Offset;
    public Vector3 Velocity;
    public float MainGameplaySmoothTime;
    public float SequenceSmoothTime;
    public Transform? TargetTransform;

    /// <summary>The camera's lens, for framing; none frames nothing and only follows.</summary>
    public Camera? Camera;

    /// <summary>Something kept in view beside the target (what a dialogue line speaks of); none for the target alone.</summary>
    public Transform? FocusTransform;

    /// <summary>Where the camera is heading this frame, when <see cref="IsFramed"/>.</summary>
    public Vector3 Destination;

    /// <summary>True once the camera heads for a framed place rather than its target plus its offset.</summary>
    public bool IsFramed;
}

public struct ChangeCameraTargetRequest
{
    public Transform TargetTransform;
}

/// <summary>Asks the camera to keep something in view beside its target, or nothing more (an empty focus).</summary>
public struct ChangeCameraFocusRequest
{
    public Transform? FocusTransform;
}

/// <summary>
/// The part of the level the camera keeps in view: the floor where the hero works, and, along its far side, up to
/// the tops of the labels over the counter. The camera stands as near to it as lets it fill the part of the screen
/// the HUD leaves free, between <see cref="MinDistance"/> and <see cref="MaxDistance"/> from the box's centre
/// (0 for no limit).
/// </summary>
public struct CameraBounds
{
    public Vector3 Min;
    public Vector3 Max;
    public float MinDistance;
    public float MaxDistance;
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
