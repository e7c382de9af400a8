using System.Globalization;

namespace Beanstead.Services;

/// <summary>The game's own language keys: the localization table's column names ("kr", "jp", "vn", "my" are not ISO codes).</summary>
public static class GameLanguageKey
{
    public const string English = "en";
    public const string Russian = "ru";
    public const string German = "de";
    public const string French = "fr";
    public const string Italian = "it";
    public const string Spanish = "es";
    public const string Portuguese = "pt";
    public const string Turkish = "tr";
    public const string Korean = "kr";
    public const string Japanese = "jp";
    public const string Indonesian = "id";
    public const string Thai = "th";
    public const string Vietnamese = "vn";
    public const string Malay = "my";
}

/// <summary>The language a device reports, by language only (region and script ignored).</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English = 1,
    Russian = 2,
    German = 3,
    French = 4,
    Italian = 5,
    Spanish = 6,
    Portuguese = 7,
    Turkish = 8,
    Korean = 9,
    Japanese = 10,
    Indonesian = 11,
    Thai = 12,
    Vietnamese = 13,
    Malay = 14,

    /// <summary>A language the game knows nothing about.</summary>
    Other = 15,
}

public static class SystemLanguages
{
    /// <summary>The device language of a user locale; the invariant culture is <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture))
        {
            return SystemLanguage.Unknown;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "it" => SystemLanguage.Italian,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "tr" => SystemLanguage.Turkish,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "id" or "in" => SystemLanguage.Indonesian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "ms" => SystemLanguage.Malay,
            "iv" or "" => SystemLanguage.Unknown,
            _ => SystemLanguage.Other,
        };
    }
}
