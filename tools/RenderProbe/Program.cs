using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Beanstead.Samples;
using Engine;
using Engine.Content;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace RenderProbe;

/// <summary>
/// Opens a window, renders the sample café for a number of frames and reports frame times and the managed
/// bytes the measured frames allocated. Run under Xvfb on machines without a display:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/RenderProbe -- --screenshot out.png
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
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

        NativeMemory.TuneMalloc();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Msaa)
        {
            Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        Rl.InitWindow(options.Width, options.Height, "Beanstead render probe");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        try
        {
            return Run(options);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    private static int Run(Options options)
    {
        var runtime = new EngineRuntime();
        SampleScene.Build(runtime);
        if (options.ExtraPeople > 0)
        {
            SampleScene.AddCrowd(runtime, options.ExtraPeople);
        }

        if (options.CameraPose is { } pose)
        {
            Engine.Rendering.Camera main = Engine.Rendering.Camera.Main(runtime)!;
            main.Transform.LocalPosition = new System.Numerics.Vector3(pose[0], pose[1], pose[2]);
            main.Transform.LocalEulerAngles = new System.Numerics.Vector3(pose[3], pose[4], 0f);
        }

        using var renderer = new RaylibSceneRenderer(
            new RenderSettings { Shadows = options.Shadows, BlobShadows = options.Blobs }, ContentRoot.Find(Beanstead.Program.Identity));
        int renderers = RenderWorld.Of(runtime).MeshRenderers.Count;
        int width = Rl.GetScreenWidth();
        int height = Rl.GetScreenHeight();

        for (int i = 0; i < options.Warmup; i++)
        {
            Frame(runtime, renderer, width, height);
        }

        // First calls bind their native entry points, which allocates once.
        _ = ThreadCpu.Seconds();
        _ = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var wall = new double[options.Frames];
        var cpu = new double[options.Frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < options.Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadCpu.Seconds();
            if (options.Empty)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.SkyBlue);
                Rl.EndDrawing();
            }
            else
            {
                Frame(runtime, renderer, width, height);
            }

            cpu[i] = (ThreadCpu.Seconds() - cpuStart) * 1000.0;
            wall[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        RenderStats stats = renderer.LastFrame;

        if (options.Screenshot != null)
        {
            Rl.BeginDrawing();
            renderer.Render(runtime, width, height);
            Rlgl.DrawRenderBatchActive();
            Image image = Rl.LoadImageFromScreen();
            Rl.ExportImage(image, options.Screenshot);
            Rl.UnloadImage(image);
            Rl.EndDrawing();
        }

        Array.Sort(wall);
        Array.Sort(cpu);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window {width}x{height}, shadows {options.Shadows}, blobs {options.Blobs}, mesh renderers {renderers}"));
        Console.WriteLine(string.Create(inv, $"draw calls {stats.DrawCalls}, vertices {stats.Vertices}, shadow draw calls {stats.ShadowDrawCalls}, shadow vertices {stats.ShadowVertices}, culled {stats.Culled}, static batches {stats.StaticBatches}"));
        Console.WriteLine(string.Create(inv, $"frames {options.Frames} after {options.Warmup} warm-up: wall median {Percentile(wall, 0.5):F2} ms, p99 {Percentile(wall, 0.99):F2} ms; main-thread CPU median {Percentile(cpu, 0.5):F2} ms, p99 {Percentile(cpu, 0.99):F2} ms"));
        Console.WriteLine(string.Create(inv, $"managed bytes allocated over the measured frames: {allocated}"));
        if (options.Screenshot != null)
        {
            Console.WriteLine($"screenshot {options.Screenshot}");
        }

        return options.RequireZeroAllocations && allocated != 0 ? 2 : 0;
    }

    private static void Frame(EngineRuntime runtime, RaylibSceneRenderer renderer, int width, int height)
    {
        runtime.Step(1f / 60f);
        Rl.BeginDrawing();
        renderer.Render(runtime, width, height);
        Rl.EndDrawing();
    }

    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private sealed class Options
    {
        public int Frames { get; private set; } = 600;

        public int Warmup { get; private set; } = 120;

        public int Width { get; private set; } = 1280;

        public int Height { get; private set; } = 720;

        public ShadowQuality Shadows { get; private set; } = ShadowQuality.Normal;

        public bool Blobs { get; private set; } = true;

        public bool Msaa { get; private set; }

        /// <summary>Clear-only frames, to calibrate the machine.</summary>
        public bool Empty { get; private set; }

        public int ExtraPeople { get; private set; }

        public string? Screenshot { get; private set; }

        /// <summary>x, y, z, pitch, yaw of the main camera, to look at details.</summary>
        public float[]? CameraPose { get; private set; }

        public string? WriteScene { get; private set; }

        public string? WriteMotionDemo { get; private set; }

        public bool RequireZeroAllocations { get; private set; }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--frames": o.Frames = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": o.Warmup = int.Parse(next(), CultureInfo.InvariantCulture); break;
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
                    case "--empty": o.Empty = true; break;
                    case "--crowd": o.ExtraPeople = int.Parse(next(), CultureInfo.InvariantCulture); break;
                    case "--screenshot": o.Screenshot = Path.GetFullPath(next()); break;
                    case "--camera": o.CameraPose = [.. next().Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))]; break;
                    case "--write-scene": o.WriteScene = Path.GetFullPath(next()); break;
                    case "--write-motion-demo": o.WriteMotionDemo = Path.GetFullPath(next()); break;
                    case "--require-zero-alloc": o.RequireZeroAllocations = true; break;
                    default: throw new ArgumentException($"Unknown option {args[i]}");
                }
            }

            return o;
        }
    }

    private static class NativeMemory
    {
        private const int MTrimThreshold = -1;
        private const int MMmapThreshold = -3;

        /// <summary>
        /// glibc's adaptive mmap threshold makes Mesa's per-frame buffers page-fault every frame; fixed
        /// thresholds set before the window opens keep them on the heap.
        /// </summary>
        public static void TuneMalloc()
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            try
            {
                mallopt(MMmapThreshold, 32 * 1024 * 1024);
                mallopt(MTrimThreshold, 512 * 1024 * 1024);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }

        [DllImport("libc", EntryPoint = "mallopt")]
        private static extern int mallopt(int param, int value);
    }

    private static class ThreadCpu
    {
        private const int ClockThreadCpuTimeId = 3;

        public static double Seconds()
        {
            if (!OperatingSystem.IsLinux())
            {
                return 0;
            }

            Timespec t;
            clock_gettime(ClockThreadCpuTimeId, &t);
            return t.Seconds + (t.Nanoseconds * 1e-9);
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int clock_gettime(int clock, Timespec* time);

        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
