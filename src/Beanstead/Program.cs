/*
 * Starts the game and turns the outcome into an exit code. Main parses the options, sets up
 * logging, checks the requested scene, builds the GameApplication and runs it in a headless or a
 * window host. Boot is handed to the application as a callback that registers content and
 * libraries and loads the first scene. After the host returns, TearDownScenes destroys what is
 * still loaded, while logging still works; the log file is closed last.
 */
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Figures;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;
using Engine.Scenes;

namespace Beanstead;

public static class Program
{
    public static int Main(string[] args)
    {
        // Null options mean that there is nothing to run, and the parser has already chosen the
        // exit code.
        GameOptions? options = CommandLine.ParseOrExit(args, Console.Out, Console.Error, out int exitCode);
        if (options == null)
        {
            return exitCode;
        }

        var console = new ConsoleLogSink();
        // The console sink comes first, so that a failure to open the log file can still be
        // reported.
        Log.SetSinks(console);
        DataFolder dataFolder = DataFolder.Resolve(options.DataDir);
        FileLogSink? file = OpenLogFile(dataFolder);
        try
        {
            string version = DeviceInfo.ProductVersion(typeof(Program).Assembly);
            Log.Info("Beanstead {0} starting; data folder {1}", version, dataFolder.Path);

            // Without a scene option the check is skipped. A bad path ends here, before the
            // application is built or a window opened.
            if (options.ScenePath is { } scenePath && !ContentLibrary.Open().SceneExists(scenePath))
            {
                Log.Error("There is no scene {0}: content/{0}.scene.json is missing", scenePath);
                return CommandLine.UsageErrorExitCode;
            }

            // Headless runs neither read nor depend on the settings saved in the data folder.
            DesktopSettings desktopSettings = options.Headless ? DesktopSettings.InMemory() : LoadDesktopSettings(dataFolder);
            GameApplication application;
            try
            {
                DesktopSettings bootSettings = desktopSettings;
                // An input script error is caught around construction alone and reported as a
                // usage error, without the stack trace that the outer catch logs.
                application = new GameApplication(options, runtime => Boot(runtime, bootSettings), dataFolder);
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

                // The exit code is kept in a local because the scenes must be torn down after the
                // host finishes but before Main returns.
                int headlessExit = new HeadlessHost(application).Run();
                TearDownScenes(application);
                return headlessExit;
            }

            int windowExit = new WindowHost(
                application,
                () => new GameRenderer(application.Runtime, application.Runtime.Content.ResourcesDirectory),
                desktopSettings).Run();
            TearDownScenes(application);
            return windowExit;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The game stopped on an unexpected error");
            return 1;
        }
        finally
        {
            // Runs on every way out of the try block. The sink is removed before it is disposed,
            // so that no later message reaches a closed file.
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>
    /// Returns the sink so that Main can close it, or null when the folder can't be written or
    /// accessed; the game then runs with console logging only. Other exceptions pass through.
    /// </summary>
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

    /// <summary>
    /// A file or permission error falls back to in-memory settings, so an unusable data folder
    /// costs the player saved settings but does not stop the game.
    /// </summary>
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

    internal static void Boot(EngineRuntime runtime) => Boot(runtime, null);

    /// <summary>
    /// The order matters: the content library supplies the resources directory that both other
    /// libraries are built on, and scene 0 loads last so that its objects find every module
    /// registered. Null settings simply leave that module out.
    /// </summary>
    internal static void Boot(EngineRuntime runtime, DesktopSettings? desktopSettings)
    {
        if (desktopSettings != null)
        {
            runtime.AddModule(desktopSettings);
        }

        ContentLibrary content = runtime.UseContent(ContentLibrary.Open());
        var resources = new ResourceDirectory(content.ResourcesDirectory);
        runtime.AddModule(new FigureLibrary(resources));
        runtime.AddModule(new AnimationLibrary(resources));
        runtime.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Destroys what is still loaded once the host has told the game it quits, the last loaded scene first, so a
    /// level's world is torn down (and saves) while the services of the bootstrap scene still exist.
    /// </summary>
    internal static void TearDownScenes(GameApplication application)
    {
        // An application that never started has no game to shut down, so its scenes are left
        // alone.
        if (!application.IsStarted)
        {
            return;
        }

        IReadOnlyList<Scene> scenes = application.Runtime.Scenes.LoadedScenes;
        for (int i = scenes.Count - 1; i >= 0; i--)
        {
            // Iterates over a copy, since destroying a root can change the scene's root list
            // during the loop.
            foreach (SceneObject root in scenes[i].RootObjects.ToArray())
            {
                root.Destroy();
            }
        }
    }
}
