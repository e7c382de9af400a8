using Engine.Logging;
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class LabelFontFileTests
{
    [Theory]
    [InlineData(new[] { "b.otf", "a.TTF", "notes.txt" }, "a.TTF")]
    [InlineData(new[] { "Face.otf" }, "Face.otf")]
    [InlineData(new[] { "fonts.json", "LICENSES.md" }, null)]
    [InlineData(null, null)]
    public void The_first_font_file_in_the_contents_fonts_folder_is_used_and_none_is_a_warning(string[]? files, string? expected)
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
                    File.WriteAllText(Path.Combine(fonts, file), "");
                }
            }

            using var capture = Log.Capture();
            string? found = LabelFontFile.Find(content);

            Assert.Equal(expected == null ? null : Path.Combine(fonts, expected), found);
            string[] warnings = [.. capture.Messages(LogLevel.Warning)];
            if (expected == null)
            {
                Assert.Contains(warnings, m => m.Contains(fonts, StringComparison.Ordinal) && m.Contains("built-in font", StringComparison.Ordinal));
            }
            else
            {
                Assert.Empty(warnings);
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
