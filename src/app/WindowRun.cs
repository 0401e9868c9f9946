using System.Text.Json.Nodes;
using FinRush.App;
using FinRush.Platform;
using FinRush.Platform.Desktop;
using FinRush.Platform.Desktop.Audio;
using FinRush.Platform.Desktop.UI;

static partial class AppEntry
{
    static partial void RunWindowedImpl(AppOptions o, ref int code) => code = WindowRun.Run(o);
}

namespace FinRush.App
{
    /// <summary>The window path of the app: the desktop host with the game (or the demonstration scene).</summary>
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
            try
            {
                host = new DesktopHost(world, new DesktopHostOptions
                {
                    WindowWidth = o.WindowWidth,
                    WindowHeight = o.WindowHeight,
                    MaxFrames = o.Frames,
                    ScreenshotPath = o.Screenshot,
                    // Runs with a frame limit are measurements or smoke tests: no waiting for the display.
                    VSync = o.Frames == null,
                    FixedFrameTime = o.Frames == null && o.ScreensDir == null ? null : 1f / 60f,
                    StopWhen = o.ScreensDir != null ? () => InterfaceReady(world) : o.Replay != null ? () => ReplayRun.Over(world) : null,
                    FrameTimeSource = o.Replay == null ? null : () => GameSetup.Replay?.NextFrameTime() ?? 1f / 60f,
                });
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
                // With nothing of the game's to show, show the renderer's demonstration.
                if (world.Scenes.ActiveScene == null && world.Rendering.Cameras.Count == 0) DemoScene.Build(world);
                StatsReport.Providers.Add(w => RenderFigures(host));
                host.Run();
                if (o.ScreensDir != null) RenderScreens(world, host, o.ScreensDir);
                if (GameSetup.Replay is { } replay) ReplayRun.Report(world, replay);
                GameSetup.Finish(world, o);
                if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "window");
                world.Log.Info(Summary(host));
                world.Shutdown();
            }
            return 0;
        }

        static float readySince = -1f;

        /// <summary>The main menu has been up for a second: every screen can be shown.</summary>
        static bool InterfaceReady(World world)
        {
            var gui = FinRush.Game.Interface.GUIManager.instance;
            bool up = gui != null && !gui.IsDestroyed && world.Scenes.ActiveScene == FinRush.Game.Scenes.MainGameScene.Name;
            if (!up) { readySince = -1f; return false; }
            if (readySince < 0f) readySince = world.Time;
            return world.Time - readySince >= 1f;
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
