namespace Engine.Hosting;

/// <summary>
/// The folder of the player's own files: saves, settings, logs. Found from, in order: --data-dir,
/// BEANSTEAD_DATA_DIR, $XDG_DATA_HOME/Beanstead, ~/.local/share/Beanstead (Linux) or the local
/// application data folder (elsewhere). Created on first use.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "BEANSTEAD_DATA_DIR";
    public const string ProductFolder = "Beanstead";

    public DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>Where the folder comes from for this process.</summary>
    public static DataFolder Resolve(string? commandLineDir)
        => new(ResolvePath(
            commandLineDir,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsLinux() ? null : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)));

    /// <summary>
    /// The resolution order, with the environment passed in. <paramref name="localAppData"/> is null on Linux,
    /// where the XDG rules apply instead.
    /// </summary>
    public static string ResolvePath(string? commandLineDir, Func<string, string?> environment, string home, string? localAppData)
    {
        if (!string.IsNullOrEmpty(commandLineDir))
        {
            return commandLineDir;
        }

        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        if (localAppData != null)
        {
            return System.IO.Path.Combine(localAppData, ProductFolder);
        }

        // XDG asks to ignore a relative XDG_DATA_HOME.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, ProductFolder);
        }

        return System.IO.Path.Combine(home, ".local", "share", ProductFolder);
    }

    /// <summary>Creates the folder if needed and returns it.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>Full path of a file in the folder; the folder is created first.</summary>
    public string GetFilePath(string fileName) => System.IO.Path.Combine(Ensure(), fileName);

    public override string ToString() => Path;
}
