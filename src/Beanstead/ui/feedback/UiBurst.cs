/*
 * Scales the object from 0.6 to its end size while a second tween of equal length, a fade or a
 * plain delay, destroys it on completion.
 */
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>A one-off UI flourish: grows and fades out, then removes its object.</summary>
public sealed class UiBurst : Component
{
    [Serialized]
    private float duration = 0.45f;

    [Serialized]
    private float endScale = 1.6f;

    protected override void Start()
    {
        Transform.LocalScale = new System.Numerics.Vector3(0.6f);
        Runtime.Tweens.Scale(Transform, endScale, duration).SetEase(Ease.OutQuad).SetLink(SceneObject);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Runtime.Tweens.Fade(group, 0f, duration).SetEase(Ease.InQuad).SetLink(SceneObject).OnComplete(SceneObject.Destroy);
        }
        else
        {
            // Without a CanvasGroup there is no fade to complete, so this delay alone removes the
            // object.
            Runtime.Tweens.DelayedCall(duration, SceneObject.Destroy).SetLink(SceneObject);
        }
    }
}
