using Engine.Input;
using Engine.Logging;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// One run of the game, whatever hosts it: the game's identity, the options, the engine runtime and its
/// standard modules, and the boot callback that sets up the first scene. A host calls <see cref="Start"/> once
/// it knows its clock and screen, then <see cref="Step"/> every frame until <see cref="IsFinished"/>, then
/// <see cref="Shutdown"/>.
/// </summary>
public sealed class GameApplication
{
    private readonly Action<EngineRuntime> boot;
    private EngineRuntime? runtime;
    private FrameTimesFile? frameTimes;
    private bool quitRaised;

    // Also set from the thread that delivers a quit signal.
    private volatile bool quitRequested;

    public GameApplication(GameIdentity identity, GameOptions options, Action<EngineRuntime> boot, DataFolder? dataFolder = null)
    {
        Identity = identity;
        Options = options;
        this.boot = boot;
        DataFolder = dataFolder ?? DataFolder.Resolve(identity, options.DataDir);
        Device.ProductName = identity.ProductName;
        Random = new GameRandom(options.Seed ?? System.Random.Shared.Next());
        if (options.ScriptPath != null)
        {
            Script = InputScript.Load(options.ScriptPath);
        }
    }

    public GameIdentity Identity { get; }

    public GameOptions Options { get; }

    public DataFolder DataFolder { get; }

    /// <summary>Filled by the host before <see cref="Start"/>; fixed values when headless.</summary>
    public DeviceInfo Device { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    /// <summary>Timed input played on top of the devices; loaded from --script, or set before <see cref="Start"/>.</summary>
    public InputScript? Script { get; set; }

    public EngineRuntime Runtime => runtime ?? throw new InvalidOperationException("The game has not started yet");

    public bool IsStarted => runtime != null;

    public bool QuitRequested => quitRequested;

    /// <summary>What the process should end with: 1 once broken content has ended the run, else 0.</summary>
    public int ExitCode => runtime?.ContentFailure != null ? 1 : 0;

    /// <summary>True once the game asked to quit or the run's --frames/--seconds are used up.</summary>
    public bool IsFinished
    {
        get
        {
            if (QuitRequested)
            {
                return true;
            }

            if (runtime == null)
            {
                return false;
            }

            if (runtime.ContentFailure != null)
            {
                return true;
            }

            GameClock time = runtime.Time;
            return (Options.Frames is int frames && time.FrameCount >= frames)
                || (Options.Seconds is double seconds && time.Time >= seconds - 1e-6);
        }
    }

    /// <summary>Makes the runtime on the host's clock, registers the standard modules and runs the boot callback.</summary>
    public EngineRuntime Start(GameClock clock)
    {
        if (runtime != null)
        {
            throw new InvalidOperationException("The game has already started");
        }

        var started = new EngineRuntime(clock);
        runtime = started;

        // Input first: everything else in the input phase reads the frame's events.
        started.AddModule(Input, FramePhase.Input);
        started.AddModule(Device);
        started.AddModule(DataFolder);
        started.AddModule(Random);
        started.AddModule(Identity);
        started.AddModule(Options);
        started.AddModule(this);

        // The UI dispatches the pointer after the bridge has handed it the frame's events.
        var ui = new UiModule(started);
        started.AddModule(new PointerToUi(Input, Device, ui), FramePhase.Input);
        UiModule.Install(started, ui);

        // Keys and gamepads reach the menus once the pointer has had its say.
        UiNavigator.Install(started, ui, Input);
        if (Script != null)
        {
            Input.AddSource(new ScriptPlayer(Script, started.Time, Device));
        }

        Log.Info("Random seed {0}", Random.Seed);
        OpenFrameTimes(started);
        try
        {
            boot(started);
        }
        catch (Exception exception) when (started.FailOnContent(exception))
        {
            // The run has ended on it; the host shows the message.
        }

        return started;
    }

    public void Step(float rawDelta) => Runtime.Step(rawDelta);

    /// <summary>Asks the host to end the run after the current frame; safe from any thread.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Tells the game it quits, once, before the host tears anything down.</summary>
    public void Shutdown()
    {
        if (runtime != null && !quitRaised)
        {
            quitRaised = true;
            runtime.RaiseQuit();
        }

        CloseFrameTimes();
    }

    private void OpenFrameTimes(EngineRuntime started)
    {
        if (Options.FrameTimesPath is not { } path)
        {
            return;
        }

        try
        {
            frameTimes = FrameTimesFile.Create(path);
            started.Profile.Sink = frameTimes;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can't write frame times to {0}: {1}", path, exception.Message);
        }
    }

    private void CloseFrameTimes()
    {
        if (frameTimes == null)
        {
            return;
        }

        runtime!.Profile.Sink = null;
        try
        {
            frameTimes.Dispose();
        }
        catch (IOException exception)
        {
            Log.Error("Can't finish the frame times file {0}: {1}", frameTimes.Path, exception.Message);
        }

        frameTimes = null;
    }
}
