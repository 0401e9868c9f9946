namespace FinRush.Platform.Rendering;

/// <summary>How many pixels the frame may have at most; a larger render size is scaled down to fit, keeping its shape.</summary>
public enum RenderQuality { Low = 0, Medium = 1, High = 2 }

/// <summary>The render-resolution policy: the pixel cap of each quality and the size that fits under it.</summary>
public static class RenderResolution
{
    /// <summary>The default: the 720 × 1280 frame of a phone-sized screen, in any shape.</summary>
    public const RenderQuality DefaultQuality = RenderQuality.Medium;

    /// <summary>Most pixels a frame of this quality draws (540 × 960, 720 × 1280, 1080 × 1920).</summary>
    public static int MaxPixels(RenderQuality q) => q switch
    {
        RenderQuality.Low => 540 * 960,
        RenderQuality.High => 1080 * 1920,
        _ => 720 * 1280,
    };

    /// <summary>The size drawn for a wanted size: itself when under the cap, else scaled down evenly to fit.</summary>
    public static (int Width, int Height) Fit(int width, int height, RenderQuality q)
    {
        long max = MaxPixels(q), have = (long)width * height;
        if (have <= max) return (width, height);
        double s = Math.Sqrt((double)max / have);
        int w = Math.Max(1, (int)Math.Floor(width * s)), h = Math.Max(1, (int)Math.Floor(height * s));
        return (w, h);
    }
}

/// <summary>
/// The screen as the game sees it: the native size (on the desktop, the whole window),
/// the render resolution the game chose, dots per inch, and a full-screen cover colour that
/// screen fades set. Headless it is a 540 × 960 screen at 96 dpi unless a test sets it.
/// </summary>
public sealed class DisplaySettings
{
    public int NativeWidth { get; private set; } = 540;
    public int NativeHeight { get; private set; } = 960;
    public float Dpi { get; private set; } = 96f;
    /// <summary>Render resolution: what the game draws at and what screen positions are measured in (the chosen or native size under the quality's pixel cap).</summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool FullScreen { get; private set; }
    /// <summary>True once the game chose a resolution; until then the render size follows the native size.</summary>
    public bool ResolutionChosen { get; private set; }
    /// <summary>Drawn over the whole frame, interface included (alpha 0: nothing). Screen fades animate it.</summary>
    public Color Cover = Color.Clear;
    /// <summary>The desktop window: what the game asks of it and where it stands (no window headless).</summary>
    public WindowState Window { get; } = new();

    int chosenWidth, chosenHeight;
    RenderQuality quality = RenderResolution.DefaultQuality;

    /// <summary>The player's quality choice: caps the pixels of the render size (<see cref="RenderResolution"/>).</summary>
    public RenderQuality Quality
    {
        get => quality;
        set { quality = value; Resolve(); }
    }

    /// <summary>Called by a backend (or a test) when the screen's size is known or changes.</summary>
    public void SetNative(int width, int height, float dpi)
    {
        NativeWidth = Math.Max(1, width);
        NativeHeight = Math.Max(1, height);
        if (dpi > 0f) Dpi = dpi;
        Resolve();
    }

    /// <summary>
    /// How the game picks its render size from the native size; once set (with a chosen resolution)
    /// the render size follows every change of the window.
    /// </summary>
    public Func<int, int, (int Width, int Height)>? ResolutionPolicy { get; private set; }

    /// <summary>Chooses the render resolution by a rule of the native size, now and whenever the window changes.</summary>
    public void SetResolutionPolicy(Func<int, int, (int Width, int Height)> policy, bool fullScreen)
    {
        ResolutionPolicy = policy;
        FullScreen = fullScreen;
        ResolutionChosen = true;
        Resolve();
    }

    /// <summary>The game's choice of render resolution (capped by the quality). On the desktop the window keeps its own size and mode; the frame is scaled into it.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Resolution {width}×{height} is not a size.");
        chosenWidth = width; chosenHeight = height; FullScreen = fullScreen; ResolutionChosen = true;
        ResolutionPolicy = null;
        Resolve();
    }

    /// <summary>Forgets a chosen resolution: the render size follows the native size again.</summary>
    public void ResetResolution() { ResolutionChosen = false; ResolutionPolicy = null; Resolve(); }

    /// <summary>The render size: the native size, the policy's pick or the chosen size, under the quality's pixel cap.</summary>
    void Resolve()
    {
        var (w, h) = !ResolutionChosen ? (NativeWidth, NativeHeight)
            : ResolutionPolicy != null ? ResolutionPolicy(NativeWidth, NativeHeight)
            : (chosenWidth, chosenHeight);
        (Width, Height) = RenderResolution.Fit(Math.Max(1, w), Math.Max(1, h), quality);
    }
}

/// <summary>
/// The game's side of a desktop window. The game sets <see cref="FullScreen"/>; the backend applies it,
/// flips it on F11 and reports the windowed placement (kept while full screen, so it can be remembered).
/// </summary>
public sealed class WindowState
{
    /// <summary>A window backs this world (false headless).</summary>
    public bool Present { get; private set; }
    /// <summary>Wanted full-screen state; the backend follows it within a frame.</summary>
    public bool FullScreen { get; set; }
    /// <summary>Windowed position (screen pixels) and size of the window; zero until a backend reports.</summary>
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Focused { get; private set; } = true;

    /// <summary>Called by a backend every frame with the window's windowed placement.</summary>
    public void Report(int x, int y, int width, int height, bool focused)
    {
        Present = true;
        X = x; Y = y; Width = width; Height = height; Focused = focused;
    }
}

/// <summary>The running world's screen, for game code.</summary>
public static class Screen
{
    static DisplaySettings D => World.Current.Display;
    public static int Width => D.Width;
    public static int Height => D.Height;
    public static int NativeWidth => D.NativeWidth;
    public static int NativeHeight => D.NativeHeight;
    public static float Dpi => D.Dpi;
    public static void SetResolution(int width, int height, bool fullScreen) => D.SetResolution(width, height, fullScreen);
}
