/*
 * Checks how game events travel from an ECS system or a direct call through the analytics service
 * to two back ends, and how the local SDK reads remote values and writes its log. A recorder plays
 * both back ends at once, so one list shows what was sent and in which order. The tests on remote
 * values, retention and the log use real files in a temporary folder instead, with a fixed clock
 * where time stamps are written. State meant to outlive a level load or a launch is kept outside
 * the loop or read back from disk.
 */
using System.Text.Json;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Persistence;
using Engine;
using Engine.Hosting;
using Library.Ecs;

namespace Beanstead.Tests.Services;

/// <summary>Both back ends, recorded in one list as "backend:kind:name".</summary>
internal sealed class RecordingAnalytics : IEngineAnalytics, IAnalyticsSdk
{
    /// <summary>
    /// Shared by both back ends, so an assertion on it also pins the order between engine and SDK
    /// calls.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>An analytics service on a bootstrap scene of its own, both of its back ends recorded.</summary>
    public static GameAnalyticsService Install(EngineRuntime runtime, out RecordingAnalytics backends)
    {
        // The service is a scene component, so it needs a runtime and a scene object before Init
        // can hand it the back ends.
        GameAnalyticsService analytics = runtime.Scenes.CreateScene("Boot").CreateObject("Analytics").AddComponent<GameAnalyticsService>();
        backends = new RecordingAnalytics();
        // The same recorder goes in twice, once per interface; the prefix written by each method
        // tells the two roles apart afterwards.
        analytics.Init(backends, backends);
        return analytics;
    }

    /// <summary>
    /// Grows by one entry per CustomEvent, null included, but not on a flush or an SDK call. Its
    /// indexes therefore count engine events and do not line up with those of Events.
    /// </summary>
    public List<IReadOnlyDictionary<string, object>?> Parameters { get; } = [];

    public Exception? InitializeFailure { get; set; }

    /// <summary>
    /// The failure travels inside the returned task, so the caller meets it on await rather than at
    /// the call itself.
    /// </summary>
    public Task InitializeAsync() => InitializeFailure == null ? Task.CompletedTask : Task.FromException(InitializeFailure);

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        Events.Add("engine:" + eventName);
        Parameters.Add(parameters);
    }

    public void Flush() => Events.Add("engine:flush");

    /// <summary>
    /// Records nothing, which keeps start-up out of the expected event lists.
    /// </summary>
    public void Initialize(string buildVersion)
    {
    }

    public void DesignEvent(string eventName) => Events.Add("sdk:design:" + eventName);

    public void ProgressionEvent(ProgressionStatus status, string eventName) => Events.Add($"sdk:{status}:{eventName}");
}

public class AnalyticsTests
{
    /// <summary>
    /// Runs the system through two loads. The first tap is remembered in the runtime data, which
    /// both loads share, while each load gets a new world and a new system and so reports its level
    /// start again.
    /// </summary>
    [Fact]
    public void Two_level_loads_send_first_tap_once_and_the_level_start_at_the_first_interaction_of_each()
    {
        var runtime = new EngineRuntime();
        GameAnalyticsService analytics = RecordingAnalytics.Install(runtime, out RecordingAnalytics backends);
        var runtimeData = new RuntimeData();
        var saveData = new SaveData { LevelIndex = 2, LastSessionLevelPlayedTime = 12.5f };

        for (int load = 0; load < 2; load++)
        {
            var world = new EcsWorld();
            var systems = new EcsSystems(world, "Update");
            systems.Add(new AnalyticsSystem());
            systems.Inject(analytics).Inject(runtimeData).Inject(saveData);
            systems.ResolveInjections();
            systems.Init();
            Entity input = world.NewEntity();
            input.Replace(new PlayerInput());
            systems.Run();
            // Running without an interaction must send nothing: the count is still 0 in the first
            // load and still the 6 entries of the first load in the second.
            Assert.Equal(load == 0 ? 0 : 6, backends.Events.Count);

            // The flag stays set for three frames, yet each load may report its start just once.
            // The first load adds 6 entries (tap and start, each with a flush and an SDK call),
            // the second adds 3, giving 9.
            input.Get<PlayerInput>().IsInteracts = true;
            for (int frame = 0; frame < 3; frame++)
            {
                systems.Run();
            }

            systems.Destroy();
            world.Destroy();
        }

        Assert.Equal(
            [
                "engine:first_tap", "engine:flush", "sdk:design:first_tap",
                "engine:level_3_start", "engine:flush", "sdk:Start:level_3",
                "engine:level_3_start", "engine:flush", "sdk:Start:level_3",
            ],
            backends.Events);
        // Entry 0 belongs to first_tap and entry 1 to the first level start. LevelIndex 2 is
        // reported as level 3, since the index counts from zero and the reported number from one.
        Assert.Equal(3, backends.Parameters[0]![Params.Level]);
        Assert.Equal(12.5f, backends.Parameters[1]![Params.LevelPlayTime]);
    }

    [Fact]
    public void A_completed_game_sends_no_level_start()
    {
        var runtime = new EngineRuntime();
        GameAnalyticsService analytics = RecordingAnalytics.Install(runtime, out RecordingAnalytics backends);
        var world = new EcsWorld();
        var systems = new EcsSystems(world, "Update");
        systems.Add(new AnalyticsSystem());
        // The first tap is marked as sent beforehand; otherwise its own events would fill the list
        // and hide whether a level start was held back.
        systems.Inject(analytics).Inject(new RuntimeData { isFirstTapEventAlreadySent = true }).Inject(new SaveData { IsCompleteGame = true });
        systems.ResolveInjections();
        systems.Init();
        world.NewEntity().Replace(new PlayerInput { IsInteracts = true });

        systems.Run();

        Assert.Empty(backends.Events);
    }

    /// <summary>
    /// Pins the exact text of event names, because the enum member name becomes part of it:
    /// renaming a QuestId member changes the name that is sent.
    /// </summary>
    [Fact]
    public void Event_names_join_a_key_and_a_number_or_an_enum_member_name()
    {
        Assert.Equal("quest_done_GetCoffeeBean", AnalyticKeys.EventName(AnalyticKeys.QuestComplete, QuestId.GetCoffeeBean));
        Assert.Equal("level_12", AnalyticKeys.LevelEvent(12));
        Assert.Equal("buy_table_3", AnalyticKeys.EventName(AnalyticKeys.BuyTable, 3));
        Assert.Equal("quest_progress_GetCoffeeBean_2_5", AnalyticKeys.QuestProgressEvent(QuestId.GetCoffeeBean, 2, 5));
    }

    /// <summary>
    /// The SDK receives every status listed here, under the plain name. The engine gets an event
    /// for Start, with the suffix _start, and for Complete, with _finish; Fail and None reach the
    /// SDK alone and cause no flush.
    /// </summary>
    [Theory]
    [InlineData(ProgressionStatus.Start, new[] { "engine:level_1_start", "engine:flush", "sdk:Start:level_1" })]
    [InlineData(ProgressionStatus.Complete, new[] { "engine:level_1_finish", "engine:flush", "sdk:Complete:level_1" })]
    [InlineData(ProgressionStatus.Fail, new[] { "sdk:Fail:level_1" })]
    [InlineData(ProgressionStatus.None, new[] { "sdk:None:level_1" })]
    public void A_progression_event_reaches_the_back_ends_by_its_status(ProgressionStatus status, string[] expected)
    {
        var runtime = new EngineRuntime();
        GameAnalyticsService analytics = RecordingAnalytics.Install(runtime, out RecordingAnalytics backends);

        analytics.SendProgressionEvent("level_1", null, status);

        Assert.Equal(expected, backends.Events);
    }

    [Fact]
    public async Task A_failed_consent_check_is_logged_and_the_game_goes_on()
    {
        using var capture = Engine.Logging.Log.Capture();
        // The await itself is part of the check: an exception escaping from here would fail the
        // test before the log is read.
        await GameAnalyticsService.InitializeEngineServicesAsync(new RecordingAnalytics { InitializeFailure = new ConsentCheckException("no consent") });

        Assert.Equal(["Analytics consent check failed: no consent"], capture.Messages(Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Each key falls back on its own to the defaults 90, 60 and true. Quoted and bare integers
    /// both count, so "30" and 45 are taken, while "abc", "1.5" and "yes" leave the default in
    /// place. For the switch, 0 means off and 1 means on. A missing file or one that is not JSON
    /// gives all three defaults.
    /// </summary>
    [Theory]
    [InlineData(null, 90, 60, true)]
    [InlineData("""{ "f_inter_sw_d": "120", "inter_sw_del": "30", "inter_en": "0" }""", 120, 30, false)]
    [InlineData("""{ "inter_sw_del": "abc" }""", 90, 60, true)]
    [InlineData("""{ "inter_sw_del": 45, "inter_en": 1 }""", 90, 45, true)]
    [InlineData("""{ "f_inter_sw_d": "1.5", "inter_en": "yes" }""", 90, 60, true)]
    [InlineData("not json", 90, 60, true)]
    public void Remote_values_that_parse_as_integers_replace_the_defaults(string? file, int firstDelay, int delay, bool enabled)
    {
        using var folder = new TempFolder();
        if (file != null)
        {
            // Has to be on disk before Initialize and Init run, as the test makes no later call
            // that would pick it up.
            folder.Write(LocalAnalyticsSdk.RemoteConfigFileName, file);
        }

        var sdk = new LocalAnalyticsSdk(new AnalyticsEventLog(folder.Path, new FixedTimeProvider()), folder.Path);
        sdk.Initialize("1.0");
        var runtime = new EngineRuntime();
        RemoteConfigsService remote = runtime.Scenes.CreateScene("Boot").CreateObject("Remote").AddComponent<RemoteConfigsService>();
        remote.Init(sdk);

        Assert.Equal((firstDelay, delay, enabled), (remote.FirstInterstitialShowDelay, remote.InterstitialShowDelay, remote.IsInterstitialsEnabled));
    }

    [Fact]
    public void A_changed_remote_configuration_file_is_read_again_about_once_a_second()
    {
        using var folder = new TempFolder();
        var sdk = new LocalAnalyticsSdk(new AnalyticsEventLog(folder.Path, new FixedTimeProvider()), folder.Path);
        sdk.Initialize("1.0");
        var runtime = new EngineRuntime();
        RemoteConfigsService remote = runtime.Scenes.CreateScene("Boot").CreateObject("Remote").AddComponent<RemoteConfigsService>();
        remote.Init(sdk);

        folder.Write(LocalAnalyticsSdk.RemoteConfigFileName, """{ "inter_sw_del": "25" }""");
        // Half a second is not enough to look at the file again, so the default 60 still stands;
        // the second half brings the total to one second and the 25 arrives.
        sdk.Run(FramePhase.Routines, 0.5f);
        Assert.Equal(60, remote.InterstitialShowDelay);
        sdk.Run(FramePhase.Routines, 0.5f);
        Assert.Equal(25, remote.InterstitialShowDelay);

        // A value turned into nonsense keeps the last good one.
        folder.Write(LocalAnalyticsSdk.RemoteConfigFileName, """{ "inter_sw_del": "abc" }""");
        // Moves the write time a minute ahead, so the file counts as changed even if both writes
        // land within the same file-time step.
        File.SetLastWriteTimeUtc(folder.File(LocalAnalyticsSdk.RemoteConfigFileName), DateTime.UtcNow.AddMinutes(1));
        // Asks directly instead of letting time pass. The result is true because the file changed,
        // although its value cannot be used.
        Assert.True(sdk.CheckForUpdate());
        Assert.Equal(25, remote.InterstitialShowDelay);
    }

    /// <summary>
    /// The window includes 24 hours and excludes 48. It measures elapsed time, not calendar days:
    /// 23.9 hours after 21:30 is 21:24 on the next day, and still no retention event is sent.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(23.9, false)]
    [InlineData(24, true)]
    [InlineData(47.9, true)]
    [InlineData(48, false)]
    [InlineData(80, false)]
    public void The_retention_event_is_tracked_only_between_24_and_48_hours_after_the_first_launch(double hours, bool tracked)
    {
        using var folder = new TempFolder();
        var log = new AnalyticsEventLog(folder.Path, new FixedTimeProvider());
        var preferences = new DesktopPreferences(DesktopSettings.Load(folder.File(DesktopSettings.FileName)));
        var runtime = new EngineRuntime();
        Attribution attribution = runtime.Scenes.CreateScene("Boot").CreateObject("Attribution").AddComponent<Attribution>();
        var firstLaunch = new DateTime(2026, 3, 1, 21, 30, 0);

        attribution.TrackLaunch(log, preferences, firstLaunch);
        // Loads the preferences from disk again, as a second launch would, so the first launch
        // time must have been stored by the first call.
        var reread = new DesktopPreferences(DesktopSettings.Load(folder.File(DesktopSettings.FileName)));
        attribution.TrackLaunch(log, reread, firstLaunch.AddHours(hours));

        string[] names = [.. File.ReadAllLines(log.Path).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!)];
        Assert.Equal(tracked ? ["app_open", "app_open", "retention_d1"] : ["app_open", "app_open"], names);
    }

    [Fact]
    public void The_event_log_writes_json_lines_and_keeps_one_old_file_when_it_passes_its_limit()
    {
        using var folder = new TempFolder();
        var log = new AnalyticsEventLog(folder.Path, new FixedTimeProvider(), maxBytes: 400);

        log.Append("engine", "first_tap", new Dictionary<string, object> { ["level"] = 1 });
        // Parsing the whole file as one document works only while it holds a single line.
        using (JsonDocument line = JsonDocument.Parse(File.ReadAllText(log.Path)))
        {
            JsonElement root = line.RootElement;
            Assert.Equal("engine", root.GetProperty("backend").GetString());
            Assert.Equal("first_tap", root.GetProperty("name").GetString());
            Assert.Equal(1, root.GetProperty("parameters").GetProperty("level").GetInt32());
            Assert.Equal(FixedTimeProvider.DefaultNow.UtcDateTime, root.GetProperty("time").GetDateTime());
        }

        // A line here takes about 88 bytes, so 20 of them need some 1,760, more than two files of
        // 400 can hold. The log must therefore replace its old file at least once instead of
        // adding a third.
        for (int i = 0; i < 20; i++)
        {
            log.Append("sdk", "event_" + i);
        }

        Assert.True(new FileInfo(log.Path).Length <= 400);
        Assert.True(new FileInfo(log.OldPath).Length <= 400);
        Assert.Equal(2, Directory.GetFiles(folder.Path, "analytics*").Length);
        // The newest event must be in the current file, not the old one. An event sent without
        // parameters is written with an empty object.
        Assert.EndsWith("\"event_19\",\"parameters\":{},\"time\":\"2025-03-14T09:26:53.5897932Z\"}", File.ReadAllLines(log.Path)[^1]);
    }

    [Fact]
    public void An_event_after_a_half_written_last_line_starts_a_line_of_its_own()
    {
        using var folder = new TempFolder();
        var log = new AnalyticsEventLog(folder.Path, new FixedTimeProvider());
        log.Append("engine", "app_open");
        // Imitates a write that was cut off: the last line has neither its end nor a line break.
        File.AppendAllText(log.Path, "{\"backend\":\"engine\",\"na");

        log.Append("engine", "first_tap");
        log.Append("engine", "level_1_start");

        string[] lines = File.ReadAllLines(log.Path);
        // Four lines are app_open, the fragment, first_tap and level_1_start. A break missing
        // after the fragment would give three, and a needless one before the last event would give
        // five.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"backend\":\"engine\",\"na", lines[1]);
        // Skips index 1, the fragment, because parsing it would throw.
        Assert.Equal(["app_open", "first_tap", "level_1_start"], lines.Where((_, i) => i != 1).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }
}
