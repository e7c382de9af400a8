/*
 * Paints one café card of the level hub. Show is the entry point: it stores the index, scene name,
 * state and localization service, sets the picture, badge and frame from them, and ends in
 * Localize, which writes the texts from the stored fields alone. That lets Localize run again by
 * itself after a language change, but only once Show has filled the fields. Parts not wired in the
 * scene are skipped.
 */
using System.Globalization;
using Beanstead.Services;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Frame;

/// <summary>How far the player got with a café of the hub.</summary>
public enum LevelCardState
{
    Played = 0,
    Current = 1,
    NotReached = 2,
}

/// <summary>A café of the hub: its picture, number and name, and whether it was played, is current or is still ahead.</summary>
public sealed class LevelCard : Component
{
    public const string NameKeyFormat = "cafe.{0}.name";
    public const string LevelNumberKey = "ui.level_number";
    public const string PlayedKey = "ui.hub.played";
    public const string CurrentKey = "ui.hub.current";
    public const string NotReachedKey = "ui.hub.locked";

    /// <summary>
    /// These indices go into the sprite tag of the state icon's text, so they hold only for the
    /// sprite asset that label draws from.
    /// </summary>
    private const int CheckSprite = 26;
    private const int PlaySprite = 19;
    private const int PadlockSprite = 10;

    private static readonly Color PlayedColor = Hex("#7fb069");
    private static readonly Color CurrentColor = Hex("#c48452");
    private static readonly Color NotReachedColor = Hex("#a89484");
    private static readonly Color NotReachedPicture = Hex("#c9beb4");

    [Serialized]
    private Button? button = null;

    [Serialized]
    private Image? frame = null;

    [Serialized]
    private RawImage? picture = null;

    [Serialized]
    private Label? numberLabel = null;

    [Serialized]
    private Label? nameLabel = null;

    [Serialized]
    private Image? stateBack = null;

    [Serialized]
    private Label? stateIcon = null;

    [Serialized]
    private Label? stateLabel = null;

    private LocalizationService? localization;
    /// <summary>
    /// Counts from zero; Localize adds one for the number on the card.
    /// </summary>
    private int levelIndex;
    private string sceneName = "";

    public Button? Button => button;

    public RawImage? Picture => picture;

    public Label? NameLabel => nameLabel;

    public Label? StateLabel => stateLabel;

    /// <summary>
    /// Kept after Show so that Localize can choose the state text again without being told the
    /// state.
    /// </summary>
    public LevelCardState State { get; private set; }

    public string SceneName => sceneName;

    /// <summary>The state of a café at <paramref name="levelIndex"/> when the player is at <paramref name="currentIndex"/>.</summary>
    public static LevelCardState StateOf(int levelIndex, int currentIndex)
        => levelIndex < currentIndex ? LevelCardState.Played : levelIndex == currentIndex ? LevelCardState.Current : LevelCardState.NotReached;

    /// <summary>The table key of a café's name: "cafe.lev01.name" for the scene "Lev01".</summary>
    public static string NameKeyOf(string sceneName) => string.Format(CultureInfo.InvariantCulture, NameKeyFormat, sceneName.ToLowerInvariant());

    /// <summary>
    /// A null texture or service is accepted. The state changes only the looks: the button is not
    /// touched here, so a café still ahead can be pressed too.
    /// </summary>
    public void Show(int index, string scene, LevelCardState state, UiTexture? texture, LocalizationService? service)
    {
        levelIndex = index;
        sceneName = scene;
        State = state;
        localization = service;
        if (picture != null)
        {
            picture.Texture = texture;
            // Set for both outcomes, so a card shown again in another state does not keep the old
            // tint.
            picture.Color = state == LevelCardState.NotReached ? NotReachedPicture : Color.White;
        }

        (Color color, int sprite) = state switch
        {
            LevelCardState.Played => (PlayedColor, CheckSprite),
            LevelCardState.Current => (CurrentColor, PlaySprite),
            _ => (NotReachedColor, PadlockSprite),
        };
        if (stateBack != null)
        {
            stateBack.Color = color;
        }

        if (stateIcon != null)
        {
            stateIcon.Text = string.Format(CultureInfo.InvariantCulture, "<sprite index=[{0}]>", sprite);
        }

        if (frame != null)
        {
            frame.OutlineColor = state == LevelCardState.Current ? CurrentColor : Hex("#e2c7a6");
            frame.OutlineWidth = state == LevelCardState.Current ? 10f : 6f;
        }

        // Must stay last: it reads the fields stored at the top of this method.
        Localize();
    }

    /// <summary>Texts in the current language; a café without a name in the table shows its scene's name.</summary>
    public void Localize()
    {
        // False both without a service and with one not yet initialised; the texts below then use
        // built-in fallbacks.
        bool ready = localization is { IsInitialised: true };
        string nameKey = NameKeyOf(sceneName);
        // The key is checked first because a café may have no name in the table: "Lev01" looks for
        // "cafe.lev01.name" and otherwise shows "Lev01".
        SetText(nameLabel, ready && localization!.Reader.Table.HasKey(nameKey) ? localization.GetText(nameKey) : sceneName);
        string format = ready ? localization!.GetText(LevelNumberKey) : "Level {0}";
        // The translated format needs a {0} placeholder to show the number; index 0 with the
        // fallback format gives "Level 1".
        SetText(numberLabel, string.Format(CultureInfo.InvariantCulture, format, levelIndex + 1));
        string stateKey = State switch
        {
            LevelCardState.Played => PlayedKey,
            LevelCardState.Current => CurrentKey,
            _ => NotReachedKey,
        };
        SetText(stateLabel, ready ? localization!.GetText(stateKey) : State.ToString());
    }

    /// <summary>
    /// Sets the font along with the text, so a font cached for a new language reaches the label;
    /// with none cached the label keeps its own.
    /// </summary>
    private void SetText(Label? label, string text)
    {
        if (label == null)
        {
            return;
        }

        label.Text = text;
        if (localization?.CachedFontData?.FontAsset is { } font)
        {
            label.Font = font;
        }
    }

    /// <summary>
    /// A malformed string gives white instead of throwing.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out Color color) ? color : Color.White;
}
