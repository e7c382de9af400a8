using System.Collections;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;

namespace Beanstead.Ui;

/// <summary>Keeps a shop sign gently floating with a looping tween and gives it a little pulse now and then.</summary>
public sealed class FloatingSign : Component
{
    public float BobHeight { get; set; } = 0.08f;

    public float BobDuration { get; set; } = 1.2f;

    public float PulseInterval { get; set; } = 2.5f;

    protected override void Start()
    {
        Runtime.Tweens.MoveLocalY(Transform, Transform.LocalPosition.Y + BobHeight, BobDuration)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
        StartRoutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            yield return Wait.Seconds(PulseInterval);
            Runtime.Tweens.Scale(Transform, 1.06f, 0.15f).SetLoops(2, LoopType.Yoyo);
        }
    }
}
