/*
 * Turns figure JSON into FigureLook objects and keeps one per resource for the life of the
 * library. LoadLook first tries the path exactly as asked, then its stripped key, and only when
 * both miss opens the file and hands its text to FigureJson.Parse. Parsing lays the file's fields
 * over the defaults of a fresh FigureLook and rejects sizes that are not above zero. Callers share
 * the cached, mutable object, so a change to it shows wherever that look is used; Clone gives a
 * separate one.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Figures;

/// <summary>Reads figure files (<c>*.figure.json</c>): the fields of <see cref="FigureLook"/>, every one optional.</summary>
public static class FigureJson
{
    public const string Extension = ".figure.json";

    public static FigureLook Parse(string json, string source, string defaultName)
    {
        using JsonDocument document = JsonFieldReader.Parse(json, source);
        var r = new JsonFieldReader(document.RootElement, source, "");
        // The property initialisers of FigureLook are the only source of fallbacks, so a file
        // without "legLength" gets 0.72 and a new default needs no change here.
        var defaults = new FigureLook();
        var look = new FigureLook
        {
            Name = r.TryString("name") ?? defaultName,
            Scale = Positive(r, "scale", defaults.Scale),
            LegLength = Positive(r, "legLength", defaults.LegLength),
            LegWidth = Positive(r, "legWidth", defaults.LegWidth),
            TorsoWidth = Positive(r, "torsoWidth", defaults.TorsoWidth),
            TorsoHeight = Positive(r, "torsoHeight", defaults.TorsoHeight),
            TorsoDepth = Positive(r, "torsoDepth", defaults.TorsoDepth),
            HeadSize = Positive(r, "headSize", defaults.HeadSize),
            ArmLength = Positive(r, "armLength", defaults.ArmLength),
            ArmWidth = Positive(r, "armWidth", defaults.ArmWidth),
            HandSize = Positive(r, "handSize", defaults.HandSize),
            SkinColor = r.Color("skinColor", defaults.SkinColor),
            HairColor = r.Color("hairColor", defaults.HairColor),
            ShirtColor = r.Color("shirtColor", defaults.ShirtColor),
            TrousersColor = r.Color("trousersColor", defaults.TrousersColor),
            ShoesColor = r.Color("shoesColor", defaults.ShoesColor),
            ApronColor = r.Color("apronColor", defaults.ApronColor),
            HatColor = r.Color("hatColor", defaults.HatColor),
            EyeColor = r.Color("eyeColor", defaults.EyeColor),
            HairStyle = r.Enum("hairStyle", defaults.HairStyle),
            HatStyle = r.Enum("hatStyle", defaults.HatStyle),
            Apron = r.Bool("apron", defaults.Apron),
        };
        r.Finish();
        return look;
    }

    private static float Positive(JsonFieldReader r, string key, float fallback)
    {
        // The fallback passes the same check, so a size default in FigureLook must stay above 0 or
        // files that omit it fail to load.
        float value = r.Float(key, fallback);
        // Written as a test for above 0 so that NaN, which compares false, is refused along with 0
        // and negatives.
        return value > 0f ? value : throw r.Fail(r.FieldPath(key), "must be above 0");
    }
}

/// <summary>
/// Loads and caches looks by resources path ("Figures/Barista"; the ".figure.json" extension, a trailing
/// ".figure" and a leading ".../Resources/" are all accepted). Register it on the runtime so figures can
/// resolve <see cref="Figure.LookPath"/>.
/// </summary>
public sealed class FigureLibrary
{
    private readonly IResourceFiles files;
    /// <summary>
    /// Keyed by the stripped path, so "Figures/Barista" and "Figures/Barista.figure.json" end at
    /// the same object.
    /// </summary>
    private readonly Dictionary<string, FigureLook> looks = [];

    // By the path as asked, so dressing a figure again in a known look makes no string.
    private readonly Dictionary<string, FigureLook> asked = [];

    public FigureLibrary(IResourceFiles files) => this.files = files;

    public FigureLook LoadLook(string path)
    {
        if (asked.TryGetValue(path, out FigureLook? known))
        {
            return known;
        }

        string key = ResourcePath.StripExtensions(path, FigureJson.Extension);
        if (!looks.TryGetValue(key, out FigureLook? look))
        {
            string file = key + FigureJson.Extension;
            using Stream stream = files.TryOpen(file) ?? throw new FileNotFoundException($"{files.Describe(file)}: no such file", file);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // The default name is the key's last segment, "Barista" for "Figures/Barista"; without
            // a slash LastIndexOf gives -1 and the slice starts at 0, taking the whole key.
            look = FigureJson.Parse(reader.ReadToEnd(), files.Describe(file), key[(key.LastIndexOf('/') + 1)..]);
            looks[key] = look;
        }

        // Reached only after a successful load, so a missing or malformed file leaves neither
        // cache filled and the next call tries again.
        asked[path] = look;
        return look;
    }
}
