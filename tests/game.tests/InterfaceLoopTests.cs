using FinRush.Game.GameSession;
using FinRush.Platform.Input;
using FinRush.Platform.Storage;

namespace FinRush.Game.Tests;

/// <summary>A whole session played through the interface, once with the keyboard and once with the mouse.</summary>
public class InterfaceLoopTests
{
    static GuiRig Rig() => new(new GuiRigOptions
    {
        beforeStart = w => { w.Preferences.SetInt(DataManager.CoinsKey, 1500); w.Preferences.SetInt(DataManager.SecondaryCoinsKey, 2); },
    });

    [Fact]
    public void TheKeyboardPlaysFromTheMenuThroughTheStoreToTheNewFish()
    {
        using var r = Rig();
        var g = r.Gui;
        r.Run(1f);
        r.Tap(Key.Enter);                       // play: the first time shows how to play
        Assert.True(GuiRig.Shown(g.howToPlayPopup));
        r.Tap(Key.Enter);                       // got it: the run starts (at the next frame)
        r.Run(1f / 30f);
        Assert.Equal(GUIState.InGame, g.guiState);
        r.Run(0.5f);
        r.Tap(Key.Escape);
        Assert.Equal(GUIState.Pause, g.guiState);
        r.Tap(Key.Enter);                       // resume is the pause popup's default
        Assert.Equal(GUIState.InGame, g.guiState);
        r.Crash();
        r.Run(0.35f);                           // the offer's first moments take no answer (they may be steering)
        r.Tap(Key.Enter);                       // revive with the two stored keys
        r.Step(3);
        Assert.Equal(GUIState.InGame, g.guiState);
        Assert.Equal(0, r.Data.totalSecondaryCoins);
        r.Crash();
        r.Run(2.1f);                            // no keys left: the countdown runs out
        r.Run(0.5f);                            // the results' first moments take no answer (they may be steering)
        Assert.True(GuiRig.Shown(g.gameoverPopup));
        Assert.Equal(1, r.Data.GetPlayCount());
        r.Tap(Key.Enter);                       // play again
        Assert.Equal(GUIState.InGame, g.guiState);
        r.Tap(Key.P);
        r.ClickOn(r.Find("HudCanvas/InGame/PausePopup/Panel/MainMenu"));
        Assert.Equal(GUIState.MainMenu, g.guiState);
        Assert.Equal(2, r.Data.GetPlayCount());

        r.ClickOn(r.Find("HudCanvas/MainMenu/Sheet/Row/Shop"));
        Assert.True(GuiRig.Shown(g.storeCharacter));
        r.Tap(Key.Right);
        r.Run(0.5f);
        Assert.Equal(1, g.characterItemsScroll!.CurrentPage);
        r.Tap(Key.Enter);                       // the visible fish's price button
        Assert.True(GuiRig.Shown(g.confirmPopup));
        r.Tap(Key.Enter);                       // buy
        Assert.Equal(500, r.Data.totalCoins);
        Assert.Equal("SELECTED", g.characterItems[1].selectText!.Text);
        r.Tap(Key.Escape);                      // close the store
        Assert.False(GuiRig.Shown(g.storePopup));
        Assert.Equal(GUIState.MainMenu, g.guiState);
        Assert.Equal(1, r.Gm.ActiveCharacter);
        r.Tap(Key.Enter);
        Assert.Equal(GUIState.InGame, g.guiState);
        Assert.Contains("player1.StartGame", r.Log.Lines);
    }

    [Fact]
    public void TheMouseDoesTheSame()
    {
        using var r = Rig();
        var g = r.Gui;
        r.Run(1f);
        r.ClickOn(r.Find("HudCanvas/MainMenu/Sheet/Play"));
        r.ClickOn(r.Find("ScreenCanvas/HowToPlay/Close"));
        Assert.Equal(GUIState.InGame, g.guiState);
        r.ClickOn(g.pauseButton!);
        r.ClickOn(r.Find("HudCanvas/InGame/PausePopup/Panel/Resume"));
        Assert.Equal(GUIState.InGame, g.guiState);
        r.Crash();
        r.Run(0.35f);
        r.ClickOn(r.Find("HudCanvas/InGame/RevivePopup/Panel/Revive"));
        r.Step(3);
        Assert.Equal(GUIState.InGame, g.guiState);
        r.Crash();
        r.Run(2.1f);
        r.Run(2.5f);
        r.ClickOn(r.Find("ScreenCanvas/GameOver/MainMenu"));
        Assert.Equal(GUIState.MainMenu, g.guiState);
        r.Run(1f);
        r.ClickOn(r.Find("HudCanvas/MainMenu/Sheet/Row/Shop"));
        r.ClickOn(r.Find("ScreenCanvas/Store/Characters/Next"));
        r.Run(0.5f);
        r.ClickOn(g.characterItems[1].characterItemButton!.Node);
        r.ClickOn(g.confirmPopup!.confirmBtn!.Node);
        Assert.Equal(1, Preferences.GetInt(DataManager.SelectedCharacterKey));
        r.ClickOn(r.Find("ScreenCanvas/Store/Close"));
        Assert.Equal(1, r.Gm.ActiveCharacter);
        r.Run(1f);
        r.ClickOn(r.Find("HudCanvas/MainMenu/Sheet/Play"));
        Assert.Equal(GUIState.InGame, g.guiState);
    }
}
