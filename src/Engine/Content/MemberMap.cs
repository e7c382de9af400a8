/*
 * Finds which fields and properties of a type authored content may set, and sets them by
 * reflection. MemberMap.Of builds a name-to-member dictionary on the first request for a type and
 * caches it under a lock; Find looks one name up in it, and HasReadOnly helps to word the error
 * when that fails. Each ContentMember wraps one field or property, so callers can read its type
 * and set it without knowing which it is.
 */
using System.Reflection;

namespace Engine.Content;

/// <summary>A field or property content may set.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public ContentMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public ContentMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// One of the two infos is set, depending on the constructor used, hence the null-forgiving
    /// access. A struct target must be passed as the same box the caller goes on to use, or the
    /// change is lost.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field != null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// The members of a type that content may set: public instance fields and public settable properties, plus
/// non-public ones marked <see cref="SerializedAttribute"/> (also those of base classes). Built once per type.
/// </summary>
internal static class MemberMap
{
    private static readonly Dictionary<Type, Dictionary<string, ContentMember>> cache = [];
    private static readonly object gate = new();

    public static ContentMember? Find(Type type, string name)
        => Of(type).TryGetValue(name, out ContentMember? member) ? member : null;

    public static bool HasReadOnly(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Covers a readonly field, a property without a setter and one whose setter isn't public;
        // non-public members don't count, so they are reported as missing.
        return type.GetField(name, flags) is { IsInitOnly: true } || type.GetProperty(name, flags) is { CanWrite: false } or { SetMethod.IsPublic: false };
    }

    public static Dictionary<string, ContentMember> Of(Type type)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(type, out Dictionary<string, ContentMember>? members))
            {
                members = Build(type);
                cache[type] = members;
            }

            // This is the cached instance itself, shared by callers: treat it as read-only.
            return members;
        }
    }

    private static Dictionary<string, ContentMember> Build(Type type)
    {
        var members = new Dictionary<string, ContentMember>(StringComparer.Ordinal);

        // Most derived first, so a member that hides a base one wins.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly on each level is what brings in private members of base classes, which
            // reflection leaves out when asked through the derived type.
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo field in t.GetFields(declared))
            {
                bool marked = field.IsDefined(typeof(SerializedAttribute), true);
                bool open = field.IsPublic && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute), false);
                if ((open || marked) && !field.IsLiteral && !field.Name.Contains('<', StringComparison.Ordinal))
                {
                    members.TryAdd(field.Name, new ContentMember(field));
                }
            }

            foreach (PropertyInfo property in t.GetProperties(declared))
            {
                if (property.GetIndexParameters().Length > 0 || property.SetMethod == null)
                {
                    continue;
                }

                bool marked = property.IsDefined(typeof(SerializedAttribute), true);
                // An init accessor counts as a public setter here, so content can set init-only
                // properties.
                if (property.SetMethod.IsPublic || marked)
                {
                    members.TryAdd(property.Name, new ContentMember(property));
                }
            }
        }

        return members;
    }
}
