using FinRush.Platform.Rendering;
using FinRush.Platform.Storage;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// The settings a desktop player expects beside the sound and music switches: the two volumes,
/// full screen, reduced motion, the frame-rate counter and the quality, plus the window's placement. Each is
/// kept in the preference store the moment it changes and applied where it acts.
/// </summary>
public class PlayerSettings : Behaviour
{
    public static PlayerSettings? instance { get => WorldSlots.Get<PlayerSettings>(); set => WorldSlots.Set(value); }

    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string FullScreenKey = "fullScreen";
    public const string ReducedMotionKey = "reducedMotion";
    public const string ShowFpsKey = "showFps";
    public const string QualityKey = "renderQuality";
    public const string WindowXKey = "windowX", WindowYKey = "windowY", WindowWidthKey = "windowWidth", WindowHeightKey = "windowHeight";

    /// <summary>Seconds a moved or resized window must stay put before its placement is stored.</summary>
    public const float PlacementSettleSeconds = 0.5f;

    /// <summary>The frame-rate counter: its number and the node shown while <see cref="ShowFps"/> is on.</summary>
    public UIText? fpsLabel;
    public Node? fpsHolder;

    float musicVolume = 1f, effectsVolume = 1f;
    bool reducedMotion, showFps;
    (int X, int Y, int W, int H) placement, pendingPlacement;
    float pendingSince = -1f;
    bool knownFullScreen;
    float fpsWindowStart;
    int fpsFrames;

    /// <summary>Reduced motion is on in the running game (no camera shake, no wobbling title).</summary>
    public static bool Reduced => instance is { IsDestroyed: false, reducedMotion: true };

    /// <summary>A stored volume, 0 to 1 (kept as a percentage; missing means full).</summary>
    public static float StoredVolume(PreferenceStore prefs, string key) => Math.Clamp(prefs.GetInt(key, 100), 0, 100) / 100f;

    /// <summary>The stored window placement and full-screen state; sizes of 0 when never stored.</summary>
    public static (int X, int Y, int Width, int Height, bool FullScreen) StoredWindow(PreferenceStore prefs) =>
        (prefs.GetInt(WindowXKey, int.MinValue), prefs.GetInt(WindowYKey, int.MinValue),
         prefs.GetInt(WindowWidthKey), prefs.GetInt(WindowHeightKey), prefs.GetInt(FullScreenKey) != 0);

    protected override void Awake()
    {
        instance = this;
        var prefs = World!.Preferences;
        musicVolume = StoredVolume(prefs, MusicVolumeKey);
        effectsVolume = StoredVolume(prefs, EffectsVolumeKey);
        reducedMotion = prefs.GetInt(ReducedMotionKey) != 0;
        showFps = prefs.GetInt(ShowFpsKey) != 0;
        World.Display.Quality = StoredQuality(prefs);
        var w = World.Display.Window;
        knownFullScreen = w.FullScreen;
        // What is stored; a window that differs (moved, resized, opened with --window) is stored once it settles.
        var stored = StoredWindow(prefs);
        placement = (stored.X, stored.Y, stored.Width, stored.Height);
        ShowFpsLabel();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public float MusicVolume { get => musicVolume; set => SetVolume(ref musicVolume, MusicVolumeKey, value); }

    public float EffectsVolume { get => effectsVolume; set => SetVolume(ref effectsVolume, EffectsVolumeKey, value); }

    /// <summary>Keeps a volume (stored as a whole percentage) and hands both to the audio manager.</summary>
    void SetVolume(ref float volume, string key, float value)
    {
        volume = Math.Clamp(value, 0f, 1f);
        World!.Preferences.SetInt(key, (int)MathF.Round(volume * 100f));
        AudioManager.instance?.SetVolumes(musicVolume, effectsVolume);
    }

    public bool FullScreen
    {
        get => World!.Display.Window.FullScreen;
        set
        {
            World!.Display.Window.FullScreen = value;
            knownFullScreen = value;
            World.Preferences.SetInt(FullScreenKey, value ? 1 : 0);
        }
    }

    public bool ReducedMotion
    {
        get => reducedMotion;
        set { reducedMotion = value; World!.Preferences.SetInt(ReducedMotionKey, value ? 1 : 0); }
    }

    /// <summary>The stored quality choice (the default when never stored or out of range).</summary>
    public static RenderQuality StoredQuality(PreferenceStore prefs)
    {
        int q = prefs.GetInt(QualityKey, (int)RenderResolution.DefaultQuality);
        return Enum.IsDefined((RenderQuality)q) ? (RenderQuality)q : RenderResolution.DefaultQuality;
    }

    /// <summary>The frame's pixel cap (<see cref="RenderResolution"/>): lower draws fewer pixels and scales them up.</summary>
    public RenderQuality Quality
    {
        get => World!.Display.Quality;
        set { World!.Display.Quality = value; World.Preferences.SetInt(QualityKey, (int)value); }
    }

    public bool ShowFps
    {
        get => showFps;
        set { showFps = value; World!.Preferences.SetInt(ShowFpsKey, value ? 1 : 0); ShowFpsLabel(); }
    }

    /// <summary>The ghost of the best run swims beside the fish (kept by <see cref="GhostFish"/>'s key).</summary>
    public bool Ghost
    {
        get => GhostFish.IsOn(World!.Preferences);
        set => GhostFish.SetOn(World!.Preferences, value);
    }

    void ShowFpsLabel()
    {
        fpsHolder?.SetActive(showFps);
        fpsFrames = 0;
        fpsWindowStart = World!.RealTime;
    }

    protected override void LateUpdate()
    {
        var w = World!.Display.Window;
        // F11 flips full screen in the backend: remember the player's choice.
        if (w.FullScreen != knownFullScreen) FullScreen = w.FullScreen;
        if (w.Present) TrackPlacement(w);
        if (showFps && fpsLabel != null) CountFrame();
    }

    void TrackPlacement(WindowState w)
    {
        var now = (w.X, w.Y, w.Width, w.Height);
        if (now.Width <= 0 || now.Height <= 0) return;
        if (now != pendingPlacement) { pendingPlacement = now; pendingSince = World!.Time; return; }
        if (now == placement || World!.Time - pendingSince < PlacementSettleSeconds) return;
        StorePlacement(now);
    }

    void StorePlacement((int X, int Y, int W, int H) p)
    {
        placement = p;
        var prefs = World!.Preferences;
        prefs.SetInt(WindowXKey, p.X);
        prefs.SetInt(WindowYKey, p.Y);
        prefs.SetInt(WindowWidthKey, p.W);
        prefs.SetInt(WindowHeightKey, p.H);
    }

    /// <summary>Stores the window's placement now, settled or not (the host calls it as the window closes).</summary>
    public void RememberWindow()
    {
        var w = World!.Display.Window;
        if (w.Present && w.Width > 0 && (w.X, w.Y, w.Width, w.Height) != placement) StorePlacement((w.X, w.Y, w.Width, w.Height));
    }

    void CountFrame()
    {
        fpsFrames++;
        float now = World!.RealTime, elapsed = now - fpsWindowStart;
        if (elapsed < 0.5f) return;
        fpsLabel!.Text = NumberText.Of((int)MathF.Round(fpsFrames / elapsed));
        fpsFrames = 0;
        fpsWindowStart = now;
    }
}
