/*
 * Turns content paths into files, and files into values kept in memory. A request for a resource
 * goes from Load to LoadReferenced, where KindOf maps the type to a kind and FindResource tries
 * the file names of that kind. The suffix of the file found then picks LoadTemplateFile,
 * LoadConfigFile or LoadFile, which keep separate caches keyed by full path. Scenes and the build
 * list have their own way in, through LoadScenePlan and BuildScenes. The compilers are handed this
 * library, so loads can nest, and the template and asset paths are written to cope with that. A
 * loader must be registered before its type is asked for, or the type is taken for a configuration
 * asset.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// Reads the content folder: the build list, scenes, and resources by path ("Prefabs/Items/CoffeeBean"),
/// each loaded once and kept. What a resources path resolves to depends on the type asked for:
/// <see cref="SceneTemplate"/> reads "path.template.json"; <see cref="JsonDocument"/>, <see cref="JsonElement"/>
/// and <see cref="JsonNode"/> read "path.json"; <see cref="string"/>, <c>byte[]</c>, <see cref="ContentFile"/> and
/// <see cref="IContentAsset{TSelf}"/> types read a media file; any other type reads the configuration asset
/// "path.asset.json". Loaded values are shared: code reads content and never changes it. Main thread only.
/// </summary>
public sealed class ContentLibrary
{
    public const string ResourcesFolderName = "Resources";

    private const string TemplateSuffix = ".template.json";
    private const string AssetSuffix = ".asset.json";
    private const string SceneSuffix = ".scene.json";

    /// <summary>
    /// LoadContentAsset is closed over the wanted type at run time, because a static abstract Load
    /// can only be called through a type parameter.
    /// </summary>
    private static readonly MethodInfo loadContentAsset = typeof(ContentLibrary).GetMethod(nameof(LoadContentAsset), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Parent of the content folder, so shown paths start with the folder's own name; the folder
    /// itself when it has no parent.
    /// </summary>
    private readonly string displayBase;
    /// <summary>
    /// Also holds templates still being compiled, whose Plan isn't set yet.
    /// </summary>
    private readonly Dictionary<string, SceneTemplate> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths of the assets being read at this moment; meeting one again means a reference
    /// cycle.
    /// </summary>
    private readonly HashSet<string> assetsInProgress = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key because one file can be held in several forms, such as text and
    /// bytes.
    /// </summary>
    private readonly Dictionary<(string File, Type Type), object> files = [];
    private readonly Dictionary<string, DocumentPlan> scenes = new(StringComparer.Ordinal);
    /// <summary>
    /// Looked up by exact type: a loader for a base class doesn't serve its subclasses.
    /// </summary>
    private readonly Dictionary<Type, Func<ContentFile, object>> loaders = [];
    /// <summary>
    /// Null until the list has been read; a read that throws leaves it null, so the next access
    /// tries again.
    /// </summary>
    private IReadOnlyList<string>? buildScenes;

    public ContentLibrary(string contentDirectory)
    {
        // The trailing separator must go, or GetDirectoryName below would return the content
        // folder itself instead of its parent.
        RootDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDirectory));
        if (!Directory.Exists(RootDirectory))
        {
            throw new DirectoryNotFoundException($"Content folder \"{contentDirectory}\" does not exist");
        }

        ResourcesDirectory = Path.Combine(RootDirectory, ResourcesFolderName);
        displayBase = Path.GetDirectoryName(RootDirectory) ?? RootDirectory;
    }

    /// <summary>Media extensions a resources path may resolve to, in the order they are tried.</summary>
    public static IReadOnlyList<string> MediaExtensions { get; } = [".wav", ".png", ".ttf", ".otf", ".json", ".csv"];

    /// <summary>The content folder (the one holding build.json).</summary>
    public string RootDirectory { get; }

    public string ResourcesDirectory { get; }

    /// <summary>Scene paths in build order, such as "Game/Scenes/Bootstrap"; read from build.json.</summary>
    public IReadOnlyList<string> BuildScenes => buildScenes ??= ReadBuildList();

    /// <summary>Opens the game's content folder (see <see cref="ContentRoot.Find(Hosting.GameIdentity)"/>).</summary>
    public static ContentLibrary Open(Hosting.GameIdentity identity) => new(ContentRoot.Find(identity));

    /// <summary>The last segment of a scene path: "Game/Scenes/Lev01" is "Lev01".</summary>
    public static string SceneName(string scenePath)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole text is the
        // name.
        string path = scenePath.Replace('\\', '/').TrimEnd('/');
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>A path as messages show it: "content/Game/Scenes/Lev01.scene.json".</summary>
    public string DisplayPath(string fullPath) => Path.GetRelativePath(displayBase, fullPath).Replace('\\', '/');

    /// <summary>Makes a type loadable from media files by <paramref name="load"/> (the renderer's textures, say).</summary>
    public void RegisterLoader<T>(Func<ContentFile, T> load)
        where T : class
        => loaders[typeof(T)] = load;

    public T Load<T>(string resourcesPath) => (T)Load(typeof(T), resourcesPath);

    /// <summary>Loads and keeps the resource of the type at the path; throws <see cref="ContentException"/> when missing or broken.</summary>
    public object Load(Type type, string resourcesPath)
    {
        // A missing file comes back as text and is thrown below against the resources folder. A
        // malformed path ends earlier, with the ArgumentException from Normalize.
        object value = LoadReferenced(type, resourcesPath, out string? missing);
        return missing == null ? value : throw new ContentException(DisplayPath(ResourcesDirectory), missing);
    }

    /// <summary>Whether any resource (template, asset or media file) has this path.</summary>
    public bool Exists(string resourcesPath) => Exists(typeof(object), resourcesPath);

    /// <summary>Whether a resource of the type has this path.</summary>
    public bool Exists<T>(string resourcesPath) => Exists(typeof(T), resourcesPath);

    /// <summary>
    /// Looks only for a file and doesn't read it, so true doesn't promise that Load succeeds. A
    /// malformed path gives false here, where Load throws.
    /// </summary>
    public bool Exists(Type type, string resourcesPath)
    {
        string? path = TryNormalize(resourcesPath);
        return path != null && FindResource(KindOf(type), ref path, out _) != null;
    }

    /// <summary>The file of a scene path: content/&lt;path&gt;.scene.json.</summary>
    public string SceneFile(string scenePath) => Path.Combine(RootDirectory, Normalize(scenePath) + SceneSuffix);

    public bool SceneExists(string scenePath) => TryNormalize(scenePath) is { } path && File.Exists(Path.Combine(RootDirectory, path + SceneSuffix));

    internal DocumentPlan LoadScenePlan(string scenePath)
    {
        string file = SceneFile(scenePath);
        if (scenes.TryGetValue(file, out DocumentPlan? plan))
        {
            return plan;
        }

        if (!File.Exists(file))
        {
            throw new ContentException(DisplayPath(file), "scene file not found");
        }

        // Stored only once compiled, so a scene that fails is compiled afresh on the next request.
        plan = DocumentCompiler.CompileScene(this, file);
        scenes[file] = plan;
        return plan;
    }

    /// <summary>The file of a template's resources path, or null with what was looked for in <paramref name="missing"/>.</summary>
    internal string? TemplateFile(string resourcesPath, out string? missing)
    {
        // Unlike LoadReferenced, reports a malformed path through the out text instead of
        // throwing, so the caller can put its own location on the message.
        string? path = TryNormalize(resourcesPath);
        if (path == null)
        {
            missing = $"\"{resourcesPath}\" is not a content path (relative, '/'-separated, without \".\" or \"..\" parts)";
            return null;
        }

        string? file = FindResource(AssetKind.Template, ref path, out List<string> looked);
        missing = file == null ? $"missing template \"{resourcesPath}\" (looked for {string.Join(", ", looked.Select(DisplayPath))})" : null;
        return file;
    }

    /// <summary>
    /// Returns the same object for a file however its path was written; the resources path given by
    /// the first caller is the one it keeps.
    /// </summary>
    internal SceneTemplate LoadTemplateFile(string fullPath, string resourcesPath)
    {
        if (templates.TryGetValue(fullPath, out SceneTemplate? template))
        {
            return template;
        }

        // Kept before it is read, so a template whose fields name itself (a spawner of its own kind) resolves.
        template = new SceneTemplate(resourcesPath, DisplayPath(fullPath));
        // A nested load of the same file during the compile below gets this object from the cache
        // instead of recursing without end.
        templates[fullPath] = template;
        try
        {
            template.Plan = DocumentCompiler.CompileTemplate(this, fullPath, SceneName(resourcesPath));
        }
        catch (Exception exception)
        {
            // Files that named it while it was being read keep the object; it remembers why it can't be built.
            template.Failure = exception;
            // Forgotten on failure, so a later load starts over with a new object.
            templates.Remove(fullPath);
            throw;
        }

        return template;
    }

    /// <summary>
    /// Reads an asset once and tests its class on each request. A template can be handed out
    /// half-read, but an asset exists only when its fields are done, so a cycle has to be an error.
    /// </summary>
    internal object LoadConfigFile(string fullPath, Type requested)
    {
        string file = DisplayPath(fullPath);
        if (!assets.TryGetValue(fullPath, out object? asset))
        {
            // If A names B and B names A, the nested load of A finds its path already in the set
            // and throws.
            if (!assetsInProgress.Add(fullPath))
            {
                throw new ContentException(file, "the asset refers back to itself through its asset references");
            }

            try
            {
                asset = ReadConfig(fullPath, file, requested);
                // Reached only after ReadConfig has run the asset's own content check, so an asset
                // that failed it is never cached.
                assets[fullPath] = asset;
            }
            finally
            {
                // Runs on failure too; a path left behind would make the next try report a false
                // cycle.
                assetsInProgress.Remove(fullPath);
            }
        }

        // The cached asset may have been read for another type, such as object or a base class, so
        // the test can't be left to the first read.
        return requested.IsInstanceOfType(asset)
            ? asset
            : throw new ContentException(file, $"is a {asset.GetType().Name}, not a {ContentTypes.DisplayName(requested)}");
    }

    /// <summary>Loads for a field or a caller; a missing file is reported in <paramref name="missing"/>, not thrown.</summary>
    internal object LoadReferenced(Type type, string resourcesPath, out string? missing)
    {
        string path = Normalize(resourcesPath);
        AssetKind kind = KindOf(type);
        // May rewrite the path to the shorter form that matched. The error text below quotes the
        // caller's spelling.
        string? file = FindResource(kind, ref path, out List<string> looked);
        if (file == null)
        {
            missing = $"missing asset: no {KindText(kind, type)} \"{resourcesPath}\" (looked for {string.Join(", ", looked.Select(DisplayPath))})";
            return null!;
        }

        missing = null;
        // The file name decides and not the kind, because a request for object can land on a
        // template, an asset or a media file.
        if (file.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            return LoadTemplateFile(file, path);
        }

        if (file.EndsWith(AssetSuffix, StringComparison.Ordinal))
        {
            return LoadConfigFile(file, type);
        }

        // A request for object names no form for a media file, so it gets the ContentFile handle
        // and the bytes stay unread.
        return LoadFile(file, path, kind == AssetKind.Any ? typeof(ContentFile) : type);
    }

    /// <summary>Whether fields of the type can only come from a file (<c>{"asset": ...}</c>), never inline.</summary>
    internal bool IsFileAssetType(Type type) => KindOf(type) is AssetKind.Template or AssetKind.Json or AssetKind.File or AssetKind.Custom;

    private static object LoadContentAsset<T>(ContentFile file)
        where T : class, IContentAsset<T>
        => T.Load(file);

    /// <summary>
    /// The interface's argument must be the type itself. A subclass that merely inherits its base's
    /// interface is refused, as it would break the constraint on LoadContentAsset.
    /// </summary>
    private static bool IsContentAsset(Type type)
        => type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentAsset<>) && i.GetGenericArguments()[0] == type);

    private static string KindText(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Config => "asset of " + type.Name,
        AssetKind.Json => "JSON file",
        AssetKind.Any => "resource",
        _ => "media file",
    };

    /// <summary>
    /// Parses the text, compiles it to a plan, creates the object and lets it check itself. Caching
    /// and cycle detection are left to LoadConfigFile.
    /// </summary>
    private object ReadConfig(string fullPath, string file, Type requested)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "can't be read: " + exception.Message, exception);
        }

        using JsonDocument json = Json.Parse(text, file);
        var at = new ContentLocation(file);
        JsonElement root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("$type", out _))
        {
            throw at.Error("an asset file is an object whose \"$type\" names its class");
        }

        // Requests for object or a value type compile against plain object; the class test in
        // LoadConfigFile still applies to the result.
        Type baseType = requested == typeof(object) || requested.IsValueType ? typeof(object) : requested;
        ValuePlan plan = new ValueCompiler(this, null).Compile(baseType, root, at);
        object asset = plan.Create(null) ?? throw at.Error("the asset is empty");
        if (asset is IContentChecked checkedAsset)
        {
            // The asset counts as in progress here, so a check that loads this same asset through
            // the library gets the cycle error.
            checkedAsset.CheckContent(new ContentCheck(this, file));
        }

        return asset;
    }

    /// <summary>
    /// Keeps one value per file and type. Some forms are built from another cached form by calling
    /// this method again with that form's type.
    /// </summary>
    private object LoadFile(string fullPath, string resourcesPath, Type type)
    {
        if (files.TryGetValue((fullPath, type), out object? loaded))
        {
            return loaded;
        }

        var file = new ContentFile(resourcesPath, fullPath, DisplayPath(fullPath));
        if (type == typeof(JsonNode))
        {
            // Nodes can be changed, so every caller gets its own copy of the cached text.
            string text = (string)LoadFile(fullPath, resourcesPath, typeof(string));
            try
            {
                return JsonNode.Parse(text, null, Json.Options)!;
            }
            catch (JsonException exception)
            {
                throw new ContentException(file.DisplayPath, "invalid JSON: " + exception.Message, exception);
            }
        }

        try
        {
            // The built-in types come first, then a registered loader, then the type's own Load,
            // so a registered loader wins over IContentAsset. The strict UTF-8 decoder makes bad
            // bytes in a string request throw instead of turning into replacement characters. A
            // JsonElement points into the cached JsonDocument, so disposing that document would
            // break it.
            loaded = type == typeof(ContentFile) ? file
                : type == typeof(string) ? File.ReadAllText(fullPath, new UTF8Encoding(false, true))
                : type == typeof(byte[]) ? File.ReadAllBytes(fullPath)
                : type == typeof(JsonDocument) ? Json.Parse(File.ReadAllText(fullPath), file.DisplayPath)
                : type == typeof(JsonElement) ? ((JsonDocument)LoadFile(fullPath, resourcesPath, typeof(JsonDocument))).RootElement
                : loaders.TryGetValue(type, out Func<ContentFile, object>? load) ? load(file)
                : loadContentAsset.MakeGenericMethod(type).Invoke(null, [file])!;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Covers the direct reads and registered loaders, which are called without reflection;
            // other exceptions from a registered loader pass through as they are.
            throw new ContentException(file.DisplayPath, "can't be read: " + exception.Message, exception);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is { } inner and not ContentException)
        {
            // Invoke wraps what a type's own Load throws, so the cause is unwrapped to give a
            // message that says something.
            throw new ContentException(file.DisplayPath, $"can't be read as {type.Name}: {inner.Message}", inner);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is ContentException inner)
        {
            // Already names its file and problem, so it goes on without a second wrapping.
            throw inner;
        }

        // Reached only on success, so a failed read is tried again next time. A JsonNode returned
        // earlier and isn't stored.
        files[(fullPath, type)] = loaded;
        return loaded;
    }

    /// <summary>
    /// Maps the requested type to the sort of file that can hold it. A type that nothing above
    /// claims is taken for a configuration class, so a forgotten loader shows up as a missing
    /// ".asset.json".
    /// </summary>
    private AssetKind KindOf(Type type)
    {
        if (type == typeof(SceneTemplate))
        {
            return AssetKind.Template;
        }

        if (type == typeof(JsonDocument) || type == typeof(JsonElement) || type == typeof(JsonNode))
        {
            return AssetKind.Json;
        }

        if (type == typeof(string) || type == typeof(byte[]) || type == typeof(ContentFile))
        {
            return AssetKind.File;
        }

        if (loaders.ContainsKey(type) || IsContentAsset(type))
        {
            return AssetKind.Custom;
        }

        return type == typeof(object) ? AssetKind.Any : AssetKind.Config;
    }

    /// <summary>
    /// Tries the path as given, then once more with a leading "Resources/" and a leftover suffix
    /// cut off. The caller's path changes only when that second try finds a file.
    /// </summary>
    private string? FindResource(AssetKind kind, ref string path, out List<string> looked)
    {
        string? file = Find(kind, path, out looked);
        if (file != null)
        {
            return file;
        }

        // "Resources/Sounds/Click" means "Sounds/Click"; and cutting a file path at its last dot, as the
        // template lookup does, leaves "Items/Cup.template" for "Items/Cup.template.json".
        string inner = path.StartsWith(ResourcesFolderName + "/", StringComparison.Ordinal) ? path[(ResourcesFolderName.Length + 1)..] : path;
        foreach (string suffix in (ReadOnlySpan<string>)[".template", ".asset"])
        {
            // A suffix is cut only if it fits the kind: "Resources/Items/Cup.template" becomes
            // "Items/Cup" for a template request, but keeps ".template" for an asset request.
            if (inner.EndsWith(suffix, StringComparison.Ordinal) && (kind == AssetKind.Any || kind == (suffix == ".template" ? AssetKind.Template : AssetKind.Config)))
            {
                inner = inner[..^suffix.Length];
            }
        }

        // Skips the second search when nothing was cut. Its candidates are discarded, so error
        // messages list the files for the path as it was asked for.
        if (inner != path && Find(kind, inner, out _) is { } found)
        {
            path = inner;
            return found;
        }

        return null;
    }

    /// <summary>
    /// Returns the first candidate that exists, so the order of adding is the order of preference.
    /// The path must be normalized already, because Path.Combine drops the resources folder when
    /// given a rooted path.
    /// </summary>
    private string? Find(AssetKind kind, string path, out List<string> looked)
    {
        looked = [];
        string basePath = Path.Combine(ResourcesDirectory, path);
        switch (kind)
        {
            case AssetKind.Template:
                looked.Add(basePath + TemplateSuffix);
                break;
            case AssetKind.Config:
                looked.Add(basePath + AssetSuffix);
                break;
            case AssetKind.Json:
                looked.Add(basePath + ".json");
                break;
            case AssetKind.Any:
                // For "Sounds/Click" this tries Click.asset.json, Click.template.json, then
                // Click.wav and the other media extensions, so an asset hides a sound of the same
                // name.
                looked.Add(basePath + AssetSuffix);
                looked.Add(basePath + TemplateSuffix);
                AddMedia(looked, basePath);
                break;
            default:
                AddMedia(looked, basePath);
                break;
        }

        foreach (string candidate in looked)
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void AddMedia(List<string> looked, string basePath)
    {
        // A path may name its file exactly: "Fonts/Title.ttf".
        if (MediaExtensions.Contains(Path.GetExtension(basePath).ToLowerInvariant()))
        {
            // The extension is compared in lower case, but the path goes in as written, so
            // "Title.TTF" is looked up in that spelling.
            looked.Add(basePath);
        }

        // Extensions are appended, not swapped, so a dot inside a name does no harm: "Voice/v1.2"
        // tries "Voice/v1.2.wav".
        foreach (string extension in MediaExtensions)
        {
            looked.Add(basePath + extension);
        }
    }

    /// <summary>
    /// For callers that can't go on without a path; those with their own answer to a bad one use
    /// TryNormalize.
    /// </summary>
    private static string Normalize(string path)
        => TryNormalize(path) ?? throw new ArgumentException($"\"{path}\" is not a content path (relative, '/'-separated, without \".\" or \"..\" parts)");

    /// <summary>A relative path inside the content folder, or null: no rooted paths, no ".." or "." parts.</summary>
    private static string? TryNormalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        // " Sounds\Click " becomes "Sounds/Click", so both spellings share a cache entry.
        string normalized = path.Trim().Replace('\\', '/');
        // The colon is tested by name because the invalid characters used below differ by
        // platform, and "C:/x" must be refused on all of them.
        if (normalized.StartsWith('/') || normalized.Contains(':', StringComparison.Ordinal) || normalized.EndsWith('/'))
        {
            return null;
        }

        foreach (string segment in normalized.Split('/'))
        {
            // An empty segment comes from a doubled slash, as in "a//b". Refusing ".." keeps the
            // combined path from climbing out of the folder.
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            {
                return null;
            }
        }

        return normalized;
    }

    private IReadOnlyList<string> ReadBuildList()
    {
        string fullPath = Path.Combine(RootDirectory, ContentRoot.BuildListFile);
        string file = DisplayPath(fullPath);
        if (!File.Exists(fullPath))
        {
            throw new ContentException(file, "the build list is missing");
        }

        using JsonDocument json = Json.Parse(File.ReadAllText(fullPath), file);
        var at = new ContentLocation(file);
        JsonElement? list = null;
        foreach (JsonProperty property in Json.UniqueProperties(json.RootElement, at))
        {
            // Any key but "scenes" throws, so a misspelt one is reported by name and not as a
            // missing list.
            list = property.Name == "scenes" ? property.Value : throw at.Error($"unknown key \"{property.Name}\" (the build list holds \"scenes\")");
        }

        // Catches a missing "scenes" key as well as a value that isn't an array.
        if (list is not { ValueKind: JsonValueKind.Array } array)
        {
            throw at.Error("expected \"scenes\": an array of scene paths");
        }

        var paths = new List<string>();
        int index = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            // The index counts from 0, so a bad third entry is reported as field scenes[2].
            ContentLocation itemAt = at.AtField("scenes").AtIndex(index++);
            string? path = item.ValueKind == JsonValueKind.String ? TryNormalize(item.GetString()) : null;
            if (path == null)
            {
                throw itemAt.Error("expected a scene path such as \"Game/Scenes/Lev01\"");
            }

            // Compared after normalizing, so "Game\Scenes\A" and "Game/Scenes/A" count as the same
            // scene.
            if (paths.Contains(path))
            {
                throw itemAt.Error($"scene \"{path}\" is listed twice");
            }

            paths.Add(path);
        }

        // Whether the scene files exist isn't tested here; LoadScenePlan reports a missing one
        // when it is asked for. An empty array gives an empty list.
        return paths;
    }

    /// <summary>
    /// The sort of file a requested type is read from. Find turns it into file names, and KindText
    /// into words for messages.
    /// </summary>
    private enum AssetKind
    {
        Template,
        Config,
        Json,
        File,
        Custom,
        Any,
    }
}
