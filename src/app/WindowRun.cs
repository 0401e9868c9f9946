using System.Text.Json.Nodes;
using FinRush.App;
using FinRush.Platform;
using FinRush.Platform.Desktop;
using FinRush.Platform.Desktop.Audio;
using FinRush.Platform.Desktop.UI;

namespace FinRush.App
{
    /// <summary>The window path of the app: the desktop host with the game.</summary>
    static class WindowRun
    {
        public static int Run(AppOptions o)
        {
            if (DesktopHost.DisplayProblem() is { } why)
            {
                Console.Error.WriteLine($"FinRush: cannot open a window: {why}; pass --headless or set DISPLAY.");
                return 2;
            }
            // A replay keeps its progress in a store of its own, never the player's.
            var world = new World(new WorldOptions { Seed = o.Replay?.Seed ?? o.Seed, DataFolder = o.Replay != null ? null : o.ResolveDataDir(), LogToConsole = true });
            DesktopHost host;
            DesktopHost? shotHost = null;
            // The window opens as it was left, unless the command line gives its size.
            var stored = FinRush.Game.Interface.PlayerSettings.StoredWindow(world.Prefs);
            bool useStored = !o.WindowGiven && stored.Width > 0 && stored.Height > 0;
            try
            {
                host = new DesktopHost(world, new DesktopHostOptions
                {
                    WindowWidth = useStored ? stored.Width : o.WindowWidth,
                    WindowHeight = useStored ? stored.Height : o.WindowHeight,
                    WindowX = useStored && stored.X != int.MinValue ? stored.X : null,
                    WindowY = useStored && stored.Y != int.MinValue ? stored.Y : null,
                    FullScreen = !o.WindowGiven && stored.FullScreen,
                    IconPng = FinRush.Game.Art.Interface.AppIconArt.Png(64),
                    MaxFrames = o.Frames,
                    ScreenshotPath = o.Screenshot,
                    // Runs with a frame limit are measurements or smoke tests: no waiting for the display.
                    VSync = o.Frames == null,
                    FixedFrameTime = o.Frames == null && o.ScreensDir == null ? null : 1f / 60f,
                    StopWhen = o.ScreensDir != null ? () => InterfaceReady(world) : o.Replay != null ? () => ReplayRun.Over(world) : null,
                    FrameTimeSource = o.Replay == null ? null : () => GameSetup.Replay?.NextFrameTime() ?? 1f / 60f,
                    AfterFrame = o.ScreenshotFrames.Length == 0 ? null : n =>
                    {
                        if (shotHost != null && Array.IndexOf(o.ScreenshotFrames, n) >= 0)
                            shotHost.SaveScreenshot($"{Path.ChangeExtension(o.Screenshot ?? "frame.png", null)}-{n:D6}.png");
                    },
                });
                shotHost = host;
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"FinRush: {ex.Message}");
                world.Shutdown();
                return 1;
            }
            using (host)
            using (var audio = DesktopAudio.Open(world))
            {
                if (!DesktopHost.OverlayPainters.Contains(UIPainter.Shared)) DesktopHost.OverlayPainters.Add(UIPainter.Register());
                world.EndFrameHook += _ => audio.Update();
                GameSetup.Configure(world, o, windowed: true);
                StatsReport.Providers.Add(w => RenderFigures(host));
                var firstMenu = new FirstMenuFrame(world);
                host.FramePresented += firstMenu.Check;
                using (var signals = new ShutdownSignals(world))
                {
                    host.Run();
                    signals.LogReason();
                }
                FinRush.Game.Interface.PlayerSettings.instance?.RememberWindow();
                if (o.ScreensDir != null) RenderScreens(world, host, o.ScreensDir);
                if (GameSetup.Replay is { } replay) ReplayRun.Report(world, replay);
                if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "window");
                world.Log.Info(Summary(host));
                world.Shutdown();
            }
            return 0;
        }

        /// <summary>Logs once how long after the process started the main menu was first on screen.</summary>
        sealed class FirstMenuFrame(World world)
        {
            bool logged;

            public void Check()
            {
                if (logged) return;
                var gui = FinRush.Game.Interface.GUIManager.instance;
                if (gui == null || gui.IsDestroyed || world.Scenes.ActiveScene != FinRush.Game.Scenes.MainGameScene.Name) return;
                if (gui.guiState != FinRush.Game.GameSession.GUIState.MainMenu || gui.uguiMainMenuUI?.ActiveInHierarchy != true) return;
                if (world.Display.Cover.A > 0f) return;
                logged = true;
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"First menu frame {since.TotalSeconds:0.000} s after the process started."));
            }
        }

        /// <summary>Since when the main menu has been up, kept by the world.</summary>
        sealed class MenuUp { public float since = -1f; }

        /// <summary>The main menu has been up for a second: every screen can be shown.</summary>
        static bool InterfaceReady(World world)
        {
            var menu = world.GetSlot<MenuUp>();
            if (menu == null) { menu = new MenuUp(); world.SetSlot(menu); }
            var gui = FinRush.Game.Interface.GUIManager.instance;
            bool up = gui != null && !gui.IsDestroyed && world.Scenes.ActiveScene == FinRush.Game.Scenes.MainGameScene.Name;
            if (!up) { menu.since = -1f; return false; }
            if (menu.since < 0f) menu.since = world.Time;
            return world.Time - menu.since >= 1f;
        }

        static void RenderScreens(World world, DesktopHost host, string dir)
        {
            if (!InterfaceReady(world)) { world.Log.Error("The game scene did not come up, so no screens were rendered."); return; }
            int n = FinRush.Game.Interface.InterfaceScreens.RenderAll(world, dir, path =>
            {
                host.SaveScreenshot(path);
                return File.Exists(path);
            });
            world.Log.Info($"Rendered {n} screens into {dir}.");
        }

        static string Summary(DesktopHost host)
        {
            var s = host.Stats;
            double fps = s.MedianMs > 0 ? 1000.0 / s.MedianMs : 0;
            double renderMs = host.RenderFramesAfterWarmup > 0 ? host.RenderMsTotal / host.RenderFramesAfterWarmup : 0;
            double renderBytes = host.RenderFramesAfterWarmup > 0 ? (double)host.RenderBytesAfterWarmup / host.RenderFramesAfterWarmup : 0;
            return $"Window run: {s.Frames} frames, median frame {s.MedianMs:0.00} ms ({fps:0} fps), drawing {renderMs:0.00} ms and {renderBytes:0} bytes per frame, {host.LastDrawCalls} draw calls.";
        }

        static IEnumerable<KeyValuePair<string, JsonNode?>> RenderFigures(DesktopHost host)
        {
            int n = Math.Max(1, host.RenderFramesAfterWarmup);
            yield return new("renderMsMean", Math.Round(host.RenderMsTotal / n, 3));
            yield return new("renderBytesPerFrameAfterWarmup", Math.Round((double)host.RenderBytesAfterWarmup / n, 1));
            yield return new("drawCalls", host.LastDrawCalls);
            yield return new("framesPerSecondMedian", host.Stats.MedianMs > 0 ? Math.Round(1000.0 / host.Stats.MedianMs, 1) : 0);
        }
    }
}
