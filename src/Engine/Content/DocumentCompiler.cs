/*
 * Turns a scene or template JSON file into a DocumentPlan, a flat list of object plans that also
 * form a tree. CompileScene and CompileTemplate parse the file and check its single top-level key,
 * then run two passes over one shared plan. ReadObject walks the tree recursively, handing
 * template instances to ReadInstance, which expands them and feeds the result back into
 * ReadObject. CompileFields then turns the raw field JSON kept by the first pass into values.
 * Those raw elements live only as long as their JSON documents, so both passes must finish before
 * the documents close.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads scene and template files in two passes: first the objects, their ids and component types, then the
/// component fields, so a reference may point at an object written before or after it.
/// </summary>
internal static class DocumentCompiler
{
    /// <summary>
    /// Only feeds the error text: the switch in ReadObject decides what is accepted, so a new key
    /// has to be added in both places. The template key has no case there because an instance is
    /// handed off before the switch.
    /// </summary>
    private static readonly HashSet<string> objectKeys = ["id", "name", "active", "position", "rotation", "scale", "rect", "components", "children", TemplateInstance.Key];
    /// <summary>
    /// Error text only, like objectKeys; the switch in ReadRect does the accepting.
    /// </summary>
    private static readonly HashSet<string> rectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "size"];

    /// <summary>
    /// An empty "objects" array is valid and gives a plan without roots. The parsed file is
    /// disposed on return, so nothing in the returned plan may still hold one of its elements.
    /// </summary>
    public static DocumentPlan CompileScene(ContentLibrary library, string fullPath)
    {
        string file = library.DisplayPath(fullPath);
        using JsonDocument json = Json.Parse(ReadFile(fullPath, file), file);
        var at = new ContentLocation(file);
        var document = new DocumentPlan(file);
        JsonElement objects = default;
        foreach (JsonProperty property in Json.UniqueProperties(json.RootElement, at))
        {
            if (property.Name != "objects")
            {
                throw at.Error($"unknown key \"{property.Name}\" (a scene file holds \"objects\")");
            }

            objects = property.Value;
        }

        // Covers a missing key too: a default JsonElement has the kind Undefined, which is not
        // Array.
        if (objects.ValueKind != JsonValueKind.Array)
        {
            throw at.Error("expected \"objects\": an array of objects");
        }

        // Both passes sit inside the try because raw fields may point into the documents
        // ReadInstance adds to Expansions; closing them between the passes would break
        // CompileFields.
        try
        {
            foreach (JsonElement element in objects.EnumerateArray())
            {
                document.Roots.Add(ReadObject(library, document, element, null, null, at));
            }

            CompileFields(library, document);
        }
        finally
        {
            document.CloseExpansions();
        }

        return document;
    }

    /// <summary>A template's single object tree; a root without name or id takes <paramref name="fallbackName"/>.</summary>
    public static DocumentPlan CompileTemplate(ContentLibrary library, string fullPath, string fallbackName)
    {
        string file = library.DisplayPath(fullPath);
        using JsonDocument json = Json.Parse(ReadFile(fullPath, file), file);
        var at = new ContentLocation(file);
        var document = new DocumentPlan(file);
        JsonElement root = default;
        foreach (JsonProperty property in Json.UniqueProperties(json.RootElement, at))
        {
            if (property.Name != "object")
            {
                throw at.Error($"unknown key \"{property.Name}\" (a template file holds one \"object\")");
            }

            root = property.Value;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw at.Error("expected \"object\": one object");
        }

        // The template counts as being expanded from the start, so one that reaches itself through
        // others is caught. If A holds B and B holds A, the set goes from {A} to {A, B}, and
        // adding A again fails in ReadInstance.
        document.Expanding.Add(fullPath);
        try
        {
            // Only the root gets the fallback name; children are read with null and must bring a
            // name or id of their own.
            document.Roots.Add(ReadObject(library, document, root, null, fallbackName, at));
            CompileFields(library, document);
        }
        finally
        {
            document.CloseExpansions();
        }

        return document;
    }

    /// <summary>
    /// Rewraps I/O and access failures, a missing file included, as a ContentException that carries
    /// the display path and keeps the cause.
    /// </summary>
    private static string ReadFile(string fullPath, string file)
    {
        try
        {
            return File.ReadAllText(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "can't be read: " + exception.Message, exception);
        }
    }

    /// <summary>
    /// Adds the object to the plan, then its children depth first. A null parent means a root.
    /// Paths join names with slashes, so "Lamp" under "Room" is "Room/Lamp"; until the name is
    /// known, errors show the id or "?" in its place.
    /// </summary>
    private static ObjectPlan ReadObject(ContentLibrary library, DocumentPlan document, JsonElement element, ObjectPlan? parent, string? fallbackName, ContentLocation fileAt)
    {
        string where = parent == null ? "" : parent.Path + "/";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw fileAt.InObject(where + "?").Error("expected an object");
        }

        List<JsonProperty> properties = Json.UniqueProperties(element, fileAt.InObject(where + "?"));
        string? id = StringKey(properties, "id", fileAt.InObject(where + "?"));
        // Tested before anything is added to the document: an instance gets no plan of its own,
        // only the one made from its expanded tree.
        if (StringKey(properties, TemplateInstance.Key, fileAt.InObject(where + (id ?? "?"))) is { } templatePath)
        {
            return ReadInstance(library, document, properties, templatePath, parent, fileAt.InObject(where + (id ?? "?")), fileAt);
        }

        string? name = StringKey(properties, "name", fileAt.InObject(where + (id ?? "?")));
        // The id stands in for a missing name before the fallback does, so an object with only the
        // id "door" is also named "door".
        name ??= id ?? fallbackName;
        if (string.IsNullOrEmpty(name))
        {
            throw fileAt.InObject(where + "?").Error("an object needs a \"name\" or an \"id\"");
        }

        // Index is the position the plan takes in All, so nothing may be added to All between here
        // and the Add below. Parents come before their children: a root gets 0, its first child 1,
        // that child's child 2, and the root's second child 3.
        var plan = new ObjectPlan { Index = document.All.Count, Name = name, Path = where + name, Id = id, Parent = parent };
        ContentLocation at = fileAt.InObject(plan.Path);
        // One id table serves the whole document, expanded templates included, so a clash is found
        // across branches; the message names the object that took the id first.
        if (id != null && !document.ById.TryAdd(id, plan))
        {
            throw at.Error($"id \"{id}\" is already used by {document.ById[id].Path}");
        }

        document.All.Add(plan);
        // Children and rect are held back until the loop ends, so the order of keys in the file
        // doesn't matter.
        JsonElement? children = null;
        JsonElement? rect = null;
        foreach (JsonProperty property in properties)
        {
            ContentLocation keyAt = at.AtField(property.Name);
            switch (property.Name)
            {
                // Already read above; the empty cases only keep these keys from being reported as
                // unknown.
                case "id":
                case "name":
                    break;
                case "active":
                    plan.Active = property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? property.Value.GetBoolean()
                        : throw keyAt.Error("expected true or false");
                    break;
                case "position":
                    plan.Position = (Vector3)LiteralReader.ReadVector(typeof(Vector3), property.Value, keyAt);
                    break;
                case "rotation":
                    plan.Rotation = LiteralReader.ReadQuaternion(property.Value, keyAt);
                    break;
                case "scale":
                    plan.Scale = (Vector3)LiteralReader.ReadVector(typeof(Vector3), property.Value, keyAt);
                    break;
                case "rect":
                    rect = property.Value;
                    break;
                case "components":
                    ReadComponents(plan, property.Value, at);
                    break;
                case "children":
                    children = property.Value;
                    break;
                default:
                    throw at.Error($"unknown key \"{property.Name}\" (an object has {string.Join(", ", objectKeys)})");
            }
        }

        // Has to follow the loop: AttachRectTarget searches the component list, which "components"
        // may fill after "rect" was seen.
        if (rect is { } rectValue)
        {
            plan.Rect = ReadRect(rectValue, at.AtField("rect"));
            AttachRectTarget(plan, at);
        }

        if (children is { } childArray)
        {
            if (childArray.ValueKind != JsonValueKind.Array)
            {
                throw at.AtField("children").Error("expected an array of objects");
            }

            foreach (JsonElement child in childArray.EnumerateArray())
            {
                plan.Children.Add(ReadObject(library, document, child, plan, null, fileAt));
            }
        }

        return plan;
    }

    /// <summary>The template's tree in place of the instance, read like any other object of this file.</summary>
    private static ObjectPlan ReadInstance(ContentLibrary library, DocumentPlan document, List<JsonProperty> properties, string templatePath, ObjectPlan? parent, ContentLocation at, ContentLocation fileAt)
    {
        string fullPath = library.TemplateFile(templatePath, out string? missing) ?? throw at.AtField(TemplateInstance.Key).Error(missing!);
        // Expanding holds the templates open on the current branch, so a failed Add means this one
        // is nested in itself.
        if (!document.Expanding.Add(fullPath))
        {
            throw at.AtField(TemplateInstance.Key).Error($"template \"{templatePath}\" would contain an instance of itself");
        }

        try
        {
            JsonObject expanded = TemplateInstance.Expand(library, properties, templatePath, fullPath, at);
            // The expanded tree goes through text and back so that ReadObject can read it as a
            // JsonElement, like the file's own objects.
            JsonDocument json = JsonDocument.Parse(expanded.ToJsonString(), Json.Options);
            // Registered before it is read, so it is closed even if reading throws. It can't be
            // disposed here, since component plans keep elements of it until CompileFields has
            // run.
            document.Expansions.Add(json);
            return ReadObject(library, document, json.RootElement, parent, null, fileAt);
        }
        finally
        {
            // Leaving the set again lets siblings use the same template: two chairs side by side
            // are fine, a chair inside itself is not.
            document.Expanding.Remove(fullPath);
        }
    }

    /// <summary>
    /// Null means only that the key is absent; a value that is present but empty or not a string
    /// throws, so callers can use ?? for defaults.
    /// </summary>
    private static string? StringKey(List<JsonProperty> properties, string key, ContentLocation at)
    {
        foreach (JsonProperty property in properties)
        {
            if (property.Name == key)
            {
                return property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } text
                    ? text
                    : throw at.AtField(key).Error("expected a non-empty string");
            }
        }

        return null;
    }

    /// <summary>
    /// Resolves each type right away but only stores its fields, since they may refer to objects
    /// not read yet. Components keep their file order.
    /// </summary>
    private static void ReadComponents(ObjectPlan plan, JsonElement value, ContentLocation at)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw at.AtField("components").Error("expected an array of {\"type\": ..., \"fields\": {...}}");
        }

        int index = 0;
        foreach (JsonElement element in value.EnumerateArray())
        {
            ContentLocation itemAt = at.AtField("components").AtIndex(index++);
            string? typeName = null;
            JsonElement? fields = null;
            foreach (JsonProperty property in Json.UniqueProperties(element, itemAt))
            {
                switch (property.Name)
                {
                    // The guarded cases take values of the right kind; wrong kinds fall to the
                    // plain cases below, so "fields": null is an error, not an omission.
                    case "type" when property.Value.ValueKind == JsonValueKind.String:
                        typeName = property.Value.GetString();
                        break;
                    case "fields" when property.Value.ValueKind == JsonValueKind.Object:
                        fields = property.Value;
                        break;
                    case "type":
                        throw itemAt.Error("\"type\" must be a component type name");
                    case "fields":
                        throw itemAt.Error("\"fields\" must be an object");
                    default:
                        throw itemAt.Error($"unknown key \"{property.Name}\" (a component has \"type\" and \"fields\")");
                }
            }

            if (typeName == null)
            {
                throw itemAt.Error("a component needs a \"type\"");
            }

            // From here errors name the component type instead of its array position, and
            // CompileFields reuses this location.
            ContentLocation componentAt = at.InComponent(typeName);
            Type type;
            try
            {
                // ContentTypes knows nothing of files, so its message for an unknown or ambiguous
                // name is rethrown with the location.
                type = ContentTypes.ResolveComponent(typeName);
            }
            catch (ContentTypeException exception)
            {
                throw componentAt.Error(exception.Message);
            }

            // A private constructor is enough. Checking now reports the problem against the
            // content file while it is being compiled.
            if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null)
            {
                throw componentAt.Error($"{type.Name} has no constructor without parameters");
            }

            // The elements stay valid while the document is open, which spans both passes.
            plan.Components.Add(new ComponentPlan(type, componentAt) { RawFields = fields });
        }
    }

    /// <summary>
    /// Starts from the default layout and replaces one value per key, so {"size": [200, 50]}
    /// changes Size alone. Values are checked before key names, so an unknown key with a non-array
    /// value gets the array error.
    /// </summary>
    private static RectLayout ReadRect(JsonElement value, ContentLocation at)
    {
        RectLayout rect = RectLayout.Default;
        foreach (JsonProperty property in Json.UniqueProperties(value, at))
        {
            ContentLocation keyAt = at.AtField(property.Name);
            var vector = property.Value.ValueKind == JsonValueKind.Array
                ? (Vector2)LiteralReader.ReadVector(typeof(Vector2), property.Value, keyAt)
                : throw keyAt.Error("expected an array of 2 numbers");
            rect = property.Name switch
            {
                "anchorMin" => rect with { AnchorMin = vector },
                "anchorMax" => rect with { AnchorMax = vector },
                "pivot" => rect with { Pivot = vector },
                "anchoredPosition" => rect with { AnchoredPosition = vector },
                "size" => rect with { Size = vector },
                _ => throw at.Error($"unknown key \"{property.Name}\" (a rect has {string.Join(", ", rectKeys)})"),
            };
        }

        return rect;
    }

    /// <summary>
    /// Records which component takes the rect: the first in file order that implements
    /// IRectLayoutTarget, or else a RectTransform added here.
    /// </summary>
    private static void AttachRectTarget(ObjectPlan plan, ContentLocation at)
    {
        for (int i = 0; i < plan.Components.Count; i++)
        {
            if (typeof(IRectLayoutTarget).IsAssignableFrom(plan.Components[i].Type))
            {
                plan.RectComponent = i;
                return;
            }
        }

        // Looked up by name and filtered, because the short name alone may also match types that
        // aren't components or can't take a rect.
        Type? rectType = ContentTypes.Named("RectTransform").SingleOrDefault(t => typeof(Component).IsAssignableFrom(t) && typeof(IRectLayoutTarget).IsAssignableFrom(t));
        if (rectType == null)
        {
            throw at.AtField("rect").Error("there is no RectTransform component to take the rect");
        }

        // Goes in front and shifts the others by one, so [A, B] becomes [RectTransform, A, B] with
        // the target at 0. It has no raw fields, so CompileFields passes over it.
        plan.Components.Insert(0, new ComponentPlan(rectType, at.InComponent(rectType.Name)));
        plan.RectComponent = 0;
    }

    /// <summary>
    /// Second pass, run once every object is in the plan. A single ValueCompiler serves the whole
    /// document, and components without "fields" are left as they are.
    /// </summary>
    private static void CompileFields(ContentLibrary library, DocumentPlan document)
    {
        var compiler = new ValueCompiler(library, document);
        foreach (ObjectPlan plan in document.All)
        {
            foreach (ComponentPlan component in plan.Components)
            {
                if (component.RawFields is { } fields)
                {
                    component.Fields = compiler.CompileMembers(component.Type, fields, component.Location);
                    // Drops the element before its document is disposed; reading it afterwards
                    // would throw.
                    component.RawFields = null;
                }
            }
        }
    }
}
