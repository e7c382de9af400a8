using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.UI;

/// <summary>One face of a language's chain and exactly the codepoints it is to load.</summary>
public sealed record FacePlan(string Path, OpenTypeInfo Info, int[] Codepoints);

/// <summary>Which face of a language's chain draws each needed codepoint.</summary>
public sealed record FontPlan(string Language, IReadOnlyList<FacePlan> Faces, int[] Missing);

/// <summary>
/// The font set of "Fonts/fonts.json": each language's ordered chain of faces. It plans what to load per
/// language — only the characters its texts use, each from the first face of the chain that has it — and
/// hands out one <see cref="UiFont"/> per language. Renderers do the loading.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>Characters every language loads: printable ASCII and common punctuation.</summary>
    public const string BaseCharacters = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~"
        + "\u00A0\u00B7\u00D7\u00B0\u00AB\u00BB\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC";

    private readonly Dictionary<string, string[]> chains = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OpenTypeInfo> infos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiFont> fonts = new(StringComparer.Ordinal);

    public FontLibrary(string resourcesRoot, IReadOnlyDictionary<string, IReadOnlyList<string>> languageFaces)
    {
        ResourcesRoot = resourcesRoot;
        foreach ((string language, IReadOnlyList<string> faces) in languageFaces)
        {
            chains[language] = faces.Select(f => System.IO.Path.GetFullPath(System.IO.Path.Combine(resourcesRoot, f))).ToArray();
        }
    }

    public string ResourcesRoot { get; }

    public IEnumerable<string> Languages => chains.Keys;

    /// <summary>
    /// Reads fonts.json; face paths are relative to the resources folder above it and may not leave it (a
    /// <see cref="Content.ContentException"/> names the face that does).
    /// </summary>
    public static FontLibrary Load(string fontsJsonPath)
    {
        string fontsDirectory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(fontsJsonPath))!;
        string root = System.IO.Path.GetDirectoryName(fontsDirectory)!;
        var resources = new ResourceDirectory(root);
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(fontsJsonPath));
        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (JsonProperty language in document.RootElement.GetProperty("languages").EnumerateObject())
        {
            string[] faces = language.Value.EnumerateArray().Select(f => f.GetString() ?? "").ToArray();
            for (int i = 0; i < faces.Length; i++)
            {
                resources.CheckInside(faces[i], fontsJsonPath, $"languages.{language.Name}[{i}]");
            }

            map[language.Name] = faces;
        }

        return new FontLibrary(root, map);
    }

    public IReadOnlyList<string> FacesOf(string language)
        => chains.TryGetValue(language, out string[]? faces) ? faces : chains.TryGetValue("en", out faces) ? faces : [];

    public OpenTypeInfo GetInfo(string facePath)
    {
        if (!infos.TryGetValue(facePath, out OpenTypeInfo? info))
        {
            info = OpenTypeInfo.Load(facePath);
            infos[facePath] = info;
        }

        return info;
    }

    /// <summary>The font labels use for a language; an unknown language gets English's chain.</summary>
    public UiFont GetFont(string language)
    {
        if (!fonts.TryGetValue(language, out UiFont? font))
        {
            font = new UiFont(language, FacesOf(language));
            fonts[language] = font;
        }

        return font;
    }

    /// <summary>The distinct codepoints of some texts (NFC), with the base characters, sorted.</summary>
    public static SortedSet<int> GatherCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        AddCodepoints(set, BaseCharacters);
        foreach (string text in texts)
        {
            AddCodepoints(set, text.Normalize(NormalizationForm.FormC));
        }

        return set;
    }

    /// <summary>Assigns every codepoint to the first face of the language's chain that has it.</summary>
    public FontPlan Plan(string language, IEnumerable<int> codepoints)
    {
        IReadOnlyList<string> faces = FacesOf(language);
        var perFace = new List<int>[faces.Count];
        for (int i = 0; i < perFace.Length; i++)
        {
            perFace[i] = [];
        }

        var missing = new List<int>();
        foreach (int codepoint in codepoints)
        {
            if (codepoint < 0x20 || (TextClasses.IsSpace(codepoint) && codepoint != ' '))
            {
                continue;
            }

            int face = -1;
            for (int i = 0; i < faces.Count && face < 0; i++)
            {
                if (GetInfo(faces[i]).Covers(codepoint))
                {
                    face = i;
                }
            }

            if (face < 0)
            {
                missing.Add(codepoint);
            }
            else
            {
                perFace[face].Add(codepoint);
            }
        }

        var plans = new List<FacePlan>();
        for (int i = 0; i < faces.Count; i++)
        {
            if (perFace[i].Count > 0 || i == 0)
            {
                plans.Add(new FacePlan(faces[i], GetInfo(faces[i]), [.. perFace[i]]));
            }
        }

        if (missing.Count > 0)
        {
            Log.Warning("No face for language {0} has {1} of its characters: {2}", language, missing.Count, string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
        }

        return new FontPlan(language, plans, [.. missing]);
    }

    private static void AddCodepoints(SortedSet<int> set, string text)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                if (rune.Value >= 0x20 && !TextClasses.IsInvisible(rune.Value))
                {
                    set.Add(rune.Value);
                }
            }

            i += Math.Max(used, 1);
        }
    }
}
