using System.Text.Json;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>
/// The names of the shared icon sheet's cells by index, read from its description, so content that names an
/// icon by index can be checked when it loads rather than drawing a blank later.
/// </summary>
public static class IconSheetNames
{
    /// <summary>The sheet's description, beside its image.</summary>
    public const string SheetPath = "UI/icons";

    /// <summary>The cells of the sheet; a content folder without one fails at <paramref name="field"/>.</summary>
    public static IReadOnlyDictionary<int, string> Read(ContentCheck check, string field)
    {
        if (!check.Library.Exists<JsonElement>(SheetPath))
        {
            throw check.Fail(field, $"there is no icon sheet \"{SheetPath}.json\" to take the icons from");
        }

        var names = new Dictionary<int, string>();
        JsonElement root = check.Library.Load<JsonElement>(SheetPath);
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("icons", out JsonElement icons) && icons.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement icon in icons.EnumerateArray())
            {
                if (icon.ValueKind == JsonValueKind.Object
                    && icon.TryGetProperty("index", out JsonElement index) && index.TryGetInt32(out int number)
                    && icon.TryGetProperty("name", out JsonElement name) && name.GetString() is { } text)
                {
                    names[number] = text;
                }
            }
        }

        return names;
    }

    /// <summary>The index of the icon with this name, or -1.</summary>
    public static int IndexOf(IReadOnlyDictionary<int, string> names, string name)
    {
        foreach ((int index, string text) in names)
        {
            if (text == name)
            {
                return index;
            }
        }

        return -1;
    }
}
