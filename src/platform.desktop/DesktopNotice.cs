namespace FinRush.Platform.Desktop;

/// <summary>
/// A small window with a few lines, for what a player must be told when the game itself cannot open: a game
/// started from a desktop entry has no terminal to print to. It closes on a key, a click, its close button or
/// after <c>seconds</c>.
/// </summary>
public static class DesktopNotice
{
    /// <summary>Shows the notice, a line per line of <paramref name="text"/>; false when there is no display to show it on (the caller has printed it already).</summary>
    /// <param name="frames">Closes after this many frames instead (runs that measure or test), with the last one saved to <paramref name="screenshot"/>.</param>
    public static bool Show(string title, string text, float seconds = 12f, int? frames = null, string? screenshot = null)
    {
        if (DesktopHost.DisplayProblem() != null) return false;
        var lines = text.Split('\n');
        const int Size = 20, Gap = 10, Margin = 24;
        int width = 480, height = Margin * 2 + lines.Length * (Size + Gap) - Gap;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, title);
        DesktopHost.ReleaseDisplayProbe();
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            // The font is there only once the window is: measure, then fit the window to the lines.
            width = Margin * 2;
            foreach (var line in lines) width = Math.Max(width, Margin * 2 + Raylib.MeasureText(line, Size));
            Raylib.SetWindowSize(width, height);
            Raylib.SetTargetFPS(30);
            double until = Raylib.GetTime() + seconds;
            for (int frame = 1; ; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(6, 42, 77, 255));
                for (int i = 0; i < lines.Length; i++)
                    Raylib.DrawText(lines[i], Margin, Margin + i * (Size + Gap), Size, i == 0 ? new Raylib_cs.Color(255, 214, 92, 255) : Raylib_cs.Color.White);
                Raylib.EndDrawing();
                if (frames is { } n && frame >= n)
                {
                    if (screenshot != null) SaveScreen(screenshot);
                    break;
                }
                if (frames == null && (Raylib.WindowShouldClose() || Raylib.GetTime() > until || Raylib.GetKeyPressed() != 0
                    || Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))) break;
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    static void SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try { Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }
}
