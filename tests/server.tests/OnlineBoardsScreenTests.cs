/*
 * Drives the leaderboard screen of a game world against a running test server, and checks
 * separately how a board page turns into text. The screen test first puts a stronger rival on the
 * server, then sends the player's run, opens the board and walks through its tabs. World calls
 * have to follow MakeCurrent after an await, and a Step has to pass before the shown text is read.
 * The table-driven test needs neither server nor world, as it calls the static OnlineColumns and
 * OnlineStatus directly.
 */
using System.Numerics;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Online;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Server.Tests;

/// <summary>Game worlds keep class-wide manager slots: the tests that build one take turns.</summary>
[CollectionDefinition(Name)]
public sealed class GameWorldCollection { public const string Name = "game world"; }

/// <summary>The leaderboard screen with a server set: the local board, then the online ones, with the player's rank.</summary>
[Collection(GameWorldCollection.Name)]
public sealed class OnlineBoardsScreenTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "finrush-boards-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { } }

    /// <summary>
    /// Loads a main scene that holds only what ServicesSceneData builds, then steps once before
    /// looking up the overlay. The test installs the online service before calling this.
    /// </summary>
    static ServicesOverlay BuildInterface(TestHost t)
    {
        t.World.UI.ScreenSize = new Vector2(720, 1280);
        t.World.Scenes.Register(MainGameScene.Name, ctx =>
        {
            var s = new MainScene { Context = ctx, Managers = ctx.CreateRoot("Managers"), Set = ctx.CreateRoot("Set"), Interface = ctx.CreateRoot("Interface") };
            ServicesSceneData.Build(s);
        });
        t.World.Scenes.Load(MainGameScene.Name);
        t.Step();
        return t.World.FindFirstActive<ServicesOverlay>()!;
    }

    /// <summary>
    /// Each column is a single text with one line per row, so the result is indexed by column and
    /// then row: "1.\n2." becomes "1." and "2.". The columns are place, score, name and distance.
    /// </summary>
    static string[][] Columns(ServicesOverlay o) => o.leaderboardColumns.Select(c => c!.Text.Split('\n')).ToArray();

    [Fact(Timeout = 240_000)]
    public async Task The_screen_shows_the_device_all_time_and_daily_boards()
    {
        var runs = new StandInRuns();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, runs.Verifier, database: Path.Combine(data, "server"));
        using (var rival = server.Client())
        {
            // The rival registers and submits through a bare client, so its run is on the server
            // before the player's game starts.
            var other = (await rival.RegisterAsync("Top Shark")).Value!;
            var (r, sc) = runs.Make(16); // the best score of the set
            Assert.True((await rival.SubmitAsync(other.Token, RunSubmission.Create(runs.Build, sc, r))).Accepted);
        }

        Directory.CreateDirectory(data);
        using var t = new TestHost(dataFolder: data);
        var service = OnlineGamesService.Install(t.World, server.Address.ToString(), "Little Fin")!;
        var overlay = BuildInterface(t);
        // The tabs stay hidden until the board is opened, even though an online service is
        // installed.
        Assert.False(overlay.boardTabs!.ActiveSelf);

        // Run 1 scores below the rival's run 16, which puts the player second on both online
        // boards.
        var (replay, score) = runs.Make(1);
        service.SubmitRun(runs.Build, score, replay);
        // Two calls for one run: SubmitRun queues it for the server, SubmitScore puts it on the
        // device's board.
        service.SubmitScore(GameServicesManager.LEADERBOARD_NAME, score, "Character 1");
        await service.Sync.SyncAsync().WaitAsync(TimeSpan.FromSeconds(150));
        t.World.MakeCurrent(); // the await may have moved the test to another thread

        GameServicesManager.instance!.ShowLeaderBoard();
        t.Step();
        Assert.True(overlay.boardTabs.ActiveInHierarchy);
        Assert.Equal(ServicesOverlay.BoardTab.Device, overlay.ShownTab);
        // The device board lists the player's own score alone; the rival exists only on the
        // server.
        Assert.Equal(new[] { score.ToString("N0") }, Columns(overlay)[1]);

        // Opening the board asked the server again; the tab follows when the answer is in.
        for (int i = 0; i < 200 && service.Sync.Daily?.PlayerRank != 2; i++) await Task.Delay(10);
        // Needed again, because the waiting loop may have resumed on another thread.
        t.World.MakeCurrent();
        overlay.ShowTab(ServicesOverlay.BoardTab.AllTime);
        t.Step();
        var cols = Columns(overlay);
        Assert.Equal(new[] { "1.", "2." }, cols[0]);
        Assert.Equal(new[] { "Top Shark", "Little Fin" }, cols[2]);
        Assert.Equal("Your rank: #2 of 2.", overlay.boardStatus!.Text);

        overlay.ShowTab(ServicesOverlay.BoardTab.Today);
        t.Step();
        Assert.Equal(new[] { "Top Shark", "Little Fin" }, Columns(overlay)[2]);
        // Only the start is compared, which leaves open what follows the rank on the daily board.
        Assert.StartsWith("Your rank: #2", overlay.boardStatus.Text);

        // Back on the device's board nothing online shows.
        overlay.ShowTab(ServicesOverlay.BoardTab.Device);
        t.Step();
        Assert.Equal("", overlay.boardStatus.Text);
        service.Dispose();
    }

    /// <summary>
    /// Each row gives a label, the page (null when none was fetched), whether the server is
    /// reachable, the number of waiting runs, the four expected columns and the status line. The
    /// waiting count adds a sentence only above zero, with "run" for 1 and "runs" for 2.
    /// </summary>
    public static TheoryData<string, BoardPage?, bool?, int, string[], string> Pages()
    {
        // The last value is the distance, set to half the score so that the two columns cannot be
        // mixed up unnoticed: 900 reads "450 m".
        BoardEntry E(int rank, string name, long score) => new(rank, "p" + rank, name, score, score / 2.0);
        // Two lists make up a page: the top, and the places around the player. Top 1 to 2 with 11
        // to 13 around rank 12 leaves a gap, shown as "…" in the first column and as an empty line
        // in the others so that rows stay level. When the player is already within the top, those
        // places are not repeated.
        return new()
        {
            { "not fetched, server away", null, false, 2, ["", "", "", ""], "The leaderboard server is not answering. 2 runs waiting to be sent." },
            { "not fetched yet", null, null, 0, ["", "", "", ""], "Asking the leaderboard server…" },
            { "empty board", new BoardPage("all-time", null, 0, [], [], 0), true, 0, ["", "", "", ""], "Nobody is on this board yet." },
            { "player not on it", new BoardPage("all-time", null, 1, [E(1, "Ray", 50)], [], 0), true, 1, ["1.", "50", "Ray", "25 m"], "Swim a run to get on this board. 1 run waiting to be sent." },
            {
                "player far below the top", new BoardPage("daily", "2026-12-24", 40, [E(1, "Ray", 900), E(2, "Eel", 800)], [E(11, "Cod", 300), E(12, "Me", 250), E(13, "Gar", 200)], 12), true, 0,
                ["1.\n2.\n…\n11.\n12.\n13.", "900\n800\n\n300\n250\n200", "Ray\nEel\n\nCod\nMe\nGar", "450 m\n400 m\n\n150 m\n125 m\n100 m"], "Your rank: #12 of 40."
            },
            {
                "player within the top", new BoardPage("all-time", null, 3, [E(1, "Ray", 900), E(2, "Me", 800), E(3, "Eel", 700)], [E(1, "Ray", 900), E(2, "Me", 800), E(3, "Eel", 700)], 2), true, 0,
                ["1.\n2.\n3.", "900\n800\n700", "Ray\nMe\nEel", "450 m\n400 m\n350 m"], "Your rank: #2 of 3."
            },
        };
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Online_boards_read_as_columns_and_a_status_line(string what, BoardPage? page, bool? reachable, int waiting, string[] columns, string status)
    {
        // The label is passed as the message, so a failure names the row of the table that broke.
        Assert.True(columns.SequenceEqual(ServicesOverlay.OnlineColumns(page)), what);
        Assert.Equal(status, ServicesOverlay.OnlineStatus(page, reachable, waiting));
    }
}
