using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
    readonly List<LeaderboardEntry> entries = new();
    bool loaded, openErrorLogged;

    /// <param name="dataFolder">Null keeps the board in memory only.</param>
    /// <param name="clock">Local time stamped on new scores (tests pass a fixed one).</param>
    public LocalGamesService(string? dataFolder, Log log, Func<DateTime>? clock = null)
    {
        this.log = log;
        this.clock = clock ?? (() => DateTime.Now);
        if (dataFolder != null) path = Path.Combine(dataFolder, FileName);
    }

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
        // A board that could not be read is never overwritten.
        if (!EnsureLoaded()) return;
        SubmitCount++;
        var entry = new LeaderboardEntry(score, clock(), detail ?? "");
        int at = entries.Count;
        while (at > 0 && entries[at - 1].Score < score) at--;
        if (at >= MaxEntries) return;
        entries.Insert(at, entry);
        if (entries.Count > MaxEntries) entries.RemoveRange(MaxEntries, entries.Count - MaxEntries);
        Save();
    }

    public void ClearDefaultAccount()
    {
        State = ConnectionState.Disconnected;
        BoardVisible = false;
    }

    /// <returns>False when the file exists but cannot be read at all (permissions, I/O).</returns>
    bool EnsureLoaded()
    {
        if (loaded) return true;
        if (path == null || !File.Exists(path)) { loaded = true; return true; }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!openErrorLogged) log.Error($"Leaderboard file {path} could not be opened ({ex.Message}); playing without it.");
            openErrorLogged = true;
            return false;
        }
        loaded = true;
        try { Parse(text, entries); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or NullReferenceException)
        {
            entries.Clear();
            string aside;
            try { aside = AtomicFile.SetAside(path, DateTime.UtcNow); }
            catch (Exception mex) when (mex is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + mex.Message + ")"; }
            log.Error($"Leaderboard file {path} could not be read ({ex.Message}); kept it as {aside} and started an empty board.");
        }
        return true;
    }

    static void Parse(string text, List<LeaderboardEntry> into)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
        var list = root["scores"] as JsonArray ?? throw new JsonException("there is no \"scores\" list");
        foreach (var item in list)
        {
            var o = item as JsonObject ?? throw new JsonException("a score is not an object");
            long score = o["score"]!.GetValue<long>();
            var date = DateTime.Parse(o["date"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            string character = o["character"]?.GetValue<string>() ?? "";
            into.Add(new LeaderboardEntry(score, date, character));
        }
        // Files edited by hand may be out of order or too long.
        var sorted = into.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => p.i).Select(p => p.e).Take(MaxEntries).ToList();
        into.Clear();
        into.AddRange(sorted);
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
        try { AtomicFile.Write(path, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the leaderboard to {path}: {ex.Message}");
        }
    }
}
