/*
 * Builds live values from a tree of plans: Create on an outer plan calls Create on the plans
 * nested in it, and RecordPlan ends by applying its MemberPlans to the new instance. One
 * BuildContext passes unchanged down the tree, and of the plans here only ReferencePlan reads it,
 * so a tree without references can be created with a null context. The objects and components that
 * references point at must already be in the context's arrays when Create reaches them.
 */
using System.Collections;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// A field value read and checked once from a content file, made afresh for every object built from it:
/// immutable values are shared, lists and records are new per build, references point into the build.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Create(BuildContext? context);
}

/// <summary>The objects and components of one build of a document, for references to resolve into.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component[][] components)
{
    public SceneObject[] Objects { get; } = objects;

    /// <summary>
    /// The outer index matches Objects: Components[2][0] belongs to Objects[2].
    /// </summary>
    public Component[][] Components { get; } = components;
}

/// <summary>
/// Returns the same instance from each Create, so a mutable value here would be shared between
/// builds.
/// </summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildContext? context) => Value;
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type elementType;
    /// <summary>
    /// Null selects the array branch in Create.
    /// </summary>
    private readonly Type? listType;
    private readonly ValuePlan[] items;

    public ListPlan(Type elementType, bool isArray, ValuePlan[] items)
    {
        this.elementType = elementType;
        listType = isArray ? null : typeof(List<>).MakeGenericType(elementType);
        this.items = items;
    }

    public override object? Create(BuildContext? context)
    {
        if (listType == null)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(context), i);
            }

            return array;
        }

        // The int argument picks the capacity constructor: three items give room for three but a
        // Count of 0, hence Add rather than setting by index.
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (ValuePlan item in items)
        {
            list.Add(item.Create(context));
        }

        return list;
    }
}

/// <summary>
/// Keys and values pair up by index. Key objects are reused across builds, while values are created
/// anew; a duplicate key makes Add throw.
/// </summary>
internal sealed class DictionaryPlan(Type dictionaryType, object[] keys, ValuePlan[] values) : ValuePlan
{
    public override object? Create(BuildContext? context)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        for (int i = 0; i < keys.Length; i++)
        {
            dictionary.Add(keys[i], values[i].Create(context));
        }

        return dictionary;
    }
}

/// <summary>A member to set on a built object, with where it was authored for error messages.</summary>
internal sealed record MemberPlan(ContentMember Member, ValuePlan Value, ContentLocation Location)
{
    public void Apply(object target, BuildContext? context)
    {
        // Stays outside the try so that a failure inside a nested value isn't reported as a
        // failure to set this member.
        object? value = Value.Create(context);
        try
        {
            Member.Set(target, value);
        }
        catch (Exception exception)
        {
            // Reflection wraps what a setter throws; unwrapping it puts the setter's own message
            // in the error.
            Exception cause = exception is TargetInvocationException { InnerException: { } inner } ? inner : exception;
            throw Location.Error("can't be set: " + cause.Message, cause);
        }
    }
}

internal sealed class RecordPlan(Type type, ConstructorInfo? constructor, ValuePlan[] arguments, MemberPlan[] members, ContentLocation location) : ValuePlan
{
    public override object? Create(BuildContext? context)
    {
        object instance;
        try
        {
            if (constructor != null)
            {
                var values = new object?[arguments.Length];
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = arguments[i].Create(context);
                }

                instance = constructor.Invoke(values);
            }
            else
            {
                // Accepts a non-public parameterless constructor; a struct without one comes out
                // as its default value.
                instance = Activator.CreateInstance(type, nonPublic: true)!;
            }
        }
        catch (TargetInvocationException exception) when (exception.InnerException != null)
        {
            throw location.Error($"{type.Name} can't be made: {exception.InnerException.Message}", exception.InnerException);
        }

        // Structs arrive boxed, so setting members on the box sets them on the value returned.
        foreach (MemberPlan member in members)
        {
            member.Apply(instance, context);
        }

        return instance;
    }
}

internal enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

/// <summary>
/// Needs a non-null context and indexes within its arrays. componentIndex matters only for
/// Component: indexes 2 and 1 give Components[2][1], while Object and Transform use just the 2.
/// </summary>
internal sealed class ReferencePlan(int objectIndex, int componentIndex, ReferenceKind kind) : ValuePlan
{
    public override object? Create(BuildContext? context)
    {
        SceneObject target = context!.Objects[objectIndex];
        return kind switch
        {
            ReferenceKind.Object => target,
            ReferenceKind.Transform => target.Transform,
            _ => context.Components[objectIndex][componentIndex],
        };
    }
}
