using Engine.Logging;

namespace Engine.Raylib.Rendering;

/// <summary>The font set world labels draw with: "Resources/Fonts/fonts.json" of the content folder.</summary>
internal static class LabelFontFile
{
    public const string FontSetFile = "fonts.json";

    /// <summary>
    /// The font set in <paramref name="contentDirectory"/>; null, with a warning, when there is none, since the
    /// labels then fall back to raylib's pixel font and the picture alone would not say why.
    /// </summary>
    public static string? Find(string? contentDirectory)
    {
        if (contentDirectory == null)
        {
            Log.Warning("The scene renderer has no content folder; world labels use raylib's built-in font");
            return null;
        }

        string fonts = Path.Combine(contentDirectory, "Resources", "Fonts");
        string file = Path.Combine(fonts, FontSetFile);
        if (!File.Exists(file))
        {
            Log.Warning("No font set ({0}) in {1}; world labels use raylib's built-in font", FontSetFile, fonts);
            return null;
        }

        return file;
    }
}
