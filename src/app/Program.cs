using FinRush.App;
using FinRush.Platform;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"FinRush: {error}. {AppOptions.Usage}");
    return 2;
}
if (options.RenderAudioDir != null)
{
    // Renders the generated music and effects for listening; no game runs.
    foreach (var file in FinRush.Game.Art.Audio.AudioRender.RenderAll(options.RenderAudioDir)) Console.WriteLine(file);
    return 0;
}
if (options.ReplayFile != null && !ReplayRun.Load(options)) return 2;
return options.Headless ? HeadlessRun.Run(options) : AppEntry.RunWindowed(options);

/// <summary>Runs the game without a window: fixed 60 Hz frames, deterministic for a seed.</summary>
static class HeadlessRun
{
    public static int Run(AppOptions o)
    {
        // A replay keeps its progress in a store of its own, never the player's.
        string? dataDir = o.Replay != null ? null : o.ResolveDataDir();
        using var host = new HeadlessHost(new WorldOptions { Seed = o.Replay?.Seed ?? o.Seed, DataFolder = dataDir, LogToConsole = true });
        var world = host.World;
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
        GameSetup.Finish(world, o);
        if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "headless");
        return 0;
    }
}

/// <summary>Where the window path plugs in (the desktop backend).</summary>
static partial class AppEntry
{
    public static int RunWindowed(AppOptions o)
    {
        int code = -1;
        RunWindowedImpl(o, ref code);
        if (code >= 0) return code;
        Console.Error.WriteLine("FinRush: this build has no window yet; pass --headless.");
        return 2;
    }

    static partial void RunWindowedImpl(AppOptions o, ref int code);
}
