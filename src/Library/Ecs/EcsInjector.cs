using System.Reflection;

namespace Library.Ecs;

/// <summary>
/// Fills a system's instance fields (public or private, inherited ones included): fields of type
/// <see cref="EcsWorld"/> get the world, <see cref="EcsFilter{TInc}"/> and
/// <see cref="EcsFilter{TInc, TExc}"/> fields the world's shared filter for that set,
/// <see cref="EcsPool{T}"/> fields the pool, and any other field the injected object of exactly its
/// type, else the first injected object (in injection order) assignable to it. Fields that already
/// hold a value and fields of type <see cref="object"/> are left alone. A field declared non-nullable
/// that nothing fills is reported as "SystemName.fieldName"; optional ones are declared nullable.
/// </summary>
internal static class EcsInjector
{
    private const BindingFlags InstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly MethodInfo FilterOfInclude = FindWorldMethod(nameof(EcsWorld.Filter), 1);
    private static readonly MethodInfo FilterOfIncludeExclude = FindWorldMethod(nameof(EcsWorld.Filter), 2);
    private static readonly MethodInfo PoolOf = FindWorldMethod(nameof(EcsWorld.GetPool), 1);

    /// <summary>Fills the fields it can and adds each required one it could not fill to <paramref name="unfilled"/>.</summary>
    internal static void Inject(IEcsSystem system, EcsWorld world, IReadOnlyList<object> objects, NullabilityInfoContext nullability, List<string> unfilled)
    {
        for (Type? type = system.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(InstanceFields))
            {
                Type fieldType = field.FieldType;
                if (fieldType.IsValueType || fieldType == typeof(object) || field.GetValue(system) is not null)
                {
                    continue;
                }

                object? value = Resolve(fieldType, world, objects);
                if (value is not null)
                {
                    field.SetValue(system, value);
                }
                else if (IsRequired(field, nullability))
                {
                    unfilled.Add($"{system.GetType().Name}.{field.Name}");
                }
            }
        }
    }

    private static object? Resolve(Type fieldType, EcsWorld world, IReadOnlyList<object> objects)
    {
        if (fieldType == typeof(EcsWorld))
        {
            return world;
        }

        if (fieldType.IsGenericType)
        {
            Type definition = fieldType.GetGenericTypeDefinition();
            MethodInfo? factory = definition == typeof(EcsFilter<>) ? FilterOfInclude
                : definition == typeof(EcsFilter<,>) ? FilterOfIncludeExclude
                : definition == typeof(EcsPool<>) ? PoolOf
                : null;
            if (factory is not null)
            {
                return Unwrap(() => factory.MakeGenericMethod(fieldType.GetGenericArguments()).Invoke(world, null));
            }
        }

        object? assignable = null;
        foreach (object candidate in objects)
        {
            if (candidate.GetType() == fieldType)
            {
                return candidate;
            }

            if (assignable is null && fieldType.IsInstanceOfType(candidate))
            {
                assignable = candidate;
            }
        }

        return assignable;
    }

    // Code without nullable annotations says nothing either way, so only a field known to be non-nullable is required.
    private static bool IsRequired(FieldInfo field, NullabilityInfoContext nullability)
        => nullability.Create(field).ReadState == NullabilityState.NotNull;

    private static object? Unwrap(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(exception.InnerException);
            throw;
        }
    }

    private static MethodInfo FindWorldMethod(string name, int genericArity)
        => typeof(EcsWorld).GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == genericArity);
}
