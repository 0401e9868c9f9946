using System.Text.Json;

namespace FinRush.Online;

/// <summary>The player's account on one server, kept beside the queue (the token is a secret: the file is the user's alone).</summary>
public sealed record OnlineAccount(string Server, string PlayerId, string Token, string Name);

/// <summary>
/// The game's side of the online leaderboard, offline first: finished runs go into a <see cref="RunQueue"/>
/// at once and are sent, oldest first, whenever the server answers. The account is made on the first send.
/// Nothing here runs by itself: the game calls <see cref="Poll"/> each frame, which starts at most one
/// pass at a time and waits longer after each pass that found the server away (up to five minutes).
/// </summary>
public sealed class OnlineSync : IDisposable
{
    public const string QueueFolder = "online-queue";
    public const string AccountFile = "online-account.json";
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5), LastRetry = TimeSpan.FromMinutes(5);

    readonly LeaderboardClient client;
    readonly string accountPath;
    readonly Action<string> info, error;
    // Passes run off the game's thread; their messages wait here until the game's next poll.
    readonly System.Collections.Concurrent.ConcurrentQueue<(bool Error, string Text)> messages = new();
    readonly Func<DateTime> clock;
    readonly Lock gate = new();
    readonly CancellationTokenSource stopping = new();
    Task? pass;
    DateTime nextTry = DateTime.MinValue;
    TimeSpan retry = FirstRetry;
    OnlineAccount? account;
    string wantedName;

    /// <param name="dataFolder">Where the queue and the account live.</param>
    /// <param name="displayName">The name to register with (and to change to later).</param>
    /// <param name="clock">UTC now; tests pass their own.</param>
    public OnlineSync(Uri server, string dataFolder, string displayName, Action<string> info, Action<string> error,
        Func<DateTime>? clock = null, TimeSpan? requestTimeout = null)
    {
        client = new LeaderboardClient(server, requestTimeout);
        Queue = new RunQueue(Path.Combine(dataFolder, QueueFolder));
        accountPath = Path.Combine(dataFolder, AccountFile);
        this.info = info;
        this.error = error;
        this.clock = clock ?? (() => DateTime.UtcNow);
        wantedName = displayName;
        account = LoadAccount();
    }

    public Uri Server => client.Server;
    public RunQueue Queue { get; }
    public OnlineAccount? Account { get { lock (gate) return account; } }
    /// <summary>The server's answer to the last run sent.</summary>
    public RunVerdict? LastVerdict { get; private set; }
    /// <summary>True after a pass or a board read reached the server; false after one that found it away.</summary>
    public bool? Reachable { get; private set; }
    public BoardPage? AllTime { get; private set; }
    public BoardPage? Daily { get; private set; }
    public DateOnly Today => DateOnly.FromDateTime(clock());

    /// <summary>The display name to use; a registered account is renamed on the next pass.</summary>
    public string DisplayName
    {
        get { lock (gate) return wantedName; }
        set { lock (gate) { wantedName = value; nextTry = DateTime.MinValue; } }
    }

    /// <summary>Queues a finished run; it is sent on the next pass.</summary>
    public void Enqueue(RunSubmission run)
    {
        Queue.Add(run);
        lock (gate) { nextTry = DateTime.MinValue; retry = FirstRetry; }
    }

    void Say(bool isError, string text) => messages.Enqueue((isError, text));

    /// <summary>Hands what the passes had to say to the log, on the caller's thread.</summary>
    public void FlushMessages()
    {
        while (messages.TryDequeue(out var m)) (m.Error ? error : info)(m.Text);
    }

    /// <summary>Starts a pass when runs wait and the back-off allows. Call once a frame, from the game's thread.</summary>
    public void Poll()
    {
        FlushMessages();
        lock (gate)
        {
            if (pass is { IsCompleted: false } || stopping.IsCancellationRequested || clock() < nextTry) return;
            nextTry = DateTime.MaxValue; // idle until a run is queued or the name changes
            if (Queue.Count == 0 && (account == null || account.Name == wantedName)) return;
            pass = Task.Run(() => PassAsync(refreshBoards: false));
        }
    }

    /// <summary>One pass now (waiting for one already running first): register, rename, send what waits.</summary>
    public async Task SyncAsync(bool refreshBoards = true)
    {
        Task? running;
        lock (gate) running = pass;
        if (running != null) await running.ConfigureAwait(false);
        Task mine;
        lock (gate) mine = pass = PassAsync(refreshBoards);
        await mine.ConfigureAwait(false);
    }

    /// <summary>
    /// How long the board screen waits for the server. Much shorter than a run's send (which waits for the
    /// server's replay check): a player looking at "Asking…" should soon learn that the server is away.
    /// </summary>
    public TimeSpan BoardReadTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Reads both boards (top lines and the player's neighbourhood) in the background. The read alone can find
    /// the server away (nothing queued, no account yet): it says so through <see cref="Reachable"/> too.
    /// </summary>
    public Task RefreshBoardsAsync() => Task.Run(RefreshBoardsCoreAsync);

    async Task RefreshBoardsCoreAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        limit.CancelAfter(BoardReadTimeout);
        try
        {
            await ReadBoardsAsync(limit.Token).ConfigureAwait(false);
            lock (gate) Reachable = true;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
        {
            if (stopping.IsCancellationRequested) return;
            lock (gate) Reachable = false;
            Say(false, $"Leaderboard server {client.Server} not reachable for the boards ({ex.Message}).");
        }
    }

    async Task PassAsync(bool refreshBoards)
    {
        var ct = stopping.Token;
        bool reached = false;
        try
        {
            reached = await SendAllAsync(ct).ConfigureAwait(false);
            if (refreshBoards && reached) await ReadBoardsAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException)
        {
            if (!ct.IsCancellationRequested) Say(false, $"Leaderboard server {client.Server} not reachable ({ex.Message}); {Queue.Count} run(s) wait.");
        }
        lock (gate)
        {
            Reachable = reached;
            if (reached) { retry = FirstRetry; nextTry = Queue.Count > 0 ? clock() + FirstRetry : DateTime.MaxValue; }
            else { nextTry = clock() + retry; retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks)); }
        }
    }

    /// <returns>True when the server answered every request of the pass.</returns>
    async Task<bool> SendAllAsync(CancellationToken ct)
    {
        var me = await EnsureAccountAsync(ct).ConfigureAwait(false);
        if (me == null) return false;
        foreach (var (key, run) in Queue.Pending())
        {
            var verdict = await client.SubmitAsync(me.Token, run, ct).ConfigureAwait(false);
            LastVerdict = verdict;
            if (verdict.Accepted)
            {
                Queue.Remove(key);
                Say(false, $"Run of {verdict.Score} accepted by the leaderboard: #{verdict.AllTimeRank} all time, #{verdict.DailyRank} on {verdict.Day}.");
                continue;
            }
            if (verdict.Reason == RefusalReasons.BadToken)
            {
                // The server no longer knows the account (a new database): make a new one next pass.
                ForgetAccount();
                return false;
            }
            if (LeaderboardClient.IsTransient(verdict)) return false;
            // Final: the run can never count (another build, a replay that does not reproduce, a damaged file).
            Queue.Remove(key);
            Say(false, $"The leaderboard refused a run of {run.Score}: {verdict.Reason} ({verdict.Message}).");
        }
        return true;
    }

    async Task<OnlineAccount?> EnsureAccountAsync(CancellationToken ct)
    {
        OnlineAccount? me;
        string name;
        lock (gate) { me = account; name = wantedName; }
        if (me == null)
        {
            var r = await client.RegisterAsync(name, ct).ConfigureAwait(false);
            if (!r.Ok)
            {
                if (r.Refusal?.Reason == RefusalReasons.BadName) Say(true, $"The leaderboard refused the name \"{name}\": {r.Refusal.Message}.");
                return null;
            }
            me = new OnlineAccount(client.Server.ToString(), r.Value!.PlayerId, r.Value.Token, r.Value.Name);
            SaveAccount(me);
            Say(false, $"Registered on the leaderboard as {me.Name}.");
        }
        else if (me.Name != name && DisplayNames.Normalize(name, out _) is { } wanted && wanted != me.Name)
        {
            var r = await client.RenameAsync(me.Token, wanted, ct).ConfigureAwait(false);
            if (r.Ok) { me = me with { Name = r.Value!.Name }; SaveAccount(me); }
            else if (r.Refusal?.Reason == RefusalReasons.BadToken) { ForgetAccount(); return null; }
        }
        return me;
    }

    async Task ReadBoardsAsync(CancellationToken ct)
    {
        string? me = Account?.PlayerId;
        AllTime = await client.BoardAsync(null, 10, me, 2, ct).ConfigureAwait(false) ?? AllTime;
        Daily = await client.BoardAsync(Today, 10, me, 2, ct).ConfigureAwait(false) ?? Daily;
    }

    OnlineAccount? LoadAccount()
    {
        try
        {
            if (!File.Exists(accountPath)) return null;
            var a = JsonSerializer.Deserialize<OnlineAccount>(File.ReadAllBytes(accountPath), OnlineApi.Json);
            // An account belongs to the server that made it.
            return a != null && a.Server == client.Server.ToString() && a.Token != null ? a : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Say(true, $"Could not read {accountPath} ({ex.Message}); a new leaderboard account will be made.");
            return null;
        }
    }

    void SaveAccount(OnlineAccount a)
    {
        lock (gate) account = a;
        string tmp = accountPath + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(accountPath)!);
        File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(a, OnlineApi.Json));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, accountPath, overwrite: true);
    }

    void ForgetAccount()
    {
        lock (gate) account = null;
        try { File.Delete(accountPath); } catch (IOException) { }
    }

    public void Dispose()
    {
        stopping.Cancel();
        Task? running;
        lock (gate) running = pass;
        try { running?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        FlushMessages();
        client.Dispose();
        stopping.Dispose();
    }
}
