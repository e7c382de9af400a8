using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Figures;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;

namespace Beanstead;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions? options = CommandLine.ParseOrExit(args, Console.Out, Console.Error, out int exitCode);
        if (options == null)
        {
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

            GameApplication application;
            try
            {
                application = new GameApplication(options, runtime => Boot(runtime, options.ScenePath), dataFolder);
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

                return new HeadlessHost(application).Run();
            }

            return new WindowHost(
                application,
                () => new GameRenderer(application.Runtime, application.Runtime.Content.ResourcesDirectory),
                LoadDesktopSettings(dataFolder)).Run();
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

    private static void Boot(EngineRuntime runtime, string? scenePath)
    {
        ContentLibrary content = runtime.UseContent(ContentLibrary.Open());
        var resources = new ResourceDirectory(content.ResourcesDirectory);
        runtime.AddModule(new FigureLibrary(resources));
        runtime.AddModule(new AnimationLibrary(resources));
        runtime.Scenes.LoadScene(0);

        // The café sample stands in for the first level until the game states drive the level flow.
        string first = scenePath ?? "Game/Scenes/Sample";
        runtime.Scenes.LoadScene(first);
        Log.Info("Opened scene {0}", first);
    }
}
