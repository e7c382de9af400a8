using System.Globalization;
using System.Reflection;
using Beanstead.Autoplay;
using Beanstead.Data;
using Engine.Content;

namespace Beanstead.Tests.Autoplay;

/// <summary>
/// The built-in player plays every café of the build list in one run through the real executable, from a fresh
/// save (fixed seed, headless): each café to its finish spot and into the next one, as a player would, cash and
/// all. Each café must stay within the balance targets of "Data/BalanceTargets"; a failure shows the run's
/// summary with what the player saw last.
/// </summary>
public sealed class AutoplayCafeTests(AutoplayCafeTests.CafeRun run) : IClassFixture<AutoplayCafeTests.CafeRun>
{
    private const int Seed = 7;

    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        Assembly.Load("Beanstead");
        return new ContentLibrary(ContentRoot.Find(Program.Identity));
    });

    /// <summary>Level numbers (1 is the first café) of every café in the build list.</summary>
    public static TheoryData<int> Cafes
    {
        get
        {
            var data = new TheoryData<int>();
            for (int level = 1; level <= LevelScenes().Count; level++)
            {
                data.Add(level);
            }

            return data;
        }
    }

    private static BalanceTargetsData Targets => Library.Value.Load<BalanceTargetsData>(BalanceTargetsData.ResourcesPath);

    [Theory]
    [MemberData(nameof(Cafes))]
    public void The_built_in_player_finishes_the_cafe_within_the_balance_targets(int level)
    {
        RunSummary summary = run.Summary;
        string scene = ContentLibrary.SceneName(LevelScenes()[level - 1]);
        Assert.True(summary.Cafes.Count >= level, $"the run never reached café {level}\n{run.Context}");
        CafeSummary cafe = summary.Cafes[level - 1];
        Assert.Equal(scene, cafe.Scene);
        string name = $"{scene} (café {level})";
        IReadOnlyList<BalanceCheck> missed = [.. Targets.Check(summary).Where(c => c.What.StartsWith(name, StringComparison.Ordinal) && !c.Passed)];
        Assert.True(missed.Count == 0, $"missed: {string.Join("; ", missed)}\n{run.Context}");
    }

    [Fact]
    public void The_run_ends_in_the_cafe_after_the_last_and_the_hero_never_rubs_against_the_furniture()
    {
        Assert.True(run.ExitCode == 0 && run.Summary.Result == RunSummary.Finished, run.Context);
        Assert.Equal(LevelScenes().Count + 1, run.Summary.Cafes.Count);

        // Watching it is a demo too.
        Assert.True(run.Summary.WallContacts == 0, $"the hero touched walls or furniture in {run.Summary.WallContacts} frames\n{run.Context}");
    }

    private static IReadOnlyList<string> LevelScenes()
    {
        int first = Library.Value.Load<GameFlowData>("Data/GameFlow").FirstLevelSceneIndex;
        return [.. Library.Value.BuildScenes.Skip(first)];
    }

    /// <summary>The one run of every café, made once for the class.</summary>
    public sealed class CafeRun : IDisposable
    {
        private readonly GameProcess game = new();

        public CafeRun()
        {
            BalanceTargetsData targets = Targets;
            int cafes = LevelScenes().Count;
            double longest = Math.Max(targets.MaxCafeMinutes, targets.Exceptions.Where(e => e.Day == 0).Select(e => e.MaxMinutes).DefaultIfEmpty(0).Max());
            string seconds = (((cafes * longest) + 5) * 60).ToString(CultureInfo.InvariantCulture);
            string report = game.DataFile("report.csv");
            (ExitCode, Output) = game.Run(
                ["--headless", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--autoplay", "--autoplay-cafes", cafes.ToString(CultureInfo.InvariantCulture),
                    "--report", report, "--seconds", seconds],
                TimeSpan.FromMinutes(10));
            string summaryPath = AutoplayOptions.SummaryPath(report);
            SummaryText = File.Exists(summaryPath) ? File.ReadAllText(summaryPath) : "(no summary written)";
            Summary = RunSummary.Parse(SummaryText);
        }

        public int ExitCode { get; }

        public string Output { get; }

        public string SummaryText { get; }

        public RunSummary Summary { get; }

        /// <summary>What a failure shows: the exit code, the summary (with the player's last view) and the log's end.</summary>
        public string Context => $"exit code {ExitCode}\n--- summary ---\n{SummaryText}\n--- output (tail) ---\n{string.Join('\n', Output.Split('\n').TakeLast(40))}";

        public void Dispose() => game.Dispose();
    }
}
