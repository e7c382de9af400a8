namespace Engine.Content;

/// <summary>Finds the content folder: the environment override, or the nearest folder above the executable holding content/build.json.</summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "BEANSTEAD_CONTENT_DIR";
    public const string BuildListFile = "build.json";

    /// <summary>The content folder for this process (the environment variable wins over the walk up).</summary>
    public static string Find() => Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>
    /// The content folder: <paramref name="overrideDirectory"/> if given (the content folder itself, or a folder
    /// holding one), else the first "content" folder holding build.json in <paramref name="startDirectory"/> or above.
    /// </summary>
    public static string Find(string startDirectory, string? overrideDirectory)
    {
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
                $"{EnvironmentVariable} is set to \"{overrideDirectory}\", but neither it nor its \"content\" folder holds {BuildListFile}");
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
            $"Can't find content/{BuildListFile} in \"{startDirectory}\" or any folder above it; run from the repository or set {EnvironmentVariable} to the content folder");
    }
}
