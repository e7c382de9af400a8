/*
 * Checks how LabelFontFile.Find looks for a font set in a content folder, and that each way of
 * finding none is logged as a warning. The folder is a temporary one with a unique name, deleted
 * even when an assertion fails.
 */
using Engine.Logging;
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class LabelFontFileTests
{
    /// <summary>
    /// The cases are a complete folder, a folder with faces but no fonts.json, and no Fonts folder
    /// at all. Faces alone don't make a set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fonts.json", "Face.ttf", "LICENSES.md" }, true)]
    [InlineData(new[] { "b.otf", "a.TTF" }, false)]
    [InlineData(null, false)]
    public void World_labels_draw_with_the_contents_font_set_and_its_absence_is_a_warning(string[]? files, bool found)
    {
        string content = Path.Combine(Path.GetTempPath(), "beanstead-fonts-" + Guid.NewGuid().ToString("N"));
        string fonts = Path.Combine(content, "Resources", "Fonts");
        Directory.CreateDirectory(content);
        try
        {
            if (files != null)
            {
                Directory.CreateDirectory(fonts);
                foreach (string file in files)
                {
                    // The files are empty, so finding the set depends on its name and not on what
                    // it holds.
                    File.WriteAllText(Path.Combine(fonts, file), "");
                }
            }

            using var capture = Log.Capture();
            string? set = LabelFontFile.Find(content);

            Assert.Equal(found ? Path.Combine(fonts, "fonts.json") : null, set);
            string[] warnings = [.. capture.Messages(LogLevel.Warning)];
            if (found)
            {
                Assert.Empty(warnings);
            }
            else
            {
                // The warning has to name the folder searched, so that a reader of the log knows
                // where the set belongs.
                Assert.Contains(warnings, m => m.Contains(fonts, StringComparison.Ordinal) && m.Contains("built-in font", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_renderer_without_a_content_folder_warns_that_labels_use_the_built_in_font()
    {
        using var capture = Log.Capture();
        Assert.Null(LabelFontFile.Find(null));
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("no content folder", StringComparison.Ordinal));
    }
}
