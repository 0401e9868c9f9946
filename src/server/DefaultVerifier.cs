namespace FinRush.Server;

/// <summary>Where the server gets the game's replay check from.</summary>
public static class DefaultVerifier
{
    public static IReplayVerifier Create(LeaderboardOptions options) => throw new InvalidOperationException("No replay check is built into this server yet.");

    public static IReplayVerifier InProcess() => throw new InvalidOperationException("No replay check is built into this server yet.");
}
