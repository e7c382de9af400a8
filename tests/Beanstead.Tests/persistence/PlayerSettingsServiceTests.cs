/*
 * Checks how PlayerSettingsService loads, saves and recovers its settings, using real files in a
 * TempFolder. A test usually prepares the folder, starts a service through Init, and then compares
 * the settings, the files left behind and the logged messages. Starting another service on the
 * same folder stands for the next launch of the game, so state can pass between the two through
 * the files alone. The captures are nested: one opened first covers the preparation, and one
 * opened just before the step under test supplies the messages to compare.
 */
using System.Text;
using Beanstead.Persistence;
using Beanstead.Ui;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class PlayerSettingsServiceTests
{
    /// <summary>
    /// The exact text of a first save, property order included. Adding, renaming or reordering a
    /// settings property, or changing a default, means changing this text too. The skin is written
    /// as a number here, unlike the keys of ShopItemsByAdsProgress.
    /// </summary>
    private const string NewSettings =
        "{\"SelectedLanguage\":\"\",\"IsSoundsOn\":true,\"IsMusicOn\":true,\"IsVibrationOn\":true,\"IsNotificationsEnable\":false,"
        + "\"IsRateUsAvailable\":true,\"SelectedSkinId\":0,\"BoughtShopItemsIds\":[],\"ShopItemsByAdsProgress\":{},"
        + "\"WatchedRewardedAds\":0,\"WatchedRewardedAdsLastTimeUtc\":\"0001-01-01T00:00:00\",\"NoAds24StartTimeUtc\":\"0001-01-01T00:00:00\","
        + "\"WatchedNoAds24ScreenLastTimeUtc\":\"0001-01-01T00:00:00\",\"IsNoAds24WasUsed\":false}";

    /// <summary>
    /// Builds and loads in one go. The clock stands still, which makes the stamp in the name of a
    /// set-aside file predictable.
    /// </summary>
    private static PlayerSettingsService Init(TempFolder folder)
    {
        var service = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        service.Init();
        return service;
    }

    [Fact]
    public void Without_a_file_the_defaults_are_used_and_written_in_order()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        using var capture = Log.Capture();

        PlayerSettingsService service = Init(folder);

        Assert.Equal(["Trying to load settings file", "There is no settings file - creating empty one"], capture.Messages(LogLevel.Info));
        SettingsData settings = service.SettingsData;
        Assert.Equal(("", true, true, true, false), (settings.SelectedLanguage, settings.IsSoundsOn, settings.IsMusicOn, settings.IsVibrationOn, settings.IsNotificationsEnable));
        // Loading alone leaves the disk untouched, although the log speaks of creating; the file
        // appears with the first SaveSettings.
        Assert.False(File.Exists(service.PathToSettingsFile));

        service.SaveSettings();

        Assert.Equal(NewSettings, File.ReadAllText(Path.Combine(folder.Path, "Settings.json")));
        Assert.Contains("Settings file written successfully", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        PlayerSettingsService service = Init(folder);
        service.SettingsData.SelectedLanguage = "de";
        service.SettingsData.IsSoundsOn = false;
        service.SettingsData.SelectedSkinId = ShopItemId.SkinGirlInRed;
        service.SettingsData.BoughtShopItemsIds.AddRange([ShopItemId.SkinPoppy, ShopItemId.SkinGirlInRed]);
        service.SettingsData.ShopItemsByAdsProgress[ShopItemId.SkinSparrow] = 2;
        service.SettingsData.WatchedRewardedAds = 11;
        service.SettingsData.NoAds24StartTimeUtc = new DateTime(2025, 2, 1, 10, 0, 0, DateTimeKind.Utc);
        service.SaveSettings();

        // Opened after the save, so the list below holds the messages of the second load and
        // nothing from the first service.
        using var capture = Log.Capture();
        SettingsData loaded = Init(folder).SettingsData;

        Assert.Equal(["Trying to load settings file", "Settings file loaded"], capture.Messages(LogLevel.Info));
        Assert.Equal("de", loaded.SelectedLanguage);
        Assert.False(loaded.IsSoundsOn);
        Assert.Equal(ShopItemId.SkinGirlInRed, loaded.SelectedSkinId);
        Assert.Equal([ShopItemId.SkinPoppy, ShopItemId.SkinGirlInRed], loaded.BoughtShopItemsIds);
        Assert.Equal(2, loaded.ShopItemsByAdsProgress[ShopItemId.SkinSparrow]);
        Assert.Equal(11, loaded.WatchedRewardedAds);
        Assert.Equal(service.SettingsData.NoAds24StartTimeUtc, loaded.NoAds24StartTimeUtc);
        // Map keys are stored as enum names. That is what lets a loader recognise and skip a
        // single unknown key, as the next test does with SkinDragon.
        Assert.Contains("\"ShopItemsByAdsProgress\":{\"SkinSparrow\":2}", File.ReadAllText(service.PathToSettingsFile));
    }

    [Fact]
    public void An_unknown_skin_in_the_ads_progress_drops_only_that_entry()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        // SkinDragon is not a ShopItemId, while SkinCock is. IsMusicOn is set to the opposite of
        // its default, so the check below shows that the rest of the file was really read and not
        // replaced by defaults.
        folder.Write("Settings.json", "{\"IsMusicOn\":false,\"ShopItemsByAdsProgress\":{\"SkinDragon\":4,\"SkinCock\":1}}");
        using var capture = Log.Capture();

        SettingsData settings = Init(folder).SettingsData;

        Assert.False(settings.IsMusicOn);
        Assert.Equal(new Dictionary<ShopItemId, int> { [ShopItemId.SkinCock] = 1 }, settings.ShopItemsByAdsProgress);
        Assert.Equal(["Skipping a saved entry with an unknown ShopItemId key: SkinDragon"], capture.Messages(LogLevel.Warning));
    }

    // An empty document reads as the defaults without an error, but it is what an interrupted write
    // leaves behind, so it is treated like any other unusable file.
    private static readonly Dictionary<string, (byte[] Content, string? Error)> unusable = new()
    {
        ["malformed"] = (Encoding.UTF8.GetBytes("{\"IsSoundsOn\":fal"), "Can't read settings file. "),
        ["not an object"] = (Encoding.UTF8.GetBytes("[true]"), "Can't read settings file. "),
        ["wrong value type"] = (Encoding.UTF8.GetBytes("{\"IsSoundsOn\":1}"), "Can't read settings file. "),
        ["empty"] = ([], null),
        ["null"] = (Encoding.UTF8.GetBytes("null"), null),
    };

    /// <summary>
    /// Passes just the name of each case, and the test looks up the bytes. Five contents, each
    /// without and with a backup, make ten runs.
    /// </summary>
    public static TheoryData<string, bool> Unusable()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in unusable.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_gives_defaults_or_the_backup_and_is_kept(string name, bool withBackup)
    {
        using var quiet = Log.Capture();
        (byte[] content, string? error) = unusable[name];
        using var folder = new TempFolder();
        folder.Write("Settings.json", content);
        if (withBackup)
        {
            // Holds one property. French differs from the default empty language, so the result
            // tells which source was used.
            folder.Write("Settings.json.bak", "{\"SelectedLanguage\":\"fr\"}");
        }

        using var capture = Log.Capture();
        PlayerSettingsService service = Init(folder);

        Assert.Equal(withBackup ? "fr" : "", service.SettingsData.SelectedLanguage);
        List<string> errors = [.. capture.Messages(LogLevel.Error)];
        // The contents "empty" and "null" must not log an error, yet the checks further down still
        // expect them to be set aside like the others.
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(errors));
        }

        // The stamp is the fixed clock's 09:26:53 without its fraction. The bytes must match
        // exactly, so the bad file has to be moved or copied as it is, not written anew.
        Assert.Equal(content, File.ReadAllBytes(folder.File("Settings.corrupt-20250314T092653Z.json")));
        // Holds with a backup too: loading it does not put a new main file in place. That waits
        // for the next save.
        Assert.False(File.Exists(service.PathToSettingsFile));
        // Compares two booleans, so the warning must appear with a backup and must be absent
        // without one.
        Assert.Equal(withBackup, capture.Messages(LogLevel.Warning).Contains("Loaded the backup settings file " + service.PathToBackupFile));
    }

    [Fact]
    public void A_broken_settings_file_never_touches_the_progress()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var progress = new SaveDataService(folder.Path, time);
        SaveData saveData = progress.CreateSaveData();
        saveData.LevelIndex = 3;
        // Saved twice because the comparison below needs Progress.json.bak as well as
        // Progress.json; a missing key in the snapshot would throw.
        progress.Save(saveData);
        progress.Save(saveData);
        Dictionary<string, byte[]> before = folder.Snapshot();
        folder.Write("Settings.json", "\u0001garbage{{");
        // The backup is broken as well, so neither settings file can be loaded and both have to be
        // set aside.
        folder.Write("Settings.json.bak", "{\"IsSoundsOn\":");

        var settings = new PlayerSettingsService(folder.Path, time);
        settings.Init();
        settings.SaveSettings();
        settings.SaveSettings();

        Dictionary<string, byte[]> after = folder.Snapshot();
        Assert.Equal(before["Progress.json"], after["Progress.json"]);
        Assert.Equal(before["Progress.json.bak"], after["Progress.json.bak"]);
        Assert.Empty(folder.CorruptFiles("Progress"));
        // The clock stands still, so both files are set aside at the same instant and still need
        // two different names.
        Assert.Equal(2, folder.CorruptFiles("Settings").Length);
        Assert.Equal(3, new SaveDataService(folder.Path, time).Load().LevelIndex);
    }

    [Fact]
    public void A_failed_settings_write_keeps_the_settings_and_the_old_file()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        PlayerSettingsService service = Init(folder);
        service.SaveSettings();
        // A folder under the temporary file's name makes the write fail on a real disk, with no
        // fake file operations needed.
        Directory.CreateDirectory(folder.File("Settings.json.tmp"));
        service.SettingsData.IsMusicOn = false;
        using var capture = Log.Capture();

        service.SaveSettings();

        Assert.StartsWith("Can't write settings file. ", Assert.Single(capture.Messages(LogLevel.Error)));
        Assert.Equal(NewSettings, File.ReadAllText(service.PathToSettingsFile));
        // The failed write must not roll back the change in memory, so a later save can still
        // store it.
        Assert.False(service.SettingsData.IsMusicOn);
    }

    [Fact]
    public void A_crash_while_saving_settings_leaves_a_loadable_file()
    {
        using var quiet = Log.Capture();
        // Tries a power loss at each of the first five mutating operations of a save. If a save
        // came to need fewer, the last round would finish undisturbed and load "es", so this bound
        // has to follow the number of steps.
        for (int crashAt = 0; crashAt < 5; crashAt++)
        {
            using var folder = new TempFolder();
            PlayerSettingsService healthy = Init(folder);
            healthy.SettingsData.SelectedLanguage = "it";
            healthy.SaveSettings();
            // Not initialised, so the crash count starts with the save itself and not with work
            // done while loading.
            var crashing = new PlayerSettingsService(folder.Path, new FixedTimeProvider(), new CrashingFileOperations(crashAt, halfDone: true));
            crashing.SettingsData.SelectedLanguage = "es";

            // Has to return normally although the file operations throw IOException; an exception
            // that got out would fail the test here.
            crashing.SaveSettings();

            // Loads with healthy file operations. A half-written "es" file must not be picked up,
            // and the defaults must not win over the older save.
            Assert.Equal("it", Init(folder).SettingsData.SelectedLanguage);
        }
    }
}
