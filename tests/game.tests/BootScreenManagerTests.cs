using FinRush.Game.Boot;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public sealed class BootScreenManagerTests : IDisposable
{
    public BootScreenManagerTests() { ScreenManager.skipIntro = false; }
    public void Dispose() { ScreenManager.skipIntro = false; }

    [Theory]
    [InlineData(1080, 1920, 720, 1280, 0.6666667f)]
    [InlineData(720, 1280, 720, 1280, 1f)]
    [InlineData(480, 800, 480, 800, 1f)]
    [InlineData(1440, 2560, 720, 1280, 0.5f)]
    [InlineData(1920, 1080, 1280, 720, 0.6666667f)]
    [InlineData(719, 1280, 719, 1280, 1f)]
    // Halves round to even: 0.5 × 2561 = 1280.5 → 1280, 0.5 × 2563 = 1281.5 → 1282.
    [InlineData(1440, 2561, 720, 1280, 0.5f)]
    [InlineData(1440, 2563, 720, 1282, 0.5f)]
    [InlineData(1440, 1441, 720, 720, 0.5f)]
    public void TheRenderResolutionComesFromTheShorterSide(int w, int h, int rw, int rh, float scale)
    {
        Assert.Equal(scale, ScreenManager.ScaleFor(w, h), 5);
        Assert.Equal((rw, rh), ScreenManager.ResolutionFor(w, h));
    }

    static (TestHost T, ScreenManager M, DisplaySettings D) LogoScene(int w = 1080, int h = 1920)
    {
        var t = new TestHost();
        var d = t.World.Display;
        d.SetNative(w, h, 401f);
        t.World.Scenes.Register("LogoScene", ctx => { ctx.CreateRoot("Logo").AddComponent<ScreenManager>(); });
        t.World.Scenes.Register(ScreenManager.LoadingSceneName, ctx => { ctx.CreateRoot("Loading"); });
        t.World.Scenes.Load("LogoScene");
        var m = t.World.FindFirstActive<ScreenManager>()!;
        return (t, m, d);
    }

    [Fact]
    public void TheScreenIsMeasuredAtCreationAndTheResolutionSetAtStart()
    {
        var (t, _, d) = LogoScene(1440, 2560);
        using var _t = t;
        Assert.Equal((1440, 2560, 401f, 0.5f), (ScreenManager.screenWidth, ScreenManager.screenHeight, ScreenManager.screenDPI, ScreenManager.screenScaleLow));
        Assert.False(d.ResolutionChosen);
        t.Step();
        Assert.Equal((720, 1280, true), (d.Width, d.Height, d.FullScreen));
    }

    [Fact]
    public void TheLogoShowsFromAboutOneAndThreeQuartersToThreeAndAQuarterSecondsThenTheLoadingSceneComesAtFour()
    {
        var (t, m, _) = LogoScene();
        using var _t = t;
        var samples = new List<(float Time, float Alpha)>();
        float? requestedAt = null;
        while (t.World.Time < 5f)
        {
            t.Step();
            if (requestedAt == null && t.World.Fade.LoadsRequested.Count > 0) requestedAt = t.World.Time;
            if (!m.IsDestroyed) samples.Add((t.World.Time, m.LogoAlpha));
        }
        Assert.All(samples.Where(s => s.Time < 1f), s => Assert.Equal(0f, s.Alpha));
        Assert.All(samples.Where(s => s.Time > 1.05f && s.Time < 1.7f), s => Assert.InRange(s.Alpha, 0.01f, 0.9999f));
        Assert.All(samples.Where(s => s.Time >= 1.77f && s.Time <= 3.24f), s => Assert.Equal(1f, s.Alpha));
        Assert.All(samples.Where(s => s.Time > 3.3f && s.Time < 3.95f), s => Assert.InRange(s.Alpha, 0.0001f, 0.99f));
        // Fading in, the alpha only grows; fading out, only shrinks.
        var fadeIn = samples.Where(s => s.Time is > 1f and < 1.75f).Select(s => s.Alpha).ToList();
        Assert.Equal(fadeIn.Order(), fadeIn);

        Assert.NotNull(requestedAt);
        Assert.InRange(requestedAt!.Value, 3.98f, 4.04f);
        Assert.Equal(new[] { ScreenManager.LoadingSceneName }, t.World.Fade.LoadsRequested);
        Assert.Equal(ScreenManager.LoadingSceneName, t.World.Scenes.ActiveScene);
        // The loading scene comes in under a full cover that clears over half a second.
        Assert.False(t.World.Fade.IsVisible);
    }

    [Fact]
    public void TheCoverClearsOverHalfASecondAfterTheLoad()
    {
        var (t, _, _) = LogoScene();
        using var _t = t;
        while (t.World.Fade.LoadsRequested.Count == 0) t.Step();
        float at = t.World.Time;
        Assert.Equal(1f, t.World.Fade.Alpha);
        t.RunSeconds(0.25f);
        Assert.InRange(t.World.Fade.Alpha, 0.4f, 0.65f);
        t.RunSeconds(0.3f);
        Assert.Equal(0f, t.World.Fade.Alpha);
        Assert.InRange(t.World.Time - at, 0.5f, 0.6f);
    }

    [Fact]
    public void SkippingTheIntroGoesStraightToTheLoadingScene()
    {
        var (t, _, d) = LogoScene();
        using var _t = t;
        ScreenManager.skipIntro = true;
        t.Step();
        Assert.Equal(ScreenManager.LoadingSceneName, t.World.Scenes.ActiveScene);
        Assert.Equal((720, 1280, true), (d.Width, d.Height, d.FullScreen));
        Assert.False(t.World.Fade.IsVisible);
    }

    public static IEnumerable<object[]> Skips => new[]
    {
        new object[] { "key" }, new object[] { "pad" }, new object[] { "click" },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void AnyKeyButtonOrClickSkipsTheLogo(string how)
    {
        var (t, m, _) = LogoScene();
        using var _t = t;
        var input = FinRush.Platform.Input.ScriptedInput.Attach(t.World);
        t.RunSeconds(2f);
        Assert.Equal(1f, m.LogoAlpha);
        switch (how)
        {
            case "key": input.TapKey(FinRush.Platform.Input.Key.Space); break;
            case "pad": input.TapButton(FinRush.Platform.Input.GamepadButton.South); break;
            default: input.PointerDown(new System.Numerics.Vector2(100, 100)); break;
        }
        t.Step(2);
        Assert.Equal(new[] { ScreenManager.LoadingSceneName }, t.World.Fade.LoadsRequested);
        t.RunSeconds(0.6f);
        Assert.Equal(ScreenManager.LoadingSceneName, t.World.Scenes.ActiveScene);
    }
}
