using System.Collections;
using FinRush.Platform.UI;

namespace FinRush.Game.Boot;

/// <summary>
/// The logo scene: picks the render resolution, fades the studio logo in and out, then covers
/// the screen and loads "LoadingScene".
/// </summary>
public class ScreenManager : Behaviour
{
    public const string LoadingSceneName = "LoadingScene";

    // Timeline of the logo, in seconds after start.
    public const float LogoDelay = 1f;
    public const float LogoFadeSeconds = 0.75f;
    public const float LogoHoldSeconds = 1.5f;
    public const float UncoverSeconds = 0.5f;

    /// <summary>The figures the logo scene reads off the screen, and the intro switch, kept by each world.</summary>
    sealed class Figures
    {
        public float dpi, scaleLow = 1f;
        public int width, height;
        public bool skipIntro;
    }

    static Figures? Mine => World.CurrentOrNull is { } w ? Of(w) : null;

    static Figures Of(World world)
    {
        var f = world.GetSlot<Figures>();
        if (f == null) { f = new Figures(); world.SetSlot(f); }
        return f;
    }

    public static float screenDPI { get => Mine?.dpi ?? 0f; set { if (Mine is { } f) f.dpi = value; } }
    public static float screenScaleLow { get => Mine?.scaleLow ?? 1f; set { if (Mine is { } f) f.scaleLow = value; } }
    public static int screenWidth { get => Mine?.width ?? 0; set { if (Mine is { } f) f.width = value; } }
    public static int screenHeight { get => Mine?.height ?? 0; set { if (Mine is { } f) f.height = value; } }

    /// <summary>Straight on to the loading scene, without the logo's waits (the app's --skip-intro).</summary>
    public static bool skipIntro { get => Mine?.skipIntro ?? false; set { if (Mine is { } f) f.skipIntro = value; } }

    /// <summary>Sets the intro switch of a given world (before it runs its first frame).</summary>
    public static void SetSkipIntro(World world, bool skip) => Of(world).skipIntro = skip;

    /// <summary>The studio logo; it fades with everything drawn beneath it (its caption).</summary>
    public UIImage? logo;

    /// <summary>The logo's alpha, 0 hidden to 1 fully shown.</summary>
    public float LogoAlpha { get; private set; }

    readonly List<UIGraphic> logoParts = new();
    readonly List<float> logoPartAlphas = new();

    protected override void Awake()
    {
        var display = World!.Display;
        screenDPI = display.Dpi;
        screenWidth = display.NativeWidth;
        screenHeight = display.NativeHeight;
        screenScaleLow = ScaleFor(screenWidth, screenHeight);
        if (logo != null)
        {
            logo.Node.GetComponentsInChildren(true, logoParts);
            foreach (var g in logoParts) logoPartAlphas.Add(g.Color.A);
        }
        SetLogoAlpha(0f);
    }

    protected override void Start() => StartSequence(Intro(), nameof(Intro));

    /// <summary>720 / the shorter side for screens of 720 and more; smaller screens keep their size.</summary>
    public static float ScaleFor(int width, int height)
    {
        int m = Math.Min(width, height);
        return m >= 720 ? 720f / m : 1f;
    }

    /// <summary>The render size for a native size: scaled, rounded to the nearest (halves to even).</summary>
    public static (int Width, int Height) ResolutionFor(int width, int height)
    {
        float s = ScaleFor(width, height);
        return (RoundHalfEven(s * width), RoundHalfEven(s * height));
    }

    static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Logo alpha at <paramref name="t"/> seconds after start (out-quad fades).</summary>
    public static float LogoAlphaAt(float t)
    {
        float inStart = LogoDelay, inEnd = inStart + LogoFadeSeconds;
        float outStart = inEnd + LogoHoldSeconds, outEnd = outStart + LogoFadeSeconds;
        if (t <= inStart || t >= outEnd) return 0f;
        if (t < inEnd) return OutQuad((t - inStart) / LogoFadeSeconds);
        if (t <= outStart) return 1f;
        return 1f - OutQuad((t - outStart) / LogoFadeSeconds);
    }

    /// <summary>When "LoadingScene" is requested, in seconds after start.</summary>
    public static float LoadingRequestTime => LogoDelay + LogoFadeSeconds + LogoHoldSeconds + LogoFadeSeconds;

    static float OutQuad(float x) { x = Math.Clamp(x, 0f, 1f); return 1f - (1f - x) * (1f - x); }

    IEnumerator Intro()
    {
        // The render size follows the window when it is resized or goes full screen.
        World!.Display.SetResolutionPolicy(ResolutionFor, true);
        if (skipIntro)
        {
            World.Scenes.Load(LoadingSceneName);
            yield break;
        }
        // The times are measured from the start so that frame lengths don't add up to drift.
        // Game seconds serve as real ones: this game never scales its clock.
        float start = World.Time;
        float end = start + LoadingRequestTime;
        while (World.Time < end - 1e-4f)
        {
            // Any key, button, click or touch skips the logo.
            if (SkipPressed()) break;
            SetLogoAlpha(LogoAlphaAt(World.Time - start));
            yield return null;
        }
        SetLogoAlpha(0f);
        World.Fade.LoadScene(LoadingSceneName, Color.Black, 0f, UncoverSeconds);
    }

    bool SkipPressed()
    {
        var input = World!.Input;
        return input.AnyKeyDown || input.GetMouseButtonDown(FinRush.Platform.Input.MouseButton.Left)
            || (input.TouchCount > 0 && input.GetTouch(0).Phase == FinRush.Platform.Input.TouchPhase.Began);
    }

    void SetLogoAlpha(float a)
    {
        LogoAlpha = a;
        for (int i = 0; i < logoParts.Count; i++)
        {
            var g = logoParts[i];
            if (!g.IsDestroyed) g.Color.A = logoPartAlphas[i] * a;
        }
    }
}
