/*
 * Drives the world's screen fade through scene changes and checks when the load happens relative
 * to the cover's opacity. Two registered scenes differ only in the root node they create, and
 * "First" is loaded before each fade starts. Frames are then advanced by hand through a TestHost,
 * for an instant cover, a cover that takes time, and a scene name that was not registered.
 */
using FinRush.Platform.Scenes;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class BootScreenFadeTests
{
    static void RegisterScenes(World w)
    {
        w.Scenes.Register("First", ctx => { ctx.CreateRoot("first"); });
        w.Scenes.Register("Second", ctx => { ctx.CreateRoot("second"); });
        w.Scenes.Load("First");
    }

    [Fact]
    public void CoverAtOnceLoadThenUncoverOverTheGivenTime()
    {
        using var t = new TestHost();
        RegisterScenes(t.World);
        var fade = t.World.Fade;
        t.Step();
        fade.LoadScene("Second", Color.Black, 0f, 0.5f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(new[] { "Second" }, fade.LoadsRequested);
        Assert.Equal("Second", t.World.Scenes.ActiveScene); // outside a frame the swap is immediate

        t.Step();
        Assert.Equal(1f, fade.Alpha);
        // Half of the 0.5 s uncover has passed, so alpha is near 1 - 0.25 / 0.5 = 0.5; the range
        // leaves room for whole frames.
        t.RunSeconds(0.25f);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        t.RunSeconds(0.3f);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.IsBusy);
        Assert.Equal(Color.Black.WithAlpha(0f), fade.CurrentColor);
        Assert.Equal(fade.CurrentColor, t.World.Display.Cover);
        // The cover's driver survives the load, the old scene does not.
        Assert.NotNull(t.World.FindNode("ScreenFade"));
        Assert.Null(t.World.FindNode("first"));
    }

    [Fact]
    public void CoveringOverTimeLoadsOnlyOnceCovered()
    {
        using var t = new TestHost();
        RegisterScenes(t.World);
        var fade = t.World.Fade;
        t.Step();
        var blue = new Color(0f, 0.2f, 0.5f);
        fade.LoadScene("Second", blue, 0.3f, 0.2f);
        // A frame has already run, so the clock is not at zero and the cover time is measured from
        // here.
        float start = t.World.Time;
        t.RunSeconds(0.2f);
        Assert.Equal("First", t.World.Scenes.ActiveScene);
        // After 0.2 s of a 0.3 s cover alpha is about 0.67.
        Assert.InRange(fade.Alpha, 0.5f, 0.8f);
        while (t.World.Scenes.ActiveScene == "First" && t.World.Time < 1f) t.Step();
        Assert.InRange(t.World.Time - start, 0.29f, 0.33f);
        Assert.Equal(blue.WithAlpha(1f), fade.CurrentColor);
        // The renderer draws the display's cover: the fade keeps it in step.
        Assert.Equal(blue.WithAlpha(1f), t.World.Display.Cover);
        t.RunSeconds(0.3f);
        Assert.False(fade.IsVisible);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorAndTheScreenClearsAgain()
    {
        using var t = new TestHost();
        RegisterScenes(t.World);
        t.ExpectError("could not load \"Nowhere\"");
        // A cover time of 0 attempts the load at once, and the 0.1 s uncover must still follow its
        // failure.
        t.World.Fade.LoadScene("Nowhere", Color.Black, 0f, 0.1f);
        t.RunSeconds(0.3f);
        Assert.False(t.World.Fade.IsVisible);
        Assert.Equal("First", t.World.Scenes.ActiveScene);
    }
}
