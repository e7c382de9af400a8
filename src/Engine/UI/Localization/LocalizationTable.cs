using Engine.Content;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Texts by key and language. The file is "Localization.csv" under the resources root: RFC 4180 CSV in
/// UTF-8, a header "key,en,ru,..." naming one column per language key, then one row per key.
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>Every language key the game knows, in the order of its languages.</summary>
    public static readonly IReadOnlyList<string> KnownLanguages = ["en", "ru", "de", "fr", "it", "es", "pt", "tr", "kr", "jp", "id", "th", "vn", "my"];

    private readonly Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> columns = new(StringComparer.Ordinal);
    private readonly List<string> keys = [];

    private LocalizationTable(IReadOnlyList<string> languages)
    {
        Languages = languages;
        for (int i = 0; i < languages.Count; i++)
        {
            columns[languages[i]] = i;
        }
    }

    /// <summary>Language keys of the columns, in file order.</summary>
    public IReadOnlyList<string> Languages { get; }

    public IReadOnlyList<string> Keys => keys;

    public bool HasLanguage(string language) => columns.ContainsKey(language);

    public bool HasKey(string key) => rows.ContainsKey(key);

    /// <summary>The text of a key in a language; false when the key, the language or the cell is missing or empty.</summary>
    public bool TryGet(string key, string language, out string text)
    {
        if (rows.TryGetValue(key, out string[]? row) && columns.TryGetValue(language, out int column) && row[column].Length > 0)
        {
            text = row[column];
            return true;
        }

        text = "";
        return false;
    }

    /// <summary>Every non-empty text of one language.</summary>
    public IEnumerable<string> TextsOf(string language)
    {
        if (!columns.TryGetValue(language, out int column))
        {
            yield break;
        }

        foreach (string key in keys)
        {
            string text = rows[key][column];
            if (text.Length > 0)
            {
                yield return text;
            }
        }
    }

    /// <summary>Reads the table; a missing or broken file is a <see cref="ContentException"/> naming it as <paramref name="displayName"/> (its file name by default).</summary>
    public static LocalizationTable Load(string path, string? displayName = null)
    {
        string name = displayName ?? Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(name, "file not found", exception);
        }

        try
        {
            return ParseCsv(text, name);
        }
        catch (InvalidDataException exception)
        {
            string problem = exception.Message.StartsWith(name + " ", StringComparison.Ordinal) ? exception.Message[(name.Length + 1)..] : exception.Message;
            throw new ContentException(name, problem, exception);
        }
    }

    public static LocalizationTable ParseCsv(string text, string sourceName = "Localization.csv")
    {
        List<(int Line, List<string> Fields)> records = Csv.Parse(text, sourceName);
        if (records.Count == 0 || records[0].Fields.Count == 0 || records[0].Fields[0].Trim() != "key")
        {
            throw new InvalidDataException($"{sourceName} line 1: the header must start with \"key\"");
        }

        List<string> header = records[0].Fields;
        var languages = new List<string>();
        for (int i = 1; i < header.Count; i++)
        {
            string language = header[i].Trim();
            if (!KnownLanguages.Contains(language))
            {
                throw new InvalidDataException($"{sourceName} line 1: column {i + 1} \"{language}\" is not a language key");
            }

            if (languages.Contains(language))
            {
                throw new InvalidDataException($"{sourceName} line 1: language \"{language}\" has two columns");
            }

            languages.Add(language);
        }

        foreach (string known in KnownLanguages)
        {
            if (!languages.Contains(known))
            {
                Log.Warning("{0} has no column for language {1}; its texts fall back to English", sourceName, known);
            }
        }

        var table = new LocalizationTable(languages);
        for (int r = 1; r < records.Count; r++)
        {
            (int line, List<string> fields) = records[r];
            if (fields.Count != header.Count)
            {
                throw new InvalidDataException($"{sourceName} line {line}: expected {header.Count} fields, found {fields.Count}");
            }

            string key = fields[0].Trim();
            if (key.Length == 0)
            {
                throw new InvalidDataException($"{sourceName} line {line}: the key is empty");
            }

            if (table.rows.ContainsKey(key))
            {
                throw new InvalidDataException($"{sourceName} line {line}: key \"{key}\" appears twice");
            }

            table.rows[key] = fields.GetRange(1, fields.Count - 1).ToArray();
            table.keys.Add(key);
        }

        return table;
    }
}

/// <summary>
/// The table reader: loads "Localization" from the resources root, holds the current language and looks
/// keys up, falling back to English and then to the key itself so a gap is visible, never blank.
/// </summary>
public sealed class Localization
{
    public const string ResourceName = "Localization";
    public const string FallbackLanguage = "en";

    private readonly HashSet<(string Key, string Language)> warned = [];

    public Localization(LocalizationTable table)
    {
        Table = table;
    }

    public LocalizationTable Table { get; }

    public string CurrentLanguage { get; private set; } = FallbackLanguage;

    /// <summary>Raised with the new language key after <see cref="SetLanguage"/> changed it.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>Loads "Localization.csv" from a resources folder (content/Resources); <paramref name="describe"/> names the file in errors.</summary>
    public static Localization LoadFromResources(string resourcesRoot, Func<string, string>? describe = null)
    {
        string path = Path.Combine(resourcesRoot, ResourceName + ".csv");
        return new(LocalizationTable.Load(path, describe?.Invoke(path)));
    }

    /// <summary>Switches language; an unknown key keeps it and answers false.</summary>
    public bool SetLanguage(string language)
    {
        if (!LocalizationTable.KnownLanguages.Contains(language))
        {
            Log.Warning("Unknown language key {0}; keeping {1}", language, CurrentLanguage);
            return false;
        }

        if (language == CurrentLanguage)
        {
            return true;
        }

        CurrentLanguage = language;
        LanguageChanged?.Invoke(language);
        return true;
    }

    /// <summary>The key's text in the current language, else in English, else the key.</summary>
    public string Get(string key)
    {
        if (Table.TryGet(key, CurrentLanguage, out string text))
        {
            return text;
        }

        if (Table.TryGet(key, FallbackLanguage, out text))
        {
            WarnOnce(key, CurrentLanguage, "Localization key {0} has no {1} text; showing English");
            return text;
        }

        WarnOnce(key, "", "Localization key {0} is missing; showing the key");
        return key;
    }

    private void WarnOnce(string key, string language, string message)
    {
        if (warned.Add((key, language)))
        {
            Log.Warning(message, key, language);
        }
    }
}
