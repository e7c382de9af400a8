using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;

namespace RenderProbe;

/// <summary>
/// The first café as the game ships it: the game's own start-up (bootstrap scene, services, Lev01 from
/// content) in the probe's window, played from a timed input script at exact 1/60 s steps to a mid-game
/// state, so the frames measured afterwards draw what a player sees.
/// </summary>
internal sealed class Cafe : IDisposable
{
    public const string DefaultScript = "tests/Beanstead.Tests/frame/fixtures/recorded-run/first-cafe-five-minutes.jsonl";

    private readonly string dataFolder;

    private Cafe(GameApplication application, string dataFolder)
    {
        Application = application;
        this.dataFolder = dataFolder;
    }

    public GameApplication Application { get; }

    public EngineRuntime Runtime => Application.Runtime;

    /// <summary>The recorded five minutes the game's own tests replay, found beside the content folder.</summary>
    public static string FindDefaultScript()
    {
        string content = ContentRoot.Find(Beanstead.Program.Identity);
        string repository = Path.GetDirectoryName(content) ?? content;
        return Path.Combine(repository, DefaultScript);
    }

    /// <summary>Starts the game in the open window (1280×720 device unless told) and plays <paramref name="seconds"/> of the script.</summary>
    public static Cafe Play(string script, double seconds, int seed, int width, int height)
    {
        string data = Path.Combine(Path.GetTempPath(), "renderprobe-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions { Seed = seed, ScriptPath = script, DataDir = data };
        var launch = new Beanstead.LaunchOptions();
        var application = new GameApplication(Beanstead.Program.Identity, options, runtime => Beanstead.Program.Boot(runtime, launch), new DataFolder(data));
        application.Device.HasDisplay = true;
        application.Device.ScreenWidth = width;
        application.Device.ScreenHeight = height;
        var cafe = new Cafe(application, data);

        // The game's own lines would bury the probe's report.
        var quiet = new CaptureLogSink();
        Log.SetSinks(quiet);
        application.Start(GameClock.Stepped(GameClock.DefaultSteppedStart));
        EngineRuntime runtime = application.Runtime;
        while (runtime.Time.Time < seconds - 1e-6)
        {
            runtime.Step(1f / 60f);
            runtime.Profile.EndFrame();
        }

        Log.SetSinks(new ConsoleLogSink { Quiet = true });
        foreach ((LogLevel level, string message) in quiet.Lines)
        {
            if (level == LogLevel.Error)
            {
                Console.WriteLine("game error: " + message);
            }
        }

        return cafe;
    }

    public void Dispose()
    {
        Application.Shutdown();
        Beanstead.Program.TearDownScenes(Application);
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
