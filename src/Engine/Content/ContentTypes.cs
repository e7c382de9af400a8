using System.Reflection;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Types content may name, by short name: every concrete, non-generic type of the assemblies built on the
/// engine (the engine itself, the framework, the game, tests). Re-scanned when new assemblies load.
/// </summary>
public static class ContentTypes
{
    private static readonly object gate = new();
    private static readonly Assembly engineAssembly = typeof(Component).Assembly;
    private static Dictionary<string, Type[]>? byName;

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, args) =>
        {
            if (args.LoadedAssembly.IsDynamic || !BuildsOnEngine(args.LoadedAssembly))
            {
                return;
            }

            lock (gate)
            {
                byName = null;
            }
        };
    }

    /// <summary>The component type with that short name; an unknown or ambiguous name throws with the reason.</summary>
    public static Type ResolveComponent(string shortName)
        => Resolve(shortName, typeof(Component), "component type");

    /// <summary>The type with that short name that can stand where <paramref name="baseType"/> is expected.</summary>
    public static Type Resolve(string shortName, Type baseType, string what = "type")
    {
        List<Type> matches = [];
        foreach (Type type in Named(shortName))
        {
            if (baseType.IsAssignableFrom(type))
            {
                matches.Add(type);
            }
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        if (matches.Count == 0)
        {
            string kind = baseType == typeof(object) || baseType == typeof(Component) ? "" : " that is a " + DisplayName(baseType);
            throw new ContentTypeException($"{what} \"{shortName}\"{kind} is unknown");
        }

        throw new ContentTypeException(
            $"{what} \"{shortName}\" is ambiguous: {string.Join(", ", matches.Select(t => t.FullName).Order(StringComparer.Ordinal))}");
    }

    /// <summary>Every scanned type with the short name.</summary>
    public static IReadOnlyList<Type> Named(string shortName)
    {
        Dictionary<string, Type[]> index = Index();
        return index.TryGetValue(shortName, out Type[]? types) ? types : [];
    }

    /// <summary>A readable name for messages: "List of ItemData", "Vector3".</summary>
    public static string DisplayName(Type type)
    {
        if (type.IsArray)
        {
            return "array of " + DisplayName(type.GetElementType()!);
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        string name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }

    private static Dictionary<string, Type[]> Index()
    {
        while (true)
        {
            lock (gate)
            {
                if (byName != null)
                {
                    return byName;
                }
            }

            // Scan outside the lock: loading referenced assemblies raises AssemblyLoad, which takes it.
            (Dictionary<string, Type[]> built, HashSet<Assembly> scanned) = Scan();
            lock (gate)
            {
                if (byName != null)
                {
                    return byName;
                }

                // Assemblies the scan loaded itself are in it; one loaded by others meanwhile means scanning again.
                if (CoversLoaded(scanned))
                {
                    byName = built;
                    return built;
                }
            }
        }
    }

    private static bool CoversLoaded(HashSet<Assembly> scanned)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && !scanned.Contains(assembly) && BuildsOnEngine(assembly))
            {
                return false;
            }
        }

        return true;
    }

    private static (Dictionary<string, Type[]> Index, HashSet<Assembly> Scanned) Scan()
    {
        var accepted = new HashSet<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var work = new Queue<Assembly>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            work.Enqueue(assembly);
        }

        while (work.Count > 0)
        {
            Assembly assembly = work.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? assembly.GetName().Name ?? ""))
            {
                continue;
            }

            if (!BuildsOnEngine(assembly))
            {
                continue;
            }

            accepted.Add(assembly);

            // The framework and game assemblies load lazily; pull in what an accepted assembly references.
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (IsPlatformAssembly(reference.Name) || seen.Contains(reference.FullName))
                {
                    continue;
                }

                try
                {
                    work.Enqueue(Assembly.Load(reference));
                }
                catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A missing optional reference can't hold content types.
                }
            }
        }

        var lists = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in accepted)
        {
            foreach (Type type in LoadableTypes(assembly))
            {
                if (type.IsAbstract && !type.IsSealed)
                {
                    continue; // abstract classes and interfaces can't be made
                }

                if (type.IsGenericTypeDefinition || type.IsEnum || type.Name.Contains('<', StringComparison.Ordinal)
                    || (type.IsAbstract && type.IsSealed) || typeof(Delegate).IsAssignableFrom(type))
                {
                    continue;
                }

                if (!lists.TryGetValue(type.Name, out List<Type>? list))
                {
                    list = [];
                    lists[type.Name] = list;
                }

                list.Add(type);
            }
        }

        return (lists.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal), accepted);
    }

    private static bool BuildsOnEngine(Assembly assembly)
    {
        if (assembly == engineAssembly)
        {
            return true;
        }

        string engineName = engineAssembly.GetName().Name!;
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPlatformAssembly(string? name)
        => name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name is "netstandard" or "mscorlib" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.Where(t => t != null)!;
        }
    }
}

/// <summary>A type name in content that names no type, or more than one.</summary>
public sealed class ContentTypeException(string message) : Exception(message);
