using System.Globalization;

namespace Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives finished log lines. Sinks run on the calling thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one logging facade. Messages are plain sentences with numbered placeholders;
/// enum arguments print as their member names, numbers in the invariant culture.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static readonly AsyncLocal<CaptureLogSink?> scopedCapture = new();

    public static void Info(string message, params object?[] args) => Write(LogLevel.Info, message, args);

    public static void Warning(string message, params object?[] args) => Write(LogLevel.Warning, message, args);

    public static void Error(string message, params object?[] args) => Write(LogLevel.Error, message, args);

    public static void Exception(Exception exception, string context)
        => Write(LogLevel.Error, "{0}: {1}", [context, exception.ToString()]);

    public static string Format(string message, params object?[] args)
        => args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces every sink; used by hosts at start-up and by tests.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate)
        {
            sinks = [.. newSinks];
        }
    }

    /// <summary>
    /// Captures the lines written by the current logical flow (a test and what it awaits) and keeps
    /// them away from the global sinks, so tests running in parallel never see each other's lines.
    /// </summary>
    public static CaptureScope Capture()
    {
        var scope = new CaptureScope(scopedCapture.Value);
        scopedCapture.Value = scope.Sink;
        return scope;
    }

    public sealed class CaptureScope : IDisposable
    {
        private readonly CaptureLogSink? previous;

        internal CaptureScope(CaptureLogSink? previous) => this.previous = previous;

        public CaptureLogSink Sink { get; } = new();

        public IReadOnlyList<(LogLevel Level, string Message)> Lines => Sink.Lines;

        public IEnumerable<string> Messages(LogLevel level) => Sink.Messages(level);

        public void Dispose() => scopedCapture.Value = previous;
    }

    private static void Write(LogLevel level, string message, object?[] args)
    {
        string line = Format(message, args);
        CaptureLogSink? capture = scopedCapture.Value;
        if (capture != null)
        {
            capture.Write(level, line);
            return;
        }

        ILogSink[] current = sinks;
        foreach (ILogSink sink in current)
        {
            sink.Write(level, line);
        }
    }
}

/// <summary>Info and warnings to standard output, errors to standard error; a stream that fails is left alone.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private bool isOutFailing;
    private bool isErrorFailing;

    public bool Quiet { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (Quiet && level == LogLevel.Info)
        {
            return;
        }

        bool isError = level == LogLevel.Error;
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        try
        {
            (isError ? Console.Error : Console.Out).WriteLine(line);
        }
        catch (IOException exception)
        {
            // Output redirected to a full disk must not take the game down: say so once on the other stream.
            ref bool failing = ref isError ? ref isErrorFailing : ref isOutFailing;
            if (failing)
            {
                return;
            }

            failing = true;
            try
            {
                (isError ? Console.Out : Console.Error).WriteLine("warning: " + Log.Format("Can't write to standard {0}: {1}", isError ? "error" : "output", exception.Message));
            }
            catch (IOException)
            {
                // Both streams are gone.
            }
        }
    }
}

/// <summary>Keeps every line in memory so tests can assert exact log output.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly object gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}
