/*
 * Turns one JSON value into an enum, number, vector, rotation or colour for a given target type,
 * throwing through the location it is handed when the value doesn't fit. ValueCompiler picks the
 * method by field type and wraps the result in a constant plan; EnumMember also serves it for
 * dictionary keys. Vectors, rotations and colours share ReadFloats, which checks the array length
 * and the item kinds. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Plain values written in content: enum names (exactly as declared), numbers in the field's range,
/// vectors, rotations (Euler angles or a quaternion) and colours. Every problem throws a
/// <see cref="ContentException"/> naming where the value sits.
/// </summary>
internal static class LiteralReader
{
    /// <summary>
    /// A string names one member of any enum; an array of names is accepted for [Flags] enums
    /// alone, so a plain enum given an array reaches the error at the end.
    /// </summary>
    public static object ReadEnum(Type type, JsonElement value, ContentLocation at)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (value.ValueKind == JsonValueKind.String)
        {
            return EnumMember(type, value.GetString()!, at);
        }

        if (flags && value.ValueKind == JsonValueKind.Array)
        {
            // Names are combined with OR: members worth 1 and 4 give 5, a repeated name changes
            // nothing, and an empty array gives 0.
            ulong bits = 0;
            int index = 0;
            foreach (JsonElement item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    throw at.AtIndex(index).Error($"expected a name of {type.Name}");
                }

                bits |= Convert.ToUInt64(EnumMember(type, item.GetString()!, at.AtIndex(index)), CultureInfo.InvariantCulture);
                index++;
            }

            return Enum.ToObject(type, bits);
        }

        throw at.Error(ValueShapes.Expected(type));
    }

    public static object EnumMember(Type type, string name, ContentLocation at)
    {
        // Exact names only: Enum.Parse would also take numbers, other casings and comma lists.
        foreach (string member in Enum.GetNames(type))
        {
            if (member == name)
            {
                return Enum.Parse(type, name);
            }
        }

        throw at.Error($"\"{name}\" is not a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    public static object ReadNumber(Type type, JsonElement value, ContentLocation at)
    {
        if (type == typeof(char))
        {
            // One UTF-16 unit, so a character that needs a surrogate pair has length 2 and is
            // refused.
            return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } text ? text[0] : throw at.Error(ValueShapes.Expected(type));
        }

        if (value.ValueKind != JsonValueKind.Number)
        {
            throw at.Error(ValueShapes.Expected(type));
        }

        if (type == typeof(float))
        {
            double number = value.GetDouble();
            // The cast turns a double beyond float range, such as 1e39, into infinity, which the
            // next check rejects.
            float single = (float)number;
            return float.IsFinite(single) ? single : throw at.Error($"{number} is out of range for a float");
        }

        if (type == typeof(double))
        {
            return value.GetDouble();
        }

        if (type == typeof(decimal))
        {
            return value.TryGetDecimal(out decimal d) ? d : throw at.Error(ValueShapes.Expected(type));
        }

        try
        {
            // Values above long.MaxValue don't fit the Int64 path below, so ulong is read by
            // itself.
            if (type == typeof(ulong))
            {
                return value.TryGetUInt64(out ulong u) ? u : throw at.Error(ValueShapes.Expected(type));
            }

            // Fails on fractions as well as on overflow: 1.5 isn't rounded.
            if (!value.TryGetInt64(out long whole))
            {
                throw at.Error(ValueShapes.Expected(type));
            }

            // ChangeType checks the range while narrowing: 300 for a byte throws
            // OverflowException, and a type it can't convert to throws InvalidCastException; both
            // become the content error below.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is OverflowException or InvalidCastException)
        {
            throw at.Error(ValueShapes.Expected(type));
        }
    }

    /// <summary>
    /// The caller passes the error text, so a wrong count or item is reported as the shape of the
    /// whole vector, rotation or colour.
    /// </summary>
    private static float[] ReadFloats(JsonElement value, int count, ContentLocation at, string expected)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw at.Error(expected);
        }

        var numbers = new float[count];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw at.Error(expected);
            }

            numbers[i++] = (float)item.GetDouble();
        }

        return numbers;
    }

    public static object ReadVector(Type type, JsonElement value, ContentLocation at)
    {
        string expected = ValueShapes.Expected(type);
        if (type == typeof(Vector2))
        {
            float[] v = ReadFloats(value, 2, at, expected);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            float[] v = ReadFloats(value, 3, at, expected);
            return new Vector3(v[0], v[1], v[2]);
        }

        float[] w = ReadFloats(value, 4, at, expected);
        return new Vector4(w[0], w[1], w[2], w[3]);
    }

    /// <summary>
    /// Three numbers go through GameMath.Euler; four raw components must be wrapped as
    /// {"quaternion": [x, y, z, w]}, so a bare array of four is an error.
    /// </summary>
    public static Quaternion ReadQuaternion(JsonElement value, ContentLocation at)
    {
        string expected = ValueShapes.Expected(typeof(Quaternion));
        if (value.ValueKind == JsonValueKind.Array)
        {
            float[] euler = ReadFloats(value, 3, at, expected);
            return GameMath.Euler(euler[0], euler[1], euler[2]);
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            JsonProperty[] properties = Json.UniqueProperties(value, at).ToArray();
            if (properties is [{ Name: "quaternion" } only])
            {
                float[] q = ReadFloats(only.Value, 4, at, expected);
                var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
                // Written values needn't have unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
                // Lengths of about 1e-6 or less are refused, since normalizing divides by the
                // length.
                return quaternion.LengthSquared() > 1e-12f ? Quaternion.Normalize(quaternion) : throw at.Error("a quaternion of length 0 is no rotation");
            }
        }

        throw at.Error(expected);
    }

    public static Color ReadColor(JsonElement value, ContentLocation at)
    {
        string expected = ValueShapes.Expected(typeof(Color));
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            return text.StartsWith('#') && Color.TryParseHex(text, out Color color) ? color : throw at.Error(expected);
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            float[] c = ReadFloats(value, value.GetArrayLength(), at, expected);
            // Three numbers leave alpha at 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        throw at.Error(expected);
    }
}
