using System.Numerics;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// World labels: text on each label's own x/y plane, drawn over the scene without writing depth. With a font
/// set, each label draws in its own font or the current language's, glyph by glyph from the faces that have
/// them; without one, in raylib's built-in font.
/// </summary>
internal sealed unsafe class LabelPass(LabelFont builtInFont)
{
    /// <summary>The faces labels draw with; null draws every label in the built-in font.</summary>
    public RaylibFontLibrary? Fonts { get; set; }

    public void Draw(List<LabelRecord> labels, in Frustum frustum, UiFont? defaultFont)
    {
        if (labels.Count == 0)
        {
            return;
        }

        // Glyphs labels asked for last frame are loaded before anything is batched with the old faces.
        Rlgl.DrawRenderBatchActive();
        Fonts?.ApplyPendingGlyphs();
        FlatOverlay.Begin();
        for (int i = 0; i < labels.Count; i++)
        {
            LabelRecord label = labels[i];
            WorldLabel component = label.Label;
            UiFont? font = component.Font is { } own && Fonts != null && Fonts.IsLoaded(own) ? own : defaultFont;
            if (Fonts != null && font != null && Fonts.IsLoaded(font))
            {
                DrawGlyphs(label, font, frustum);
            }
            else
            {
                DrawBuiltIn(label, frustum);
            }
        }

        FlatOverlay.End();
    }

    private void DrawGlyphs(LabelRecord label, UiFont font, in Frustum frustum)
    {
        WorldLabel component = label.Label;
        if (label.NeedsLayout(font))
        {
            label.Layout(Fonts!, font);
        }

        if (label.Glyphs.Count == 0 || component.FontSize <= 0f || component.Color.A <= 0.001f)
        {
            return;
        }

        float scale = component.FontSize;
        float width = label.Size.X * scale;
        if (component.MaxWidth > 0f && width > component.MaxWidth)
        {
            scale *= component.MaxWidth / width;
        }

        Matrix4x4 world = Handedness.ToRaylib(component.Transform.LocalToWorldMatrix);
        if (!frustum.Intersects(world.Translation, MathF.Max(label.Size.X, label.Size.Y) * 0.5f * scale * Handedness.MaxScale(world)))
        {
            return;
        }

        // Glyphs are laid out in ems with y up on the label's x/y plane; flatten z, where rlgl puts its own layering depth.
        Matrix4x4 textToWorld = Matrix4x4.CreateScale(scale, scale, 0f) * world;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&textToWorld);
        Raylib_cs.Color color = RaylibColor.From(component.Color);
        List<LabelGlyph> glyphs = label.Glyphs;
        for (int g = 0; g < glyphs.Count; g++)
        {
            DrawGlyph(glyphs[g], color);
        }

        Rlgl.PopMatrix();
    }

    private static void DrawGlyph(in LabelGlyph glyph, Raylib_cs.Color color)
    {
        Font font = glyph.Font;
        Rectangle rec = font.Recs[glyph.Index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        GlyphInfo info = font.Glyphs[glyph.Index];
        float k = 1f / glyph.EmPixels;
        float pad = font.GlyphPadding;
        float left = glyph.Pen.X + ((info.OffsetX - pad) * k);
        float top = glyph.Pen.Y + ((glyph.AscentPixels - info.OffsetY + pad) * k);
        float right = left + ((rec.Width + (2f * pad)) * k);
        float bottom = top - ((rec.Height + (2f * pad)) * k);
        float tw = font.Texture.Width;
        float th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw;
        float v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw;
        float v1 = (rec.Y + rec.Height + pad) / th;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(left, top, 0f);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(left, bottom, 0f);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(right, bottom, 0f);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(right, top, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawBuiltIn(LabelRecord label, in Frustum frustum)
    {
        WorldLabel component = label.Label;
        Font font = builtInFont.Font;
        float spacing = builtInFont.Spacing;
        float baseSize = font.BaseSize;
        if (label.Version != component.Version || label.Glyphs.Count > 0)
        {
            label.Encode(font, baseSize, spacing);
        }

        if (label.Length == 0 || component.FontSize <= 0f || component.Color.A <= 0.001f)
        {
            return;
        }

        Matrix4x4 world = Handedness.ToRaylib(component.Transform.LocalToWorldMatrix);
        float scale = component.FontSize / baseSize;
        if (component.MaxWidth > 0f && label.Size.X * scale > component.MaxWidth)
        {
            scale = component.MaxWidth / label.Size.X;
        }

        if (!frustum.Intersects(world.Translation, label.Size.X * 0.5f * scale * Handedness.MaxScale(world)))
        {
            return;
        }

        // Text is laid out in pixels with y down; flip y so it reads upright on the label's x/y plane,
        // and flatten z, where rlgl puts its own layering depth.
        Matrix4x4 textToWorld = Matrix4x4.CreateScale(scale, -scale, 0f) * world;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&textToWorld);
        fixed (byte* text = label.Buffer)
        {
            Rl.DrawTextEx(font, (sbyte*)text, -label.Size * 0.5f, baseSize, spacing, RaylibColor.From(component.Color));
        }

        Rlgl.PopMatrix();
    }
}
