/*
 * Tests the autoplay reporting chain piece by piece on hand-made data, without starting the game.
 * AutoplayOptions.Extract splits the command line, BalanceRecorder turns frame facts and café
 * events into CSV rows and a RunSummary, the summary is written and parsed back, and
 * BalanceTargetsData.Check judges it. The recorder is fed in the order of a run: café started,
 * frames with their day change and finish, next café started, complete. The Summary and Cafe
 * helpers build finished runs from plain day lengths in seconds.
 */
using Beanstead.Autoplay;

namespace Beanstead.Tests.Autoplay;

/// <summary>The options, the report's rows and summary, and the check of a run against the balance targets.</summary>
public sealed class BalanceReportTests
{
    /// <summary>
    /// The rows cover both ways of giving a value, after a space and after an equals sign. The last
    /// one shows that a report path is accepted without --autoplay, which then stays disabled.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--autoplay", "--seed", "3" }, true, false, null, null, new[] { "--headless", "--seed", "3" })]
    [InlineData(new[] { "--autoplay", "--autoplay-decline", "--autoplay-cafes=2", "--report", "r.csv", "--level", "2" }, true, true, 2, "r.csv", new[] { "--level", "2" })]
    [InlineData(new[] { "--report=out/run.csv", "--frames", "10" }, false, false, null, "out/run.csv", new[] { "--frames", "10" })]
    public void The_players_options_are_taken_out_and_the_rest_kept_in_order(string[] args, bool enabled, bool decline, int? cafes, string? report, string[] rest)
    {
        AutoplayOptions? options = AutoplayOptions.Extract(args, out string[] others, out string? error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((enabled, decline, cafes, report), (options.Enabled, options.DeclineBreaks, options.Cafes, options.ReportPath));
        Assert.Equal(rest, others);
    }

    /// <summary>
    /// In the second row the next option must not be swallowed as the report's path. The last row
    /// is refused for its combination, since declining has no meaning without the player itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--report" }, "--report needs a value")]
    [InlineData(new[] { "--report", "--headless" }, "--report needs a value")]
    [InlineData(new[] { "--autoplay", "--autoplay-cafes", "0" }, "--autoplay-cafes needs a whole number above 0")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay takes no value")]
    [InlineData(new[] { "--autoplay-decline" }, "only work with --autoplay")]
    public void A_malformed_option_is_refused_with_the_reason(string[] args, string reason)
    {
        // A refusal is a null result together with an error text; only a fragment of that text is
        // compared.
        Assert.Null(AutoplayOptions.Extract(args, out _, out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The café starts at 0.5 s, and 360 frames at 60 a second make 6 s of play, so times in the
    /// summary are the clock time less 0.5.
    /// </summary>
    [Fact]
    public void The_report_has_a_row_per_game_second_and_its_summary_counts_days_from_the_cafes_start()
    {
        var csv = new StringWriter();
        var recorder = new BalanceRecorder(csv);
        recorder.CafeStarted(1, "Lev01", "Level1", 0.5);
        for (int frame = 1; frame <= 360; frame++)
        {
            double time = frame / 60.0;
            if (frame == 120)
            {
                // Frame 120 is 2.0 s on the clock, hence 1.5 s into the café. The event comes
                // before the frame's facts, which carry the new period from this same frame on.
                recorder.DayChanged("Level2", time);
            }

            if (frame == 300)
            {
                // Frame 300 is 5.0 s, so the café finishes at 4.5 s; the frames after it still
                // yield a sixth row.
                recorder.CafeFinished(time, cash: 12);
            }

            recorder.Frame(new FrameFacts
            {
                Time = time,
                DeltaTime = 1 / 60f,
                CafeNumber = 1,
                Scene = "Lev01",
                Period = frame < 120 ? "Level1" : "Level2",
                Quest = "CompleteOrder",
                HeroCash = frame / 60,
                Purchases = frame >= 90 ? 1 : 0,
                Purchased = frame == 90,
                Goal = "Serve, then \"more\"",
                IsIdle = frame is > 150 and <= 210,
            });
        }

        // The next café starts at 6.5 s, 1.5 s after the finish at 5.0 s, which is what
        // NextCafeAfter must show.
        recorder.CafeStarted(2, "Lev02", "Level1", 6.5);
        RunSummary summary = recorder.Complete(6.5);

        string[] lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(BalanceRecorder.Header, lines[0]);
        // Splitting on commas is good enough for the first column, because the goal, which
        // contains a comma itself, comes last.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], lines.Skip(1).Select(l => l.Split(',')[0]));
        // Under CSV quoting the field is wrapped in quotes and each quote inside it is doubled.
        Assert.EndsWith("\"Serve, then \"\"more\"\"\"", lines[2]);
        CafeSummary cafe = summary.Cafes[0];
        // The purchase falls in frame 90, at 1.5 s on the clock, which is 1.0 s after the start.
        Assert.Equal(1.0, cafe.FirstPurchase!.Value, 3);
        // The second day ends with the café's finish at 4.5 s, not with the start of the next
        // café.
        Assert.Equal([("Level1", 0.0, 1.5), ("Level2", 1.5, 4.5)], cafe.Days.Select(d => (d.Period, Math.Round(d.Start, 3), Math.Round(d.End, 3))));
        Assert.Equal((4.5, 12), (Math.Round(cafe.Finish!.Value, 3), cafe.CashAtFinish!.Value));
        Assert.Equal(1.5, Math.Round(cafe.NextCafeAfter!.Value, 3));
        // Frames 151 to 210 are idle, 60 frames or 1.0 s; two decimals leave room for the rounding
        // in the added frame times.
        Assert.Equal(1.0, cafe.LongestIdle, 2);
    }

    [Fact]
    public void A_summary_reads_back_as_it_was_written()
    {
        RunSummary written = Summary(RunSummary.Finished, Cafe(1, "Lev01", firstPurchase: 30, days: [200, 500]), Cafe(2, "Lev02", firstPurchase: 40, days: [240, 360, 300]));
        written.WallContacts = 2;
        written.LastState.Add("hero at (1.00, 2.00)");

        RunSummary read = RunSummary.Parse(written.Write());

        // Comparing the two texts covers the wall contacts and last state set above; the lines
        // below look at parsed values directly, where 240 + 360 + 300 gives a finish of 900.
        Assert.Equal(written.Write(), read.Write());
        Assert.Equal(3, read.Cafes[1].Days.Count);
        Assert.Equal(900, read.Cafes[1].Finish);
    }

    [Fact]
    public void Every_cafe_and_day_is_held_to_the_bounds_unless_an_exception_names_it()
    {
        // Apart from the one exception, the bounds are the class's own defaults. Bounds are in
        // minutes while the summaries hold seconds.
        var targets = new BalanceTargetsData
        {
            Exceptions = [new BalanceException { Scene = "Lev01", Day = 1, MinMinutes = 0.5f, MaxMinutes = 8, Reason = "a tutorial day" }],
        };
        RunSummary run = Summary(
            RunSummary.Finished,
            Cafe(1, "Lev01", firstPurchase: 30, days: [60, 400, 500]),
            Cafe(2, "Lev02", firstPurchase: 120, days: [100, 500, 500, 500]),
            new CafeSummary { Number = 3, Scene = "Lev03" });

        // Using the check's text as key requires every check of a run to have a distinct name.
        Dictionary<string, bool> checks = targets.Check(run).ToDictionary(c => c.What, c => c.Passed);

        // The day lasts 60 s, or 1 minute, inside the exception's 0.5 to 8. Lev02's first day of
        // 100 s has no exception and fails the general bounds.
        Assert.True(checks["Lev01 (café 1) day 1 (Level1)"]);
        Assert.False(checks["Lev02 (café 2) day 1 (Level1)"]);
        Assert.False(checks["Lev02 (café 2) first purchase"]);
        Assert.True(checks["Lev01 (café 1) length"]);
        Assert.True(checks["Lev02 (café 2) is finished and the next café starts"]);

        // The café that had only just started when the run ended as asked is not judged.
        Assert.DoesNotContain(checks.Keys, key => key.StartsWith("Lev03", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stuck_run_fails_on_the_cafe_it_got_stuck_in()
    {
        // Here the unfinished café is judged, unlike the one in the test above, because the run
        // ended stuck and not as asked.
        RunSummary run = Summary(RunSummary.Stuck, new CafeSummary { Number = 1, Scene = "Lev01", FirstPurchase = 20 });
        run.Reason = "no progress for 3 game minutes";

        IReadOnlyList<BalanceCheck> checks = new BalanceTargetsData().Check(run);

        BalanceCheck finished = Assert.Single(checks, c => c.What.EndsWith("is finished and the next café starts", StringComparison.Ordinal));
        Assert.False(finished.Passed);
        // The run's reason must reach the failed check's detail, so that the report says why the
        // café was not finished.
        Assert.Contains("no progress", finished.Detail);
        Assert.Contains(checks, c => c.What.EndsWith("length", StringComparison.Ordinal) && !c.Passed);
    }

    private static RunSummary Summary(string result, params CafeSummary[] cafes)
    {
        var summary = new RunSummary { Result = result, Seed = 7, GameSeconds = 1000 };
        summary.Cafes.AddRange(cafes);
        return summary;
    }

    /// <summary>
    /// Lays the day lengths end to end from 0: 200 and 500 become Level1 from 0 to 200 and Level2
    /// from 200 to 700, with the finish at 700. NextCafeAfter is set so that the café also counts
    /// as left for the next one.
    /// </summary>
    private static CafeSummary Cafe(int number, string scene, double firstPurchase, double[] days)
    {
        var cafe = new CafeSummary { Number = number, Scene = scene, FirstPurchase = firstPurchase, NextCafeAfter = 1.5, LongestIdle = 3 };
        double start = 0;
        for (int i = 0; i < days.Length; i++)
        {
            cafe.Days.Add(new DaySummary($"Level{i + 1}", start, start + days[i]));
            start += days[i];
        }

        cafe.Finish = start;
        cafe.CashAtFinish = 10;
        return cafe;
    }
}
