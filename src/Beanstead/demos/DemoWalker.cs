using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scenes;

namespace Beanstead.Demos;

/// <summary>
/// Walks its object back and forth between two local points with a little bounce in its step; with
/// <see cref="AnimatorState"/> set, the object's animator plays that state from the start. The demo scenes
/// (Sample, MotionDemo) move their people with it.
/// </summary>
public sealed class DemoWalker : Component
{
    private float travelled;

    public Vector3 PointA { get; set; }

    public Vector3 PointB { get; set; } = new(4f, 0f, 0f);

    /// <summary>Walking speed in units per second.</summary>
    public float Speed { get; set; } = 1.5f;

    public float BobHeight { get; set; } = 0.06f;

    /// <summary>State the object's animator plays while walking, such as "Walking"; none when empty.</summary>
    public string? AnimatorState { get; set; }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(AnimatorState))
        {
            GetComponent<Animator>()?.Play(AnimatorState);
        }
    }

    protected override void Update()
    {
        float length = Vector3.Distance(PointA, PointB);
        if (length < 1e-4f)
        {
            return;
        }

        travelled = (travelled + (Speed * Runtime.Time.DeltaTime)) % (2f * length);
        bool returning = travelled > length;
        float t = returning ? (2f * length - travelled) / length : travelled / length;
        Vector3 direction = returning ? PointA - PointB : PointB - PointA;
        float bob = MathF.Abs(MathF.Sin(travelled * MathF.PI * 1.5f)) * BobHeight;
        Transform.SetLocalPose(Vector3.Lerp(PointA, PointB, t) + new Vector3(0f, bob, 0f), GameMath.LookRotation(direction));
    }
}
