/*
 * Finds the content/Resources directory for the tests by climbing from the running binaries to the
 * nearest ancestor that holds it, whatever the output depth, and throws when the root is passed
 * without a match.
 */
namespace Engine.Tests.UI;

internal static class ContentPaths
{
    /// <summary>content/Resources of the repository the tests run from.</summary>
    public static string Resources
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content", "Resources");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("content/Resources not found above " + AppContext.BaseDirectory);
        }
    }
}
