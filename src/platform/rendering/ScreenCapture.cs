using FinRush.Platform.Services;

namespace FinRush.Platform.Rendering;

/// <summary>Reads back the frame on screen.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last drawn frame at the render resolution, interface included, as 8-bit RGB rows from
    /// the top. Call it once the frame is drawn (a sequence waiting for the end of the frame).
    /// Null when there is no screen (headless).
    /// </summary>
    public static CapturedImage? Capture() => Capture(World.Current);

    public static CapturedImage? Capture(World world) => world.Services.CaptureScreen?.Invoke();
}

/// <summary>The size the running world renders at, for game code.</summary>
public static class Screen
{
    /// <summary>Render width in pixels (screen positions of touches and cameras are measured in it).</summary>
    public static int Width => World.Current.Rendering.ScreenSize.Width;
    public static int Height => World.Current.Rendering.ScreenSize.Height;
    public static float Dpi => World.Current.Services.Display.Dpi;
}
