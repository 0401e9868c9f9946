/*
 * Draws DemoScene in a desktop window for a set number of frames with VSync off and prints one
 * line of speed, draw-call and allocation figures. The display is checked before the world is
 * made, and the world is shut down only after the host is disposed.
 */
using System.Globalization;
using FinRush.Bench.Render;
using FinRush.Platform;
using FinRush.Platform.Desktop;

// Frames per second of the demonstration scene with a given number of reef blocks.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/RenderBench -- [pieces] [frames] [screenshot.png]
int pieces = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 900;
string? shot = args.Length > 2 ? args[2] : null;

if (DesktopHost.DisplayProblem() is { } why) { Console.Error.WriteLine($"RenderBench: {why}; run it under xvfb-run."); return 2; }
var world = new World(new WorldOptions { Seed = 1, LogToConsole = true });
using (var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = frames, VSync = false, ScreenshotPath = shot }))
{
    DemoScene.Build(world, pieces);
    // Started after Build, so scene creation is left out of the overall rate.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    host.Run();
    double seconds = clock.Elapsed.TotalSeconds;
    var s = host.Stats;
    // At least 1, so the per-frame averages have a valid divisor when no frame came after warm-up.
    int n = Math.Max(1, host.RenderFramesAfterWarmup);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"pieces {pieces}, renderers {world.Rendering.Renderers.Count} ({host.LastVisibleRenderers} on screen), draw calls {host.LastDrawCalls}, frames {s.Frames}: " +
        $"{s.Frames / seconds:0.0} fps overall, median frame {s.MedianMs:0.00} ms ({1000 / Math.Max(1e-6, s.MedianMs):0.0} fps), p99 {s.P99Ms:0.00} ms, " +
        $"drawing {host.RenderMsTotal / n:0.00} ms/frame, presenting {host.PresentMsTotal / n:0.00} ms/frame, {(double)host.RenderBytesAfterWarmup / n:0} B allocated per drawn frame, {s.BytesPerFrameAfterWarmup:0} B per whole frame"));
}
world.Shutdown();
return 0;
