/*
 * Runs the probe from the command line: Options.Parse reads the arguments, and Main either writes
 * a scene file and exits or opens a window and measures. RunCafe and RunSample wrap each kind of
 * frame in a Mode, warm it up, call Measure once per round and print its Report. Measured game
 * frames also leave profile records in a SectionRecorder for the breakdown by part. The exit code
 * is 0, or 2 when zero allocation was demanded and the checked frames allocated.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Beanstead.Samples;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace RenderProbe;

/// <summary>
/// Opens a window, brings the first café to a mid-game state through the game's own start-up and a recorded
/// input script, then measures frames in rounds: the game's whole frame (a step, the scene, the UI), the scene
/// renderer alone, and the floor — the same café baked into a few meshes drawn with the same shader and
/// shadows. Reports wall and main-thread CPU times and the managed bytes the measured frames allocated.
/// Run under Xvfb on machines without a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/RenderProbe -- --screenshot out.png
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Bad arguments throw here, before a window exists or a file is written.
        var options = Options.Parse(args);
        // The two export options need no window, so they return before one is opened. If both are
        // given, only this one is carried out.
        if (options.WriteScene != null)
        {
            var runtime = new EngineRuntime();
            File.WriteAllText(options.WriteScene, SampleSceneExport.ToJson(SampleScene.Build(runtime)));
            Console.WriteLine($"wrote {options.WriteScene}");
            return 0;
        }

        if (options.WriteMotionDemo != null)
        {
            var runtime = new EngineRuntime();
            MotionDemoScene.UseFigureResources(runtime, Path.Combine(ContentRoot.Find(Beanstead.Program.Identity), ContentLibrary.ResourcesFolderName));
            File.WriteAllText(options.WriteMotionDemo, SampleSceneExport.ToJson(MotionDemoScene.Build(runtime)));
            Console.WriteLine($"wrote {options.WriteMotionDemo}");
            return 0;
        }

        NativeMemory.TuneAllocator();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads config flags when the window is created, so this has to come before
        // InitWindow.
        if (options.Msaa)
        {
            Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        Rl.InitWindow(options.Width, options.Height, "Beanstead render probe");
        Rl.SetExitKey(KeyboardKey.Null);
        // Zero removes raylib's frame limiter, whose waiting would otherwise end up in the wall
        // times.
        Rl.SetTargetFPS(0);
        // The run methods dispose their renderers as they return, so the window and its graphics
        // context are still there when resources are released, also after an exception.
        try
        {
            return options.Sample ? RunSample(options) : RunCafe(options);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    private static int RunCafe(Options options)
    {
        string script = options.Script ?? Cafe.FindDefaultScript();
        var clock = Stopwatch.StartNew();
        using Cafe cafe = Cafe.Play(script, options.PlaySeconds, options.Seed, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        EngineRuntime runtime = cafe.Runtime;
        var settings = new RenderSettings { Shadows = options.Shadows, BlobShadows = options.Blobs };
        // The game renderer and the bare café share one settings object, so both draw with the
        // same shadow and blob options and their times can be compared.
        using var game = new GameRenderer(runtime, settings);
        using var bare = new BareCafe(settings);
        // Asked of the window rather than taken from the options, so the size drawn and reported
        // is the one the window really has.
        int width = Rl.GetScreenWidth();
        int height = Rl.GetScreenHeight();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"café: {options.PlaySeconds:F0} s of {Path.GetFileName(script)} played in {clock.Elapsed.TotalSeconds:F1} s; window {width}x{height}, shadows {options.Shadows}, blobs {options.Blobs}"));

        // Frames of each kind: the game's, the scene renderer's over the same state, the baked floor's.
        var modes = new List<Mode>();
        // The modes are added in this order whatever order the option named them in. Game comes
        // first, so in each round the others draw the state its steps have just left.
        if (options.Modes.Contains("game"))
        {
            modes.Add(new Mode("game", () => GameFrame(runtime, game, width, height)));
        }

        if (options.Modes.Contains("scene"))
        {
            modes.Add(new Mode("scene", () => SceneFrame(runtime, game.Scene, width, height)));
        }

        if (options.Modes.Contains("bare"))
        {
            // Baked again before each round, so it draws the café as the game's frames left it.
            modes.Add(new Mode("bare", () => BareFrame(runtime, bare, width, height), () => bare.Bake(runtime)));
        }

        // Warm-up calls Frame directly and skips the mode's prepare action, so the geometry has to
        // exist already. The census line and the bare screenshot rely on a bake too.
        bare.Bake(runtime);
        foreach (Mode mode in modes)
        {
            for (int i = 0; i < options.Warmup; i++)
            {
                mode.Frame();
            }
        }

        // Taken after warm-up, so the census reports only movement during the measured rounds.
        Dictionary<MeshRenderer, int> before = Census.Snapshot(runtime);
        // Room for one record per measured game frame: 3 rounds of 300 frames give 900. The sink
        // is attached after warm-up, which keeps those frames out of the medians.
        var sections = new SectionRecorder(options.Rounds * options.Frames);
        runtime.Profile.Sink = sections;
        int redrawsBefore = game.Scene.StaticShadowRedraws;
        // Rounds alternate between the modes instead of finishing one mode first, so a slow drift
        // of the machine's speed touches all of them rather than skewing one.
        for (int round = 0; round < options.Rounds; round++)
        {
            foreach (Mode mode in modes)
            {
                mode.Measure(options.Frames);
            }
        }

        if (options.Census)
        {
            Census.Print(runtime, bare, before);
        }

        // The game and scene modes draw through the same scene renderer, so the redraw count
        // covers both, and the statistics are those of whichever drew last.
        Console.WriteLine(string.Create(inv, $"scene: {Describe(game.Scene.LastFrame)}; static shadow map drawn {game.Scene.StaticShadowRedraws - redrawsBefore} times in the measured frames"));
        Console.WriteLine(string.Create(inv, $"bare:  {Describe(bare.LastFrame)}"));
        foreach (Mode mode in modes)
        {
            Console.WriteLine(mode.Report());
        }

        // Without the game mode no frame is profiled, and Report cannot take a median of nothing.
        if (sections.Count > 0)
        {
            Console.WriteLine("game frame by part, median ms: " + sections.Report());
        }

        Mode? gameMode = modes.Find(m => m.Name == "game");
        foreach (Mode other in modes.Where(m => m != gameMode))
        {
            if (gameMode != null)
            {
                // Divides medians over rounds: 6 ms for the game against 2 ms for the floor prints
                // 3.00x.
                Console.WriteLine(string.Create(inv, $"game / {other.Name}: wall {gameMode.WallMedian / other.WallMedian:F2}x, CPU {gameMode.CpuMedian / other.CpuMedian:F2}x (medians over rounds)"));
            }
        }

        // Done after measuring, so reading back and encoding the image costs the timed frames
        // nothing. For out.png the floor's picture goes to out-bare.png beside it.
        if (options.Screenshot != null)
        {
            Screenshot(options.Screenshot, () => game.Render(runtime, width, height));
            if (options.Modes.Contains("bare"))
            {
                string barePath = Path.ChangeExtension(options.Screenshot, null) + "-bare.png";
                Screenshot(barePath, () => bare.Render(runtime, width, height));
            }
        }

        // Only the renderer's own frames are held to zero: play itself is measured, not required, here.
        long rendererBytes = modes.Where(m => m.Name != "game").Sum(m => m.AllocatedBytes);
        return options.RequireZeroAllocations && rendererBytes != 0 ? 2 : 0;
    }

    /// <summary>
    /// Measures the scene built in code with the scene renderer alone; there is no script, UI or
    /// floor to compare with. The crowd and camera pose are applied before warm-up, so they hold
    /// for each frame.
    /// </summary>
    private static int RunSample(Options options)
    {
        var runtime = new EngineRuntime();
        SampleScene.Build(runtime);
        if (options.ExtraPeople > 0)
        {
            SampleScene.AddCrowd(runtime, options.ExtraPeople);
        }

        // Takes five numbers: "0,2,-5,30,45" puts the camera at (0, 2, -5) with pitch 30 and yaw
        // 45. Roll is set to 0.
        if (options.CameraPose is { } pose)
        {
            Engine.Rendering.Camera main = Engine.Rendering.Camera.Main(runtime)!;
            main.Transform.LocalPosition = new System.Numerics.Vector3(pose[0], pose[1], pose[2]);
            main.Transform.LocalEulerAngles = new System.Numerics.Vector3(pose[3], pose[4], 0f);
        }

        using var renderer = new RaylibSceneRenderer(
            new RenderSettings { Shadows = options.Shadows, BlobShadows = options.Blobs }, ContentRoot.Find(Beanstead.Program.Identity));
        int width = Rl.GetScreenWidth();
        int height = Rl.GetScreenHeight();
        // The step is part of the frame, so its time and allocations count. With zero allocation
        // required, the simulation is held to it here, unlike in the café run.
        var mode = new Mode("sample", () =>
        {
            runtime.Step(1f / 60f);
            Rl.BeginDrawing();
            renderer.Render(runtime, width, height);
            Rl.EndDrawing();
        });
        for (int i = 0; i < options.Warmup; i++)
        {
            mode.Frame();
        }

        for (int round = 0; round < options.Rounds; round++)
        {
            mode.Measure(options.Frames);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sample café, mesh renderers {RenderWorld.Of(runtime).MeshRenderers.Count}: {Describe(renderer.LastFrame)}"));
        Console.WriteLine(mode.Report());
        if (options.Screenshot != null)
        {
            Screenshot(options.Screenshot, () => renderer.Render(runtime, width, height));
        }

        return options.RequireZeroAllocations && mode.AllocatedBytes != 0 ? 2 : 0;
    }

    /// <summary>
    /// The profile's frame is closed after EndDrawing, so the buffer swap still falls inside it.
    /// </summary>
    private static void GameFrame(EngineRuntime runtime, GameRenderer renderer, int width, int height)
    {
        runtime.Step(1f / 60f);
        Rl.BeginDrawing();
        renderer.Render(runtime, width, height);
        Rl.EndDrawing();
        runtime.Profile.EndFrame();
    }

    /// <summary>
    /// Takes no step, so each call redraws the state the last step left, and only the renderer's
    /// work is timed.
    /// </summary>
    private static void SceneFrame(EngineRuntime runtime, RaylibSceneRenderer renderer, int width, int height)
    {
        Rl.BeginDrawing();
        renderer.Render(runtime, width, height);
        Rl.EndDrawing();
    }

    private static void BareFrame(EngineRuntime runtime, BareCafe bare, int width, int height)
    {
        Rl.BeginDrawing();
        bare.Render(runtime, width, height);
        Rl.EndDrawing();
    }

    /// <summary>
    /// Draws a fresh frame and reads it back before EndDrawing, since the back buffer's contents
    /// cannot be relied on after the swap.
    /// </summary>
    private static void Screenshot(string path, Action draw)
    {
        Rl.BeginDrawing();
        draw();
        // raylib gathers draws in a batch; without this flush, whatever is still waiting there
        // would be missing from the image.
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        Rl.ExportImage(image, path);
        Rl.UnloadImage(image);
        Rl.EndDrawing();
        Console.WriteLine($"screenshot {path}");
    }

    private static string Describe(RenderStats s) => string.Create(
        CultureInfo.InvariantCulture,
        $"draw calls {s.DrawCalls}, vertices {s.Vertices}, shadow draw calls {s.ShadowDrawCalls}, shadow vertices {s.ShadowVertices}, culled {s.Culled}, static batches {s.StaticBatches}");

    /// <summary>One kind of frame, measured in rounds; medians and p99 are over all rounds' frames, and the median of the rounds' medians is quoted too.</summary>
    private sealed class Mode(string name, Action frame, Action? prepare = null)
    {
        /// <summary>
        /// These two pool the frames of all rounds and serve the p99 figures; the next two hold one
        /// median per round.
        /// </summary>
        private readonly List<double> wall = [];
        private readonly List<double> cpu = [];
        private readonly List<double> roundWall = [];
        private readonly List<double> roundCpu = [];

        public string Name { get; } = name;

        public Action Frame { get; } = frame;

        public long AllocatedBytes { get; private set; }

        public int MeasuredFrames { get; private set; }

        /// <summary>
        /// The median of the round medians, not of the pooled frames, so one disturbed round has
        /// little effect: 2.0, 2.1 and 9.0 give 2.1.
        /// </summary>
        public double WallMedian => Median(roundWall);

        public double CpuMedian => Median(roundCpu);

        /// <summary>
        /// Times a round of frames and adds it to the totals. Anything that allocates is kept
        /// outside the span between the two readings of the byte counter.
        /// </summary>
        public void Measure(int frames)
        {
            if (prepare != null)
            {
                prepare();
                // Ten untimed frames let work caused by the preparation settle before the clock
                // starts.
                for (int i = 0; i < 10; i++)
                {
                    Frame();
                }
            }

            // Allocated before the byte counter is read, so the probe's own storage is not charged
            // to the frames.
            var w = new double[frames];
            var c = new double[frames];

            // First calls bind native entry points, which allocates once.
            _ = ThreadCpuTime.Milliseconds();
            _ = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp());
            // Clears garbage left by earlier work, so a collection during the timed loop is less
            // likely to be due to it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Counts this thread only; allocations by other threads do not show up in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // The CPU readings sit inside the wall readings, so the cost of reading the CPU
                // clock falls partly into wall time.
                long start = Stopwatch.GetTimestamp();
                double cpuStart = ThreadCpuTime.Milliseconds();
                Frame();
                c[i] = ThreadCpuTime.Milliseconds() - cpuStart;
                w[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            // Read before the AddRange calls and medians below, which allocate themselves.
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            MeasuredFrames += frames;
            wall.AddRange(w);
            cpu.AddRange(c);
            roundWall.Add(Median(w));
            roundCpu.Add(Median(c));
        }

        public string Report()
        {
            var inv = CultureInfo.InvariantCulture;
            string rounds = string.Join(" ", roundWall.Select(v => v.ToString("F2", inv)));
            // Max keeps the average at 0.0 instead of NaN when no frames were measured.
            return string.Create(inv, $"{Name,-6} {MeasuredFrames} frames: wall median {WallMedian:F2} ms (rounds {rounds}), p99 {Percentile(wall, 0.99):F2} ms; CPU median {CpuMedian:F2} ms, p99 {Percentile(cpu, 0.99):F2} ms; {AllocatedBytes} managed bytes ({(double)AllocatedBytes / Math.Max(1, MeasuredFrames):F1} a frame)");
        }

        private static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

        /// <summary>
        /// Nearest-rank percentile on a sorted copy, so the result is a value that was measured.
        /// For 300 values, p 0.99 gives index 297 - 1 = 296; for four values, p 0.5 gives index 1,
        /// the lower of the middle two. An empty list gives 0.
        /// </summary>
        private static double Percentile(IReadOnlyList<double> values, double p)
        {
            if (values.Count == 0)
            {
                return 0;
            }

            double[] sorted = [.. values.Order()];
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>Keeps the game frames' records (in room made beforehand, so recording allocates nothing).</summary>
    private sealed class SectionRecorder(int capacity) : IFrameRecordSink
    {
        /// <summary>
        /// Matched by index to the profile's sections, so the order must follow theirs and there
        /// must be at least SectionCount names.
        /// </summary>
        private static readonly string[] Names = ["input", "fixed", "update list", "components", "routines", "tweens", "anim+audio", "scene", "ui", "swap"];
        private readonly FrameRecord[] records = new FrameRecord[capacity];

        public int Count { get; private set; }

        public void Write(in FrameRecord record)
        {
            // Records beyond the capacity are dropped rather than growing the array, which would
            // allocate during a measured frame.
            if (Count < records.Length)
            {
                records[Count++] = record;
            }
        }

        /// <summary>
        /// Needs at least one record, because the middle index of an empty array is out of range;
        /// RunCafe checks Count first.
        /// </summary>
        public string Report()
        {
            var inv = CultureInfo.InvariantCulture;
            var parts = new List<string>();
            for (int i = 0; i < FrameProfile.SectionCount; i++)
            {
                double[] values = [.. records.Take(Count).Select(r => r.Sections[i]).Order()];
                // Takes the upper middle value for an even count: index 450 of 900.
                parts.Add(string.Create(inv, $"{Names[i]} {values[values.Length / 2]:F2}"));
            }

            double[] draws = [.. records.Take(Count).Select(r => (double)r.DrawCalls).Order()];
            parts.Add(string.Create(inv, $"draw calls {draws[draws.Length / 2]:F0}"));
            return string.Join(", ", parts);
        }
    }

    private sealed class Options
    {
        public int Frames { get; private set; } = 300;

        public int Warmup { get; private set; } = 120;

        public int Rounds { get; private set; } = 3;

        public int Width { get; private set; } = 1280;

        public int Height { get; private set; } = 720;

        public ShadowQuality Shadows { get; private set; } = ShadowQuality.Normal;

        public bool Blobs { get; private set; } = true;

        public bool Msaa { get; private set; }

        /// <summary>The sample café built in code, instead of the game's.</summary>
        public bool Sample { get; private set; }

        public string? Script { get; private set; }

        public double PlaySeconds { get; private set; } = 150;

        public int Seed { get; private set; } = 7;

        public HashSet<string> Modes { get; private set; } = ["game", "scene", "bare"];

        public bool Census { get; private set; }

        public int ExtraPeople { get; private set; }

        public string? Screenshot { get; private set; }

        /// <summary>x, y, z, pitch, yaw of the main camera, to look at details.</summary>
        public float[]? CameraPose { get; private set; }

        public string? WriteScene { get; private set; }

        public string? WriteMotionDemo { get; private set; }

        public bool RequireZeroAllocations { get; private set; }

        /// <summary>
        /// Starts from the defaults above and lets each argument overwrite its property, so a
        /// repeated option keeps its last value. Unknown options, missing values and unknown mode
        /// names throw ArgumentException.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own increment then lands on the next
                // option. When the value is missing i has not moved, and the message names the
                // option itself.
                string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--frames": o.Frames = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": o.Warmup = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    // At least one round is run, even for 0 or a negative number.
                    case "--rounds": o.Rounds = Math.Max(1, int.Parse(next(), CultureInfo.InvariantCulture)); break;
                    case "--width": o.Width = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--height": o.Height = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--shadows":
                        o.Shadows = next() switch
                        {
                            "off" => ShadowQuality.Off,
                            "1024" => ShadowQuality.Normal,
                            "2048" => ShadowQuality.High,
                            string other => throw new ArgumentException($"--shadows takes off, 1024 or 2048, not {other}"),
                        };
                        break;
                    case "--no-blobs": o.Blobs = false; break;
                    case "--msaa": o.Msaa = true; break;
                    case "--sample": o.Sample = true; break;
                    // Relative paths are resolved against the working directory at parse time, so
                    // a later change of directory cannot redirect them.
                    case "--script": o.Script = Path.GetFullPath(next()); break;
                    case "--play": o.PlaySeconds = double.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--seed": o.Seed = int.Parse(next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    // Splits on commas and spaces and drops empty pieces, so "game, bare" gives
                    // two names. The set merges duplicates.
                    case "--modes": o.Modes = [.. Regex.Split(next(), "[, ]+").Where(m => m.Length > 0)]; break;
                    case "--census": o.Census = true; break;
                    case "--crowd": o.ExtraPeople = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--screenshot": o.Screenshot = Path.GetFullPath(next()); break;
                    case "--camera": o.CameraPose = [.. next().Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))]; break;
                    case "--write-scene": o.WriteScene = Path.GetFullPath(next()); break;
                    case "--write-motion-demo": o.WriteMotionDemo = Path.GetFullPath(next()); break;
                    case "--require-zero-alloc": o.RequireZeroAllocations = true; break;
                    default: throw new ArgumentException($"Unknown option {args[i]}");
                }
            }

            foreach (string mode in o.Modes)
            {
                if (mode is not ("game" or "scene" or "bare"))
                {
                    throw new ArgumentException($"--modes takes game, scene and bare, not {mode}");
                }
            }

            return o;
        }
    }
}
