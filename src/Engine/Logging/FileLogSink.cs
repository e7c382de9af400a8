using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes log lines to "Beanstead.log" in a folder, keeping the previous run's file as "Beanstead.prev.log".
/// Every line is flushed so a crash loses nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Beanstead.log";
    public const string PreviousFileName = "Beanstead.prev.log";

    private readonly object gate = new();
    private StreamWriter? writer;

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>Rotates the previous run's log and opens a fresh one. Throws on I/O errors.</summary>
    public static FileLogSink Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
        }

        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        return new FileLogSink(path, writer);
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
