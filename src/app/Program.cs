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
// Skipping the intro starts making the sounds and caustic sheets at once, while the window opens.
if (options.SkipIntro) FinRush.Game.Boot.BootScenes.PrepareFastStart();
return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);

/// <summary>Runs the game without a window: fixed 60 Hz frames, deterministic for a seed.</summary>
static class HeadlessRun
{
    public static int Run(AppOptions o)
    {
        string dataDir = o.ResolveDataDir();
        using var host = new HeadlessHost(new WorldOptions { Seed = o.Seed, DataFolder = dataDir, LogToConsole = true });
        var world = host.World;
        GameSetup.Configure(world, o, windowed: false);
        int frames = o.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !world.QuitRequested; i++) host.Step();
        if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "headless");
        return 0;
    }
}
