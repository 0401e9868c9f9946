using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// Puts every screen and popup of the loaded game scene on show in turn, with sample values, and
/// hands each to a renderer that saves the frame as a PNG (the app's screens option). Only the
/// widgets change: nothing is bought, settled or stored. The menu is back when it is done.
/// </summary>
public static class InterfaceScreens
{
    public static readonly string[] Names =
    {
        "01-main-menu", "02-how-to-play", "03-heads-up-display", "04-pause", "05-revive", "06-not-enough-keys",
        "07-game-over", "08-store-fish", "09-store-power-ups", "10-confirm-purchase", "11-not-enough-diamonds",
        "12-settings", "13-credits", "14-mission-banner", "15-daily-game-over",
    };

    /// <summary>
    /// Renders every screen into <paramref name="dir"/>; <paramref name="render"/> saves the current
    /// frame to the path it is given. Steps <paramref name="world"/> between screens so that their
    /// animations settle. Returns how many files were written.
    /// </summary>
    public static int RenderAll(World world, string dir, Func<string, bool> render, float settleSeconds = 1.6f)
    {
        world.MakeCurrent();
        var gui = GUIManager.instance;
        if (gui == null || gui.IsDestroyed)
        {
            world.Log.Error("No interface to render: the game scene is not loaded.");
            return 0;
        }
        Directory.CreateDirectory(dir);
        int written = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            Stage(world, i);
            Settle(world, settleSeconds);
            string path = Path.Combine(dir, Names[i] + ".png");
            if (render(path)) written++;
            else world.Log.Error("Could not write " + path);
        }
        Restore(world);
        return written;
    }

    /// <summary>
    /// Puts screen <paramref name="index"/> (of <see cref="Names"/>) on show, for a host that steps
    /// and captures frames itself; false when there is no interface or no such screen.
    /// </summary>
    public static bool Stage(World world, int index)
    {
        world.MakeCurrent();
        var gui = GUIManager.instance;
        if (gui == null || gui.IsDestroyed || index < 0 || index >= Names.Length) return false;
        HideAll(gui);
        Show(gui, index);
        // Each screen shows where the keyboard focus starts.
        world.UI.Events.Navigation.FocusStart();
        return true;
    }

    /// <summary>Back to the main menu after staging screens.</summary>
    public static void Restore(World world)
    {
        world.MakeCurrent();
        var gui = GUIManager.instance;
        if (gui == null || gui.IsDestroyed) return;
        HideAll(gui);
        gui.ShowGUI(GUIState.MainMenu);
        world.UI.Events.Navigation.HideRing();
    }

    static void Settle(World world, float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    static void On(Node? n) => n?.SetActive(true);
    static void Off(Node? n) => n?.SetActive(false);

    static void HideAll(GUIManager g)
    {
        Off(g.uguiMainMenuUI); Off(g.gameNametxt3D); Off(g.uguiInGameUI); Off(g.pausePopup); Off(g.revivePopup);
        Off(g.gameoverPopup); Off(g.storePopup); Off(g.settingsPopup); Off(g.howToPlayPopup); Off(g.creditsPopup);
        Off(g.confirmPopup?.Node); Off(g.powerUpSlider?.Node);
        if (g.shopFishCamera != null) g.shopFishCamera.Enabled = false;
        if (g.mainCamera != null) g.mainCamera.Enabled = true;
    }

    static void Show(GUIManager g, int screen)
    {
        var data = DataManager.instance;
        switch (screen)
        {
            case 0: Menu(g); break;
            case 1:
                On(g.howToPlayPopup);
                if (g.mainCamera != null) g.mainCamera.Enabled = false;
                break;
            case 2: Hud(g); break;
            case 3: Hud(g); On(g.pausePopup); break;
            case 4:
            case 5:
                Hud(g);
                Off(g.pauseButton);
                On(g.revivePopup);
                if (g.reviveCost != null) g.reviveCost.Text = NumberText.Of(data?.GetReviveCost() ?? 2);
                g.reviveSlider?.SetValueWithoutNotify(0.55f);
                if (screen == 5) Confirm(g, ConfirmPopupType.NotEnoughSecondaryCoins, 0);
                break;
            case 6:
                On(g.gameoverPopup);
                if (g.mainCamera != null) g.mainCamera.Enabled = false;
                Set(g.gameoverScore, 2480); Set(g.gameoverCoins, 57); Set(g.gameoverKeys, 3);
                On(g.imgNewScore?.Node);
                if (g.shareObj != null) g.shareObj.LocalScale = Vector3.One;
                if (g.rateUsObj != null) g.rateUsObj.LocalScale = Vector3.One;
                break;
            case 7: g.OpenStorePopup(false); break;
            // As a player reaches it: the store opens on the fish tab, then POWER-UPS is pressed.
            case 8: g.OpenStorePopup(false); g.OpenStorePopup(true); break;
            case 9:
            case 10:
                g.OpenStorePopup(false);
                int cost = g.characterItems.Length > 1 && data != null ? Math.Max(0, data.GetCharacterCost(1)) : 1500;
                if (g.characterItems.Length > 1) g.characterItemsScroll?.GoToPage(1, false);
                Confirm(g, screen == 9 ? ConfirmPopupType.ConfirmBuyCharacter : ConfirmPopupType.NotEnoughCoins, cost);
                break;
            case 11: Menu(g); On(g.settingsPopup); SyncToggles(g); break;
            case 12: Menu(g); On(g.creditsPopup); break;
            case 13:
                Hud(g);
                g.uguiInGameUI?.GetComponentInChildren<MissionBanner>(true)?.Show(0, MissionPool.All[4], 1);
                break;
            case 14:
                On(g.gameoverPopup);
                if (g.mainCamera != null) g.mainCamera.Enabled = false;
                Set(g.gameoverScore, 2480); Set(g.gameoverCoins, 57); Set(g.gameoverKeys, 3);
                g.gameoverPopup?.GetComponentInChildren<DailyResultLine>(true)?.ShowSample(3120, 2);
                break;
        }
    }

    static void Menu(GUIManager g) { On(g.uguiMainMenuUI); On(g.gameNametxt3D); }

    static void Hud(GUIManager g)
    {
        On(g.uguiInGameUI);
        On(g.pauseButton);
        g.SetInGameScore(1234); g.SetInGameCoinCount(57, true); g.SetInGameCoinCount(3, false);
        g.SetLifeBarValue(0.62f);
        if (g.powerUpSlider != null)
        {
            On(g.powerUpSlider.Node);
            g.powerUpSlider.SetValueWithoutNotify(0.7f);
            if (g.powerUpImage != null && g.powerUpImages.Length > 0) g.powerUpImage.Sprite = g.powerUpImages[0];
        }
    }

    static void Confirm(GUIManager g, ConfirmPopupType type, int cost)
    {
        var popup = g.confirmPopup;
        if (popup == null) return;
        popup.itemCost = cost;
        popup.InitConfirmPopup(type);
        popup.fromShopCharacter = false;
    }

    static void SyncToggles(GUIManager g)
    {
        var audio = AudioManager.instance;
        if (audio == null) return;
        g.toggleSound?.SetIsOnWithoutNotify(!audio.isSoundOff);
        g.toggleMusic?.SetIsOnWithoutNotify(!audio.isMusicOff);
    }

    static void Set(UIText? label, int value) { if (label != null) label.Text = NumberText.Of(value); }
}
