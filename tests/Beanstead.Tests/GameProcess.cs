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

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Runs the game with these arguments and <c>--data-dir</c> pointing at <see cref="DataDir"/>.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> args, TimeSpan? timeout = null)
        => RunRaw([.. args, "--data-dir", DataDir], timeout);

    /// <summary>Runs the game with exactly these arguments.</summary>
    public static (int ExitCode, string Output) RunRaw(IEnumerable<string> args, TimeSpan? timeout = null)
    {
        using Process process = Process.Start(StartInfo(args))!;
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

    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        string appHost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Beanstead.exe" : "Beanstead");
        var start = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "Beanstead.dll") } };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("BEANSTEAD_DATA_DIR");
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
