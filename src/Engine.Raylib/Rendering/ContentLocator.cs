/*
 * Resolves the content folder by trying the environment variable first, then walking from the
 * start directory up to the root, and gives null when neither yields a folder.
 */
namespace Engine.Raylib.Rendering;

/// <summary>Finds the content folder: BEANSTEAD_CONTENT_DIR, else the nearest ancestor holding content/build.json.</summary>
internal static class ContentLocator
{
    public static string? Find(string? startDirectory = null)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("BEANSTEAD_CONTENT_DIR");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        string? fallback = null;
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "build.json")))
            {
                return content;
            }

            // Only the first Resources folder met is kept, so the nearest wins, and a build.json
            // higher up still beats it.
            if (fallback == null && Directory.Exists(Path.Combine(content, "Resources")))
            {
                fallback = content;
            }
        }

        return fallback;
    }
}
