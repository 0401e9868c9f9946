/*
 * Checks where rectangles land once anchors, pivots, offsets, node scale and rotation are
 * combined, on a canvas of 720 × 1280 units with y pointing up. Each test builds its own fixture
 * and canvas, places a few rects and compares the resulting bounds with numbers worked out by
 * hand. Some tests also raycast, and one collects draw items, so that hit-testing and drawing must
 * agree with the reported bounds.
 */
using System.Numerics;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

public class UILayoutTests
{
    /// <summary>
    /// The tolerance absorbs float rounding from fractional scales and from the rotation; layouts
    /// that come out exact use Assert.Equal instead.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    // Canvas 720 × 1280 fitted into each window: scale, then the offset of the bars.
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(1440, 2560, 2f, 0f, 0f)]
    [InlineData(1280, 720, 0.5625f, 437.5f, 0f)]   // landscape: bars left and right
    [InlineData(540, 1200, 0.75f, 0f, 120f)]       // taller than 9:16: bars top and bottom
    [InlineData(1000, 1000, 0.78125f, 218.75f, 0f)]
    public void AnchorsAndPivotLandWhereTheCanvasIsFitted(int w, int h, float scale, float ox, float oy)
    {
        using var f = new UIFixture(w, h);
        var canvas = f.Canvas();
        var cv = canvas.GetComponent<Canvas>()!;
        // The smaller window-to-canvas ratio wins: 1280 × 720 gives min(1.778, 0.5625), and the
        // width left over, 1280 − 405, is split into two bars of 437.5.
        Near(scale, cv.ScaleFactor);
        Near(ox, cv.ScreenOffset.X);
        Near(oy, cv.ScreenOffset.Y);

        // Top-right corner badge: pivot on its own top-right, 20 in and 30 down.
        var badge = UIFixture.Rect(canvas, "Badge", Vector2.One, new Vector2(-20, -30), new Vector2(100, 50), pivot: Vector2.One);
        // Only the badge gets a graphic; the band stays without one, so exactly one draw item is
        // expected below.
        badge.Node.AddComponent<UIImage>();
        // Lower half, inset 20 left/right and 10 top/bottom.
        var band = UIFixture.Rect(canvas, "Band", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // SizeDelta adds to the anchored area: 720 × 640 less 40 and 20 gives 680 × 620, centred
        // in it.
        band.AnchorMin = Vector2.Zero; band.AnchorMax = new Vector2(1, 0.5f); band.SizeDelta = new Vector2(-40, -20);

        var b = badge.ScreenBounds;
        // The badge's top-right lies at (720 − 20, 1280 − 30) = (700, 1250), so its lower-left is
        // (600, 1200) before scale and offset.
        Near(600 * scale + ox, b.X); Near(1200 * scale + oy, b.Y); Near(100 * scale, b.Width); Near(50 * scale, b.Height);
        var s = band.ScreenBounds;
        Near(20 * scale + ox, s.X); Near(10 * scale + oy, s.Y); Near(680 * scale, s.Width); Near(620 * scale, s.Height);
        // Canvas units ignore the window, so 600 holds for each size.
        Near(600, badge.CanvasBounds.X);

        // The walk that draws and hit-tests places the badge at the same spot.
        var items = new List<UIDrawItem>();
        f.World.UI.CollectDrawItems(int.MinValue, int.MaxValue, items);
        var item = Assert.Single(items);
        var centre = Vector2.Transform(item.Rect.Center, item.ToScreen);
        Near(650 * scale + ox, centre.X); Near(1225 * scale + oy, centre.Y);
        Assert.Same(badge.Node, f.World.UI.Raycast(b.Center)?.Node);
        Assert.Null(f.World.UI.Raycast(new Vector2(b.X - 2, b.Center.Y)));
    }

    [Fact]
    public void NestedRectsFollowTheirParentsRectangle()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var panel = UIFixture.Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 300));
        var child = UIFixture.Rect(panel.Node, "Child", Vector2.Zero, new Vector2(10, 10), new Vector2(50, 20), pivot: Vector2.Zero);
        var fill = UIFixture.Rect(panel.Node, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Stretch(5, 6, 7, 8);

        // Panel: centre (360, 740), so lower-left (160, 590).
        Assert.Equal(new RectangleF(170, 600, 50, 20), child.CanvasBounds);
        // The insets run left, bottom, right, top: 160 + 5, 590 + 6, 400 − 12 and 300 − 14.
        Assert.Equal(new RectangleF(165, 596, 388, 286), fill.CanvasBounds);
        // Rect is measured from the rect's own pivot, here its centre, hence minus half the size.
        Assert.Equal(new RectangleF(-194, -143, 388, 286), fill.Rect);
    }

    [Fact]
    public void NodeScaleAndRotationApplyAroundThePivot()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var back = UIFixture.Image(canvas, "Back", new Vector2(360, 640), new Vector2(720, 1280));
        var panel = UIFixture.Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero);
        panel.Node.AddComponent<UIImage>();
        var child = UIFixture.Rect(panel.Node, "Child", Vector2.One, Vector2.Zero, new Vector2(20, 20), pivot: Vector2.One);

        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new RectangleF(360, 640, 100, 50), panel.CanvasBounds);
        // The panel's scaled top-right is (460, 690), and the child's halved 10 × 10 hangs from
        // it.
        Assert.Equal(new RectangleF(450, 680, 10, 10), child.CanvasBounds); // the child shrinks with it, at its corner

        // Scaled to nothing (a panel about to pop in): no area, and the pointer falls through.
        panel.Node.LocalScale = Vector3.Zero;
        Assert.Equal(0f, panel.ScreenBounds.Width);
        Assert.Same(back.Node, f.World.UI.Raycast(new Vector2(361, 641))?.Node);

        // A quarter turn about z around the lower-left pivot: 200 × 100 becomes 100 × 200 to the left.
        panel.Node.LocalScale = Vector3.One;
        panel.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var r = panel.CanvasBounds;
        Near(260, r.X); Near(640, r.Y); Near(100, r.Width); Near(200, r.Height);
        Assert.Same(panel.Node, f.World.UI.Raycast(new Vector2(300, 800))?.Node);
        // This point lies inside the unrotated panel, so hitting the back shows that the raycast
        // follows the rotation.
        Assert.Same(back.Node, f.World.UI.Raycast(new Vector2(400, 660))?.Node);
    }

    [Fact]
    public void LocalPositionOffsetsTheAnchoredPosition()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var r = UIFixture.Rect(canvas, "Shaken", Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
        r.Node.LocalPosition = new Vector3(3, -4, 0);
        // CanvasPosition is the pivot's point, not the lower-left corner: 100 + 3 and 100 − 4.
        Assert.Equal(new Vector2(103, 96), r.CanvasPosition);
    }
}
