/*
 * Tests the leaderboard server through the game's own client, over a real connection, with the
 * same tests for SQLite and PostgreSQL. A subclass names the backend and supplies databases;
 * StartAsync starts a server on one of them, and the inherited tests then register players, submit
 * runs and read boards. Where the client can't show enough, they look into the server's store.
 * Expected ranks are worked out separately by Best and ExpectedRank from the runs that were
 * accepted. Players must be registered first, since a submission needs their token.
 */
using System.Net.Http.Headers;
using System.Text;
using FinRush.Online;

namespace FinRush.Server.Tests;

/// <summary>
/// The server's behaviour as the game's client sees it, run once per database. A subclass says which
/// database; everything else is shared.
/// </summary>
public abstract class LeaderboardContract
{
    /// <summary>
    /// Four minutes for one test, so a server that hangs fails the test instead of blocking the
    /// run.
    /// </summary>
    protected const int TestLimitMs = 240_000;
    protected abstract Backend Backend { get; }
    /// <summary>A database for one server: a fresh one unless a test hands it the same one twice.</summary>
    protected abstract string? NewDatabase();

    /// <summary>
    /// Takes a new database unless one is passed in, so tests share no stored data by accident.
    /// Passing one lets a test prepare it beforehand or put two servers on it.
    /// </summary>
    protected Task<TestServer> StartAsync(IReplayVerifier? verifier, Action<LeaderboardOptions>? configure = null, TimeProvider? clock = null, string? database = null) =>
        TestServer.StartAsync(Backend, verifier, configure, clock, database ?? NewDatabase());

    /// <summary>
    /// For tests where registering is only preparation: a refusal fails at once with the server's
    /// reason, so the returned value is there.
    /// </summary>
    static async Task<PlayerCredentials> RegisterAsync(LeaderboardClient client, string name)
    {
        var r = await client.RegisterAsync(name);
        Assert.True(r.Ok, $"registering {name}: {r.Refusal?.Reason} {r.Refusal?.Message}");
        return r.Value!;
    }

    [Fact(Timeout = TestLimitMs)]
    public async Task Twenty_runs_rank_on_the_all_time_and_daily_boards()
    {
        // The server takes the time from this clock, so the day changes only when the test moves
        // it, whatever the real date is.
        var clock = new TestClock(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));
        var runs = TestRuns.Bot();
        Assert.True(runs.Count >= 20);
        await using var server = await StartAsync(runs.Verifier, clock: clock);
        using var client = server.Client();

        var players = new List<PlayerCredentials>();
        // Registered one after another, so an index always means the same player. The name with
        // non-ASCII letters must come back unchanged.
        foreach (var name in new[] { "Coral Kid", "Reef 2", "Ångström", "Blue Tang" }) players.Add(await RegisterAsync(client, name));
        Assert.Equal("Ångström", players[2].Name);

        // Scores with ties and a player whose best comes on the second day. Most runs go in at once (the
        // server checks several together); ties are broken by the order the server accepted them in.
        var accepted = new List<(string Player, long Score, DateOnly Day, long Order)>();
        // Run i belongs to player i % 4, so each of the four gets five of the twenty runs. Besides
        // checking the answer, it notes what the boards must show later.
        async Task<RunVerdict> Submit(int i)
        {
            var player = players[i % players.Count];
            var (replay, score) = runs.Make(i);
            var verdict = await client.SubmitAsync(player.Token, RunSubmission.Create(runs.Build, score, replay));
            Assert.True(verdict.Accepted, $"run {i}: {verdict.Reason} {verdict.Message}");
            Assert.Equal(score, verdict.Score);
            // Read after the answer has come, which is correct only because the clock is moved
            // between the batches and never during one.
            var day = DateOnly.FromDateTime(clock.Now.UtcDateTime);
            Assert.Equal(day.ToString(OnlineApi.DayFormat), verdict.Day);
            // Runs sent together are accepted in an order the test can't foresee, so the store's
            // sequence number is read back to settle ties.
            long order = (await server.Store.FindRunAsync(verdict.RunId!))!.Seq;
            // The submissions run side by side and a List is not made for concurrent adding.
            lock (accepted) accepted.Add((player.PlayerId, score, day, order));
            return verdict;
        }
        // Waiting for the whole batch matters: the clock moves next, and a late run would be
        // counted on the wrong day.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(Submit));
        clock.Now = clock.Now.AddDays(1);
        await Task.WhenAll(Enumerable.Range(12, 4).Select(Submit));
        // The last four go in one by one. Otherwise another run could change the board between the
        // answer and the comparison.
        for (int i = 16; i < 20; i++)
        {
            var verdict = await Submit(i);
            // The ranks in the answer are the ranks on the boards at that moment.
            string player = players[i % players.Count].PlayerId;
            // Submit has already noted this run, so the expected board includes it, as the
            // server's answer must.
            Assert.Equal(ExpectedRank(Best(accepted, null), player), verdict.AllTimeRank);
            Assert.Equal(ExpectedRank(Best(accepted, DateOnly.FromDateTime(clock.Now.UtcDateTime)), player), verdict.DailyRank);
        }
        Assert.Equal(20, accepted.Count);

        // Compares one board, or the all-time board for null, with the expected one: first the
        // whole page, then the view around each player.
        async Task CheckBoard(DateOnly? day)
        {
            var expected = Best(accepted, day);
            var page = await client.BoardAsync(day, top: 10);
            Assert.NotNull(page);
            Assert.Equal(expected.Count, page!.Total);
            // Order is compared along with the scores, so ties must be broken the same way too.
            Assert.Equal(expected.Select(e => (e.Player, e.Score)), page.Top.Select(e => (e.PlayerId, e.Score)));
            Assert.Equal(Enumerable.Range(1, expected.Count), page.Top.Select(e => e.Rank));
            foreach (var p in players)
            {
                var mine = await client.BoardAsync(day, top: 1, aroundPlayer: p.PlayerId, around: 1);
                int rank = ExpectedRank(expected, p.PlayerId);
                Assert.Equal(rank, mine!.PlayerRank);
                // Rank 0 means the player has no run on this board, so there are no neighbours to
                // show.
                if (rank == 0) { Assert.Empty(mine.Around); continue; }
                Assert.Contains(mine.Around, e => e.PlayerId == p.PlayerId && e.Rank == rank && e.Name == p.Name);
                // One neighbour on either side: rank 3 skips one entry and takes ranks 2 to 4.
                // Rank 1 has nobody above and takes two, and at the bottom Take simply finds
                // fewer.
                Assert.Equal(expected.Skip(Math.Max(0, rank - 2)).Take(rank == 1 ? 2 : 3).Select(e => e.Player), mine.Around.Select(e => e.PlayerId));
            }
        }
        await CheckBoard(null);
        await CheckBoard(new DateOnly(2026, 12, 20));
        await CheckBoard(new DateOnly(2026, 12, 21));
        // A day without runs gives an empty page and rank 0, not an error.
        var empty = await client.BoardAsync(new DateOnly(2026, 12, 22), top: 10, aroundPlayer: players[0].PlayerId);
        Assert.Equal(0, empty!.Total);
        Assert.Equal(0, empty.PlayerRank);
        Assert.Equal(20, await server.Store.CountRunsAsync());

        // The same replay sent again (its answer lost on the way) is the same run, stored once.
        var (again, againScore) = runs.Make(19);
        // The same player sends run 19 once more. It must be answered as accepted, so a client
        // that missed the first answer can finish, while the count stays at 20.
        var repeat = await client.SubmitAsync(players[19 % players.Count].Token, RunSubmission.Create(runs.Build, againScore, again));
        Assert.True(repeat.Accepted);
        Assert.Equal(20, await server.Store.CountRunsAsync());
    }

    /// <summary>Each player's best, best first; ties go to the earlier run.</summary>
    static List<(string Player, long Score)> Best(List<(string Player, long Score, DateOnly Day, long Order)> runs, DateOnly? day) =>
        runs.Where(r => day == null || r.Day == day)
            .GroupBy(r => r.Player)
            .Select(g => g.OrderByDescending(r => r.Score).ThenBy(r => r.Order).First())
            .OrderByDescending(r => r.Score).ThenBy(r => r.Order)
            .Select(r => (r.Player, r.Score)).ToList();

    /// <summary>
    /// FindIndex gives -1 for a player who isn't on the board, so adding one makes 0, the same
    /// value the server uses for "no rank".
    /// </summary>
    static int ExpectedRank(List<(string Player, long Score)> board, string player) => board.FindIndex(e => e.Player == player) + 1;

    [Fact(Timeout = TestLimitMs)]
    public async Task Refused_submissions_say_why_and_store_nothing()
    {
        var runs = TestRuns.Bot();
        // A small limit, so that the oversized case needs only a small upload.
        const int limit = 64 * 1024;
        await using var server = await StartAsync(runs.Verifier, o => o.MaxUploadBytes = limit);
        using var client = server.Client();
        string build = runs.Build;

        // Too short, too long, a forbidden sign, only blanks, a double space, a tab and nothing at
        // all. None of them may leave a player behind, which the player count checks further down.
        foreach (var name in new[] { "ab", "this name is far too long", "bad!name", "   ", "two  spaces", "tab\tname", "" })
        {
            var r = await client.RegisterAsync(name);
            Assert.False(r.Ok, name);
            Assert.Equal(RefusalReasons.BadName, r.Refusal!.Reason);
        }
        // The only player of this test; the cases below use this token, so they are refused for
        // the reason under test and not for a bad token.
        var me = await RegisterAsync(client, "Sea Star");

        var (replay, score) = runs.Make(3);
        var (otherBuildReplay, otherBuildScore) = runs.MakeFromOtherBuild(4);
        var (editedReplay, editedScore) = runs.MakeWithEditedScore(5, 1000);
        // A case is wrong in one respect and otherwise valid, so the reason in the answer shows
        // which check refused it. The build is tested twice, as named by the client and as
        // recorded in the replay. The oversized replay is exactly as long as the limit, but its
        // base64 text is a third longer and goes over.
        var cases = new (string What, string? Token, RunSubmission Run, string Reason)[]
        {
            ("edited score", me.Token, RunSubmission.Create(build, editedScore, editedReplay), RefusalReasons.NotReproduced),
            ("score claimed higher than the replay's", me.Token, RunSubmission.Create(build, score + 1000, replay), RefusalReasons.NotReproduced),
            ("another build", me.Token, RunSubmission.Create("0.0.1-other", score, replay), RefusalReasons.OtherBuild),
            ("recorded by another build", me.Token, RunSubmission.Create(build, otherBuildScore, otherBuildReplay), RefusalReasons.OtherBuild),
            ("truncated", me.Token, RunSubmission.Create(build, score, replay.AsSpan(0, replay.Length / 2)), RefusalReasons.Malformed),
            ("not a replay", me.Token, RunSubmission.Create(build, score, Encoding.UTF8.GetBytes("hello")), RefusalReasons.Malformed),
            ("empty", me.Token, RunSubmission.Create(build, score, []), RefusalReasons.Malformed),
            ("oversized", me.Token, RunSubmission.Create(build, score, new byte[limit]), RefusalReasons.TooLarge),
            ("bad token", "not-a-token", RunSubmission.Create(build, score, replay), RefusalReasons.BadToken),
            ("no token", null, RunSubmission.Create(build, score, replay), RefusalReasons.BadToken),
        };
        foreach (var c in cases)
        {
            // The token is really null in the "no token" case; the mark only quiets the compiler.
            var verdict = await client.SubmitAsync(c.Token!, c.Run);
            Assert.False(verdict.Accepted, c.What);
            Assert.True(c.Reason == verdict.Reason, $"{c.What}: expected {c.Reason}, got {verdict.Reason} ({verdict.Message})");
            Assert.False(string.IsNullOrEmpty(verdict.Message), c.What);
        }
        // These bodies can't be made with RunSubmission, so they are sent raw: JSON that breaks
        // off, and a replay text that isn't base64. Both must be answered with a reason like any
        // other refusal.
        foreach (var (what, body) in new[] { ("not JSON", "{\"buildVersion\": "), ("replay not base64", $"{{\"buildVersion\":\"{build}\",\"score\":1,\"replay\":\"@@@\"}}") })
        {
            var verdict = await client.SubmitRawAsync(me.Token, new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json")));
            Assert.True(verdict.Reason == RefusalReasons.Malformed, $"{what}: {verdict.Reason}");
        }
        var rename = await client.RenameAsync(me.Token, "x");
        Assert.Equal(RefusalReasons.BadName, rename.Refusal!.Reason);

        // Checked in the store as well as on the board, since a stored run that is merely hidden
        // would also be wrong.
        Assert.Equal(0, await server.Store.CountRunsAsync());
        Assert.Equal(1, await server.Store.CountPlayersAsync());
        Assert.Equal(0, (await client.BoardAsync(null, 10))!.Total);

        // The honest run still goes through afterwards.
        var ok = await client.SubmitAsync(me.Token, RunSubmission.Create(build, score, replay));
        // The same replay was part of several refused cases, so this also shows that a refusal
        // doesn't use a replay up.
        Assert.True(ok.Accepted, ok.Message);
        Assert.Equal(1, ok.AllTimeRank);
        Assert.Equal(1, await server.Store.CountRunsAsync());
        Assert.Equal("Sea Star", (await client.BoardAsync(null, 10))!.Top[0].Name);
        // The blanks around the name are trimmed before it is kept.
        Assert.Equal("Deep Sea", (await client.RenameAsync(me.Token, " Deep Sea "))!.Value!.Name);
        // The board shows the new name on a run sent under the old one, so the name is the
        // player's and not a copy stored with the run.
        Assert.Equal("Deep Sea", (await client.BoardAsync(null, 10))!.Top[0].Name);
    }

    [Fact(Timeout = TestLimitMs)]
    public async Task A_flood_beyond_the_rate_limits_is_refused()
    {
        var runs = new StandInRuns();
        // The limits are set low so that a few calls reach them, and far enough apart that the
        // test can run into them one at a time.
        await using var server = await StartAsync(runs.Verifier, o =>
        {
            o.SubmitsPerPlayerPerMinute = 5;
            o.RequestsPerAddressPerMinute = 40;
            o.RegistrationsPerAddressPerHour = 3;
        });
        using var client = server.Client();
        var me = await RegisterAsync(client, "Flood One");
        var other = await RegisterAsync(client, "Flood Two");

        var verdicts = new List<RunVerdict>();
        for (int i = 0; i < 8; i++)
        {
            var (replay, score) = runs.Make(i);
            verdicts.Add(await client.SubmitAsync(me.Token, RunSubmission.Create(runs.Build, score, replay)));
        }
        // The first five fill the player's minute and the last three are refused, in just that
        // order.
        Assert.Equal(5, verdicts.Count(v => v.Accepted));
        Assert.All(verdicts.Skip(5), v => Assert.Equal(RefusalReasons.RateLimited, v.Reason));
        // The client must see this refusal as passing, so that it can send the run again later
        // instead of giving it up.
        Assert.True(LeaderboardClient.IsTransient(verdicts[^1]));
        // The limit is the player's: another player from the same address still gets through.
        var (r2, s2) = runs.Make(100);
        Assert.True((await client.SubmitAsync(other.Token, RunSubmission.Create(runs.Build, s2, r2))).Accepted);
        // Five runs from the first player and one from the second; the refused ones left nothing.
        Assert.Equal(6, await server.Store.CountRunsAsync());

        // Two names were registered at the start, so this is the third and last one allowed within
        // the hour, and the next is refused.
        var third = await client.RegisterAsync("Flood Three");
        Assert.True(third.Ok);
        var fourth = await client.RegisterAsync("Flood Four");
        Assert.Equal(RefusalReasons.RateLimited, fourth.Refusal!.Reason);
        Assert.Equal(3, await server.Store.CountPlayersAsync());

        // The address limit covers every route; a bounded burst of reads runs into it.
        int limited = 0;
        // BoardAsync gives null when it is refused. Sixty tries are more than the forty requests
        // allowed, so the limit is met before the loop runs out, and the loop stops at the first
        // refusal.
        for (int i = 0; i < 60 && limited == 0; i++)
            if (await client.BoardAsync(null, 5) == null) limited++;
        Assert.Equal(1, limited);
    }

    [Fact(Timeout = TestLimitMs)]
    public async Task An_older_schema_is_migrated_at_start()
    {
        // Kept in a variable because the old store and the server must open the same database.
        string? db = NewDatabase();
        var runs = new StandInRuns();
        // For SQLite the database is a folder and the store needs the file inside it, under the
        // name the server uses. The store is closed before the server starts.
        using (var old = Backend == Backend.Sqlite ? LeaderboardStore.Sqlite(Path.Combine(db!, "leaderboard.db")) : LeaderboardStore.Postgres(db!))
        {
            // MigrateAsync returns the version it found: 0 for an empty database here, and the
            // latest version at the end, when nothing is left to do.
            Assert.Equal(0, await old.MigrateAsync(upTo: 1));
            Assert.Equal(1, await old.SchemaVersionAsync());
        }
        await using var server = await StartAsync(runs.Verifier, database: db);
        Assert.Equal(LeaderboardStore.LatestVersion, await server.Store.SchemaVersionAsync());
        Assert.Equal(LeaderboardStore.LatestVersion, await server.Store.MigrateAsync());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite, with a new temporary folder for each database. xUnit makes a
/// new instance for each test, so Dispose clears away only that test's folders.
/// </summary>
public sealed class SqliteLeaderboardTests : LeaderboardContract, IDisposable
{
    readonly List<string> folders = new();
    protected override Backend Backend => Backend.Sqlite;

    protected override string? NewDatabase()
    {
        var dir = Path.Combine(Path.GetTempPath(), "finrush-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        folders.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is ignored
        // and the next folder is tried.
        foreach (var d in folders) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Runs the inherited tests on PostgreSQL. The cluster is handed in by xUnit and serves several
/// tests, so they are kept apart by a database of their own and not by a server of their own.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresLeaderboardTests(PostgresCluster cluster) : LeaderboardContract
{
    protected override Backend Backend => Backend.Postgres;
    protected override string? NewDatabase() => cluster.CreateDatabase();

    [Fact(Timeout = TestLimitMs)]
    public async Task Two_instances_share_one_database_and_nothing_else()
    {
        string db = cluster.CreateDatabase();
        var runs = new StandInRuns();
        // Both start at once: the schema is made exactly once.
        var starting = new[] { StartAsync(runs.Verifier, database: db), StartAsync(runs.Verifier, database: db) };
        // Both starts are already under way at this point, so awaiting them in turn doesn't put
        // them in order.
        await using var a = await starting[0];
        await using var b = await starting[1];
        Assert.NotEqual(a.Address, b.Address);
        using var ca = a.Client();
        using var cb = b.Client();

        var me = (await ca.RegisterAsync("Twin Fin")).Value!;
        var (r1, s1) = runs.Make(2);
        var (r2, s2) = runs.Make(5);
        // A token made by one instance works on the other; submissions to both land on one board.
        var v1 = await cb.SubmitAsync(me.Token, RunSubmission.Create(runs.Build, s1, r1));
        var v2 = await ca.SubmitAsync(me.Token, RunSubmission.Create(runs.Build, s2, r2));
        Assert.True(v1.Accepted && v2.Accepted);
        var other = (await cb.RegisterAsync("Other Fin")).Value!;
        // Even runs go to a and odd ones to b, three each. ToArray starts all six at once, so both
        // instances write for the same player at the same time.
        var tasks = Enumerable.Range(10, 6).Select(i =>
        {
            var (r, s) = runs.Make(i);
            return (i % 2 == 0 ? ca : cb).SubmitAsync(other.Token, RunSubmission.Create(runs.Build, s, r));
        }).ToArray();
        Assert.All(await Task.WhenAll(tasks), v => Assert.True(v.Accepted, v.Message));

        var fromA = await ca.BoardAsync(null, 10);
        var fromB = await cb.BoardAsync(null, 10);
        // Both instances must give the same entries in the same order, so neither may answer from
        // a board of its own.
        Assert.Equal(fromA!.Top, fromB!.Top);
        Assert.Equal(2, fromA.Total);
        // Two runs from the first player and six from the second, counted through a although half
        // of them came in through b.
        Assert.Equal(8, await a.Store.CountRunsAsync());
        Assert.Equal(LeaderboardStore.LatestVersion, await b.Store.SchemaVersionAsync());
    }
}
