using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes log lines to a file in a folder, keeping the previous run's file beside it under its own name.
/// Each line starts with a stamp, "[2026-01-01 12:00:01.234 +0.512s] ": the local time and the seconds
/// since the process started; the message follows it unchanged. Every line is flushed so a crash loses nothing.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string StampEnd = "s] ";

    private readonly object gate = new();
    private readonly long openedAt = Stopwatch.GetTimestamp();
    private readonly TimeSpan processAgeWhenOpened = ProcessAge();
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
                double seconds = (processAgeWhenOpened + Stopwatch.GetElapsedTime(openedAt)).TotalSeconds;
                writer.Write(string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} +{seconds:F3}{StampEnd}"));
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

    /// <summary>A log line without its stamp; a line without one comes back as it is.</summary>
    public static string MessageOf(string line)
    {
        // "[yyyy-MM-dd HH:mm:ss.fff +" and then the seconds.
        const int DateAndTime = 26;
        bool stamped = line.Length > DateAndTime && line[0] == '[' && line[5] == '-' && line[8] == '-' && line[11] == ' '
            && line[14] == ':' && line[17] == ':' && line[20] == '.' && line[24] == ' ' && line[25] == '+';
        int end = stamped ? line.IndexOf(StampEnd, DateAndTime, StringComparison.Ordinal) : -1;
        return end < 0 ? line : line[(end + StampEnd.Length)..];
    }

    /// <summary>The messages of a log file, stamps removed; readable while the game still writes it.</summary>
    public static string[] ReadMessages(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var messages = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            messages.Add(MessageOf(line));
        }

        return [.. messages];
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private static TimeSpan ProcessAge()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            TimeSpan age = DateTime.Now - self.StartTime;
            return age > TimeSpan.Zero ? age : TimeSpan.Zero;
        }
        catch (Exception exception) when (exception is InvalidOperationException or NotSupportedException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
