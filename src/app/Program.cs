using FinRush.App;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"FinRush: {error}. {AppOptions.Usage}");
    return 2;
}
if (options.Help) { Console.WriteLine(AppOptions.HelpText); return 0; }
if (options.ShowVersion) { Console.WriteLine(AppOptions.VersionText); return 0; }
if (options.CheckPaths() is { } pathError)
{
    Console.Error.WriteLine($"FinRush: {pathError}.");
    return 2;
}
try
{
    if (options.RenderAudioDir != null)
    {
        // Renders the generated music and effects for listening; no game runs.
        foreach (var file in FinRush.Game.Art.Audio.AudioRender.RenderAll(options.RenderAudioDir)) Console.WriteLine(file);
        return 0;
    }
    if (options.ReplayFile != null && !ReplayRun.Load(options)) return 2;
    // Skipping the intro starts making the sounds and caustic sheets at once, while the window opens.
    if (options.SkipIntro) FinRush.Game.Boot.BootScenes.PrepareFastStart();
    return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // The paths were checked at the start; the disk can still fill up or go away meanwhile.
    Console.Error.WriteLine($"FinRush: {ex.Message}");
    return 1;
}

/// <summary>Runs the game without a window: fixed 60 Hz frames, deterministic for a seed.</summary>
static class HeadlessRun
{
    public static int Run(AppOptions o)
    {
        // A replay keeps its progress in a store of its own, never the player's.
        string? dataDir = o.Replay != null ? null : o.ResolveDataDir();
        using var host = new HeadlessHost(new WorldOptions { Seed = o.Replay?.Seed ?? o.Seed, DataFolder = dataDir, LogToConsole = true });
        var world = host.World;
        using var signals = new ShutdownSignals(world);
        GameSetup.Configure(world, o, windowed: false);
        if (GameSetup.Replay is { } replay)
        {
            int limit = o.Frames ?? FinRush.Game.Replay.ReplayCheck.BootFrameLimit + replay.Data.FrameTimes.Count + 2;
            for (int i = 0; i < limit && !replay.Finished && !world.QuitRequested; i++) host.StepWith(replay.NextFrameTime());
            ReplayRun.Report(world, replay);
        }
        else
        {
            int frames = o.Frames ?? int.MaxValue;
            for (int i = 0; i < frames && !world.QuitRequested; i++) host.Step();
        }
        signals.LogReason();
        // Nothing is drawn headless: the picture is the capture's black frame of the render size.
        if (o.Screenshot != null) File.WriteAllBytes(o.Screenshot, PngEncoder.Encode(ScreenCapture.Capture(world)));
        if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "headless");
        return 0;
    }
}
