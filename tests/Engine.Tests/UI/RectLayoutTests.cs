/*
 * Checks how anchors, pivots, sizes and canvas scaling turn into window rectangles, and how a
 * world-space canvas gives its elements world poses. The layout tests build rectangles through
 * UiFixture, whose ScreenRect runs a layout pass and returns window pixels; AssertRect compares
 * those with canvas units times the expected scale. The scaler tests call ComputeScale on a bare
 * Canvas with no runtime behind it. Y grows upwards, so an anchor of 1 is the top edge.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // Rectangles in canvas units (reference 1920x1080, match 0.5) for two windows: a landscape 1280x720
    // (scale 2/3, canvas 1920x1080) and a portrait 1080x1920 (scale 1, canvas 1080x1920).
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, position, size => expected canvas rect at 1280x720 and at 1080x1920
        { "top-left corner", [0, 1, 0, 1, 0, 1, 20, -30, 200, 100], [20, 950, 200, 100], [20, 1790, 200, 100] },
        { "stretched with insets", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [20, 20, 1880, 1040], [20, 20, 1040, 1880] },
        { "bottom-right corner", [1, 0, 1, 0, 1, 0, -10, 10, 100, 50], [1810, 10, 100, 50], [970, 10, 100, 50] },
        { "centre, pivot at bottom", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 300, 80], [810, 640, 300, 80], [390, 1060, 300, 80] },
        { "top strip", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 120], [0, 960, 1920, 120], [0, 1800, 1080, 120] },
    };

    /// <summary>
    /// The rectangle is not set up again for the second size, so its new place has to come from the
    /// anchors. The bottom-right case starts at 1920 - 10 - 100 = 1810 units in landscape and at
    /// 1080 - 10 - 100 = 970 in portrait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivotPlaceTheRectangleAtBothWindowSizes(string name, float[] setup, float[] landscape, float[] portrait)
    {
        _ = name;
        var ui = new UiFixture(1280, 720);
        RectTransform rect = ui.Rect("R", ui.Canvas, new(setup[0], setup[1]), new(setup[2], setup[3]), new(setup[4], setup[5]), new(setup[6], setup[7]), new(setup[8], setup[9]));

        AssertRect(landscape, ui.ScreenRect(rect), 2f / 3f);

        ui.Ui.SetScreenSize(1080, 1920);
        AssertRect(portrait, ui.ScreenRect(rect), 1f);
    }

    [Fact]
    public void ChildrenAreLaidOutInsideTheirParentsRectangle()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform panel = ui.Rect("Panel", ui.Canvas, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(400, 300));
        // The panel's top-right corner is at (500, 400). Moving 10 in on both axes and subtracting
        // the 50x20 size, because the pivot is that same corner, gives (440, 370).
        RectTransform child = ui.Rect("Child", panel, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 20));
        RectTransform fill = ui.Rect("Fill", panel, new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        AssertRect([440, 370, 50, 20], ui.ScreenRect(child), 1f);
        AssertRect([100, 100, 400, 150], ui.ScreenRect(fill), 1f);
        Assert.Equal(new Vector2(400, 150), fill.RectSize);
    }

    [Fact]
    public void ScaleOfTheTransformScalesAroundThePivot()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform box = ui.Rect("Box", ui.Canvas, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(100, 50));
        // The pivot is the lower-left corner, so that corner stays at (100, 100) while the size
        // doubles.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect([100, 100, 200, 100], ui.ScreenRect(box), 1f);
    }

    [Fact]
    public void WidthAndHeightKeepTheAnchorsAndSizeChangedReportsResizes()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform stretched = ui.Rect("S", ui.Canvas, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-100, -100));
        RectTransform fixedBox = ui.Rect("F", ui.Canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        var resized = new List<(string, Vector2)>();
        stretched.SizeChanged += r => resized.Add((r.Name, r.RectSize));
        fixedBox.SizeChanged += r => resized.Add((r.Name, r.RectSize));

        ui.Ui.UpdateLayout();
        Assert.Equal([("S", new Vector2(1820, 980)), ("F", new Vector2(10, 10))], resized);

        resized.Clear();
        // Twice the window gives scale 2, so the canvas still measures 1920x1080 units and no
        // rectangle changes size, even over two passes.
        ui.Ui.SetScreenSize(3840, 2160);
        ui.Ui.UpdateLayout();
        ui.Ui.UpdateLayout();
        Assert.Empty(resized);

        // The scale becomes sqrt(1.125 * 2) = 1.5 and the canvas 1440x1440 units. The stretched
        // box goes to 1340x1340, while the one with a fixed size has nothing to report.
        ui.Ui.SetScreenSize(2160, 2160);
        ui.Ui.UpdateLayout();
        Assert.Equal("S", Assert.Single(resized).Item1);

        // On a stretched axis the size is the anchor span plus SizeDelta, so a width of 500 has to
        // come from SizeDelta (500 - 1440 = -940) with the anchors left alone.
        stretched.Width = 500;
        Assert.Equal(new Vector2(0, 0), stretched.AnchorMin);
        Assert.Equal(500, stretched.Width, 3);
        fixedBox.Height = 64;
        Assert.Equal(new Vector2(10, 64), fixedBox.SizeDelta);
    }

    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and 0.5 their geometric mean: for
    /// 1080x1920 against 1920x1080 that is sqrt(0.5625 * 1.7778) = 1, where a plain average would
    /// give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 1920, 1080, 0.5f, 0.6667f)]
    [InlineData(3840, 2160, 1920, 1080, 0f, 2f)]
    [InlineData(1080, 1920, 1920, 1080, 0f, 0.5625f)]
    [InlineData(1080, 1920, 1920, 1080, 1f, 1.7778f)]
    [InlineData(1080, 1920, 1920, 1080, 0.5f, 1f)]
    [InlineData(720, 1280, 1080, 1920, 0f, 0.6667f)]
    public void TheScalerFitsTheReferenceResolution(int width, int height, float refWidth, float refHeight, float match, float expected)
    {
        var canvas = new Canvas { ReferenceResolution = new(refWidth, refHeight), MatchWidthOrHeight = match };
        Assert.Equal(expected, canvas.ComputeScale(new Vector2(width, height)), 3);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheWindow()
    {
        var canvas = new Canvas { ScaleMode = CanvasScaleMode.ConstantPixelSize, ScaleFactor = 1.5f };
        Assert.Equal(1.5f, canvas.ComputeScale(new Vector2(640, 480)));
        Assert.Equal(1.5f, canvas.ComputeScale(new Vector2(4000, 3000)));
    }

    [Fact]
    public void OnResizeTheCanvasAndStretchedChildrenFollowTheWindow()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform fill = ui.Rect("Fill", ui.Canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(1920, 1080), ui.ScreenRect(fill).Size);

        // The scale is sqrt(0.5208 * 0.9259), about 0.694, so the window spans 1440 units each
        // way. Multiplying back to pixels can round, hence the tolerance on the sides.
        ui.Ui.SetScreenSize(1000, 1000);
        UiRect after = ui.ScreenRect(fill);
        Assert.Equal(1000, after.Width, 2);
        Assert.Equal(1000, after.Height, 2);
        Assert.Equal(new UiRect(0, 0, 1000, 1000), ui.Ui.SafeArea);
        Assert.True(ui.Canvas.Size.X < 1920);
    }

    [Fact]
    public void AnElementUnderAWorldCanvasHasAWorldPose()
    {
        var ui = new UiFixture();
        SceneObject root = ui.Runtime.CreateObject("Bubble");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = GameMath.Euler(0, 90, 0);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.01f;
        RectTransform rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = new Vector2(200, 100);
        RectTransform icon = ui.Rect("Icon", root.Transform, new(1, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(-50, 0), new(20, 20));

        ui.Ui.UpdateLayout();
        Assert.Contains(canvas, ui.Ui.WorldCanvases);
        // The right edge lies 100 units from the centre and the icon 50 units inside it. At 0.01
        // world units each, that is 0.5 along the root's turned X axis.
        Vector3 expected = new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(0.5f, 0, 0), root.Transform.Rotation);
        AssertClose(expected, icon.WorldPosition);

        // The target is 0.3 above the root, which is 30 units up from the canvas centre. The
        // icon's anchor is 100 units to the right, so the setter must arrive at (-100, 30), and
        // the layout pass after it must keep that.
        var target = new Vector3(1, 2.3f, 3);
        icon.WorldPosition = target;
        ui.Ui.UpdateLayout();
        AssertClose(target, icon.WorldPosition);
        Assert.Equal(new Vector2(-100, 30), icon.AnchoredPosition, new Vector2Comparer(0.01f));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertRect(float[] canvasUnits, UiRect pixels, float scale)
    {
        const int digits = 2;
        Assert.Equal(canvasUnits[0] * scale, pixels.X, digits);
        Assert.Equal(canvasUnits[1] * scale, pixels.Y, digits);
        Assert.Equal(canvasUnits[2] * scale, pixels.Width, digits);
        Assert.Equal(canvasUnits[3] * scale, pixels.Height, digits);
    }
}

internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

    /// <summary>
    /// Equality within a tolerance cannot be matched by a hash of the coordinates, so one constant
    /// keeps equal vectors from getting different hashes.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}
