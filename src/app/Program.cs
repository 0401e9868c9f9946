using FinRush.App;
using FinRush.Game;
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
        foreach (var file in FinRushGame.RenderAudio(options.RenderAudioDir)) Console.WriteLine(file);
        return 0;
    }
    if (options.ReplayFile != null && !options.LoadReplay()) return 2;
    var game = options.ForGame(windowed: !options.Headless);
    // A replay keeps its store in memory; every other run owns its data folder while it plays.
    using var folderLock = game.Replay != null || game.DataFolder == null ? null : DataFolderLock.Take(game.DataFolder);
    if (game.Replay == null && game.DataFolder != null && folderLock == null)
    {
        Console.Error.WriteLine($"FinRush: another Fin Rush is already running with the data folder {game.DataFolder}; close it first, or give this one another --data-dir.");
        // Started from a desktop entry there is no terminal: say it in a window too.
        if (!options.Headless)
            FinRush.Platform.Desktop.DesktopNotice.Show("Fin Rush", "Fin Rush is already running.\nSwitch to its window, or close it first.",
                frames: options.Frames, screenshot: options.Screenshot);
        return 1;
    }
    // Skipping the intro starts making the sounds and caustic sheets at once, while the window opens.
    FinRushGame.PrepareStart(game);
    return options.Headless ? HeadlessRun.Run(options, game) : WindowRun.Run(options, game);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // The paths were checked at the start; the disk can still fill up or go away meanwhile.
    Console.Error.WriteLine($"FinRush: {ex.Message}");
    return 1;
}

/// <summary>Runs the game without a window: fixed 60 Hz frames (a replay's own frame times), deterministic for a seed.</summary>
static class HeadlessRun
{
    public static int Run(AppOptions o, GameOptions options)
    {
        using var host = new HeadlessHost(options.WorldOptions());
        var world = host.World;
        using var signals = new ShutdownSignals(world);
        var game = FinRushGame.Install(world, options);
        int frames = o.Frames ?? game.FrameLimit;
        var memory = new StartupMemory();
        for (int i = 0; i < frames && !game.ReplayFinished && !world.QuitRequested; i++)
        {
            if (game.NextFrameTime() is { } dt) host.StepWith(dt);
            else host.Step();
            memory.AfterFrame(game);
        }
        game.Finish();
        signals.LogReason();
        // Nothing is drawn headless: the picture is the capture's black frame of the render size.
        if (o.Screenshot != null) File.WriteAllBytes(o.Screenshot, PngEncoder.Encode(ScreenCapture.Capture(world)));
        if (o.StatsFile != null) StatsReport.Write(o.StatsFile, world, host.Stats, "headless", game.StatsFigures);
        return 0;
    }
}
