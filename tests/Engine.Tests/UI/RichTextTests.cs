/*
 * Checks how rich text markup turns into atoms, and how a Label then reveals, wraps, aligns and
 * measures the result. The parser tests call RichText directly and compare its atoms or counts;
 * the layout tests build a label through LabelOn, which lays it out before returning it. Glyph
 * positions are measured from the centre of the rectangle with y pointing up, so a 500 wide label
 * runs from -250 to 250. Expected numbers rest on a measurer with half-em characters, so changing
 * its advances or line metrics shifts them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A recognised tag adds nothing to the count, and other text in angle brackets stays literal:
    /// a colour given by name is not recognised, so the 11 characters of its tag plus the x make
    /// 12. A br tag counts zero, while a newline counts one, as does a carriage return and newline
    /// taken together.
    /// </summary>
    [Theory]
    [InlineData("Hi <b>there</b>", 8)]
    [InlineData("<sprite index=[3]> 12", 3)]
    [InlineData("<sprite index=7>x", 1)]
    [InlineData("<color=#ff0000>red</color> plain", 9)]
    [InlineData("<color=#ff0000>never closed", 12)]
    [InlineData("a<br>b", 2)]
    [InlineData("a\nb", 3)]
    [InlineData("a\r\nb", 3)]
    [InlineData("<i>x</i>", 8)]
    [InlineData("<color=red>x", 12)]
    [InlineData("3 < 4", 5)]
    [InlineData("", 0)]
    public void MarkUpCountsNeitherForTheTypewriterNorForVisibleCharacters(string text, int expected)
    {
        Assert.Equal(expected, RichText.CountRevealable(text));
        var label = new Label { Text = text };
        Assert.Equal(expected, label.RevealableCharacterCount);
    }

    /// <summary>
    /// Open colours work as a stack: closing the inner one gives d the red of b again, and closing
    /// the outer one leaves e with none. Six hex digits get full alpha, so #ff0000 reads back as
    /// #ff0000ff, while eight keep their own.
    /// </summary>
    [Fact]
    public void ColourTagsNestAndAnUnclosedOneRunsToTheEnd()
    {
        var atoms = new List<RichAtom>();
        RichText.Parse("a<color=#ff0000>b<color=#00ff0080>c</color>d</color>e<color=#0000ff>f g", true, atoms);
        string Describe(RichAtom a) => $"{(char)a.Codepoint}:{(a.HasColor ? a.Color.ToHex() : "-")}";
        Assert.Equal(
            ["a:-", "b:#ff0000ff", "c:#00ff0080", "d:#ff0000ff", "e:-", "f:#0000ffff", " :#0000ffff", "g:#0000ffff"],
            atoms.Select(Describe));
    }

    [Fact]
    public void SpritesBoldAndLineBreaksBecomeAtoms()
    {
        var atoms = new List<RichAtom>();
        int count = RichText.Parse("<b>+5 <sprite index=[0]></b>\nok<sprite=12>", true, atoms);
        Assert.Equal(6, count);
        Assert.Equal(
            [RichAtomKind.Character, RichAtomKind.Character, RichAtomKind.Character, RichAtomKind.Sprite, RichAtomKind.LineBreak, RichAtomKind.Character, RichAtomKind.Character, RichAtomKind.Sprite],
            atoms.Select(a => a.Kind));
        Assert.Equal(0, atoms[3].SpriteIndex);
        Assert.Equal(12, atoms[7].SpriteIndex);
        Assert.True(atoms[3].Bold);
        Assert.False(atoms[5].Bold);
        // A sprite takes the index of the character after it without using it up, so the first
        // sprite and the line break share 3. The last sprite has no character after it and gets 6,
        // equal to the returned count.
        Assert.Equal([0, 1, 2, 3, 3, 4, 5, 6], atoms.Select(a => a.RevealIndex));
    }

    [Fact]
    public void WithRichTextOffTagsAreLiteral()
    {
        var label = new Label { Text = "<b>x</b>", RichText = false };
        Assert.Equal(8, label.RevealableCharacterCount);
    }

    [Fact]
    public void TextIsNormalisedToComposedForm()
    {
        Label label = LabelOn(new UiFixture(), new Vector2(1000, 100), "Cafe\u0301 Vie\u0323\u0302t");
        // The input has 12 UTF-16 units; composing e with its one mark, and the second e with its
        // two, leaves 9. Counting before composing would make the typewriter pause on bare
        // accents.
        Assert.Equal("Café Việt".Length, label.RevealableCharacterCount);
        Assert.Contains(label.Glyphs, g => g.Codepoint == 'é');
        Assert.Contains(label.Glyphs, g => g.Codepoint == 'ệ');
    }

    [Fact]
    public void VisibleCharacterCountHidesTheRestAndSpritesShowWithTheNextCharacter()
    {
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(1000, 100), "ab<sprite index=1>cd");
        label.VisibleCharacterCount = 2;
        // The sprite has reveal index 2, the same as c, so a count of 2 still hides it and a count
        // of 3 shows both together.
        Assert.Equal(["a", "b"], Visible(label));
        label.VisibleCharacterCount = 3;
        Assert.Equal(["a", "b", "[1]", "c"], Visible(label));
        label.VisibleCharacterCount = int.MaxValue;
        Assert.Equal(5, Visible(label).Count);

        label.Text = "end<sprite index=2>";
        label.EnsureLayout(FixedAdvanceTextMeasurer.Shared);
        label.VisibleCharacterCount = 3;
        // A trailing sprite has no next character to appear with, so it must show as soon as the
        // last character does.
        Assert.Equal(["e", "n", "d", "[2]"], Visible(label));
    }

    [Theory]
    [InlineData("aaaa bbbb", 100f, 2)]
    [InlineData("aaaa bbbb", 200f, 1)]
    [InlineData("aaaa\nbbbb cc", 120f, 3)]
    [InlineData("aaaaaaaaaa", 100f, 2)]
    [InlineData("กาแฟ\u200Bสด\u200Bทุก\u200Bเช้า", 140f, 2)]
    [InlineData("新鮮なコーヒーで毎朝", 100f, 6)]
    public void LongLinesWrapAtSpacesOrAnywhereInScriptsWithoutThem(string text, float width, int lines)
    {
        // Fixed measurer: 20-unit characters at size 40, 40 for wide ones, marks take no room. The long
        // vowel mark of the kana line may not start a line, so that line breaks earlier around it; Thai
        // breaks only at the zero-width spaces that mark its word ends. A word wider than the line even at
        // the smallest size is cut.
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(width, 300), text, 40);
        Assert.Equal(lines, label.LineCount);
        foreach (TextGlyph glyph in label.Glyphs)
        {
            Assert.True(glyph.Position.X + glyph.Advance <= (width / 2) + 0.01f, $"U+{glyph.Codepoint:X4} overflows");
        }
    }

    /// <summary>
    /// Both marks sit at the pen position after the 20-unit consonant and advance by zero, so the
    /// preferred width stays that of one character. Only their heights differ, by more than 0.2 em,
    /// which is 8 units here.
    /// </summary>
    [Fact]
    public void CombiningMarksTakeNoRoomAndStackAboveEachOther()
    {
        var ui = new UiFixture();

        // ย + sara i (above) + mai ek (above): the tone mark is lifted clear of the vowel.
        Label label = LabelOn(ui, new Vector2(500, 200), "\u0E22\u0E34\u0E48", 40);
        TextGlyph[] glyphs = [.. label.Glyphs];
        Assert.Equal(3, glyphs.Length);
        Assert.Equal(glyphs[0].Position.X + 20, glyphs[1].Position.X, 3);
        Assert.Equal(glyphs[1].Position.X, glyphs[2].Position.X, 3);
        Assert.Equal(0f, glyphs[1].Advance);
        Assert.True(glyphs[2].Position.Y > glyphs[1].Position.Y + (0.2f * 40), "the second mark sits above the first");
        Assert.Equal(20, label.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(UiAlignment.UpperLeft, -250, 100 - 32)]
    [InlineData(UiAlignment.MiddleCenter, -100, 20 - 32)]
    [InlineData(UiAlignment.LowerRight, 50, -100 + 8)]
    public void AlignmentPlacesTheTextInItsRectangle(UiAlignment alignment, float x, float baseline)
    {
        // A 500x200 centred rectangle; "abcdefghij" is 200 wide, one 40-unit line has ascent 32, descent 8.
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(500, 200), "abcdefghij", 40, alignment);
        Assert.Equal(x, label.Glyphs[0].Position.X, 3);
        Assert.Equal(baseline, label.Glyphs[0].Position.Y, 3);
    }

    [Fact]
    public void MarginsSpacingAndPreferredSizes()
    {
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(500, 200), "abcd", 40);
        label.CharacterSpacing = 10;
        label.Margins = new Vector4(5, 6, 7, 8);

        // Four 20-unit glyphs with three gaps of 4 (10 hundredths of 40).
        Assert.Equal(5 + 80 + 12 + 7, label.PreferredWidth, 3);
        Assert.Equal(6 + 40 + 8, label.PreferredHeight, 3);
        Assert.Equal(-250 + 5 + 24 + 24, label.Glyphs[2].Position.X, 3);
    }

    [Fact]
    public void ALabelWithoutItsOwnRectangleFillsItsParent()
    {
        var ui = new UiFixture();
        RectTransform box = ui.Box("Box", ui.Canvas, Vector2.Zero, new(100, 300));
        Label label = ui.Runtime.CreateObject("Text", box.Transform).AddComponent<Label>();
        label.Text = "aaaa bbbb";
        label.FontSize = 40;
        // The label has no RectTransform, so its width must come from the 100 wide box: the 180
        // units of text wrap into two lines, starting at the box's left edge, -50.
        ui.Ui.UpdateLayout();
        Assert.Equal(2, label.LineCount);
        Assert.Equal(-50, label.Glyphs[0].Position.X, 3);
    }

    [Fact]
    public void ASteadyLabelDoesNotLayOutAgainNorAllocate()
    {
        var ui = new UiFixture();
        Label label = LabelOn(ui, new Vector2(600, 100), "Score <sprite index=[0]> <color=#ffcc00>1200</color>");
        // Two passes before measuring let first-time work and buffer growth finish, so that the
        // byte count below covers steady passes alone.
        ui.Ui.UpdateLayout();
        ui.Ui.UpdateLayout();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ui.Ui.UpdateLayout();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // EnsureLayout returns whether it had to lay out again: false while nothing has changed,
        // true once the text differs.
        Assert.False(label.EnsureLayout(ui.Ui.TextMeasurer));
        label.Text = "Score 1300";
        Assert.True(label.EnsureLayout(ui.Ui.TextMeasurer));
    }

    private static List<string> Visible(Label label)
        => label.Glyphs.Where(g => label.IsGlyphVisible(g)).Select(g => g.IsSprite ? $"[{g.SpriteIndex}]" : char.ConvertFromUtf32(g.Codepoint)).ToList();

    /// <summary>
    /// The layout call comes last so that it sees the size, text, font size and alignment together.
    /// Tests that change a property afterwards start from a label that has already been laid out.
    /// </summary>
    private static Label LabelOn(UiFixture ui, Vector2 size, string text, float fontSize = 36f, UiAlignment alignment = UiAlignment.UpperLeft)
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
}
