using System.Diagnostics;

namespace Beanstead.Tests;

/// <summary>The real executable as a child process, with a data folder of its own that is removed afterwards.</summary>
public sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
    }

    public string DataDir { get; }

    /// <summary>Variables set for the game's runs, such as BEANSTEAD_CONTENT_DIR.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Runs the game with these arguments and <c>--data-dir</c> pointing at <see cref="DataDir"/>.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> args, TimeSpan? timeout = null)
        => Run(WithEnvironment(StartInfo([.. args, "--data-dir", DataDir])), timeout);

    /// <summary>Runs the game with exactly these arguments.</summary>
    public static (int ExitCode, string Output) RunRaw(IEnumerable<string> args, TimeSpan? timeout = null)
        => Run(StartInfo(args), timeout);

    private static (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan? timeout)
    {
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        TimeSpan limit = timeout ?? TimeSpan.FromMinutes(2);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {limit.TotalSeconds:0} s");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game with these arguments and <c>--data-dir</c> pointing at <see cref="DataDir"/>, without waiting.</summary>
    public RunningGame Start(IEnumerable<string> args) => new(WithEnvironment(StartInfo([.. args, "--data-dir", DataDir])));

    private ProcessStartInfo WithEnvironment(ProcessStartInfo start)
    {
        foreach ((string name, string value) in Environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        string appHost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Beanstead.exe" : "Beanstead");
        var start = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "Beanstead.dll") } };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("BEANSTEAD_DATA_DIR");
        start.Environment.Remove("BEANSTEAD_CONTENT_DIR");
        return start;
    }

    public void Dispose()
    {
        if (Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }
}

/// <summary>A started game whose output is read as it comes, to be signalled or killed at a chosen moment.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly object gate = new();

    public RunningGame(ProcessStartInfo start)
    {
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public Process Process => process;

    public bool HasExited => process.HasExited;

    /// <summary>Everything written to standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>How many lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        lock (gate)
        {
            return lines.Count(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits until <paramref name="times"/> lines contain <paramref name="text"/>; false when the game ended or time ran out first.</summary>
    public bool WaitFor(string text, int times = 1, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromMinutes(1);
        while (Count(text) < times)
        {
            if (process.HasExited || clock.Elapsed > limit)
            {
                return Count(text) >= times;
            }

            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>Sends a signal by name ("TERM", "INT", "HUP", "KILL").</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
    }

    /// <summary>The exit code once the game has ended, its output read to the end.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? TimeSpan.FromMinutes(1);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {limit.TotalSeconds:0} s:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (gate)
        {
            lines.Add(line);
        }
    }
}
