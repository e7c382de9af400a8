using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Labels shrink to fit before they wrap, wrap only between words, and size lines by the faces they use.</summary>
public class TextFitTests
{
    // The fixed measurer: at size 40 a character is 20 wide (40 for kana and kanji), a line 40 tall and 48 apart.
    [Theory]
    [InlineData(150f, 50f, 1, 33.333f)] // room for one line: the text shrinks, and stays whole
    [InlineData(150f, 300f, 2, 40f)] // room for a paragraph: it wraps at the space at full size
    [InlineData(60f, 50f, 2, 24f)] // too long even at the smallest size: it wraps there
    public void A_label_with_room_for_one_line_shrinks_before_it_wraps(float width, float height, int lines, float size)
    {
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(width, height), "aaaa bbbb");

        Assert.Equal(lines, label.LineCount);
        Assert.Equal(size, label.Fit.FontSize, 2);
        Assert.False(label.Fit.BreaksInsideWord);
        Assert.All(label.Glyphs, g => Assert.Equal(size, g.Size, 2));
    }

    [Fact]
    public void A_word_too_long_for_the_line_shrinks_instead_of_being_cut_and_is_cut_only_at_the_smallest_size()
    {
        var ui = new UiFixture();

        // Unmarked Thai is one word: it shrinks onto one line rather than breaking between letters.
        Label thai = LabelOn(ui, new Vector2(100, 300), "กาแฟสด");
        Assert.Equal(1, thai.LineCount);
        Assert.True(thai.Fit.FontSize < 40f && thai.Fit.FontSize * 3f <= 100.01f, $"size {thai.Fit.FontSize}");
        Assert.False(thai.Fit.Overflows || thai.Fit.BreaksInsideWord);

        Label german = LabelOn(ui, new Vector2(100, 300), "Datenschutzerklärung");
        Assert.Equal(24f, german.Fit.FontSize, 2);
        Assert.True(german.Fit.BreaksInsideWord);

        german.MinFontScale = 0.2f;
        Assert.Equal(1, german.LineCount);
        Assert.False(german.Fit.BreaksInsideWord || german.Fit.Overflows);
    }

    [Theory]
    [InlineData("あい、うえ。おか", 80f)]
    [InlineData("あ「いう」えおかき", 80f)]
    [InlineData("コーヒーを、どうぞ！", 120f)]
    [InlineData("Hello (world) again", 180f)]
    public void No_line_starts_with_closing_punctuation_nor_ends_with_an_opening_one(string text, float width)
    {
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(width, 600), text);
        label.MinFontScale = 1f;

        List<string> lines = Lines(label);
        Assert.True(lines.Count > 1, string.Join("|", lines));
        foreach (string line in lines)
        {
            Assert.DoesNotMatch("^[、。！？」）ー)]", line);
            Assert.DoesNotMatch("[「（(]$", line);
        }
    }

    [Fact]
    public void A_hyphen_between_letters_is_a_break_and_a_trailing_line_break_opens_no_line()
    {
        var ui = new UiFixture();
        Label hyphen = LabelOn(ui, new Vector2(160, 600), "L'homme-carte");
        hyphen.MinFontScale = 1f;
        Assert.Equal(["L'homme-", "carte"], Lines(hyphen));

        Label price = LabelOn(ui, new Vector2(200, 50), "<sprite index=[0]> 30\n", alignment: UiAlignment.MiddleCenter);
        Label plain = LabelOn(ui, new Vector2(200, 50), "<sprite index=[0]> 30", alignment: UiAlignment.MiddleCenter);
        Assert.Equal(1, price.LineCount);
        Assert.Equal(40f, price.Fit.FontSize, 2);
        Assert.Equal(plain.Glyphs[0].Position, price.Glyphs[0].Position);
    }

    [Fact]
    public void Lines_are_as_tall_as_the_faces_they_use_and_sprites_are_sized_from_the_em()
    {
        var ui = new UiFixture();
        ui.Ui.TextMeasurer = new TallThaiMeasurer();

        // 76 units hold a 64-unit line of the Latin face (1.0 em) and a sprite (1.1 em), not the Thai face's 1.6 em.
        Label digits = LabelOn(ui, new Vector2(300, 76), "12", 64);
        Label sprite = LabelOn(ui, new Vector2(300, 76), "<sprite index=[0]>", 64);
        Label thai = LabelOn(ui, new Vector2(300, 76), "กา", 64);
        Assert.Equal(64f, digits.Fit.FontSize, 2);
        Assert.Equal(64f, sprite.Fit.FontSize, 2);
        Assert.Equal(76f / 1.6f, thai.Fit.FontSize, 1);
        Assert.Equal((InlineSprite.SizeEm + InlineSprite.GapEm) * 64f, sprite.Glyphs[0].Advance, 3);
    }

    [Fact]
    public void The_headless_measurer_reads_advances_and_metrics_from_the_font_files_through_the_fallback_chain()
    {
        FontLibrary fonts = FontLibrary.Load(Path.Combine(ContentPaths.Resources, "Fonts", "fonts.json"));
        var measurer = new OpenTypeTextMeasurer();
        UiFont thai = fonts.GetFont("th");
        UiFont japanese = fonts.GetFont("jp");
        UiFont english = fonts.GetFont("en");

        // Thai letters come from the Thai face, Latin ones from the rounded face after it, with their own heights.
        Assert.Equal(measurer.GetCharacterMetrics(english, 'A'), measurer.GetCharacterMetrics(thai, 'A'));
        Assert.True(measurer.GetCharacterMetrics(thai, 'ก').Descent > measurer.GetCharacterMetrics(thai, 'A').Descent);
        Assert.Equal(measurer.GetAdvance(english, 'W'), measurer.GetAdvance(thai, 'W'));
        Assert.True(measurer.GetAdvance(english, 'i') < measurer.GetAdvance(english, 'm'));

        // Kana are about an em wide in the CFF face too, and an upper Thai mark is ink high above the baseline.
        Assert.InRange(measurer.GetAdvance(japanese, 'あ'), 0.85f, 1.1f);
        Assert.True(measurer.TryGetInkExtent(thai, 0x0E48, out float bottom, out _) && bottom > 0.5f);
        Assert.Equal(0f, measurer.GetAdvance(thai, 0x200B));
    }

    private static List<string> Lines(Label label)
        => label.Glyphs.GroupBy(g => MathF.Round(g.Position.Y))
            .Select(line => string.Concat(line.Select(g => g.IsSprite ? "□" : char.ConvertFromUtf32(g.Codepoint))))
            .ToList();

    private static Label LabelOn(UiFixture ui, Vector2 size, string text, float fontSize = 40f, UiAlignment alignment = UiAlignment.UpperLeft)
    {
        Engine.Scenes.SceneObject o = ui.Runtime.CreateObject("Label", ui.Canvas.Transform);
        o.AddComponent<RectTransform>().SizeDelta = size;
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.EnsureLayout(ui.Ui.TextMeasurer);
        return label;
    }

    /// <summary>Half-em characters; Thai ones from a face 1.6 em tall, the rest from one 1.0 em tall.</summary>
    private sealed class TallThaiMeasurer : ITextMeasurer
    {
        public FontLineMetrics GetLineMetrics(UiFont? font) => new(1.1f, 0.5f, 1.6f);

        public FontLineMetrics GetCharacterMetrics(UiFont? font, int codepoint)
            => codepoint is >= 0x0E00 and <= 0x0E7F ? GetLineMetrics(font) : new FontLineMetrics(0.8f, 0.2f, 1.2f);

        public float GetAdvance(UiFont? font, int codepoint) => TextClasses.IsZeroWidth(codepoint) ? 0f : 0.5f;

        public bool TryGetInkExtent(UiFont? font, int codepoint, out float bottom, out float top)
        {
            bottom = 0f;
            top = 0.7f;
            return true;
        }
    }
}
