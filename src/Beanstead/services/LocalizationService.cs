using System.Globalization;
using Beanstead.Persistence;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Services;

/// <summary>One look of a language's font, such as an outlined style.</summary>
public sealed class FontAttributesData
{
    public string fontLook = "";
    public FontMaterial? material;
    public float characterSpacing;
}

/// <summary>The font of one language and its looks.</summary>
public sealed class FontData
{
    public GameLanguage GameLanguage;

    /// <summary>The text font; taken from the font library by the language's key when not set.</summary>
    public UiFont? FontAsset;
    public List<FontAttributesData> Attributes = [];

    /// <summary>The look named <paramref name="fontLook"/>, else the first one; null when there are none.</summary>
    public FontAttributesData? AttributesOf(string? fontLook)
    {
        foreach (FontAttributesData attributes in Attributes)
        {
            if (attributes.fontLook == fontLook)
            {
                return attributes;
            }
        }

        return Attributes.Count > 0 ? Attributes[0] : null;
    }
}

public sealed class LocalizationData
{
    public List<FontData> fontDatas = [];

    /// <summary>The first font data of the language, else the first English one.</summary>
    public FontData? TryGetFontData(GameLanguage gameLanguage)
        => fontDatas.Find(f => f.GameLanguage == gameLanguage) ?? fontDatas.Find(f => f.GameLanguage == GameLanguage.English);

    /// <summary>Gives every font data without a font the library's font for its language.</summary>
    public void ResolveFonts(FontLibrary? fonts)
    {
        if (fonts == null)
        {
            return;
        }

        foreach (FontData fontData in fontDatas)
        {
            fontData.FontAsset ??= fonts.GetFont(LocalizationService.KeyOf(fontData.GameLanguage));
        }
    }
}

/// <summary>
/// Chooses the language: the player's stored choice, else the device's, else English; switches the table
/// reader to it and keeps the fonts that suit it.
/// </summary>
public sealed class LocalizationService : Component
{
    public static readonly IReadOnlyDictionary<SystemLanguage, string> SystemLanguageKeys = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.English] = GameLanguageKey.English,
        [SystemLanguage.Russian] = GameLanguageKey.Russian,
        [SystemLanguage.German] = GameLanguageKey.German,
        [SystemLanguage.French] = GameLanguageKey.French,
        [SystemLanguage.Italian] = GameLanguageKey.Italian,
        [SystemLanguage.Spanish] = GameLanguageKey.Spanish,
        [SystemLanguage.Portuguese] = GameLanguageKey.Portuguese,
        [SystemLanguage.Turkish] = GameLanguageKey.Turkish,
        [SystemLanguage.Korean] = GameLanguageKey.Korean,
        [SystemLanguage.Japanese] = GameLanguageKey.Japanese,
        [SystemLanguage.Indonesian] = GameLanguageKey.Indonesian,
        [SystemLanguage.Thai] = GameLanguageKey.Thai,
        [SystemLanguage.Vietnamese] = GameLanguageKey.Vietnamese,
        [SystemLanguage.Unknown] = GameLanguageKey.English,
    };

    public static readonly IReadOnlyDictionary<string, GameLanguage> GameLanguageKeys = new Dictionary<string, GameLanguage>(StringComparer.Ordinal)
    {
        [GameLanguageKey.English] = GameLanguage.English,
        [GameLanguageKey.Russian] = GameLanguage.Russian,
        [GameLanguageKey.German] = GameLanguage.German,
        [GameLanguageKey.French] = GameLanguage.French,
        [GameLanguageKey.Italian] = GameLanguage.Italian,
        [GameLanguageKey.Spanish] = GameLanguage.Spanish,
        [GameLanguageKey.Portuguese] = GameLanguage.Portuguese,
        [GameLanguageKey.Turkish] = GameLanguage.Turkish,
        [GameLanguageKey.Korean] = GameLanguage.Korean,
        [GameLanguageKey.Japanese] = GameLanguage.Japanese,
        [GameLanguageKey.Indonesian] = GameLanguage.Indonesian,
        [GameLanguageKey.Thai] = GameLanguage.Thai,
        [GameLanguageKey.Vietnamese] = GameLanguage.Vietnamese,
        [GameLanguageKey.Malay] = GameLanguage.Malay,
    };

    private static readonly GameLanguage[] AllLanguages = Enum.GetValues<GameLanguage>();

    // The cultures whose digits and decimal marks each language writes numbers with.
    private static readonly Dictionary<GameLanguage, string> NumberCultureNames = new()
    {
        [GameLanguage.English] = "en-US",
        [GameLanguage.Russian] = "ru-RU",
        [GameLanguage.German] = "de-DE",
        [GameLanguage.French] = "fr-FR",
        [GameLanguage.Italian] = "it-IT",
        [GameLanguage.Spanish] = "es-ES",
        [GameLanguage.Portuguese] = "pt-BR",
        [GameLanguage.Turkish] = "tr-TR",
        [GameLanguage.Korean] = "ko-KR",
        [GameLanguage.Japanese] = "ja-JP",
        [GameLanguage.Indonesian] = "id-ID",
        [GameLanguage.Thai] = "th-TH",
        [GameLanguage.Vietnamese] = "vi-VN",
        [GameLanguage.Malay] = "ms-MY",
    };

    private static readonly Dictionary<GameLanguage, CultureInfo> NumberCultures = [];

    [Serialized]
    private LocalizationData localizationData = new();

    private GameLanguage choosingLanguage;
    private PlayerSettingsService? playerSettingsService;
    private Localization? reader;

    public LocalizationData LocalizationData
    {
        get => localizationData;
        set => localizationData = value ?? new LocalizationData();
    }

    public GameLanguage ChoosingGameLanguage => choosingLanguage;

    public FontData? CachedFontData { get; private set; }

    public bool IsInitialised => reader != null && playerSettingsService != null;

    /// <summary>The table reader; set by <see cref="Init()"/>.</summary>
    public Localization Reader => reader ?? throw new InvalidOperationException("LocalizationService is not initialised");

    public string SelectedLanguage
    {
        get => Settings.SettingsData.SelectedLanguage;
        set
        {
            Settings.SettingsData.SelectedLanguage = value;
            Settings.SaveSettings();
        }
    }

    private PlayerSettingsService Settings => playerSettingsService ?? throw new InvalidOperationException("LocalizationService is not initialised");

    public static string KeyOf(GameLanguage gameLanguage)
    {
        foreach ((string key, GameLanguage language) in GameLanguageKeys)
        {
            if (language == gameLanguage)
            {
                return key;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(gameLanguage), Log.Format("Unknown game language: {0}", gameLanguage));
    }

    /// <summary>How a language writes numbers ("4,5" in German); the invariant culture where the system lacks it.</summary>
    public static CultureInfo NumberCulture(GameLanguage language)
    {
        if (NumberCultures.TryGetValue(language, out CultureInfo? culture))
        {
            return culture;
        }

        try
        {
            culture = NumberCultureNames.TryGetValue(language, out string? name) ? CultureInfo.GetCultureInfo(name) : CultureInfo.InvariantCulture;
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }

        NumberCultures[language] = culture;
        return culture;
    }

    /// <summary>The language <paramref name="step"/> places after <paramref name="current"/>, wrapping at both ends.</summary>
    public static GameLanguage StepLanguage(GameLanguage current, int step)
    {
        int index = Array.IndexOf(AllLanguages, current);
        int count = AllLanguages.Length;
        return AllLanguages[(((index + step) % count) + count) % count];
    }

    public void Init()
    {
        Localization table = Runtime.TryGetModule<Localization>()
            ?? Runtime.AddModule(Localization.LoadFromResources(Runtime.Content.ResourcesDirectory, Runtime.Content.DisplayPath));
        CultureInfo device = Runtime.TryGetModule<DeviceInfo>()?.Language ?? CultureInfo.CurrentUICulture;
        FontLibrary? fonts = Runtime.TryGetModule<FontLibrary>();
        localizationData.ResolveFonts(fonts);
        Init(Service<PlayerSettingsService>.Get(), table, device);

        // Texts loaded before the service was ready would otherwise keep their authored words.
        foreach (ILocalizedLabel label in Runtime.Scenes.FindObjectsOfType<ILocalizedLabel>(includeInactive: true))
        {
            label.Attach(this);
        }
    }

    public void Init(PlayerSettingsService settings, Localization table, CultureInfo deviceLanguage)
    {
        playerSettingsService = settings;
        reader = table;
        SystemLanguage systemLanguage = SystemLanguages.FromCulture(deviceLanguage);
        if (string.IsNullOrEmpty(SelectedLanguage) && SystemLanguageKeys.TryGetValue(systemLanguage, out string? deviceKey))
        {
            table.SetLanguage(deviceKey);
            SelectedLanguage = deviceKey;
            choosingLanguage = GameLanguageKeys[deviceKey];
            UpdateFontDataCache();
            return;
        }

        if (string.IsNullOrEmpty(SelectedLanguage))
        {
            SelectedLanguage = GameLanguageKey.English;
        }

        table.SetLanguage(SelectedLanguage);
        choosingLanguage = GameLanguageKeys.TryGetValue(SelectedLanguage, out GameLanguage chosen) ? chosen : GameLanguage.English;
        UpdateFontDataCache();
    }

    public void SetLocalization(GameLanguage gameLanguage)
    {
        choosingLanguage = gameLanguage;
        UpdateFontDataCache();
        string key = KeyOf(gameLanguage);
        SelectedLanguage = key;
        Reader.SetLanguage(key);
    }

    public void UpdateFontDataCache()
    {
        if (CachedFontData == null || CachedFontData.GameLanguage != choosingLanguage)
        {
            CachedFontData = localizationData.TryGetFontData(choosingLanguage);
        }
    }

    /// <summary>The key's text in the current language (the reader's fallback when it has none).</summary>
    public string GetText(string key) => Reader.Get(key);

    /// <summary>The text of a key the table has, else the string itself: authored lines may be plain words.</summary>
    public string TextOf(string keyOrText)
    {
        if (string.IsNullOrEmpty(keyOrText) || !IsInitialised || !Reader.Table.HasKey(keyOrText))
        {
            return keyOrText ?? "";
        }

        return Reader.Get(keyOrText);
    }
}
