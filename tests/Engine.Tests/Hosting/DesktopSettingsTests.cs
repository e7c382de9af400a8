/*
 * Checks how the desktop settings file is loaded, read by section and saved, above all that a bad
 * file or section costs as little as possible. Most tests write a file, Load it, Get or Set a
 * section, Save, and look at the disk or the log. xUnit makes a new instance for each test case,
 * so the constructor and Dispose give each one a folder of its own. Log capture must open before
 * Load for its messages to be seen.
 */
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Hosting;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));

    public DesktopSettingsTests() => Directory.CreateDirectory(folder);

    private string FilePath => Path.Combine(folder, DesktopSettings.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Broken JSON, valid JSON whose root is not an object, and an empty file are all treated the
    /// same way: the file as a whole is unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"window\"")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_and_gives_defaults_with_one_logged_error(string content)
    {
        File.WriteAllText(FilePath, content);
        using var capture = Log.Capture();

        DesktopSettings settings = DesktopSettings.Load(FilePath);
        WindowSettings window = settings.Get<WindowSettings>(WindowSettings.Section);

        Assert.Equal(new WindowSettings(), window);
        string error = Assert.Single(capture.Lines).Message;
        Assert.Equal(LogLevel.Error, capture.Lines[0].Level);
        Assert.StartsWith("Can't read desktop settings " + FilePath, error);

        // The next save writes defaults beside it, never over it.
        string aside = Assert.Single(Directory.GetFiles(folder, "desktop.corrupt-*.json"));
        // The name carries a UTC-style stamp of eight digits, T, six digits and Z. Only the end is
        // anchored, because aside is a full path.
        Assert.Matches(@"desktop\.corrupt-\d{8}T\d{6}Z\.json$", aside);
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        // The old content is compared before and after this save, since saving is the step that
        // could overwrite it.
        Assert.True(settings.Save());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_gives_defaults_and_one_error_and_saves_touch_nothing()
    {
        Directory.CreateDirectory(FilePath);
        using var capture = Log.Capture();

        DesktopSettings settings = DesktopSettings.Load(FilePath);
        settings.Set(WindowSettings.Section, new WindowSettings { Width = 900 });

        // Save returns true although nothing is written, so true doesn't prove that a file exists.
        // Saving twice shows that it adds no message to the one already logged.
        Assert.True(settings.Save());
        Assert.True(settings.Save());
        Assert.StartsWith("Can't use desktop settings " + FilePath + ": it is a folder", Assert.Single(capture.Lines).Message);
        Assert.Empty(Directory.GetFileSystemEntries(FilePath));
    }

    [Fact]
    public void A_malformed_section_gives_that_section_defaults_and_keeps_the_others()
    {
        // Only the type of width is wrong, and the file is still valid JSON, so the damage must
        // stay inside the window section.
        File.WriteAllText(FilePath, """{ "window": { "width": "wide" }, "audio": { "volume": 0.5 } }""");
        using var capture = Log.Capture();

        DesktopSettings settings = DesktopSettings.Load(FilePath);

        Assert.Equal(new WindowSettings(), settings.Get<WindowSettings>(WindowSettings.Section));
        Assert.StartsWith("Can't read section window of desktop settings", Assert.Single(capture.Messages(LogLevel.Error)));
        Assert.Equal(0.5f, settings.Get<Audio>("audio").Volume);
    }

    [Fact]
    public void A_missing_file_gives_defaults_silently()
    {
        using var capture = Log.Capture();
        Assert.Equal(new WindowSettings(), DesktopSettings.Load(FilePath).Get<WindowSettings>(WindowSettings.Section));
        // Having no file is a normal state, unlike an unreadable one, so it must not log anything.
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Saving_writes_the_whole_file_at_once_and_keeps_sections_it_does_not_know()
    {
        // No class here has a "device" property, so it survives only if saving keeps the parts of
        // the file that were never read. Properties missing from "window" take their defaults, as
        // the next check shows.
        File.WriteAllText(FilePath, """{ "audio": { "volume": 0.25, "device": "default" }, "window": { "width": 800 } }""");
        DesktopSettings settings = DesktopSettings.Load(FilePath);
        Assert.Equal(new WindowSettings { Width = 800 }, settings.Get<WindowSettings>(WindowSettings.Section));

        settings.Set(WindowSettings.Section, new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, FrameRateCap = 0 });
        Assert.True(settings.Save());

        // The settings file must be the only one left, so any temporary file used while saving has
        // to be gone by now.
        Assert.Equal([FilePath], Directory.GetFiles(folder));
        DesktopSettings reloaded = DesktopSettings.Load(FilePath);
        Assert.Equal(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, FrameRateCap = 0 }, reloaded.Get<WindowSettings>(WindowSettings.Section));
        Assert.Contains("\"device\": \"default\"", File.ReadAllText(FilePath));
        // The zero has to be written out: if it were left out as an empty value, loading would
        // bring back the default cap of 60.
        Assert.Contains("\"frameRateCap\": 0", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Each value is judged by itself. In the third case the width of 100000 falls back to 1280,
    /// while the height of 600 and the cap of 0 are kept, so 0 is a valid cap but 5 is not.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 60, 1280, 720, 60)]
    [InlineData(0, -4, 5, 1280, 720, 60)]
    [InlineData(100000, 600, 0, 1280, 600, 0)]
    [InlineData(640, 480, 144, 640, 480, 144)]
    public void Window_settings_out_of_range_fall_back_to_defaults(int width, int height, int cap, int expectedWidth, int expectedHeight, int expectedCap)
    {
        WindowSettings sane = new WindowSettings { Width = width, Height = height, FrameRateCap = cap }.Sanitized();
        Assert.Equal((expectedWidth, expectedHeight, expectedCap), (sane.Width, sane.Height, sane.FrameRateCap));
    }

    /// <summary>
    /// Stands in for a section owned by other code. Its default of 1 differs from the 0.5 in the
    /// test file, so reading 0.5 proves the value came from there.
    /// </summary>
    private sealed class Audio
    {
        public float Volume { get; set; } = 1f;
    }
}
