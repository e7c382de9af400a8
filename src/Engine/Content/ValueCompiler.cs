/*
 * Compiles JSON values into ValuePlans that fit a given .NET type, to be applied when objects are
 * built. Compile is the centre: it picks a reader by the target type and is called again for the
 * parts of lists, dictionaries and records. CompileMembers matches the keys of a JSON object to
 * members found by MemberMap and serves both component fields and inline records. References
 * become indexes into the document's plans, so its ids and component lists must be complete before
 * compiling starts. The Json class underneath parses text and refuses keys written twice.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads authored JSON values into plans for the type of the field they go in. Every problem throws a
/// <see cref="ContentException"/> naming where the value sits.
/// </summary>
internal sealed class ValueCompiler(ContentLibrary library, DocumentPlan? document)
{
    /// <summary>
    /// Reserved key that names the concrete type of an inline record; CompileRecord reads it and
    /// CompileMembers skips it.
    /// </summary>
    private const string TypeKey = "$type";

    /// <summary>
    /// Dispatches on the target type first and on the shape of the JSON only for what is left, so
    /// the order of the tests matters. An int? field given 5 is unwrapped to int, goes to
    /// ReadNumber and ends as a ConstantPlan made from 5.
    /// </summary>
    public ValuePlan Compile(Type type, JsonElement value, ContentLocation at)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T>; a plain value type such as int has no
            // null, so it is refused.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                throw at.Error(Expected(type));
            }

            return ConstantPlan.Null;
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            type = underlying;
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? new ConstantPlan(value.GetString()) : throw at.Error(Expected(type));
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantPlan(value.GetBoolean()) : throw at.Error(Expected(type));
        }

        if (type.IsEnum)
        {
            return new ConstantPlan(ReadEnum(type, value, at));
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return new ConstantPlan(ReadNumber(type, value, at));
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            return new ConstantPlan(ReadVector(type, value, at));
        }

        if (type == typeof(Quaternion))
        {
            return new ConstantPlan(ReadQuaternion(value, at));
        }

        if (type == typeof(Color))
        {
            return new ConstantPlan(ReadColor(value, at));
        }

        if (type == typeof(JsonElement))
        {
            // Cloned because the JsonDocument is disposed once compiling ends, while the plan
            // lives on.
            return new ConstantPlan(value.Clone());
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return IsReference(value) ? CompileReference(type, value, at) : throw at.Error(Expected(type));
        }

        if (ListElementType(type, out bool isArray) is { } elementType)
        {
            return CompileList(elementType, isArray, value, at);
        }

        // Tested ahead of the reference forms, so in a dictionary "ref" and "asset" are ordinary
        // keys: {"ref": 3} for a Dictionary<string, int> is one entry.
        if (DictionaryTypes(type) is { } dictionary)
        {
            return CompileDictionary(dictionary.Concrete, dictionary.Key, dictionary.Value, value, at);
        }

        // Reached by interfaces and plain classes. A "ref" or "asset" key decides the form here,
        // so an inline record can't use either as a member key.
        if (IsReference(value))
        {
            return CompileReference(type, value, at);
        }

        if (IsAssetReference(value))
        {
            return CompileAsset(type, value, at);
        }

        // A type the library counts as a file asset must not fall through to CompileRecord and be
        // written inline; the asset form was handled just above.
        if (library.IsFileAssetType(type))
        {
            throw at.Error($"expected an asset reference {{\"asset\": \"path\"}} to a {ContentTypes.DisplayName(type)}");
        }

        if (value.ValueKind == JsonValueKind.Object && !typeof(Delegate).IsAssignableFrom(type))
        {
            return CompileRecord(type, value, at);
        }

        throw at.Error(Expected(type));
    }

    /// <summary>Reads the members of a JSON object onto <paramref name="type"/>, all keys but <paramref name="skip"/>.</summary>
    public MemberPlan[] CompileMembers(Type type, JsonElement value, ContentLocation at, Func<string, bool>? skip = null)
    {
        var members = new List<MemberPlan>();
        foreach (JsonProperty property in Json.UniqueProperties(value, at))
        {
            // CompileRecord has dealt with "$type", and skip filters out keys it has passed to a
            // constructor; looked up as members, they could fail as unknown.
            if (property.Name == TypeKey || (skip != null && skip(property.Name)))
            {
                continue;
            }

            ContentLocation fieldAt = at.AtField(property.Name);
            // Find returns null for anything content may not set; HasReadOnly then tells a member
            // that exists but can't be written from a misspelt one.
            ContentMember member = MemberMap.Find(type, property.Name)
                ?? throw fieldAt.Error(MemberMap.HasReadOnly(type, property.Name)
                    ? $"{type.Name}.{property.Name} is read-only"
                    : $"{type.Name} has no field or settable property \"{property.Name}\"");
            members.Add(new MemberPlan(member, Compile(member.Type, property.Value, fieldAt), fieldAt));
        }

        return [.. members];
    }

    /// <summary>What a value of the type must look like, as error text.</summary>
    public static string Expected(Type type)
    {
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
            // Lists at most 12 names, so a large enum doesn't flood the message.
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

        if (type.IsPrimitive)
        {
            // Reads the limits off the type itself: a byte gives "expected a whole number from 0
            // to 255". Float, double and char were answered above, so integer types arrive here.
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

        if (ListElementType(type, out _) != null)
        {
            return "expected an array";
        }

        return $"expected an object for {ContentTypes.DisplayName(type)}";
    }

    private static object? GetLimit(Type type, string name) => type.GetField(name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null);

    /// <summary>
    /// Looks for the key alone; CompileReference checks the value and refuses extra keys. A
    /// malformed reference thus gets a message about references, not about records.
    /// </summary>
    private static bool IsReference(JsonElement value)
        => value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _);

    private static bool IsAssetReference(JsonElement value)
        => value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out _);

    /// <summary>
    /// A single name works for any enum, an array of names only for one marked Flags. With Read = 1
    /// and Write = 4, ["Read", "Write"] gives 1 | 4 = 5, and an empty array gives 0.
    /// </summary>
    private static object ReadEnum(Type type, JsonElement value, ContentLocation at)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (value.ValueKind == JsonValueKind.String)
        {
            return EnumMember(type, value.GetString()!, at);
        }

        if (flags && value.ValueKind == JsonValueKind.Array)
        {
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

        throw at.Error(Expected(type));
    }

    private static object EnumMember(Type type, string name, ContentLocation at)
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

    private static object ReadNumber(Type type, JsonElement value, ContentLocation at)
    {
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character outside the basic plane, which takes two,
            // is refused.
            return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } text ? text[0] : throw at.Error(Expected(type));
        }

        if (value.ValueKind != JsonValueKind.Number)
        {
            throw at.Error(Expected(type));
        }

        if (type == typeof(float))
        {
            // Reads as double and narrows, which makes overflow visible: 1e39 becomes infinity as
            // a float and is refused by the IsFinite test.
            double number = value.GetDouble();
            float single = (float)number;
            return float.IsFinite(single) ? single : throw at.Error($"{number} is out of range for a float");
        }

        if (type == typeof(double))
        {
            return value.GetDouble();
        }

        if (type == typeof(decimal))
        {
            return value.TryGetDecimal(out decimal d) ? d : throw at.Error(Expected(type));
        }

        try
        {
            // Needs its own branch, since values above 9223372036854775807 fit a ulong but not the
            // long used for the other integer types.
            if (type == typeof(ulong))
            {
                return value.TryGetUInt64(out ulong u) ? u : throw at.Error(Expected(type));
            }

            // False for a fraction such as 1.5 and for whole numbers beyond the range of long.
            if (!value.TryGetInt64(out long whole))
            {
                throw at.Error(Expected(type));
            }

            // Narrows with a range check: 300 for a byte throws OverflowException, caught below
            // and reported as the range 0 to 255.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is OverflowException or InvalidCastException)
        {
            throw at.Error(Expected(type));
        }
    }

    /// <summary>
    /// Takes an array of exactly count numbers. The caller passes the error text, because the same
    /// array can stand for a vector, Euler angles, a quaternion or a colour.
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

    /// <summary>
    /// Returns the vector boxed as the given type, so callers can unbox it directly. Anything but
    /// Vector2 and Vector3 is read as a Vector4; pass one of those three types.
    /// </summary>
    internal static object ReadVector(Type type, JsonElement value, ContentLocation at)
    {
        string expected = Expected(type);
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
    /// Accepts three Euler angles or an object whose single key is "quaternion"; a second key makes
    /// the list pattern fail and gives the general error.
    /// </summary>
    internal static Quaternion ReadQuaternion(JsonElement value, ContentLocation at)
    {
        string expected = Expected(typeof(Quaternion));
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
                // Scales to unit length: [0, 0, 0, 2] has squared length 4 and becomes (0, 0, 0,
                // 1). Near zero there is no direction to scale, so a squared length up to 1e-12 is
                // refused.
                return quaternion.LengthSquared() > 1e-12f ? Quaternion.Normalize(quaternion) : throw at.Error("a quaternion of length 0 is no rotation");
            }
        }

        throw at.Error(expected);
    }

    private static Color ReadColor(JsonElement value, ContentLocation at)
    {
        string expected = Expected(typeof(Color));
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            return text.StartsWith('#') && Color.TryParseHex(text, out Color color) ? color : throw at.Error(expected);
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            float[] c = ReadFloats(value, value.GetArrayLength(), at, expected);
            // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        throw at.Error(expected);
    }

    /// <summary>
    /// Gives the element type if the target can be filled from a JSON array, or null if it isn't a
    /// list. isArray separates T[] from the generic types, which get false.
    /// </summary>
    internal static Type? ListElementType(Type type, out bool isArray)
    {
        isArray = false;
        if (type.IsArray)
        {
            isArray = type.GetArrayRank() == 1;
            return isArray ? type.GetElementType() : null;
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        // Matches the generic definition exactly, so a class derived from List<T> or a HashSet<T>
        // isn't taken as a list.
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }

    private static (Type Concrete, Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
        {
            Type[] arguments = type.GetGenericArguments();
            // An interface can't be created, so the plan gets the matching Dictionary:
            // IReadOnlyDictionary<string, int> yields Dictionary<string, int>.
            return (typeof(Dictionary<,>).MakeGenericType(arguments), arguments[0], arguments[1]);
        }

        return null;
    }

    private ListPlan CompileList(Type elementType, bool isArray, JsonElement value, ContentLocation at)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw at.Error("expected an array");
        }

        var items = new ValuePlan[value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            items[i] = Compile(elementType, item, at.AtIndex(i));
            i++;
        }

        return new ListPlan(elementType, isArray, items);
    }

    private DictionaryPlan CompileDictionary(Type concrete, Type keyType, Type valueType, JsonElement value, ContentLocation at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw at.Error("expected an object of keys and values");
        }

        // Two parallel lists: keys[i] belongs to values[i]. Keys are turned into their final type
        // now, as JSON keys are text, while values stay plans.
        var keys = new List<object>();
        var values = new List<ValuePlan>();
        foreach (JsonProperty property in Json.UniqueProperties(value, at))
        {
            ContentLocation keyAt = at.AtKey(property.Name);
            object key;
            if (keyType == typeof(string))
            {
                key = property.Name;
            }
            else if (keyType.IsEnum)
            {
                key = EnumMember(keyType, property.Name, keyAt);
            }
            else if (keyType == typeof(int) && int.TryParse(property.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            {
                key = number;
            }
            else
            {
                throw keyAt.Error($"keys of {ContentTypes.DisplayName(keyType)} can't be written in content (use string, int or enum keys)");
            }

            keys.Add(key);
            values.Add(Compile(valueType, property.Value, keyAt));
        }

        return new DictionaryPlan(concrete, [.. keys], [.. values]);
    }

    /// <summary>
    /// Resolves an id to the target's index in document.All plus a position in its component list,
    /// the same positions by which ObjectBuilder fills its arrays.
    /// </summary>
    private ReferencePlan CompileReference(Type type, JsonElement value, ContentLocation at)
    {
        string? id = null;
        string? componentName = null;
        foreach (JsonProperty property in Json.UniqueProperties(value, at))
        {
            switch (property.Name)
            {
                case "ref" when property.Value.ValueKind == JsonValueKind.String:
                    id = property.Value.GetString();
                    break;
                case "component" when property.Value.ValueKind == JsonValueKind.String:
                    componentName = property.Value.GetString();
                    break;
                default:
                    throw at.Error("a reference is {\"ref\": \"objectId\"} with an optional \"component\": \"TypeName\"");
            }
        }

        // Null when the value being compiled belongs to no scene or template; there are no ids to
        // look up then.
        if (document == null)
        {
            throw at.Error($"the reference to \"{id}\" has no objects to point at: references work only in scene and template files");
        }

        if (id == null || !document.ById.TryGetValue(id, out ObjectPlan? target))
        {
            throw at.Error($"broken reference: no object with id \"{id}\" in this file");
        }

        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            if (componentName != null)
            {
                throw at.Error($"a field of type {type.Name} takes the object itself, not its component {componentName}");
            }

            // The component index is -1 because these kinds point at the object itself, with no
            // component to pick.
            return new ReferencePlan(target.Index, -1, type == typeof(SceneObject) ? ReferenceKind.Object : ReferenceKind.Transform);
        }

        // Interfaces pass, since a component of the target may implement them; other types can't
        // hold a component.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
        {
            throw at.Error($"a field of type {ContentTypes.DisplayName(type)} can't hold a reference to an object");
        }

        Type wanted = type;
        // Narrows the search from the field's type to the named one, which must still be
        // assignable to the field. This picks out one of several components that would all fit,
        // such as two types implementing the same interface.
        if (componentName != null)
        {
            try
            {
                wanted = ContentTypes.ResolveComponent(componentName);
            }
            catch (ContentTypeException exception)
            {
                throw at.Error(exception.Message);
            }

            if (!type.IsAssignableFrom(wanted))
            {
                throw at.Error($"component {componentName} doesn't fit a field of type {ContentTypes.DisplayName(type)}");
            }
        }

        for (int i = 0; i < target.Components.Count; i++)
        {
            // The first fit in component order wins, so of two components of the same type the
            // earlier is taken.
            if (wanted.IsAssignableFrom(target.Components[i].Type))
            {
                return new ReferencePlan(target.Index, i, ReferenceKind.Component);
            }
        }

        throw at.Error($"broken reference: object \"{id}\" ({target.Path}) has no {wanted.Name} component");
    }

    /// <summary>
    /// Loads the asset while compiling, so a bad path fails with the place of the field and not at
    /// build time. The plan is then made from the loaded object.
    /// </summary>
    private ConstantPlan CompileAsset(Type type, JsonElement value, ContentLocation at)
    {
        JsonProperty[] properties = Json.UniqueProperties(value, at).ToArray();
        if (properties is not [{ Name: "asset", Value.ValueKind: JsonValueKind.String } only])
        {
            throw at.Error("an asset reference is {\"asset\": \"resources/path\"} and nothing else");
        }

        string path = only.Value.GetString()!;
        object asset;
        try
        {
            asset = library.LoadReferenced(type, path, out string? missing);
            if (missing != null)
            {
                throw at.Error(missing);
            }
        }
        catch (ArgumentException exception)
        {
            throw at.Error(exception.Message);
        }

        // The asset arrives as a plain object, so its fit with the field is checked here rather
        // than failing later in a reflective set.
        if (!type.IsInstanceOfType(asset))
        {
            throw at.Error($"asset \"{path}\" is a {asset.GetType().Name}, which doesn't fit a field of type {ContentTypes.DisplayName(type)}");
        }

        return new ConstantPlan(asset);
    }

    /// <summary>
    /// Builds the plan for an object written inline: first the concrete type, then constructor
    /// arguments if it needs any, then the remaining keys as members.
    /// </summary>
    private RecordPlan CompileRecord(Type type, JsonElement value, ContentLocation at)
    {
        Type concrete = type;
        if (value.TryGetProperty(TypeKey, out JsonElement typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String)
            {
                throw at.Error("\"$type\" must be a type name");
            }

            try
            {
                concrete = ContentTypes.Resolve(typeName.GetString()!, type);
            }
            catch (ContentTypeException exception)
            {
                throw at.Error(exception.Message);
            }
        }
        else if (type.IsAbstract || type.IsInterface || type == typeof(object))
        {
            throw at.Error($"expected \"$type\" naming a kind of {ContentTypes.DisplayName(type)}");
        }

        // Compile checks the declared type only; a field of an interface type reaches this point
        // with a "$type" that may name a component.
        if (typeof(Component).IsAssignableFrom(concrete) || concrete == typeof(SceneObject) || concrete == typeof(Transform))
        {
            throw at.Error($"{concrete.Name} lives on scene objects and can't be written inline");
        }

        ConstructorInfo? constructor = null;
        ValuePlan[] arguments = [];
        HashSet<string>? consumed = null;
        // Structs and classes with a parameterless constructor, public or not, skip this block;
        // their constructor stays null and their keys go to members.
        if (!concrete.IsValueType && concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            // Positional records: match constructor parameters to keys by name, the rest to members.
            constructor = concrete.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw at.Error($"{concrete.Name} has no public constructor");
            ParameterInfo[] parameters = constructor.GetParameters();
            arguments = new ValuePlan[parameters.Length];
            consumed = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < parameters.Length; i++)
            {
                ParameterInfo parameter = parameters[i];
                JsonProperty? match = null;
                // Ignores case, so the key "amount" fills a parameter Amount; the first match in
                // authored order is used.
                foreach (JsonProperty property in value.EnumerateObject())
                {
                    if (string.Equals(property.Name, parameter.Name, StringComparison.OrdinalIgnoreCase))
                    {
                        match = property;
                        break;
                    }
                }

                if (match is { } found)
                {
                    // Stores the key as written, not the parameter name, because CompileMembers
                    // compares the written keys exactly.
                    consumed.Add(found.Name);
                    arguments[i] = Compile(parameter.ParameterType, found.Value, at.AtField(found.Name));
                }
                else
                {
                    // A parameter without a key takes its declared default, else the zero value of
                    // a value type, else null: an int count = 3 gives 3, a plain int 0 and a
                    // string null.
                    object? fallback = parameter.HasDefaultValue ? parameter.DefaultValue
                        : parameter.ParameterType.IsValueType ? Activator.CreateInstance(parameter.ParameterType) : null;
                    arguments[i] = new ConstantPlan(fallback);
                }
            }
        }

        // For a positional record only the keys no parameter took are left, for instance extra
        // settable properties.
        MemberPlan[] members = CompileMembers(concrete, value, at, consumed == null ? null : consumed.Contains);
        return new RecordPlan(concrete, constructor, arguments, members, at);
    }
}

internal static class Json
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The properties of an object, failing on a key written twice (the reader would keep the last silently).</summary>
    public static List<JsonProperty> UniqueProperties(JsonElement value, ContentLocation at)
    {
        // EnumerateObject would throw an error without a place in the file, so the kind is checked
        // first and callers may pass any element.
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

    /// <summary>
    /// The caller owns the result: elements taken from it are valid until it is disposed, so what
    /// must live longer has to be cloned.
    /// </summary>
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
