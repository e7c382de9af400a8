/*
 * Locates the real content folder for tests, independent of the working directory.
 */
namespace Engine.Tests.Support;

internal static class RepositoryPaths
{
    /// <summary>The repository's content/Resources folder, found by walking up from the test binaries.</summary>
    public static string Resources
    {
        get
        {
            // Climbs from the binaries until a folder holds the solution file; past the drive root
            // Parent is null, which ends the loop and throws.
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Beanstead.slnx")))
                {
                    return Path.Combine(dir.FullName, "content", "Resources");
                }
            }

            throw new DirectoryNotFoundException("Can't find the repository root above " + AppContext.BaseDirectory);
        }
    }
}
