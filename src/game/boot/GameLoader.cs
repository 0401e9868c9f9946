using System.Collections;
using FinRush.Game.Services;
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

    readonly WaitForSeconds pause = new(1f);

    /// <summary>The load progress last shown, 0..1.</summary>
    public float Progress { get; private set; }
    public bool Loaded { get; private set; }
    /// <summary>The game scene's load, once started.</summary>
    public SceneLoad? MainLoad { get; private set; }

    protected override void Start() => StartSequence(Load(), nameof(Load));

    IEnumerator Load()
    {
        World!.DontDestroyOnLoad(Node);
        // The tween engine lives with the world and needs no set-up of its own.
        yield return Paint(water, 0f);
        water?.InitSpriteTexture();
        // The second sheet is painted during the pause after the first; a skipped intro skips the waits too.
        bool fast = BootScenes.SkipIntro;
        yield return Paint(plane, fast ? 0f : 1f);
        plane?.InitSpriteTexture();
        if (!fast) yield return pause;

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
    IEnumerator Paint(LiquidSpriteSheet? sheet, float atLeast)
    {
        float until = World!.Time + atLeast;
        var art = sheet != null && sheet.origine == null ? sheet.proceduralSheet : null;
        while (art != null && !art.IsDone)
        {
            art.PaintNext(SheetFramesPerSlice);
            yield return null;
        }
        if (art != null) sheet!.origine = art.Texture;
        while (World.Time < until - 1e-4f) yield return null;
    }

    void ShowProgress(float p)
    {
        Progress = p;
        if (progressBar != null && !progressBar.IsDestroyed) progressBar.Value = p;
    }
}
