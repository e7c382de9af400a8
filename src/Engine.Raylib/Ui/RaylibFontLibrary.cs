/*
 * Keeps one set of loaded faces per font and answers both measuring and drawing queries from it.
 * Load asks the FontLibrary for a plan, rasterises each planned face through FontAtlas, and maps
 * each codepoint to a face and glyph index. Metrics, advances, ink extents and draw glyphs are
 * looked up through TryGlyph, which also queues codepoints the set lacks. ApplyPendingGlyphs later
 * reloads the affected fonts with those added; it frees the old textures, so it has to run before
 * a frame's drawing starts.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;
using Engine.UI;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Engine.Raylib.Ui;

/// <summary>
/// Loads each language's faces with only the codepoints its texts use (one raylib font per face of the
/// chain, all scaled to one em) and measures glyphs for layout from those fonts' own advances. A
/// codepoint a label needs but nobody loaded is noted and added on the next <see cref="ApplyPendingGlyphs"/>.
/// </summary>
public sealed unsafe class RaylibFontLibrary : ITextMeasurer, IDisposable
{
    private readonly FontLibrary library;
    /// <summary>
    /// Owns the GPU textures of each loaded font; a set is unloaded when Load replaces it or on
    /// Dispose.
    /// </summary>
    private readonly Dictionary<UiFont, FontSet> sets = [];
    /// <summary>
    /// Codepoints asked for since the last ApplyPendingGlyphs, which empties it.
    /// </summary>
    private readonly HashSet<(UiFont, int)> pending = [];
    /// <summary>
    /// Unlike pending, this is not emptied, so a font and codepoint are logged once however often
    /// they are queued.
    /// </summary>
    private readonly HashSet<(UiFont, int)> reported = [];

    public RaylibFontLibrary(FontLibrary library, float emPixels = 56f)
    {
        this.library = library;
        EmPixels = emPixels;
    }

    /// <summary>The em size glyphs are rasterised at; drawing scales from it.</summary>
    public float EmPixels { get; }

    public FontLibrary Library => library;

    /// <summary>Loads (or reloads) a language's font for the given texts and returns it.</summary>
    public UiFont LoadLanguage(string language, IEnumerable<string> texts)
    {
        UiFont font = library.GetFont(language);
        SortedSet<int> codepoints = FontLibrary.GatherCodepoints(texts);
        if (sets.TryGetValue(font, out FontSet? existing))
        {
            // Load replaces the whole set, so codepoints already in use are merged in; otherwise a
            // second call with other texts would drop the glyphs of the first.
            codepoints.UnionWith(existing.Codepoints);
        }

        Load(font, language, codepoints);
        return font;
    }

    /// <summary>Whether this library has loaded faces for the font.</summary>
    public bool IsLoaded(UiFont font) => sets.ContainsKey(font);

    /// <summary>Whether the font has a glyph for the codepoint in any face.</summary>
    public bool HasGlyph(UiFont font, int codepoint) => sets.TryGetValue(font, out FontSet? set) && set.Glyphs.ContainsKey(codepoint);

    /// <summary>Reloads fonts that labels found glyphs missing from; call between frames.</summary>
    public void ApplyPendingGlyphs()
    {
        if (pending.Count == 0)
        {
            return;
        }

        foreach (IGrouping<UiFont, (UiFont Font, int Codepoint)> group in pending.GroupBy(p => p.Item1).ToList())
        {
            // A font whose set is gone has no language or codepoints to reload from, so its
            // requests are dropped.
            if (!sets.TryGetValue(group.Key, out FontSet? set))
            {
                continue;
            }

            var codepoints = new SortedSet<int>(set.Codepoints);
            foreach ((UiFont _, int codepoint) in group)
            {
                codepoints.Add(codepoint);
            }

            Load(group.Key, set.Language, codepoints);
        }

        pending.Clear();
    }

    /// <summary>
    /// Values are in ems; an unloaded or null font gets a plausible 0.8 up, 0.2 down and 1.2 per
    /// line, so layout still works without fonts.
    /// </summary>
    public FontLineMetrics GetLineMetrics(UiFont? font)
    {
        if (font != null && sets.TryGetValue(font, out FontSet? set))
        {
            return set.Metrics;
        }

        return new FontLineMetrics(0.8f, 0.2f, 1.2f);
    }

    /// <summary>
    /// Uses the metrics of the face that really draws the codepoint, which may be a fallback face
    /// taller than the first one.
    /// </summary>
    public FontLineMetrics GetCharacterMetrics(UiFont? font, int codepoint)
    {
        if (TryGlyph(font, codepoint, out FontSet? set, out GlyphRef glyph))
        {
            return set.Faces[glyph.Face].Metrics;
        }

        return GetLineMetrics(font);
    }

    /// <summary>
    /// Pixel advance over the face's own em gives ems: 28 pixels in a face of 56 pixels per em is
    /// 0.5. Without a glyph the width is estimated: nothing for zero-width codepoints, 0.3 for a
    /// space, 0.5 for others.
    /// </summary>
    public float GetAdvance(UiFont? font, int codepoint)
    {
        if (TryGlyph(font, codepoint, out FontSet? set, out GlyphRef glyph))
        {
            Face face = set.Faces[glyph.Face];
            return face.Font.Glyphs[glyph.Index].AdvanceX / face.EmPixels;
        }

        return TextClasses.IsZeroWidth(codepoint) ? 0f : codepoint == ' ' ? 0.3f : 0.5f;
    }

    public bool TryGetInkExtent(UiFont? font, int codepoint, out float bottom, out float top)
    {
        if (TryGlyph(font, codepoint, out FontSet? set, out GlyphRef glyph))
        {
            Face face = set.Faces[glyph.Face];
            Rectangle rec = face.Font.Recs[glyph.Index];
            if (rec.Height > 0f)
            {
                // OffsetY runs down from the top of the line, so taking it from the ascent gives
                // the height above the baseline. With ascent 45, OffsetY 10, glyph height 35 and
                // 50 pixels per em, top is 0.7 and bottom 0.
                top = (face.AscentPixels - face.Font.Glyphs[glyph.Index].OffsetY) / face.EmPixels;
                bottom = top - (rec.Height / face.EmPixels);
                return true;
            }
        }

        bottom = top = 0f;
        return false;
    }

    /// <summary>The raylib font and glyph index drawing a codepoint, with the face's scale; false if none has it.</summary>
    internal bool TryGetDrawGlyph(UiFont? font, int codepoint, out RFont raylibFont, out int index, out float emPixels, out float ascentPixels)
    {
        if (TryGlyph(font, codepoint, out FontSet? set, out GlyphRef glyph))
        {
            Face face = set.Faces[glyph.Face];
            raylibFont = face.Font;
            index = glyph.Index;
            emPixels = face.EmPixels;
            ascentPixels = face.AscentPixels;
            return true;
        }

        raylibFont = default;
        index = -1;
        emPixels = 1f;
        ascentPixels = 0f;
        return false;
    }

    /// <summary>
    /// An opaque white texel in the atlas of the font's first face, for drawing flat shapes from the same
    /// texture as the text over them, so a panel and its label stay in one draw call.
    /// </summary>
    internal bool TryGetShapeTexel(UiFont? font, out uint textureId, out float u, out float v)
    {
        if (font != null && sets.TryGetValue(font, out FontSet? set) && set.Faces.Length > 0 && set.Faces[0].WhiteCorner)
        {
            Texture2D texture = set.Faces[0].Font.Texture;
            textureId = texture.Id;
            // One and a half texels in from the edge is the centre of the 3×3 white patch: in a
            // 512 wide atlas the patch covers texels 509 to 511 and 510.5 is the middle of texel
            // 510, so filtering reads white on both sides.
            u = (texture.Width - 1.5f) / texture.Width;
            v = (texture.Height - 1.5f) / texture.Height;
            return true;
        }

        textureId = 0;
        u = v = 0f;
        return false;
    }

    public void Dispose()
    {
        foreach (FontSet set in sets.Values)
        {
            set.Unload();
        }

        sets.Clear();
    }

    /// <summary>
    /// Returns the set and glyph together. Measuring alone is enough to queue a missing codepoint,
    /// so layout can request a glyph before it is drawn.
    /// </summary>
    private bool TryGlyph(UiFont? font, int codepoint, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FontSet? set, out GlyphRef glyph)
    {
        glyph = default;
        set = null;
        if (font == null || !sets.TryGetValue(font, out set))
        {
            return false;
        }

        if (set.Glyphs.TryGetValue(codepoint, out glyph))
        {
            return true;
        }

        // Spaces, control codes, invisible codepoints and those the plan found in no face are not
        // queued. The order matters: reported is consulted only when the codepoint is new to
        // pending, and the log follows only when it is new to both.
        if (codepoint > ' ' && !TextClasses.IsInvisible(codepoint) && !set.Unavailable.Contains(codepoint) && pending.Add((font, codepoint)) && reported.Add((font, codepoint)))
        {
            Log.Info("Font {0} lacks U+{1}; loading it before the next frame", font.Name, codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }

        return false;
    }

    /// <summary>
    /// Builds the complete new set first and only then swaps it in for the old one.
    /// </summary>
    private void Load(UiFont font, string language, SortedSet<int> codepoints)
    {
        FontPlan plan = library.Plan(language, codepoints);
        var faces = new List<Face>();
        var glyphs = new Dictionary<int, GlyphRef>();
        foreach (FacePlan facePlan in plan.Faces)
        {
            // An empty array would be pinned as a null pointer below, so a face with nothing to
            // draw is passed over.
            if (facePlan.Codepoints.Length == 0)
            {
                continue;
            }

            OpenTypeInfo info = facePlan.Info;
            // Rounding to whole pixels, with a floor of 8, means the face's true em can differ
            // from EmPixels; it is worked back from this height below.
            int height = Math.Max(8, (int)MathF.Round(info.PixelHeightForEm(EmPixels)));
            RFont loaded;
            bool whiteCorner;
            fixed (int* cps = facePlan.Codepoints)
            {
                loaded = FontAtlas.Load(facePlan.Path, height, cps, facePlan.Codepoints.Length, out whiteCorner);
            }

            if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
            {
                Log.Error("Could not load font face {0} for language {1}", facePlan.Path, language);
                continue;
            }

            Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            float span = info.Ascender - info.Descender;
            // The pixel height covers ascender to descender, so one em is height × units per em /
            // span. With 1000 units per em, ascender 900, descender -300 and height 60, the span
            // is 1200, the em 50 pixels and the ascent 45.
            var face = new Face(loaded, height * info.UnitsPerEm / span, height * info.Ascender / span, new FontLineMetrics(info.AscentEm, info.DescentEm, info.AscentEm + info.DescentEm + ((float)info.LineGap / info.UnitsPerEm)), whiteCorner);
            // Index into the faces actually loaded, not into the plan, since skipped or failed
            // faces leave no entry.
            int faceIndex = faces.Count;
            faces.Add(face);
            for (int i = 0; i < loaded.GlyphCount; i++)
            {
                // The first face to supply a codepoint keeps it, so the plan's order decides which
                // face wins.
                glyphs.TryAdd(loaded.Glyphs[i].Value, new GlyphRef(faceIndex, i));
            }
        }

        // Line metrics come from the plan's first face even if that face was skipped above; the
        // defaults serve only an empty plan.
        FontLineMetrics metrics = new(0.8f, 0.2f, 1.2f);
        if (plan.Faces.Count > 0)
        {
            OpenTypeInfo primary = plan.Faces[0].Info;
            float ascent = primary.AscentEm;
            float descent = primary.DescentEm;
            metrics = new FontLineMetrics(ascent, descent, ascent + descent + ((float)primary.LineGap / primary.UnitsPerEm));
        }

        if (sets.TryGetValue(font, out FontSet? old))
        {
            // Frees the old atlases, after which raylib fonts handed out earlier by
            // TryGetDrawGlyph must not be drawn.
            old.Unload();
        }

        sets[font] = new FontSet(language, [.. faces], glyphs, metrics, [.. codepoints], [.. plan.Missing]);
        // Marked only once the new set is in place, so whatever reacts to the change measures with
        // the new glyphs.
        font.MarkChanged();
    }

    private readonly record struct GlyphRef(int Face, int Index);

    /// <summary>
    /// EmPixels and AscentPixels belong to this face at its rounded height; dividing by them brings
    /// faces of different proportions to one em scale.
    /// </summary>
    private sealed record Face(RFont Font, float EmPixels, float AscentPixels, FontLineMetrics Metrics, bool WhiteCorner);

    private sealed record FontSet(string Language, Face[] Faces, Dictionary<int, GlyphRef> Glyphs, FontLineMetrics Metrics, int[] Codepoints, HashSet<int> Unavailable)
    {
        public void Unload()
        {
            foreach (Face face in Faces)
            {
                Raylib_cs.Raylib.UnloadFont(face.Font);
            }
        }
    }
}
