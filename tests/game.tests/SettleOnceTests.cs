using FinRush.Game.GameSession;
using FinRush.Game.Player;

namespace FinRush.Game.Tests;

/// <summary>A run goes into the store exactly once, whatever is pressed after its countdown ran out.</summary>
public class SettleOnceTests
{
    /// <summary>
    /// A run that took 5 diamonds, 1 key and scored 30, crashed and let its countdown run out.
    /// The store held no keys before, so the run's key alone never paid the 2-key revive.
    /// </summary>
    static SessionRig SettledRun()
    {
        var r = new SessionRig();
        r.Ground.hitOnAttempt.UnionWith(Enumerable.Range(1, 100));
        r.StartRun();
        r.Gm.CoinCollected(5, true);
        r.Gm.CoinCollected(1, false);
        r.Data.AddToScore(30f);
        r.Crash();
        r.InFrame(() => r.Gui.ReviveTimeEnd());
        return r;
    }

    static void AssertSettledOnce(SessionRig r)
    {
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(5, r.Data.totalCoins);
        Assert.Equal(1, r.Data.totalSecondaryCoins);
        Assert.Equal(30, r.Data.GetHighScore());
        Assert.Equal(5, r.World.Preferences.GetInt(DataManager.CoinsKey));
        Assert.Equal(1, r.World.Preferences.GetInt(DataManager.SecondaryCoinsKey));
    }

    public static TheoryData<string> AfterTheCountdown => new()
    {
        "revive", "revive twice", "countdown again", "fallback game over", "revive then crash and countdown",
    };

    [Theory]
    [MemberData(nameof(AfterTheCountdown))]
    public void NothingPressedAfterTheCountdownSettlesTheRunAgain(string presses)
    {
        using var r = SettledRun();
        AssertSettledOnce(r);
        Assert.Equal(GUIState.EndGame, r.Gui.guiState);
        Assert.False(r.Data.CanPurchaseRevive());
        switch (presses)
        {
            case "revive": r.InFrame(() => r.Gm.TryRevive()); break;
            case "revive twice": r.InFrame(() => { r.Gm.TryRevive(); r.Gm.TryRevive(); }); break;
            case "countdown again": r.InFrame(() => r.Gui.ReviveTimeEnd()); break;
            case "fallback game over": r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false)); break;
            case "revive then crash and countdown":
                r.InFrame(() => r.Gm.TryRevive());
                r.Step(3);
                r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true));
                r.Step(1);
                r.InFrame(() => r.Gui.ReviveTimeEnd());
                break;
        }
        r.Step(6);
        AssertSettledOnce(r);
        Assert.Equal(0, r.Log.Count("generator.PrepareForRevive(False)"));
        Assert.False(r.Gm.GameActive);
        Assert.DoesNotContain("gui.InitConfirmPopup(NotEnoughSecondaryCoins)", r.Log.Lines);
    }

    [Fact]
    public void ACountdownEndingWhileABoughtReviveIsUnderWaySettlesNothing()
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.Crash();
        // No ground found at first: the revive takes several frames to find the fish a place.
        r.Ground.hitOnAttempt.Add(3);
        r.InFrame(() => r.Gm.TryRevive());
        r.InFrame(() => r.Gui.ReviveTimeEnd());
        r.Step(6);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(0, r.Data.GetPlayCount());
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
    }

    [Fact]
    public void ACrashReportedInTheFrameOfARestartDoesNotEndTheNewRun()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.InFrame(() => { r.Gm.GameOver(GameOverType.Wall, true, true); r.Gm.RestartGame(true); });
        r.Step(3);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(0, r.Log.Count("player.GameOver(Wall)"));
    }

    [Fact]
    public void TheBotNeverSettlesARunTheCountdownSettled()
    {
        using var r = SettledRun();
        var bot = AutoplayBot.Install(r.World);
        // Up to longer than the bot's fallback for an offer left standing; it starts the next run meanwhile.
        for (int i = 0; i < 60 * 8 && bot.runsStarted == 0; i++) r.Step(1);
        Assert.Equal(1, bot.runsStarted);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(5, r.Data.totalCoins);
        Assert.Equal(1, r.Data.totalSecondaryCoins);
    }

    [Fact]
    public void TheBotsFallbackSettlesAnOfferLeftStandingOnce()
    {
        // The rig's revive popup has no countdown: only the bot's fallback ends the offer.
        using var r = new SessionRig();
        r.StartRun();
        r.Gm.CoinCollected(3, true);
        r.Crash();
        var bot = AutoplayBot.Install(r.World);
        // (The rig's fish cannot be steered: the bot is looked at up to the next run's start.)
        for (int i = 0; i < 60 * 8 && bot.runsStarted == 0; i++) r.Step(1);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(3, r.Data.totalCoins);
        Assert.Equal(1, bot.runsStarted);
        // The next run is asked for: it starts at the beginning of the next frame.
        Assert.True(r.Gm.RunPending);
    }
}
