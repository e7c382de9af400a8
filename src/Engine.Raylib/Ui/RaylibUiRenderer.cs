/*
 * Turns each canvas's draw items into coloured, textured quads sent through rlgl. DrawScreen and
 * DrawWorld first load pending glyphs, choose the white texel for flat shapes and update layout,
 * then set GL state and pass each canvas to DrawCanvas. That sets toDraw for one item at a time,
 * and the shape, image and text methods below it emit vertices through that matrix. The last
 * texture and texture coordinate are remembered to save calls, so whatever flushes the batch or
 * draws in between has to reset that memory.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Engine.UI.Image;
using RFont = Raylib_cs.Font;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the UI module's canvases with raylib: screen canvases over the frame (<see cref="DrawScreen"/>,
/// after EndMode3D) and world canvases in the 3D pass (<see cref="DrawWorld"/>, inside BeginMode3D, depth
/// tested, back to front). Every quad is transformed here, so scaled and rotated elements and world panels
/// share one path; text is placed glyph by glyph from the engine's layout. A steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>
    /// In ems: bold text is the glyph drawn again this far to the right, 1.4 units at size 40.
    /// </summary>
    private const float BoldOffset = 0.035f;

    /// <summary>
    /// Owns the textures loaded from files. Failed loads are kept too, with id 0, so a missing file
    /// is tried and logged once instead of each frame.
    /// </summary>
    private readonly Dictionary<UiTexture, Texture2D> textures = [];
    /// <summary>
    /// Kept between frames so sorting the world canvases needs no new list.
    /// </summary>
    private readonly List<(float Depth, Canvas Canvas)> worldOrder = [];
    /// <summary>
    /// From the current element's local space to drawing space. It must be set before any quad,
    /// corner or ring is emitted, as they read it instead of taking a parameter.
    /// </summary>
    private Matrix4x4 toDraw;
    private bool scissorOn;
    /// <summary>
    /// Texture and texel that flat shapes sample, chosen again at the start of each DrawScreen and
    /// DrawWorld.
    /// </summary>
    private uint shapeTexture;
    private float shapeU, shapeV;
    /// <summary>
    /// The maximum value means unknown and forces the next SetTexture; 0 would not do, as rlgl
    /// takes it for its default texture.
    /// </summary>
    private uint boundTexture = uint.MaxValue;
    /// <summary>
    /// NaN differs from every number, itself included, so the first coordinate after a reset is
    /// always sent.
    /// </summary>
    private float lastU = float.NaN, lastV = float.NaN;

    public RaylibUiRenderer(RaylibFontLibrary? fonts = null) => Fonts = fonts;

    /// <summary>Fonts for labels; without them labels are not drawn.</summary>
    public RaylibFontLibrary? Fonts { get; set; }

    /// <summary>Lays out and draws every screen canvas, lowest sort order first, over a window of the given size.</summary>
    public void DrawScreen(EngineRuntime runtime, int width, int height)
    {
        UiModule? ui = runtime.TryGetModule<UiModule>();
        if (ui == null)
        {
            return;
        }

        // Must precede the two steps below: a reload frees the old atlas, so the shape texel has
        // to be read from the new one, and layout should measure with the new glyphs.
        Fonts?.ApplyPendingGlyphs();
        UseShapeTexel(ui);
        ui.SetScreenSize(width, height);
        ui.UpdateLayout();
        // Canvas y runs up and window y down, so y becomes height - y: on a 1080 high window 0
        // lands at 1080 and 1080 at 0.
        Matrix4x4 flip = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, height, 0f);
        // Culling and blending apply when a batch is drawn, not when it is filled, so what others
        // queued goes out before the state changes.
        Rlgl.DrawRenderBatchActive();
        ForgetBatchState();
        Blending.UseStraightAlpha();
        // An element mirrored by a negative scale winds the other way and would vanish with
        // culling on.
        Rlgl.DisableBackfaceCulling();
        IReadOnlyList<Canvas> canvases = ui.ScreenCanvases;
        UiNavigator? navigator = runtime.TryGetModule<UiNavigator>();
        for (int c = 0; c < canvases.Count; c++)
        {
            DrawCanvas(ui, canvases[c], flip, height, true);
            if (navigator is { IsFocusVisible: true, FocusedRect: { } focus } && ReferenceEquals(navigator.ActiveCanvas, canvases[c]))
            {
                // Over its own canvas, under whatever lies above it.
                SetScissor(false, default, height);
                // The scissor was closed just before because the canvas's last item may have left
                // its clip on, which would cut the ring.
                DrawFocusRing(navigator, focus, flip, (float)runtime.Time.RealtimeSinceStartup);
            }
        }

        SetScissor(false, default, height);
        // The queued quads still need culling off, so they are drawn before it is turned back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the world-space canvases; call inside BeginMode3D after the opaque scene.</summary>
    public void DrawWorld(EngineRuntime runtime)
    {
        UiModule? ui = runtime.TryGetModule<UiModule>();
        if (ui == null)
        {
            return;
        }

        Fonts?.ApplyPendingGlyphs();
        UseShapeTexel(ui);
        ui.UpdateLayout();
        IReadOnlyList<Canvas> canvases = ui.WorldCanvases;
        if (canvases.Count == 0)
        {
            return;
        }

        // Back to front by view depth, read off the camera's modelview (raylib space, camera looks down -z).
        Matrix4x4 view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        // Engine and raylib space differ in the sign of z; the sort below negates the centre's z
        // for the same reason.
        Matrix4x4 mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        worldOrder.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Vector3 center = canvases[i].Transform.Position;
            Vector3 inView = Vector3.Transform(new Vector3(center.X, center.Y, -center.Z), view);
            worldOrder.Add((inView.Z, canvases[i]));
        }

        // An insertion sort in place, ascending in view z. What lies ahead has negative z, so a
        // canvas at -10 is drawn before one at -2.
        for (int i = 1; i < worldOrder.Count; i++)
        {
            (float, Canvas) item = worldOrder[i];
            int j = i - 1;
            // The strict comparison leaves canvases of equal depth in their listed order, so they
            // do not swap from frame to frame.
            while (j >= 0 && worldOrder[j].Depth > item.Item1)
            {
                worldOrder[j + 1] = worldOrder[j];
                j--;
            }

            worldOrder[j + 1] = item;
        }

        Rlgl.DrawRenderBatchActive();
        ForgetBatchState();
        Rlgl.DisableBackfaceCulling();
        // Panels are still tested against the scene's depth but write none, so the coplanar items
        // of one canvas do not hide each other.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < worldOrder.Count; i++)
        {
            Canvas canvas = worldOrder[i].Canvas;
            DrawCanvas(ui, canvas, canvas.CanvasToWorld * mirror, 0, false);
        }

        // Drawn while depth writes and culling are still off; restoring them first would change
        // how the queued panels are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A render texture the UI can show in a <see cref="RawImage"/> (a preview camera's target).</summary>
    public static UiTexture WrapRenderTexture(RenderTexture2D target)
        => new(target.Texture.Id, target.Texture.Width, target.Texture.Height, flipY: true);

    /// <summary>
    /// Frees only the textures loaded here; the font library and wrapped render textures are left
    /// to their owners.
    /// </summary>
    public void Dispose()
    {
        foreach (Texture2D texture in textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }

        textures.Clear();
    }

    /// <summary>
    /// Items are drawn in list order, later ones over earlier ones. Only screen canvases set a
    /// scissor, so the world pass can give a height of 0.
    /// </summary>
    private void DrawCanvas(UiModule ui, Canvas canvas, Matrix4x4 canvasToDraw, int screenHeight, bool screen)
    {
        IReadOnlyList<UiDrawItem> items = canvas.DrawItems;
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (screen)
            {
                SetScissor(item.IsClipped, item.Clip, screenHeight);
            }

            // Vectors are rows here, so the left matrix applies first: element to canvas, then
            // canvas to drawing space.
            toDraw = RectTransformMatrix(item.LocalToCanvas) * canvasToDraw;
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item);
                    break;
                case RawImage raw:
                    DrawRawImage(raw, item);
                    break;
                case Label label:
                    DrawLabel(ui, label, item);
                    break;
            }
        }
    }

    /// <summary>
    /// Draws two touching bands around the focused element, the inner and outer colours making the
    /// ring visible on light and dark backgrounds alike.
    /// </summary>
    private void DrawFocusRing(UiNavigator navigator, RectTransform focus, Matrix4x4 canvasToDraw, float time)
    {
        FocusRingStyle style = navigator.RingStyle;
        toDraw = RectTransformMatrix(focus.LocalToCanvas) * canvasToDraw;
        UiRect rect = focus.Rect;
        // The ring follows the corners of a plain rounded image; a sprite, square corners or no
        // image at all falls back to the style's radius.
        float radius = focus.GetComponent<Image>() is { Sprite: null, CornerRadius: > 0f } image ? image.CornerRadius : style.CornerRadius;

        // A slow breath of the gap makes the ring easy to find without flashing.
        float pad = style.Padding + (style.StrokeWidth * 0.35f * (1f + MathF.Sin(time * 5f)));
        // The gap above swings between the padding and the padding plus 0.7 stroke widths, about
        // once every 1.26 seconds: for padding 4 and stroke 2, from 4 to 5.4.
        float w = style.StrokeWidth;
        // Each rectangle is the outer edge of its band, so it grows by gap and stroke on both
        // sides. An element 100 wide with gap 4 and stroke 2 gets an inner rectangle of 112 and an
        // outer one of 116.
        var inner = new UiRect(rect.X - pad - w, rect.Y - pad - w, rect.Width + (2f * (pad + w)), rect.Height + (2f * (pad + w)));
        var outer = new UiRect(inner.X - w, inner.Y - w, inner.Width + (2f * w), inner.Height + (2f * w));
        // Each radius grows by as much as its rectangle did, which keeps the curves concentric and
        // the bands evenly wide.
        RoundedFrame(outer, radius + pad + (2f * w), w, ToRaylib(style.OuterColor, 1f));
        RoundedFrame(inner, radius + pad + w, w, ToRaylib(style.InnerColor, 1f));
    }

    /// <summary>The band of a rounded rectangle <paramref name="width"/> wide inside its outer edge.</summary>
    private void RoundedFrame(UiRect r, float radius, float width, RColor color)
    {
        Texture2D white = Raylib_cs.Raylib.GetShapesTexture();
        Rectangle source = Raylib_cs.Raylib.GetShapesTextureRectangle();
        float u = (source.X + (source.Width * 0.5f)) / white.Width;
        float v = (source.Y + (source.Height * 0.5f)) / white.Height;
        // At most half the shorter side, so opposite corners do not overlap, but at least the
        // band's width, so the arc's inner radius is not negative.
        radius = MathF.Max(width, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        // Four straight strips that stop where the corner arcs begin, so a translucent colour is
        // not laid down twice.
        Quad(white.Id, new UiRect(r.X + radius, r.YMax - width, r.Width - (2f * radius), width), u, v, u, v, color);
        Quad(white.Id, new UiRect(r.X + radius, r.Y, r.Width - (2f * radius), width), u, v, u, v, color);
        Quad(white.Id, new UiRect(r.X, r.Y + radius, width, r.Height - (2f * radius)), u, v, u, v, color);
        Quad(white.Id, new UiRect(r.XMax - width, r.Y + radius, width, r.Height - (2f * radius)), u, v, u, v, color);
        float pixels = Vector2.TransformNormal(new Vector2(radius, 0f), RectTransformMatrix2D()).Length();
        // About one segment for every two drawn pixels of radius, within limits: 4 pixels give 3
        // segments, 20 give 10 and 100 give 16.
        int segments = Math.Clamp((int)(pixels / 2f), 3, 16);
        // With y up, angles run counter-clockwise from the right: the top right corner starts at
        // 0, then each corner a quarter turn further on.
        ArcBand(white.Id, new Vector2(r.XMax - radius, r.YMax - radius), radius, width, 0f, segments, u, v, color);
        ArcBand(white.Id, new Vector2(r.X + radius, r.YMax - radius), radius, width, MathF.PI * 0.5f, segments, u, v, color);
        ArcBand(white.Id, new Vector2(r.X + radius, r.Y + radius), radius, width, MathF.PI, segments, u, v, color);
        ArcBand(white.Id, new Vector2(r.XMax - radius, r.Y + radius), radius, width, MathF.PI * 1.5f, segments, u, v, color);
    }

    /// <summary>
    /// A quarter ring as one quad per segment, each running inner, outer, outer, inner between two
    /// angles, so neighbours share an edge.
    /// </summary>
    private void ArcBand(uint texture, Vector2 center, float radius, float width, float start, int segments, float u, float v, RColor color)
    {
        // Room for the whole arc is made before Begin, because making room can draw the batch.
        Rlgl.CheckRenderBatchLimit(4 * segments);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float step = MathF.PI * 0.5f / segments;
        float inner = radius - width;
        for (int s = 0; s < segments; s++)
        {
            float a0 = start + (s * step);
            float a1 = a0 + step;
            Vertex(center.X + (MathF.Cos(a0) * inner), center.Y + (MathF.Sin(a0) * inner), u, v);
            Vertex(center.X + (MathF.Cos(a0) * radius), center.Y + (MathF.Sin(a0) * radius), u, v);
            Vertex(center.X + (MathF.Cos(a1) * radius), center.Y + (MathF.Sin(a1) * radius), u, v);
            Vertex(center.X + (MathF.Cos(a1) * inner), center.Y + (MathF.Sin(a1) * inner), u, v);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawImage(Image image, in UiDrawItem item)
    {
        // The filled part of the image and the matching part of its picture, so a partly filled
        // image is cut off and not squeezed.
        image.GetFilledArea(item.Rect, out UiRect area, out UiRect uv);
        if (area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        RColor color = ToRaylib(image.DrawColor, item.Alpha);
        if (image.Sprite is { } sprite)
        {
            Texture2D texture = TextureOf(sprite.Texture);
            float tw = texture.Width;
            float th = texture.Height;
            UiRect px = sprite.PixelRect;
            // The filled fraction is placed inside the sprite's pixel rectangle and divided by the
            // texture size. A sprite at x 64, 32 wide, half filled, in a 256 wide texture runs
            // from 64/256 = 0.25 to 80/256 = 0.3125.
            float u0 = (px.X + (uv.X * px.Width)) / tw;
            float u1 = (px.X + (uv.XMax * px.Width)) / tw;
            float v0 = (px.Y + (uv.Y * px.Height)) / th;
            float v1 = (px.Y + (uv.YMax * px.Height)) / th;
            Quad(texture.Id, area, u0, v0, u1, v1, color);
            return;
        }

        float radius = MathF.Min(image.CornerRadius, MathF.Min(item.Rect.Width, item.Rect.Height) * 0.5f);
        // The filled area can be narrower than the element: a 200×20 bar with radius 10, filled
        // only 6 wide, is drawn with radius 3.
        radius = MathF.Min(radius, MathF.Min(area.Width, area.Height) * 0.5f);
        if (image.OutlineWidth > 0f)
        {
            // The outline is the whole shape in its own colour with the fill laid over it, inset
            // by the outline's width. The radius shrinks by the same width to keep both curves
            // concentric.
            RoundedRect(area, radius, ToRaylib(Multiply(image.OutlineColor, image.TintColor), item.Alpha));
            float w = image.OutlineWidth;
            area = new UiRect(area.X + w, area.Y + w, area.Width - (2f * w), area.Height - (2f * w));
            radius = MathF.Max(0f, radius - w);
            // An outline at least half as thick as the shape leaves no room for a fill.
            if (area.Width <= 0f || area.Height <= 0f)
            {
                return;
            }
        }

        RoundedRect(area, radius, color);
    }

    private void DrawRawImage(RawImage raw, in UiDrawItem item)
    {
        if (raw.Texture is not { } texture)
        {
            return;
        }

        // A nonzero native id is a texture already on the GPU, such as a wrapped render target,
        // and is used directly instead of being loaded from a path.
        uint id = texture.NativeId != 0 ? texture.NativeId : TextureOf(texture).Id;
        UiRect uv = raw.UvRect;
        float v0 = uv.Y;
        float v1 = uv.YMax;
        // Render textures are stored bottom row first, so v is mirrored: 0 to 1 becomes 1 to 0.
        if (texture.FlipY)
        {
            (v0, v1) = (1f - v0, 1f - v1);
        }

        Quad(id, item.Rect, uv.X, v0, uv.XMax, v1, ToRaylib(raw.DrawColor, item.Alpha));
    }

    /// <summary>
    /// Layers go from back to front: shadow, outline, the text itself, then inline sprites.
    /// </summary>
    private void DrawLabel(UiModule ui, Label label, in UiDrawItem item)
    {
        if (Fonts == null)
        {
            return;
        }

        IReadOnlyList<TextGlyph> glyphs = label.Glyphs;
        UiFont? font = label.Font ?? ui.DefaultFont;
        Engine.Color baseColor = label.DrawColor;
        float alpha = item.Alpha;
        FontMaterial? material = label.Material;
        if (material != null && material.ShadowOffset != Vector2.Zero && material.ShadowColor.A > 0f)
        {
            // Shadow and outline have colours of their own, so the label's opacity is multiplied
            // in here to make them fade with the text. The main pass gets only the item's alpha,
            // as its colour already carries the label's.
            DrawGlyphs(label, glyphs, font, material.ShadowOffset, 0f, material.ShadowColor, true, baseColor.A * alpha);
        }

        if (material != null && material.OutlineWidth > 0f && material.OutlineColor.A > 0f)
        {
            // Eight offset copies make the outline; titles are short, so the cost stays small.
            for (int k = 0; k < 8; k++)
            {
                // Steps of 45 degrees: copy 0 is shifted right by the outline width, copy 1 by
                // 0.707 of it both right and up.
                float angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * material.OutlineWidth;
                DrawGlyphs(label, glyphs, font, offset, 0f, material.OutlineColor, true, baseColor.A * alpha);
            }
        }

        DrawGlyphs(label, glyphs, font, Vector2.Zero, 1f, baseColor, false, alpha);
        DrawSprites(ui, label, glyphs, baseColor.A * alpha);
    }

    private void DrawGlyphs(Label label, IReadOnlyList<TextGlyph> glyphs, UiFont? font, Vector2 offsetEm, float useTagColors, Engine.Color color, bool flatColor, float alpha)
    {
        RaylibFontLibrary fonts = Fonts!;
        for (int i = 0; i < glyphs.Count; i++)
        {
            TextGlyph glyph = glyphs[i];
            // Sprites are left to DrawSprites, and codepoints up to the space have no ink.
            if (glyph.IsSprite || glyph.Codepoint <= ' ' || !label.IsGlyphVisible(glyph))
            {
                continue;
            }

            // A missing glyph is left out this time, but the lookup also queues it, so a later
            // ApplyPendingGlyphs can load it.
            if (!fonts.TryGetDrawGlyph(font, glyph.Codepoint, out RFont raylibFont, out int index, out float emPixels, out float ascentPixels))
            {
                continue;
            }

            // A colour tag replaces the label's colour but not its opacity: a tag alpha of 0.5 in
            // a label of 0.8 gives 0.4.
            Engine.Color c = flatColor ? color : glyph.HasColor && useTagColors > 0f ? glyph.Color with { A = glyph.Color.A * color.A } : color;
            RColor rc = ToRaylib(c, flatColor ? alpha : alpha);
            // The offset is in ems and scaled by each glyph's own size, so shadows and outlines
            // stay in proportion where sizes mix: 0.05 at size 40 is 2 units.
            Vector2 pen = glyph.Position + (offsetEm * glyph.Size);
            DrawGlyph(raylibFont, index, emPixels, ascentPixels, pen, glyph.Size, rc);
            if (glyph.Bold)
            {
                DrawGlyph(raylibFont, index, emPixels, ascentPixels, pen + new Vector2(BoldOffset * glyph.Size, 0f), glyph.Size, rc);
            }
        }
    }

    /// <summary>
    /// Pen is the glyph's origin on the baseline, in local units with y up.
    /// </summary>
    private void DrawGlyph(RFont font, int index, float emPixels, float ascentPixels, Vector2 pen, float size, RColor color)
    {
        Rectangle rec = font.Recs[index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        GlyphInfo info = font.Glyphs[index];
        // Atlas pixels to local units: size 28 from a face of 56 pixels per em gives 0.5.
        float k = size / emPixels;
        // The blank border around the glyph is drawn as well, so its filtered edge is not cut off.
        // Quad and texture coordinates must grow by the same amount or the glyph would be
        // stretched.
        float pad = font.GlyphPadding;
        float left = pen.X + ((info.OffsetX - pad) * k);
        // OffsetY runs down from the ascent, hence the subtraction. With ascent 45, OffsetY 10,
        // padding 4 and scale 0.5, the top is 19.5 above the baseline; a glyph 35 high makes the
        // quad 21.5 high, ending 2 below it, which is just the padding.
        float top = pen.Y + ((ascentPixels - info.OffsetY + pad) * k);
        var area = new UiRect(left, top - ((rec.Height + (2f * pad)) * k), (rec.Width + (2f * pad)) * k, (rec.Height + (2f * pad)) * k);
        float tw = font.Texture.Width;
        float th = font.Texture.Height;
        Quad(font.Texture.Id, area, (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, color);
    }

    private void DrawSprites(UiModule ui, Label label, IReadOnlyList<TextGlyph> glyphs, float alpha)
    {
        SpriteSheet? sheet = label.SpriteSheet ?? ui.IconSheet;
        if (sheet == null)
        {
            return;
        }

        for (int i = 0; i < glyphs.Count; i++)
        {
            TextGlyph glyph = glyphs[i];
            // An index the sheet has no sprite for is left blank.
            if (!glyph.IsSprite || !label.IsGlyphVisible(glyph) || sheet.Get(glyph.SpriteIndex) is not { } sprite)
            {
                continue;
            }

            float height = InlineSprite.SizeEm * glyph.Size;
            // A square sized from the text around it and lowered below the baseline by its drop,
            // so icons scale with the glyph size.
            var area = new UiRect(glyph.Position.X, glyph.Position.Y - (InlineSprite.DropEm * glyph.Size), height, height);
            Texture2D texture = TextureOf(sprite.Texture);
            UiRect px = sprite.PixelRect;
            // White leaves the icon's own colours alone; only the label's opacity reaches it.
            Quad(texture.Id, area, px.X / texture.Width, px.Y / texture.Height, px.XMax / texture.Width, px.YMax / texture.Height, ToRaylib(Engine.Color.White, alpha));
        }
    }

    /// <summary>A textured quad over a local rectangle (y up); v0 is the texture row at the rectangle's top.</summary>
    private void Quad(uint texture, UiRect r, float u0, float v0, float u1, float v1, RColor color)
    {
        BeginQuads(texture, 4, color);
        // Top left, bottom left, bottom right, top right. The top edge takes v0 because texture
        // rows run down while local y runs up.
        Vertex(r.X, r.YMax, u0, v0);
        Vertex(r.X, r.Y, u0, v1);
        Vertex(r.XMax, r.Y, u1, v1);
        Vertex(r.XMax, r.YMax, u1, v0);
        Rlgl.End();
    }

    // A frame's UI is over a thousand small quads, each a row of calls into rlgl: the texture is set only when it
    // changes and a texture coordinate only when it differs from the last, which rlgl keeps for the next vertex.
    private void BeginQuads(uint texture, int vertices, RColor color)
    {
        // Checked before Begin, as a full batch is drawn at this point and a shape must not be
        // split halfway.
        if (Rlgl.CheckRenderBatchLimit(vertices))
        {
            // The batch was drawn and a new one started with the default texture.
            boundTexture = uint.MaxValue;
        }

        // A change of texture starts another draw call, so shapes that share one stay together.
        if (texture != boundTexture)
        {
            Rlgl.SetTexture(texture);
            boundTexture = texture;
        }

        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    /// <summary>Forgets what rlgl was last given; after a flush or when others drew in between.</summary>
    private void ForgetBatchState()
    {
        boundTexture = uint.MaxValue;
        lastU = lastV = float.NaN;
    }

    // Flat shapes take their white from the default font's atlas when it has one: panels and the text on them
    // then share a texture, and the batch is not split at every label.
    private void UseShapeTexel(UiModule ui)
    {
        // The fields are filled directly by the call; when it fails they are zeroed and then set
        // from raylib's own shapes texture below.
        if (Fonts != null && Fonts.TryGetShapeTexel(ui.DefaultFont, out shapeTexture, out shapeU, out shapeV))
        {
            return;
        }

        Texture2D white = Raylib_cs.Raylib.GetShapesTexture();
        Rectangle source = Raylib_cs.Raylib.GetShapesTextureRectangle();
        shapeTexture = white.Id;
        // The centre of the shapes rectangle, away from neighbouring texels that filtering could
        // mix in.
        shapeU = (source.X + (source.Width * 0.5f)) / white.Width;
        shapeV = (source.Y + (source.Height * 0.5f)) / white.Height;
    }

    private void RoundedRect(UiRect r, float radius, RColor color)
    {
        uint white = shapeTexture;
        float u = shapeU;
        float v = shapeV;
        // Too small a radius to see, so one quad replaces the three quads and four corner fans.
        if (radius <= 0.5f)
        {
            Quad(white, r, u, v, u, v, color);
            return;
        }

        // Middle column, then the two side columns, then a fan per corner, all as quads.
        Quad(white, new UiRect(r.X + radius, r.Y, r.Width - (2f * radius), r.Height), u, v, u, v, color);
        // The side columns stop short of the corners, so no two pieces overlap and a translucent
        // colour stays even. Widths and heights stay at or above zero because DrawImage limits the
        // radius to half the shorter side.
        Quad(white, new UiRect(r.X, r.Y + radius, radius, r.Height - (2f * radius)), u, v, u, v, color);
        Quad(white, new UiRect(r.XMax - radius, r.Y + radius, radius, r.Height - (2f * radius)), u, v, u, v, color);
        float pixels = Vector2.TransformNormal(new Vector2(radius, 0f), RectTransformMatrix2D()).Length();
        // One segment per two drawn pixels of radius, from 3 to 12; a filled corner gets by with
        // fewer than the focus ring's 16.
        int segments = Math.Clamp((int)(pixels / 2f), 3, 12);
        Corner(white, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f, segments, u, v, color);
        Corner(white, new Vector2(r.X + radius, r.YMax - radius), radius, MathF.PI * 0.5f, segments, u, v, color);
        Corner(white, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, segments, u, v, color);
        Corner(white, new Vector2(r.XMax - radius, r.Y + radius), radius, MathF.PI * 1.5f, segments, u, v, color);
    }

    private void Corner(uint texture, Vector2 center, float radius, float start, int segments, float u, float v, RColor color)
    {
        BeginQuads(texture, 4 * segments, color);
        // One coordinate serves the whole corner, so it is sent once and the vertices below skip
        // the Vertex helper.
        TexCoord(u, v);
        float step = MathF.PI * 0.5f / segments;
        // The centre is transformed once and each rim point is carried over to the next slice: 12
        // segments take 14 transforms, not 48.
        Vector3 middle = Vector3.Transform(new Vector3(center, 0f), toDraw);
        Vector3 rim = Vector3.Transform(new Vector3(center.X + (MathF.Cos(start) * radius), center.Y + (MathF.Sin(start) * radius), 0f), toDraw);
        for (int s = 0; s < segments; s++)
        {
            float a1 = start + ((s + 1) * step);
            Vector3 next = Vector3.Transform(new Vector3(center.X + (MathF.Cos(a1) * radius), center.Y + (MathF.Sin(a1) * radius), 0f), toDraw);

            // A fan slice as a quad whose last two corners meet.
            Rlgl.Vertex3f(middle.X, middle.Y, middle.Z);
            Rlgl.Vertex3f(rim.X, rim.Y, rim.Z);
            Rlgl.Vertex3f(next.X, next.Y, next.Z);
            Rlgl.Vertex3f(next.X, next.Y, next.Z);
            rim = next;
        }

        Rlgl.End();
    }

    /// <summary>
    /// The coordinate has to be set before the position, since rlgl gives each vertex the
    /// coordinate current at that moment.
    /// </summary>
    private void Vertex(float x, float y, float u, float v)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), toDraw);
        TexCoord(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void TexCoord(float u, float v)
    {
        if (u != lastU || v != lastV)
        {
            Rlgl.TexCoord2f(u, v);
            lastU = u;
            lastV = v;
        }
    }

    /// <summary>
    /// Only rotation and scale, as it measures lengths, which a translation does not change.
    /// </summary>
    private Matrix3x2 RectTransformMatrix2D() => new(toDraw.M11, toDraw.M12, toDraw.M21, toDraw.M22, 0f, 0f);

    /// <summary>
    /// Widens the 2D transform to 4×4: the translation moves from the third row to the fourth and z
    /// passes through unchanged.
    /// </summary>
    private static Matrix4x4 RectTransformMatrix(Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);

    private void SetScissor(bool on, UiRect clip, int screenHeight)
    {
        // Already off and staying off, so the batch is not broken for unclipped items.
        if (!on && !scissorOn)
        {
            return;
        }

        // The scissor acts when a batch is drawn, so quads queued so far go out under the old one,
        // and the texture must be set afresh afterwards.
        Rlgl.DrawRenderBatchActive();
        boundTexture = uint.MaxValue;
        if (on)
        {
            int x = (int)MathF.Floor(clip.X);
            // The scissor wants its top edge measured down from the window's top: on a 1080 high
            // window a clip from y 200 to 500 starts at 580 and is 300 high.
            int y = (int)MathF.Floor(screenHeight - clip.YMax);
            Raylib_cs.Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        scissorOn = on;
    }

    private Texture2D TextureOf(UiTexture texture)
    {
        if (textures.TryGetValue(texture, out Texture2D loaded))
        {
            return loaded;
        }

        loaded = texture.Path != null ? MipmappedTexture.Load(texture.Path) : default;
        if (loaded.Id != 0)
        {
            // Trilinear filtering blends between the mipmaps MipmappedTexture made, which keeps
            // shrunken images smooth.
            Raylib_cs.Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
        }
        else
        {
            Engine.Logging.Log.Error("Could not load UI texture {0}", texture.Path ?? "(none)");
        }

        textures[texture] = loaded;
        return loaded;
    }

    private static Engine.Color Multiply(Engine.Color a, Engine.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Only the alpha is scaled by the element's opacity; red, green and blue stay unmultiplied, as
    /// straight alpha blending expects.
    /// </summary>
    private static RColor ToRaylib(Engine.Color color, float alpha)
        => new(Engine.Color.ToByte(color.R), Engine.Color.ToByte(color.G), Engine.Color.ToByte(color.B), Engine.Color.ToByte(color.A * alpha));
}
