using FinRush.Game.Art;
using FinRush.Game.Boot;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Scenes;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>Stands in for the wave animator: counts its updates.</summary>
sealed class WaveProbe : Behaviour
{
    public int Updates;
    public string? SceneAtFirstUpdate;
    protected override void Update()
    {
        if (Updates++ == 0) SceneAtFirstUpdate = World!.Scenes.ActiveScene;
    }
}

public sealed class BootLoaderTests : IDisposable
{
    public BootLoaderTests() { ScreenManager.skipIntro = false; }
    public void Dispose() { ScreenManager.skipIntro = false; }

    static readonly float[] MainSlices = { 0.15f, 0.4f, 0.65f, 0.8f };

    static IEnumerable<float> FixtureMain(SceneContext ctx)
    {
        ctx.CreateRoot("Main");
        foreach (var p in MainSlices) yield return p;
    }

    sealed class Fixture
    {
        public required GameLoader Loader;
        public required WaveProbe Waves;
        public required UISlider Bar;
    }

    static Fixture LoadingFixture(TestHost t, Func<CausticStyle, CausticSheetArt>? art = null)
    {
        t.World.Scenes.Register(GameLoader.MainSceneName, FixtureMain);
        Fixture? f = null;
        t.World.Scenes.Register(LoadingScene.Name, ctx =>
        {
            var root = ctx.CreateRoot("GameLoader");
            var loader = root.AddComponent<GameLoader>();
            foreach (var name in new[] { "Water", "Plane" })
            {
                var n = new Node(name);
                n.SetParent(root, false);
                var sheet = n.AddComponent<LiquidSpriteSheet>();
                var style = name == "Water" ? CausticStyle.Water : CausticStyle.Plane;
                sheet.proceduralSheet = art?.Invoke(style) ?? new CausticSheetArt(style, 64, 8);
                if (name == "Water") loader.water = sheet; else loader.plane = sheet;
            }
            var waves = new Node("ti_waves");
            waves.SetParent(root, false);
            var probe = waves.AddComponent<WaveProbe>();
            probe.Enabled = false;
            loader.ti_waves = probe;
            var ui = ctx.CreateRoot("LoadingCanvas");
            ui.AddComponent<Canvas>();
            var bar = new Node("ProgressBar");
            bar.SetParent(ui, false);
            loader.progressBar = bar.AddComponent<UISlider>();
            f = new Fixture { Loader = loader, Waves = probe, Bar = loader.progressBar };
        });
        t.World.Scenes.Load(LoadingScene.Name);
        return f!;
    }

    [Fact]
    public void TheBarFollowsTheLoadToItsLastValueAndTheWavesStartOnlyAfterIt()
    {
        using var t = new TestHost();
        var f = LoadingFixture(t);
        var barValues = new List<float>();
        f.Bar.ValueChanged.AddListener(barValues.Add);
        float lastReportedBeforeDone = -1f;
        int frames = 0;
        while (!f.Waves.Enabled && frames++ < 2000)
        {
            t.Step();
            if (f.Loader.MainLoad is { IsDone: false } op) lastReportedBeforeDone = op.Progress;
            if (!f.Loader.Loaded) Assert.False(f.Waves.Enabled);
        }
        Assert.True(f.Loader.Loaded);
        Assert.Equal(GameLoader.MainSceneName, t.World.Scenes.ActiveScene);
        // The bar moved through the build's slices and ended on the last one reported.
        Assert.Equal(MainSlices[^1], lastReportedBeforeDone);
        Assert.Equal(MainSlices.Select(GameLoader.BarForLoad), barValues.Where(v => v > GameLoader.LoadStart));
        Assert.Equal(lastReportedBeforeDone, f.Loader.Progress);
        // Before the build it already moved, from the first frames on and only forward.
        Assert.True(barValues.Count(v => v <= GameLoader.LoadStart) > 20);
        Assert.Equal(barValues.OrderBy(v => v), barValues);

        // The waves wake a frame after the game scene came in, never in the loading scene.
        t.Step();
        Assert.Equal(GameLoader.MainSceneName, f.Waves.SceneAtFirstUpdate);
    }

    [Fact]
    public void TheBarMovesFromTheFirstFrames()
    {
        using var t = new TestHost();
        var f = LoadingFixture(t);
        t.Step(3);
        float early = f.Bar.Value;
        Assert.True(early > 0f);
        t.RunSeconds(1.5f);
        Assert.True(f.Bar.Value > early);
        Assert.True(f.Bar.Value <= GameLoader.LoadStart);
    }

    [Fact]
    public void TheLoaderCutsBothSheetsWaitingASecondAfterEachThenStaysForTheGame()
    {
        using var t = new TestHost();
        var f = LoadingFixture(t);
        float? waterCutAt = null, planeCutAt = null, loadStartedAt = null;
        while (!f.Loader.Loaded && t.World.Time < 10f)
        {
            t.Step();
            waterCutAt ??= f.Loader.water!.DiffuseTexture[63] != null ? t.World.Time : null;
            planeCutAt ??= f.Loader.plane!.DiffuseTexture[63] != null ? t.World.Time : null;
            loadStartedAt ??= f.Loader.Progress > 0f ? t.World.Time : null;
        }
        Assert.NotNull(waterCutAt);
        Assert.InRange(planeCutAt!.Value - waterCutAt!.Value, 0.99f, 1.05f);
        Assert.InRange(loadStartedAt!.Value - planeCutAt.Value, 1f, 1.1f);

        // In the game scene the loader is still there with its frames, found through the lazy slot.
        Assert.Same(f.Loader, GameLoader.instance);
        Assert.True(f.Loader.Node.IsPersistent);
        Assert.Equal(64, f.Loader.water!.DiffuseTexture.Count(x => x != null));
        Assert.Equal(64, f.Loader.plane!.DiffuseTexture.Count(x => x != null));
        Assert.Null(t.World.FindNode("LoadingCanvas"));
    }

    [Fact]
    public void FromTheLogoToTheGameThroughTheRealScenes()
    {
        using var t = new TestHost();
        t.World.Scenes.Register(GameLoader.MainSceneName, FixtureMain);
        BootScenes.Start(t.World, skipIntro: false);
        Assert.Equal(LogoScene.Name, t.World.Scenes.ActiveScene);
        var manager = t.World.FindFirstActive<ScreenManager>()!;
        Assert.NotNull(manager.logo);

        t.RunSeconds(2.5f);
        // Logo and caption fade together.
        Assert.Equal(1f, manager.logo!.Color.A);
        Assert.Equal(1f, manager.logo.Node.GetComponentInChildren<UIText>()!.Color.A);
        t.RunSeconds(1.6f);
        Assert.Equal(LoadingScene.Name, t.World.Scenes.ActiveScene);
        var title = t.World.FindNode("Title")!.GetComponent<UIText>()!;
        Assert.Equal("FIN RUSH", title.Text);

        var loader = GameLoader.instance!;
        var seen = new List<float>();
        loader.progressBar!.ValueChanged.AddListener(seen.Add);
        while (!loader.Loaded && t.World.Time < 30f) t.Step();
        Assert.True(loader.Loaded);
        Assert.Equal(MainSlices.Select(GameLoader.BarForLoad), seen.Where(v => v > GameLoader.LoadStart));
        Assert.Equal(GameLoader.MainSceneName, t.World.Scenes.ActiveScene);
        Assert.Equal((128, 128), (loader.water!.DiffuseTexture[0]!.Width, loader.water.DiffuseTexture[0]!.Height));
        Assert.NotNull(loader.plane!.DiffuseTexture[63]);
    }

    [Fact]
    public void SkippingTheIntroSkipsTheLoadersWaitsToo()
    {
        using var t = new TestHost();
        ScreenManager.skipIntro = true;
        var f = LoadingFixture(t);
        int frames = 0;
        while (!f.Loader.Loaded && frames < 100) { t.Step(); frames++; }
        Assert.True(f.Loader.Loaded);
        // No second after either sheet (two in all): painting the sheets a few frames at a time and the build's slices are left.
        Assert.True(t.World.Time < 1.5f, $"the load took {t.World.Time} s of game time");
        Assert.Equal(64, f.Loader.plane!.DiffuseTexture.Count(x => x != null));
    }

    [Fact]
    public void SheetsPaintedOnWorkerThreadsTakeTheSameFramesWhetherTheyAreDoneOrNot()
    {
        // Headless runs of the fast start must not depend on how far the workers got: every later frame would shift.
        int FramesToLoad(bool waitFirst)
        {
            using var t = new TestHost();
            ScreenManager.skipIntro = true;
            var f = LoadingFixture(t, style =>
            {
                // Large enough to be still painting when the loader first looks at it.
                var sheet = new CausticSheetArt(style, 1024, 8);
                var painting = sheet.PaintInBackground();
                if (waitFirst) painting.Wait();
                return sheet;
            });
            int frames = 0;
            while (!f.Loader.Loaded && frames < 100) { t.Step(); frames++; }
            Assert.True(f.Loader.Loaded);
            Assert.Equal(64, f.Loader.plane!.DiffuseTexture.Count(x => x != null));
            return frames;
        }
        Assert.Equal(FramesToLoad(waitFirst: true), FramesToLoad(waitFirst: false));
    }

    [Fact]
    public void SkippingTheIntroStillChoosesTheResolution()
    {
        using var t = new TestHost();
        t.World.Display.SetNative(1080, 1920, 400f);
        t.World.Scenes.Register(GameLoader.MainSceneName, FixtureMain);
        BootScenes.Start(t.World, skipIntro: true);
        t.Step(2);
        Assert.Equal(LoadingScene.Name, t.World.Scenes.ActiveScene);
        Assert.Equal((720, 1280), (t.World.Display.Width, t.World.Display.Height));
    }
}
