using Engine.Animation;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Animation;

/// <summary>Small clips and controllers built in code, and a runtime with one scene.</summary>
internal static class AnimationTestKit
{
    public static EngineRuntime NewRuntime(out Scene scene)
    {
        var runtime = new EngineRuntime();
        scene = runtime.Scenes.CreateScene("Test");
        return runtime;
    }

    /// <summary>A clip that drives one channel linearly through the given (time, value) keys.</summary>
    public static AnimationClip Linear(string name, float length, bool loop, string path, AnimatedProperty property, params (float Time, float Value)[] keys)
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        if (keys.Length > 0)
        {
            clip.Curves.Add(new AnimationCurveBinding(path, property, new PropertyCurve(CurveInterpolation.Linear, [.. keys.Select(k => new CurveKey(k.Time, k.Value))])));
        }

        return clip;
    }

    /// <summary>A clip holding the object's local x at one value.</summary>
    public static AnimationClip HoldX(string name, float x, float length = 1f, bool loop = true)
        => Linear(name, length, loop, "", AnimatedProperty.LocalPositionX, (0f, x));

    public static AnimatorController Controller(params AnimatorState[] states) => new() { Name = "Test", States = [.. states] };

    public static AnimatorState State(string name, AnimationClip? clip, params AnimatorTransition[] transitions)
        => new() { Name = name, Clip = clip, Transitions = [.. transitions] };

    public static Animator AddAnimator(SceneObject obj, AnimatorController controller)
    {
        Animator animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    public static void Run(EngineRuntime runtime, float dt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(dt);
        }
    }
}

/// <summary>A coloured component to animate, like a renderer.</summary>
internal sealed class Tint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>A UI rectangle to animate.</summary>
internal sealed class Rect : Component, IAnchoredPositionTarget
{
    public System.Numerics.Vector2 AnchoredPosition { get; set; }
}

/// <summary>Records the animation events its object receives.</summary>
internal sealed class EventRecorder : Component, IAnimationEventHandler
{
    public List<(int Frame, string Name)> Received { get; } = [];

    public void OnAnimationEvent(string eventName) => Received.Add((Runtime.Time.FrameCount, eventName));
}
