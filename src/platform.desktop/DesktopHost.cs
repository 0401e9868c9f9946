using System.Diagnostics;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;

namespace FinRush.Platform.Desktop;

/// <summary>How a window's size is suited to its monitor when it opens.</summary>
public enum WindowFit
{
    /// <summary>Exactly the size asked for.</summary>
    AsGiven,
    /// <summary>A size the player chose (stored): kept while it fits the monitor, else shrunk as <see cref="Roomy"/> (it was stored on a bigger one).</summary>
    WithinMonitor,
    /// <summary>A first start's size: shrunk, keeping its shape, so it stands clear of the monitor's edges, panels and title bar.</summary>
    Roomy,
}

public sealed class DesktopHostOptions
{
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>How the size may be changed to suit the monitor the window opens on (the command line's size is kept as given).</summary>
    public WindowFit Fit = WindowFit.AsGiven;
    /// <summary>Where the window's top-left corner goes (null: where the system puts it); ignored off every monitor.</summary>
    public int? WindowX, WindowY;
    /// <summary>Open full screen (borderless, the size of the monitor).</summary>
    public bool FullScreen;
    /// <summary>The window's icon as a PNG (null: the system's default).</summary>
    public byte[]? IconPng;
    public string Title = "Fin Rush";
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public int? MaxFrames;
    /// <summary>PNG of the final frame, written when the run ends.</summary>
    public string? ScreenshotPath;
    public bool VSync = true;
    /// <summary>Frame-rate cap (0: none beyond vertical sync).</summary>
    public int TargetFps;
    /// <summary>When set, every frame advances the game by this much, whatever the wall clock says
    /// (runs with a frame limit: the same frames show the same moment of play).</summary>
    public float? FixedFrameTime;
    /// <summary>When set, gives every frame its time (a replay plays with the recorded ones); beats <see cref="FixedFrameTime"/>.</summary>
    public Func<float>? FrameTimeSource;
    /// <summary>Checked after every frame: the run ends when it says so (e.g. a scene has loaded).</summary>
    public Func<bool>? StopWhen;
    /// <summary>Called after every frame with the number of frames run so far (e.g. captures of chosen moments).</summary>
    public Action<int>? AfterFrame;
}

/// <summary>
/// The desktop window: runs a world's frames with real frame times, samples input at the start of
/// each frame, draws the 3D scene and the interface into an offscreen frame at the render
/// resolution and scales it over the whole resizable window, whatever its shape. F11 toggles full
/// screen; losing focus pauses the application; closing the window shuts the world down.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The smallest window the interface still lays out in.</summary>
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>A world's screen-space painters, kept in the world.</summary>
    sealed class PainterList : List<IOverlayPainter> { }

    /// <summary>Screen-space painters (the interface) of the running world, called between cameras in canvas sort-order segments.</summary>
    public static List<IOverlayPainter> OverlayPainters => PaintersOf(FinRush.Platform.World.Current);

    static List<IOverlayPainter> PaintersOf(World world)
    {
        var list = world.GetSlot<PainterList>();
        if (list == null) { list = new PainterList(); world.SetSlot(list); }
        return list;
    }

    readonly DesktopHostOptions options;
    readonly DesktopInput input;
    readonly FontSource fonts;
    readonly SceneRenderer renderer;
    RenderTexture2D target;
    int targetW, targetH;
    // The last frame went straight into the back buffer; the back buffer is open for drawing.
    bool direct, drawing, haveFrame;
    // Letterboxed game area in window coordinates.
    float areaX, areaY, areaW = 1, areaH = 1;
    bool everFocused, focused;
    bool disposed;

    public World World { get; }
    public FrameStats Stats { get; } = new();
    /// <summary>Milliseconds spent drawing (scene and presentation) in the last frame.</summary>
    public double LastRenderMs { get; private set; }
    public double RenderMsTotal { get; private set; }
    /// <summary>Milliseconds spent scaling the frame into the window and swapping, summed after the warm-up
    /// (with a software renderer this is where the queued drawing is rasterised).</summary>
    public double PresentMsTotal { get; private set; }
    /// <summary>Managed bytes allocated while drawing, summed over frames after the warm-up.</summary>
    public long RenderBytesAfterWarmup { get; private set; }
    public int RenderFramesAfterWarmup { get; private set; }
    public int LastDrawCalls => renderer.DrawCalls;
    internal SceneRenderer Renderer => renderer;
    /// <summary>Raised after each frame has been presented in the window.</summary>
    public event Action? FramePresented;
    /// <summary>Renderers that passed the layer and frustum tests in the last frame, summed over cameras.</summary>
    public int LastVisibleRenderers => renderer.VisibleRenderers;

    /// <summary>
    /// Why no window can open here, or null. The windowing library would crash the process on a
    /// display it cannot reach, so the X display is tried first.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "no X display (DISPLAY is unset; the window needs X11 or XWayland)";
        try
        {
            if (probe != IntPtr.Zero) return null;
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {display} cannot be opened";
            // Held until the window is open: an X server that resets when its last client leaves (Xvfb does)
            // would otherwise refuse the window's own connection while it starts over.
            probe = d;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
        return null;
    }

    static IntPtr probe;

    /// <summary>Lets go of the connection <see cref="DisplayProblem"/> held, once the window has its own.</summary>
    internal static void ReleaseDisplayProbe()
    {
        if (probe == IntPtr.Zero) return;
        _ = XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        this.options = options ?? new DesktopHostOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (this.options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (DisplayProblem() is { } why) throw new InvalidOperationException($"The window could not be opened: {why}.");
        Raylib.InitWindow(Math.Max(MinWidth, this.options.WindowWidth), Math.Max(MinHeight, this.options.WindowHeight), this.options.Title);
        ReleaseDisplayProbe();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (this.options.TargetFps > 0) Raylib.SetTargetFPS(this.options.TargetFps);
        if (this.options.IconPng is { } icon) SetIcon(icon);
        if (this.options.WindowX is { } wx && this.options.WindowY is { } wy && OnSomeMonitor(wx, wy)) Raylib.SetWindowPosition(wx, wy);
        SuitMonitor();
        world.Log.Info($"Window open: {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, OpenGL through raylib.");
        ReportWindow();
        world.Display.Window.FullScreen = this.options.FullScreen;
        ApplyFullScreen();

        fonts = new FontSource(world.Log);
        renderer = new SceneRenderer(fonts);
        input = new DesktopInput(this);
        UpdateArea();

        world.Input.Attach(input);
        world.RenderHook += Render;
        world.Rendering.CaptureHook = Capture;
        focused = Raylib.IsWindowFocused();
        everFocused = focused;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !World.QuitRequested)
        {
            if (options.MaxFrames is { } max && frames >= max) break;
            HandleWindowEvents();
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            World.MakeCurrent();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            World.Step(options.FrameTimeSource?.Invoke() ?? options.FixedFrameTime ?? (frames == 0 ? 1f / 60f : dt));
            long p0 = Stopwatch.GetTimestamp();
            Present();
            if (World.FrameCount > Stats.WarmupFrames) PresentMsTotal += (Stopwatch.GetTimestamp() - p0) * 1000.0 / Stopwatch.Frequency;
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            Stats.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
            FramePresented?.Invoke();
            frames++;
            options.AfterFrame?.Invoke(frames);
            if (options.StopWhen?.Invoke() == true) break;
        }
        if (options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
    }

    void HandleWindowEvents()
    {
        var window = World.Display.Window;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.FullScreen = !window.FullScreen;
        ApplyFullScreen();
        bool f = Raylib.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            // A window that never had focus (a display without a window manager) never "lost" it.
            // The desktop game keeps running without focus; it pauses a run itself.
            if (f) { if (everFocused) World.SetApplicationFocus(true); everFocused = true; }
            else if (everFocused) { input.FocusLost = true; World.SetApplicationFocus(false); }
        }
        ReportWindow();
        UpdateArea();
    }

    bool fullScreen;
    int windowedX, windowedY, windowedW, windowedH;

    /// <summary>Follows the game's wish for full screen (borderless, the monitor's size).</summary>
    void ApplyFullScreen()
    {
        bool want = World.Display.Window.FullScreen;
        if (want == fullScreen) return;
        if (want) ReportWindow();
        Raylib.ToggleBorderlessWindowed();
        fullScreen = want;
        World.Log.Info(want ? "Full screen." : "Windowed.");
    }

    /// <summary>The windowed placement for the game to remember; unchanged while full screen.</summary>
    void ReportWindow()
    {
        if (!fullScreen)
        {
            var p = Raylib.GetWindowPosition();
            windowedX = (int)p.X; windowedY = (int)p.Y;
            windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight();
        }
        World.Display.Window.Report(windowedX, windowedY, windowedW, windowedH, focused);
    }

    static unsafe void SetIcon(byte[] png)
    {
        fixed (byte* p = png)
        {
            var ext = ".png"u8;
            fixed (byte* e = ext)
            {
                var image = Raylib.LoadImageFromMemory((sbyte*)e, p, png.Length);
                if (image.Data == null) return;
                Raylib.SetWindowIcon(image);
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>
    /// A 540×960 window is taller than a 1366×768 laptop's screen: it would open with its title bar or its lower
    /// buttons out of reach. Shrinks it to the monitor it opened on, as the options allow.
    /// </summary>
    void SuitMonitor()
    {
        if (options.Fit == WindowFit.AsGiven || options.FullScreen) return;
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = FitSize(w, h, mw, mh, options.Fit);
        if ((fw, fh) == (w, h)) return;
        Raylib.SetWindowSize(fw, fh);
        var p = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)p.X + (mw - fw) / 2, (int)p.Y + (mh - fh) / 2);
        World.Log.Info($"Window sized to the {mw}×{mh} monitor: {fw}×{fh} instead of {w}×{h}.");
    }

    /// <summary>The window size that suits a monitor; unknown monitor sizes (0) change nothing.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int monitorWidth, int monitorHeight, WindowFit fit)
    {
        if (fit == WindowFit.AsGiven || monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        if (fit == WindowFit.WithinMonitor && width <= monitorWidth && height <= monitorHeight) return (width, height);
        // Room for a panel and the title bar above and below, and a little at the sides.
        double scale = Math.Min(1.0, Math.Min((monitorWidth - 40.0) / width, (monitorHeight - 120.0) / height));
        if (scale >= 1.0) return (width, height);
        return (Math.Max(MinWidth, (int)Math.Round(width * scale)), Math.Max(MinHeight, (int)Math.Round(height * scale)));
    }

    static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // The title bar must be reachable: its corner lies on the monitor.
            if (x + 40 >= p.X && x + 40 < p.X + w && y + 20 >= p.Y && y + 20 < p.Y + h) return true;
        }
        return false;
    }

    /// <summary>The whole window, reported to the game as its screen: the game fills any shape.</summary>
    void UpdateArea()
    {
        float ww = Math.Max(1, Raylib.GetScreenWidth()), wh = Math.Max(1, Raylib.GetScreenHeight());
        areaX = 0f; areaY = 0f; areaW = ww; areaH = wh;
        var scale = Raylib.GetWindowScaleDPI();
        int nw = Math.Max(1, (int)MathF.Round(areaW)), nh = Math.Max(1, (int)MathF.Round(areaH));
        float dpi = 96f * (scale.X > 0 ? scale.X : 1f);
        var d = World.Display;
        if (d.NativeWidth != nw || d.NativeHeight != nh || d.Dpi != dpi) d.SetNative(nw, nh, dpi);
    }

    /// <summary>Window point to render pixels (y up), and whether it lies on the game area.</summary>
    internal (Vector2 Position, bool Inside) WindowToScreen(Vector2 window)
    {
        var d = World.Display;
        int w = d.Width, h = d.Height;
        float u = (window.X - areaX) / areaW, v = (window.Y - areaY) / areaH;
        bool inside = u >= 0f && u <= 1f && v >= 0f && v <= 1f;
        return (new Vector2(u * w, (1f - v) * h), inside);
    }

    internal Vector2 ClampToScreen(Vector2 p)
    {
        var d = World.Display;
        int w = d.Width, h = d.Height;
        return Vector2.Clamp(p, Vector2.Zero, new Vector2(w, h));
    }

    // ---------- drawing ----------
    /// <summary>Draws and presents the world as it stands, without stepping it (the limit benchmark).</summary>
    public void DrawFrame()
    {
        Render(World);
        Present();
    }

    void Render(World world)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int w = world.Display.Width, h = world.Display.Height;
        // A frame the size of the whole window goes straight into the back buffer: no offscreen
        // target, no copy, and scene and interface share one pass. Otherwise it is drawn offscreen
        // and scaled into the window once.
        direct = w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight();
        if (direct)
        {
            Raylib.BeginDrawing();
            drawing = true;
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.RenderFrame(world, w, h, PaintersOf(world));
        }
        else
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.RenderFrame(world, w, h, PaintersOf(world));
            Raylib.EndTextureMode();
        }
        haveFrame = true;
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        LastRenderMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        if (world.FrameCount > Stats.WarmupFrames)
        {
            RenderMsTotal += LastRenderMs;
            RenderBytesAfterWarmup += a1 - a0;
            RenderFramesAfterWarmup++;
        }
    }

    void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && targetW == w && targetH == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        targetW = w; targetH = h;
    }

    /// <summary>Shows the finished frame: swaps a frame drawn into the back buffer, or scales the offscreen one into the window.</summary>
    void Present()
    {
        if (drawing)
        {
            Raylib.EndDrawing();
            drawing = false;
            return;
        }
        Raylib.BeginDrawing();
        // Bars around the frame need clearing; a frame over the whole window covers every pixel.
        bool covers = areaX <= 0f && areaY <= 0f && areaW >= Raylib.GetScreenWidth() && areaH >= Raylib.GetScreenHeight();
        if (!covers || target.Id == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (target.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            // The frame's alpha is meaningless after blending; copy it opaque.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetW, -targetH),
                new Rectangle(areaX, areaY, areaW, areaH), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndDrawing();
    }

    /// <summary>The last finished frame as RGB, top row first.</summary>
    unsafe RgbImage? Capture()
    {
        if (!haveFrame) return null;
        if (direct)
        {
            // The back buffer is gone after the swap: the world, unchanged since, is drawn again offscreen.
            int rw = World.Display.Width, rh = World.Display.Height;
            EnsureTarget(rw, rh);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.RenderFrame(World, rw, rh, PaintersOf(World));
            Raylib.EndTextureMode();
        }
        if (target.Id == 0) return null;
        int w = targetW, h = targetH;
        byte* px = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return null;
        try
        {
            var img = new RgbImage(w, h);
            var rgb = img.Pixels;
            for (int y = 0; y < h; y++)
            {
                // Framebuffer rows run bottom-up.
                byte* src = px + (long)(h - 1 - y) * w * 4;
                int o = y * w * 3;
                for (int x = 0; x < w; x++) { rgb[o++] = src[0]; rgb[o++] = src[1]; rgb[o++] = src[2]; src += 4; }
            }
            return img;
        }
        finally { Raylib.MemFree(px); }
    }

    public void SaveScreenshot(string path)
    {
        var img = Capture();
        if (img == null) { World.Log.Error($"No frame to save as {path}."); return; }
        AtomicFile.Write(Path.GetFullPath(path), PngEncoder.Encode(img));
        World.Log.Info($"Screenshot saved: {path} ({img.Width}×{img.Height}).");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.RenderHook -= Render;
        World.Input.Detach();
        if (ReferenceEquals(World.Rendering.CaptureHook?.Target, this)) World.Rendering.CaptureHook = null;
        renderer.Dispose();
        fonts.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
