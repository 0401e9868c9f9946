namespace FinRush.Platform.Services;

/// <summary>
/// The screen as the game sees it without a window: a fixed size that the host sets from its
/// window, and the last render resolution the game asked for (the desktop renderer reads it).
/// </summary>
public sealed class Display : IDisplay
{
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;

    /// <summary>The resolution asked for with <see cref="SetResolution"/>; null until then.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }
    /// <summary>Raised when the game asks for a render resolution.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}
