/*
 * Ends a save at each file operation in turn, then loads the folder again with real file
 * operations to see what a crash leaves behind. CrashPoints and FilesAndCrashPoints supply the
 * operation's index and the half-done flag, while Save, SaveNumber and LoadNumber write and read
 * back. Each test has its own TempFolder, and results are loaded by a newly built service, so they
 * come from the disk and not from the writer's memory. The last tests cover a write that real
 * operations refuse, a null save and a missing folder.
 */
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class SaveWriteCrashTests
{
    // A save over an existing file does: make the folder, write the temporary file, copy the live file
    // to the backup's temporary file, rename that over the backup, rename the temporary file over the
    // live one. 5 means no crash at all.
    private const int NoCrash = 5;

    /// <summary>
    /// Index 0 is the folder creation and 4 the last rename. Each index comes once whole and once
    /// half done, so with NoCrash there are 6 x 2 = 12 cases.
    /// </summary>
    public static TheoryData<int, bool> CrashPoints()
    {
        var data = new TheoryData<int, bool>();
        for (int operation = 0; operation <= NoCrash; operation++)
        {
            data.Add(operation, false);
            data.Add(operation, true);
        }

        return data;
    }

    /// <summary>
    /// The same 12 cases for the progress file and for the settings file, 24 in all. The file name
    /// picks the service in SaveNumber and LoadNumber.
    /// </summary>
    public static TheoryData<string, int, bool> FilesAndCrashPoints()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (string file in new[] { SaveDataService.SaveFileName, PlayerSettingsService.SettingsFileName })
        {
            for (int operation = 0; operation <= NoCrash; operation++)
            {
                data.Add(file, operation, false);
                data.Add(file, operation, true);
            }
        }

        return data;
    }

    /// <summary>
    /// Returns the object handed to the service, so a test can check it after a write that failed.
    /// A failed write shows only in the log: callers go on without catching anything.
    /// </summary>
    private static SaveData Save(SaveDataService service, int levelIndex)
    {
        SaveData data = service.CreateSaveData();
        data.LevelIndex = levelIndex;
        service.Save(data);
        return data;
    }

    // Each file carries one number through its saves: the progress its level, the settings a counter.
    private static void SaveNumber(string file, string folder, int value, IFileOperations? files = null)
    {
        var time = new FixedTimeProvider();
        if (file == SaveDataService.SaveFileName)
        {
            var service = new SaveDataService(folder, time, null, new SaveDataMigrator(time), files ?? FileOperations.Instance);
            Save(service, value);
            return;
        }

        var settings = new PlayerSettingsService(folder, time, files ?? FileOperations.Instance);
        settings.SettingsData.WatchedRewardedAds = value;
        settings.SaveSettings();
    }

    private static int LoadNumber(string file, string folder)
    {
        var time = new FixedTimeProvider();
        if (file == SaveDataService.SaveFileName)
        {
            return new SaveDataService(folder, time).Load().LevelIndex;
        }

        var settings = new PlayerSettingsService(folder, time);
        // The settings are read from disk here; before it, SettingsData would not show what the
        // file holds.
        settings.Init();
        return settings.SettingsData.WatchedRewardedAds;
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_at_any_point_of_a_save_leaves_the_old_or_the_new_save(int crashAt, bool halfDone)
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var healthy = new SaveDataService(folder.Path, time);
        // Two saves, because the first makes no backup. Now the live file holds 1 and its backup
        // 0, and the save under test goes through all five operations.
        Save(healthy, 0);
        Save(healthy, 1);
        var crashing = new CrashingFileOperations(crashAt, halfDone);
        var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator(time), crashing);

        using (var capture = Log.Capture())
        {
            Save(service, 2);
            bool crashed = crashAt < NoCrash;
            // Contains is compared with the expected flag, so both directions are checked: crash
            // points 0 to 4 must log the error and not the success, and 5 the reverse.
            Assert.Equal(crashed, capture.Messages(LogLevel.Error).Contains("Can't write save file. Power lost."));
            Assert.Equal(!crashed, capture.Messages(LogLevel.Info).Contains("Save file written successfully"));
        }

        string[] steps = ["mkdir", "write Progress.json.tmp", "copy Progress.json Progress.json.bak.tmp", "move Progress.json.bak.tmp Progress.json.bak", "move Progress.json.tmp Progress.json"];
        // The log includes the operation that failed: crashAt 2 expects three entries, and Take(6)
        // at NoCrash gives the five there are. This also pins the order, with the backup in place
        // before the live file is replaced.
        Assert.Equal(steps.Take(crashAt + 1), crashing.Log);

        using var load = Log.Capture();
        SaveData loaded = new SaveDataService(folder.Path, time).Load();

        // Only the last rename makes the new save live, so even a crash at operation 4 must load
        // the old 1. The temporary files left over must not cause an error or a warning either.
        Assert.Equal(crashAt < NoCrash ? 1 : 2, loaded.LevelIndex);
        Assert.Empty(load.Messages(LogLevel.Error));
        Assert.Empty(load.Messages(LogLevel.Warning));

        // The next save after the crash goes through and cleans up.
        Save(new SaveDataService(folder.Path, time), 3);
        Assert.Equal(3, new SaveDataService(folder.Path, time).Load().LevelIndex);
        Assert.Equal(["Progress.json", "Progress.json.bak"], folder.Snapshot().Keys.Order());
    }

    [Theory]
    [MemberData(nameof(FilesAndCrashPoints))]
    public void After_a_crash_at_any_point_the_backup_alone_holds_one_of_the_two_earlier_saves(string file, int crashAt, bool halfDone)
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        SaveNumber(file, folder.Path, 10);
        SaveNumber(file, folder.Path, 11);

        SaveNumber(file, folder.Path, 12, new CrashingFileOperations(crashAt, halfDone));
        // With the live file gone only the backup can answer. It holds 10 until operation 3
        // renames the copy of 11 over it, so a crash allows either. Without a crash it must be 11,
        // and 12 is never right, even if its temporary file is still there.
        File.Delete(folder.File(file));

        int loaded = LoadNumber(file, folder.Path);
        Assert.Contains(loaded, crashAt < NoCrash ? [10, 11] : new[] { 11 });
        Assert.Empty(folder.CorruptFiles(Path.GetFileNameWithoutExtension(file)));
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_during_the_first_save_leaves_no_file_or_a_whole_one(int crashAt, bool halfDone)
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        // With no live file there is nothing to back up, so the indices don't match the five steps
        // above. The check therefore accepts both outcomes: 0, the index loaded when there is no
        // file, or 2.
        var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator(time), new CrashingFileOperations(crashAt, halfDone));

        Save(service, 2);
        using var capture = Log.Capture();
        SaveData loaded = new SaveDataService(folder.Path, time).Load();

        Assert.Contains(loaded.LevelIndex, new[] { 0, 2 });
        Assert.Empty(capture.Messages(LogLevel.Error));
        Assert.False(File.Exists(folder.File("Progress.json.bak")));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_file_and_the_data_and_never_throws()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        Save(new SaveDataService(folder.Path, time), 1);
        byte[] before = File.ReadAllBytes(folder.File("Progress.json"));
        // A folder under the temporary file's name makes the real write fail, with no simulated
        // crash.
        Directory.CreateDirectory(folder.File("Progress.json.tmp"));
        var service = new SaveDataService(folder.Path, time);
        using var capture = Log.Capture();

        SaveData data = Save(service, 2);

        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.StartsWith("Can't write save file. ", error);
        Assert.Equal(before, File.ReadAllBytes(folder.File("Progress.json")));
        Assert.Equal(2, data.LevelIndex);
    }

    [Fact]
    public void Saving_null_is_reported_not_thrown()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        using var capture = Log.Capture();

        // The null! only quiets the compiler; the null does reach Save, which must turn it into a
        // single logged error.
        new SaveDataService(folder.Path, new FixedTimeProvider()).Save(null!);

        Assert.StartsWith("Can't write save file. ", Assert.Single(capture.Messages(LogLevel.Error)));
    }

    [Fact]
    public void The_data_folder_is_created_when_missing()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        // Two missing levels, so creating just the last folder would not be enough.
        string nested = Path.Combine(folder.Path, "a", "b");
        var service = new SaveDataService(nested, new FixedTimeProvider());

        Save(service, 6);

        Assert.Equal(6, new SaveDataService(nested, new FixedTimeProvider()).Load().LevelIndex);
    }
}
