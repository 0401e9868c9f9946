/*
 * Checks how GameServicesManager finds its active instance, signs in when it starts, and passes
 * leaderboard, score and link requests on to the world's services. Each test opens a TestHost,
 * swaps a scripted service or opener into World.Services where it needs one, and adds a manager
 * through AddManager. Frames are then stepped where start-up or destruction has to take effect.
 * The fakes record calls in plain fields, which the tests read back. A fake has to be in place
 * before the manager starts, because signing in is part of that start.
 */
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Services;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>A games service whose sign-in answer the test chooses.</summary>
sealed class ScriptedGames : IGamesService
{
    public ConnectionState State { get; set; }
    public event Action<ConnectionResult>? ConnectionResultReceived;
    /// <summary>
    /// Not used up by Connect: it answers each attempt until the test replaces it.
    /// </summary>
    public ConnectionResult NextResult = ConnectionResult.Success;
    public int Connects;
    public readonly List<string> Shown = new();
    public readonly List<(string Name, long Score, string? Detail)> Submitted = new();
    public int Cleared;

    public void Connect()
    {
        Connects++;
        // State changes before the event is raised, so a handler that reads it sees the new value.
        // The answer arrives inside the Connect call itself, with no frame in between.
        State = NextResult.IsSuccess ? ConnectionState.Connected : ConnectionState.Disconnected;
        ConnectionResultReceived?.Invoke(NextResult);
    }
    public void ShowLeaderboard(string leaderboardId) => Shown.Add(leaderboardId);
    public void SubmitScore(string leaderboardName, long score, string? detail = null) => Submitted.Add((leaderboardName, score, detail));
    /// <summary>
    /// Signs out without raising ConnectionResultReceived.
    /// </summary>
    public void ClearDefaultAccount() { Cleared++; State = ConnectionState.Disconnected; }
    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int Subscribers => ConnectionResultReceived?.GetInvocationList().Length ?? 0;
}

sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

public class ServicesManagerTests
{
    /// <summary>
    /// Wires the banner before the tree joins the world, so hiddenImage is set by the time the
    /// manager's start-up runs.
    /// </summary>
    static GameServicesManager AddManager(World w, out Node hidden)
    {
        var root = new Node("Services");
        var m = root.AddComponent<GameServicesManager>();
        hidden = new Node("ShareBanner");
        hidden.SetParent(root, false);
        m.hiddenImage = hidden;
        w.Add(root);
        return m;
    }

    [Fact]
    public void TheInstanceIsFoundLazilyAndForgottenWhenDestroyed()
    {
        using var t = new TestHost();
        Assert.Null(GameServicesManager.instance);

        // Switched off before it joins the world, so the lookup meets a manager that exists but is
        // not active and has to pass over it.
        var inactive = new Node("Off");
        inactive.AddComponent<GameServicesManager>();
        inactive.SetActive(false);
        t.World.Add(inactive);
        Assert.Null(GameServicesManager.instance);

        var first = AddManager(t.World, out _);
        var second = AddManager(t.World, out _);
        Assert.Same(first, GameServicesManager.instance);
        // The second read must keep to the first manager although another active one is present.
        Assert.Same(first, GameServicesManager.instance);

        Node.Destroy(first.Node);
        // The step lets the destruction take effect; the next lookup then has to move on to the
        // second manager.
        t.Step();
        Assert.Same(second, GameServicesManager.instance);
    }

    [Fact]
    public void AnInstanceFromAnotherWorldIsNotHandedOut()
    {
        GameServicesManager old;
        // The first host is disposed before the second is made, so a static reference kept from
        // the old world would show up as a non-null instance below.
        using (var t1 = new TestHost()) old = AddManager(t1.World, out _);
        using var t2 = new TestHost();
        Assert.Null(GameServicesManager.instance);
        var fresh = AddManager(t2.World, out _);
        Assert.Same(fresh, GameServicesManager.instance);
        Assert.NotSame(old, fresh);
    }

    [Theory]
    [InlineData(true, "Connected!")]
    [InlineData(false, "Cnnection failed with code: NetworkError")]
    public void SigningInAtStartLogsTheOutcome(bool success, string line)
    {
        using var t = new TestHost();
        var games = new ScriptedGames { NextResult = success ? ConnectionResult.Success : ConnectionResult.Failure(GamesServiceError.NetworkError) };
        t.World.Services.Games = games;
        var m = AddManager(t.World, out var hidden);
        Assert.True(hidden.ActiveSelf);
        t.Step();
        Assert.Equal(1, games.Connects);
        // Infos is searched as a collection, so one whole log line must equal the expected text.
        Assert.Contains(line, t.Infos);
        Assert.False(hidden.ActiveSelf);
        Node.Destroy(m.Node);
        t.Step();
        // Destroying the manager must also detach its handler, or the service would go on calling
        // a dead object.
        Assert.Equal(0, games.Subscribers);
    }

    [Fact]
    public void TheLeaderboardWhileSignedOutSignsInInsteadAndShowsOnceConnected()
    {
        using var t = new TestHost();
        var games = new ScriptedGames { NextResult = ConnectionResult.Failure(GamesServiceError.SignInRequired) };
        t.World.Services.Games = games;
        var m = AddManager(t.World, out _);
        t.Step();

        m.ShowLeaderBoard();
        Assert.Equal(2, games.Connects);
        Assert.Empty(games.Shown);

        // A tap that signs in does not open the board, even when it succeeds; the next tap does.
        // Connects runs 1 at start, 2 after the first tap, 3 after the second, and stays 3 when
        // the third finds the service connected.
        games.NextResult = ConnectionResult.Success;
        m.ShowLeaderBoard();
        Assert.Equal(3, games.Connects);
        Assert.Empty(games.Shown);
        m.ShowLeaderBoard();
        Assert.Equal(new[] { GameServicesManager.LEADERBOARD_ID }, games.Shown);
        Assert.Equal(3, games.Connects);
    }

    [Fact]
    public void ScoresGoToTheNamedBoardWithTheCharacter()
    {
        using var t = new TestHost();
        var games = new ScriptedGames();
        t.World.Services.Games = games;
        var m = AddManager(t.World, out _);
        // The stored index counts from zero, so 2 becomes FISH 3.
        t.World.Preferences.SetInt("SelectedCharacter", 2);
        m.SubmitScore(int.MaxValue);
        // Without a name table the fish is numbered.
        Assert.Equal(("leaderboard_high_scores", (long)int.MaxValue, (string?)"FISH 3"), games.Submitted.Single());
        m.ClearDefaultAccount();
        Assert.Equal(1, games.Cleared);
    }

    [Fact]
    public void TheLocalBoardRecordsWhatTheGameSubmits()
    {
        // No fake is installed, so the world's own local service answers; the temporary data
        // folder gives it somewhere to write its score file.
        using var t = new TestHost(tempData: true);
        var m = AddManager(t.World, out _);
        t.Step();
        Assert.Contains("Connected!", t.Infos);
        m.SubmitScore(1234);
        m.ShowLeaderBoard();
        var board = t.World.Services.LocalGames;
        Assert.True(board.BoardVisible);
        Assert.Equal(1234, board.Entries.Single().Score);
        Assert.True(File.Exists(Path.Combine(t.DataFolder!, LocalGamesService.FileName)));
    }

    [Fact]
    public void LinksOpenTheStudioPages()
    {
        using var t = new TestHost();
        var urls = new RecordingOpener();
        t.World.Services.Urls = urls;
        var m = AddManager(t.World, out _);
        m.OpenFacebookPage();
        m.OpenTwitterPage();
        Assert.Equal(new[] { GameServicesManager.FACEBOOK_URL, GameServicesManager.TWITTER_URL }, urls.Opened);
        // The rate link is not opened in this test, but it must pass the same address check as the
        // other two. The address doubles as the failure message.
        foreach (var url in new[] { GameServicesManager.RATE_URL, GameServicesManager.FACEBOOK_URL, GameServicesManager.TWITTER_URL })
            Assert.True(UrlOpener.IsAllowed(url, out _), url);
    }
}
