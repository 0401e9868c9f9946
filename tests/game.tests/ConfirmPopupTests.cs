/*
 * Drives the shop's confirm popup inside a GUI rig and checks what its text, its two buttons and
 * the shop camera do. Each test builds its own GuiRig, runs popup calls and button presses through
 * InFrame, then reads the outcome from the popup or the progress store. The rule behind the tests
 * is that InitConfirmPopup starts afresh each time, so nothing an earlier opening attached to a
 * button may survive.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using static FinRush.Game.Tests.GuiRig;

namespace FinRush.Game.Tests;

public class ConfirmPopupTests
{
    [Theory]
    [InlineData(ConfirmPopupType.ConfirmBuyCharacter, "This pack costs 250 diamonds! Are you sure want to purchase it?")]
    [InlineData(ConfirmPopupType.ConfirmBuyPowerUp, "This pack costs 250 diamonds! Are you sure want to purchase it?")]
    [InlineData(ConfirmPopupType.NotEnoughCoins, "Not enough 250 diamonds to buy this item!")]
    [InlineData(ConfirmPopupType.NotEnoughSecondaryCoins, "Not enough keys!")]
    [InlineData(ConfirmPopupType.PurchaseSuccess, "Purchase Scccessful!")]
    public void EachKindShowsItsMessageWithOneActionPerButton(ConfirmPopupType type, string message)
    {
        using var r = new GuiRig();
        var popup = r.Gui.confirmPopup!;
        // The cost is set before InitConfirmPopup because the message has to contain it.
        popup.itemCost = 250;
        // Open it a few times in a row: the actions are replaced, never stacked.
        for (int i = 0; i < 3; i++) r.InFrame(() => popup.InitConfirmPopup(type));
        Assert.True(Shown(popup));
        Assert.Equal(message, popup.popupMessage!.Text);
        // Had each of the three openings added a listener without removing the last, this would be
        // 3 and one press would act three times.
        Assert.Equal(1, popup.confirmBtn!.Click.ListenerCount);
        Assert.Equal(1, popup.closeBtn!.Click.ListenerCount);
        r.InFrame(() => popup.closeBtn.Press());
        Assert.False(Shown(popup));
    }

    [Fact]
    public void ReopeningForAnotherPurposeReplacesWhatConfirmDoes()
    {
        using var r = new GuiRig(new GuiRigOptions { beforeStart = w => w.Preferences.SetInt(DataManager.CoinsKey, 5000) });
        var popup = r.Gui.confirmPopup!;
        r.InFrame(() => r.Gui.OpenStorePopup(true));
        // First a notice, then a real offer: confirm must buy the offered power-up once.
        r.InFrame(() => popup.InitConfirmPopup(ConfirmPopupType.NotEnoughCoins));
        // Cost and power-up type are set on the popup before it opens, as the purchase depends on
        // them: 5000 - 200 leaves 4800, and a second purchase from a leftover action would leave
        // 4600.
        popup.itemCost = 200;
        popup.powerUptype = PowerUpTypes.CoinMagnet;
        r.InFrame(() => popup.InitConfirmPopup(ConfirmPopupType.ConfirmBuyPowerUp));
        r.InFrame(() => popup.confirmBtn!.Press());
        Assert.Equal(1, r.Data.GetPowerUpLevel(PowerUpTypes.CoinMagnet));
        Assert.Equal(4800, r.Data.totalCoins);
        Assert.False(Shown(popup));

        // Then a notice again: confirm only closes.
        r.InFrame(() => popup.InitConfirmPopup(ConfirmPopupType.NotEnoughCoins));
        r.InFrame(() => popup.confirmBtn!.Press());
        Assert.Equal(1, r.Data.GetPowerUpLevel(PowerUpTypes.CoinMagnet));
        Assert.Equal(4800, r.Data.totalCoins);
    }

    [Fact]
    public void ClosingACharacterPopupSwitchesTheShopCameraBackOnOnce()
    {
        using var r = new GuiRig();
        var popup = r.Gui.confirmPopup!;
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        r.InFrame(() => r.Gui.characterItems[1].BuyItem());
        Assert.True(popup.fromShopCharacter);
        r.InFrame(() => popup.ClosePopup(ConfirmPopupType.NotEnoughCoins));
        Assert.True(r.Gui.shopFishCamera!.Enabled);
        Assert.False(popup.fromShopCharacter);
        // Switched off by hand so that the second close can be judged: fromShopCharacter is
        // already false, so that close must leave the camera as it found it.
        r.Gui.shopFishCamera.Enabled = false;
        r.InFrame(() => popup.ClosePopup(ConfirmPopupType.NotEnoughCoins));
        Assert.False(r.Gui.shopFishCamera.Enabled);
    }
}
