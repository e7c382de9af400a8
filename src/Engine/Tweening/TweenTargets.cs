using System.Numerics;

namespace Engine.Tweening;

// Tweens drive properties through these small interfaces, so the scene graph, the UI widgets
// and tests can all be targets without the tween engine knowing any of them.

/// <summary>Anything a tween can outlive: a tween whose target is gone stops quietly.</summary>
public interface ITweenTarget
{
    bool IsAlive { get; }
}

public interface ITransformTarget : ITweenTarget
{
    Vector3 LocalPosition { get; set; }

    Vector3 Position { get; set; }

    Quaternion LocalRotation { get; set; }

    Quaternion Rotation { get; set; }

    Vector3 LocalScale { get; set; }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y).</summary>
    Vector3 EulerAngles { get; set; }

    Vector3 LocalEulerAngles { get; set; }
}

public interface IColorTarget : ITweenTarget
{
    Color Color { get; set; }
}

public interface IAlphaTarget : ITweenTarget
{
    float Alpha { get; set; }
}

public interface IAnchoredPositionTarget : ITweenTarget
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>A text whose visible part a typewriter reveals; mark-up is not counted.</summary>
public interface ITextRevealTarget : ITweenTarget
{
    /// <summary>Characters that count for revealing, mark-up excluded.</summary>
    int RevealableCharacterCount { get; }

    int VisibleCharacterCount { get; set; }
}
