namespace Engine.Hosting;

/// <summary>
/// The folder of the player's own files: saves, settings, logs. Found from, in order: --data-dir, the
/// game's PREFIX_DATA_DIR variable, $XDG_DATA_HOME/Name, ~/.local/share/Name (Linux) or Name in the local
/// application data folder (elsewhere), Name being the game's data folder name. Created on first use.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>Where the folder comes from for this process.</summary>
    public static DataFolder Resolve(GameIdentity identity, string? commandLineDir)
        => new(ResolvePath(
            identity,
            commandLineDir,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsLinux() ? null : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)));

    /// <summary>
    /// The resolution order, with the environment passed in. <paramref name="localAppData"/> is null on Linux,
    /// where the XDG rules apply instead.
    /// </summary>
    public static string ResolvePath(GameIdentity identity, string? commandLineDir, Func<string, string?> environment, string home, string? localAppData)
    {
        if (!string.IsNullOrEmpty(commandLineDir))
        {
            return commandLineDir;
        }

        string? fromEnvironment = environment(identity.DataDirVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        if (localAppData != null)
        {
            return System.IO.Path.Combine(localAppData, identity.DataFolderName);
        }

        // XDG asks to ignore a relative XDG_DATA_HOME.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, identity.DataFolderName);
        }

        return System.IO.Path.Combine(home, ".local", "share", identity.DataFolderName);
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
