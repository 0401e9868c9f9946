using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// The whole game by keys or pad alone, from the menu through every screen and popup, a run,
/// its pause and game over, and back: the pointer is never touched.
/// </summary>
public class KeyboardNavigationTests
{
    /// <summary>The controls a device offers the interface.</summary>
    public sealed record Device(string Name, Key? UpKey, GamepadButton? UpButton, Key? DownKey, GamepadButton? DownButton,
        Key? LeftKey, GamepadButton? LeftButton, Key? RightKey, GamepadButton? RightButton,
        Key? PressKey, GamepadButton? PressButton, Key? BackKey, GamepadButton? BackButton, Key? PauseKey, GamepadButton? PauseButton);

    static readonly Device Keyboard = new("keyboard", Key.Up, null, Key.Down, null, Key.Left, null, Key.Right, null,
        Key.Enter, null, Key.Escape, null, Key.Escape, null);
    static readonly Device Gamepad = new("gamepad", null, GamepadButton.DPadUp, null, GamepadButton.DPadDown, null, GamepadButton.DPadLeft,
        null, GamepadButton.DPadRight, null, GamepadButton.South, null, GamepadButton.East, null, GamepadButton.Start);

    public static IEnumerable<object[]> Devices => new[] { new object[] { "keyboard" }, new object[] { "gamepad" } };

    sealed class Driver : IDisposable
    {
        public readonly TestHost T;
        public readonly ScriptedInput Input;
        readonly Device d;

        public Driver(Device device)
        {
            d = device;
            SessionRig.ClearSlots();
            TaskManager.singleton = null;
            T = new TestHost(seed: 5, tempData: true);
            T.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
            T.World.Scenes.Load(MainGameScene.Name);
            Input = ScriptedInput.Attach(T.World);
            T.Step(90);
        }

        public World World => T.World;
        public UINavigation Nav => World.UI.Events.Navigation;
        public GUIManager Gui => GUIManager.instance!;
        public string Focus => Nav.HasFocus ? Nav.Selected!.Node.Name : "(none)";

        void Tap(Key? k, GamepadButton? b, int settle)
        {
            if (k is { } key) Input.TapKey(key);
            if (b is { } button) Input.TapButton(button);
            T.Step(1 + settle);
        }

        public void Up(int settle = 2) => Tap(d.UpKey, d.UpButton, settle);
        public void Down(int settle = 2) => Tap(d.DownKey, d.DownButton, settle);
        public void Left(int settle = 2) => Tap(d.LeftKey, d.LeftButton, settle);
        public void Right(int settle = 2) => Tap(d.RightKey, d.RightButton, settle);
        public void Press(int settle = 40) => Tap(d.PressKey, d.PressButton, settle);
        public void Back(int settle = 40) => Tap(d.BackKey, d.BackButton, settle);
        public void Pause(int settle = 10) => Tap(d.PauseKey, d.PauseButton, settle);

        /// <summary>Moves the focus with the direction controls until it is on the widget named <paramref name="name"/>.</summary>
        public void FocusOn(string name)
        {
            if (!Nav.HasFocus) Down();
            for (int i = 0; i < 16 && Focus != name; i++)
            {
                var target = Target(name);
                var from = Nav.Selected!.Node.GetComponent<UIRect>()!.ScreenBounds.Center;
                var to = target.Node.GetComponent<UIRect>()!.ScreenBounds.Center;
                var v = to - from;
                if (MathF.Abs(v.Y) >= MathF.Abs(v.X)) { if (v.Y > 0) Up(); else Down(); }
                else if (v.X > 0) Right(); else Left();
            }
            Assert.Equal(name, Focus);
        }

        UISelectable Target(string name)
        {
            var all = new List<UISelectable>();
            foreach (var root in World.Roots) root.GetComponentsInChildren(false, all);
            var found = all.Where(s => s.Node.Name == name && s.IsActiveAndEnabled && World.UI.Events.Navigation != null).ToList();
            Assert.True(found.Count > 0, $"no widget '{name}' on show");
            // The one on the page in view when there are several (the store's pages).
            return found.OrderBy(s => MathF.Abs(s.Node.GetComponent<UIRect>()!.ScreenBounds.Center.X - World.UI.ScreenSize.X / 2)).First();
        }

        public void Dispose() => T.Dispose();
    }

    static Device DeviceNamed(string name) => name == "keyboard" ? Keyboard : Gamepad;

    [Theory]
    [MemberData(nameof(Devices))]
    public void EveryScreenAndPopupWorksWithoutThePointer(string deviceName)
    {
        var d = DeviceNamed(deviceName);
        using var g = new Driver(d);
        var data = DataManager.instance!;
        var gui = g.Gui;
        data.AdjustTotalCoins(100000, true);
        Assert.True(gui.uguiMainMenuUI!.ActiveSelf);

        // The first move shows the ring on the menu's default button.
        g.Down();
        Assert.Equal("Play", g.Focus);
        Assert.True(g.Nav.Ring!.Node.ActiveSelf);

        // Store: buy a fish, upgrade a power-up.
        g.FocusOn("Shop");
        g.Press();
        Assert.True(gui.storePopup!.ActiveSelf);
        Assert.Equal("Button", g.Focus);
        int coins = data.totalCoins;
        g.Right(20);
        Assert.Equal(1, gui.characterItemsScroll!.CurrentPage);
        Assert.Equal("Button", g.Focus);
        g.Press();
        Assert.True(gui.confirmPopup!.Node.ActiveSelf);
        Assert.Equal("Confirm", g.Focus);
        Assert.Equal(ConfirmPopupType.ConfirmBuyCharacter, gui.confirmPopup.PopupType);
        g.Press();
        Assert.False(gui.confirmPopup.Node.ActiveSelf);
        Assert.Equal(-1, data.GetCharacterCost(1));
        Assert.True(data.totalCoins < coins);

        g.FocusOn("PowerUpTab");
        g.Press();
        Assert.True(gui.storePowerUp!.ActiveSelf);
        int level = data.GetPowerUpLevel(PowerUpTypes.DoubleCoin);
        g.FocusOn("Buy");
        Assert.Same(gui.powerUpItems[0].Node, g.Nav.Selected!.Node.Parent);
        g.Press();
        Assert.Equal("Confirm", g.Focus);
        g.Press();
        Assert.Equal(level + 1, data.GetPowerUpLevel(PowerUpTypes.DoubleCoin));
        g.Back();
        Assert.False(gui.storePopup.ActiveSelf);
        Assert.True(gui.uguiMainMenuUI.ActiveSelf);

        // Settings: a slider steps sideways, a switch flips, back closes.
        g.FocusOn("Settings");
        g.Press();
        Assert.True(gui.settingsPopup!.ActiveSelf);
        Assert.Equal("Done", g.Focus);
        var settings = PlayerSettings.instance!;
        var effects = gui.toggleSound!.Node.Parent!.Find("Volume")!.GetComponent<UISlider>()!;
        // Up to the sound row (past the server and name fields), onto its volume.
        for (int i = 0; i < 12 && g.Nav.Selected!.Node.Parent!.Name != "Sound"; i++) g.Up();
        if (g.Nav.Selected == gui.toggleSound) g.Left();
        Assert.Same(effects, g.Nav.Selected);
        g.Left();
        Assert.Equal(0.9f, settings.EffectsVolume, 3);
        // Down the column: the music volume, then the switches of the rows below.
        g.Down(); g.Down(); g.Down();
        Assert.Equal("ReducedMotion", g.Nav.Selected!.Node.Parent!.Name);
        Assert.False(settings.ReducedMotion);
        g.Press(5);
        Assert.True(settings.ReducedMotion);
        // On down to the name field: the press opens it, and while it is open the controls edit, not navigate.
        // (Down from a switch passes the quality button, which sits off the switches' column.)
        var walk = new List<string>();
        for (int i = 0; i < 3; i++) { g.Down(); walk.Add(g.Nav.Selected!.Node.Parent!.Name); }
        Assert.Equal("ShowFps,Ghost,DisplayName", string.Join(",", walk));
        Assert.Equal("DisplayName", g.Nav.Selected!.Node.Parent!.Name);
        var name = Assert.IsType<UIInputField>(g.Nav.Selected);
        g.Press(2);
        Assert.True(name.IsEditing);
        g.Up(); g.Down(); g.Left();
        Assert.Same(name, g.Nav.Selected);
        Assert.True(gui.settingsPopup.ActiveSelf);
        if (d.Name == "keyboard")
        {
            g.Input.Type("Reef Fin");
            g.T.Step();
            g.Press(2);
            Assert.False(name.IsEditing);
            Assert.Equal("Reef Fin", g.World.Preferences.GetString(OnlineGamesService.DisplayNameKey));
        }
        else
        {
            // A pad cannot type: its back button closes the field and keeps the value.
            g.Back(2);
            Assert.False(name.IsEditing);
            Assert.Equal("", name.Text);
        }
        Assert.True(gui.settingsPopup.ActiveSelf);
        g.Down();
        Assert.Equal("Server", g.Nav.Selected!.Node.Parent!.Name);
        g.Back();
        Assert.False(gui.settingsPopup.ActiveSelf);

        // How to play, credits and the leaderboard open and close.
        g.FocusOn("HowToPlay");
        g.Press();
        Assert.True(gui.howToPlayPopup!.ActiveSelf);
        Assert.Equal("Close", g.Focus);
        g.Press();
        Assert.False(gui.howToPlayPopup.ActiveSelf);
        Assert.True(gui.uguiMainMenuUI.ActiveSelf);

        g.FocusOn("Credits");
        g.Press();
        Assert.True(gui.creditsPopup!.ActiveSelf);
        g.Back();
        Assert.False(gui.creditsPopup.ActiveSelf);

        g.FocusOn("Leaderboard");
        g.Press();
        if (!g.World.Services.LocalGames.BoardVisible) g.Press();
        Assert.True(g.World.Services.LocalGames.BoardVisible);
        g.Back();
        Assert.False(g.World.Services.LocalGames.BoardVisible);
        Assert.True(gui.uguiMainMenuUI.ActiveSelf);

        // A run: the first one shows how to play, whose button starts it.
        g.FocusOn("Play");
        g.Press();
        if (gui.howToPlayPopup.ActiveSelf) { Assert.Equal("Close", g.Focus); g.Press(); }
        var gm = GameManager.instance!;
        Assert.True(gm.GameActive);
        Assert.False(g.Nav.HasFocus);
        g.T.RunSeconds(1f);

        // Pause, resume with the back control, pause again.
        g.Pause();
        Assert.True(gm.GamePaused);
        Assert.True(gui.pausePopup!.ActiveSelf);
        g.Down();
        Assert.Equal("Resume", g.Focus);
        g.Back(5);
        Assert.False(gm.GamePaused);
        g.Pause();
        Assert.True(gm.GamePaused);
        g.Down();
        g.Press(5);
        Assert.False(gm.GamePaused);

        // Swim on, unsteered, until the run ends; a revive offer lapses by itself.
        for (int i = 0; i < 120 && !gui.gameoverPopup!.ActiveSelf; i++) g.T.RunSeconds(1f);
        Assert.True(gui.gameoverPopup!.ActiveSelf);
        g.Down();
        Assert.Equal("Restart", g.Focus);
        g.Back();
        Assert.False(gui.gameoverPopup.ActiveSelf);
        Assert.True(gui.uguiMainMenuUI.ActiveSelf);

        // The bare menu asks before quitting: back closes the question, the confirm button quits.
        g.Back(5);
        Assert.True(gui.confirmPopup.Node.ActiveSelf);
        Assert.Equal(ConfirmPopup.QuitMessage, gui.confirmPopup.popupMessage!.Text);
        g.Back(5);
        Assert.False(gui.confirmPopup.Node.ActiveSelf);
        Assert.False(g.World.QuitRequested);
        g.Back(5);
        g.Down();
        Assert.Equal("Confirm", g.Focus);
        g.Press(2);
        Assert.True(g.World.QuitRequested);
        Assert.False(g.Input.PendingSteps > 0);
    }

    [Fact]
    public void TabWalksTheMenuInReadingOrderAndThePointerHidesTheRing()
    {
        using var g = new Driver(Keyboard);
        var order = new List<string>();
        g.Input.TapKey(Key.Tab); g.T.Step(2);
        for (int i = 0; i < 8; i++) { order.Add(g.Focus); g.Input.TapKey(Key.Tab); g.T.Step(2); }
        Assert.Equal(new[] { "Play", "Shop", "Leaderboard", "Settings", "HowToPlay", "Daily", "Credits", "Play" }, order.Take(8));
        g.Input.KeyDown(Key.LeftShift);
        g.Input.TapKey(Key.Tab); g.T.Step(2);
        g.Input.KeyUp(Key.LeftShift);
        Assert.Equal("Play", g.Focus);
        g.Input.KeyDown(Key.LeftShift);
        g.Input.TapKey(Key.Tab); g.T.Step(2);
        g.Input.KeyUp(Key.LeftShift);
        Assert.Equal("Credits", g.Focus);

        g.Input.PointerDown(new Vector2(5, 5));
        g.T.Step(2);
        g.Input.PointerUp();
        g.T.Step(2);
        Assert.False(g.Nav.HasFocus);
        Assert.False(g.Nav.Ring!.Node.ActiveSelf);
    }

    /// <summary>Menu buttons, how many Tabs reach each, and the screen each opens.</summary>
    public static IEnumerable<object[]> MenuOpeners => new[]
    {
        new object[] { "Shop", 1 }, new object[] { "Settings", 3 }, new object[] { "HowToPlay", 4 }, new object[] { "Credits", 6 },
    };

    static Node? ScreenOpenedBy(GUIManager gui, string button) => button switch
    {
        "Shop" => gui.storePopup, "Settings" => gui.settingsPopup, "HowToPlay" => gui.howToPlayPopup, _ => gui.creditsPopup,
    };

    [Theory]
    [MemberData(nameof(MenuOpeners))]
    public void ClosingAScreenGivesTheFocusBackToTheButtonThatOpenedIt(string button, int tabs)
    {
        using var g = new Driver(Keyboard);
        var gui = g.Gui;
        g.Input.TapKey(Key.Tab); g.T.Step(2);
        for (int i = 0; i < tabs; i++) { g.Input.TapKey(Key.Tab); g.T.Step(2); }
        Assert.Equal(button, g.Focus);
        var opener = g.Nav.Selected!;
        g.Press();
        var screen = ScreenOpenedBy(gui, button)!;
        Assert.True(screen.ActiveSelf);
        Assert.NotEqual(button, g.Focus);

        g.Back();
        Assert.False(screen.ActiveSelf);
        Assert.True(gui.uguiMainMenuUI!.ActiveSelf);
        Assert.Equal(button, g.Focus);
        Assert.True(g.Nav.Ring!.Node.ActiveSelf);

        // Opened again, the screen starts where it always does, and closing gives the focus back again.
        g.Press();
        Assert.True(screen.ActiveSelf);
        g.Back();
        Assert.Equal(button, g.Focus);

        // A button switched off meanwhile does not take the focus back: the menu's default does.
        g.Press();
        opener.Interactable = false;
        g.Back();
        Assert.False(screen.ActiveSelf);
        Assert.NotEqual(button, g.Focus);
        if (!g.Nav.HasFocus) g.Down();
        Assert.Equal("Play", g.Focus);
    }

    [Fact]
    public void AConfirmPopupOverTheStoreGivesTheFocusBackToTheStoreAndTheStoreToTheMenu()
    {
        using var g = new Driver(Keyboard);
        var gui = g.Gui;
        var data = DataManager.instance!;
        data.AdjustTotalCoins(100000, true);
        g.Down();
        g.FocusOn("Shop");
        g.Press();
        g.FocusOn("PowerUpTab");
        g.Press();
        Assert.True(gui.storePowerUp!.ActiveSelf);
        // The second power-up's buy button: not where the store's focus starts.
        g.FocusOn("Buy");
        while (g.Nav.Selected!.Node.Parent != gui.powerUpItems[1].Node) g.Down();
        var buy = g.Nav.Selected;

        // Declined: back closes the question and the ring is on the same buy button.
        g.Press();
        Assert.True(gui.confirmPopup!.Node.ActiveSelf);
        Assert.Equal("Confirm", g.Focus);
        g.Back();
        Assert.False(gui.confirmPopup.Node.ActiveSelf);
        Assert.Same(buy, g.Nav.Selected);
        Assert.True(g.Nav.HasFocus);

        // Bought: the same.
        int level = data.GetPowerUpLevel(gui.powerUpItems[1].powerUptype);
        g.Press();
        g.Press();
        Assert.False(gui.confirmPopup.Node.ActiveSelf);
        Assert.Equal(level + 1, data.GetPowerUpLevel(gui.powerUpItems[1].powerUptype));
        Assert.Same(buy, g.Nav.Selected);

        // The store closed: the menu's SHOP has it again.
        g.Back();
        Assert.False(gui.storePopup!.ActiveSelf);
        Assert.Equal("Shop", g.Focus);
    }

    [Fact]
    public void LosingTheFocusMidRunOpensThePauseScreenAndTheRunStaysPausedWhenItReturns()
    {
        using var g = new Driver(Keyboard);
        var gm = GameManager.instance!;
        var gui = g.Gui;
        // Menus keep running without the focus.
        g.World.SetApplicationFocus(false);
        g.T.Step(2);
        Assert.False(gui.pausePopup!.ActiveSelf);
        Assert.Equal(GUIState.MainMenu, gui.guiState);
        g.World.SetApplicationFocus(true);

        g.Press();
        if (gui.howToPlayPopup!.ActiveSelf) g.Press();
        Assert.True(gm.GameActive);
        g.T.RunSeconds(1f);
        var fish = PlayerController.instance!;

        g.World.SetApplicationFocus(false);
        g.T.Step(2);
        Assert.True(gm.GamePaused);
        Assert.True(gui.pausePopup.ActiveSelf);
        Assert.Equal(GUIState.Pause, gui.guiState);
        float distance = fish.TotalMoveDistance;

        g.World.SetApplicationFocus(true);
        g.T.RunSeconds(1f);
        Assert.True(gm.GamePaused);
        Assert.True(gui.pausePopup.ActiveSelf);
        Assert.Equal(distance, fish.TotalMoveDistance);

        // The player resumes when ready.
        g.Pause();
        Assert.False(gm.GamePaused);
        g.T.RunSeconds(0.5f);
        Assert.True(fish.TotalMoveDistance > distance);
    }
}
