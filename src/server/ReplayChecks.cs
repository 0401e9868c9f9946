using FinRush.Game.Replay;
using GameReplayFormatException = FinRush.Game.Replay.ReplayFormatException;

namespace FinRush.Server;

/// <summary>The game's own replay check (<see cref="ReplayCheck"/>) as the server's verifier.</summary>
public static class ReplayChecks
{
    /// <summary>The build whose runs this server checks: the game it was built with.</summary>
    public static string BuildVersion => ReplayCheck.BuildVersion;

    /// <summary>
    /// Checks replays in this process, as many at once as threads call it (each plays in a world of its own).
    /// One past its time limit is left at its next frame; one stuck inside a frame cannot be stopped.
    /// </summary>
    public static IReplayVerifier InProcess() => new GameReplayVerifier();

    /// <summary>Checks replays in worker processes of this server, one replay per process at a time, so an overrun can be killed.</summary>
    public static ChildProcessVerifier InWorkers() => new(BuildVersion);
}

/// <summary>Reads the replay's header (its build and its claims), then plays it with the game's check.</summary>
sealed class GameReplayVerifier : IReplayVerifier
{
    public string BuildVersion => ReplayCheck.BuildVersion;

    public ReplayOutcome Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        ReplayData data;
        try { data = ReplayData.Read(replay.ToArray(), requireThisBuild: false); }
        catch (GameReplayFormatException ex) { throw new ReplayFormatException(ex.Message, ex); }
        double seconds = data.FrameTimes.Sum(t => (double)t);
        // Another build's game may play differently: it is not played here at all.
        if (data.BuildVersion != BuildVersion) return new ReplayOutcome(0, 0, "", seconds, data.BuildVersion, data.Result.Score);
        cancel.ThrowIfCancellationRequested();
        ReplayResult result;
        try { result = ReplayCheck.Run(data, cancel); }
        catch (GameReplayFormatException ex) { throw new ReplayFormatException(ex.Message, ex); }
        return new ReplayOutcome(result.Score, result.Distance, result.EndCause, seconds, data.BuildVersion, data.Result.Score);
    }
}
