using Engine.Logging;

namespace Engine.Raylib.Rendering;

/// <summary>The face world labels are drawn in: the first TTF or OTF file in the content's Resources/Fonts.</summary>
internal static class LabelFontFile
{
    /// <summary>
    /// The font file in <paramref name="contentDirectory"/>; null, with a warning, when there is none, since the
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
        string? file = Directory.Exists(fonts)
            ? Directory.EnumerateFiles(fonts)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault()
            : null;
        if (file == null)
        {
            Log.Warning("No font file (.ttf or .otf) in {0}; world labels use raylib's built-in font", fonts);
        }

        return file;
    }
}
