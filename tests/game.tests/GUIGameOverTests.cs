using FinRush.Game.Interface;
using FinRush.Game.GameSession;
using FinRush.Platform;
using FinRush.Platform.Storage;

namespace FinRush.Game.Tests;

public class GUIGameOverTests
{
    static GuiRig Ended(int score, int coins, int keys, int highScore = 0, bool connected = false, Action<GUIManager>? tune = null)
    {
        var r = new GuiRig(new GuiRigOptions { connected = connected, beforeStart = w => w.Preferences.SetInt(DataManager.HighScoreKey, highScore), interfaceBuilt = tune });
        r.StartRun();
        r.InFrame(() => { r.Data.AddToScore(score); r.Data.AddToCoins(coins, true); r.Data.AddToCoins(keys, false); });
        r.Crash();
        // Up to the frame in which the countdown completes.
        while (!r.Gui.gameoverPopup!.ActiveSelf) r.T.StepWith(1f / 60f);
        return r;
    }

    static float Grown(Node n) => n.LocalScale.X;

    [Theory]
    // coins, keys, share start, coins start
    [InlineData(0, 0, 1.0f)]
    [InlineData(12345, 0, 1.5f)]
    [InlineData(0, 12345, 1.0f)]
    [InlineData(12345, 12345, 1.5f)]
    public void ResultsCountUpOnTheirTimetableAndTheButtonsGrowAfterThem(int coins, int keys, float shareStart)
    {
        using var r = Ended(54321, coins, keys);
        var g = r.Gui;
        Assert.Equal(0f, Grown(g.shareObj!));
        Assert.Equal(0f, Grown(g.rateUsObj!));

        r.Run(0.5f);
        Assert.Equal(5, g.gameoverScore!.Text.Length); // scrambling towards "54321"
        r.Run(0.4f);
        Assert.Equal("0", g.gameoverCoins!.Text);
        Assert.Equal("0", g.gameoverKeys!.Text);
        r.Run(0.2f); // 1.1 s
        Assert.Equal("54321", g.gameoverScore.Text);
        Assert.Equal(coins > 0 ? 5 : 1, g.gameoverCoins.Text.Length);
        Assert.Equal("0", g.gameoverKeys.Text);
        r.Run(0.5f); // 1.6 s
        Assert.Equal(coins > 0 ? "12345" : "0", g.gameoverCoins.Text);
        Assert.Equal(keys > 0 ? 5 : 1, g.gameoverKeys.Text.Length);
        r.Run(0.5f); // 2.1 s
        Assert.Equal(keys > 0 ? "12345" : "0", g.gameoverKeys.Text);

        // Share starts growing at its start, rate half a second later.
        using var s = Ended(54321, coins, keys);
        s.Run(shareStart - 0.05f);
        Assert.Equal(0f, Grown(s.Gui.shareObj!));
        s.Run(0.1f);
        Assert.True(Grown(s.Gui.shareObj!) > 0f);
        Assert.Equal(0f, Grown(s.Gui.rateUsObj!));
        s.Run(0.5f);
        Assert.True(Grown(s.Gui.rateUsObj!) > 0f);
        s.Run(1f);
        Assert.Equal(1f, Grown(s.Gui.shareObj!), 3);
        Assert.Equal(1f, Grown(s.Gui.rateUsObj!), 3);
    }

    // The results come up while a player may still be pressing to jump (Space, the pad's A): that press must not
    // throw the results away for a new run, nor MENU's key leave them; a moment later the keys answer.
    [Theory]
    [InlineData(ClickType.Restart, GUIState.InGame)]
    [InlineData(ClickType.MainMenu, GUIState.MainMenu)]
    public void TheResultsTakeNoAnswerInTheirFirstMoments(ClickType click, GUIState after)
    {
        using var r = Ended(500, 3, 1);
        r.InFrame(() => GUIClickEventReceiver.Perform(click));
        r.Step(2);
        Assert.Equal(GUIState.EndGame, r.Gui.guiState);
        Assert.True(r.Gui.gameoverPopup!.ActiveSelf);
        r.Run(0.1f);
        r.Tap(FinRush.Platform.Input.Key.Space);
        Assert.Equal(GUIState.EndGame, r.Gui.guiState);

        r.Run(0.4f);
        r.InFrame(() => GUIClickEventReceiver.Perform(click));
        r.Step(2);
        Assert.Equal(after, r.Gui.guiState);
    }

    [Fact]
    public void TheTimetableIsTheScenes()
    {
        // Twice the game's times: the score over 2 s, each count 1 s, the rate button 1 s after the share.
        using var r = Ended(54321, 12345, 12345, tune: g =>
        {
            g.gameoverScoreTime = 2f;
            g.gameoverCountTime = 1f;
            g.gameoverButtonTime = 0.5f;
            g.gameoverButtonStagger = 1f;
        });
        var g = r.Gui;
        r.Run(1.9f);
        Assert.Equal("0", g.gameoverCoins!.Text);
        r.Run(0.2f); // 2.1 s
        Assert.Equal("54321", g.gameoverScore!.Text);
        Assert.Equal("0", g.gameoverKeys!.Text);
        Assert.Equal(0f, Grown(g.shareObj!));
        r.Run(1.0f); // 3.1 s
        Assert.Equal("12345", g.gameoverCoins.Text);
        Assert.True(Grown(g.shareObj!) > 0f);
        Assert.Equal(0f, Grown(g.rateUsObj!));
        r.Run(1.0f); // 4.1 s
        Assert.Equal("12345", g.gameoverKeys.Text);
        Assert.True(Grown(g.rateUsObj!) > 0f);
    }

    [Theory]
    // best before, score, connected, badge, submitted
    [InlineData(100, 101, true, true, true)]
    [InlineData(100, 101, false, true, false)]
    [InlineData(100, 100, true, false, false)]
    [InlineData(100, 40, true, false, false)]
    [InlineData(0, 0, true, false, false)]
    public void ANewBestShowsTheBadgeAndIsSubmittedOnlyWhenConnected(int best, int score, bool connected, bool badge, bool submitted)
    {
        using var r = Ended(score, 0, 0, best, connected);
        Assert.Equal(badge, GuiRig.Shown(r.Gui.imgNewScore));
        Assert.Equal(submitted ? new[] { ((long)score) } : Array.Empty<long>(), r.Games.Submitted.Select(x => x.Score).ToArray());
        Assert.Equal(Math.Max(best, score), r.Data.GetHighScore());
    }

    [Fact]
    public void AScoreOfZeroCountsToZero()
    {
        using var r = Ended(0, 0, 0);
        r.Run(1.2f);
        Assert.Equal("0", r.Gui.gameoverScore!.Text);
        Assert.Equal("0", r.Gui.gameoverCoins!.Text);
    }

    [Fact]
    public void ASecondGameOverStartsItsCountersFromZeroAgain()
    {
        using var r = Ended(777, 5, 0);
        r.Run(0.5f);
        r.InFrame(() => r.Gm.RestartGame(true));
        r.InFrame(() => r.Data.AddToScore(9));
        r.Crash();
        while (!r.Gui.gameoverPopup!.ActiveSelf) r.T.StepWith(1f / 60f);
        Assert.Equal("0", r.Gui.gameoverCoins!.Text);
        Assert.Equal(0f, r.Gui.shareObj!.LocalScale.X);
        r.Run(1.2f);
        Assert.Equal("9", r.Gui.gameoverScore!.Text);
        Assert.Equal("0", r.Gui.gameoverCoins.Text);
        Assert.Equal(2, Preferences.GetInt(DataManager.PlayCountKey));
    }
}

/// <summary>The revive offer can be turned down at once, and says so when the keys cannot pay.</summary>
public class ReviveDeclineTests
{
    [Theory]
    [InlineData("escape", 0)]
    [InlineData("no thanks", 0)]
    [InlineData("escape", 5)]
    public void TheOfferGoesStraightToTheResultsAndNamesAShortfall(string how, int keys)
    {
        using var r = new GuiRig();
        r.StartRun();
        r.InFrame(() => r.Data.AddToCoins(keys, false));
        r.Crash();
        r.Step(2);
        var g = r.Gui;
        Assert.Equal(GUIState.Revive, g.guiState);
        // 0 keys cannot pay for the first revive (2): the offer says so; 5 can, and it does not.
        Assert.Equal(keys < 2, g.reviveNote!.Node.ActiveInHierarchy);
        if (keys < 2) Assert.Equal("Not enough keys: 0 of 2", g.reviveNote.Text);
        // Past the offer's first moments, which take no answer (they may be the player's steering).
        r.Run(0.35f);
        if (how == "escape") r.Tap(FinRush.Platform.Input.Key.Escape);
        else r.ClickOn(g.revivePopup!.Find("Panel/NoThanks")!);
        // Well before the countdown would have ended.
        Assert.True(g.gameoverPopup!.ActiveSelf);
        Assert.Equal(GUIState.EndGame, g.guiState);
        Assert.True(r.Data.RunSettled);
        Assert.False(r.Gm.GameActive);
    }
}
