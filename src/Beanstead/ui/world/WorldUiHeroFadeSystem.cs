using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Ui;

/// <summary>A world-space canvas that stays opaque over the hero: signs about the hero itself, such as its full sign.</summary>
public sealed class StaysOverHero : Component
{
}

/// <summary>
/// Keeps the barista in sight: a world-space bubble or panel that covers the hero on screen, and stands in front of
/// it, fades to a see-through shade until the hero has walked out from under it. Each canvas gets a canvas group
/// on its root the first time it is seen; those marked <see cref="StaysOverHero"/> are left alone.
/// </summary>
public sealed class WorldUiHeroFadeSystem : IEcsInitSystem, IEcsRunSystem
{
    public const float FadedAlpha = 0.35f;
    public const float FadeSeconds = 0.15f;

    /// <summary>The hero's body as the camera sees it: feet to the top of the head, and half its width.</summary>
    public const float HeroHeight = 1.75f;
    public const float HeroHalfWidth = 0.35f;

    /// <summary>The share of the hero's box on screen a canvas must cover to fade.</summary>
    public const float MinCoveredShare = 0.1f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<HeroComponent>> heroes = null!;
    private readonly EcsPool<HeroComponent> heroPool = null!;

    // Per canvas: its group and its rectangle, or null for one that stays opaque.
    private readonly Dictionary<Canvas, FadedCanvas?> canvases = new(ReferenceEqualityComparer.Instance);
    private UiModule? ui;

    public void Init() => ui = runtime.TryGetModule<UiModule>();

    public void Run()
    {
        if (ui == null || Camera.Main(runtime) is not { } camera)
        {
            return;
        }

        Vector2 screen = ui.ScreenSize;
        bool hasHero = TryHeroBox(camera, screen, out ScreenBox hero);
        float step = runtime.Time.UnscaledDeltaTime / FadeSeconds;
        IReadOnlyList<Canvas> worldCanvases = ui.WorldCanvases;
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas canvas = worldCanvases[i];
            if (!canvases.TryGetValue(canvas, out FadedCanvas? faded))
            {
                faded = Register(canvas);
            }

            if (faded == null)
            {
                continue;
            }

            bool covers = hasHero && Covers(camera, screen, canvas, faded.Rect, hero);
            faded.Group.Alpha = GameMath.MoveTowards(faded.Group.Alpha, covers ? FadedAlpha : 1f, step);
        }
    }

    /// <summary>Whether the canvas stands in front of the hero and covers enough of it on screen.</summary>
    public static bool Covers(Camera camera, Vector2 screen, Canvas canvas, RectTransform? rect, in ScreenBox hero)
    {
        UiRect area = rect?.Rect ?? new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
        Matrix4x4 toWorld = canvas.CanvasToWorld;
        var box = ScreenBox.Empty;
        box.Add(camera.WorldToScreenPoint(Vector3.Transform(new Vector3(area.X, area.Y, 0f), toWorld), screen.X, screen.Y));
        box.Add(camera.WorldToScreenPoint(Vector3.Transform(new Vector3(area.X + area.Width, area.Y, 0f), toWorld), screen.X, screen.Y));
        box.Add(camera.WorldToScreenPoint(Vector3.Transform(new Vector3(area.X, area.Y + area.Height, 0f), toWorld), screen.X, screen.Y));
        box.Add(camera.WorldToScreenPoint(Vector3.Transform(new Vector3(area.X + area.Width, area.Y + area.Height, 0f), toWorld), screen.X, screen.Y));
        if (box.NearestDepth <= 0f || box.Depth >= hero.Depth)
        {
            return false;
        }

        return box.OverlapArea(hero) >= MinCoveredShare * hero.Area;
    }

    private bool TryHeroBox(Camera camera, Vector2 screen, out ScreenBox box)
    {
        box = ScreenBox.Empty;
        foreach (Entity entity in heroes)
        {
            Transform? transform = heroPool.Get(entity).Transform;
            if (transform == null)
            {
                return false;
            }

            Vector3 feet = transform.Position;
            Vector3 side = camera.Transform.Right * HeroHalfWidth;
            var up = new Vector3(0f, HeroHeight, 0f);
            box.Add(camera.WorldToScreenPoint(feet - side, screen.X, screen.Y));
            box.Add(camera.WorldToScreenPoint(feet + side, screen.X, screen.Y));
            box.Add(camera.WorldToScreenPoint(feet + up - side, screen.X, screen.Y));
            box.Add(camera.WorldToScreenPoint(feet + up + side, screen.X, screen.Y));
            return box.NearestDepth > 0f && box.Area > 0f;
        }

        return false;
    }

    private FadedCanvas? Register(Canvas canvas)
    {
        FadedCanvas? faded = null;
        if (canvas.GetComponent<StaysOverHero>() == null)
        {
            CanvasGroup group = canvas.GetComponent<CanvasGroup>() ?? canvas.AddComponent<CanvasGroup>();
            faded = new FadedCanvas(group, canvas.GetComponent<RectTransform>());
        }

        canvases[canvas] = faded;
        return faded;
    }

    private sealed class FadedCanvas(CanvasGroup group, RectTransform? rect)
    {
        public CanvasGroup Group { get; } = group;

        public RectTransform? Rect { get; } = rect;
    }
}

/// <summary>A rectangle in screen pixels around projected points, with their depth in front of the camera.</summary>
public struct ScreenBox
{
    public static readonly ScreenBox Empty = new()
    {
        Min = new Vector2(float.MaxValue),
        Max = new Vector2(float.MinValue),
        NearestDepth = float.MaxValue,
    };

    public Vector2 Min;
    public Vector2 Max;
    public float NearestDepth;
    private float depthSum;
    private int points;

    /// <summary>The points' mean distance in front of the camera.</summary>
    public readonly float Depth => points > 0 ? depthSum / points : 0f;

    public readonly float Area => Max.X > Min.X && Max.Y > Min.Y ? (Max.X - Min.X) * (Max.Y - Min.Y) : 0f;

    /// <summary>Takes in a point from <see cref="Camera.WorldToScreenPoint"/> (pixels, and the depth as z).</summary>
    public void Add(Vector3 screenPoint)
    {
        Min = Vector2.Min(Min, new Vector2(screenPoint.X, screenPoint.Y));
        Max = Vector2.Max(Max, new Vector2(screenPoint.X, screenPoint.Y));
        NearestDepth = MathF.Min(NearestDepth, screenPoint.Z);
        depthSum += screenPoint.Z;
        points++;
    }

    public readonly float OverlapArea(in ScreenBox other)
    {
        float width = MathF.Min(Max.X, other.Max.X) - MathF.Max(Min.X, other.Min.X);
        float height = MathF.Min(Max.Y, other.Max.Y) - MathF.Max(Min.Y, other.Min.Y);
        return width > 0f && height > 0f ? width * height : 0f;
    }
}
