using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>A power-up of the store: its level stars and its upgrade button.</summary>
public class ShopPowerUpItem : Behaviour
{
    public const string TopLevelLabel = "MAX";

    /// <summary>Set by the store from the progress store before every refresh.</summary>
    public int powerUpLevel;
    public PowerUpTypes powerUptype;
    /// <summary>One per level.</summary>
    public UIImage[] stars = Array.Empty<UIImage>();
    /// <summary>Price of the next level, or "MAX" at the top (optional).</summary>
    public UIText? price;
    /// <summary>Seconds the power-up lasts at its level (optional).</summary>
    public UIText? lengthText;
    /// <summary>The upgrade button and its diamond (optional): at the top level there is nothing left to buy.</summary>
    public UIButton? buyButton;
    public Node? priceIcon;

    public void InitPowerUpItem()
    {
        var gui = GUIManager.instance!;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].Sprite = i < powerUpLevel ? gui.starUnlock : gui.starLock;
        var data = DataManager.instance;
        if (data == null) return;
        if (price != null)
        {
            int cost = data.GetPowerUpCost(powerUptype);
            price.Text = cost < 0 ? TopLevelLabel : NumberText.Of(cost);
        }
        bool more = data.GetPowerUpCost(powerUptype) >= 0;
        if (buyButton != null) buyButton.Interactable = more;
        priceIcon?.SetActive(more);
        if (lengthText != null)
            lengthText.Text = powerUpLevel == 0 ? "Locked" : NumberText.Of((int)MathF.Round(data.GetPowerUpLength(powerUptype))) + " s";
    }

    public void BuyPowerUpItem()
    {
        var data = DataManager.instance!;
        int cost = data.GetPowerUpCost(powerUptype);
        if (cost == -1) return;
        var popup = GUIManager.instance!.confirmPopup!;
        popup.itemCost = cost;
        if (data.GetTotalCoins(true) < cost)
        {
            popup.InitConfirmPopup(ConfirmPopupType.NotEnoughCoins);
            return;
        }
        popup.powerUptype = powerUptype;
        popup.InitConfirmPopup(ConfirmPopupType.ConfirmBuyPowerUp);
    }
}
