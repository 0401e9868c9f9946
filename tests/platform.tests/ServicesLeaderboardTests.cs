/*
 * Tests the local leaderboard service through its public members: connection state, score
 * submission, the saved file and the request to show the board. All but the last test build it
 * with Board, on a temporary data folder owned by a TestHost and with a clock that moves on a
 * minute per reading, so that entries get predictable dates. Persistence is checked by building a
 * second service on the same folder and looking at what it loads.
 */
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class ServicesLeaderboardTests
{
    static readonly DateTime Day = new(2025, 3, 14, 15, 9, 26);

    static LocalGamesService Board(TestHost t, int[]? minutes = null)
    {
        // Captured by the clock lambda, so each service has its own count: the first reading gives
        // Day, the next Day plus one minute, and so on.
        int n = 0;
        return new LocalGamesService(t.DataFolder, t.World.Log, () => Day.AddMinutes(n++));
    }

    [Fact]
    public void SigningInSucceedsAtOnceAndReportsIt()
    {
        using var t = new TestHost(tempData: true);
        var games = Board(t);
        var results = new List<ConnectionResult>();
        games.ConnectionResultReceived += results.Add;
        Assert.Equal(ConnectionState.Disconnected, games.State);
        games.Connect();
        Assert.Equal(ConnectionState.Connected, games.State);
        Assert.Equal(new[] { ConnectionResult.Success }, results);
        games.ClearDefaultAccount();
        Assert.Equal(ConnectionState.Disconnected, games.State);
    }

    [Fact]
    public void KeepsTheBestTwentyWithDateAndCharacterAcrossLaunches()
    {
        using var t = new TestHost(tempData: true);
        var games = Board(t);
        games.Connect();
        int[] scores = { 50, 10, 300, 300, 70, 5, 900, 1, 2, 3, 4, 60, 61, 62, 63, 64, 65, 66, 67, 68, 69, 8, 250 };
        // The date check below relies on one clock reading per submission, so that score i is
        // dated Day plus i minutes.
        for (int i = 0; i < scores.Length; i++) games.SubmitScore("leaderboard_high_scores", scores[i], "Character " + (i % 3 + 1));

        // 23 scores go in and 20 stay, so 1, 2 and 3 drop out. The index breaks ties, which puts
        // the 300 from position 2 ahead of the one from position 3.
        var expected = scores.Select((s, i) => (s, i)).OrderByDescending(p => p.s).ThenBy(p => p.i).Take(20).ToList();
        Assert.Equal(expected.Select(p => (long)p.s), games.Entries.Select(e => e.Score));
        // Equal scores keep the order they were reached in.
        var tie = games.Entries.Where(e => e.Score == 300).ToList();
        Assert.Equal(new[] { Day.AddMinutes(2), Day.AddMinutes(3) }, tie.Select(e => e.Date));

        var again = new LocalGamesService(t.DataFolder, t.World.Log);
        Assert.Equal(games.Entries, again.Entries);
        Assert.Equal("Character 1", again.Entries[0].Character);
        Assert.Empty(Directory.GetFiles(t.DataFolder!, "*.tmp"));
    }

    [Fact]
    public void AScoreBelowAFullBoardChangesNothing()
    {
        using var t = new TestHost(tempData: true);
        var games = Board(t);
        for (int i = 0; i < LocalGamesService.MaxEntries; i++) games.SubmitScore("b", 100 + i);
        var before = File.ReadAllText(games.FilePath!);
        // The entries are now 100 to 119, and this score equals the lowest. It must not push out
        // the older 100, whose date differs, or the file text would change.
        games.SubmitScore("b", 100);
        Assert.Equal(20, games.Entries.Count);
        Assert.Equal(before, File.ReadAllText(games.FilePath!));
    }

    /// <summary>
    /// A syntax error, a wrong root type, a wrong value type and an entry with only a score all
    /// count as unreadable; none gives a partial board.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"scores\": [{\"score\": \"lots\"}]}")]
    [InlineData("{\"scores\": [{\"score\": 5}]}")]
    public void ABrokenFileIsSetAsideWithOneErrorAndTheGameGoesOn(string content)
    {
        using var t = new TestHost(tempData: true);
        var path = Path.Combine(t.DataFolder!, LocalGamesService.FileName);
        File.WriteAllText(path, content);
        t.ExpectError("could not be read");

        var games = Board(t);
        var results = new List<ConnectionResult>();
        games.ConnectionResultReceived += results.Add;
        games.Connect();
        Assert.True(results.Single().IsSuccess);
        Assert.Empty(games.Entries);
        var aside = Assert.Single(Directory.GetFiles(t.DataFolder!, LocalGamesService.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        games.SubmitScore("leaderboard_high_scores", 42, "Character 1");
        // A fresh service has to load the new score, which shows that saving works once the broken
        // file is out of the way.
        Assert.Equal(42, new LocalGamesService(t.DataFolder, t.World.Log).Entries.Single().Score);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void ShowingTheBoardAsksTheInterfaceToDrawIt()
    {
        using var t = new TestHost();
        var games = t.World.Services.LocalGames; // in memory: no data folder
        int shown = 0;
        games.BoardShown += () => shown++;
        games.ShowLeaderboard("fin-rush-high-scores");
        Assert.True(games.BoardVisible);
        Assert.Equal("fin-rush-high-scores", games.ShownBoardId);
        Assert.Equal(1, shown);
        games.CloseBoard();
        Assert.False(games.BoardVisible);
    }
}
