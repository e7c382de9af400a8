using Beanstead.Autoplay;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Figures;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead;

public static class Program
{
    private const string GraphicsSection = "graphics";

    public static int Main(string[] args)
    {
        AutoplayOptions? autoplay = AutoplayOptions.Extract(args, out string[] gameArgs, out string? autoplayError);
        if (autoplay == null)
        {
            Console.Error.WriteLine("Beanstead: " + autoplayError);
            Console.Error.Write(CommandLine.Usage + AutoplayOptions.Usage);
            return CommandLine.UsageErrorExitCode;
        }

        GameOptions? options = CommandLine.ParseOrExit(gameArgs, Console.Out, Console.Error, out int exitCode);
        if (options == null)
        {
            // The built-in player's options are the game's own, listed after the engine's.
            (exitCode == 0 ? Console.Out : Console.Error).Write(AutoplayOptions.Usage);
            return exitCode;
        }

        var console = new ConsoleLogSink();
        Log.SetSinks(console);
        DataFolder dataFolder = DataFolder.Resolve(options.DataDir);
        FileLogSink? file = OpenLogFile(dataFolder);
        try
        {
            string version = DeviceInfo.ProductVersion(typeof(Program).Assembly);
            Log.Info("Beanstead {0} starting; data folder {1}", version, dataFolder.Path);

            if (options.ScenePath is { } scenePath && !ContentLibrary.Open().SceneExists(scenePath))
            {
                Log.Error("There is no scene {0}: content/{0}.scene.json is missing", scenePath);
                return CommandLine.UsageErrorExitCode;
            }

            DesktopSettings desktopSettings = LoadDesktopSettings(dataFolder);
            GameApplication application;
            AutoplaySession? session = null;
            try
            {
                application = new GameApplication(options, runtime =>
                {
                    Boot(runtime, openAudioDevice: !options.Headless, desktopSettings);
                    session?.Attach(runtime);
                }, dataFolder);
                session = autoplay.IsUsed ? new AutoplaySession(application, autoplay) : null;
            }
            catch (InputScriptException exception)
            {
                Log.Error("{0}", exception.Message);
                return CommandLine.UsageErrorExitCode;
            }

            application.Device.Version = version;
            if (options.Headless)
            {
                if (options.ScreenshotPath != null)
                {
                    Log.Warning("A headless run draws nothing, so no screenshot is written to {0}", options.ScreenshotPath);
                }

                int headlessExit = new HeadlessHost(application).Run();
                session?.Complete(RunSummary.Stopped, "the run ended");
                TearDownScenes(application);
                return session?.ExitCode ?? headlessExit;
            }

            // Written back on exit, so players find the shadow quality (Off, Normal, High) in desktop.json.
            RenderSettings graphics = desktopSettings.Get<RenderSettings>(GraphicsSection);
            desktopSettings.Set(GraphicsSection, graphics);
            int windowExit = new WindowHost(
                application,
                () => new GameRenderer(application.Runtime, application.Runtime.Content.ResourcesDirectory, graphics),
                desktopSettings).Run();
            session?.Complete(RunSummary.Stopped, "the run ended");
            TearDownScenes(application);
            return session?.ExitCode ?? windowExit;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The game stopped on an unexpected error");
            return 1;
        }
        finally
        {
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static FileLogSink? OpenLogFile(DataFolder dataFolder)
    {
        try
        {
            FileLogSink file = FileLogSink.Open(dataFolder.Path);
            Log.AddSink(file);
            return file;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can't open the log file in {0}: {1}", dataFolder.Path, exception.Message);
            return null;
        }
    }

    private static DesktopSettings LoadDesktopSettings(DataFolder dataFolder)
    {
        try
        {
            return DesktopSettings.Load(dataFolder.GetFilePath(DesktopSettings.FileName));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can't use the data folder {0}: {1}. Desktop settings will not be kept.", dataFolder.Path, exception.Message);
            return DesktopSettings.InMemory();
        }
    }

    internal static void Boot(EngineRuntime runtime)
    {
        DataFolder? dataFolder = runtime.TryGetModule<DataFolder>();
        Boot(runtime, openAudioDevice: false, dataFolder == null ? DesktopSettings.InMemory() : LoadDesktopSettings(dataFolder));
    }

    internal static void Boot(EngineRuntime runtime, bool openAudioDevice, DesktopSettings desktopSettings)
    {
        runtime.AddModule(desktopSettings);
        ContentLibrary content = runtime.UseContent(ContentLibrary.Open());
        var resources = new ResourceDirectory(content.ResourcesDirectory);
        runtime.AddModule(new FigureLibrary(resources));
        runtime.AddModule(new AnimationLibrary(resources));
        runtime.AddModule(InputSettings.Load(desktopSettings));
        runtime.AddModule(SoundLibrary.Load(resources));
        AudioEngine.Install(runtime, openAudioDevice ? RaylibAudioBackend.OpenOrNull() : new NullAudioBackend());
        runtime.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Destroys what is still loaded once the host has told the game it quits, the last loaded scene first, so a
    /// level's world is torn down (and saves) while the services of the bootstrap scene still exist.
    /// </summary>
    internal static void TearDownScenes(GameApplication application)
    {
        if (!application.IsStarted)
        {
            return;
        }

        IReadOnlyList<Scene> scenes = application.Runtime.Scenes.LoadedScenes;
        for (int i = scenes.Count - 1; i >= 0; i--)
        {
            foreach (SceneObject root in scenes[i].RootObjects.ToArray())
            {
                root.Destroy();
            }
        }
    }
}
