using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>World labels: text on each label's own x/y plane, drawn over the scene without writing depth.</summary>
internal sealed unsafe class LabelPass(LabelFont labelFont)
{
    public void Draw(List<LabelRecord> labels, in Frustum frustum)
    {
        if (labels.Count == 0)
        {
            return;
        }

        FlatOverlay.Begin();
        Font font = labelFont.Font;
        float spacing = labelFont.Spacing;
        float baseSize = font.BaseSize;
        for (int i = 0; i < labels.Count; i++)
        {
            LabelRecord label = labels[i];
            WorldLabel component = label.Label;
            if (label.Version != component.Version)
            {
                label.Encode(font, baseSize, spacing);
            }

            if (label.Length == 0 || component.FontSize <= 0f || component.Color.A <= 0.001f)
            {
                continue;
            }

            Matrix4x4 world = Handedness.ToRaylib(component.Transform.LocalToWorldMatrix);
            float scale = component.FontSize / baseSize;
            if (!frustum.Intersects(world.Translation, label.Size.X * 0.5f * scale * Handedness.MaxScale(world)))
            {
                continue;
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

        FlatOverlay.End();
    }
}
