using System.Numerics;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

/// <summary>Filling a desktop window of any shape: expanding canvases, a render size that follows the window, a camera that keeps its sides.</summary>
public class AnyWindowShapeTests
{
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    // An expanding canvas spans the window: scale by the limiting side, the other way grows, no bars.
    [Theory]
    [InlineData(540, 960, 0.75f, 720f, 1280f)]
    [InlineData(1920, 1080, 0.84375f, 2275.56f, 1280f)]
    [InlineData(2560, 1080, 0.84375f, 3034.07f, 1280f)]
    [InlineData(800, 800, 0.625f, 1280f, 1280f)]
    [InlineData(540, 1200, 0.75f, 720f, 1600f)]
    public void AnExpandingCanvasSpansTheWindowWithCornersAtItsCorners(int w, int h, float scale, float unitsW, float unitsH)
    {
        using var f = new UIFixture(w, h);
        var canvas = f.Canvas();
        var cv = canvas.GetComponent<Canvas>()!;
        cv.Expand = true;
        Near(scale, cv.ScaleFactor);
        Near(0f, cv.ScreenOffset.X);
        Near(0f, cv.ScreenOffset.Y);
        Assert.InRange(cv.Size.X, unitsW - 0.1f, unitsW + 0.1f);
        Near(unitsH, cv.Size.Y);

        // A counter in the top-right corner sits in the window's corner; a centred panel keeps its size.
        var badge = UIFixture.Rect(canvas, "Badge", Vector2.One, new Vector2(-20, -30), new Vector2(100, 50), pivot: Vector2.One);
        var panel = UIFixture.Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 500));
        var b = badge.ScreenBounds;
        Assert.InRange(b.X + b.Width, w - 20 * scale - 0.5f, w - 20 * scale + 0.5f);
        Assert.InRange(b.Y + b.Height, h - 30 * scale - 0.5f, h - 30 * scale + 0.5f);
        var p = panel.ScreenBounds;
        Near(600 * scale, p.Width);
        Near(w * 0.5f, p.Center.X);
        Near(h * 0.5f, p.Center.Y);
    }

    [Fact]
    public void ARenderPolicyFollowsEveryChangeOfTheWindowAndAFixedSizeStopsIt()
    {
        var d = new DisplaySettings();
        d.SetResolutionPolicy((w, h) => (w / 2, h / 2), true);
        Assert.Equal((270, 480), (d.Width, d.Height));
        d.SetNative(1920, 1080, 96f);
        Assert.Equal((960, 540), (d.Width, d.Height));
        d.SetResolution(640, 360, true);
        d.SetNative(1280, 720, 96f);
        Assert.Equal((640, 360), (d.Width, d.Height));
    }

    [Theory]
    [InlineData(9f / 16f, 60f)]     // the phone's shape: as set
    [InlineData(16f / 9f, 60f)]     // wider: the same height, more to the sides
    [InlineData(0.45f, 71.64f)]     // narrower: opens up so the sides stay
    public void ACameraKeepsItsSidesOnNarrowScreensAndWidensOnWideOnes(float aspect, float fov)
    {
        var cam = new Camera { FieldOfView = 60f, MinAspect = 9f / 16f };
        Assert.InRange(cam.FieldOfViewFor(aspect), fov - 0.05f, fov + 0.05f);
        // Horizontal coverage never shrinks below the phone's.
        float half(float a) => MathF.Atan(MathF.Tan(cam.FieldOfViewFor(a) * MathF.PI / 360f) * a);
        Assert.True(half(aspect) >= half(9f / 16f) - 1e-4f);
    }
}
