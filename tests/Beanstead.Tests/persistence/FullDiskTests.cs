/*
 * Tests saving and logging on a disk that is really full, using a tiny tmpfs mounted for each
 * test. SmallDisk mounts it, fills it with one filler file, frees it by deleting that file and
 * unmounts it on Dispose. Each test follows the same path: write something good, Fill, write
 * again, check that the earlier data survived, then Free and check that writing works again. One
 * test does this through the whole game process, the others through the log sink and the save
 * service directly.
 */
using System.Diagnostics;
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

/// <summary>A small memory-backed file system of its own, filled up on demand; the test is skipped where it can't be mounted.</summary>
internal sealed class SmallDisk : IDisposable
{
    private const string Filler = "filler";

    /// <summary>
    /// Private so that an instance comes from Mount and stands for a disk that was mounted.
    /// </summary>
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// This method and the Path property hide the System.IO classes of the same names inside
    /// SmallDisk, hence the full names used there.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static SmallDisk Mount(int kilobytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux's tmpfs");
        // The GUID gives each mount a folder of its own, so tests running side by side don't share
        // a disk.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beanstead-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path))
        {
            Directory.Delete(path);
            // Skip.If throws, so the return below is not reached without a mount; the empty folder
            // is deleted first because no instance exists to clean it up.
            Skip.If(true, "mounting a small tmpfs is not allowed here");
        }

        return new SmallDisk(path);
    }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(File(Filler), FileMode.Append, FileAccess.Write);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                stream.Write(block);
                // Pushes each block out of the stream's buffer, so the lack of room shows up
                // inside this loop, whose one way out is that IOException.
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        try
        {
            // Closing flushes what is still buffered and can fail again; done here, the exception
            // is caught instead of leaving the method from the using.
            stream.Dispose();
        }
        catch (IOException)
        {
            // What was left in the buffer did not fit either.
        }
    }

    /// <summary>
    /// Removes just the filler, so the saves and logs under test stay as they were.
    /// </summary>
    public void Free() => System.IO.File.Delete(File(Filler));

    public void Dispose()
    {
        // Unmounting comes first, as a folder can't be deleted while a file system is mounted on
        // it.
        Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// True for exit code 0. A command that can't be started raises Win32Exception and counts as a
    /// failure like any other, which Mount turns into a skip.
    /// </summary>
    private static bool Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using Process process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

public sealed class FullDiskTests
{
    /// <summary>
    /// Counts lines, not occurrences: a line holding the text twice counts once.
    /// </summary>
    private static int Count(string output, string text) => output.Split('\n').Count(line => line.Contains(text, StringComparison.Ordinal));

    [SkippableFact]
    public void A_full_disk_ends_the_game_normally_keeps_the_last_save_and_says_each_failure_once()
    {
        using var disk = SmallDisk.Mount(256);
        SaveData earlier;
        using (Log.Capture())
        {
            var service = new SaveDataService(disk.Path, TimeProvider.System);
            earlier = service.CreateSaveData();
            // A recognisable value that must still load at the end, after the game itself has read
            // the save and written it anew.
            earlier.CompletedOrdersCount = 17;
            service.Save(earlier);
        }

        // Taken before the disk fills, to compare the file byte for byte after the failed saves.
        byte[] saved = File.ReadAllBytes(disk.File(SaveDataService.SaveFileName));
        disk.Fill();

        (int exitCode, string output) = GameProcess.RunRaw(["--headless", "--seconds", "35", "--data-dir", disk.Path]);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        // Exactly one line for a run of 35 seconds, so repeated failures must not repeat the
        // message.
        Assert.Equal(1, Count(output, "Can't write to the log file"));
        Assert.Equal(1, Count(output, "Can't write save file."));
        Assert.Equal(saved, File.ReadAllBytes(disk.File(SaveDataService.SaveFileName)));
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);

        // Room again: the next run saves and logs as usual.
        disk.Free();
        (exitCode, output) = GameProcess.RunRaw(["--headless", "--seconds", "5", "--data-dir", disk.Path]);
        Assert.Equal(0, exitCode);
        Assert.Contains("Save file written successfully", output, StringComparison.Ordinal);
        Assert.Contains("Save file written successfully", File.ReadAllText(disk.File("Beanstead.log")), StringComparison.Ordinal);
        using (Log.Capture())
        {
            Assert.Equal(17, new SaveDataService(disk.Path, TimeProvider.System).Load().CompletedOrdersCount);
        }
    }

    [SkippableFact]
    public void The_log_file_drops_what_a_full_disk_refuses_and_takes_lines_again_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(64);
        FileLogSink sink = FileLogSink.Open(disk.Path, "Test.log", "Test.prev.log");
        sink.Write(LogLevel.Info, "before");
        disk.Fill();

        // Far more than the room left in the file's last page.
        string refused = new('x', 500);
        for (int i = 0; i < 50; i++)
        {
            sink.Write(LogLevel.Info, refused);
        }

        disk.Free();
        sink.Write(LogLevel.Warning, "after");
        // Closes the log before it is read back.
        sink.Dispose();

        string[] lines = FileLogSink.ReadMessages(disk.File("Test.log"));
        Assert.Equal("before", lines[0]);
        Assert.Equal("warning: after", lines[^1]);
        // Keeping everything would give 52 lines: "before", the 50 long ones and "after".
        Assert.True(lines.Length < 50, $"{lines.Length} lines: the refused ones were not dropped");

        // What fitted in before the disk was full is there whole; no half line is left of the rest.
        Assert.All(lines[1..^1], line => Assert.Equal(refused, line));
    }

    [SkippableFact]
    public void Saves_on_a_full_disk_keep_the_previous_file_say_so_once_and_go_through_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(64);
        // Open for the whole test, so the single error is counted across the failed saves and the
        // later good one.
        using var capture = Log.Capture();
        var service = new SaveDataService(disk.Path, TimeProvider.System);
        SaveData data = service.CreateSaveData();
        data.LevelIndex = 1;
        service.Save(data);
        disk.Fill();

        data.LevelIndex = 2;
        for (int i = 0; i < 3; i++)
        {
            service.Save(data);
        }

        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Can't write save file. ", StringComparison.Ordinal));
        // A new service reads from disk, so this sees the 1 saved before the disk filled, not the
        // 2 still held in data.
        Assert.Equal(1, new SaveDataService(disk.Path, TimeProvider.System).Load().LevelIndex);

        disk.Free();
        service.Save(data);
        Assert.Equal(2, new SaveDataService(disk.Path, TimeProvider.System).Load().LevelIndex);
        // Still the one error from the full disk: the save that went through added none.
        Assert.Single(capture.Messages(LogLevel.Error));
    }
}
