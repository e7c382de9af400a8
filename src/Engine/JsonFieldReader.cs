/*
 * Turns a JSON object into typed values, with JSON null treated like a missing key. A caller gets
 * a document from Parse, wraps an object element in a reader, asks for fields by name and calls
 * Finish last. Named reads go through TryGet, which notes the key in a shared set that Finish
 * later compares with the object's own keys. Nested objects get readers of their own through
 * TryObject, each with a separate set and a longer path, so each needs its own Finish.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads one JSON object of a data file field by field. Keys match without regard to case, keys starting
/// with "$" are ignored, and <see cref="Finish"/> rejects any other key nobody asked for, so a typo in a
/// file fails loudly. Every error names the file and the field's path.
/// </summary>
internal sealed class JsonFieldReader
{
    /// <summary>
    /// A view into its JsonDocument, which must not be disposed while this reader is in use.
    /// </summary>
    private readonly JsonElement element;
    /// <summary>
    /// Holds keys as the caller spelled them; the comparer ignores case, so Finish still matches
    /// the file's spelling.
    /// </summary>
    private readonly HashSet<string> seen = new(StringComparer.OrdinalIgnoreCase);

    public JsonFieldReader(JsonElement element, string source, string path)
    {
        // Set before the kind check, because Fail puts Source into its message.
        Source = source;
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, $"expected an object, found {element.ValueKind}");
        }

        this.element = element;
    }

    public string Source { get; }

    public string Path { get; }

    /// <summary>
    /// The caller owns the returned document. Comments and trailing commas are accepted, and a
    /// syntax error becomes the same exception type that bad fields raise.
    /// </summary>
    public static JsonDocument Parse(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{source}: not valid JSON: {exception.Message}", exception);
        }
    }

    public bool Has(string key) => TryGet(key, out _);

    /// <summary>
    /// Scans in file order, so the first of several matching keys wins. A null value returns false
    /// but still marks the key as seen, so Finish accepts it and callers use their fallback.
    /// </summary>
    public bool TryGet(string key, out JsonElement value)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (string.Equals(property.Name, key, StringComparison.OrdinalIgnoreCase))
            {
                seen.Add(key);
                value = property.Value;
                return value.ValueKind != JsonValueKind.Null;
            }
        }

        value = default;
        return false;
    }

    public string String(string key)
        => TryString(key) ?? throw Fail(FieldPath(key), "is required");

    public string? TryString(string key)
    {
        if (!TryGet(key, out JsonElement value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw Fail(FieldPath(key), $"expected a string, found {value.ValueKind}");
    }

    public float Float(string key) => TryGet(key, out JsonElement value)
        ? ReadFloat(value, FieldPath(key))
        : throw Fail(FieldPath(key), "is required");

    /// <summary>
    /// The fallback covers only an absent or null field; a value of the wrong kind still throws.
    /// </summary>
    public float Float(string key, float fallback) => TryGet(key, out JsonElement value) ? ReadFloat(value, FieldPath(key)) : fallback;

    public int Int(string key) => TryGet(key, out JsonElement value)
        ? ReadInt(value, FieldPath(key))
        : throw Fail(FieldPath(key), "is required");

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out JsonElement value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(FieldPath(key), $"expected true or false, found {value.ValueKind}"),
        };
    }

    public T Enum<T>(string key, T fallback)
        where T : struct, Enum
    {
        string? name = TryString(key);
        if (name == null)
        {
            return fallback;
        }

        // Member names are case-sensitive here, unlike keys. TryParse also takes numeric text, so
        // IsDefined is needed to reject a number that no member has.
        return System.Enum.TryParse(name, ignoreCase: false, out T result) && System.Enum.IsDefined(result)
            ? result
            : throw Fail(FieldPath(key), $"\"{name}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    public Color Color(string key, Color fallback)
    {
        if (!TryGet(key, out JsonElement value))
        {
            return fallback;
        }

        string path = FieldPath(key);
        if (value.ValueKind == JsonValueKind.String)
        {
            return Engine.Color.TryParseHex(value.GetString(), out Color color)
                ? color
                : throw Fail(path, $"\"{value.GetString()}\" is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            float[] parts = ReadFloats(value, path);
            // Alpha defaults to 1, so [1, 0.5, 0] reads as 1, 0.5, 0, 1.
            return new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
        }

        throw Fail(path, "expected \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
    }

    public Vector3 Vector3(string key, Vector3 fallback)
    {
        if (!TryGet(key, out JsonElement value))
        {
            return fallback;
        }

        string path = FieldPath(key);
        float[] parts = value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3
            ? ReadFloats(value, path)
            : throw Fail(path, "expected [x, y, z]");
        return new Vector3(parts[0], parts[1], parts[2]);
    }

    /// <summary>The array's items, or an empty sequence when the key is absent.</summary>
    public JsonElement.ArrayEnumerator Array(string key)
    {
        if (!TryGet(key, out JsonElement value))
        {
            return EmptyArray.Value.EnumerateArray();
        }

        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw Fail(FieldPath(key), $"expected an array, found {value.ValueKind}");
    }

    /// <summary>
    /// Key "b" read from a reader at path "a" gives a child at "a.b". A value that is present but
    /// not an object throws in the constructor.
    /// </summary>
    public JsonFieldReader? TryObject(string key)
        => TryGet(key, out JsonElement value) ? new JsonFieldReader(value, Source, FieldPath(key)) : null;

    /// <summary>Rejects keys nobody read.</summary>
    public void Finish()
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (!property.Name.StartsWith('$') && !seen.Contains(property.Name))
            {
                throw Fail(FieldPath(property.Name), "is not a known field");
            }
        }
    }

    public string FieldPath(string key) => Path.Length == 0 ? key : Path + "." + key;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression.
    /// </summary>
    public InvalidDataException Fail(string path, string message) => new($"{Source}: {path}: {message}");

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on non-numbers. The finite check
    /// rejects numbers too large for a float, such as 1e999, which can parse as infinity.
    /// </summary>
    public static float ReadFloat(JsonElement value, string source, string path)
        => value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)
            ? f
            : throw new InvalidDataException($"{source}: {path}: expected a number, found {Describe(value)}");

    public float ReadFloat(JsonElement value, string path) => ReadFloat(value, Source, path);

    /// <summary>
    /// Fractions such as 1.5 and values beyond 32 bits such as 3000000000 fail.
    /// </summary>
    public int ReadInt(JsonElement value, string path)
        => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)
            ? i
            : throw Fail(path, $"expected a whole number, found {Describe(value)}");

    /// <summary>
    /// The element must be an array. Errors name the zero-based item, so a bad third item of "tint"
    /// is reported at "tint[2]".
    /// </summary>
    public float[] ReadFloats(JsonElement array, string path)
    {
        var result = new float[array.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            result[i] = ReadFloat(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// Numbers show their raw text, since there the value is at fault and not the kind.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind == JsonValueKind.Number ? value.GetRawText() : value.ValueKind.ToString();

    /// <summary>
    /// A default JsonElement can't be enumerated, so a missing array needs a real empty one. Its
    /// document is never disposed, which keeps the shared element valid.
    /// </summary>
    private static class EmptyArray
    {
        public static readonly JsonElement Value = JsonDocument.Parse("[]").RootElement;
    }
}
