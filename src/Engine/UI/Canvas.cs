using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the frame in window pixels, scaled from a reference resolution.</summary>
    ScreenOverlay,

    /// <summary>A flat panel in the world, drawn in the 3D pass with depth testing.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the window, matched by width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree. A canvas below another canvas is only a container. Screen canvases draw in
/// <see cref="SortOrder"/> (higher on top) and take pointer events top first; world canvases lie in their
/// object's local x-y plane (x right, y up), one canvas unit being <see cref="WorldUnitsPerPixel"/> world
/// units, their size given by their own rectangle.
/// </summary>
public sealed class Canvas : Component
{
    private bool warnedNested;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 fits the reference width, 1 its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>Pixels per canvas unit at the last layout (screen canvases).</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units: the window over the scale, or a world canvas's rectangle.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>False for a canvas below another canvas, which only groups its children.</summary>
    public bool IsRootCanvas { get; private set; } = true;

    /// <summary>World canvases: canvas space (root pivot at the origin) to the world, scene convention.</summary>
    public Matrix4x4 CanvasToWorld => Matrix4x4.CreateScale(WorldUnitsPerPixel, WorldUnitsPerPixel, WorldUnitsPerPixel) * Transform.LocalToWorldMatrix;

    /// <summary>What the last layout pass put on screen, in draw order.</summary>
    public IReadOnlyList<UiDrawItem> DrawItems => DrawList;

    internal List<UiDrawItem> DrawList { get; } = [];

    internal List<UiHitItem> HitList { get; } = [];

    /// <summary>The controls keys and gamepads can reach, from the last layout, in tree order.</summary>
    internal List<UiNavItem> NavList { get; } = [];

    internal int RegistrationOrder { get; set; }

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    protected internal override void OnEnable()
    {
        RefreshRootState();
        Runtime.TryGetModule<UiModule>()?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.TryGetModule<UiModule>()?.Unregister(this);
        DrawList.Clear();
        HitList.Clear();
        NavList.Clear();
    }

    /// <summary>Re-reads whether a canvas sits above this one (objects can be re-parented).</summary>
    internal void RefreshRootState()
    {
        bool root = true;
        for (SceneObject? p = SceneObject.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() != null)
            {
                root = false;
                break;
            }
        }

        if (!root && IsRootCanvas && !warnedNested)
        {
            warnedNested = true;
            Log.Warning("Canvas on {0} is below another canvas; it only groups its children", SceneObject.Path);
        }

        IsRootCanvas = root;
    }
}
