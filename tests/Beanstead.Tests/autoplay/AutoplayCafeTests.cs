using System.Reflection;
using Beanstead.Autoplay;
using Beanstead.Data;
using Engine.Content;

namespace Beanstead.Tests.Autoplay;

/// <summary>
/// Every café of the build list, played by the built-in player through the real executable from a fresh save
/// (fixed seed, headless) to its finish spot and the next café's start, must stay within the balance targets of
/// "Data/BalanceTargets". All cafés run at once, each in its own process; a failure shows the run's summary with
/// what the player saw last.
/// </summary>
public sealed class AutoplayCafeTests(AutoplayCafeTests.CafeRuns runs) : IClassFixture<AutoplayCafeTests.CafeRuns>
{
    private const int Seed = 7;

    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        Assembly.Load("Beanstead");
        return new ContentLibrary(ContentRoot.Find());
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
        CafeRun run = runs.Get(level);
        string scene = ContentLibrary.SceneName(LevelScenes()[level - 1]);
        string context = $"exit code {run.ExitCode}\n--- summary ---\n{run.SummaryText}\n--- output (tail) ---\n{Tail(run.Output, 40)}";
        Assert.True(run.ExitCode == 0, context);
        RunSummary summary = RunSummary.Parse(run.SummaryText);
        Assert.True(summary.Result == RunSummary.Finished, context);
        Assert.Equal(scene, summary.Cafes[0].Scene);
        IReadOnlyList<BalanceCheck> missed = [.. Targets.Check(summary).Where(c => !c.Passed)];
        Assert.True(missed.Count == 0, $"missed: {string.Join("; ", missed)}\n{context}");

        // Watching it is a demo too: the hero never rubs against walls and furniture.
        Assert.True(summary.WallContacts == 0, $"the hero touched walls or furniture in {summary.WallContacts} frames\n{context}");
    }

    private static IReadOnlyList<string> LevelScenes()
    {
        int first = Library.Value.Load<GameFlowData>("Data/GameFlow").FirstLevelSceneIndex;
        return [.. Library.Value.BuildScenes.Skip(first)];
    }

    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    /// <summary>One café's run: what the process said and the summary it wrote.</summary>
    public sealed record CafeRun(int ExitCode, string Output, string SummaryText);

    /// <summary>Starts every café's run together, so the class takes as long as the slowest café.</summary>
    public sealed class CafeRuns : IDisposable
    {
        private readonly Dictionary<int, Task<CafeRun>> runs = [];
        private readonly List<GameProcess> games = [];

        public CafeRuns()
        {
            BalanceTargetsData targets = Targets;
            double longest = Math.Max(targets.MaxCafeMinutes, targets.Exceptions.Where(e => e.Day == 0).Select(e => e.MaxMinutes).DefaultIfEmpty(0).Max());
            string seconds = ((longest + 5) * 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (int level = 1; level <= LevelScenes().Count; level++)
            {
                var game = new GameProcess();
                games.Add(game);
                string report = game.DataFile("report.csv");
                string[] args = ["--headless", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--autoplay", "--autoplay-cafes", "1", "--report", report, "--seconds", seconds];
                runs[level] = Task.Run(() =>
                {
                    (int exitCode, string output) = game.Run(args, TimeSpan.FromMinutes(8));
                    string summaryPath = AutoplayOptions.SummaryPath(report);
                    return new CafeRun(exitCode, output, File.Exists(summaryPath) ? File.ReadAllText(summaryPath) : "(no summary written)");
                });
            }
        }

        public CafeRun Get(int level) => runs[level].GetAwaiter().GetResult();

        public void Dispose()
        {
            foreach (Task<CafeRun> run in runs.Values)
            {
                try
                {
                    run.Wait();
                }
                catch (AggregateException)
                {
                    // Its test reported it.
                }
            }

            foreach (GameProcess game in games)
            {
                game.Dispose();
            }
        }
    }
}
