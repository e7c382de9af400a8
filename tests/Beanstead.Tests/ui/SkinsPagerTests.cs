/*
 * Drives the outfits shop of a running game with queued pointer and wheel events and checks which
 * page it settles on. OpenShop brings the game to the open shop and returns its only tab with the
 * middle of the page viewport, which serves both as the place to press and as the place where a
 * settled page must be centred. Input is only queued, so each event needs a step of the run before
 * it takes effect, and a page turn needs more steps to finish.
 */
using System.Numerics;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Input;
using Engine.UI;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>The outfits shop's pages turn by a swipe and by the mouse wheel, besides the arrows.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SkinsPagerTests
{
    /// <summary>
    /// Moves are offsets from the point of the press, not from one another, so -300, -600, -900
    /// drags 900 units in all. In the -200, -150 case the page is still left of its start, but the
    /// last movement goes right, so it returns.
    /// </summary>
    [Theory]
    [InlineData("a quick swipe left turns on", 0, new[] { -120f }, 1)]
    [InlineData("a long drag left short of the next page's middle lands on it", 0, new[] { -300f, -600f, -900f }, 1)]
    [InlineData("a drag left past the next page's middle carries on to the one after", 0, new[] { -300f, -600f, -1000f, -1150f }, 2)]
    [InlineData("a swipe right on the first page stays", 0, new[] { 150f }, 0)]
    [InlineData("a swipe left on the last page stays", 2, new[] { -150f }, 2)]
    [InlineData("dragged left but let go moving right stays", 0, new[] { -200f, -150f }, 0)]
    [InlineData("a swipe right turns back", 1, new[] { 120f }, 0)]
    public void A_drag_snaps_to_a_page_when_let_go(string name, int startPage, float[] moves, int expectedPage)
    {
        // The text only labels the case in the test output.
        _ = name;
        using var run = new GameRun(isSandbox: true);
        (Tab tab, Vector2 middle) = OpenShop(run);
        tab.GoToPage(startPage, playSound: false);
        run.Step(2);
        InputState input = run.Application.Input;

        // One canvas unit is about two thirds of a pixel at 1280×720: the moves are in canvas units.
        float scale = tab.PagesScroll!.ScrollView!.GetComponent<RectTransform>()!.Canvas!.CurrentScale;
        // Press and moves each get a frame of their own, so the scroll sees a drag with a
        // direction and a speed instead of a single jump.
        input.QueuePointer(PointerEventKind.Press, middle);
        run.Step();
        foreach (float move in moves)
        {
            input.QueuePointer(PointerEventKind.Move, middle + new Vector2(move * scale, 0f));
            run.Step();
        }

        // Let go exactly where the last move ended, so the release adds no movement; the 60 frames
        // give the page time to snap.
        input.QueuePointer(PointerEventKind.Release, middle + new Vector2(moves[^1] * scale, 0f));
        run.Step(60);

        Assert.Equal(expectedPage, tab.SelectedPageIndex);
        Assert.Equal(expectedPage, tab.PagesScroll.SelectedPageIndex);
        Assert.False(tab.PagesScroll.IsMovingToPage);
        // Only the page landed on may count as shown; its neighbours, passed on the way, must not.
        Assert.All(tab.TabPages, p => Assert.Equal(p == tab.TabPages[expectedPage], p.IsShown));

        // The page sits in the middle of the viewport.
        RectTransform page = tab.TabPages[expectedPage].GetComponent<RectTransform>()!;
        UiRect shown = page.Rect.Transformed(page.LocalToCanvas);
        Assert.Equal(middle.X, shown.Center.X, 1f);
    }

    [Fact]
    public void The_wheel_turns_a_page_a_notch_and_stops_at_the_ends_and_cells_still_take_clicks()
    {
        using var run = new GameRun(isSandbox: true);
        (Tab tab, Vector2 middle) = OpenShop(run);
        InputState input = run.Application.Input;
        // The wheel acts on what lies under the pointer, so the pointer has to rest over the pages
        // first.
        input.QueuePointer(PointerEventKind.Move, middle);
        // From page 0, the third notch down finds page 2 already the last, and the third notch up
        // finds page 0 already the first.
        int[] expected = [1, 2, 2, 1, 0, 0];
        float[] notches = [-1f, -1f, -1f, 1f, 1f, 1f];
        for (int i = 0; i < notches.Length; i++)
        {
            input.QueueScroll(notches[i]);
            run.Step(40);
            Assert.Equal(expected[i], tab.SelectedPageIndex);
        }

        // A press that does not travel is still a click on the cell below it.
        TabPageCell cell = tab.TabPages[0].Cells[1];
        // The notches ended on page 0, so its cells are in view and can be pressed.
        RectTransform cellRect = cell.GetComponent<RectTransform>()!;
        Vector2 at = cellRect.Rect.Transformed(cellRect.LocalToCanvas).Center;
        int clicks = 0;
        cell.GetComponent<Engine.UI.Button>()!.OnClick.AddListener(() => clicks++);
        input.QueuePointer(PointerEventKind.Press, at);
        run.Step();
        // Three pixels of travel are too few to count as a drag, so the cell still gets its click
        // and the page stays.
        input.QueuePointer(PointerEventKind.Release, at + new Vector2(3f, 0f));
        run.Step(5);
        Assert.Equal(1, clicks);
        Assert.Equal(0, tab.SelectedPageIndex);
    }

    /// <summary>
    /// Waits until no title screen is left, not even an inactive one, before opening the shop, then
    /// lets the opening play out.
    /// </summary>
    private static (Tab Tab, Vector2 Middle) OpenShop(GameRun run)
    {
        run.RunToLevel();
        run.RunUntil(() => run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.TitleScreen>(includeInactive: true) == null);
        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.SkinsOutfits);
        run.Step(30);
        var screen = (SkinsOutfitsScreen)ui.CurrentScreen!;
        Tab tab = Assert.Single(screen.TabsGroup!.Tabs);
        // The cases above count on three pages, with index 2 as the last; another number of
        // outfits pages would make them wrong.
        Assert.Equal(3, tab.TabPages.Count);
        RectTransform viewport = tab.PagesScroll!.ScrollView!.GetComponent<RectTransform>()!;
        Vector2 middle = viewport.Rect.Transformed(viewport.LocalToCanvas).Center;
        return (tab, middle);
    }
}
