using System.Numerics;
using System.Text;
using Engine.Tweening;

namespace Engine.UI;

public enum UiAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A placed glyph: pen position on the baseline in the label's own space (y up), size in canvas units.</summary>
public struct TextGlyph
{
    /// <summary>The character, or 0 for an inline sprite.</summary>
    public int Codepoint;

    /// <summary>The sprite's icon-sheet index, or -1 for characters.</summary>
    public int SpriteIndex;

    public Vector2 Position;

    public float Size;

    public float Advance;

    public Color Color;

    public bool HasColor;

    public bool Bold;

    public int RevealIndex;

    public bool Counts;

    public readonly bool IsSprite => SpriteIndex >= 0;
}

/// <summary>
/// Text with mark-up (see <see cref="RichText"/>), laid out by the engine from the font's advances:
/// shrinking to fit its rectangle, wrapping at word boundaries (spaces, zero-width spaces, between
/// Chinese and Japanese characters but never before closing punctuation), alignment, margins, character
/// spacing and a visible-character count for typewriters. Text is normalised to NFC once per change; layout reruns
/// only when something it depends on changes, so a steady frame costs nothing.
/// </summary>
public sealed class Label : Graphic, ITextRevealTarget
{
    private readonly List<RichAtom> atoms = [];
    private readonly List<TextGlyph> glyphs = [];
    private string text = "";
    private char[] written = new char[16];
    private int writtenLength;
    private bool textIsWritten;
    private int textVersion;
    private string normalized = "";
    private bool parseDirty = true;
    private int revealable;
    private LayoutKey laidOutFor;
    private bool hasLayout;
    private float preferredWidth;
    private float textHeight;
    private int lineCount;
    private TextFit fit;
    private bool richText = true;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get
        {
            if (textIsWritten)
            {
                // Made only when read: a label written from a buffer every change allocates nothing otherwise.
                text = new string(written, 0, writtenLength);
                textIsWritten = false;
            }

            return text;
        }

        set
        {
            value ??= "";
            if (textIsWritten ? value.AsSpan().SequenceEqual(written.AsSpan(0, writtenLength)) : ReferenceEquals(value, text) || value == text)
            {
                return;
            }

            text = value;
            textIsWritten = false;
            Changed();
        }
    }

    /// <summary>
    /// Sets the text from characters built in a buffer (a count, "+12"), copied into the label's own: no string
    /// is made unless someone reads <see cref="Text"/>, so a value that changes every frame allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(textIsWritten ? written.AsSpan(0, writtenLength) : text.AsSpan()))
        {
            return;
        }

        if (written.Length < value.Length)
        {
            written = new char[Math.Max(value.Length, 2 * written.Length)];
        }

        value.CopyTo(written);
        writtenLength = value.Length;
        textIsWritten = true;
        Changed();
    }

    /// <summary>The font; null uses the UI module's default font.</summary>
    public UiFont? Font { get; set; }

    public float FontSize { get; set; } = 36f;

    public UiAlignment Alignment { get; set; } = UiAlignment.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>
    /// How far the text may shrink to fit its rectangle, as a fraction of <see cref="FontSize"/>; 1 keeps the
    /// size. A label with room for one line shrinks before it wraps; one with room for more wraps at word
    /// boundaries first.
    /// </summary>
    public float MinFontScale { get; set; } = 0.6f;

    /// <summary>Insets from the rectangle: left, top, right, bottom.</summary>
    public Vector4 Margins { get; set; }

    /// <summary>Extra space between characters, in hundredths of an em.</summary>
    public float CharacterSpacing { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText
    {
        get => richText;
        set
        {
            if (richText != value)
            {
                richText = value;
                parseDirty = true;
            }
        }
    }

    /// <summary>Outline and shadow look; null draws the plain face.</summary>
    public FontMaterial? Material { get; set; }

    /// <summary>Sheet for inline sprites; null uses the UI module's icon sheet.</summary>
    public SpriteSheet? SpriteSheet { get; set; }

    /// <summary>How many counting characters show; the rest are laid out but not drawn.</summary>
    public int VisibleCharacterCount { get; set; } = int.MaxValue;

    public int RevealableCharacterCount
    {
        get
        {
            EnsureParsed();
            return revealable;
        }
    }

    /// <summary>The width the text needs on one line per paragraph, margins included.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout(CurrentMeasurer());
            return preferredWidth;
        }
    }

    /// <summary>The height the text needs at the current width, margins included.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout(CurrentMeasurer());
            return textHeight + Margins.Y + Margins.W;
        }
    }

    /// <summary>The size the text was laid out at, whether it still overflows its rectangle, and whether a word had to be cut.</summary>
    public TextFit Fit
    {
        get
        {
            EnsureLayout(CurrentMeasurer());
            return fit;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout(CurrentMeasurer());
            return lineCount;
        }
    }

    /// <summary>The glyphs of the last layout, in text order.</summary>
    public IReadOnlyList<TextGlyph> Glyphs => glyphs;

    /// <summary>Whether a glyph shows under the current <see cref="VisibleCharacterCount"/>.</summary>
    public bool IsGlyphVisible(in TextGlyph glyph)
    {
        int visible = VisibleCharacterCount;
        return glyph.RevealIndex < visible || visible >= revealable;
    }

    /// <summary>Lays the text out again if anything it depends on changed; returns whether it did.</summary>
    public bool EnsureLayout(ITextMeasurer measurer)
    {
        EnsureParsed();
        UiRect rect = RectTransform?.Rect ?? PlainRect();
        UiFont? font = Font ?? CurrentModule()?.DefaultFont;
        var key = new LayoutKey(
            textVersion, font, font?.Version ?? 0, measurer, FontSize, MinFontScale, rect, Alignment, WordWrap, Margins, CharacterSpacing, LineSpacing);
        if (hasLayout && key == laidOutFor)
        {
            return false;
        }

        laidOutFor = key;
        hasLayout = true;
        TextLayout.Layout(atoms, glyphs, measurer, font, this, rect, out preferredWidth, out textHeight, out lineCount, out fit);
        return true;
    }

    /// <summary>Without a rectangle of its own a label fills its parent, centred on it.</summary>
    private UiRect PlainRect()
    {
        if (SceneObject == null)
        {
            return default;
        }

        RectTransform.ObjectRect(SceneObject, out Vector2 size, out _);
        return new UiRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    internal ITextMeasurer CurrentMeasurer() => CurrentModule()?.TextMeasurer ?? FixedAdvanceTextMeasurer.Shared;

    private UiModule? CurrentModule() => SceneObject?.Runtime.TryGetModule<UiModule>();

    private void EnsureParsed()
    {
        if (!parseDirty)
        {
            return;
        }

        parseDirty = false;
        if (textIsWritten && System.Text.Ascii.IsValid(written.AsSpan(0, writtenLength)))
        {
            // Plain ASCII is already in normal form: parse the buffer itself.
            revealable = Engine.UI.RichText.Parse(written.AsSpan(0, writtenLength), richText, atoms);
        }
        else
        {
            string current = Text;
            normalized = current.IsNormalized(NormalizationForm.FormC) ? current : current.Normalize(NormalizationForm.FormC);
            revealable = Engine.UI.RichText.Parse(normalized, richText, atoms);
        }

        hasLayout = false;
    }

    private void Changed()
    {
        textVersion++;
        parseDirty = true;
    }

    private readonly record struct LayoutKey(
        int TextVersion,
        UiFont? Font,
        int FontVersion,
        ITextMeasurer Measurer,
        float Size,
        float MinScale,
        UiRect Rect,
        UiAlignment Alignment,
        bool Wrap,
        Vector4 Margins,
        float Spacing,
        float LineSpacing);
}
