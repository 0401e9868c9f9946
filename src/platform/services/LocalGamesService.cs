using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FinRush.Platform.Storage;

namespace FinRush.Platform.Services;

/// <summary>One line of the local leaderboard.</summary>
public sealed record LeaderboardEntry(long Score, DateTime Date, string Character);

/// <summary>
/// The desktop's games service: a leaderboard of the best scores kept in the data folder.
/// Signing in always succeeds at once (unless the folder cannot be read); showing the board
/// asks the game's interface to draw it (<see cref="BoardVisible"/>, <see cref="Entries"/>).
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FileName = "leaderboard.json";
    public const int MaxEntries = 20;

    readonly Log log;
    readonly string? path;
    readonly Func<DateTime> clock;
    readonly Func<double> retryClock;
    readonly WriteRetry retry;
    readonly List<LeaderboardEntry> entries = new();
    bool loaded, dirty;
    /// <summary>An unusable file could not be moved aside: it must not be written over.</summary>
    bool asidePending;

    /// <param name="dataFolder">Null keeps the board in memory only.</param>
    /// <param name="clock">Local time stamped on new scores (tests pass a fixed one).</param>
    /// <param name="retryClock">Seconds for the write back-off (the world's game time).</param>
    public LocalGamesService(string? dataFolder, Log log, Func<DateTime>? clock = null, Func<double>? retryClock = null)
    {
        this.log = log;
        this.clock = clock ?? (() => DateTime.Now);
        this.retryClock = retryClock ?? (() => 0);
        retry = new WriteRetry("the leaderboard", log);
        if (dataFolder != null)
        {
            path = Path.Combine(dataFolder, FileName);
            SaveFile.RemoveLeftoverTemp(path, log);
        }
    }

    /// <summary>Why the board cannot be written at the moment (it is kept in memory), or null.</summary>
    public string? WriteProblem => retry.Problem;

    public string? FilePath => path;
    public ConnectionState State { get; private set; } = ConnectionState.Disconnected;
    public event Action<ConnectionResult>? ConnectionResultReceived;

    /// <summary>Best first; equal scores keep the order they were reached in.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get { EnsureLoaded(); return entries; } }

    /// <summary>True while the game should show the board.</summary>
    public bool BoardVisible { get; private set; }
    public string? ShownBoardId { get; private set; }
    /// <summary>Raised when the board is asked for, so the interface can open its screen.</summary>
    public event Action? BoardShown;
    public int SubmitCount { get; private set; }

    public void Connect()
    {
        State = ConnectionState.Connecting;
        var result = EnsureLoaded() ? ConnectionResult.Success : ConnectionResult.Failure(GamesServiceError.StorageUnavailable);
        State = result.IsSuccess ? ConnectionState.Connected : ConnectionState.Disconnected;
        ConnectionResultReceived?.Invoke(result);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        EnsureLoaded();
        ShownBoardId = leaderboardId;
        BoardVisible = true;
        BoardShown?.Invoke();
    }

    public void CloseBoard() => BoardVisible = false;

    /// <summary>Records the score when it makes the top <see cref="MaxEntries"/> and saves the board at once.</summary>
    public void SubmitScore(string leaderboardName, long score, string? detail = null)
    {
        EnsureLoaded();
        SubmitCount++;
        var entry = new LeaderboardEntry(score, clock(), detail ?? "");
        int at = entries.Count;
        while (at > 0 && entries[at - 1].Score < score) at--;
        if (at >= MaxEntries) return;
        entries.Insert(at, entry);
        if (entries.Count > MaxEntries) entries.RemoveRange(MaxEntries, entries.Count - MaxEntries);
        dirty = true;
        if (retry.MayTry(retryClock())) Save();
    }

    /// <summary>Writes a board whose last save failed (on quit), whatever the back-off says.</summary>
    public void Flush()
    {
        if (dirty) Save();
    }

    public void ClearDefaultAccount()
    {
        State = ConnectionState.Disconnected;
        BoardVisible = false;
    }

    /// <summary>Reads the board once. Whatever is wrong with the file, the game plays on with what could be kept.</summary>
    bool EnsureLoaded()
    {
        if (loaded) return true;
        loaded = true;
        if (path == null) return true;
        var outcome = SaveFile.TryRead(path, out var bytes, out var problem);
        if (outcome == SaveFile.Outcome.Missing) return true;
        LeaderboardFile? file = null;
        if (outcome == SaveFile.Outcome.Read)
        {
            file = LeaderboardFile.Parse(bytes);
            if (file.Clean) { Take(file); return true; }
            problem = file.Describe();
        }
        string aside;
        try { aside = SaveFile.SetAside(path, ref asideTried); }
        catch (Exception ex) when (SaveFile.IsFileSystemError(ex))
        {
            asidePending = true;
            aside = $"(it could not be moved aside: {ex.Message}; it will not be written over)";
        }
        if (file != null && file.Entries.Count > 0)
        {
            Take(file);
            dirty = true;
            log.Error($"Leaderboard file {path} could not be read in full ({problem}); kept the original as {aside}, kept {entries.Count} good scores.");
            if (retry.MayTry(retryClock())) Save();
        }
        else log.Error($"Leaderboard file {path} could not be read ({problem}); kept it as {aside} and started an empty board.");
        return true;
    }

    DateTime? asideTried;

    void Take(LeaderboardFile file)
    {
        // Files edited by hand may be out of order or too long.
        var sorted = file.Entries.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => p.i).Select(p => p.e).Take(MaxEntries);
        entries.AddRange(sorted);
    }

    void Save()
    {
        if (path == null) return;
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add(new JsonObject
            {
                ["score"] = e.Score,
                ["date"] = e.Date.ToString("s", CultureInfo.InvariantCulture),
                ["character"] = e.Character,
            });
        var root = new JsonObject { ["version"] = 1, ["scores"] = list };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        try
        {
            if (asidePending)
            {
                SaveFile.SetAside(path, ref asideTried);
                asidePending = false;
            }
            AtomicFile.Write(path, bytes);
            dirty = false;
            retry.Succeeded(path);
        }
        catch (Exception ex) when (SaveFile.IsFileSystemError(ex))
        {
            retry.Failed(retryClock(), path, asidePending ? "the unreadable file in its place could not be moved aside: " + ex.Message : ex.Message);
        }
    }
}
