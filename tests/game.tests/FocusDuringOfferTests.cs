using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Replay;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// The window losing the focus while the revive offer stands: the offer's countdown waits for the player, as a
/// run in play waits on the pause screen, and goes on when the focus comes back; the replay ends the same.
/// </summary>
public class FocusDuringOfferTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOfferWaitsWhileTheWindowIsAway(bool keysNoticeOpen)
    {
        ReplayData run;
        int offerFrames;
        using (var t = new TestHost(9))
        {
            t.World.MakeCurrent();
            t.World.Preferences.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
            RealScenes.BootToMenu(t);
            t.Step(30);
            GameManager.instance!.BeginRun(false);
            var gui = GUIManager.instance!;
            // Nobody steers: the fish soon hits something, or runs out of air.
            for (int i = 0; i < 60 * 120 && gui.guiState != GUIState.Revive; i++) t.Step();
            Assert.Equal(GUIState.Revive, gui.guiState);
            int offered = t.World.FrameCount;
            t.Step(10);
            if (keysNoticeOpen)
            {
                // REVIVE without the keys for it: the notice holds the countdown until it is closed.
                RunRecorder.instance!.Note(RunCommand.Revive);
                GameManager.instance!.TryRevive();
                t.Step(5);
            }
            t.World.SetApplicationFocus(false);
            t.Step(60 * 5);
            Assert.Equal(GUIState.Revive, gui.guiState);
            t.World.SetApplicationFocus(true);
            t.Step(5);
            // Back from the other window, the countdown goes on from where it stood (or the notice still holds it).
            Assert.Equal(GUIState.Revive, gui.guiState);
            Assert.Equal(!keysNoticeOpen, gui.ReviveCountdown.IsPlaying);
            if (keysNoticeOpen)
            {
                gui.confirmPopup!.ClosePopup(ConfirmPopupType.NotEnoughSecondaryCoins);
                Assert.True(gui.ReviveCountdown.IsPlaying);
            }
            for (int i = 0; i < 60 * 10 && RunRecorder.instance!.LastRun == null; i++) t.Step();
            run = RunRecorder.instance!.LastRun!;
            Assert.NotNull(run);
            offerFrames = t.World.FrameCount - offered;
        }
        Assert.True(offerFrames > 60 * 5, $"the offer stood {offerFrames} frames");
        Assert.Equal(run.Result, ReplayCheck.Run(run.Write()));
    }
}
