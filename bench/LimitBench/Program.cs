/*
 * Plays the real game in a window up to a fixed frame, then hands the host to a probe that
 * measures that frame in several variants, and prints rates, processor times and ratios. The order
 * matters: the painter and the game are installed before the host runs, and the probe needs the
 * host still alive.
 */
using System.Globalization;
using FinRush.Game;
using FinRush.Game.Player;
using FinRush.Platform;
using FinRush.Platform.Desktop;
using FinRush.Platform.Desktop.UI;

// The game's frame against the same load drawn with a trivial shader, and clear-only frames, in one run.
//   xvfb-run -a -s "-screen 0 2000x2000x24" dotnet run -c Release --project bench/LimitBench -- [WxH] [frames] [rounds]
// The game plays (autoplay, seed 1, fixed 1/60 s frames) for the given frames, then the frame is held still and measured.
var inv = CultureInfo.InvariantCulture;
string size = args.Length > 0 ? args[0] : "540x960";
// At 1/60 s a frame, the default of 900 is 15 s of game time.
int frames = args.Length > 1 ? int.Parse(args[1], inv) : 900;
int rounds = args.Length > 2 ? int.Parse(args[2], inv) : 7;
var dims = size.Split('x');
int ww = int.Parse(dims[0], inv), wh = int.Parse(dims[1], inv);

// Checked before the folder and the world are made, so this early return has nothing to clean up.
if (DesktopHost.DisplayProblem() is { } why) { Console.Error.WriteLine($"LimitBench: {why}; run it under xvfb-run."); return 2; }
string data = Directory.CreateTempSubdirectory("finrush-limit-").FullName;
var options = new GameOptions { Seed = 1, DataFolder = data, SkipIntro = true, Autoplay = BotModel.Expert };
var world = new World(options.WorldOptions(logToConsole: false));
// VSync is off because the display's refresh rate would otherwise cap the frame rates being
// compared. The fixed frame time makes the game advance equally on fast and slow machines.
using (var host = new DesktopHost(world, new DesktopHostOptions
{
    WindowWidth = ww, WindowHeight = wh, MaxFrames = frames, VSync = false, FixedFrameTime = 1f / 60f,
}))
{
    // The painter list is static, so it is added only if it isn't there yet; twice would draw the
    // overlay twice.
    if (!DesktopHost.OverlayPainters.Contains(UIPainter.Shared)) DesktopHost.OverlayPainters.Add(UIPainter.Register());
    FinRushGame.Install(world, options);
    host.Run();
    // Disposed at the end of the block, before the host it was made from.
    using var probe = new FrameLimitProbe(host);
    var f = probe.Measure(rounds);
    static string Rounds(FrameRate r) => string.Join(" ", r.RoundFps.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
    Console.WriteLine(string.Create(inv,
        $"window {f.WindowWidth}x{f.WindowHeight}, render {f.RenderWidth}x{f.RenderHeight}, after {frames} frames: " +
        $"{f.DrawCalls} draw calls, {f.Triangles} triangles, {f.Fragments} depth-passing fragments"));
    // The median comes first and the single rounds follow in brackets, which shows how much they
    // scatter.
    Console.WriteLine(string.Create(inv, $"  game frame        {f.Game.MedianFps,7:0.0} fps, {f.Game.MedianCpuMs,6:0.00} ms processor time  ({Rounds(f.Game)})"));
    Console.WriteLine(string.Create(inv, $"  scene, no UI      {f.Scene.MedianFps,7:0.0} fps, {f.Scene.MedianCpuMs,6:0.00} ms processor time  ({Rounds(f.Scene)})"));
    Console.WriteLine(string.Create(inv, $"  trivial shader    {f.Trivial.MedianFps,7:0.0} fps, {f.Trivial.MedianCpuMs,6:0.00} ms processor time  ({Rounds(f.Trivial)})"));
    Console.WriteLine(string.Create(inv, $"  clear, offscreen  {f.ClearOffscreen.MedianFps,7:0.0} fps, {f.ClearOffscreen.MedianCpuMs,6:0.00} ms processor time  ({Rounds(f.ClearOffscreen)})"));
    Console.WriteLine(string.Create(inv, $"  clear, back buf.  {f.ClearBackBuffer.MedianFps,7:0.0} fps, {f.ClearBackBuffer.MedianCpuMs,6:0.00} ms processor time  ({Rounds(f.ClearBackBuffer)})"));
    Console.WriteLine(string.Create(inv, $"  ratio game / trivial {f.Ratio:0.000} (wall clock), {f.CpuRatio:0.000} (processor time)"));
}
// Comes after the host is disposed; the data folder goes last.
world.Shutdown();
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;
