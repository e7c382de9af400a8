namespace Engine.Hosting;

/// <summary>
/// What the engine calls the game it runs: the name players see, its data folder, the prefix of its
/// environment variables ("GAME" gives GAME_DATA_DIR and GAME_CONTENT_DIR) and its log file. The game's entry
/// point makes one and hands it to the host; the engine itself names no game.
/// </summary>
public sealed record GameIdentity
{
    public GameIdentity(string productName, string dataFolderName, string environmentPrefix, string logFileName)
    {
        ProductName = Require(productName, nameof(productName));
        DataFolderName = PlainName(dataFolderName, nameof(dataFolderName));
        EnvironmentPrefix = Require(environmentPrefix, nameof(environmentPrefix));
        LogFileName = PlainName(logFileName, nameof(logFileName));
    }

    /// <summary>The name in the window title, the usage text and notices.</summary>
    public string ProductName { get; }

    /// <summary>The folder under the platform's data folder that holds saves, settings and logs.</summary>
    public string DataFolderName { get; }

    public string EnvironmentPrefix { get; }

    /// <summary>The log file in the data folder, such as "Game.log".</summary>
    public string LogFileName { get; }

    /// <summary>The previous run's log beside it: "Game.prev.log" for "Game.log".</summary>
    public string PreviousLogFileName
        => Path.GetFileNameWithoutExtension(LogFileName) + ".prev" + Path.GetExtension(LogFileName);

    /// <summary>The environment variable that moves the data folder.</summary>
    public string DataDirVariable => EnvironmentPrefix + "_DATA_DIR";

    /// <summary>The environment variable that names the content folder.</summary>
    public string ContentDirVariable => EnvironmentPrefix + "_CONTENT_DIR";

    private static string Require(string value, string name)
        => string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("A game identity needs a " + name, name) : value;

    private static string PlainName(string value, string name)
    {
        Require(value, name);
        return value.IndexOfAny(['/', '\\']) >= 0 || value is "." or ".."
            ? throw new ArgumentException($"{name} must be a plain file name, not '{value}'", name)
            : value;
    }
}
