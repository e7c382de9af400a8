/*
 * Builds the serializer options for the saved files and holds the converters they use.
 * CreateOptions joins strict parsing with tolerance for content: unknown members are skipped, and
 * nulls are dropped or leave defaults in place. The two factories create a typed converter for
 * each matching map or list, and these call the serializer again with the same options, so nested
 * values follow the same rules. Wrong token types raise JsonException, which is left to the
 * caller. Text is formatted and parsed with the invariant culture, so a file does not depend on
 * the machine's language.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Logging;

namespace Beanstead.Persistence;

/// <summary>The JSON form shared by the progress and the settings files.</summary>
internal static class PersistenceJson
{
    /// <summary>Z for UTC, the offset for local values, nothing for unspecified ones; trailing fraction zeros dropped.</summary>
    public const string DateTimeFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFFK";

    /// <summary>
    /// Matches the comment and comma rules of CreateOptions, so a file parsed as a document meets
    /// the same strictness as one that is deserialized.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Each call builds a new object with its own cache of type metadata, so callers should keep
    /// the result and not call this for every save.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(Action<JsonTypeInfo>? modifier = null)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(NullKeepsDefault);
        if (modifier != null)
        {
            // Runs after NullKeepsDefault, so the caller's modifier sees setters that are already
            // wrapped, and a setter it replaces loses the null protection.
            resolver.Modifiers.Add(modifier);
        }

        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            // The default encoder escapes '+' in date offsets and every non-ASCII letter.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
            Converters =
            {
                new FloatConverter(),
                new DateTimeConverter(),
                new DateTimeOffsetConverter(),
                new EnumKeyedMapConverterFactory(),
                new NullSkippingListConverterFactory(),
            },
        };
        // Locks the options: a later attempt to change them throws, so every adjustment has to
        // come in through the modifier.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A moment with the offset of the clock it was read from; trailing fraction zeros dropped.</summary>
    public const string DateTimeOffsetFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFFzzz";

    /// <summary>
    /// A UTC time of half past twelve and 5.5 seconds ends in "12:30:05.5Z"; with whole seconds the
    /// decimal point goes too, giving "12:30:05Z".
    /// </summary>
    public static string FormatDateTime(DateTime value) => value.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The offset is always written as a number, so a UTC moment ends in "+00:00" and not in "Z".
    /// </summary>
    public static string FormatDateTimeOffset(DateTimeOffset value) => value.ToString(DateTimeOffsetFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The mark takes three bytes in UTF-8, and the JSON reader would reject it as an invalid
    /// start. The result is a slice of the same memory, and input without the mark, empty input
    /// included, comes back as it is.
    /// </summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes)
        => bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    // A null where the file should hold an object or a list keeps the new-object value, just like a
    // missing key, so one null never costs the player the whole file.
    private static void NullKeepsDefault(JsonTypeInfo typeInfo)
    {
        // Only object types have properties to wrap; lists and maps are handled by their own
        // converters.
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            // Left alone are value types, setters declared to accept null, and properties without
            // a setter. So null still reaches a nullable number, and null for a plain number is
            // still an error. The pattern also captures the present setter for the wrapper below.
            if (property.PropertyType.IsValueType || property.IsSetNullable || property.Set is not { } set)
            {
                continue;
            }

            // Replaces the setter with one that calls the captured one only for a real value, so
            // whatever the object's constructor or initializer assigned survives a null.
            property.Set = (target, value) =>
            {
                if (value is not null)
                {
                    set(target, value);
                }
            };
        }
    }
}

/// <summary>Shortest round-trip form, always with a decimal point; non-finite values as named strings.</summary>
internal sealed class FloatConverter : JsonConverter<float>
{
    /// <summary>
    /// Takes a JSON number or exactly one of the three names that Write produces. A quoted number
    /// such as "1.5" is refused, and so is a name in other casing.
    /// </summary>
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return reader.TryGetSingle(out float value) ? value : throw new JsonException("Not a float number.");
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new JsonException("Not a float number."),
            };
        }

        throw new JsonException($"Expected a float number, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        // A NaN written as a bare token would make every later save fail, and the progress with it.
        if (float.IsNaN(value))
        {
            writer.WriteStringValue("NaN");
            return;
        }

        if (float.IsInfinity(value))
        {
            writer.WriteStringValue(value > 0 ? "Infinity" : "-Infinity");
            return;
        }

        // Written raw because the writer's own number method would turn 5 into "5" and lose the
        // ".0". Validation can be skipped as the value is finite here and Format then yields a
        // valid JSON number.
        writer.WriteRawValue(Format(value), skipInputValidation: true);
    }

    /// <summary>
    /// Expects a finite value, as NaN would come out as "NaN.0". The result keeps a decimal point
    /// in each case: 0.1 stays "0.1", 5 becomes "5.0", and "1E+10" becomes "1.0E+10" because the
    /// ".0" has to go before the exponent.
    /// </summary>
    public static string Format(float value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('.'))
        {
            return text;
        }

        int exponent = text.IndexOf('E');
        return exponent < 0 ? text + ".0" : text.Insert(exponent, ".0");
    }
}

/// <summary>
/// Reads and writes with the same format, so the kind of the value survives: UTC, local or
/// unspecified.
/// </summary>
internal sealed class DateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"Expected a date-time string, found {reader.TokenType}.");
        }

        string text = reader.GetString()!;
        // RoundtripKind keeps a "Z" value as UTC and one without a suffix as unspecified. A value
        // with an offset becomes this machine's local time, so its clock reading can change while
        // the moment stays the same.
        if (!DateTime.TryParseExact(
                text,
                PersistenceJson.DateTimeFormat,
                CultureInfo.InvariantCulture,
                DateTimeStyles.RoundtripKind,
                out DateTime value))
        {
            throw new JsonException($"Not a date-time: {text}");
        }

        return value;
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        => writer.WriteStringValue(PersistenceJson.FormatDateTime(value));
}

/// <summary>
/// Local time with its offset. Reading also takes a UTC value and, as earlier builds wrote local time, a value
/// without any offset, which is taken as this machine's local time.
/// </summary>
internal sealed class DateTimeOffsetConverter : JsonConverter<DateTimeOffset>
{
    public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"Expected a date-time string, found {reader.TokenType}.");
        }

        string text = reader.GetString()!;
        // Uses the DateTime format on purpose: its K accepts "Z", an offset or nothing, while the
        // zzz used for writing demands an offset. "12:00:00+02:00" keeps its two hours,
        // "12:00:00Z" gets offset zero, and plain "12:00:00" gets the local offset through
        // AssumeLocal.
        if (!DateTimeOffset.TryParseExact(
                text,
                PersistenceJson.DateTimeFormat,
                CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeLocal,
                out DateTimeOffset value))
        {
            throw new JsonException($"Not a date-time: {text}");
        }

        return value;
    }

    public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options)
        => writer.WriteStringValue(PersistenceJson.FormatDateTimeOffset(value));
}

/// <summary>Reads a string and skips any other value, for members that reading ignores.</summary>
internal sealed class AnyValueAsStringConverter : JsonConverter<string?>
{
    /// <summary>
    /// Lets JSON null and null strings reach the methods below; by default the serializer deals
    /// with null itself for reference types.
    /// </summary>
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString();
        }

        // Moves past a whole object or array to its closing token, where a converter must leave
        // the reader. On a number, a boolean or null it does not move.
        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }
}

/// <summary>Maps keyed by an enum, written with the members' names as keys.</summary>
internal sealed class EnumKeyedMapConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Matches Dictionary itself with an enum key; interfaces and derived map types keep the
    /// serializer's normal handling.
    /// </summary>
    public override bool CanConvert(Type typeToConvert)
        => typeToConvert.IsGenericType
            && typeToConvert.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && typeToConvert.GetGenericArguments()[0].IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        Type[] arguments = typeToConvert.GetGenericArguments();
        // The map's own type arguments, key then value, fit the converter's parameters in the same
        // order.
        return (JsonConverter)Activator.CreateInstance(typeof(EnumKeyedMapConverter<,>).MakeGenericType(arguments))!;
    }
}

internal sealed class EnumKeyedMapConverter<TKey, TValue> : JsonConverter<Dictionary<TKey, TValue>>
    where TKey : struct, Enum
{
    /// <summary>
    /// Built once for each pair of key and value types. Lookup is case-sensitive, and two names for
    /// one enum value both lead to that value.
    /// </summary>
    private static readonly Dictionary<string, TKey> keysByName =
        Enum.GetNames<TKey>().ToDictionary(n => n, Enum.Parse<TKey>, StringComparer.Ordinal);

    public override Dictionary<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object keyed by {typeof(TKey).Name}, found {reader.TokenType}.");
        }

        var map = new Dictionary<TKey, TValue>();
        // Each round starts on a property name, and each path through the body must use up exactly
        // one value. Otherwise the next Read would not land on a name or on the end of this
        // object.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            // The reader already stands on the value here, so Skip passes over the whole of it,
            // however deeply nested.
            if (!TryParseKey(name, out TKey key))
            {
                // A newer build may know more members; dropping one entry beats dropping the file.
                Log.Warning("Skipping a saved entry with an unknown {0} key: {1}", typeof(TKey).Name, name);
                reader.Skip();
                continue;
            }

            // Leaves the reader on the last token of the value, which is what the loop expects.
            TValue? value = JsonSerializer.Deserialize<TValue>(ref reader, options);
            if (value is null)
            {
                Log.Warning("Skipping an empty saved entry for {0}", name);
                continue;
            }

            // Assigned by index because a file may hold the same key twice, or once by name and
            // once by number; the later entry wins where Add would throw.
            map[key] = value;
        }

        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<TKey, TValue> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach ((TKey key, TValue item) in value)
        {
            // A value without a member keeps its number, which reads back as the same value.
            writer.WritePropertyName(key.ToString());
            // A null item is written as null, and Read drops that entry when the file is loaded.
            JsonSerializer.Serialize(writer, item, options);
        }

        writer.WriteEndObject();
    }

    private static bool TryParseKey(string name, out TKey key)
    {
        // Names come first; the number form is the fallback for values that had no member name
        // when written.
        if (keysByName.TryGetValue(name, out key))
        {
            return true;
        }

        // Parsed as a long, then held to the int range: "-5" is accepted, while "3000000000"
        // parses but is refused, so its entry is skipped. The number need not belong to a defined
        // member.
        if (long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number)
            && number is >= int.MinValue and <= int.MaxValue)
        {
            key = (TKey)Enum.ToObject(typeof(TKey), number);
            return true;
        }

        return false;
    }
}

/// <summary>Lists of objects: a null element is dropped on reading instead of reaching the game.</summary>
internal sealed class NullSkippingListConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Covers lists of any reference type, strings included. Lists of value types are left to the
    /// serializer, as their plain elements cannot be null.
    /// </summary>
    public override bool CanConvert(Type typeToConvert)
        => typeToConvert.IsGenericType
            && typeToConvert.GetGenericTypeDefinition() == typeof(List<>)
            && !typeToConvert.GetGenericArguments()[0].IsValueType;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(
            typeof(NullSkippingListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()))!;
}

internal sealed class NullSkippingListConverter<T> : JsonConverter<List<T>>
    where T : class
{
    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected a list of {typeof(T).Name}, found {reader.TokenType}.");
        }

        var list = new List<T>();
        // Each element's own tokens are consumed inside the loop, so an EndArray seen here closes
        // this list and not a nested one.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            T? item = JsonSerializer.Deserialize<T>(ref reader, options);
            // Three elements with a null in the middle give a list of two, so positions in the
            // file and in the list can differ.
            if (item is null)
            {
                Log.Warning("Skipping an empty saved entry in a list of {0}", typeof(T).Name);
                continue;
            }

            list.Add(item);
        }

        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (T item in value)
        {
            // Null elements are not filtered on writing; they go out as null and are dropped at
            // the next read.
            JsonSerializer.Serialize(writer, item, options);
        }

        writer.WriteEndArray();
    }
}
