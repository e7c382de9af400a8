/*
 * Rewrites a template instance as an ordinary JSON object tree. Expand reads a new copy of the
 * template's root, puts the instance's id in front of the inner ids, makes references follow, and
 * then applies the instance's keys in the order they are written. The steps after ReadRoot edit
 * the same mutable tree, and the map filled by CollectIds is shared by Rename and AdjustParts.
 * Renaming has to come before the adjustments: ids and references written in the instance belong
 * to the surrounding file and must stay as they are.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// An object written as <c>{"template": "Prefabs/...", "id": ...}</c> in a scene or template file stands for the
/// template's object tree, placed and adjusted by the instance: its pose, name, activity and rect replace the
/// template root's, its components' fields are merged over the root's components of the same type (or added),
/// its children are added after the template's, and "parts" adjusts objects inside it, named by their ids there.
/// Ids inside the template become "instanceId.innerId", so the file can point at them and two instances never
/// clash; the template's own references follow the rename.
/// </summary>
internal static class TemplateInstance
{
    public const string Key = "template";

    private static readonly HashSet<string> instanceKeys = [Key, "id", "name", "active", "position", "rotation", "scale", "rect", "components", "children", "parts"];
    /// <summary>
    /// A part can't change "id", because renamed references already rely on it.
    /// </summary>
    private static readonly HashSet<string> partKeys = ["name", "active", "position", "rotation", "scale", "rect", "components", "children"];
    private static readonly HashSet<string> replacedKeys = ["name", "active", "position", "rotation", "scale", "rect"];

    /// <summary>The instance written out as a plain object tree (which may still hold instances of other templates).</summary>
    public static JsonObject Expand(ContentLibrary library, List<JsonProperty> instance, string templatePath, string fullPath, ContentLocation at)
    {
        string? id = null;
        foreach (JsonProperty property in instance)
        {
            if (!instanceKeys.Contains(property.Name))
            {
                throw at.Error($"unknown key \"{property.Name}\" (a template instance has {string.Join(", ", instanceKeys)})");
            }

            if (property.Name == "id")
            {
                id = property.Value.GetString();
            }
        }

        // An empty id would turn an inner id "handle" into ".handle" and leave the root without a
        // usable id.
        if (string.IsNullOrEmpty(id))
        {
            throw at.Error($"an instance of template \"{templatePath}\" needs an \"id\": the ids inside it are named after it");
        }

        JsonObject root = ReadRoot(library, fullPath);
        var renames = new Dictionary<string, string>(StringComparer.Ordinal);
        // The map must be complete before references are rewritten, as a reference may name an
        // object further down the tree.
        CollectIds(root, id, isRoot: true, renames);
        Rename(root, renames);

        // Covers a template root that has no id, which CollectIds passes over.
        root["id"] = id;

        // A root that is itself an instance takes its name from its own template, unless one is given.
        if (!root.ContainsKey("name") && !root.ContainsKey(Key))
        {
            root["name"] = ContentLibrary.SceneName(templatePath);
        }

        foreach (JsonProperty property in instance)
        {
            if (property.Name == "parts")
            {
                AdjustParts(root, property.Value, renames, at.AtField("parts"));
            }
            else if (property.Name is not (Key or "id"))
            {
                // Parsing the raw text gives a mutable node without a parent, which can be put
                // straight into the tree.
                Adjust(root, property.Name, JsonNode.Parse(property.Value.GetRawText()), at);
            }
        }

        return root;
    }

    // "parts" adjusts objects inside the template, named by their ids there, the way the instance adjusts the root.
    private static void AdjustParts(JsonObject root, JsonElement parts, Dictionary<string, string> renames, ContentLocation at)
    {
        if (parts.ValueKind != JsonValueKind.Object)
        {
            throw at.Error("expected an object of inner ids to adjustments");
        }

        foreach (JsonProperty part in Json.UniqueProperties(parts, at))
        {
            ContentLocation partAt = at.AtField(part.Name);
            // In an instance "cup1", "handle" maps to "cup1.handle", and Find looks that id up in
            // the tree. The template root can be named too, by its own inner id. A nested instance
            // isn't written out yet, so a part can name it but not the objects that come from its
            // template.
            JsonObject target = renames.TryGetValue(part.Name, out string? renamed) && Find(root, renamed) is { } found
                ? found
                : throw partAt.Error($"the template has no object with id \"{part.Name}\"");
            foreach (JsonProperty property in Json.UniqueProperties(part.Value, partAt))
            {
                if (!partKeys.Contains(property.Name))
                {
                    throw partAt.Error($"unknown key \"{property.Name}\" (a part takes {string.Join(", ", partKeys)})");
                }

                Adjust(target, property.Name, JsonNode.Parse(property.Value.GetRawText()), partAt);
            }
        }
    }

    /// <summary>
    /// Callers have checked the key against their list. A JSON null arrives as a null value: a
    /// replaced key stores it, while "components" and "children" treat it as an error.
    /// </summary>
    private static void Adjust(JsonObject target, string key, JsonNode? value, ContentLocation at)
    {
        if (replacedKeys.Contains(key))
        {
            target[key] = value;
        }
        else if (key == "components")
        {
            MergeComponents(target, value as JsonArray ?? throw at.AtField("components").Error("expected an array of {\"type\": ..., \"fields\": {...}}"), at);
        }
        else if (key == "children")
        {
            AddChildren(target, value as JsonArray ?? throw at.AtField("children").Error("expected an array of objects"), at);
        }
    }

    /// <summary>
    /// Searches depth first, parents before children, and returns the first match or null.
    /// </summary>
    private static JsonObject? Find(JsonObject objectNode, string id)
    {
        if (objectNode["id"] is JsonValue value && value.TryGetValue(out string? text) && text == id)
        {
            return objectNode;
        }

        if (objectNode["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                if (child is JsonObject childObject && Find(childObject, id) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the file anew on each call, so editing one instance can't touch another. The top level
    /// must hold exactly one key, "object".
    /// </summary>
    private static JsonObject ReadRoot(ContentLibrary library, string fullPath)
    {
        string file = library.DisplayPath(fullPath);
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "can't be read: " + exception.Message, exception);
        }

        JsonNode? document;
        try
        {
            document = JsonNode.Parse(text, null, Json.Options);
        }
        catch (JsonException exception)
        {
            throw new ContentException(file, "invalid JSON: " + exception.Message, exception);
        }

        return document is JsonObject { Count: 1 } wrapper && wrapper["object"] is JsonObject root
            ? (JsonObject)root.DeepClone()
            : throw new ContentException(file, "expected \"object\": one object");
    }

    /// <summary>
    /// Rewrites ids in place and records old to new: with instance "cup1", a root "cup" becomes
    /// "cup1" and a child "handle" becomes "cup1.handle". Objects without a string id are left
    /// alone, so parts can't name them.
    /// </summary>
    private static void CollectIds(JsonObject objectNode, string instanceId, bool isRoot, Dictionary<string, string> renames)
    {
        if (objectNode["id"] is JsonValue idValue && idValue.TryGetValue(out string? innerId))
        {
            string renamed = isRoot ? instanceId : instanceId + "." + innerId;
            renames.TryAdd(innerId, renamed);
            objectNode["id"] = renamed;
        }

        if (objectNode["children"] is JsonArray children)
        {
            foreach (JsonNode? child in children)
            {
                if (child is JsonObject childObject)
                {
                    CollectIds(childObject, instanceId, isRoot: false, renames);
                }
            }
        }
    }

    // Every reference to an id of the tree; one into a nested instance ("inner.part") moves with the instance it names.
    private static void Rename(JsonNode? node, Dictionary<string, string> renames)
    {
        switch (node)
        {
            case JsonObject objectNode:
                // A string "ref" counts as a reference at whatever depth it sits, component fields
                // and a nested instance's "parts" included. Ids the map doesn't know stay
                // unchanged.
                if (objectNode["ref"] is JsonValue value && value.TryGetValue(out string? text) && Renamed(text, renames) is { } renamed)
                {
                    objectNode["ref"] = renamed;
                }

                foreach ((string key, JsonNode? child) in objectNode.ToList())
                {
                    if (key != "ref")
                    {
                        Rename(child, renames);
                    }
                }

                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    Rename(item, renames);
                }

                break;
        }
    }

    private static string? Renamed(string id, Dictionary<string, string> renames)
    {
        if (renames.TryGetValue(id, out string? renamed))
        {
            return renamed;
        }

        // With "lamp" mapped to "room1.lamp", "lamp.bulb" becomes "room1.lamp.bulb": the part
        // before the first dot is replaced and the rest kept. Null tells the caller that the id
        // isn't the template's.
        int dot = id.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && renames.TryGetValue(id[..dot], out string? outer) ? outer + id[dot..] : null;
    }

    /// <summary>
    /// Types are matched by the text written in "type", and the first match takes the fields. An
    /// entry without a "fields" object changes nothing when its type is already there.
    /// </summary>
    private static void MergeComponents(JsonObject root, JsonArray overrides, ContentLocation at)
    {
        if (root["components"] is not JsonArray components)
        {
            components = [];
            root["components"] = components;
        }

        int index = 0;
        foreach (JsonNode? entry in overrides)
        {
            ContentLocation entryAt = at.AtField("components").AtIndex(index++);
            if (entry is not JsonObject component || component["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? type))
            {
                throw entryAt.Error("a component needs a \"type\"");
            }

            JsonObject? existing = components.OfType<JsonObject>().FirstOrDefault(c => c["type"] is JsonValue v && v.TryGetValue(out string? t) && t == type);
            if (existing == null)
            {
                // The entry still belongs to the overrides array, and adding a node that has a
                // parent throws, hence the copy.
                components.Add(component.DeepClone());
            }
            else if (component["fields"] is JsonObject fields)
            {
                if (existing["fields"] is not JsonObject target)
                {
                    target = [];
                    existing["fields"] = target;
                }

                Merge(target, fields);
            }
        }
    }

    // Records merge key by key; lists, plain values, references, asset links and records of a named type replace.
    private static void Merge(JsonObject target, JsonObject patch)
    {
        foreach ((string key, JsonNode? value) in patch)
        {
            // Patching {"a": {"x": 1, "y": 2}} with {"a": {"y": 3}} gives {"a": {"x": 1, "y": 3}}.
            // A null in the patch overwrites the value and doesn't remove the key.
            if (value is JsonObject patchObject && target[key] is JsonObject targetObject && !IsWhole(patchObject))
            {
                Merge(targetObject, patchObject);
            }
            else
            {
                target[key] = value?.DeepClone();
            }
        }
    }

    /// <summary>
    /// Merging these would leave leftovers: {"ref": "b"} over {"ref": "a", "component": "X"} would
    /// keep the old component. The patch alone is tested, so one without "$type" keeps the type
    /// already in the target.
    /// </summary>
    private static bool IsWhole(JsonObject value) => value.ContainsKey("$type") || value.ContainsKey("ref") || value.ContainsKey("asset");

    /// <summary>
    /// Appends with ids as written: renaming is over by now, so a child "straw" doesn't become
    /// "cup1.straw".
    /// </summary>
    private static void AddChildren(JsonObject root, JsonArray added, ContentLocation at)
    {
        if (root["children"] is not JsonArray children)
        {
            children = [];
            root["children"] = children;
        }

        foreach (JsonNode? child in added)
        {
            children.Add(child is JsonObject ? child.DeepClone() : throw at.AtField("children").Error("expected an array of objects"));
        }
    }
}
