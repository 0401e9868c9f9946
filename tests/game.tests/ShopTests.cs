/*
 * Drives the store through a rig that starts the game with a chosen diamond total, and checks what
 * the player sees against what is stored. The usual path is to open the store on a tab, press an
 * item, then answer the shared confirm popup; the confirm button is what spends. Presses and store
 * calls go through InFrame, so the game handles them as part of a frame. Exact sums can be
 * asserted because the prices come from the small tables.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Platform.Storage;
using static FinRush.Game.Tests.GuiRig;

namespace FinRush.Game.Tests;

public class ShopTests
{
    // The small tables: character 1 costs 1000; power-up t goes from level L for 100 × (t + 1) + L, three levels.

    static GuiRig WithCoins(int coins)
    {
        // The total goes into the preferences before the game starts, so it is there when the game
        // first reads its data.
        var r = new GuiRig(new GuiRigOptions { beforeStart = w => w.Preferences.SetInt(DataManager.CoinsKey, coins) });
        return r;
    }

    /// <summary>
    /// Folds an item into one string: its price while unbought, otherwise SELECTED for the fish in
    /// use or SELECT for one merely owned. One array comparison then covers price, ownership and
    /// selection for the whole list.
    /// </summary>
    static string Status(ShopCharacterItem item) => item.itemStatus switch
    {
        CharacterItemStatus.InShop => "price " + item.price!.Text,
        _ => item.selectText!.Text,
    };

    [Fact]
    public void OpeningTheCharacterTabListsPricesAndTheSelectedCharacter()
    {
        using var r = WithCoins(10);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        var g = r.Gui;
        Assert.True(Shown(g.storePopup));
        Assert.True(Shown(g.storeCharacter));
        Assert.False(Shown(g.storePowerUp));
        Assert.False(Shown(g.uguiMainMenuUI));
        Assert.False(Shown(g.gameNametxt3D));
        Assert.False(g.mainCamera!.Enabled);
        Assert.True(g.shopFishCamera!.Enabled);
        // Yellow marks the open tab; opening the power-up tab turns its button yellow instead.
        Assert.Same(g.btnYellow, g.imgButtonCharacter!.Sprite);
        Assert.Same(g.btnGreen, g.imgButtonPowerUp!.Sprite);
        Assert.Equal("10", g.totalGameCoins!.Text);
        Assert.Equal(new[] { "SELECTED", "price 1000" }, g.characterItems.Select(Status));
        Assert.False(Shown(g.characterItems[0].crystalIcon));
        Assert.True(Shown(g.characterItems[1].crystalIcon));
        Assert.Equal(2, g.characterItemsScroll!.PageCount);
        Assert.Equal(0, g.characterItemsScroll.CurrentPage);
    }

    [Fact]
    public void APriceEqualToTheTotalCanBePaidAndTheBoughtFishIsSelected()
    {
        // Exactly the price of character 1: 1000 − 1000 leaves 0, so an equal total must be
        // accepted. The next test holds the other side of the boundary with 999.
        using var r = WithCoins(1000);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        var popup = r.Gui.confirmPopup!;
        r.InFrame(() => r.Gui.characterItems[1].characterItemButton!.Press());
        Assert.True(Shown(popup));
        Assert.Equal("This pack costs 1000 diamonds! Are you sure want to purchase it?", popup.popupMessage!.Text);
        Assert.Equal("BUY", popup.confirmLabel!.Text);
        // The shop camera is off while the popup stands and comes back once it is answered.
        Assert.False(r.Gui.shopFishCamera!.Enabled);

        r.InFrame(() => popup.confirmBtn!.Press());
        Assert.False(Shown(popup));
        Assert.True(r.Gui.shopFishCamera.Enabled);
        Assert.Equal(0, r.Data.totalCoins);
        Assert.Equal("0", r.Gui.totalGameCoins!.Text);
        // Buying also selects, so the first fish drops from SELECTED to SELECT: still owned, no
        // longer in use.
        Assert.Equal(new[] { "SELECT", "SELECTED" }, r.Gui.characterItems.Select(Status));
        Assert.Equal(1, r.Data.GetSelectedCharacter());
        // The fish in the game changes only when the store closes.
        Assert.Equal(0, r.Gm.ActiveCharacter);
        r.InFrame(() => r.Gui.CloseStorePopup());
        Assert.Equal(1, r.Gm.ActiveCharacter);
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
        Assert.True(Shown(r.Gui.uguiMainMenuUI));
        Assert.False(r.Gui.shopFishCamera.Enabled);
        Assert.True(r.Gui.mainCamera!.Enabled);
    }

    [Fact]
    public void OneDiamondTooFewShowsThePriceAndBuysNothing()
    {
        using var r = WithCoins(999);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        var popup = r.Gui.confirmPopup!;
        // The same press and the same popup as for a purchase, but with a refusal and an OK
        // button; confirming it only closes it.
        r.InFrame(() => r.Gui.characterItems[1].characterItemButton!.Press());
        Assert.Equal("Not enough 1000 diamonds to buy this item!", popup.popupMessage!.Text);
        Assert.Equal("OK", popup.confirmLabel!.Text);
        r.InFrame(() => popup.confirmBtn!.Press());
        Assert.False(Shown(popup));
        Assert.Equal(999, r.Data.totalCoins);
        Assert.Equal(1000, r.Data.GetCharacterCost(1));
        Assert.Equal(new[] { "SELECTED", "price 1000" }, r.Gui.characterItems.Select(Status));
        Assert.True(r.Gui.shopFishCamera!.Enabled);
    }

    [Fact]
    public void SelectingAnOwnedFishMovesSelected()
    {
        using var r = WithCoins(0);
        // Ownership is a flag per character, kept apart from the selection. Set before the store
        // opens, it makes fish 1 show as owned while fish 0 stays selected.
        Preferences.SetInt(DataManager.CharacterPurchasedKey(1), 1);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        Assert.Equal(new[] { "SELECTED", "SELECT" }, r.Gui.characterItems.Select(Status));
        r.InFrame(() => r.Gui.characterItems[1].characterItemButton!.Press());
        Assert.Equal(new[] { "SELECT", "SELECTED" }, r.Gui.characterItems.Select(Status));
        Assert.False(Shown(r.Gui.confirmPopup));
        // Pressing the selected one does nothing.
        r.InFrame(() => r.Gui.characterItems[1].characterItemButton!.Press());
        Assert.Equal(1, r.Data.GetSelectedCharacter());
        // The selected item's button has no listener left, which is why the second press changes
        // nothing.
        Assert.Equal(0, r.Gui.characterItems[1].characterItemButton!.Click.ListenerCount);
        // Reopening the store pages to the selected fish.
        r.InFrame(() => r.Gui.CloseStorePopup());
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        Assert.Equal(1, r.Gui.characterItemsScroll!.CurrentPage);
    }

    // A desktop player turns the wheel over a list: each notch pages a fish; a touchpad's small steps add up to one.
    [Fact]
    public void TheMouseWheelPagesTheFishANotchAtATime()
    {
        using var r = WithCoins(0);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        var pages = r.Gui.characterItemsScroll!;
        Assert.Equal(2, r.Gui.characterItems.Length);
        Assert.Equal(0, pages.CurrentPage);
        r.Keys.Wheel(-1f);  // towards the player: the next fish
        r.Step(2);
        Assert.Equal(1, pages.CurrentPage);
        // Three steps of 0.25 make 0.75, short of a notch, so the page stays at 1; the fourth
        // brings the sum to 1 and pages back to 0.
        for (int i = 0; i < 3; i++) { r.Keys.Wheel(0.25f); r.Step(1); }
        Assert.Equal(1, pages.CurrentPage);
        r.Keys.Wheel(0.25f);
        r.Step(2);
        Assert.Equal(0, pages.CurrentPage);
        r.Keys.Wheel(-1f);
        r.Step(2);
        Assert.Equal(1, pages.CurrentPage);
        // Closed, the store takes no wheel.
        r.InFrame(() => r.Gui.CloseStorePopup());
        r.Keys.Wheel(-1f);
        r.Step(2);
        Assert.Equal(1, pages.CurrentPage);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void StarsAreLitUpToTheLevel(int level, int lit)
    {
        // The level, like the coins, must be stored before the start, so each case builds its own
        // rig.
        var fresh = new GuiRig(new GuiRigOptions { beforeStart = w => w.Preferences.SetInt(DataManager.PowerUpKey((int)PowerUpTypes.Invincibility), level) });
        using (fresh)
        {
            fresh.InFrame(() => fresh.Gui.OpenStorePopup(true));
            var item = fresh.Gui.powerUpItems.Single(i => i.powerUptype == PowerUpTypes.Invincibility);
            Assert.Equal(level, item.powerUpLevel);
            Assert.Equal(3, item.stars.Length);
            Assert.Equal(lit, item.stars.Count(s => s.Sprite == fresh.Gui.starUnlock));
            Assert.Equal(3 - lit, item.stars.Count(s => s.Sprite == fresh.Gui.starLock));
            // Invincibility is power-up 2, so level L costs 100 × (2 + 1) + L: 300 at level 0, 301
            // at level 1. At level 3 nothing is left to buy and MAX replaces the price.
            Assert.Equal(level == 3 ? "MAX" : (300 + level).ToString(), item.price!.Text);
        }
    }

    [Fact]
    public void BuyingAPowerUpRaisesItsLevelAndTheTopLevelIgnoresTheButton()
    {
        using var r = WithCoins(1000);
        r.InFrame(() => r.Gui.OpenStorePopup(true));
        Assert.True(Shown(r.Gui.storePowerUp));
        Assert.False(Shown(r.Gui.storeCharacter));
        Assert.Same(r.Gui.btnYellow, r.Gui.imgButtonPowerUp!.Sprite);
        var item = r.Gui.powerUpItems.Single(i => i.powerUptype == PowerUpTypes.DoubleCoin);
        var popup = r.Gui.confirmPopup!;
        // DoubleCoin is power-up 0, so the three purchases cost 100, 101 and 102. The price asked
        // belongs to the level held before buying, while the item and its stars show level + 1
        // afterwards.
        for (int level = 0; level < 3; level++)
        {
            r.InFrame(() => item.BuyPowerUpItem());
            Assert.Equal($"This pack costs {100 + level} diamonds! Are you sure want to purchase it?", popup.popupMessage!.Text);
            r.InFrame(() => popup.confirmBtn!.Press());
            Assert.Equal(level + 1, item.powerUpLevel);
            Assert.Equal(level + 1, item.stars.Count(s => s.Sprite == r.Gui.starUnlock));
        }
        Assert.Equal(1000 - 100 - 101 - 102, r.Data.totalCoins);
        Assert.Equal((1000 - 303).ToString(), r.Gui.totalGameCoins!.Text);
        Assert.Equal(3, Preferences.GetInt(DataManager.PowerUpKey(0)));

        // A fourth try at level 3 opens no popup, so the 697 left by 1000 − 303 stays.
        r.InFrame(() => item.BuyPowerUpItem());
        Assert.False(Shown(popup));
        Assert.Equal(697, r.Data.totalCoins);
    }

    [Fact]
    public void TheShopCameraIsOnOnlyWithTheCharacterTabAndTheirPopups()
    {
        // 5000 covers either item, so money never blocks an offer here; both popups are left by
        // the close button and the total must come out unchanged.
        using var r = WithCoins(5000);
        var cam = r.Gui.shopFishCamera!;
        r.InFrame(() => r.Gui.OpenStorePopup(true));
        Assert.False(cam.Enabled);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        Assert.True(cam.Enabled);
        // The power-up tab after the character tab switches it off: the fish would cover the list.
        r.InFrame(() => r.Gui.OpenStorePopup(true));
        Assert.False(cam.Enabled);
        // A power-up popup does not switch it on.
        r.InFrame(() => r.Gui.powerUpItems[0].BuyPowerUpItem());
        Assert.False(cam.Enabled);
        r.InFrame(() => r.Gui.confirmPopup!.closeBtn!.Press());
        Assert.False(cam.Enabled);
        // A character popup switches it off while it shows.
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        r.InFrame(() => r.Gui.characterItems[1].BuyItem());
        Assert.False(cam.Enabled);
        r.InFrame(() => r.Gui.confirmPopup!.closeBtn!.Press());
        Assert.True(cam.Enabled);
        Assert.Equal(5000, r.Data.totalCoins);
        r.InFrame(() => r.Gui.CloseStorePopup());
        Assert.False(cam.Enabled);
    }

    [Fact]
    public void TheStoreModelsStandOverTheirEntriesAndScrollWithTheList()
    {
        using var r = WithCoins(0);
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        r.Step(2);
        var stage = r.Gui.shopFishCamera!.Node.GetComponent<ShopFishStage>()!;
        Assert.Equal(2, stage.models.Length);
        var cam = r.Gui.shopFishCamera;
        // Viewport X runs from 0 at the left edge of the view to 1 at the right. The first fish is
        // near 0.5, the middle; the second, above 1, is out of sight to the right.
        var first = cam.WorldToViewportPoint(stage.models[0].Position);
        var second = cam.WorldToViewportPoint(stage.models[1].Position);
        Assert.InRange(first.X, 0.45f, 0.55f);
        Assert.True(second.X > 1f);
        // Paging moves the models with the list: the second comes to the middle and the first
        // leaves on the left, below 0.
        r.InFrame(() => r.Gui.characterItemsScroll!.GoToPage(1, false));
        r.Step(1);
        Assert.InRange(cam.WorldToViewportPoint(stage.models[1].Position).X, 0.45f, 0.55f);
        Assert.True(cam.WorldToViewportPoint(stage.models[0].Position).X < 0f);
    }
}
