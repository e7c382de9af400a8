using System.Numerics;
using System.Text;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>One glyph of a laid-out label: the face and glyph drawing it, and its pen on the baseline in ems (y up).</summary>
internal struct LabelGlyph
{
    public Font Font;
    public int Index;
    public float EmPixels;
    public float AscentPixels;
    public Vector2 Pen;
}

/// <summary>
/// A label's text laid out once per change: glyph by glyph from the language's faces when there is a font
/// set, else as a reused, zero-terminated UTF-8 buffer for raylib's own font.
/// </summary>
internal sealed unsafe class LabelRecord(WorldLabel label)
{
    private UiFont? laidOutFont;
    private int laidOutFontVersion = -1;

    public WorldLabel Label { get; } = label;

    public int Version { get; private set; } = -1;

    public byte[] Buffer { get; private set; } = new byte[32];

    public int Length { get; private set; }

    /// <summary>Extent of the text: in ems for laid-out glyphs, in pixels of the raylib font otherwise.</summary>
    public Vector2 Size { get; private set; }

    public List<LabelGlyph> Glyphs { get; } = [];

    public bool NeedsLayout(UiFont font) => Version != Label.Version || !ReferenceEquals(font, laidOutFont) || font.Version != laidOutFontVersion;

    /// <summary>Lines (split at line breaks) centred on the label's origin, each from the first face that has its glyphs.</summary>
    public void Layout(RaylibFontLibrary fonts, UiFont font)
    {
        Version = Label.Version;
        string text = Label.Text.Normalize(NormalizationForm.FormC);
        FontLineMetrics metrics = fonts.GetLineMetrics(font);
        Glyphs.Clear();
        int lines = 1;
        float widest = 0f;
        float width = 0f;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lines++;
                widest = MathF.Max(widest, width);
                width = 0f;
                continue;
            }

            width += fonts.GetAdvance(font, rune.Value);
        }

        widest = MathF.Max(widest, width);
        float height = ((lines - 1) * metrics.LineHeight) + metrics.Ascent + metrics.Descent;
        Size = new Vector2(widest, height);

        float baseline = (height * 0.5f) - metrics.Ascent;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            ReadOnlySpan<char> line = text.AsSpan(start, end - start);
            float lineWidth = 0f;
            foreach (Rune rune in line.EnumerateRunes())
            {
                lineWidth += fonts.GetAdvance(font, rune.Value);
            }

            float x = -lineWidth * 0.5f;
            foreach (Rune rune in line.EnumerateRunes())
            {
                if (rune.Value > ' ' && fonts.TryGetDrawGlyph(font, rune.Value, out Font face, out int index, out float emPixels, out float ascentPixels))
                {
                    Glyphs.Add(new LabelGlyph { Font = face, Index = index, EmPixels = emPixels, AscentPixels = ascentPixels, Pen = new Vector2(x, baseline) });
                }

                x += fonts.GetAdvance(font, rune.Value);
            }

            baseline -= metrics.LineHeight;
            start = end + 1;
        }

        // Read after the glyphs were asked for: a glyph the faces lacked was noted and comes with a new version.
        laidOutFont = font;
        laidOutFontVersion = font.Version;
    }

    public void Encode(Font font, float fontSize, float spacing)
    {
        Version = Label.Version;
        laidOutFont = null;
        Glyphs.Clear();
        string text = Label.Text;
        int count = Encoding.UTF8.GetByteCount(text);
        if (Buffer.Length < count + 1)
        {
            Buffer = new byte[count + 1 + 16];
        }

        Length = Encoding.UTF8.GetBytes(text, Buffer);
        Buffer[Length] = 0;
        fixed (byte* p = Buffer)
        {
            Size = Rl.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
        }
    }
}
