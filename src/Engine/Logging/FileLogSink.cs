using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes log lines to a file in a folder, keeping the previous file beside it under its own name: the previous
/// run's at start-up, and the earlier part of this run's once the file grows past its size bound, so the log never
/// takes more than twice that bound on disk. Every line goes to the disk at once, unbuffered, so a crash loses
/// nothing and a line that cannot be written (a full disk) is dropped instead of waiting to fail again at exit.
/// Failing writes are reported once on standard error; the game goes on, and the console still has every line.
/// Each line starts with a stamp, "[2026-01-01 12:00:01.234 +0.512s] ": the local time and the seconds since the
/// process started; the message follows it unchanged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size past which the file is rotated, unless told otherwise.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private const string StampEnd = "s] ";

    private readonly object gate = new();
    private readonly long openedAt = Stopwatch.GetTimestamp();
    private readonly TimeSpan processAgeWhenOpened = ProcessAge();
    private readonly string previousPath;
    private StreamWriter? writer;
    private bool isFailing;

    private FileLogSink(string path, string fileName, string previousFileName, long maxBytes, StreamWriter writer)
    {
        Path = path;
        FileName = fileName;
        PreviousFileName = previousFileName;
        previousPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, previousFileName);
        MaxBytes = maxBytes;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>This run's log file, such as "Game.log".</summary>
    public string FileName { get; }

    /// <summary>The previous file, such as "Game.prev.log".</summary>
    public string PreviousFileName { get; }

    /// <summary>Once the file holds this many bytes or more, it becomes the previous file and a new one starts.</summary>
    public long MaxBytes { get; }

    /// <summary>Rotates the previous run's log and opens a fresh one. Throws on I/O errors.</summary>
    public static FileLogSink Open(string folder, string fileName, string previousFileName, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, fileName);
        if (File.Exists(path))
        {
            File.Move(path, System.IO.Path.Combine(folder, previousFileName), overwrite: true);
        }

        return new FileLogSink(path, fileName, previousFileName, maxBytes, Create(path));
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }

            Stream stream = writer.BaseStream;
            long lineStart = stream.Position;
            try
            {
                // One write a line, so a refused line is refused whole.
                writer.WriteLine(Stamp() + level switch
                {
                    LogLevel.Warning => "warning: " + message,
                    LogLevel.Error => "error: " + message,
                    _ => message,
                });

                isFailing = false;
                if (writer.BaseStream.Position >= MaxBytes)
                {
                    Rotate();
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down; the console still has the line. What part of it
                // got in is cut off again, so the next line starts where this one should have.
                ReportFailure(exception);
                try
                {
                    stream.SetLength(lineStart);
                }
                catch (Exception truncating) when (truncating is IOException or UnauthorizedAccessException)
                {
                    // Then the half line stays.
                }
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
            try
            {
                writer?.Dispose();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                ReportFailure(exception);
            }

            writer = null;
        }
    }

    // Unbuffered: a line the disk refuses is gone at once, and nothing is left to fail again when the file closes.
    private static StreamWriter Create(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    private void ReportFailure(Exception exception)
    {
        if (isFailing)
        {
            return;
        }

        isFailing = true;
        try
        {
            Console.Error.WriteLine("warning: " + Log.Format("Can't write to the log file {0}: {1} Its lines go to the console only until it can be written again.", Path, exception.Message));
        }
        catch (IOException)
        {
            // Standard error is gone too: nothing is left to tell.
        }
    }

    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        try
        {
            File.Move(Path, previousPath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The previous file cannot be replaced: starting the file over still keeps it bounded.
        }

        try
        {
            writer = Create(Path);
            writer.WriteLine(Stamp() + Log.Format("The log reached {0} bytes; its earlier lines are in {1}", MaxBytes, PreviousFileName));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Without a file the console still has every line.
            writer = null;
        }
    }

    private string Stamp()
    {
        double seconds = (processAgeWhenOpened + Stopwatch.GetElapsedTime(openedAt)).TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} +{seconds:F3}{StampEnd}");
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
