/*
 * Shows the active tutorial's hint and fits the panel to its text. UpdateView fills the label and
 * sets both widths, while UpdateSequence builds the fade and scale tween for showing or hiding and
 * leaves it in Sequence. Both tolerate missing data: timings fall back to a default object.
 */
using Beanstead.Data;
using Engine.Content;
using Engine.Tweening;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The running tutorial's hint: a short line that grows in over the level.</summary>
public sealed class TutorialHintHudElement : HudElement
{
    private const float Padding = 80f;

    [Serialized]
    private Label? hintLabel = null;

    private Services.LocalizationService? localization;

    public Label? HintLabel
    {
        get => hintLabel;
        set => hintLabel = value;
    }

    private TutorialHintData Timings => StaticData?.TutorialsData.TutorialHintData ?? DefaultTimings;

    private static TutorialHintData DefaultTimings { get; } = new();

    public override void UpdateView()
    {
        if (hintLabel == null)
        {
            return;
        }

        string hint = SaveData?.NarrativeProgress.ActiveTutorial?.TutorialHint ?? "";
        localization ??= Library.Service<Services.LocalizationService>.Get(canBeNull: true);
        // The hint is used as a localization key; the key itself is shown when no service is
        // found.
        hintLabel.Text = localization?.TextOf(hint) ?? hint;
        // Read only after the text is set, because both widths below must match the new text.
        float width = hintLabel.PreferredWidth;
        if (hintLabel.RectTransform is { } labelRect)
        {
            labelRect.SizeDelta = labelRect.SizeDelta with { X = width };
        }

        if (RectTransform is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { X = width + Padding };
        }
    }

    public override void UpdateSequence(bool isShowing)
    {
        TutorialHintData timings = Timings;
        Sequence sequence = Runtime.Tweens.Sequence();
        if (isShowing)
        {
            // Comes before the tweens so the object is shown as they begin; when hiding,
            // HideObject is appended last so the fade and scale can be seen first.
            sequence.AppendCallback(ShowObject);
        }

        if (CanvasGroup != null)
        {
            sequence.Join(Runtime.Tweens.Fade(CanvasGroup, isShowing ? 1f : timings.StartFadeValue, isShowing ? timings.ShowDuration : timings.HideDuration));
        }

        sequence.Join(Runtime.Tweens.Scale(Transform, isShowing ? 1f : timings.StartScaleValue, isShowing ? timings.ShowDuration : timings.HideDuration));
        if (!isShowing)
        {
            sequence.AppendCallback(HideObject);
        }

        Sequence = sequence.SetAutoKill(false);
    }
}
