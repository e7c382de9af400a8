using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beanstead.Persistence;
using Engine.Content;
using Engine.Logging;
using Xunit.Abstractions;

namespace Beanstead.Tests.Persistence;

/// <summary>
/// The real executable killed outright (SIGKILL) at random moments while it plays and saves, then started again
/// on the same data folder, over and over: the first café played from the recorded input (purchases, narrative
/// steps, piles, auto-saves), and a run that pays the first café's finish spot, changes level and plays on in the
/// second. After every kill the progress loads without losing anything the game had reported saved, the settings
/// load, and nothing was moved aside as corrupt. The short form runs with the suite; set BEANSTEAD_KILL_LOOP to a
/// number of kills per scenario (say 300) for the long one, and BEANSTEAD_KILL_LOOP_SEED to replay a loop.
/// </summary>
public sealed class FirstCafeKillLoopTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_first_cafe_killed_at_random_moments_keeps_every_reported_save()
    {
        Skip.If(OperatingSystem.IsWindows(), "kills through POSIX signals");
        using var game = new GameProcess();
        new KillLoop(output).Run(game, ["--seed", "7", "--script", KillLoop.RecordedScript], "first café");
    }
}

/// <summary>The first café's finish spot paid, the level left and the second café played, killed at random moments all along.</summary>
public sealed class LevelChangeKillLoopTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_level_change_and_the_second_cafe_killed_at_random_moments_keep_every_reported_save()
    {
        Skip.If(OperatingSystem.IsWindows(), "kills through POSIX signals");
        using var game = new GameProcess();
        KillLoop.SeedOnFinishSpot(game.DataDir);
        string taps = Path.Combine(game.DataDir, "taps.jsonl");
        File.WriteAllLines(taps, KillLoop.Taps());

        int levelIndex = new KillLoop(output).Run(
            game, ["--seed", "7", "--script", taps], "level change", firstKillAfter: "Gameplay state changed to LevelFinished", reach: "Gameplay world of Lev02 is ready");
        Assert.Equal(1, levelIndex);
    }
}

/// <summary>One kill loop: start, kill, check, again; the two scenarios run side by side as test classes of their own.</summary>
internal sealed class KillLoop(ITestOutputHelper output)
{
    private const int ShortKills = 5;
    private const string Saved = "Save file written successfully";

    // The hero's save id, the same in every level.
    private const int HeroContentId = 1;

    // The first café's finish spot's save id.
    private const int FinishSpotContentId = 5300;

    public static readonly string RecordedScript = Path.Combine(AppContext.BaseDirectory, "frame", "fixtures", "recorded-run", "first-cafe-five-minutes.jsonl");

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("BEANSTEAD_KILL_LOOP"), CultureInfo.InvariantCulture, out int kills) && kills > 0 ? kills : ShortKills;

    /// <summary>
    /// Kills and restarts; the level index the folder ends at. Every run is killed once it has saved at least once:
    /// right after one of its next saves, so the one after is cut short, or at a random moment. The first run is
    /// killed at a random moment after <paramref name="firstKillAfter"/> shows in its output, and when the loop
    /// has not left the folder past <paramref name="reach"/>, one more run is killed after that shows.
    /// </summary>
    public int Run(GameProcess game, string[] args, string scenario, string? firstKillAfter = null, string? reach = null)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BEANSTEAD_KILL_LOOP_SEED"), CultureInfo.InvariantCulture, out int s) ? s : Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"{scenario}: {Kills} kills, BEANSTEAD_KILL_LOOP_SEED={seed}");
        var floor = new Progress();
        int reportedSaves = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            floor = KillOnce(game, args, random, kill == 0 ? firstKillAfter ?? Saved : Saved, $"{scenario}, kill {kill} (seed {seed})", floor, ref reportedSaves);
        }

        if (reach != null && !File.ReadAllText(game.DataFile("Beanstead.log")).Contains(reach, StringComparison.Ordinal))
        {
            floor = KillOnce(game, args, random, reach, $"{scenario}, the last kill (seed {seed})", floor, ref reportedSaves);
        }

        output.WriteLine($"{scenario}: {reportedSaves} reported saves over the kills; ended at {floor}");
        Assert.True(reportedSaves > 0, "no run got as far as a save");
        return floor.LevelIndex;
    }

    private Progress KillOnce(GameProcess game, string[] args, Random random, string after, string where, Progress floor, ref int reportedSaves)
    {
        using RunningGame running = game.Start(["--headless", "--seconds", "600", .. args]);
        bool afterSaves = after == Saved && random.Next(3) == 0;
        int savesMore = random.Next(5);
        TimeSpan delay = TimeSpan.FromMilliseconds(random.Next(after == Saved ? 2500 : 1500));
        int reported = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan? since = null;
        while (true)
        {
            Assert.False(running.HasExited, $"{where}: the game ended before it was killed:\n{running.Output}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{where}: \"{after}\" did not show:\n{running.Output}");

            // Each save the game reports is on disk: what is read now is the least the kill may leave.
            if (running.Count(Saved) > reported)
            {
                reported = running.Count(Saved);
                floor = floor.AtLeast(ReadLive(game));
            }

            if (since == null && running.Count(after) > 0)
            {
                since = clock.Elapsed;
                savesMore += reported;
            }

            if (since is { } from && (afterSaves ? reported >= savesMore : clock.Elapsed - from >= delay))
            {
                break;
            }

            Thread.Sleep(1);
        }

        if (afterSaves)
        {
            Thread.SpinWait(random.Next(200_000));
        }

        running.Signal("KILL");
        running.WaitForExit();
        reportedSaves += reported;
        Progress left = LoadAll(game, where);
        Assert.True(left.Covers(floor), $"{where}: the file holds {left}, but {floor} had been saved");
        return left;
    }

    /// <summary>What only grows while the game is played: the level, the day, the orders, the play time.</summary>
    private sealed record Progress(int LevelIndex = 0, int DayIndex = 0, int Orders = 0, float PlayTime = 0f)
    {
        public bool Covers(Progress other)
            => LevelIndex >= other.LevelIndex && DayIndex >= other.DayIndex && Orders >= other.Orders && PlayTime >= other.PlayTime;

        public Progress AtLeast(Progress? other)
            => other == null ? this : new(Math.Max(LevelIndex, other.LevelIndex), Math.Max(DayIndex, other.DayIndex), Math.Max(Orders, other.Orders), MathF.Max(PlayTime, other.PlayTime));
    }

    // The live file as the running game just left it; null when it is being replaced at this instant.
    private static Progress? ReadLive(GameProcess game)
    {
        try
        {
            JsonNode? data = JsonNode.Parse(File.ReadAllBytes(game.DataFile(SaveDataService.SaveFileName)))?["Data"];
            return data == null ? null : new Progress(
                (int)data["LevelIndex"]!, (int)data["DayIndex"]!, (int)data["CompletedOrdersCount"]!, (float)data["LastSessionLevelPlayedTime"]!);
        }
        catch (Exception exception) when (exception is IOException or JsonException)
        {
            return null;
        }
    }

    // As the next start reads them: the progress (or its backup), the settings, the desktop file.
    private static Progress LoadAll(GameProcess game, string where)
    {
        using var capture = Log.Capture();
        SaveData data = new SaveDataService(game.DataDir, TimeProvider.System).Load();
        var settings = new PlayerSettingsService(game.DataDir, TimeProvider.System);
        settings.Init();
        Engine.Hosting.DesktopSettings.Load(game.DataFile(Engine.Hosting.DesktopSettings.FileName));

        Assert.True(capture.Messages(LogLevel.Error).ToArray() is [], $"{where}: {string.Join("; ", capture.Messages(LogLevel.Error))}");
        Assert.True(capture.Messages(LogLevel.Warning).ToArray() is [], $"{where}: {string.Join("; ", capture.Messages(LogLevel.Warning))}");
        Assert.True(Directory.GetFiles(game.DataDir, "*.corrupt-*").Length == 0, $"{where}: a file was moved aside");
        return new Progress(data.LevelIndex, data.DayIndex, data.CompletedOrdersCount, data.LastSessionLevelPlayedTime);
    }

    // The first café with the finish spot's price in the hero's hands, the hero standing on it: once the intro
    // is tapped through, the spot is paid, the level is left, and the second café plays on.
    public static void SeedOnFinishSpot(string dataDir)
    {
        using var quiet = Log.Capture();
        var service = new SaveDataService(dataDir, TimeProvider.System);
        SaveData data = service.CreateSaveData();
        data.IsStartCurrencyWasGiven = true;
        data.HeroSpawnPosition = Vector3Data.FromVector3(FinishSpotOfFirstCafe());
        data.Containers.Add(new ContainerSaveContent { Id = HeroContentId, Items = [new ItemsSaveContent { ItemType = Beanstead.Items.ItemType.DollarCurrency, Value = 300 }] });

        // The finish spot shows once the café's other purchases are made; here it is simply open.
        data.Openables.Add(new OpenableSaveContent { Id = FinishSpotContentId, IsOpened = true });
        service.Save(data);
    }

    private static Vector3 FinishSpotOfFirstCafe()
    {
        string scene = Path.Combine(ContentRoot.Find(Program.Identity), "Game", "Scenes", "Lev01.scene.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(scene))!;
        return Find(root["objects"]!.AsArray(), Vector3.Zero) ?? throw new InvalidOperationException("Lev01 has no finish spot");

        static Vector3? Find(JsonArray objects, Vector3 parent)
        {
            foreach (JsonNode? node in objects)
            {
                Vector3 position = parent + (node?["position"] is JsonArray p ? new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!) : Vector3.Zero);
                if (node?["components"] is JsonArray components && components.Any(c => (string?)c?["type"] == "LevelFinishPlaceProvider"))
                {
                    return position;
                }

                if (node?["children"] is JsonArray children && Find(children, position) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    // A tap on the dialogue every 2.5 s and nothing else: the hero stays where it stands.
    public static IEnumerable<string> Taps()
    {
        for (double t = 1.0; t < 600; t += 2.5)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{{\"time\": {t:0.00}, \"press\": [640, 600]}}");
            yield return string.Create(CultureInfo.InvariantCulture, $"{{\"time\": {t + 0.05:0.00}, \"release\": [640, 600]}}");
        }
    }
}
