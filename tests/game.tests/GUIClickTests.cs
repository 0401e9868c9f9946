/*
 * Drives the interface as a player would, by click events, mouse and keys, and checks the screen
 * state, the popups shown, the sounds and the stored settings. Each test builds its own rig, which
 * starts at the main menu, and brings it to the screen it needs. Actions run inside a frame
 * through InFrame. A requested run begins only with the following frame, so tests that start one
 * that way step once more before looking at the state.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Services;
using FinRush.Platform.Input;
using static FinRush.Game.Tests.GuiRig;

namespace FinRush.Game.Tests;

public class GUIClickTests
{
    /// <summary>
    /// The last column lists the expected sounds in order, separated by commas; Resume is the one
    /// click here that taps twice.
    /// </summary>
    [Theory]
    // click, state before (menu, running, paused, revive), state after, taps after the action
    [InlineData(ClickType.EndGame, "menu", GUIState.EndGame, "GUITapSoundEffect")]
    [InlineData(ClickType.Restart, "over", GUIState.InGame, "GUITapSoundEffect")]
    [InlineData(ClickType.MainMenu, "paused", GUIState.MainMenu, "GUITapSoundEffect")]
    [InlineData(ClickType.Pause, "running", GUIState.Pause, "GUITapSoundEffect")]
    [InlineData(ClickType.Resume, "paused", GUIState.InGame, "GUITapSoundEffect,GUITapSoundEffect")]
    [InlineData(ClickType.Revive, "revive", GUIState.Revive, "GUITapSoundEffect")]
    [InlineData(ClickType.Facebook, "menu", GUIState.MainMenu, "GUITapSoundEffect")]
    [InlineData(ClickType.Twitter, "menu", GUIState.MainMenu, "GUITapSoundEffect")]
    public void EachClickTypeDoesItsActionAndSoundsOnce(ClickType click, string before, GUIState after, string sounds)
    {
        using var r = new GuiRig();
        // "menu" needs no case, because a new rig is already there.
        switch (before)
        {
            case "running": r.StartRun(); break;
            case "paused": r.StartRun(); r.InFrame(() => r.Gm.PauseGame(true)); break;
            // An offer up long enough to take an answer (its first moments may be the player's steering).
            case "revive": r.StartRun(); r.Crash(); r.Run(0.35f); break;
            // Results up long enough to take an answer (their first moments may be the player's steering too).
            case "over": r.StartRun(); r.Crash(); r.Run(2.6f); break;
        }
        // Drops what the set-up logged, so that the sounds and lines checked below come from the
        // click alone.
        r.Log.Clear();
        r.InFrame(() => GUIClickEventReceiver.Perform(click));
        // A run asked for starts at the beginning of the next frame.
        if (click == ClickType.Restart) r.Step();
        Assert.Equal(after, r.Gui.guiState);
        Assert.Equal(sounds.Split(',').Select(x => $"audio.PlaySoundEffect({x})"), r.Sounds);
        // The state alone does not prove the action: Revive, Facebook and Twitter leave it as it
        // was, so each click type is also checked by an effect of its own.
        switch (click)
        {
            case ClickType.Restart: Assert.Contains("generator.Reset", r.Log.Lines); break;
            case ClickType.MainMenu: Assert.Contains("audio.PlayBackgroundMusic(Menu)", r.Log.Lines); Assert.False(r.Gm.GamePaused); break;
            case ClickType.Pause: Assert.True(r.Gm.GamePaused); break;
            case ClickType.Resume: Assert.False(r.Gm.GamePaused); break;
            // The state stays at Revive because the offer is still standing beneath the popup.
            case ClickType.Revive: Assert.True(Shown(r.Gui.confirmPopup)); break; // no keys
            case ClickType.Facebook: Assert.Equal(new[] { GameServicesManager.FACEBOOK_URL }, r.Urls.Opened); break;
            case ClickType.Twitter: Assert.Equal(new[] { GameServicesManager.TWITTER_URL }, r.Urls.Opened); break;
        }
    }

    [Fact]
    public void AButtonUnderTheMouseLightsUpAndGoesBackWhenTheMouseLeaves()
    {
        using var r = new GuiRig();
        r.Run(1f);
        var play = r.Find("HudCanvas/MainMenu/Sheet/Play");
        var store = r.Find("HudCanvas/MainMenu/Sheet/Row/Shop");
        FinRush.Platform.Node Glow(FinRush.Platform.Node button) => button.Find("Visual/Hover")!;
        Assert.False(Glow(play).ActiveInHierarchy);

        // The pointer is moved but not pressed, so the glow can come only from hovering. Frames
        // must pass before the interface shows it.
        r.Keys.PointerMove(ScreenCenter(play));
        r.Step(2);
        Assert.True(Glow(play).ActiveInHierarchy);
        Assert.False(Glow(store).ActiveInHierarchy);
        // Lighter than the face alone, and drawn under the label.
        var glow = Glow(play).GetComponent<FinRush.Platform.UI.UIImage>()!;
        // The glow must not be a raycast target, or it could take the pointer from the button it
        // belongs to. Siblings are drawn in index order, so the lower index keeps the label
        // readable on top.
        Assert.True(glow.Color.A > 0.1f && !glow.RaycastTarget);
        Assert.True(Glow(play).SiblingIndex < play.Find("Visual/Label")!.SiblingIndex);

        r.Keys.PointerMove(ScreenCenter(store));
        r.Step(2);
        Assert.False(Glow(play).ActiveInHierarchy);
        Assert.True(Glow(store).ActiveInHierarchy);
    }

    [Fact]
    public void TheFirstStartOpensHowToPlayWhoseClosingStartsTheRun()
    {
        using var r = new GuiRig();
        Assert.True(r.Data.firstTimePlay);
        r.InFrame(() => GUIClickEventReceiver.Perform(ClickType.StartGame));
        Assert.True(Shown(r.Gui.howToPlayPopup));
        Assert.False(Shown(r.Gui.uguiMainMenuUI));
        Assert.False(Shown(r.Gui.gameNametxt3D));
        Assert.False(r.Gui.mainCamera!.Enabled);
        // False means that the help was not asked for from the menu, so closing it leads on to the
        // run.
        Assert.False(r.Gui.helpFromMenu);
        // The flag is cleared and stored as soon as the help opens, not when it closes.
        Assert.False(r.Data.firstTimePlay);
        Assert.Equal(FinRush.Game.GameSession.DataManager.FirstTimePlayDone, FinRush.Platform.Storage.Preferences.GetString(DataManager.FirstTimePlayKey));
        Assert.Equal(new[] { "audio.PlaySoundEffect(GUITapSoundEffect)", "audio.PlaySoundEffect(StartGame)" }, r.Sounds);
        // The state does not change while the help is up, although the menu is hidden and the main
        // camera is off. Code that needs to know whether the menu is visible cannot go by the
        // state alone.
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);

        r.InFrame(() => r.Gui.CloseHowToPlayPopup());
        Assert.False(Shown(r.Gui.howToPlayPopup));
        // Closing the help only asks for the run; the step after this starts it.
        Assert.True(r.Gm.RunPending);
        r.Step();
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
        Assert.True(r.Gm.GameActive);
        Assert.True(r.Gui.mainCamera.Enabled);

        // Later starts go straight to the run.
        r.InFrame(() => r.Gm.BackToMainMenu(true));
        // The first-time flag is now cleared, so the same click skips the help and one step is
        // enough to be in the run.
        r.InFrame(() => GUIClickEventReceiver.Perform(ClickType.StartGame));
        r.Step();
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
        Assert.False(Shown(r.Gui.howToPlayPopup));
    }

    [Fact]
    public void HowToPlayOpenedFromTheMenuReturnsToTheMenu()
    {
        using var r = new GuiRig();
        // Passing true marks the help as opened from the menu, which makes closing it return
        // there.
        r.InFrame(() => r.Gui.OpenHowToPlayPopup(true));
        r.InFrame(() => r.Gui.CloseHowToPlayPopup());
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
        Assert.True(Shown(r.Gui.uguiMainMenuUI));
        Assert.True(r.Gui.mainCamera!.Enabled);
        Assert.False(r.Gm.GameActive);
        // Reading the help from the menu does not use up the first start, so the first press of
        // Play still shows it.
        Assert.True(r.Data.firstTimePlay);
    }

    [Fact]
    public void SettingsShowAndFlipTheSoundAndMusicSwitches()
    {
        using var r = new GuiRig();
        // Set before the popup opens, because the switches must show the current settings on
        // opening. The audio flags mean off and the switches mean on, so true here must show as a
        // switch that is not on.
        r.Audio.isMusicOff = true;
        r.InFrame(() => r.Gui.OpenSettingsPopup(true));
        Assert.True(Shown(r.Gui.settingsPopup));
        Assert.False(r.Gui.toggleMusic!.IsOn);
        Assert.True(r.Gui.toggleSound!.IsOn);

        // One click must change three things together: the audio flag, the switch on screen and
        // the stored preference.
        r.ClickOn(r.Gui.toggleSound.Node);
        Assert.True(r.Audio.isSoundOff);
        Assert.False(r.Gui.toggleSound.IsOn);
        Assert.Equal(FinRush.Game.Audio.AudioManager.SwitchOff, FinRush.Platform.Storage.Preferences.GetString(FinRush.Game.Audio.AudioManager.SoundKey));
        r.ClickOn(r.Gui.toggleMusic.Node);
        Assert.False(r.Audio.isMusicOff);
        Assert.True(r.Gui.toggleMusic.IsOn);

        r.Tap(Key.Escape);
        Assert.False(Shown(r.Gui.settingsPopup));
    }

    [Fact]
    public void EscapeOrPPausesAndResumesARunningRunOnly()
    {
        using var r = new GuiRig();
        // There is no run to pause at the menu, so the key must leave the state alone.
        r.Tap(Key.P);
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
        r.StartRun();
        // Pausing with one key and resuming with the other shows that both do either job.
        r.Tap(Key.Escape);
        Assert.Equal(GUIState.Pause, r.Gui.guiState);
        Assert.True(r.Gm.GamePaused);
        r.Tap(Key.P);
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
        Assert.False(r.Gm.GamePaused);
        r.Crash();
        // P does not pause the revive offer; Escape turns it down (the results, at once).
        r.Tap(Key.P);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        Assert.False(r.Gm.GamePaused);
        // The offer ignores answers in its first moments, so Escape pressed at once would not turn
        // it down.
        r.Run(0.35f);
        r.Tap(Key.Escape);
        Assert.Equal(GUIState.EndGame, r.Gui.guiState);
        Assert.False(r.Gm.GamePaused);
    }

    [Theory]
    // The help on the screens says "Enter/Space/A press": Space as well, before any key has lit the ring.
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpacePressesTheDefaultButtonOfTheScreenOnTop(Key key)
    {
        using var r = new GuiRig();
        // Otherwise the menu's default button would open the help instead of starting a run, and
        // the last assertion would fail.
        r.Data.firstTimePlay = false;
        r.InFrame(() => r.Gui.OpenSettingsPopup(true));
        // The popup lies over the menu and must take the press alone. If the press also reached
        // the menu, the state would no longer be MainMenu.
        r.Tap(key);
        Assert.False(Shown(r.Gui.settingsPopup));
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
        // With the popup gone, the same key now reaches the menu's own default button, which
        // starts the run.
        r.Tap(key);
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
    }

    [Fact]
    public void TheMouseHoversAndPressesButtons()
    {
        using var r = new GuiRig();
        r.StartRun();
        var pause = r.Gui.pauseButton!;
        var button = pause.GetComponent<FinRush.Platform.UI.UIButton>()!;
        // Hovering is checked before the click, so that it is seen to come from the pointer's
        // position and not from a press.
        r.Keys.PointerMove(ScreenCenter(pause));
        r.Step(2);
        Assert.True(button.IsHovered);
        r.ClickOn(pause);
        Assert.Equal(GUIState.Pause, r.Gui.guiState);
        // The Resume button belongs to the pause popup, so this click also shows that the popup is
        // up and takes the mouse while the game is paused.
        r.ClickOn(r.Find("HudCanvas/InGame/PausePopup/Panel/Resume"));
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
    }
}
