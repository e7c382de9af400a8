using System.Text.Json;

namespace Engine.Content;

/// <summary>Strict JSON for content: no comments, no trailing commas, no key written twice.</summary>
internal static class Json
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The properties of an object, failing on a key written twice (the reader would keep the last silently).</summary>
    public static List<JsonProperty> UniqueProperties(JsonElement value, ContentLocation at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw at.Error("expected an object");
        }

        var list = new List<JsonProperty>();
        foreach (JsonProperty property in value.EnumerateObject())
        {
            foreach (JsonProperty earlier in list)
            {
                if (earlier.Name == property.Name)
                {
                    throw at.Error($"key \"{property.Name}\" is written twice");
                }
            }

            list.Add(property);
        }

        return list;
    }

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException exception)
        {
            throw new ContentException(file, "invalid JSON: " + exception.Message, exception);
        }
    }
}
