/*
 * Checks that display preferences take effect in the running game and reach the settings file as
 * soon as they are set, with no separate save call. Load reads the sections, Attach connects the
 * UI, and from then on the setters update both the live objects and the file. The tests load the
 * file afresh to see what is really on disk. A temporary folder is made and deleted around each
 * test case.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Hosting;

public sealed class DisplayPreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));

    public DisplayPreferencesTests() => Directory.CreateDirectory(folder);

    private string FilePath => Path.Combine(folder, DesktopSettings.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_change_applies_at_once_and_is_in_the_file_straight_away_beside_the_sections_it_does_not_own()
    {
        // None of the preferences set below belongs to the input section, so finding "I" again at
        // the end shows that the saves carried it along.
        File.WriteAllText(FilePath, """{ "input": { "up": ["I"] }, "window": { "width": 1600, "height": 900, "frameRateCap": 60 }, "graphics": { "shadows": "High" }, "ui": { "scale": 1.1 } }""");
        var runtime = new EngineRuntime();
        UiModule ui = UiModule.Install(runtime);
        DisplayPreferences preferences = DisplayPreferences.Load(DesktopSettings.Load(FilePath));
        // Held from before the changes, so the later check proves that the Shadows setter alters
        // this same object instead of replacing it. Code that keeps a reference then sees the
        // change.
        RenderSettings graphics = preferences.Graphics;
        preferences.Attach(ui);
        Assert.Equal((ShadowQuality.High, 60, 1.1f, false), (preferences.Shadows, preferences.FrameRateCap, preferences.UiScale, preferences.Fullscreen));
        // No setter has run yet, so Attach itself must have passed the loaded scale to the UI.
        Assert.Equal(1.1f, ui.UiScale);

        preferences.Fullscreen = true;
        // Read back before the next setter runs, so a save that waited for later changes would
        // fail here.
        Assert.True(DesktopSettings.Load(FilePath).Get<WindowSettings>(WindowSettings.Section).Fullscreen);
        preferences.Shadows = ShadowQuality.Off;
        Assert.Equal(ShadowQuality.Off, graphics.Shadows);
        preferences.FrameRateCap = 0;
        preferences.UiScale = 0.8f;
        Assert.Equal(0.8f, ui.UiScale);

        DesktopSettings reloaded = DesktopSettings.Load(FilePath);
        // Width and height were never set here and must keep the file's values, although their
        // section has been rewritten.
        Assert.Equal(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, FrameRateCap = 0 }, reloaded.Get<WindowSettings>(WindowSettings.Section));
        Assert.Equal(ShadowQuality.Off, reloaded.Get<RenderSettings>(DisplayPreferences.GraphicsSection).Shadows);
        Assert.Equal(0.8f, reloaded.Get<InterfaceSettings>(InterfaceSettings.Section).Scale);
        Assert.Equal(["I"], reloaded.Get<InputSettings>(InputSettings.Section).Up);
    }

    [Theory]
    [InlineData(7, 60)]
    [InlineData(5000, 60)]
    [InlineData(144, 144)]
    public void A_frame_cap_out_of_range_falls_back_to_the_default(int cap, int expected)
    {
        DisplayPreferences preferences = DisplayPreferences.Load(DesktopSettings.InMemory());
        // The setter corrects the value, so the property never reads back as 7 or 5000.
        preferences.FrameRateCap = cap;
        Assert.Equal(expected, preferences.FrameRateCap);
    }

    /// <summary>
    /// The cases show that 30 is the first option and 0 the last: stepping on from 0 wraps to 30,
    /// and back from 30 wraps to 0. The unlisted 45 doesn't move to a neighbour; forward gives the
    /// first option and back gives the last.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 120)]
    [InlineData(0, 1, 30)]
    [InlineData(30, -1, 0)]
    [InlineData(45, 1, 30)]
    [InlineData(45, -1, 0)]
    public void Steps_go_round_the_options_and_an_unlisted_value_starts_at_an_end(int current, int step, int expected)
        => Assert.Equal(expected, DisplayPreferences.Step(DisplayPreferences.FrameRateCaps, current, step));
}
