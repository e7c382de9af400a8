/*
 * Writes the level number into its label whenever UpdateView is called, using the localization
 * service's format and font when they are available and an English format otherwise.
 */
using System.Globalization;
using Beanstead.Services;
using Engine.Content;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>Shows the level's number in the chosen language.</summary>
public sealed class LevelNumberHudElement : HudElement
{
    public const string LevelNumberKey = "ui.level_number";
    private const string EnglishFormat = "Level {0}";

    [Serialized]
    private Label? levelNumberText = null;

    /// <summary>Where the text comes from; the registered localization service unless set.</summary>
    public LocalizationService? LocalizationService { get; set; }

    public Label? LevelNumberText
    {
        get => levelNumberText;
        set => levelNumberText = value;
    }

    public override void UpdateView()
    {
        if (levelNumberText == null)
        {
            return;
        }

        // A service once found is kept; while there is none, each call looks again.
        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        // A service that is present but not yet initialised is passed over too, so with no save
        // data the label then reads "Level 1".
        string format = LocalizationService is { IsInitialised: true } localization ? localization.GetText(LevelNumberKey) : EnglishFormat;
        levelNumberText.SceneObject.SetActive(true);
        levelNumberText.Text = string.Format(CultureInfo.InvariantCulture, format, SaveData?.LevelNumber ?? 1);
        if (LocalizationService?.CachedFontData?.FontAsset is { } font)
        {
            levelNumberText.Font = font;
        }
    }
}
