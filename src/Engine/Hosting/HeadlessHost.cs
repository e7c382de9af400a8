namespace Engine.Hosting;

/// <summary>
/// Runs the game with no window and no sound card, a frame per call at exactly the step it is given.
/// Every clock — game time, real time and the wall clock — moves only by those steps, so a run is the same
/// every time. The device reports fixed values (1280×720 at 96 DPI unless changed before the start).
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameDelta = 1f / 60f;

    private readonly DateTimeOffset? wallClockStart;

    public HeadlessHost(GameApplication application, DateTimeOffset? wallClockStart = null)
    {
        Application = application;
        this.wallClockStart = wallClockStart;
    }

    public GameApplication Application { get; }

    public EngineRuntime Runtime => Application.Runtime;

    /// <summary>The step <see cref="Run(int)"/>, <see cref="RunSeconds"/> and <see cref="Run()"/> use.</summary>
    public float FrameDelta { get; set; } = DefaultFrameDelta;

    /// <summary>Starts the game (boot included) unless it already runs; every other call does this first.</summary>
    public EngineRuntime Start()
    {
        if (!Application.IsStarted)
        {
            Application.Device.HasDisplay = false;
            Application.Start(GameClock.Stepped(wallClockStart ?? GameClock.DefaultSteppedStart));
        }

        return Application.Runtime;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        Start();
        Application.Step(deltaTime);
        Runtime.Profile.EndFrame();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(FrameDelta);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed since this call.</summary>
    public void RunSeconds(double seconds)
    {
        Start();
        double end = Runtime.Time.Time + seconds - 1e-6;
        while (Runtime.Time.Time < end)
        {
            Step(FrameDelta);
        }
    }

    /// <summary>
    /// Runs until the game quits, its content turns out broken or the run's --frames/--seconds are used up, then
    /// shuts down. Returns the exit code: 1 for broken content, else 0.
    /// </summary>
    public int Run()
    {
        Start();
        while (!Application.IsFinished)
        {
            Step(FrameDelta);
        }

        Application.Shutdown();
        return Application.ExitCode;
    }
}
