/*
 * Drives the game's interface through menu, run, pause, crash, revive and game over, and checks
 * what is shown: visible nodes, texts, icons, colours and slider values. A test builds a GuiRig,
 * brings it to a state with StartRun, Crash or an action run by InFrame, lets game time pass with
 * Run, and then reads the GUIManager. The order matters, because the revive offer needs a crash
 * and a crash needs a run. Timed checks bracket a moment, such as the offer's countdown ending
 * about 2 s after the crash. The second class stages the screens in turn and compares which parts
 * are visible.
 */
using FinRush.Tests;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Platform.Storage;
using static FinRush.Game.Tests.GuiRig;

namespace FinRush.Game.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so other tests of the
/// same collection cannot allocate while the two measuring tests below are counting.
/// </summary>
[Collection(AllocationChecks.Name)]
public class GUIManagerTests
{
    [Fact]
    public void StartUpShowsTheMenuWithZeroedCountersAndTheShopCameraOff()
    {
        using var r = new GuiRig();
        var g = r.Gui;
        Assert.Equal(GUIState.MainMenu, g.guiState);
        Assert.True(Shown(g.uguiMainMenuUI));
        Assert.True(Shown(g.gameNametxt3D));
        Assert.False(Shown(g.uguiInGameUI));
        Assert.Equal(new[] { "0", "0", "0" }, new[] { g.ShownScore, g.ShownCoins, g.ShownKeys });
        Assert.False(g.shopFishCamera!.Enabled);
        Assert.True(g.mainCamera!.Enabled);
        foreach (var popup in new[] { g.pausePopup, g.revivePopup, g.gameoverPopup, g.storePopup, g.settingsPopup, g.howToPlayPopup, g.creditsPopup, g.confirmPopup!.Node })
            Assert.False(Shown(popup), popup!.Name);
    }

    /// <summary>Everything a state change may touch, shown (1) or hidden (0), in a fixed order.</summary>
    static string Picture(GUIManager g) => string.Concat(
        Bit(g.uguiMainMenuUI), Bit(g.gameNametxt3D), Bit(g.uguiInGameUI), Bit(g.pauseButton),
        Bit(g.pausePopup), Bit(g.revivePopup), Bit(g.gameoverPopup), Bit(g.powerUpSlider?.Node), g.mainCamera!.Enabled ? "C" : "c");

    /// <summary>
    /// Reads the node's own switch and ignores its parents. That is why the MainMenu row can report
    /// the pause button as 1 while the in-game display that holds it is 0.
    /// </summary>
    static string Bit(FinRush.Platform.Node? n) => n != null && n.ActiveSelf ? "1" : "0";

    // The pause button lives in the in-game display, so the menu leaves it alone.
    // Order: menu, title, in-game, pause button, pause popup, revive popup, game-over popup, power-up slider, main camera.
    [Theory]
    [InlineData(GUIState.MainMenu, "11010000C")]
    [InlineData(GUIState.InGame, "00110000C")]
    [InlineData(GUIState.Pause, "11111111c")]
    [InlineData(GUIState.Revive, "11101111c")]
    [InlineData(GUIState.EndGame, "11111111c")]
    [InlineData(GUIState.Inactive, "11111111c")]
    public void EachStateShowsAndHidesItsObjects(GUIState state, string expected)
    {
        using var r = new GuiRig();
        var g = r.Gui;
        // Everything on and the camera off, so each state's own changes stand out.
        foreach (var n in new[] { g.uguiMainMenuUI, g.gameNametxt3D, g.uguiInGameUI, g.pauseButton, g.pausePopup, g.revivePopup, g.gameoverPopup, g.powerUpSlider!.Node })
            n!.SetActive(true);
        g.mainCamera!.Enabled = false;
        r.InFrame(() => g.ShowGUI(state));
        // A 1 can mean that the state showed the object or left it alone, because everything
        // started on; a 0 or a C is a change. Revive gives 11101111c: only the pause button went
        // off.
        Assert.Equal(expected, Picture(g));
        Assert.Equal(state, g.guiState);
    }

    [Fact]
    public void TheReviveOfferShowsTheLevelledCostAndAFullCountdown()
    {
        using var r = new GuiRig();
        r.StartRun();
        // The price is 2 keys times the revive count, so a count of 3 must show 6.
        r.Data.levelReviveCount = 3;
        r.InFrame(() => r.Gui.ShowGUI(GUIState.Revive));
        Assert.Equal("6", r.Gui.reviveCost!.Text);
        Assert.InRange(r.Gui.reviveSlider!.Value, 0.95f, 1f);
        // One second is about half of the 2 s countdown, so the slider must stand near 0.5.
        r.Run(1f);
        Assert.InRange(r.Gui.reviveSlider.Value, 0.4f, 0.6f);
    }

    [Fact]
    public void TheHeadsUpDisplayShowsTheRunCountersAndTheOxygenLeft()
    {
        using var r = new GuiRig();
        r.StartRun();
        // The flag picks the counter: true adds to the coins, false to the keys. The score is kept
        // as a fraction and 41.6 is shown as 42, so the display does not simply cut the decimals
        // off.
        r.InFrame(() => { r.Data.AddToScore(41.6f); r.Data.AddToCoins(3, true); r.Data.AddToCoins(2, false); });
        Assert.Equal("42", r.Gui.ShownScore);
        Assert.Equal("3", r.Gui.ShownCoins);
        Assert.Equal("2", r.Gui.ShownKeys);

        // The life bar drains 10 s of air: after 4 s the meter shows about 60 %.
        r.Run(4f);
        Assert.InRange(r.Gui.lifeBar!.Value, 0.57f, 0.63f);
        Assert.Equal(r.Gui.lifeBarFullColor, r.Gui.lifeBarFill!.Color);
        // With the 4 s above this makes 7.5 s of 10, so a quarter of the air is left and the fill
        // must have changed to its low colour.
        r.Run(3.5f);
        Assert.Equal(r.Gui.lifeBarLowColor, r.Gui.lifeBarFill.Color);
    }

    [Fact]
    public void TheCountersShowEveryNewValueInTheirDigitSlotsWithoutMakingTexts()
    {
        using var r = new GuiRig();
        var score = r.Gui.inGameScoreDigits!;
        r.Gui.SetInGameScore(1234);
        // Slot 0 holds the last digit of the number, and slots beyond its length are blank instead
        // of showing leading zeros.
        Assert.Equal(new[] { "4", "3", "2", "1", "", "", "" }, score.digits.Select(d => d.Text));
        float shift = score.row!.AnchoredPosition.X;
        // The row shifts by half of the empty slots: seven slots less four digits leaves three,
        // and half of three is 1.5 slot widths.
        Assert.Equal(-1.5f * score.slotWidth, shift, 3);
        r.Gui.SetInGameScore(12_345_678);
        // Eight digits do not fit into seven slots, so the counter stops at 9,999,999 instead of
        // dropping a digit.
        Assert.All(score.digits, d => Assert.Equal("9", d.Text));
        r.Gui.SetInGameCoinCount(0, true);
        Assert.Equal(new[] { "0", "", "", "", "" }, r.Gui.inGameCoinsDigits!.digits.Select(d => d.Text));

        // From this known value each pass of the measured loop changes all three counters, so a
        // shortcut for unchanged values cannot hide an allocation. Counting up to 19,999 covers
        // numbers of one to five digits.
        r.Gui.SetInGameScore(0);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int v = 1; v < 20_000; v++) { r.Gui.SetInGameScore(v); r.Gui.SetInGameCoinCount(v, true); r.Gui.SetInGameCoinCount(v, false); }
        }));
        Assert.Equal("19999", r.Gui.ShownScore);
    }

    [Fact]
    public void ARunningFrameOfTheInterfaceAllocatesNothing()
    {
        // The long life bar keeps the air from running out: the 360 warm-up frames alone take 6 s,
        // and the measured frames come on top of that.
        using var r = new GuiRig(new GuiRigOptions { configure = gm => { gm.maxLifeBarValue = 1000f; gm.enableAllPowerUps = true; } });
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.Invincibility, true, false));
        // The same frames a while before measuring, so that nothing is measured for the first time.
        for (int i = 0; i < 360; i++) { r.Data.AddToScore(0.37f); r.T.StepWith(1f / 60f); }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // At 0.37 points a frame the whole score changes about every third frame, so the
            // measured frames include some that redraw digits and some that do not.
            for (int i = 0; i < 120; i++) { r.Data.AddToScore(0.37f); r.T.StepWith(1f / 60f); }
        }));
    }

    /// <summary>
    /// DoubleCoin comes first in the type order and CoinMagnet second, so the table 0, 1, 2, 3
    /// gives them icons 0 and 1. The next test finds them the other way round with the built
    /// scene's own table, so a fixed mapping would fail one of the two.
    /// </summary>
    [Fact]
    public void TheIconOfEachPowerUpIsTheScenesChoice()
    {
        // Icons in the order of the types instead of coin magnet first.
        using var r = new GuiRig(new GuiRigOptions
        {
            configure = gm => gm.enableAllPowerUps = true,
            interfaceBuilt = g => g.powerUpImageIndex = new[] { 0, 1, 2, 3 },
        });
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        Assert.Same(r.Gui.powerUpImages[0], r.Gui.powerUpImage!.Sprite);
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        Assert.Same(r.Gui.powerUpImages[1], r.Gui.powerUpImage!.Sprite);
    }

    [Theory]
    [InlineData(PowerUpTypes.CoinMagnet, 0)]
    [InlineData(PowerUpTypes.DoubleCoin, 1)]
    [InlineData(PowerUpTypes.Invincibility, 2)]
    [InlineData(PowerUpTypes.SpeedIncrease, 3)]
    public void APowerUpShowsItsIconAndASliderThatRunsDownOverItsLength(PowerUpTypes type, int icon)
    {
        using var r = new GuiRig(new GuiRigOptions { configure = gm => gm.enableAllPowerUps = true });
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(type, true, false));
        // Asking the data for the length lets the same steps fit each type. Halfway the slider
        // must be clearly between its ends, and the extra 0.1 s at the end carries the test past
        // the moment it hides.
        float length = r.Data.GetPowerUpLength(type);
        Assert.Same(r.Gui.powerUpImages[icon], r.Gui.powerUpImage!.Sprite);
        Assert.True(Shown(r.Gui.powerUpSlider));
        r.Run(length * 0.5f);
        Assert.InRange(r.Gui.powerUpSlider!.Value, 0.05f, 0.7f);
        r.Run(length * 0.5f + 0.1f);
        Assert.False(Shown(r.Gui.powerUpSlider));
    }

    [Fact]
    public void ARunningPowerUpKeepsItsSliderAcrossStatesAndTheReviveOfferFreezesIt()
    {
        using var r = new GuiRig(new GuiRigOptions { configure = gm => gm.enableAllPowerUps = true });
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        r.Run(2f);
        r.InFrame(() => r.Gm.PauseGame(true));
        float paused = r.Gui.powerUpSlider!.Value;
        r.Run(2f);
        // Exact equality is intended: a paused slider may not move by even one frame's worth.
        Assert.Equal(paused, r.Gui.powerUpSlider.Value);
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.True(Shown(r.Gui.powerUpSlider));
        r.Run(0.5f);
        Assert.True(r.Gui.powerUpSlider.Value < paused);

        // A crash: the offer freezes the slider where it is.
        Preferences.SetInt(DataManager.SecondaryCoinsKey, 10);
        // The managers have already started, so the number of keys in memory is set as well as the
        // stored one; the revive below has to be paid from it.
        r.Data.totalSecondaryCoins = 10;
        r.Crash();
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        float frozen = r.Gui.powerUpSlider.Value;
        // One second stays inside the 2 s countdown. A longer wait would end the offer and with it
        // the state being tested.
        r.Run(1f);
        Assert.Equal(frozen, r.Gui.powerUpSlider.Value);
        Assert.True(Shown(r.Gui.powerUpSlider));

        // A revive replaces it with the revive invincibility, from full.
        r.InFrame(() => r.Gm.TryRevive());
        r.Step(3);
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
        Assert.Same(r.Gui.powerUpImages[2], r.Gui.powerUpImage!.Sprite);
        Assert.InRange(r.Gui.powerUpSlider.Value, 0.9f, 1f);
        // The revive's invincibility lasts 2 s, so after 2.2 s its slider must be gone.
        r.Run(2.2f);
        Assert.False(Shown(r.Gui.powerUpSlider));
    }

    [Fact]
    public void TheCountdownRunningOutShowsTheGameOverScreenAndSettlesTheRun()
    {
        using var r = new GuiRig();
        r.StartRun();
        r.InFrame(() => r.Data.AddToScore(120f));
        r.Crash();
        Assert.True(Shown(r.Gui.revivePopup));
        // The offer must still be open at 1.9 s and be over 0.2 s later, which pins its end to
        // about 2 s.
        r.Run(1.9f);
        Assert.False(Shown(r.Gui.gameoverPopup));
        r.Run(0.2f);
        Assert.True(Shown(r.Gui.gameoverPopup));
        Assert.False(Shown(r.Gui.uguiInGameUI));
        Assert.False(Shown(r.Gui.revivePopup));
        Assert.False(r.Gui.mainCamera!.Enabled);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(120, r.Data.GetHighScore());
        // Crash cleared the log, so this sound was played by the end of the countdown and not by
        // the crash.
        Assert.Contains("audio.PlaySoundEffect(GameOverSoundEffect)", r.Log.Lines);
        r.Run(1.2f);
        Assert.Equal("120", r.Gui.gameoverScore!.Text);
    }

    /// <summary>
    /// Leaves the offer after 0.5 s and then waits 3 s, well beyond the 1.5 s that remained. A
    /// countdown still alive would end the new run, which would show as the game-over screen, its
    /// sound and a play count of 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACountdownThatEndsAfterAReviveOrARestartDoesNothing(bool revive)
    {
        using var r = new GuiRig();
        Preferences.SetInt(DataManager.SecondaryCoinsKey, 10);
        r.Data.totalSecondaryCoins = 10;
        r.StartRun();
        r.Crash();
        r.Run(0.5f);
        if (revive) r.InFrame(() => r.Gm.TryRevive());
        else r.InFrame(() => r.Gm.RestartGame(true));
        r.Run(3f);
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
        Assert.False(Shown(r.Gui.gameoverPopup));
        Assert.True(Shown(r.Gui.uguiInGameUI));
        Assert.Equal(0, r.Data.GetPlayCount());
        Assert.DoesNotContain("audio.PlaySoundEffect(GameOverSoundEffect)", r.Log.Lines);
    }

    [Fact]
    public void ASecondCrashSoonAfterAReviveGetsAFullCountdownOfItsOwn()
    {
        using var r = new GuiRig();
        Preferences.SetInt(DataManager.SecondaryCoinsKey, 10);
        r.Data.totalSecondaryCoins = 10;
        r.StartRun();
        r.Crash();
        r.Run(0.5f);
        r.InFrame(() => r.Gm.TryRevive());
        r.Step(3);
        r.Crash();
        // The first offer's countdown would have ended now.
        r.Run(1.6f);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        Assert.False(Shown(r.Gui.gameoverPopup));
        // Now 2.1 s have passed since the second crash, so its own countdown is over. The check
        // before came 1.6 s after that crash but more than 2 s after the first, which tells the
        // two countdowns apart.
        r.Run(0.5f);
        Assert.True(Shown(r.Gui.gameoverPopup));
    }

    [Fact]
    public void TooFewKeysShowTheMessageAndHoldTheCountdownUntilItClosesThenRestartItFromFull()
    {
        using var r = new GuiRig();
        r.StartRun();
        r.Crash();
        r.Run(1f);
        r.InFrame(() => GUIClickEventReceiver.Perform(ClickType.Revive));
        var popup = r.Gui.confirmPopup!;
        Assert.True(Shown(popup));
        Assert.Equal("Not enough keys!", popup.popupMessage!.Text);
        float held = r.Gui.reviveSlider!.Value;
        // Longer than a whole countdown, so an offer that kept running behind the message would
        // have ended here.
        r.Run(3f);
        Assert.Equal(held, r.Gui.reviveSlider.Value);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);

        r.InFrame(() => popup.closeBtn!.Press());
        Assert.False(Shown(popup));
        Assert.InRange(r.Gui.reviveSlider.Value, 0.95f, 1f);
        // About 1 s was left when the message opened, so a countdown resumed from there would be
        // over by now. Only one restarted from full is still running after 1.8 s and finished
        // after 2.2 s.
        r.Run(1.8f);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        r.Run(0.4f);
        Assert.True(Shown(r.Gui.gameoverPopup));
    }
}

/// <summary>
/// Stages the interface's screens one after another and checks that each shows just the expected
/// parts, and that the player's saved progress and the menu are as before when it ends.
/// </summary>
public class InterfaceScreensTests
{
    [Fact]
    public void EveryScreenIsStagedInTurnWithoutTouchingTheProgressAndTheMenuComesBack()
    {
        using var r = new GuiRig();
        var shown = new List<string>();
        // A fresh name for each run keeps test runs at the same time from sharing, or deleting,
        // each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "finrush-screens-" + Guid.NewGuid().ToString("N"));
        int n = FinRush.Game.Interface.InterfaceScreens.RenderAll(r.World, dir, path =>
        {
            var g = r.Gui;
            // Turns the visible parts into letters after the screen's file name. The message about
            // missing keys, for example, lies over the revive offer and the in-game display, which
            // gives 06-not-enough-keys:HRC.
            shown.Add(Path.GetFileNameWithoutExtension(path) + ":" + string.Concat(
                GuiRig.Shown(g.uguiMainMenuUI) ? "M" : "", GuiRig.Shown(g.uguiInGameUI) ? "H" : "", GuiRig.Shown(g.pausePopup) ? "P" : "",
                GuiRig.Shown(g.revivePopup) ? "R" : "", GuiRig.Shown(g.gameoverPopup) ? "G" : "", GuiRig.Shown(g.storeCharacter) ? "F" : "",
                GuiRig.Shown(g.storePowerUp) ? "U" : "", GuiRig.Shown(g.confirmPopup) ? "C" : "", GuiRig.Shown(g.settingsPopup) ? "S" : "",
                GuiRig.Shown(g.howToPlayPopup) ? "T" : "", GuiRig.Shown(g.creditsPopup) ? "K" : ""));
            return true;
        }, settleSeconds: 0.1f);
        // Delete throws if the folder does not exist, so this step also relies on RenderAll having
        // created it.
        Directory.Delete(dir, true);
        Assert.Equal(15, n);
        Assert.Equal(new[]
        {
            "01-main-menu:M", "02-how-to-play:T", "03-heads-up-display:H", "04-pause:HP", "05-revive:HR", "06-not-enough-keys:HRC",
            "07-game-over:G", "08-store-fish:F", "09-store-power-ups:U", "10-confirm-purchase:FC", "11-not-enough-diamonds:FC",
            "12-settings:MS", "13-credits:MK", "14-mission-banner:H", "15-daily-game-over:G",
        }, shown);
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
        Assert.True(GuiRig.Shown(r.Gui.uguiMainMenuUI));
        Assert.False(GuiRig.Shown(r.Gui.storePopup));
        // Staging passes through game-over and purchase screens, so zeros here show that no play
        // was counted, no coins were left behind and no other fish was selected.
        Assert.Equal(0, r.Data.GetPlayCount());
        Assert.Equal(0, r.Data.totalCoins);
        Assert.Equal(0, r.Data.GetSelectedCharacter());
    }
}
