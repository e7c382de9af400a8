using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes log lines to a file in a folder, keeping the previous run's file beside it under its own name.
/// Every line is flushed so a crash loses nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    private FileLogSink(string path, string fileName, string previousFileName, StreamWriter writer)
    {
        Path = path;
        FileName = fileName;
        PreviousFileName = previousFileName;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>This run's log file, such as "Game.log".</summary>
    public string FileName { get; }

    /// <summary>The previous run's log file, such as "Game.prev.log".</summary>
    public string PreviousFileName { get; }

    /// <summary>Rotates the previous run's log and opens a fresh one. Throws on I/O errors.</summary>
    public static FileLogSink Open(string folder, string fileName, string previousFileName)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, fileName);
        if (File.Exists(path))
        {
            File.Move(path, System.IO.Path.Combine(folder, previousFileName), overwrite: true);
        }

        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        return new FileLogSink(path, fileName, previousFileName, writer);
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }

            try
            {
                writer.WriteLine(level switch
                {
                    LogLevel.Warning => "warning: " + message,
                    LogLevel.Error => "error: " + message,
                    _ => message,
                });
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
