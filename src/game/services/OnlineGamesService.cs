using FinRush.Online;
using FinRush.Platform.Services;

namespace FinRush.Game.Services;

/// <summary>
/// The games service when a leaderboard server is set: everything the local board does, plus the online
/// boards. Finished runs are queued with their replays and sent when the server answers (<see cref="OnlineSync"/>);
/// the server replays each one before it counts.
/// </summary>
public sealed class OnlineGamesService : IGamesService, IDisposable
{
    public const string ServerAddressKey = "serverAddress";
    public const string DisplayNameKey = "displayName";

    readonly LocalGamesService local;

    public OnlineGamesService(LocalGamesService local, OnlineSync sync)
    {
        this.local = local;
        Sync = sync;
    }

    public OnlineSync Sync { get; }
    public LocalGamesService Local => local;

    /// <summary>
    /// Switches <paramref name="world"/> to the online service when <paramref name="address"/> is a usable
    /// http(s) address; otherwise leaves the local one and says why.
    /// </summary>
    public static OnlineGamesService? Install(World world, string? address, string? displayName)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var server = ServerAddress.Parse(address, out var problem);
        if (server == null) { world.Log.Error($"Leaderboard server \"{address}\" not used: {problem}."); return null; }
        if (world.DataFolder == null) { world.Log.Info("No data folder: the online leaderboard needs one for its queue; staying local."); return null; }
        var log = world.Log;
        string? chosen = DisplayNames.Normalize(displayName, out _);
        var sync = new OnlineSync(server, world.DataFolder, chosen ?? NameOrDefault(null), log.Info, log.Error);
        if (chosen == null)
        {
            // No name chosen: the account keeps the one it has (a new pick at every start renamed it each time),
            // and the settings show the name the boards show.
            if (sync.Account is { } account) sync.DisplayName = account.Name;
            world.Preferences.SetString(DisplayNameKey, sync.DisplayName);
        }
        var service = new OnlineGamesService(world.Services.LocalGames, sync);
        world.Services.Games = service;
        log.Info($"Online leaderboard at {server} ({sync.Queue.Count} run(s) waiting).");
        return service;
    }

    /// <summary>The chosen name when it is allowed, else a "Swimmer" name.</summary>
    public static string NameOrDefault(string? name) =>
        DisplayNames.Normalize(name, out _) ?? "Swimmer " + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ConnectionState State => local.State;

    public event Action<ConnectionResult>? ConnectionResultReceived
    {
        add => local.ConnectionResultReceived += value;
        remove => local.ConnectionResultReceived -= value;
    }

    public void Connect()
    {
        local.Connect();
        Sync.Poll();
    }

    /// <summary>Shows the boards: the local one at once, the online ones as soon as the server answers.</summary>
    public void ShowLeaderboard(string leaderboardId)
    {
        _ = Sync.RefreshBoardsAsync();
        local.ShowLeaderboard(leaderboardId);
    }

    /// <summary>The local board takes the best score as before; online, every run comes with its replay (<see cref="SubmitRun"/>).</summary>
    public void SubmitScore(string leaderboardName, long score, string? detail = null) => local.SubmitScore(leaderboardName, score, detail);

    /// <summary>Queues a finished run for the server: its score, its replay and the build that recorded it.</summary>
    public void SubmitRun(string buildVersion, long score, byte[] replay) => Sync.Enqueue(RunSubmission.Create(buildVersion, score, replay));

    public void ClearDefaultAccount() => local.ClearDefaultAccount();

    /// <summary>Starts a send when one is due; the game calls it every frame.</summary>
    public void Poll() => Sync.Poll();

    public void Dispose() => Sync.Dispose();
}
