namespace Library.Pools;

/// <summary>Turns a project path of an asset into the path the resources loader knows it by.</summary>
public static class AssetPath
{
    public const string ResourcesFolderName = "/Resources/";

    /// <summary>
    /// The text between the first "/Resources/" and the last "." of the path ("Assets/Resources/Items/Cup.prefab"
    /// gives "Items/Cup"); empty when the path is empty or holds no "/Resources/". Without a "." after the folder
    /// the rest of the path is taken.
    /// </summary>
    public static string ConvertToResourcesPath(string? projectPath)
    {
        if (string.IsNullOrEmpty(projectPath))
        {
            return "";
        }

        int folder = projectPath.IndexOf(ResourcesFolderName, StringComparison.Ordinal);
        if (folder < 0)
        {
            return "";
        }

        int start = folder + ResourcesFolderName.Length;
        int dot = projectPath.LastIndexOf('.');
        return dot < start ? projectPath[start..] : projectPath[start..dot];
    }
}
