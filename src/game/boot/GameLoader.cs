using System.Collections;
using FinRush.Platform.Scenes;
using FinRush.Platform.UI;

namespace FinRush.Game.Boot;

/// <summary>
/// The loading scene: cuts the caustic sheets, loads "MainGame_uGui" behind the progress bar,
/// then starts the wave animation. Survives into the game scene, which takes the caustic frames
/// and the wave mesh from it.
/// </summary>
public class GameLoader : SingletonBehaviour<GameLoader>
{
    public const string MainSceneName = "MainGame_uGui";
    const int SheetFramesPerSlice = 2;

    /// <summary>Feeds the projected caustics.</summary>
    public LiquidSpriteSheet? water;
    /// <summary>Feeds the caustic surfaces.</summary>
    public LiquidSpriteSheet? plane;
    /// <summary>The wave-mesh animator, switched on once the game scene is in.</summary>
    public Behaviour? ti_waves;
    public UISlider? progressBar;

    /// <summary>Seconds between cutting the sheets and starting the game scene's load.</summary>
    public const float PauseSeconds = 1f;
    /// <summary>How the bar is shared: painting the two sheets, the pause, then the game scene's build.</summary>
    public const float SheetsShare = 0.3f, PauseShare = 0.1f;
    public const float LoadStart = SheetsShare + PauseShare;

    /// <summary>The game scene's load progress last reported, 0..1.</summary>
    public float Progress { get; private set; }
    /// <summary>What the bar shows, 0..1: the whole start-up, moving from the first frame.</summary>
    public float BarValue { get; private set; }

    /// <summary>The bar's value for a load progress of the game scene.</summary>
    public static float BarForLoad(float progress) => LoadStart + (1f - LoadStart) * Math.Clamp(progress, 0f, 1f);
    public bool Loaded { get; private set; }
    /// <summary>The game scene's load, once started.</summary>
    public SceneLoad? MainLoad { get; private set; }

    protected override void Start() => StartSequence(Load(), nameof(Load));

    IEnumerator Load()
    {
        World!.DontDestroyOnLoad(Node);
        // The tween engine lives with the world and needs no set-up of its own.
        yield return Paint(water, 0f, 0f, SheetsShare * 0.5f);
        water?.InitSpriteTexture();
        // The second sheet is painted during the pause after the first; a skipped intro skips the waits too.
        bool fast = BootScenes.SkipIntro;
        yield return Paint(plane, fast ? 0f : 1f, SheetsShare * 0.5f, SheetsShare);
        plane?.InitSpriteTexture();
        float pauseStart = World.Time;
        while (!fast && World.Time < pauseStart + PauseSeconds - 1e-4f)
        {
            ShowBar(SheetsShare + PauseShare * (World.Time - pauseStart) / PauseSeconds);
            yield return null;
        }

        var op = World.Scenes.LoadAsync(MainSceneName);
        MainLoad = op;
        while (!op.IsDone)
        {
            ShowProgress(op.Progress);
            yield return null;
        }
        Loaded = true;
        yield return null;
        if (ti_waves != null) ti_waves.Enabled = true;
    }

    /// <summary>
    /// Paints a procedural sheet a few frames of it per game frame, taking at least
    /// <paramref name="atLeast"/> seconds; a sheet with a picture needs no painting.
    /// </summary>
    IEnumerator Paint(LiquidSpriteSheet? sheet, float atLeast, float barFrom, float barTo)
    {
        float start = World!.Time, until = start + atLeast;
        var art = sheet != null && sheet.origine == null ? sheet.proceduralSheet : null;
        // A sheet painted on a worker thread is waited for within this frame however far it got, so the
        // frames that follow never depend on the worker's progress (headless runs stay the same).
        art?.WaitForBackground();
        while (art != null && !art.IsDone)
        {
            art.PaintNext(SheetFramesPerSlice);
            ShowBar(barFrom + (barTo - barFrom) * art.FramesPainted / art.FrameCount * (atLeast > 0f ? 0.5f : 1f));
            yield return null;
        }
        if (art != null) sheet!.origine = art.Texture;
        // A sheet with a minimum time fills the rest of its share as the time passes.
        float painted = atLeast > 0f ? 0.5f : 1f;
        while (World.Time < until - 1e-4f)
        {
            float t = (World.Time - start) / atLeast;
            ShowBar(barFrom + (barTo - barFrom) * MathF.Max(painted, t));
            yield return null;
        }
        ShowBar(barTo);
    }

    void ShowProgress(float p)
    {
        Progress = p;
        ShowBar(BarForLoad(p));
    }

    void ShowBar(float v)
    {
        // The bar only ever moves forward.
        if (v <= BarValue) return;
        BarValue = v;
        if (progressBar != null && !progressBar.IsDestroyed) progressBar.Value = v;
    }
}
