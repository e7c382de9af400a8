/*
 * Answers questions about a type by inspecting it through reflection, holding no state, so calls
 * may come in any order. Expected runs down a chain of type tests where the first match returns,
 * and it leans on ListElementType to tell arrays from plain objects. ListElementType and
 * DictionaryTypes match closed generic types by their open definition and return null for a type
 * they don't cover.
 */
using System.Numerics;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>How content writes a value of a field's type: which types are lists and dictionaries, and the error text for a value that doesn't fit.</summary>
internal static class ValueShapes
{
    /// <summary>What a value of the type must look like, as error text.</summary>
    public static string Expected(Type type)
    {
        // An int? gets the same text as int; a type that isn't nullable stays as it is.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "expected a string";
        }

        if (type == typeof(bool))
        {
            return "expected true or false";
        }

        if (type.IsEnum)
        {
            // An enum of 15 names lists the first 12 and then ", ...", while one of exactly 12 is
            // listed whole.
            string names = string.Join(", ", Enum.GetNames(type).Take(12)) + (Enum.GetNames(type).Length > 12 ? ", ..." : "");
            return type.IsDefined(typeof(FlagsAttribute), false)
                ? $"expected an array of {type.Name} names ({names})"
                : $"expected a name of {type.Name} ({names})";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "expected a number";
        }

        if (type == typeof(char))
        {
            return "expected a string of one character";
        }

        // bool, char, float and double are primitives too, so their tests must stay above this one
        // or they would be described as whole numbers. A byte gives "from 0 to 255".
        if (type.IsPrimitive)
        {
            return $"expected a whole number from {GetLimit(type, "MinValue")} to {GetLimit(type, "MaxValue")}";
        }

        if (type == typeof(Vector2))
        {
            return "expected an array of 2 numbers";
        }

        if (type == typeof(Vector3))
        {
            return "expected an array of 3 numbers";
        }

        if (type == typeof(Vector4))
        {
            return "expected an array of 4 numbers";
        }

        if (type == typeof(Quaternion))
        {
            return "expected Euler angles [x, y, z] or {\"quaternion\": [x, y, z, w]}";
        }

        if (type == typeof(Color))
        {
            return "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]";
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return $"expected a reference {{\"ref\": \"objectId\"}} to a {type.Name}";
        }

        // Dictionaries yield null here and fall through to the object text.
        if (ListElementType(type, out _) != null)
        {
            return "expected an array";
        }

        return $"expected an object for {ContentTypes.DisplayName(type)}";
    }

    /// <summary>
    /// Interpolation prints a null result as empty text.
    /// </summary>
    private static object? GetLimit(Type type, string name) => type.GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null);

    /// <summary>
    /// Only the listed definitions match, so HashSet&lt;T&gt; or a class derived from List&lt;T&gt;
    /// gives null.
    /// </summary>
    public static Type? ListElementType(Type type, out bool isArray)
    {
        isArray = false;
        if (type.IsArray)
        {
            // int[][] passes with element type int[]; int[,] has rank 2, so it gives null and
            // isArray stays false.
            isArray = type.GetArrayRank() == 1;
            return isArray ? type.GetElementType() : null;
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }

    /// <summary>
    /// Concrete is a class that can be instantiated even when the field is an interface:
    /// IReadOnlyDictionary&lt;string, int&gt; gives Dictionary&lt;string, int&gt;, string and int.
    /// </summary>
    public static (Type Concrete, Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
        {
            Type[] arguments = type.GetGenericArguments();
            return (typeof(Dictionary<,>).MakeGenericType(arguments), arguments[0], arguments[1]);
        }

        return null;
    }
}
