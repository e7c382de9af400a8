using Engine.Hosting;

namespace Engine.Content;

/// <summary>
/// Finds the content folder, the one place that does: the game's PREFIX_CONTENT_DIR variable, or the nearest
/// folder above the executable holding content/build.json. Whatever draws or plays content takes the folder
/// the runtime's <see cref="ContentLibrary"/> was opened on, never a search of its own.
/// </summary>
public static class ContentRoot
{
    public const string BuildListFile = "build.json";

    /// <summary>The content folder for this process (the environment variable wins over the walk up).</summary>
    public static string Find(GameIdentity identity) => Find(identity, AppContext.BaseDirectory, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The content folder: the one the game's content variable names (the content folder itself, or a folder
    /// holding one), else the first "content" folder holding build.json in <paramref name="startDirectory"/> or above.
    /// </summary>
    public static string Find(GameIdentity identity, string startDirectory, Func<string, string?> environment)
    {
        string variable = identity.ContentDirVariable;
        string? overrideDirectory = environment(variable);
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            string full = Path.GetFullPath(overrideDirectory);
            if (File.Exists(Path.Combine(full, BuildListFile)))
            {
                return full;
            }

            string nested = Path.Combine(full, "content");
            if (File.Exists(Path.Combine(nested, BuildListFile)))
            {
                return nested;
            }

            throw new DirectoryNotFoundException(
                $"{variable} is set to \"{overrideDirectory}\", but neither it nor its \"content\" folder holds {BuildListFile}");
        }

        for (DirectoryInfo? directory = new(Path.GetFullPath(startDirectory)); directory != null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildListFile)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException(
            $"Can't find content/{BuildListFile} in \"{startDirectory}\" or any folder above it; run from the repository or set {variable} to the content folder");
    }
}
