namespace FinRush.Game.Replay;

/// <summary>
/// The one way to check a replay: plays it headless in a fresh world of its own (no window, nothing
/// written anywhere) and says what the run ends with. The score server uses it; the app's --replay installs
/// the game the same way (<see cref="FinRushGame.Install"/> with a replay).
/// </summary>
/// <remarks>
/// Each replay plays in a world of its own, and the game's managers live in their world's slots, so any
/// number of threads may check replays at once. A replay of a two-minute run takes well under a second of a core.
/// </remarks>
public static class ReplayCheck
{

    /// <summary>The build version replays must carry to be played here.</summary>
    public static string BuildVersion => ReplayData.CurrentBuild;

    /// <summary>
    /// Plays <paramref name="replay"/> and returns score, distance, pickups and end cause as the game
    /// computes them (the file's own claims are not trusted). A damaged, truncated or foreign-build file
    /// throws <see cref="ReplayFormatException"/> with a one-line reason.
    /// </summary>
    /// <param name="cancel">Checked every frame: a replay past its time is left at the next frame (<see cref="OperationCanceledException"/>).</param>
    public static ReplayResult Run(byte[] replay, CancellationToken cancel = default) => Run(ReplayData.Read(replay), cancel);

    public static ReplayResult Run(ReplayData data, CancellationToken cancel = default)
    {
        var previous = World.CurrentOrNull;
        using var host = new HeadlessHost(new WorldOptions { Seed = data.Seed });
        try
        {
            var player = Prepare(host.World, data);
            int limit = BootFrameLimit + data.FrameTimes.Count + 2;
            for (int i = 0; i < limit && !player.Finished && !host.World.QuitRequested; i++)
            {
                cancel.ThrowIfCancellationRequested();
                host.StepWith(player.NextFrameTime());
            }
            if (!player.Finished)
                throw new ReplayFormatException(player.FramesPlayed == 0 ? "the game did not come up for the replay" : "replay ends before its run does");
            return player.Result;
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Frames a fresh world may take to reach the main menu.</summary>
    public const int BootFrameLimit = 3600;

    /// <summary>Sets up <paramref name="world"/> to play <paramref name="data"/>: progress, the player, the game's scenes.</summary>
    public static ReplayPlayer Prepare(World world, ReplayData data) =>
        FinRushGame.Install(world, new GameOptions { Seed = data.Seed, SkipIntro = true, Replay = data }).Replay!;
}
