/*
 * Translates JSON into value plans by the declared type of the receiving field. Compile is the
 * hub: it tries null, plain types, scene references, collections, assets and records in a fixed
 * order, and lists, dictionaries and records call it again for what they contain. References are
 * resolved to indexes through the document's ById and Components, so target objects and their
 * components must be registered there before the fields that point to them are compiled. Without a
 * document, references are errors.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads authored JSON values into plans for the type of the field they go in: records, lists,
/// dictionaries, references to objects of the same file and to assets, with plain values read by
/// <see cref="LiteralReader"/>. Every problem throws a <see cref="ContentException"/> naming where the
/// value sits.
/// </summary>
internal sealed class ValueCompiler(ContentLibrary library, DocumentPlan? document)
{
    /// <summary>
    /// Chooses the concrete type of a record; CompileMembers skips it, so it isn't looked up as a
    /// member.
    /// </summary>
    private const string TypeKey = "$type";

    /// <summary>
    /// The order of the tests carries meaning: specific types come before the general record case,
    /// which would otherwise take structs such as Vector3 member by member.
    /// </summary>
    public ValuePlan Compile(Type type, JsonElement value, ContentLocation at)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits classes, interfaces and Nullable types: int? takes it, int doesn't.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                throw at.Error(ValueShapes.Expected(type));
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
            return value.ValueKind == JsonValueKind.String ? new ConstantPlan(value.GetString()) : throw at.Error(ValueShapes.Expected(type));
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantPlan(value.GetBoolean()) : throw at.Error(ValueShapes.Expected(type));
        }

        if (type.IsEnum)
        {
            return new ConstantPlan(LiteralReader.ReadEnum(type, value, at));
        }

        // bool is primitive too, so it has to be handled above; decimal isn't, and is named
        // separately.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return new ConstantPlan(LiteralReader.ReadNumber(type, value, at));
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            return new ConstantPlan(LiteralReader.ReadVector(type, value, at));
        }

        if (type == typeof(Quaternion))
        {
            return new ConstantPlan(LiteralReader.ReadQuaternion(value, at));
        }

        if (type == typeof(Color))
        {
            return new ConstantPlan(LiteralReader.ReadColor(value, at));
        }

        if (type == typeof(JsonElement))
        {
            // Clone gives the element its own data, so the plan stays usable after the
            // JsonDocument it came from is disposed, as CloseExpansions does.
            return new ConstantPlan(value.Clone());
        }

        // JSON can point at one of these but not describe one in place.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return IsReference(value) ? CompileReference(type, value, at) : throw at.Error(ValueShapes.Expected(type));
        }

        if (ValueShapes.ListElementType(type, out bool isArray) is { } elementType)
        {
            return CompileList(elementType, isArray, value, at);
        }

        // Tested before the reference and asset forms, so a dictionary may have an ordinary key
        // named "ref" or "asset".
        if (ValueShapes.DictionaryTypes(type) is { } dictionary)
        {
            return CompileDictionary(dictionary.Concrete, dictionary.Key, dictionary.Value, value, at);
        }

        // The types left here include interfaces, which a component may implement;
        // CompileReference refuses types that can't hold one.
        if (IsReference(value))
        {
            return CompileReference(type, value, at);
        }

        if (IsAssetReference(value))
        {
            return CompileAsset(type, value, at);
        }

        if (library.IsFileAssetType(type))
        {
            throw at.Error($"expected an asset reference {{\"asset\": \"path\"}} to a {ContentTypes.DisplayName(type)}");
        }

        if (value.ValueKind == JsonValueKind.Object && !typeof(Delegate).IsAssignableFrom(type))
        {
            return CompileRecord(type, value, at);
        }

        throw at.Error(ValueShapes.Expected(type));
    }

    /// <summary>Reads the members of a JSON object onto <paramref name="type"/>, all keys but <paramref name="skip"/>.</summary>
    public MemberPlan[] CompileMembers(Type type, JsonElement value, ContentLocation at, Func<string, bool>? skip = null)
    {
        var members = new List<MemberPlan>();
        foreach (JsonProperty property in Json.UniqueProperties(value, at))
        {
            if (property.Name == TypeKey || (skip != null && skip(property.Name)))
            {
                continue;
            }

            ContentLocation fieldAt = at.AtField(property.Name);
            // A key without a settable member is an error, so a typo can't pass unnoticed; the
            // message tells read-only members from missing ones.
            ContentMember member = MemberMap.Find(type, property.Name)
                ?? throw fieldAt.Error(MemberMap.HasReadOnly(type, property.Name)
                    ? $"{type.Name}.{property.Name} is read-only"
                    : $"{type.Name} has no field or settable property \"{property.Name}\"");
            members.Add(new MemberPlan(member, Compile(member.Type, property.Value, fieldAt), fieldAt));
        }

        return [.. members];
    }

    /// <summary>
    /// Looks just for the key, so a malformed reference such as {"ref": 5} gets the explanation
    /// from CompileReference and not a record error.
    /// </summary>
    private static bool IsReference(JsonElement value)
        => value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _);

    private static bool IsAssetReference(JsonElement value)
        => value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out _);

    /// <summary>
    /// An empty array gives a plan with no items; null items pass or fail by the element type.
    /// </summary>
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

        // Filled in step: keys[i] belongs to values[i].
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
                key = LiteralReader.EnumMember(keyType, property.Name, keyAt);
            }
            else if (keyType == typeof(int) && int.TryParse(property.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            {
                // Digits with an optional leading sign, so "-3" works; "1.5", "1,000" or a number
                // outside int range falls through to the error.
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
    /// Produces the target's index in the document and a component position, not a live object, so
    /// one plan can serve each tree built from it.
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

        if (document == null)
        {
            throw at.Error($"the reference to \"{id}\" has no objects to point at: references work only in scene and template files");
        }

        if (id == null || !document.ById.TryGetValue(id, out ObjectPlan? target))
        {
            throw at.Error($"broken reference: no object with id \"{id}\" in this file");
        }

        // Both take the object as a whole, so -1 stands in place of a component index.
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            if (componentName != null)
            {
                throw at.Error($"a field of type {type.Name} takes the object itself, not its component {componentName}");
            }

            return new ReferencePlan(target.Index, -1, type == typeof(SceneObject) ? ReferenceKind.Object : ReferenceKind.Transform);
        }

        // Interfaces pass because a component may implement one; whether the target has such a
        // component is checked in the loop below.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
        {
            throw at.Error($"a field of type {ContentTypes.DisplayName(type)} can't hold a reference to an object");
        }

        // "component" narrows the search: with a field of type Component, it picks the named type
        // where the first component would otherwise do.
        Type wanted = type;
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

        // The first component that fits wins, in list order, and a derived type fits its base.
        for (int i = 0; i < target.Components.Count; i++)
        {
            if (wanted.IsAssignableFrom(target.Components[i].Type))
            {
                return new ReferencePlan(target.Index, i, ReferenceKind.Component);
            }
        }

        throw at.Error($"broken reference: object \"{id}\" ({target.Path}) has no {wanted.Name} component");
    }

    /// <summary>
    /// The asset is loaded now, so a missing or unfitting one fails while compiling and not on
    /// building.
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

        if (!type.IsInstanceOfType(asset))
        {
            throw at.Error($"asset \"{path}\" is a {asset.GetType().Name}, which doesn't fit a field of type {ContentTypes.DisplayName(type)}");
        }

        return new ConstantPlan(asset);
    }

    /// <summary>
    /// Settles the concrete type first, then how to construct it, then which keys go to the
    /// constructor and which to members. Compile has made sure that the value is a JSON object.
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

        // Checked after "$type" is resolved, because the concrete type can differ from the
        // field's.
        if (typeof(Component).IsAssignableFrom(concrete) || concrete == typeof(SceneObject) || concrete == typeof(Transform))
        {
            throw at.Error($"{concrete.Name} lives on scene objects and can't be written inline");
        }

        // These stay null or empty for structs and for classes with a parameterless constructor,
        // public or not; their keys then go to members.
        ConstructorInfo? constructor = null;
        ValuePlan[] arguments = [];
        HashSet<string>? consumed = null;
        if (!concrete.IsValueType && concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            // Positional records: match constructor parameters to keys by name, the rest to members.
            constructor = concrete.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw at.Error($"{concrete.Name} has no public constructor");
            // The public constructor with the most parameters is used, even if a shorter one would
            // match the keys better.
            ParameterInfo[] parameters = constructor.GetParameters();
            arguments = new ValuePlan[parameters.Length];
            consumed = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < parameters.Length; i++)
            {
                ParameterInfo parameter = parameters[i];
                JsonProperty? match = null;
                foreach (JsonProperty property in value.EnumerateObject())
                {
                    // Casing is ignored, so a key "speed" fills a parameter Speed.
                    if (string.Equals(property.Name, parameter.Name, StringComparison.OrdinalIgnoreCase))
                    {
                        match = property;
                        break;
                    }
                }

                if (match is { } found)
                {
                    // Stored as the key is written, because CompileMembers asks by that text.
                    // Without this the value would be set a second time, or fail if no member has
                    // that name.
                    consumed.Add(found.Name);
                    arguments[i] = Compile(parameter.ParameterType, found.Value, at.AtField(found.Name));
                }
                else
                {
                    // A missing key isn't an error: it falls back to the declared default, then to
                    // the zero value of a value type (0 for int), then to null.
                    object? fallback = parameter.HasDefaultValue ? parameter.DefaultValue
                        : parameter.ParameterType.IsValueType ? Activator.CreateInstance(parameter.ParameterType) : null;
                    arguments[i] = new ConstantPlan(fallback);
                }
            }
        }

        // Takes the keys the constructor didn't use. A key written twice is also reported here,
        // since the matching loop above stops at the first.
        MemberPlan[] members = CompileMembers(concrete, value, at, consumed == null ? null : consumed.Contains);
        return new RecordPlan(concrete, constructor, arguments, members, at);
    }
}
