using System.Numerics;
using Beanstead.Hero;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Rendering;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Hero;

/// <summary>The first café as it opens in windows of several shapes: the HUD's bars leave the counter and its labels in view.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class CameraStartViewTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1024, 768 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bars_of_the_hud_lie_outside_the_free_area_it_reports(int width, int height)
    {
        using var run = new GameRun();
        run.Application.Device.ScreenWidth = width;
        run.Application.Device.ScreenHeight = height;
        run.RunToLevel();
        HudService hud = Service<HudService>.Get();
        foreach (HudElementType type in new[] { HudElementType.Quests, HudElementType.QuestSelection, HudElementType.TutorialHint, HudElementType.Settings, HudElementType.Items })
        {
            hud.ShowHudElement(type);
        }

        run.Step(30);
        var screen = new Vector2(width, height);
        ViewArea free = hud.FreeArea(screen);
        Assert.InRange(free.Height, 0.45f, 0.95f);

        RectTransform quests = hud.HudElements.Single(d => d.ElementType == HudElementType.Quests).Element!.RectTransform!;
        RectTransform gift = hud.HudElements.Single(d => d.ElementType == HudElementType.QuestSelection).Element!.RectTransform!;
        RectTransform hint = hud.HudElements.Single(d => d.ElementType == HudElementType.TutorialHint).Element!.RectTransform!;
        Assert.True(free.Top * height <= MathF.Min(Bottom(quests), Bottom(gift)), $"the free area reaches {free.Top * height}, the bars end at {Bottom(gift)}");
        Assert.True(free.Bottom * height >= Top(hint), $"the free area starts at {free.Bottom * height}, the hint ends at {Top(hint)}");

        // The counters and buttons in the corners take nothing: the free area spans the whole width.
        Assert.Equal(new ViewArea(0f, free.Bottom, 1f, free.Top), free);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_starting_view_shows_the_counter_and_its_labels_below_the_bars_and_the_room_across_the_screen(int width, int height)
    {
        // The café as its opening purchases leave it, the camera back at the hero after showing them.
        using var run = new GameRun(isSandbox: true);
        run.Application.Device.ScreenWidth = width;
        run.Application.Device.ScreenHeight = height;
        run.RunToLevel();
        run.Step(240);
        var screen = new Vector2(width, height);
        ViewArea free = Service<HudService>.Get().FreeArea(screen);
        Camera lens = run.Data.RuntimeData.MainCamera!;

        // Every label over the counter: the machine's panel, the tray's count and the price tag shown there.
        var labels = run.Runtime.TryGetModule<UiModule>()!.WorldCanvases
            .Where(c => c.SceneObject.ActiveInHierarchy && c.Transform.Position.Z > 2.5f && c.Transform.Position.Z < 5f)
            .ToList();
        Assert.True(labels.Count >= 3, $"{labels.Count} labels over the counter");
        foreach (Canvas label in labels)
        {
            RectTransform rect = label.GetComponent<RectTransform>()!;
            UiRect r = rect.Rect;
            foreach (Vector2 corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height) })
            {
                Vector3 world = Vector3.Transform(new Vector3(corner, 0f), rect.LocalToWorld);
                Vector3 p = lens.WorldToScreenPoint(world, width, height);
                Assert.True(p.Y <= (free.Top * height) + 2f && p.Y >= free.Bottom * height, $"{label.SceneObject.Path} shows at {p} ({world}) in a {width}x{height} window");
                Assert.InRange(p.X, 0f, width);
            }
        }

        // The room's front reaches across the whole width, no empty ground beside its walls; a window much wider
        // than the room trades some of the width for depth, with the room in the middle.
        const float front = -5.6f;
        float left = lens.WorldToScreenPoint(new Vector3(-9.15f, 0f, front), width, height).X;
        float right = lens.WorldToScreenPoint(new Vector3(9.15f, 0f, front), width, height).X;
        float margin = width > height * 2f ? 0.2f : 0.02f;
        Assert.True(left <= width * margin && right >= width * (1f - margin), $"the room's front spans {left} to {right}");

        // And the camera frames the hero within the part the HUD leaves.
        Vector3 hero = lens.WorldToScreenPoint(run.Hero.Transform.Position, width, height);
        Assert.InRange(hero.Y, free.Bottom * height, free.Top * height);
        Assert.Single(run.Runtime.Scenes.FindObjectsOfType<CameraBoundsProvider>());
        Entity cameraEntity = GameRun.EntityOf(run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!);
        Assert.True(cameraEntity.Get<FollowingTargetCamera>().IsFramed);
    }

    private static float Bottom(RectTransform rect) => Corners(rect).Min(p => p.Y);

    private static float Top(RectTransform rect) => Corners(rect).Max(p => p.Y);

    private static IEnumerable<Vector2> Corners(RectTransform rect)
    {
        UiRect r = rect.Rect;
        yield return Vector2.Transform(new Vector2(r.X, r.Y), rect.LocalToCanvas);
        yield return Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), rect.LocalToCanvas);
    }
}
