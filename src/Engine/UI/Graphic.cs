using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Something a canvas draws: it has a colour and may take pointer hits inside its rectangle.</summary>
public abstract class Graphic : Component, IColorTarget, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether pointer hits stop here (even where the graphic is fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons and toggles show their state through it.</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour drawn, before the canvas groups' alpha.</summary>
    public Color DrawColor => new(Color.R * TintColor.R, Color.G * TintColor.G, Color.B * TintColor.B, Color.A * TintColor.A);
}

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    Simple,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones.</summary>
    Start,

    /// <summary>Right for horizontal fills, top for vertical ones.</summary>
    End,
}

/// <summary>A sprite, or a flat (optionally rounded) colour when there is no sprite.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>0..1: how much of a <see cref="ImageType.Filled"/> image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners for sprite-less images, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline drawn inside the edge of sprite-less images, in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform is not { } rect)
        {
            return;
        }

        rect.Width = Sprite.PixelRect.Width;
        rect.Height = Sprite.PixelRect.Height;
    }

    /// <summary>The part of the rectangle drawn, and the matching part of the sprite (0..1, y down like the image).</summary>
    public void GetFilledArea(UiRect rect, out UiRect area, out UiRect uv)
    {
        if (PreserveAspect && Sprite is { PixelRect.Width: > 0f, PixelRect.Height: > 0f } sprite && rect.Width > 0f && rect.Height > 0f)
        {
            float spriteAspect = sprite.PixelRect.Width / sprite.PixelRect.Height;
            float rectAspect = rect.Width / rect.Height;
            if (spriteAspect > rectAspect)
            {
                float h = rect.Width / spriteAspect;
                rect = new UiRect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
            }
            else
            {
                float w = rect.Height * spriteAspect;
                rect = new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
            }
        }

        area = rect;
        uv = new UiRect(0f, 0f, 1f, 1f);
        if (Type != ImageType.Filled || fillAmount >= 1f)
        {
            return;
        }

        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            area = FillOrigin == FillOrigin.Start
                ? new UiRect(rect.X, rect.Y, w, rect.Height)
                : new UiRect(rect.XMax - w, rect.Y, w, rect.Height);
            uv = FillOrigin == FillOrigin.Start ? new UiRect(0f, 0f, f, 1f) : new UiRect(1f - f, 0f, f, 1f);
        }
        else
        {
            float h = rect.Height * f;
            area = FillOrigin == FillOrigin.Start
                ? new UiRect(rect.X, rect.Y, rect.Width, h)
                : new UiRect(rect.X, rect.YMax - h, rect.Width, h);

            // Image rows run top-down, so the bottom of the rectangle is the bottom of the texture.
            uv = FillOrigin == FillOrigin.Start ? new UiRect(0f, 1f - f, 1f, f) : new UiRect(0f, 0f, 1f, f);
        }
    }
}

/// <summary>Shows a whole texture, such as a render texture of a preview camera.</summary>
public sealed class RawImage : Graphic
{
    public UiTexture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0..1, y down like the image.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}

/// <summary>Makes its subtree's graphics see-through together and can switch off its controls.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every button and toggle below inert (they still take hits).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer hits pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>With it, groups above this one no longer affect the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips its subtree's drawing and pointer hits to its own rectangle (screen canvases).</summary>
public sealed class RectMask : Component
{
}

/// <summary>Overrides the sizes a layout group or size fitter reads for this object.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative means "not set".</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    /// <summary>Share of spare space along the layout's axis; 0 takes none.</summary>
    public float FlexibleWidth { get; set; }

    public float FlexibleHeight { get; set; }

    /// <summary>Left alone by layout groups.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>Per-frame view of one graphic for a renderer: where it is and how see-through.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, RectTransform? rectTransform, Matrix3x2 matrix, UiRect rect, float alpha, bool clipped, UiRect clip)
    {
        Graphic = graphic;
        RectTransform = rectTransform;
        LocalToCanvas = matrix;
        Rect = rect;
        Alpha = alpha;
        IsClipped = clipped;
        Clip = clip;
    }

    public Graphic Graphic { get; }

    public RectTransform? RectTransform { get; }

    /// <summary>Graphic space to canvas space (window pixels, y up, for screen canvases).</summary>
    public Matrix3x2 LocalToCanvas { get; }

    /// <summary>The graphic's rectangle in its own space.</summary>
    public UiRect Rect { get; }

    /// <summary>Product of the canvas groups' alpha above it.</summary>
    public float Alpha { get; }

    public bool IsClipped { get; }

    /// <summary>The clip rectangle in canvas space when <see cref="IsClipped"/>.</summary>
    public UiRect Clip { get; }
}

internal readonly struct UiHitItem
{
    public UiHitItem(SceneObject sceneObject, Matrix3x2 canvasToLocal, UiRect rect, bool clipped, UiRect clip)
    {
        SceneObject = sceneObject;
        CanvasToLocal = canvasToLocal;
        Rect = rect;
        IsClipped = clipped;
        Clip = clip;
    }

    public SceneObject SceneObject { get; }

    public Matrix3x2 CanvasToLocal { get; }

    public UiRect Rect { get; }

    public bool IsClipped { get; }

    public UiRect Clip { get; }
}

/// <summary>A control keys and gamepads can reach, with its bounds in window pixels (y up) at the last layout.</summary>
internal readonly record struct UiNavItem(Selectable Selectable, RectTransform Rect, UiRect Bounds);
