/*
 * Runs a GameApplication under HeadlessHost and checks that clocks, fixed steps, run limits and
 * quitting follow the steps a test gives, not real time. Make builds the application, starts the
 * host and returns a Counter component placed in a scene, whose tallies show which callbacks the
 * engine raised. The tests then drive frames with Step, Run or RunSeconds and read the outcome
 * from the runtime's clock and modules. Each test opens a log capture before calling Make, so
 * messages written during start-up are caught too.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public int FixedUpdates { get; private set; }

        public int Quits { get; private set; }

        public List<bool> Pauses { get; } = [];

        protected internal override void Update() => Updates++;

        protected internal override void FixedUpdate() => FixedUpdates++;

        protected internal override void OnApplicationQuit() => Quits++;

        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Without options the seed is 1, so a test that doesn't care about randomness still runs the
    /// same way each time.
    /// </summary>
    private static (HeadlessHost Host, Counter Counter) Make(GameOptions? options = null)
    {
        // The callback given to the application fills this in. It must have run by the time Start
        // returns, since the return below drops the null check.
        Counter? counter = null;
        var app = new GameApplication(
            TestGame.Identity,
            options ?? new GameOptions { Seed = 1 },
            runtime => counter = runtime.Scenes.CreateScene("Test").CreateObject("probe").AddComponent<Counter>(),
            new DataFolder(Path.Combine(Path.GetTempPath(), "beanstead-tests-unused")));
        var host = new HeadlessHost(app);
        host.Start();
        return (host, counter!);
    }

    [Fact]
    public void Every_clock_advances_only_by_the_steps_given()
    {
        using var capture = Log.Capture();
        var (host, _) = Make();
        GameClock time = host.Runtime.Time;
        DateTimeOffset wallStart = time.WallClock.GetUtcNow();

        // Real time passes here, so a clock that read the machine's time would have moved; both
        // readings below must be exactly unchanged.
        Thread.Sleep(30);
        Assert.Equal(0, time.RealtimeSinceStartup);
        Assert.Equal(wallStart, time.WallClock.GetUtcNow());

        host.Step(0.25f);
        host.Step(0.3f);
        Assert.Equal(2, time.FrameCount);
        Assert.Equal(0.55, time.Time, 6);
        Assert.Equal(0.55, time.RealtimeSinceStartup, 6);
        // 0.3f is not exactly 0.3, so the sum of the steps is compared within a hundredth of a
        // millisecond.
        Assert.Equal(wallStart.AddSeconds(0.55), time.WallClock.GetUtcNow(), TimeSpan.FromMilliseconds(0.01));
        Assert.Equal(GameClock.DefaultSteppedStart.AddSeconds(0.55).UtcDateTime, time.UtcNow, TimeSpan.FromMilliseconds(0.01));
    }

    /// <summary>
    /// Fixed steps are total game time divided by 0.02 s: 60 frames of 1/60 s and 20 frames of 0.05
    /// s both make one second, hence 50. Update runs once a frame whatever the frame's length.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50, 60)]
    [InlineData(0.02f, 50, 50, 50)]
    [InlineData(0.05f, 20, 50, 20)]
    public void Fixed_steps_follow_the_accumulated_game_time(float dt, int frames, int fixedSteps, int updates)
    {
        using var capture = Log.Capture();
        var (host, counter) = Make();
        host.FrameDelta = dt;
        host.Run(frames);
        Assert.Equal(fixedSteps, counter.FixedUpdates);
        Assert.Equal(updates, counter.Updates);
    }

    [Fact]
    public void A_long_frame_is_clamped_in_game_time_but_not_in_real_time()
    {
        using var capture = Log.Capture();
        var (host, counter) = Make();
        GameClock time = host.Runtime.Time;
        DateTimeOffset wallStart = time.WallClock.GetUtcNow();

        host.Step(2f);

        Assert.Equal(time.MaximumDeltaTime, time.DeltaTime);
        Assert.Equal(time.MaximumDeltaTime, time.Time, 6);
        Assert.Equal(2.0, time.RealtimeSinceStartup, 6);
        // Two seconds is exact in a float, so this comparison needs no tolerance.
        Assert.Equal(wallStart.AddSeconds(2), time.WallClock.GetUtcNow());

        // Only the clamped third of a second reaches the fixed steps: 16 of 0.02 s, not 100.
        Assert.Equal(16, counter.FixedUpdates);
    }

    /// <summary>
    /// Either limit may be null. One second at the default 1/60 s is 60 frames; when both are set
    /// the one reached first wins, so half a second ends the run at 30 frames, well before 200.
    /// </summary>
    [Theory]
    [InlineData(90, null, 90)]
    [InlineData(null, 1.0, 60)]
    [InlineData(200, 0.5, 30)]
    public void Run_ends_at_the_frame_or_seconds_limit_and_raises_quit_once(int? frames, double? seconds, int expectedFrames)
    {
        using var capture = Log.Capture();
        var (host, counter) = Make(new GameOptions { Seed = 1, Frames = frames, Seconds = seconds });

        Assert.Equal(0, host.Run());
        // Shutting down after the run has ended must not raise quit again: the count below stays
        // at one.
        host.Application.Shutdown();

        Assert.Equal(expectedFrames, host.Runtime.Time.FrameCount);
        Assert.Equal(1, counter.Quits);
    }

    [Fact]
    public void A_quit_request_ends_the_run_after_its_frame()
    {
        using var capture = Log.Capture();
        var (host, _) = Make();
        host.Run(5);
        // The request comes between two runs, after frame 5 is complete, so the next Run returns 0
        // without stepping another frame.
        host.Runtime.GetModule<GameApplication>().RequestQuit();
        Assert.Equal(0, host.Run());
        Assert.Equal(5, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void RunSeconds_advances_game_time_by_whole_frames()
    {
        using var capture = Log.Capture();
        var (host, _) = Make();
        host.RunSeconds(0.5);
        Assert.Equal(30, host.Runtime.Time.FrameCount);
        // Counted from where the last call ended: 0.1 s is 6 more frames, and rounding in the
        // summed time must not add a seventh.
        host.RunSeconds(0.1);
        Assert.Equal(36, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_standard_modules_are_on_the_runtime_with_fixed_device_values()
    {
        using var capture = Log.Capture();
        var (host, _) = Make(new GameOptions { Seed = 42 });
        EngineRuntime runtime = host.Runtime;

        DeviceInfo device = runtime.GetModule<DeviceInfo>();
        Assert.Equal((1280, 720, 96f, false), (device.ScreenWidth, device.ScreenHeight, device.Dpi, device.HasDisplay));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), device.SafeArea);
        Assert.Equal("Probe", device.ProductName);
        Assert.Same(TestGame.Identity, runtime.GetModule<GameIdentity>());
        Assert.Equal(42, runtime.GetModule<GameRandom>().Seed);
        // The same object, not a copy, so input queued through the application is what modules
        // read from the runtime.
        Assert.Same(host.Application.Input, runtime.GetModule<Engine.Input.InputState>());
        Assert.Contains("Random seed 42", capture.Messages(LogLevel.Info));
    }
}
