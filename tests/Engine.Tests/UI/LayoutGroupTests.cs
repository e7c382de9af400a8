/*
 * Checks how layout groups and the content size fitter place and size their children, using
 * UiFixture to build small trees and ScreenRect to read the results. Rects are built from minimum
 * anchor, maximum anchor, pivot, position and size. Y grows upward and a UiRect starts at its
 * lower-left corner, so a vertical list counts down from its top edge. The expected numbers are
 * worked out by hand from padding, spacing and child sizes.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void AVerticalGroupStacksChildrenFromTheTopWithPaddingAndSpacing()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform list = ui.Rect("List", ui.Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(300, 500));
        VerticalLayoutGroup group = list.AddComponent<VerticalLayoutGroup>();
        // X is the left padding and Y the top padding, as the expected positions show: 100 + 10 =
        // 110 across and 600 - 20 - 40 = 540 for the first child.
        group.Padding = new Vector4(10, 20, 10, 0);
        group.Spacing = 5;
        RectTransform a = ui.Rect("A", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40));
        RectTransform b = ui.Rect("B", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(80, 60));
        RectTransform hidden = ui.Rect("Hidden", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(80, 60));
        hidden.SceneObject.SetActive(false);
        // Differs from its siblings in pivot, which must not change where the group puts it. The
        // inactive child before it takes neither height nor spacing: 475 - 5 - 10 = 460.
        RectTransform c = ui.Rect("C", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(50, 10));

        // The list's top is at y 600; each child's top is at the running offset below it.
        Assert.Equal(new UiRect(110, 540, 100, 40), ui.ScreenRect(a));
        Assert.Equal(new UiRect(110, 475, 80, 60), ui.ScreenRect(b));
        Assert.Equal(new UiRect(110, 460, 50, 10), ui.ScreenRect(c));
        // The argument 1 selects the vertical axis. Only two gaps count, since three children are
        // active.
        Assert.Equal(20 + 40 + 5 + 60 + 5 + 10, group.GetPreferredSize(1));
    }

    [Fact]
    public void AHorizontalGroupThatControlsAndExpandsSharesTheWidth()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform bar = ui.Rect("Bar", ui.Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(330, 50));
        HorizontalLayoutGroup group = bar.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 15;
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        var cells = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            cells[i] = ui.Rect("Cell" + i, bar, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        }

        // Two gaps of 15 leave 300 of the 330 width, and this cell's preferred 40 leaves 260 to
        // share. The cells' own size of 10 plays no part, because the group controls both axes.
        cells[1].AddComponent<LayoutElement>().PreferredWidth = 40;
        // Plain cells prefer nothing, so the spare 260 is shared evenly on top of the preferred 0, 40, 0.
        float share = 260f / 3f;
        AssertRect(new UiRect(0, 0, share, 50), ui.ScreenRect(cells[0]));
        AssertRect(new UiRect(share + 15, 0, 40 + share, 50), ui.ScreenRect(cells[1]));
        AssertRect(new UiRect(share + 15 + 40 + share + 15, 0, share, 50), ui.ScreenRect(cells[2]));
    }

    /// <summary>
    /// Compares to two decimals because the shares are thirds, which floats can't hold exactly.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The two children form a run 100 wide and 20 high in a 400 by 60 group, and x, y is the
    /// corner of the first. Centred, that is (400 - 100) / 2 = 150 and (60 - 20) / 2 = 20; at the
    /// upper left, y is 60 - 20 = 40.
    /// </summary>
    [Theory]
    [InlineData(UiAlignment.UpperLeft, 0, 40)]
    [InlineData(UiAlignment.MiddleCenter, 150, 20)]
    [InlineData(UiAlignment.LowerRight, 300, 0)]
    public void ChildAlignmentPlacesTheRunInsideTheGroup(UiAlignment alignment, float x, float y)
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform bar = ui.Rect("Bar", ui.Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 60));
        bar.AddComponent<HorizontalLayoutGroup>().ChildAlignment = alignment;
        RectTransform a = ui.Rect("A", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 20));
        ui.Rect("B", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 20));
        Assert.Equal(new UiRect(x, y, 50, 20), ui.ScreenRect(a));
    }

    [Fact]
    public void DisablingAGroupLeavesItsChildrenWhereTheyAre()
    {
        var ui = new UiFixture(1920, 1080);
        RectTransform list = ui.Rect("List", ui.Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 400));
        VerticalLayoutGroup group = list.AddComponent<VerticalLayoutGroup>();
        RectTransform a = ui.Rect("A", list, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50));
        RectTransform b = ui.Rect("B", list, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50));
        UiRect before = ui.ScreenRect(b);

        // While the group is off, neither a resized child nor a new one may trigger a restack, so
        // B stays at 400 - 50 - 50 = 300.
        group.Enabled = false;
        a.SizeDelta = new Vector2(100, 200);
        ui.Rect("New", list, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(10, 10));
        Assert.Equal(before, ui.ScreenRect(b));

        // Enabling must restack without any further change to the children. The new child comes
        // after B in the list and so doesn't affect B's position.
        group.Enabled = true;
        Assert.Equal(400 - 200 - 50, ui.ScreenRect(b).Y);
    }

    [Fact]
    public void AContentSizeFitterGrowsScrollContentToItsChildren()
    {
        var ui = new UiFixture(1920, 1080);
        // The anchors span the full canvas width, so a zero size delta still gives 1920. Along the
        // vertical axis they coincide, so the height comes from the fitter alone.
        RectTransform content = ui.Rect("Content", ui.Canvas, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 0));
        VerticalLayoutGroup group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new Vector4(0, 5, 0, 5);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++)
        {
            ui.Rect("Row" + i, content, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 30));
        }

        // The fitted height is read straight from the rect, so layout is run first. It should be
        // 160: four rows of 30, three gaps of 10 and 5 of padding at each end.
        ui.Ui.UpdateLayout();
        Assert.Equal(5 + (4 * 30) + (3 * 10) + 5, content.Height);
        Assert.Equal(1920, content.Width);
    }
}
