using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A transform that, like the scene graph's, stores rotations and reads Euler angles back from them.</summary>
internal sealed class FakeTransform : ITransformTarget
{
    public bool IsAlive { get; set; } = true;

    public Vector3 LocalPosition { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(LocalRotation);
        set => LocalRotation = GameMath.Euler(value);
    }
}

internal sealed class FakeWidget : IColorTarget, IAlphaTarget, IAnchoredPositionTarget, ITextRevealTarget
{
    public bool IsAlive { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public float Alpha { get; set; } = 1f;

    public Vector2 AnchoredPosition { get; set; }

    public int RevealableCharacterCount { get; set; }

    public int VisibleCharacterCount { get; set; } = -1;
}

internal static class Frames
{
    /// <summary>Runs frames of dt (game and real time alike).</summary>
    public static void Run(this TweenEngine engine, int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Update(dt, dt);
        }
    }

    /// <summary>Runs frames of dt until done() holds; returns how many it took (or -1 after max frames).</summary>
    public static int RunUntil(this TweenEngine engine, Func<bool> done, float dt, int max = 10_000)
    {
        for (int i = 1; i <= max; i++)
        {
            engine.Update(dt, dt);
            if (done())
            {
                return i;
            }
        }

        return -1;
    }
}
