/*
 * Plays a run from a fresh boot, leaves it in one of four ways, and checks that the stored high
 * score and the first entry of the local board both equal that run's score. The score is read
 * before the menu, restart or shutdown step, so the comparison does not depend on what leaving
 * resets.
 */
using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// A new best is the menu's BEST and the top of the Ranks board however the run was left: through the results,
/// through the pause screen's MENU or RESTART, or by closing the game mid-run.
/// </summary>
public class NewBestOnTheBoardTests
{
    public static TheoryData<string> Ways => new() { "menu", "restart", "close", "offer lapses" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void ANewBestReachesTheLocalBoardHoweverTheRunIsLeft(string way)
    {
        using var t = new TestHost(9, tempData: true);
        t.World.MakeCurrent();
        t.World.Preferences.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        RealScenes.BootToMenu(t);
        t.Step(30);
        var gm = GameManager.instance!;
        var gui = GUIManager.instance!;
        var data = DataManager.instance!;
        gm.BeginRun(false);
        t.Step(2);
        // This way needs the run to end by itself: up to 7200 steps wait for the revive offer,
        // then half a second more than reviveTime lets it expire. The other ways must leave a live
        // run, so they play three seconds under godMode to gather a score first.
        if (way == "offer lapses")
        {
            for (int i = 0; i < 60 * 120 && gui.guiState != GUIState.Revive; i++) t.Step();
            t.RunSeconds(gui.reviveTime + 0.5f);
        }
        else
        {
            gm.godMode = true;
            t.RunSeconds(3f);
        }
        int score = data.GetScore();
        Assert.True(score > 0);
        switch (way)
        {
            case "menu": gm.PauseGame(true); t.Step(2); GUIClickEventReceiver.Perform(ClickType.MainMenu); break;
            case "restart": gm.PauseGame(true); t.Step(2); GUIClickEventReceiver.Perform(ClickType.Restart); break;
            case "close": t.World.Shutdown(); break;
        }
        t.Step(2);
        Assert.Equal(score, data.GetHighScore());
        var board = t.World.Services.LocalGames;
        Assert.True(board.Entries.Count > 0 && board.Entries[0].Score == score,
            $"{way}: the best is {score}, the board's top is {(board.Entries.Count == 0 ? "nothing" : board.Entries[0].Score.ToString())}");
    }
}
