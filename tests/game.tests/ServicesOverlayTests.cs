/*
 * Drives the leaderboard screen, rate dialog and share toast of ServicesOverlay with simulated
 * clicks and keys. Build registers a reduced main scene filled by ServicesSceneData, loads it,
 * attaches the fake pointer and keyboard, and steps one frame. The tests then call the manager,
 * step so that the overlay catches up with the state of the services, and check nodes and texts.
 * Clicks on widgets are aimed at the centre of their screen bounds, so they depend on the layout
 * as well as the handlers.
 */
using System.Numerics;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.Services;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>A mouse the test moves and clicks, in canvas units of a 720 × 1280 screen.</summary>
sealed class TestPointer : IUIPointerSource
{
    public Vector2 Position;
    public bool Pressed;
    /// <summary>
    /// Reports a pointer on each poll; position and button hold their values until the test changes
    /// them.
    /// </summary>
    public bool GetPointer(out Vector2 screenPosition, out bool pressed) { screenPosition = Position; pressed = Pressed; return true; }
    public bool SubmitPressed => false;
}

public sealed class ServicesOverlayTests : IDisposable
{
    /// <summary>
    /// The random part keeps pictures from different tests apart, so a count of files sees only its
    /// own. The folder may never be created, which is why Dispose checks for it.
    /// </summary>
    readonly string pictures = Path.Combine(Path.GetTempPath(), "finrush-pictures-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(pictures)) Directory.Delete(pictures, true); }

    sealed class Game
    {
        public required TestHost T;
        public required GameServicesManager M;
        public required ServicesOverlay O;
        public TestPointer Pointer = new();
        public ScriptedInput Keys = null!;

        public void Click(Vector2 canvasPoint)
        {
            // Press and release fall in separate frames, so the interface can see both changes of
            // the button.
            Pointer.Position = canvasPoint; Pointer.Pressed = true; T.Step();
            Pointer.Pressed = false; T.Step();
        }
        public Vector2 CentreOf(Node n) => n.GetComponent<UIRect>()!.ScreenBounds.Center;
    }

    Game Build(TestHost t)
    {
        t.World.Services.UseDesktop(pictures, _ => true, FakeOpener.Folder);
        // Matches the canvas size, so pointer positions and widget bounds share one scale.
        t.World.UI.ScreenSize = new Vector2(720, 1280);
        t.World.Scenes.Register(MainGameScene.Name, ctx =>
        {
            var s = new MainScene { Context = ctx, Managers = ctx.CreateRoot("Managers"), Set = ctx.CreateRoot("Set"), Interface = ctx.CreateRoot("Interface") };
            ServicesSceneData.Build(s);
        });
        t.World.Scenes.Load(MainGameScene.Name);
        // Manager and overlay are looked up before any frame is stepped, so this relies on Load
        // having built the scene by the time it returns.
        var g = new Game { T = t, M = GameServicesManager.instance!, O = t.World.FindFirstActive<ServicesOverlay>()! };
        t.World.UI.Pointer = g.Pointer;
        g.Keys = ScriptedInput.Attach(t.World);
        t.Step();
        return g;
    }

    [Fact]
    public void TheLeaderboardScreenListsTheScoresAndCloses()
    {
        using var t = new TestHost(tempData: true);
        var g = Build(t);
        Assert.False(g.O.leaderboardScreen!.ActiveSelf);
        t.World.Preferences.SetInt("SelectedCharacter", 1);
        // The lower score goes in first, so the order checked below comes from ranking and not
        // from submission.
        g.M.SubmitScore(1500);
        g.M.SubmitScore(98765);
        g.M.ShowLeaderBoard();
        t.Step();
        Assert.True(g.O.leaderboardScreen.ActiveInHierarchy);
        Assert.False(g.O.leaderboardEmpty!.Node.ActiveSelf);
        // Each column is a single text with one line per entry: rank, score, character and date.
        var cols = g.O.leaderboardColumns.Select(c => c!.Text.Split('\n')).ToArray();
        Assert.Equal(new[] { "1.", "2." }, cols[0]);
        Assert.Equal(new[] { "98,765", "1,500" }, cols[1]);
        Assert.Equal(new[] { "FISH 2", "FISH 2" }, cols[2]);
        Assert.All(cols[3], d => Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd"), d));

        g.Click(g.CentreOf(t.World.FindNode("Close")!));
        Assert.False(t.World.Services.LocalGames.BoardVisible);
        // Closing clears the flag in the service; the screen node follows that flag when the
        // overlay next updates.
        t.Step();
        Assert.False(g.O.leaderboardScreen.ActiveSelf);
    }

    [Fact]
    public void AnEmptyBoardSaysSo()
    {
        using var t = new TestHost();
        var g = Build(t);
        g.M.ShowLeaderBoard();
        t.Step();
        Assert.True(g.O.leaderboardEmpty!.Node.ActiveInHierarchy);
        // Unused columns must be blank, so no placeholder text shows behind the empty message.
        Assert.All(g.O.leaderboardColumns, c => Assert.Equal("", c!.Text));
    }

    [Theory]
    [InlineData("RateNow")]
    [InlineData("Later")]
    [InlineData("Backdrop")]
    [InlineData("Escape")]
    public void TheRateDialogShowsItsTextAndEveryWayOutReenablesShareAndRate(string how)
    {
        using var t = new TestHost();
        var g = Build(t);
        g.M.RateDialogPopUp();
        t.Step();
        var dialog = g.O.rateDialog!;
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal("Rate Us", g.O.rateTitle!.Text);
        Assert.Equal(GameServicesManager.RATE_TEXT, g.O.rateMessage!.Text);

        // A tap on the panel itself is not a way out.
        g.Click(g.CentreOf(dialog.Find("Panel")!));
        // Still locked, so the tap on the panel was not taken as an answer.
        Assert.True(g.M.IsLoading);

        switch (how)
        {
            case "Escape": g.Keys.TapKey(Key.Escape); t.Step(); break;
            // A point near the corner of the screen, outside the panel, so that the backdrop
            // receives the click.
            case "Backdrop": g.Click(new Vector2(30f, 30f)); break;
            default: g.Click(g.CentreOf(t.World.FindNode(how)!)); break;
        }
        Assert.False(g.M.IsLoading);
        t.Step();
        Assert.False(dialog.ActiveSelf);
        Assert.Contains(t.Infos, l => l.Contains("Opened " + GameServicesManager.RATE_URL) == (how == "RateNow"));
    }

    [Fact]
    public void AfterAShareAToastSaysWhereThePictureWentThenFades()
    {
        using var t = new TestHost();
        var g = Build(t);
        var banner = g.M.hiddenImage!;
        Assert.False(banner.ActiveSelf);
        g.M.ShareScreehshot();
        Assert.True(banner.ActiveSelf);
        // The picture is taken at the end of the first frame; the second gives the overlay a
        // chance to show the toast.
        t.Step(2);
        var png = Assert.Single(Directory.GetFiles(pictures, "*.png"));
        Assert.True(g.O.toast!.ActiveSelf);
        Assert.Equal("Screenshot saved to " + png, g.O.toastText!.Text);
        // Just past the half second for which the banner stays up, yet before the toast starts to
        // fade, so its alpha is still 1. Waiting the full default time on top of that takes it
        // past its end.
        t.RunSeconds(0.6f);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(1f, g.O.toastGroup!.Alpha);
        t.RunSeconds(Toasts.DefaultSeconds);
        Assert.False(g.O.toast.ActiveSelf);
    }
}
