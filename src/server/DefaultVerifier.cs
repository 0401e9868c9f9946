namespace FinRush.Server;

/// <summary>Where the server gets the game's replay check from.</summary>
public static class DefaultVerifier
{
    public static IReplayVerifier Create(LeaderboardOptions options) => options.CheckInWorkers ? ReplayChecks.InWorkers() : ReplayChecks.InProcess();

    /// <summary>The check a worker process runs.</summary>
    public static IReplayVerifier InProcess() => ReplayChecks.InProcess();
}
