/*
 * Walks a content folder and turns each broken file into one message, so bad content shows up
 * without starting the game. CheckAll takes the sorted list from ListFiles and hands each path to
 * CheckFile, which picks a check by the file's name. Scenes and templates go through the library's
 * loaders and are then built in a throwaway runtime, while other files are judged from their bytes
 * by CheckMedia. Failures travel as ContentException, which CheckAll collects; another exception
 * type would end the whole run.
 */
using System.Text;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Checks every file of a content folder the way the game would read it, without waking anything:
/// scenes and templates are read and built dormant, assets are loaded, media files have their headers checked.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Kept in lower case with the dot, because CheckMedia lowers the extension before looking it
    /// up here.
    /// </summary>
    private static readonly string[] textExtensions = [".csv", ".txt", ".md"];

    /// <summary>Every file under the content folder, relative to it with '/' separators, sorted; hidden files left out.</summary>
    public static IReadOnlyList<string> ListFiles(ContentLibrary library)
        => Directory.EnumerateFiles(library.RootDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(library.RootDirectory, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Every problem found, one message per broken file; empty when all is well.</summary>
    public static IReadOnlyList<string> CheckAll(ContentLibrary library)
    {
        var problems = new List<string>();
        foreach (string file in ListFiles(library))
        {
            // The try sits inside the loop so that one broken file adds its message and the
            // remaining files are still checked. A file stops at its first problem.
            try
            {
                CheckFile(library, file);
            }
            catch (ContentException exception)
            {
                problems.Add(exception.Message);
            }
        }

        return problems;
    }

    /// <summary>Checks one file, given relative to the content folder; a problem throws <see cref="ContentException"/>.</summary>
    public static void CheckFile(ContentLibrary library, string relativePath)
    {
        string fullPath = Path.Combine(library.RootDirectory, relativePath);
        string display = library.DisplayPath(fullPath);
        string path = relativePath.Replace('\\', '/');
        string resourcesPrefix = ContentLibrary.ResourcesFolderName + "/";
        // The prefix ends in a slash, so a sibling folder whose name merely starts with the
        // resources folder's name doesn't count as inside it.
        bool inResources = path.StartsWith(resourcesPrefix, StringComparison.Ordinal);

        // Only the build list at the top of the content folder matches; a build.json in a
        // subfolder falls through to CheckMedia and is checked as plain JSON.
        if (path == ContentRoot.BuildListFile)
        {
            CheckBuildList(library, display);
        }
        else if (path.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            // Scenes are named by path without the suffix: "farm/Barn.scene.json" is loaded as
            // "farm/Barn".
            BuildDormant(library.LoadScenePlan(path[..^".scene.json".Length]));
        }
        else if (path.EndsWith(".template.json", StringComparison.Ordinal))
        {
            string resourcesPath = path[..^".template.json".Length];
            // Under the resources folder the name also loses that folder's prefix, so
            // "items/Seed.template.json" inside it is loaded as "items/Seed", going through Load.
            // A template elsewhere is read by its full path instead.
            SceneTemplate template = inResources
                ? library.Load<SceneTemplate>(resourcesPath[resourcesPrefix.Length..])
                : library.LoadTemplateFile(fullPath, resourcesPath);
            BuildDormant(template.Plan);
        }
        else if (path.EndsWith(".asset.json", StringComparison.Ordinal))
        {
            if (inResources)
            {
                library.Load<object>(path[resourcesPrefix.Length..^".asset.json".Length]);
            }
            else
            {
                library.LoadConfigFile(fullPath, typeof(object));
            }
        }
        else
        {
            string? problem = CheckMedia(fullPath);
            if (problem != null)
            {
                // CheckMedia returns only the reason, so the file's display path is added here.
                throw new ContentException(display, problem);
            }
        }
    }

    /// <summary>Checks that a media file is what its extension says; null when it is, else the problem.</summary>
    public static string? CheckMedia(string fullPath)
    {
        string extension = Path.GetExtension(fullPath).ToLowerInvariant();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Returned as a problem rather than thrown, because CheckAll would not catch an
            // IOException and the run would stop at this file.
            return "can't be read: " + exception.Message;
        }

        switch (extension)
        {
            case ".wav":
                // RIFF fills bytes 0 to 3, a size follows, WAVE starts at 8 and the first chunk's
                // id at 12. The space in "fmt " belongs to the four-byte id.
                return bytes.Length >= 44 && Ascii(bytes, 0, "RIFF") && Ascii(bytes, 8, "WAVE") && Ascii(bytes, 12, "fmt ")
                    ? null
                    : "is not a RIFF/WAVE sound";
            case ".png":
                // After the 8-byte signature comes a 4-byte chunk length, which puts IHDR at 12;
                // width and height then end at byte 24, the minimum length.
                return bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) && Ascii(bytes, 12, "IHDR")
                    ? null
                    : "is not a PNG image";
            case ".ttf":
            case ".otf":
                // Either extension accepts each of the four signatures, including "ttcf" for font
                // collections.
                return bytes.Length >= 12 && (bytes.AsSpan(0, 4).SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || Ascii(bytes, 0, "OTTO") || Ascii(bytes, 0, "true") || Ascii(bytes, 0, "ttcf"))
                    ? null
                    : "is not a TrueType or OpenType font";
            case ".json":
                try
                {
                    using JsonDocument document = JsonDocument.Parse(bytes, Json.Options);
                    return null;
                }
                catch (JsonException exception)
                {
                    return "invalid JSON: " + exception.Message;
                }

            default:
                if (!textExtensions.Contains(extension))
                {
                    return $"unknown kind of content file \"{extension}\" (known: scenes, templates, assets, {string.Join(", ", ContentLibrary.MediaExtensions)}, .txt, .md)";
                }

                try
                {
                    // The second argument makes invalid bytes throw; without it a stray 0xFF would
                    // be decoded to a replacement character and pass. An empty file passes.
                    _ = new UTF8Encoding(false, true).GetString(bytes);
                    return null;
                }
                catch (DecoderFallbackException)
                {
                    return "is not UTF-8 text";
                }
        }
    }

    private static void CheckBuildList(ContentLibrary library, string display)
    {
        IReadOnlyList<string> scenes = library.BuildScenes;
        if (scenes.Count == 0)
        {
            throw new ContentException(display, "the build lists no scenes (index 0 is the bootstrap scene)");
        }

        for (int i = 0; i < scenes.Count; i++)
        {
            if (!library.SceneExists(scenes[i]))
            {
                throw new ContentLocation(display, Field: $"scenes[{i}]").Error($"scene \"{scenes[i]}\" has no file {library.DisplayPath(library.SceneFile(scenes[i]))}");
            }
        }
    }

    /// <summary>Builds without waking, so constructors and setters run but no game code does.</summary>
    private static void BuildDormant(DocumentPlan plan)
    {
        // A new runtime for each plan keeps objects built for one file out of the next check.
        // Unlike Instantiate, nothing here attaches the built roots to the scene or calls
        // WakeTree.
        var runtime = new EngineRuntime();
        var scene = new Scene(runtime, "Validation", "Validation", -1);
        ObjectBuilder.Build(runtime, plan, scene);
    }

    private static bool Ascii(byte[] bytes, int offset, string text)
    {
        // Text running past the end counts as a mismatch instead of an index error: "IHDR" at
        // offset 12 needs at least 16 bytes.
        if (bytes.Length < offset + text.Length)
        {
            return false;
        }

        for (int i = 0; i < text.Length; i++)
        {
            if (bytes[offset + i] != text[i])
            {
                return false;
            }
        }

        return true;
    }
}
