using System.Numerics;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

public class UIScrollSnapTests
{
    // A 600-wide viewport centred on the canvas holding five pages, one button per page.
    sealed class Shop : IDisposable
    {
        public readonly UIFixture F = new();
        public readonly UIScrollSnap Snap;
        public readonly List<UIButton> Buttons = new();
        public readonly List<int> PageEvents = new();
        public static readonly Vector2 Centre = new(360, 640);

        public Shop(int pages = 5)
        {
            var canvas = F.Canvas();
            var viewport = UIFixture.Image(F.Canvas("Back", -1), "Back", Centre, new Vector2(720, 1280));
            _ = viewport;
            var view = UIFixture.Rect(canvas, "Characters", Vector2.Zero, Centre, new Vector2(600, 400));
            view.Node.AddComponent<UIImage>().Color = Color.Clear;
            var content = UIFixture.Rect(view.Node, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            for (int i = 0; i < pages; i++)
            {
                var page = UIFixture.Rect(content.Node, "Page" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 380));
                Buttons.Add(UIFixture.Button(page.Node, "Buy" + i, new Vector2(250, 190), new Vector2(200, 100)));
            }
            Snap = view.Node.AddComponent<UIScrollSnap>();
            Snap.PageChanged.AddListener(PageEvents.Add);
            F.Step();
        }

        public void Settle() => F.T.RunSeconds(Snap.SnapDuration + 0.1f);
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void PagesAreLaidOutAtTheViewportsWidthAndClipped()
    {
        using var s = new Shop();
        Assert.Equal(5, s.Snap.PageCount);
        var ui = s.F.World.UI;
        Assert.Same(s.Buttons[0].Node, ui.Raycast(Shop.Centre)?.Node);
        Assert.Equal(960f, s.Buttons[1].Node.GetComponent<UIRect>()!.CanvasBounds.Center.X);
        // Pages closer together: page 1's button (x 610..810) sticks out of the viewport (x 60..660).
        s.Snap.PageSpacing = 350;
        Assert.Same(s.Buttons[1].Node, ui.Raycast(new Vector2(640, 640))?.Node);
        Assert.Equal("Back", ui.Raycast(new Vector2(700, 640))?.Node.Name);
        var items = new List<UIDrawItem>();
        ui.CollectDrawItems(0, 0, items);
        var page1 = items.Find(i => i.Graphic.Node == s.Buttons[1].Node);
        Assert.True(page1.Clipped);
        Assert.Equal(new RectangleF(60, 440, 600, 400), page1.Clip);
    }

    [Theory]
    [InlineData(-170f, 0)]   // 0.28 of a page, slowly: back to the start
    [InlineData(-420f, 1)]   // 0.7 of a page: on to the next
    [InlineData(-720f, 1)]   // 1.2 pages: the nearest is the next
    [InlineData(-1020f, 2)]  // 1.7 pages
    [InlineData(200f, 0)]    // past the first page: clamped, springs back
    public void ASlowDragSnapsToTheNearestPage(float dx, int expected)
    {
        using var s = new Shop();
        s.F.Drag(Shop.Centre, Shop.Centre + new Vector2(dx, 0), frames: 40, holdFrames: 10);
        Assert.True(s.Snap.IsSnapping || s.Snap.Position == expected);
        Assert.InRange(MathF.Abs(s.Snap.ReleaseVelocity), 0f, s.Snap.FlickVelocity);
        s.Settle();
        Assert.Equal(expected, s.Snap.CurrentPage);
        Assert.Equal(expected, s.Snap.Position);
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, s.PageEvents);
        Assert.Same(s.Buttons[expected].Node, s.F.World.UI.Raycast(Shop.Centre)?.Node);
    }

    [Theory]
    [InlineData(0, -120f, 1)]    // a short quick flick to the left moves on a page
    [InlineData(2, 120f, 1)]     // to the right goes back one
    [InlineData(0, 120f, 0)]     // back from the first page: stays
    [InlineData(4, -120f, 4)]    // on from the last page: stays
    [InlineData(2, -400f, 3)]    // past half a page and flicked: still only one page
    public void AFlickMovesOnePageInItsDirection(int start, float dx, int expected)
    {
        using var s = new Shop();
        s.Snap.GoToPage(start, animate: false);
        s.PageEvents.Clear();
        s.F.Drag(Shop.Centre, Shop.Centre + new Vector2(dx, 0), frames: 4);
        Assert.True(MathF.Abs(s.Snap.ReleaseVelocity) > s.Snap.FlickVelocity);
        s.Settle();
        Assert.Equal(expected, s.Snap.CurrentPage);
        Assert.Equal(expected, s.Snap.Position);
        Assert.Equal(expected == start ? Array.Empty<int>() : new[] { expected }, s.PageEvents);
    }

    [Fact]
    public void GoToPageClampsAtBothEndsAndEasesWhenAnimated()
    {
        using var s = new Shop();
        s.Snap.GoToPage(10, animate: false);
        Assert.Equal(4, s.Snap.CurrentPage);
        Assert.Equal(4f, s.Snap.Position);
        s.Snap.GoToPage(-3);
        Assert.Equal(0, s.Snap.CurrentPage);
        s.F.Step(3);
        Assert.InRange(s.Snap.Position, 0.01f, 3.99f);   // on its way
        s.Settle();
        Assert.Equal(0f, s.Snap.Position);
        Assert.Equal(new[] { 4, 0 }, s.PageEvents);

        // Fewer pages after a refresh: the current page is pulled back into range.
        s.Snap.GoToPage(4, animate: false);
        s.Buttons[4].Node.Parent!.SetActive(false);
        s.Buttons[3].Node.Parent!.SetActive(false);
        s.Snap.Initialize();
        Assert.Equal(3, s.Snap.PageCount);
        Assert.Equal(2, s.Snap.CurrentPage);
    }

    [Fact]
    public void ATapOnAPageClicksButADragDoesNot()
    {
        using var s = new Shop();
        int clicks = 0;
        s.Buttons[0].Click.AddListener(() => clicks++);
        s.F.Tap(Shop.Centre);
        Assert.Equal(1, clicks);
        s.F.Drag(Shop.Centre, Shop.Centre + new Vector2(-60, 0), frames: 30);
        Assert.Equal(1, clicks);
        Assert.False(s.Buttons[0].IsPressed);
        s.Settle();
        Assert.Equal(0, s.Snap.CurrentPage);
    }
}
