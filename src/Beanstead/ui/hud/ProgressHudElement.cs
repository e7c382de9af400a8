/*
 * Shows the progress of the current gift from the save data. UpdateView sets the bar at once,
 * writes the count and marks the element as shown, which lets Update follow later changes every
 * frame with an animated fill. Both scale the whole element to zero while no gift is active, so
 * its object stays switched on and Update can unfold it when a gift starts. Shutdown ends this
 * until the next UpdateView.
 */
using System.Globalization;
using System.Numerics;
using Beanstead.Narrative;
using Engine.Content;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>How far the counted gift has got: a bar and "done/total" quests.</summary>
public sealed class ProgressHudElement : HudElement
{
    private const string CountFormat = "{0}/{1}";

    [Serialized]
    private Label? progressLabel = null;

    [Serialized]
    private UIProgressBar? progressBar = null;

    /// <summary>
    /// Starting at -1 makes even a first "0/0" differ from what is remembered, so it gets written.
    /// </summary>
    private int shownCount = -1;
    private int shownTotal = -1;

    public Label? ProgressLabel => progressLabel;

    public UIProgressBar? ProgressBar => progressBar;

    public void Configure(Label? label, UIProgressBar? bar)
    {
        progressLabel = label;
        progressBar = bar;
    }

    public override void UpdateView()
    {
        if (SaveData == null)
        {
            return;
        }

        GiftProgressData data = SaveData.NarrativeProgress.CurrentGiftProgressData;
        progressBar?.UpdateFill(Ratio(data), immediately: true);
        ShowCount(data);
        Fold(SaveData.NarrativeProgress.ActiveGift == null);
        IsShown = true;
    }

    public override void Shutdown()
    {
        IsShown = false;
        shownCount = -1;
        shownTotal = -1;
        base.Shutdown();
    }

    protected override void Update()
    {
        if (!IsInited || !IsShown || SaveData?.NarrativeProgress is not { } progress)
        {
            return;
        }

        Fold(progress.ActiveGift == null);
        if (progress.ActiveGift == null)
        {
            return;
        }

        // A fill under way is left to finish; progress made meanwhile is picked up on the first
        // frame after it.
        if (progressBar is { IsFilling: false })
        {
            progressBar.UpdateFill(Ratio(progress.CurrentGiftProgressData), immediately: false);
        }

        ShowCount(progress.CurrentGiftProgressData);
    }

    // Until a gift starts counting there is nothing to show but "0/0", which would only cover the café's sign.
    private void Fold(bool folded)
    {
        Vector3 scale = folded ? Vector3.Zero : Vector3.One;
        if (SceneObject.Transform.LocalScale != scale)
        {
            SceneObject.Transform.LocalScale = scale;
        }
    }

    // Before a gift has started counting there is no total yet.
    private static float Ratio(GiftProgressData data) => data.TotalCount > 0 ? (float)data.CurrentCount / data.TotalCount : 0f;

    private void ShowCount(GiftProgressData data)
    {
        // The text is built only when either number changes: moving from 2/5 to 3/5 writes it, a
        // further frame at 3/5 does not.
        if (progressLabel == null || (data.CurrentCount == shownCount && data.TotalCount == shownTotal))
        {
            return;
        }

        shownCount = data.CurrentCount;
        shownTotal = data.TotalCount;
        progressLabel.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, shownCount, shownTotal);
    }
}
