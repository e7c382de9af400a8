using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Frame;

/// <summary>A full-screen image that covers the screen while levels change.</summary>
public sealed class FadeTransition : Component
{
    [Serialized]
    private Canvas? canvas;

    [Serialized]
    private Image? image;

    [Serialized]
    private float duration = 1f;

    public float Duration => duration;

    /// <summary>Shows the canvas and fades the image in; <paramref name="finishCallback"/> runs once it covers the screen.</summary>
    public void ShowTransition(Action? finishCallback)
    {
        Image target = ImageOrThrow();
        if (canvas != null)
        {
            canvas.Enabled = true;
        }

        // A fade-out still playing would fight this one over the alpha.
        Runtime.Tweens.KillTweensOf(target);
        Runtime.Tweens.Fade(target, 1f, duration).OnComplete(finishCallback);
    }

    /// <summary>Fades the image out, then hides the canvas.</summary>
    public void HideTransition()
    {
        Image target = ImageOrThrow();
        Runtime.Tweens.KillTweensOf(target);
        Runtime.Tweens.Fade(target, 0f, duration).OnComplete(() =>
        {
            if (canvas is { IsAlive: true })
            {
                canvas.Enabled = false;
            }
        });
    }

    internal void Configure(Canvas canvas, Image image, float duration)
    {
        this.canvas = canvas;
        this.image = image;
        this.duration = duration;
    }

    private Image ImageOrThrow()
        => image ?? throw new InvalidOperationException($"The fade on {SceneObject.Path} has no image");
}
