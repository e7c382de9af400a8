/*
 * Blocks the place of the progress or the settings file in three ways and checks that the service
 * notices at start and leaves the folder as it was. Cases pairs the files with the blockers; the
 * test prepares the folder, takes a snapshot, starts the service and then saves three times.
 * NoMovingAside is used only for the unreadable file, which real operations could move out of the
 * way.
 */
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

/// <summary>A save that can't be put where it belongs: said once at start, and then nothing is written or replaced.</summary>
public sealed class UnusableSavePlaceTests
{
    /// <summary>Real files, except that nothing can be moved aside (a folder the player may not rename in).</summary>
    private sealed class NoMovingAside : IFileOperations
    {
        private readonly FileOperations real = FileOperations.Instance;

        public bool Exists(string path) => real.Exists(path);

        public bool DirectoryExists(string path) => real.DirectoryExists(path);

        public byte[] ReadAllBytes(string path) => real.ReadAllBytes(path);

        public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => real.WriteDurably(path, bytes);

        public void CopyDurably(string source, string destination) => real.CopyDurably(source, destination);

        public void Move(string source, string destination, bool overwrite)
        {
            // Only moves to a ".corrupt-" name fail. The renames of an ordinary save still pass,
            // so a save that was wrongly attempted would show on disk.
            if (destination.Contains(".corrupt-", StringComparison.Ordinal))
            {
                throw new UnauthorizedAccessException("Access to the path is denied.");
            }

            real.Move(source, destination, overwrite);
        }

        public void Delete(string path) => real.Delete(path);

        public void CreateDirectory(string path) => real.CreateDirectory(path);
    }

    /// <summary>
    /// Two files by three blockers, six cases. The test compares the blocker with two of these
    /// strings and treats anything else as a folder under the file's own name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in new[] { SaveDataService.SaveFileName, PlayerSettingsService.SettingsFileName })
        {
            foreach (string blocker in new[] { "folder", "backup folder", "unreadable and stuck" })
            {
                data.Add(file, blocker);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_error_and_one_warning_at_start_then_saves_write_and_replace_nothing(string file, string blocker)
    {
        using var folder = new TempFolder();
        IFileOperations files = FileOperations.Instance;
        string blocked = folder.File(blocker == "backup folder" ? file + ".bak" : file);
        if (blocker == "unreadable and stuck")
        {
            folder.Write(file, "{ not json");
            files = new NoMovingAside();
        }
        else
        {
            Directory.CreateDirectory(blocked);
            // The file inside shows later that the folder was neither emptied nor replaced.
            File.WriteAllText(Path.Combine(blocked, "inside.txt"), "the player's");
        }

        // Taken before the service starts, so a change made by the load itself is caught too.
        Dictionary<string, byte[]> before = folder.Snapshot();
        using var capture = Log.Capture();
        var time = new FixedTimeProvider();
        // Lets both services share the checks below, though one finds the blocked place in Load
        // and the other in Init.
        Action save;
        if (file == SaveDataService.SaveFileName)
        {
            var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator(time), files);
            SaveData data = service.Load();
            save = () => service.Save(data);
            Assert.True(service.IsSavingBlocked);
        }
        else
        {
            var service = new PlayerSettingsService(folder.Path, time, files);
            service.Init();
            save = service.SaveSettings;
            Assert.True(service.IsSavingBlocked);
        }

        // Other errors may stand beside this one; only those with this beginning must number
        // exactly one.
        string error = Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Can't use the", StringComparison.Ordinal));
        Assert.Contains(file, error, StringComparison.Ordinal);
        Assert.Single(capture.Messages(LogLevel.Warning), m => m.EndsWith("will not be saved in this run", StringComparison.Ordinal) || m == "Nothing will be saved in this run");
        int linesAtStart = capture.Lines.Count;

        save();
        save();
        save();

        Assert.Equal(linesAtStart, capture.Lines.Count);
        Assert.Equal(before.Keys.Order(), folder.Snapshot().Keys.Order());
        // Equal names are not enough: a file rewritten in place would keep its name, so the bytes
        // are compared as well.
        Assert.All(before, entry => Assert.Equal(entry.Value, File.ReadAllBytes(folder.File(entry.Key))));
        if (blocker != "unreadable and stuck")
        {
            Assert.Equal("the player's", File.ReadAllText(Path.Combine(blocked, "inside.txt")));
        }
    }
}
