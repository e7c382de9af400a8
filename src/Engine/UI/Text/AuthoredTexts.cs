using System.Text.Json;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// The texts written straight into the content's scenes and templates (a level's "NEXT CAFÉ" sign), as
/// opposed to those looked up in the localization table. Fonts load their glyphs with the first set, so no
/// label finds a glyph missing in the middle of start-up and forces a reload.
/// </summary>
public static class AuthoredTexts
{
    /// <summary>The field labels keep their text in.</summary>
    public const string TextField = nameof(Label.Text);

    /// <summary>Every distinct non-empty "Text" value of the build list's scenes and of the templates under Resources.</summary>
    public static IReadOnlyList<string> Gather(ContentLibrary content)
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (string scene in content.BuildScenes)
        {
            Scan(content.SceneFile(scene), texts);
        }

        if (Directory.Exists(content.ResourcesDirectory))
        {
            foreach (string template in Directory.EnumerateFiles(content.ResourcesDirectory, "*.template.json", SearchOption.AllDirectories))
            {
                Scan(template, texts);
            }
        }

        return [.. texts.Order(StringComparer.Ordinal)];
    }

    private static void Scan(string path, HashSet<string> texts)
    {
        byte[] json;
        try
        {
            json = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Loading the file fails loudly later; here it only means fewer glyphs up front.
            return;
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(TextField)
                    && reader.Read() && reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } text)
                {
                    texts.Add(text);
                }
            }
        }
        catch (JsonException)
        {
            // As above: a broken file is reported by the loader, with its path and field.
        }
    }
}
