/*
 * Checks frame timing at two levels: the file written by a whole headless run, and the one-second
 * summary made from a FrameProfile's history. For the file tests, BootBoxes sets up the scene,
 * GameApplication receives it with the options, and HeadlessHost runs the frames and returns the
 * exit code. The file is read only after Run has returned. The summary test skips the host and
 * hands made-up records straight to Keep, so its results don't depend on real timing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Hosting;

public class FrameTimesTests
{
    /// <summary>
    /// At 60 frames a second this is four seconds of game time, which must be long enough for the
    /// dropped boxes to be asleep by the last frame.
    /// </summary>
    private const int Frames = 240;

    // Two boxes dropped on a floor fall asleep; a kinematic platform never counts as awake.
    private static void BootBoxes(EngineRuntime runtime)
    {
        PhysicsWorld.Install(runtime);
        Scene scene = runtime.Scenes.CreateScene("Boxes");
        SceneObject floor = scene.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        for (int i = 0; i < 3; i++)
        {
            SceneObject box = scene.CreateObject("Box" + i);
            // The floor's top lies at 0 and a box is 0.2 high, so the first two start with their
            // undersides at 0.5 and fall. The third is the kinematic one and hangs at 3, clear of
            // them.
            box.Transform.LocalPosition = new Vector3(i * 2f, i == 2 ? 3f : 0.6f, 0f);
            box.AddComponent<Rigidbody>().IsKinematic = i == 2;
            box.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.3f);
        }
    }

    [Fact]
    public void The_frame_times_file_has_a_line_per_frame_with_the_frames_costs_and_counts_and_steady_frames_allocate_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-frames-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "nested", "frames.tsv");
        try
        {
            using var capture = Log.Capture();
            var app = new GameApplication(TestGame.Identity, new GameOptions { Seed = 1, Frames = Frames, FrameTimesPath = path }, BootBoxes, new DataFolder(folder));
            Assert.Equal(0, new HeadlessHost(app).Run());
            Assert.Empty(capture.Messages(LogLevel.Error));

            string[] lines = File.ReadAllLines(path);
            Assert.Equal(string.Join('\t', FrameTimesFile.Columns), lines[0]);
            Assert.Equal(Frames + 1, lines.Length);
            // Columns are found by name, except the first two, which are read by position below as
            // frame number and game time.
            int column(string name) => Array.IndexOf(FrameTimesFile.Columns, name);
            for (int i = 1; i < lines.Length; i++)
            {
                string[] fields = lines[i].Split('\t');
                Assert.Equal(FrameTimesFile.Columns.Length, fields.Length);
                double[] values = [.. fields.Select(f => double.Parse(f, NumberStyles.Float, CultureInfo.InvariantCulture))];
                Assert.Equal(i, values[0]);
                // This is game time, not measured time: frame 60 reads 1.000 however fast the
                // machine is.
                Assert.Equal(i / 60.0, values[1], 3);
                double sections = 0;
                // Sums each column from input_ms to swap_ms, so the section columns must stay side
                // by side in Columns. A column of another kind put between them would be added in.
                for (int s = column("input_ms"); s <= column("swap_ms"); s++)
                {
                    Assert.True(values[s] >= 0, $"frame {i}: {FrameTimesFile.Columns[s]} is {values[s]}");
                    sections += values[s];
                }

                // The sections may add up to less than the frame, since some time can fall between
                // them. The 0.01 ms leaves room for rounding in the written numbers.
                Assert.True(sections <= values[column("frame_ms")] + 0.01, $"frame {i}: the sections add up to {sections} ms of a {values[column("frame_ms")]} ms frame");
                // Only the ends are fixed: two awake bodies in frame 1 and none in the last. Other
                // frames compare the value with itself and so pass, because the frame in which the
                // boxes fall asleep is not prescribed.
                Assert.Equal(i == 1 ? 2 : i == Frames ? 0 : values[column("awake_bodies")], values[column("awake_bodies")]);
                Assert.Equal(0, values[column("draw_calls")]);

                // Past the start, the game and the readout itself allocate nothing.
                if (i > 60)
                {
                    Assert.True(values[column("alloc_bytes")] == 0, $"frame {i} allocated {values[column("alloc_bytes")]} bytes");
                }
            }
        }
        finally
        {
            // If the run fails before the folder exists, deleting it would throw and hide the real
            // failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_frame_times_file_that_cannot_be_made_is_an_error_and_the_run_goes_on()
    {
        string blocker = Path.Combine(Path.GetTempPath(), "beanstead-frames-" + Guid.NewGuid().ToString("N"));
        // A plain file at the parent's path makes it impossible to create frames.tsv below it,
        // without relying on access rights.
        File.WriteAllText(blocker, "a file where the folder should be");
        try
        {
            using var capture = Log.Capture();
            // The data folder gets a path beside the blocker, so only the frame times file is
            // obstructed.
            var app = new GameApplication(TestGame.Identity, new GameOptions { Seed = 1, Frames = 5, FrameTimesPath = Path.Combine(blocker, "frames.tsv") }, BootBoxes, new DataFolder(blocker + ".data"));
            Assert.Equal(0, new HeadlessHost(app).Run());
            Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("Can't write frame times to " + Path.Combine(blocker, "frames.tsv"), StringComparison.Ordinal));
            // All five frames were counted, so the failed file didn't cut the run short.
            Assert.Equal(5, app.Runtime.Time.FrameCount);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    // Frames (milliseconds, age in ms when the newest ended) and the summary of the last second they give.
    public static TheoryData<double[], double[], int, double, double> Histories => new()
    {
        { [10, 30, 20], [0, 16, 33], 3, 20, 30 },
        { [10, 30, 20, 40], [0, 16, 33, 50], 4, 25, 40 },

        // The 90 ms frame ended a second or more before the newest, so it is out of the window.
        { [90, 5, 7], [1000, 999, 0], 2, 6, 7 },
        { [90, 5, 7], [1500, 400, 0], 2, 6, 7 },
    };

    /// <summary>
    /// An even count takes the mean of the middle two: 10, 20, 30, 40 gives 25. In the third case
    /// an age of exactly 1000 ms is already out and 999 is still in, leaving 5 and 7 with a median
    /// of 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void The_overlay_summary_takes_the_median_worst_and_mean_sections_of_the_frames_of_the_last_second(
        double[] milliseconds, double[] agesMs, int frames, double median, double worst)
    {
        var profile = new FrameProfile(new EngineRuntime());
        // One reading serves as the base for all the records, so the gaps between them are exactly
        // the ages in the data.
        long now = Stopwatch.GetTimestamp();

        // Enough older frames first that the history's ring has wrapped.
        for (int i = 0; i < FrameProfile.HistoryLength + 7; i++)
        {
            // These records are five seconds old and 500 ms long, so any that slipped into the
            // window would show up as the worst frame.
            profile.Keep(new FrameRecord { FrameMilliseconds = 500, EndTimestamp = now - (Stopwatch.Frequency * 5) });
        }

        for (int i = 0; i < milliseconds.Length; i++)
        {
            var record = new FrameRecord { FrameMilliseconds = milliseconds[i], EndTimestamp = now - (long)(agesMs[i] / 1000.0 * Stopwatch.Frequency) };
            // Giving the whole frame to one section makes that section's mean predictable and
            // leaves the others at zero, which the Input check relies on.
            record.Sections[(int)FrameSection.SceneDraw] = milliseconds[i];
            profile.Keep(record);
        }

        FrameSummary summary = profile.SummarizeLastSecond();
        Assert.Equal(frames, summary.Frames);
        Assert.Equal(median, summary.MedianMilliseconds, 6);
        Assert.Equal(worst, summary.WorstMilliseconds, 6);
        // Records are kept oldest first, so the ones out of the window are at the front and are
        // skipped: of 90, 5, 7 with two frames counted, the mean is (5 + 7) / 2 = 6.
        double mean = milliseconds.Skip(milliseconds.Length - frames).Average();
        Assert.Equal(mean, summary.Sections[(int)FrameSection.SceneDraw], 6);
        Assert.Equal(0, summary.Sections[(int)FrameSection.Input]);
    }
}
