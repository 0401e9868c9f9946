/*
 * Tests the online leaderboard service against a server that is absent, silent or back on its old
 * port, all on loopback addresses. A game restart is played by disposing one TestHost and opening
 * another over the same data folder, so whatever the next session knows must have been read from
 * disk. The queue tests go through OnlineGamesService or straight to OnlineSync, then compare the
 * client's queue, account and boards with what the server stored. xUnit builds a new instance for
 * each test case, so the folders are not shared between cases, and Dispose removes them.
 */
using System.Net;
using System.Net.Sockets;
using FinRush.Game.Services;
using FinRush.Online;
using FinRush.Tests;

namespace FinRush.Server.Tests;

/// <summary>The game without its server: runs wait in the data folder, survive a restart and go through later.</summary>
[Collection(GameWorldCollection.Name)]
public sealed class OfflineQueueTests : IDisposable
{
    /// <summary>
    /// Each TestHost of a test must get this same folder: the queue and the account pass from one
    /// session to the next only through it.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "finrush-offline-" + Guid.NewGuid().ToString("N"));
    readonly string serverData = Path.Combine(Path.GetTempPath(), "finrush-offline-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The try sits inside the loop, so a folder that is still held open does not keep the
        // other one from being deleted.
        foreach (var d in new[] { data, serverData }) try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before returning, so
        // a connection to that port is refused until a server is started there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact(Timeout = 240_000)]
    public async Task Runs_queue_while_the_server_is_away_and_go_through_after_a_restart()
    {
        // The port is chosen before any server exists because the first session needs an address
        // where nothing answers, and the server must later appear at that same address.
        int port = FreePort();
        string address = $"http://127.0.0.1:{port}";
        var runs = TestRuns.Bot();
        Directory.CreateDirectory(data);

        // First session: no server answers.
        using (var t = new TestHost(dataFolder: data))
        {
            var service = OnlineGamesService.Install(t.World, address, "Queue Fish")!;
            Assert.Same(service, t.World.Services.Games);
            for (int i = 0; i < 3; i++)
            {
                var (replay, score) = runs.Make(i);
                service.SubmitRun(runs.Build, score, replay);
            }
            // With no server the pass must end by itself instead of throwing. The 150 s limit
            // turns a hang into a TimeoutException before the 240 s limit of the whole test.
            await service.Sync.SyncAsync().WaitAsync(TimeSpan.FromSeconds(150));
            Assert.False(service.Sync.Reachable);
            Assert.Equal(3, service.Sync.Queue.Count);
            Assert.Null(service.Sync.Account);
            // The local board works as before.
            service.SubmitScore(GameServicesManager.LEADERBOARD_NAME, 1200);
            // One entry after three SubmitRun calls and one SubmitScore: runs go to the queue
            // only, and the device's board is filled by SubmitScore.
            Assert.Single(service.Local.Entries);
            service.Dispose();
        }

        // The game starts again; the server is back.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, runs.Verifier, database: serverData, port: port);
        using (var t = new TestHost(dataFolder: data))
        {
            var service = OnlineGamesService.Install(t.World, address, "Queue Fish")!;
            // Nothing has been submitted in this session yet, so all three runs were loaded from
            // the data folder.
            Assert.Equal(3, service.Sync.Queue.Count);
            // A run the server will refuse is dropped, not sent for ever.
            var (good, _) = runs.Make(7);
            // The replay is genuine but the claimed score of 5 is not what it plays to, so the
            // server's check cannot reproduce it.
            service.SubmitRun(runs.Build, 5, good);

            await service.Sync.SyncAsync().WaitAsync(TimeSpan.FromSeconds(150));
            Assert.True(service.Sync.Reachable);
            Assert.Equal(0, service.Sync.Queue.Count);
            // Four runs were waiting: three are stored and the refused one is not, yet the queue
            // is empty because a refusal also takes a run off it.
            Assert.Equal(3, await server.Store.CountRunsAsync());
            service.Sync.FlushMessages(); // what the pass said reaches the log on the game's thread
            Assert.Contains(t.Infos, l => l.Contains("refused a run of 5: not-reproduced", StringComparison.Ordinal));
            Assert.Equal("Queue Fish", service.Sync.Account!.Name);
            // The board holds a player's best run, not the latest or the sum, so the expected top
            // score is the highest of runs 0 to 2. The only player is then first on both boards.
            var best = Enumerable.Range(0, 3).Max(i => runs.Make(i).Score);
            Assert.Equal(best, service.Sync.AllTime!.Top[0].Score);
            Assert.Equal(1, service.Sync.AllTime.PlayerRank);
            Assert.Equal(1, service.Sync.Daily!.PlayerRank);
            service.Dispose();
        }

        // The account is kept for the next session and sent runs are not sent again.
        using (var t = new TestHost(dataFolder: data))
        {
            var service = OnlineGamesService.Install(t.World, address, "Queue Fish")!;
            // Checked before any sync of this session, so the account can only have come from the
            // data folder.
            Assert.NotNull(service.Sync.Account);
            var (replay, score) = runs.Make(9);
            service.SubmitRun(runs.Build, score, replay);
            await service.Sync.SyncAsync().WaitAsync(TimeSpan.FromSeconds(150));
            Assert.True(service.Sync.LastVerdict!.Accepted);
            // Three runs from before plus this one. A resent run or a second registration would
            // show up in these two counts.
            Assert.Equal(4, await server.Store.CountRunsAsync());
            Assert.Equal(1, await server.Store.CountPlayersAsync());
            service.Dispose();
        }
    }

    [Fact(Timeout = 240_000)]
    public async Task Polling_sends_a_queued_run_and_then_stays_quiet()
    {
        var runs = new StandInRuns();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, runs.Verifier, database: serverData);
        var now = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        // The clock handed in stands still, so repeated polls see no time pass through it. Any
        // reported error fails the test at once.
        using var sync = new OnlineSync(server.Address, data, "Poll Fish", _ => { }, e => Assert.Fail(e), () => now);
        sync.Poll();
        var (replay, score) = runs.Make(1);
        sync.Enqueue(RunSubmission.Create(runs.Build, score, replay));
        sync.Poll();
        // Poll returns without waiting for the sending, so the test looks again every 20 ms, for
        // about 6 s at most.
        for (int i = 0; i < 300 && sync.Queue.Count > 0; i++) await Task.Delay(20);
        Assert.Equal(0, sync.Queue.Count);
        // Waited for separately, since an empty queue alone does not prove that Reachable has been
        // set.
        for (int i = 0; i < 300 && sync.Reachable == null; i++) await Task.Delay(20);
        Assert.True(sync.Reachable);
        // Idle: more polls send nothing.
        int calls = runs.Checker.Calls;
        for (int i = 0; i < 50; i++) sync.Poll();
        // Gives a send that was started by mistake time to reach the checker before its calls are
        // compared.
        await Task.Delay(100);
        Assert.Equal(calls, runs.Checker.Calls);
        Assert.Equal(1, await server.Store.CountRunsAsync());
    }

    /// <summary>A server that takes the connection and never answers.</summary>
    static (TcpListener Listener, string Address) SilentServer()
    {
        // The system completes connections for a listening socket even if Accept is never called,
        // so a client connects and then waits for a reply. The listener is returned running and
        // the caller has to stop it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return (l, $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}");
    }

    /// <summary>
    /// The two cases fail in different ways: "refused" fails on connecting, while "silent" connects
    /// and ends only through BoardReadTimeout.
    /// </summary>
    [Theory(Timeout = 60_000)]
    [InlineData("refused")]
    [InlineData("silent")]
    public async Task Opening_the_boards_of_a_server_that_is_away_says_so_soon(string away)
    {
        // Nothing is queued and no account is made, so only the board read itself can find the server away.
        TcpListener? listener = null;
        string address = $"http://127.0.0.1:{FreePort()}";
        if (away == "silent") (listener, address) = SilentServer();
        try
        {
            var infos = new List<string>();
            using var sync = new OnlineSync(new Uri(address), data, "Away Fish", infos.Add, e => Assert.Fail(e)) { BoardReadTimeout = TimeSpan.FromSeconds(1) };
            // Reachable has three states: null until the server has been tried, then true or
            // false. The status line words null and false differently.
            Assert.Null(sync.Reachable);
            Assert.Equal("Asking the leaderboard server…", ServicesOverlay.OnlineStatus(sync.AllTime, sync.Reachable, 0));

            await sync.RefreshBoardsAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(sync.Reachable);
            Assert.Equal("The leaderboard server is not answering.", ServicesOverlay.OnlineStatus(sync.AllTime, sync.Reachable, 0));
            sync.FlushMessages();
            Assert.Contains(infos, l => l.Contains("not reachable", StringComparison.Ordinal));
        }
        finally { listener?.Stop(); }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://user:pw@127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:5180", true)]
    [InlineData("https://127.0.0.1/boards", true)]
    public void Only_http_and_https_servers_are_used(string address, bool used)
    {
        using var t = new TestHost(dataFolder: data);
        Directory.CreateDirectory(data);
        // Announced before Install runs, because a refused address is reported as an error during
        // that call.
        if (!used) t.ExpectError("not used");
        var service = OnlineGamesService.Install(t.World, address, "Name Fish");
        // A refused address gives null and leaves the world's own games service in place, so the
        // caller must be ready for null.
        Assert.Equal(used, service != null);
        Assert.Equal(used, t.World.Services.Games is OnlineGamesService);
        service?.Dispose();
    }
}
