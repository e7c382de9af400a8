using System.Globalization;
using Beanstead.Narrative;
using Beanstead.Services;
using Engine.Content;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>The title card between days: "Day 2" for the level's second period, shown and hidden by the narrative.</summary>
public sealed class DayTransitionScreen : UiScreenWithAnimation
{
    public const string DayNumberKey = "ui.day_number";
    private const string EnglishFormat = "Day {0}";

    [Serialized]
    private Label? dayLabel;

    private Localization? subscribed;
    private Action<string>? onLanguageChanged;

    public override UiScreenType ScreenType => UiScreenType.DayTransition;

    public Label? DayLabel
    {
        get => dayLabel;
        set => dayLabel = value;
    }

    /// <summary>Where the text comes from; the registered localization service unless set.</summary>
    public LocalizationService? LocalizationService { get; set; }

    /// <summary>
    /// The 1-based position of the current period among the level's periods; 1 when the level has no script
    /// or its progress names a period the script lacks.
    /// </summary>
    public int DayNumber
    {
        get
        {
            NarrativePeriod[]? periods = SceneData?.Narrative?.Periods;
            PeriodId current = SaveData?.NarrativeProgress.CurrentNarrativePeriodId ?? PeriodId.None;
            int index = periods == null ? -1 : Array.FindIndex(periods, p => p.Id == current);
            return index < 0 ? 1 : index + 1;
        }
    }

    public override float Show()
    {
        UpdateLabel();
        return base.Show();
    }

    protected override void OnEnable()
    {
        // A language picked while the title is up retitles it.
        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        if (LocalizationService is { IsInitialised: true } localization && subscribed == null)
        {
            subscribed = localization.Reader;
            onLanguageChanged ??= _ => UpdateLabel();
            subscribed.LanguageChanged += onLanguageChanged;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.LanguageChanged -= onLanguageChanged;
            subscribed = null;
        }
    }

    private void UpdateLabel()
    {
        if (dayLabel == null)
        {
            return;
        }

        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        string format = LocalizationService is { IsInitialised: true } localization ? localization.GetText(DayNumberKey) : EnglishFormat;
        dayLabel.Text = string.Format(CultureInfo.InvariantCulture, format, DayNumber);
        if (LocalizationService?.CachedFontData?.FontAsset is { } font)
        {
            dayLabel.Font = font;
        }
    }
}
