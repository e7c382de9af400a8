/*
 * Runs the game from command line to exit code. Main peels the arguments in layers (autoplay, then
 * host, then LaunchOptions), sets up logging and the data folder, and builds a GameApplication
 * whose callback calls Boot to register the modules and load the first scene. A headless or a
 * window host then runs it to the end, after which the autoplay session is completed and the
 * remaining scenes are destroyed, in that order. The same DesktopSettings object is shared by Boot
 * and the window host, so changes made during play are what the host sees on exit.
 */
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
    /// <summary>What the engine calls this game: its name, data folder, BEANSTEAD_* variables and log file.</summary>
    public static readonly GameIdentity Identity = new("Beanstead", "Beanstead", "BEANSTEAD", "Beanstead.log");

    public static int Main(string[] args)
    {
        // The built-in player's options are the game's own, taken out before the rest is read.
        var commandLine = new CommandLine(Identity, LaunchOptions.Help + AutoplayOptions.Usage);
        // Has to come first: LaunchOptions.Read rejects any option it does not know, so an
        // autoplay option left in the arguments would end as a usage error.
        AutoplayOptions? autoplay = AutoplayOptions.Extract(args, out string[] gameArgs, out string? autoplayError);
        if (autoplay == null)
        {
            Console.Error.Write(commandLine.UsageError(autoplayError!));
            return CommandLine.UsageErrorExitCode;
        }

        // Assigned up front because the compiler does not count an assignment made inside the
        // callback; the defaults stand if the callback is never called.
        var launch = new LaunchOptions();
        GameOptions? options = commandLine.ParseOrExit(gameArgs, rest => LaunchOptions.Read(rest, out launch), Console.Out, Console.Error, out int exitCode);
        if (options == null)
        {
            return exitCode;
        }

        var console = new ConsoleLogSink();
        // The console sink goes in before the log file is opened, so a failure to open that file
        // can still be reported.
        Log.SetSinks(console);
        DataFolder dataFolder = DataFolder.Resolve(Identity, options.DataDir);
        FileLogSink? file = OpenLogFile(dataFolder);
        try
        {
            string version = DeviceInfo.ProductVersion(typeof(Program).Assembly);
            Log.Info("{0} {1} starting; data folder {2}", Identity.ProductName, version, dataFolder.Path);

            // Checked before any application or window exists, so a mistyped path ends with the
            // usage exit code. Boot opens its own content library later.
            if (launch.ScenePath is { } scenePath && !ContentLibrary.Open(Identity).SceneExists(scenePath))
            {
                Log.Error("There is no scene {0}: content/{0}.scene.json is missing", scenePath);
                return CommandLine.UsageErrorExitCode;
            }

            DesktopSettings desktopSettings = LoadDesktopSettings(dataFolder);
            GameApplication application;
            // Declared before the application because the callback captures the variable, not its
            // value. The session needs the application to be built, so it is assigned after the
            // constructor; Attach is skipped if the callback runs while this is still null.
            AutoplaySession? session = null;
            try
            {
                application = new GameApplication(Identity, options, runtime =>
                {
                    Boot(runtime, launch, openAudioDevice: !options.Headless, desktopSettings);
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
            using QuitSignals quitSignals = QuitSignals.Listen(application);
            if (options.Headless)
            {
                if (options.ScreenshotPath != null)
                {
                    Log.Warning("A headless run draws nothing, so no screenshot is written to {0}", options.ScreenshotPath);
                }

                int headlessExit = new HeadlessHost(application).Run();
                // Completed before the scenes are torn down, so the session is closed while their
                // objects still exist. When there is a session, its exit code replaces the host's.
                session?.Complete(RunSummary.Stopped, "the run ended");
                TearDownScenes(application);
                return session?.ExitCode ?? headlessExit;
            }

            // The settings screen changes the shadow quality (Off, Normal, High) in this same object; the window
            // host writes it back with the window section on exit, so players find it in desktop.json.
            int windowExit = new WindowHost(
                application,
                () => new GameRenderer(application.Runtime, application.Runtime.GetModule<DisplayPreferences>().Graphics),
                desktopSettings).Run();
            session?.Complete(RunSummary.Stopped, "the run ended");
            TearDownScenes(application);
            return session?.ExitCode ?? windowExit;
        }
        catch (ContentException exception)
        {
            // Broken content is the author's to mend: where it is says it all, a stack trace would not.
            Log.Error("Broken content: {0}", exception.Message);
            return 1;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The game stopped on an unexpected error");
            return 1;
        }
        finally
        {
            // Runs after the catch blocks, so their messages still reach the file. The sink is
            // removed before it is disposed, so later log calls do not go to a closed file.
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>
    /// Returns null on an I/O or access error, and the run goes on with console logging alone.
    /// Other exceptions pass to the caller.
    /// </summary>
    private static FileLogSink? OpenLogFile(DataFolder dataFolder)
    {
        try
        {
            FileLogSink file = FileLogSink.Open(dataFolder.Path, Identity.LogFileName, Identity.PreviousLogFileName);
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
            // The run continues with settings held in memory.
            return DesktopSettings.InMemory();
        }
    }

    /// <summary>Boots a run without a sound device, keeping desktop settings in the run's data folder if it has one.</summary>
    internal static void Boot(EngineRuntime runtime, LaunchOptions launch, IAudioBackend? audio = null)
    {
        DataFolder? dataFolder = runtime.TryGetModule<DataFolder>();
        Boot(runtime, launch, openAudioDevice: false, dataFolder == null ? DesktopSettings.InMemory() : LoadDesktopSettings(dataFolder), audio);
    }

    /// <summary>
    /// Order matters: the settings and content come first because the libraries and preferences
    /// below are built from them, and scene 0 is loaded last, when the modules it may look up are
    /// registered.
    /// </summary>
    internal static void Boot(EngineRuntime runtime, LaunchOptions launch, bool openAudioDevice, DesktopSettings desktopSettings, IAudioBackend? audio = null)
    {
        runtime.AddModule(launch);
        runtime.AddModule(desktopSettings);
        ContentLibrary content = runtime.UseContent(ContentLibrary.Open(Identity));
        var resources = new ResourceDirectory(content.ResourcesDirectory);
        runtime.AddModule(new FigureLibrary(resources));
        runtime.AddModule(new AnimationLibrary(resources));
        runtime.AddModule(InputSettings.Load(desktopSettings));
        DisplayPreferences display = runtime.AddModule(DisplayPreferences.Load(desktopSettings));
        // The UI module is optional; without it the preferences are registered but attached to
        // nothing.
        if (runtime.TryGetModule<Engine.UI.UiModule>() is { } ui)
        {
            display.Attach(ui);
        }

        runtime.AddModule(SoundLibrary.Load(resources));
        // A backend passed in wins over openAudioDevice; without one, the flag chooses between the
        // real device and the silent backend.
        AudioEngine.Install(runtime, audio ?? (openAudioDevice ? RaylibAudioBackend.OpenOrNull() : new NullAudioBackend()));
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
            // Iterates over a copy, since destroying a root may change the list being walked.
            foreach (SceneObject root in scenes[i].RootObjects.ToArray())
            {
                root.Destroy();
            }
        }
    }
}
