/*
 * Runs toggles, sliders, canvas groups and canvas sorting in a headless world, and checks that a
 * running interface frame allocates nothing. A test builds its widgets through UIFixture, moves
 * the scripted pointer and steps frames, then reads the widget's state, the values its listeners
 * received or the collected draw items. Pointer changes take effect only when a frame is stepped,
 * which the fixture's Tap, Press, MoveTo and Release do themselves. Values set from code are
 * checked straight away, without a step.
 */
using FinRush.Tests;
using System.Numerics;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

public class UIWidgetTests
{
    /// <summary>
    /// The middle of the fixture's default 720 × 1280 screen; widgets placed here are hit by a tap
    /// at the same point.
    /// </summary>
    static readonly Vector2 Centre = new(360, 640);

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsMarkOnlyWhenOn()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var box = UIFixture.Image(canvas, "Sound", Centre, new Vector2(80, 80));
        var toggle = box.Node.AddComponent<UIToggle>();
        var mark = UIFixture.Rect(box.Node, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)).Node.AddComponent<UIImage>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        // Added after the setup, so the list holds only the changes the test makes.
        toggle.ValueChanged.AddListener(values.Add);
        var items = new List<UIDrawItem>();
        // Collects anew on each call, because the list shows the interface only as it was at that
        // moment. The range 0 to 0 takes in the canvas, whose sort order is 0 by default.
        bool MarkDrawn() { f.World.UI.CollectDrawItems(0, 0, items); return items.Exists(i => i.Graphic == mark); }

        Assert.True(toggle.IsOn);
        Assert.True(MarkDrawn());
        f.Tap(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(MarkDrawn());
        // 35 to the right is inside the 80-wide box but outside the 60-wide mark, so the box
        // itself must take the pointer.
        Assert.Same(box, f.World.UI.Raycast(Centre + new Vector2(35, 0)));
        f.Tap(Centre);
        Assert.Equal(new[] { false, true }, values);

        toggle.IsOn = true;                 // no change, no event
        // Changes the state silently but must still hide the mark. As the toggle is now off, the
        // next assignment is a real change and adds the third event.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(MarkDrawn());
        toggle.IsOn = true;
        Assert.Equal(new[] { false, true, true }, values);

        toggle.Interactable = false;
        f.Tap(Centre);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void ASliderClampsItsValueAndMovesItsFill()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        // Centred on 360 and 400 wide, the bar runs from X 160 to 560 and from Y 620 to 660. The
        // numbers below all follow from that.
        var bar = UIFixture.Image(canvas, "Bar", Centre, new Vector2(400, 40));
        var slider = bar.Node.AddComponent<UISlider>();
        var area = UIFixture.Rect(bar.Node, "FillArea", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.Stretch(0, 0, 0, 0);
        var fill = UIFixture.Rect(area.Node, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The anchors span the full height and no width, so the fill is 40 high and gets its width
        // only from the slider.
        fill.AnchorMax = new Vector2(0, 1); fill.SizeDelta = Vector2.Zero;
        fill.Node.AddComponent<UIImage>();
        var handle = UIFixture.Rect(area.Node, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(20, 40));
        slider.FillRect = fill; slider.HandleRect = handle;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        slider.Value = 0.25f;
        // A quarter of 400 is 100, so the fill runs from 160 to 260 and the handle sits on its
        // right edge.
        Assert.Equal(new RectangleF(160, 620, 100, 40), fill.CanvasBounds);
        Assert.Equal(260f, handle.CanvasPosition.X);
        // Above the maximum the value is clamped first, so listeners receive 1 and not 3.
        slider.Value = 3f;
        Assert.Equal(1f, slider.Value);
        slider.Value = 1f;                  // unchanged: no event
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(new[] { 0.25f, 1f }, values);

        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        // 6.6 is rounded to 7, and the normalized value follows the rounded one: 7 / 10.
        slider.Value = 6.6f;
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, slider.NormalizedValue, 4);

        // The pointer sets the value where it presses and drags, without any drag threshold.
        slider.MaxValue = 1; slider.WholeNumbers = false;
        f.Press(new Vector2(160 + 100, 640));
        Assert.Equal(0.25f, slider.Value, 3);
        // Four units further is 104 / 400 = 0.26. A move this small must count at once.
        f.MoveTo(new Vector2(160 + 104, 640));
        Assert.Equal(0.26f, slider.Value, 3);
        // This is far beyond the bar's right end at 560. The drag goes on while the pointer is
        // held, and the value stops at the maximum.
        f.MoveTo(new Vector2(900, 640));
        Assert.Equal(1f, slider.Value);
        f.Release(new Vector2(900, 640));

        slider.Interactable = false;        // a display-only bar (the revive countdown)
        // On a working slider this tap would set 40 / 400 = 0.1.
        f.Tap(new Vector2(200, 640));
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var panel = UIFixture.Image(canvas, "Panel", Centre, new Vector2(400, 400));
        // The panel's own alpha of 0.5 is multiplied by its group's 0.5, so 0.25 is drawn.
        panel.Color = new Color(1, 0, 0, 0.5f);
        // The position counts from the panel's lower-left corner, so (200, 200) is the middle of
        // the panel and also of the screen, where the raycast below aims.
        var icon = UIFixture.Image(panel.Node, "Icon", new Vector2(200, 200), new Vector2(40, 40));
        panel.Node.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        var inner = icon.Node.AddComponent<UICanvasGroup>();
        inner.Alpha = 0.5f;
        var items = new List<UIDrawItem>();
        f.World.UI.CollectDrawItems(0, 0, items);
        Assert.Equal(0.25f, items[0].Color.A, 4);
        Assert.Equal(0.25f, items[1].Color.A, 4);
        // Cut off from the panel's group, the icon keeps only its own group's 0.5.
        inner.IgnoreParentGroups = true;
        f.World.UI.CollectDrawItems(0, 0, items);
        Assert.Equal(0.5f, items[1].Color.A, 4);
        inner.Alpha = 0f;                   // fully faded graphics are not drawn but still catch the pointer
        f.World.UI.CollectDrawItems(0, 0, items);
        Assert.Single(items);
        Assert.Same(icon, f.World.UI.Raycast(Centre));
    }

    [Fact]
    public void CanvasesDrawInSortOrderWithinTheRequestedRange()
    {
        using var f = new UIFixture();
        var a = f.Canvas("Hud", 0); var b = f.Canvas("Popups", 10); var c = f.Canvas("Fade", 100);
        var ia = UIFixture.Image(a, "A", Centre, new Vector2(10, 10));
        var ib = UIFixture.Image(b, "B", Centre, new Vector2(10, 10));
        var ic = UIFixture.Image(c, "C", Centre, new Vector2(10, 10));
        var items = new List<UIDrawItem>();
        f.World.UI.CollectDrawItems(int.MinValue, int.MaxValue, items);
        Assert.Equal(new UIGraphic[] { ia, ib, ic }, items.ConvertAll(i => i.Graphic));
        // Both ends of the range belong to it: the canvas with sort order 100 is still collected,
        // the one with 0 is not.
        f.World.UI.CollectDrawItems(1, 100, items);
        Assert.Equal(new UIGraphic[] { ib, ic }, items.ConvertAll(i => i.Graphic));
        // An inactive canvas must drop out with all it holds, while the order of the others stays.
        b.SetActive(false);
        f.World.UI.CollectDrawItems(int.MinValue, int.MaxValue, items);
        Assert.Equal(new UIGraphic[] { ia, ic }, items.ConvertAll(i => i.Graphic));
    }
}

/// <summary>
/// Placed in the allocation checks' collection because xUnit runs the tests of one collection one
/// after another.
/// </summary>
[Collection(AllocationChecks.Name)]
public class UIFrameAllocationTests
{
    [Fact]
    public void AnInterfaceFrameAllocatesNothingOnceRunning()
    {
        using var f = new UIFixture();
        var canvas = f.Canvas();
        var panel = UIFixture.Image(canvas, "Panel", new Vector2(360, 640), new Vector2(600, 900));
        panel.Node.AddComponent<UICanvasGroup>().Alpha = 0.9f;
        var button = UIFixture.Button(panel.Node, "Play", new Vector2(300, 200), new Vector2(200, 100));
        int clicks = 0;
        button.Click.AddListener(() => clicks++);
        var bar = UIFixture.Image(panel.Node, "Bar", new Vector2(300, 500), new Vector2(400, 40)).Node.AddComponent<UISlider>();
        var fill = UIFixture.Rect(bar.Node, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bar.FillRect = fill;
        bar.ValueChanged.AddListener(_ => { });
        var label = UIFixture.Rect(panel.Node, "Score", Vector2.Zero, new Vector2(300, 800), new Vector2(300, 60)).Node.AddComponent<UIText>();
        label.Text = "Score <b>0</b>";
        var metrics = new MonoMetrics();
        var items = new List<UIDrawItem>();
        // Both strings are made beforehand, so changing the label each frame forces a new layout
        // without the test itself allocating text.
        string[] texts = { "Score <b>1</b>", "Score <b>22</b>" };

        // The button covers X 260 to 460 and Y 340 to 440, so (360, 435) is just inside it.
        // Pressing on frame 0 of 20 and letting go on frame 1 at the same place makes one click;
        // the hover point at Y 900 lies on the panel, away from the bar, button and label.
        void Frame(int i)
        {
            // Tap the button every 20 frames, hover elsewhere otherwise; the bar runs down; the label changes.
            f.Pointer.Position = i % 20 < 2 ? new Vector2(360, 435) : new Vector2(100 + i % 7, 900);
            f.Pointer.Pressed = i % 20 == 0;
            // Runs from 1 down to 0.01 and then jumps back, so the value changes and its listener
            // is called on each frame.
            bar.Value = 1f - (i % 100) / 100f;
            label.Text = texts[i & 1];
            f.World.Step(1f / 60f);   // not the host's step: its statistics lists grow
            f.World.UI.CollectDrawItems(int.MinValue, int.MaxValue, items);
            foreach (var it in items) if (it.Graphic is UIText t) t.Layout(it.Rect, metrics);
        }

        // The first 100 frames let lists and caches grow to their working size before anything is
        // measured.
        for (int i = 0; i < 100; i++) Frame(i);
        // One pass is 200 frames, a multiple of both the 20-frame tap and the 100-frame bar cycle,
        // so repeated passes join without a break. The click count below proves that the measured
        // frames really did their work.
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 100; i < 300; i++) Frame(i); }, out int passes));
        // A tap every 20 frames: 5 while warming, 10 in each pass.
        Assert.Equal(5 + 10 * passes, clicks);
    }
}
