using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>What the screen shows of hits, on any window shape.</summary>
public class HitFeedbackTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 800, 800 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheSharksWarningGlowRunsAlongTheWholeBottomEdgeAndTheHitFlashCoversTheWindow(int width, int height)
    {
        using var t = new TestHost(seed: 4, tempData: true);
        t.World.MakeCurrent();
        t.World.Display.SetNative(width, height, 96f);
        // The desktop painter hands the interface the window's size each frame; headless, it is set here.
        t.World.UI.ScreenSize = new System.Numerics.Vector2(width, height);
        RealScenes.BootToMenu(t);
        t.Step(2);

        var screen = t.World.UI.ScreenSize;
        foreach (var name in new[] { "WarningPulse", "EdgeFlash" })
        {
            var b = t.World.FindNode(name)!.GetComponent<UIRect>()!.ScreenBounds;
            // A glow narrower than the window ends in hard edges: a box round the shark instead of a glow.
            Assert.True(b.X <= 0.5f && b.X + b.Width >= screen.X - 0.5f,
                $"{width}x{height}: {name} runs from x {b.X:0} to {b.X + b.Width:0} across a window {screen.X:0} wide");
            Assert.True(MathF.Abs(b.Y) <= 0.5f, $"{width}x{height}: {name} starts {b.Y:0} px above the bottom edge");
        }
    }
}
