/*
 * Runs one windowed session from start to exit code. Run builds the world, reads the stored window
 * place from it, opens the host and then the sound, installs the game and gives control to the
 * host's loop; when that returns it finishes the game, writes the requested screens and
 * statistics, and shuts the world down. The host's callbacks are created before the host and the
 * game exist, so they capture the locals shotHost and game, which are filled in later. Summary and
 * RenderFigures read the host's counters after the loop.
 */
using System.Text.Json.Nodes;
using FinRush.Game;
using FinRush.Platform;
using FinRush.Platform.Desktop;
using FinRush.Platform.Desktop.Audio;
using FinRush.Platform.Desktop.UI;

namespace FinRush.App
{
    /// <summary>The window path of the app: the desktop host with the game installed in it.</summary>
    static class WindowRun
    {
        public static int Run(AppOptions o, GameOptions options)
        {
            if (DesktopHost.DisplayProblem() is { } why)
            {
                Console.Error.WriteLine($"FinRush: cannot open a window: {why}; pass --headless or set DISPLAY.");
                return 2;
            }
            // fontconfig answers while the window opens.
            UIPainter.Shared.FindFontsInBackground();
            // The world comes before the window because the stored window place is read from its
            // preferences.
            var world = new World(options.WorldOptions());
            // Installed once the window and the sound are open; the host's callbacks ask it from then on.
            FinRushGame? game = null;
            DesktopHost host;
            DesktopHost? shotHost = null;
            // The window opens as it was left, unless the command line gives its size.
            var stored = FinRushGame.StoredWindow(world);
            // A stored size of zero means nothing was stored. With 1280 x 720 stored and no size
            // on the command line this is true; a size on the command line makes it false, and the
            // stored position is then ignored too.
            bool useStored = !o.WindowGiven && stored.Width > 0 && stored.Height > 0;
            try
            {
                host = new DesktopHost(world, new DesktopHostOptions
                {
                    WindowWidth = useStored ? stored.Width : o.WindowWidth,
                    WindowHeight = useStored ? stored.Height : o.WindowHeight,
                    Fit = o.WindowGiven ? WindowFit.AsGiven : useStored ? WindowFit.WithinMonitor : WindowFit.Roomy,
                    WindowX = useStored && stored.X != int.MinValue ? stored.X : null,
                    WindowY = useStored && stored.Y != int.MinValue ? stored.Y : null,
                    FullScreen = !o.WindowGiven && stored.FullScreen,
                    IconPng = FinRushGame.IconPng(64),
                    MaxFrames = o.Frames,
                    ScreenshotPath = o.Screenshot,
                    // Runs with a frame limit are measurements or smoke tests: no waiting for the display.
                    VSync = o.Frames == null,
                    FixedFrameTime = o.Frames == null && o.ScreensDir == null ? null : 1f / 60f,
                    StopWhen = o.ScreensDir != null ? () => game?.MenuReady() == true : o.Replay != null ? () => game?.ReplayShownOver() == true : null,
                    FrameTimeSource = o.Replay == null ? null : () => game?.NextFrameTime() ?? 1f / 60f,
                    AfterFrame = o.ScreenshotFrames.Length == 0 ? null : n =>
                    {
                        // Still null while the host's constructor runs. With "shot.png" and frame
                        // 120 the file is "shot-000120.png".
                        if (shotHost != null && Array.IndexOf(o.ScreenshotFrames, n) >= 0)
                            shotHost.SaveScreenshot($"{Path.ChangeExtension(o.Screenshot ?? "frame.png", null)}-{n:D6}.png");
                    },
                });
                shotHost = host;
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"FinRush: {ex.Message}");
                // No host was made, but the world already exists and has to be shut down here.
                world.Shutdown();
                return 1;
            }
            // Sound is disposed before the host. The work after the loop stays inside this block
            // because screenshots and statistics still need the open host.
            using (host)
            using (var audio = DesktopAudio.Open(world))
            {
                // The painter list is static and outlives a host, so it may already hold the
                // shared painter.
                if (!DesktopHost.OverlayPainters.Contains(UIPainter.Shared)) DesktopHost.OverlayPainters.Add(UIPainter.Register());
                world.EndFrameHook += _ => audio.Update();
                // From this assignment on the callbacks reach the game; until then the stop checks
                // answer false and a replay's frame time falls back to 1/60 s.
                var installed = game = FinRushGame.Install(world, options);
                host.FramePresented += installed.FramePresented;
                var memory = new StartupMemory();
                host.FramePresented += () => memory.AfterFrame(installed);
                using (var signals = new ShutdownSignals(world))
                {
                    host.Run();
                    signals.LogReason();
                }
                installed.Finish();
                if (o.ScreensDir != null) installed.RenderScreens(o.ScreensDir, path =>
                {
                    host.SaveScreenshot(path);
                    return File.Exists(path);
                });
                // Append makes a new sequence with the drawing figures last and leaves the game's
                // own list unchanged.
                if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "window", installed.StatsFigures.Append(() => RenderFigures(host)));
                world.Log.Info(Summary(host));
                world.Shutdown();
            }
            return 0;
        }

        static string Summary(DesktopHost host)
        {
            var s = host.Stats;
            // A median of 0 gives 0 fps instead of a division by zero; 20 ms gives 50 fps.
            double fps = s.MedianMs > 0 ? 1000.0 / s.MedianMs : 0;
            double renderMs = host.RenderFramesAfterWarmup > 0 ? host.RenderMsTotal / host.RenderFramesAfterWarmup : 0;
            double renderBytes = host.RenderFramesAfterWarmup > 0 ? (double)host.RenderBytesAfterWarmup / host.RenderFramesAfterWarmup : 0;
            return $"Window run: {s.Frames} frames, median frame {s.MedianMs:0.00} ms ({fps:0} fps), drawing {renderMs:0.00} ms and {renderBytes:0} bytes per frame, {host.LastDrawCalls} draw calls.";
        }

        static IEnumerable<KeyValuePair<string, JsonNode?>> RenderFigures(DesktopHost host)
        {
            // At least 1, so a run that ended during warm-up does not divide by zero.
            int n = Math.Max(1, host.RenderFramesAfterWarmup);
            yield return new("renderMsMean", Math.Round(host.RenderMsTotal / n, 3));
            yield return new("renderBytesPerFrameAfterWarmup", Math.Round((double)host.RenderBytesAfterWarmup / n, 1));
            yield return new("drawCalls", host.LastDrawCalls);
            yield return new("framesPerSecondMedian", host.Stats.MedianMs > 0 ? Math.Round(1000.0 / host.Stats.MedianMs, 1) : 0);
        }
    }
}
