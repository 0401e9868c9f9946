using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// The one modal question of the store and the revive offer: a message, a confirm button and a
/// close button, whose actions are replaced at every opening.
/// </summary>
public class ConfirmPopup : Behaviour
{
    public UIText? popupMessage;
    public UIButton? closeBtn;
    public UIButton? confirmBtn;
    /// <summary>Price shown in the message; set by the entry that opens the popup.</summary>
    public int itemCost;
    public PowerUpTypes powerUptype = PowerUpTypes.None;
    public int character;
    /// <summary>The mission slot a skip is asked for.</summary>
    public int missionSlot;
    /// <summary>Opened from a character entry, which switched the shop camera off.</summary>
    public bool fromShopCharacter;
    /// <summary>The confirm button's label: "BUY" for a purchase, "OK" for a notice (optional).</summary>
    public UIText? confirmLabel;

    /// <summary>What the popup was last opened for.</summary>
    public ConfirmPopupType PopupType { get; private set; }

    public const string NotEnoughKeysMessage = "Not enough keys!";
    public const string PurchaseSuccessMessage = "Purchase Scccessful!";
    /// <summary>The desktop menu asks before the window closes.</summary>
    public const string QuitMessage = "Leave the reef?\nYour progress is saved.";

    public static string ConfirmMessage(int cost) => "This pack costs " + cost + " diamonds! Are you sure want to purchase it?";
    public static string NotEnoughCoinsMessage(int cost) => "Not enough " + cost + " diamonds to buy this item!";
    public static string SkipMissionMessage(int cost) => "Skip this mission for " + cost + " diamonds? A new one takes its place.";

    public void InitConfirmPopup(ConfirmPopupType popupType)
    {
        PopupType = popupType;
        Node.SetActive(true);
        closeBtn?.Click.RemoveAllListeners();
        confirmBtn?.Click.RemoveAllListeners();
        Action close = () => ClosePopup(popupType);
        var (message, confirm) = popupType switch
        {
            ConfirmPopupType.ConfirmBuyCharacter => (ConfirmMessage(itemCost), (Action)(() => BuyCharacterItem(popupType))),
            ConfirmPopupType.ConfirmBuyPowerUp => (ConfirmMessage(itemCost), () => BuyPowerUpItem(popupType)),
            ConfirmPopupType.NotEnoughCoins => (NotEnoughCoinsMessage(itemCost), close),
            ConfirmPopupType.NotEnoughSecondaryCoins => (NotEnoughKeysMessage, close),
            ConfirmPopupType.SkipMission => (SkipMissionMessage(itemCost), () => SkipMission(popupType)),
            ConfirmPopupType.QuitGame => (QuitMessage, () => World.Current.RequestQuit()),
            _ => (PurchaseSuccessMessage, close),
        };
        SetPopupMessage(message);
        confirmBtn?.Click.AddListener(confirm);
        closeBtn?.Click.AddListener(close);
        if (confirmLabel != null)
            confirmLabel.Text = popupType switch
            {
                ConfirmPopupType.QuitGame => "QUIT",
                ConfirmPopupType.SkipMission => "SKIP",
                _ => AsksToBuy ? "BUY" : "OK",
            };
    }

    public void SetPopupMessage(string message)
    {
        if (popupMessage != null) popupMessage.Text = message;
    }

    /// <summary>The popup asks to buy (true) or only tells (false): the look of its confirm button follows.</summary>
    public bool AsksToBuy => PopupType is ConfirmPopupType.ConfirmBuyCharacter or ConfirmPopupType.ConfirmBuyPowerUp;

    public void BuyCharacterItem(ConfirmPopupType popupType)
    {
        GameManager.instance!.PurchaseCharacter(character);
        var gui = GUIManager.instance!;
        gui.RefreshStoreCoins();
        gui.InitStoreCharacter(false);
        ClosePopup(popupType);
    }

    public void BuyPowerUpItem(ConfirmPopupType popupType)
    {
        GameManager.instance!.UpgradePowerUp(powerUptype);
        var gui = GUIManager.instance!;
        gui.RefreshStoreCoins();
        gui.InitStorePowerUp();
        ClosePopup(popupType);
    }

    public void SkipMission(ConfirmPopupType popupType)
    {
        MissionManager.instance?.Skip(missionSlot);
        ClosePopup(popupType);
    }

    public void ClosePopup(ConfirmPopupType popupType)
    {
        var gui = GUIManager.instance;
        if (fromShopCharacter)
        {
            gui?.SetShopCameraOn(true);
            fromShopCharacter = false;
        }
        if (popupType == ConfirmPopupType.NotEnoughSecondaryCoins)
        {
            // The offer's countdown goes on from here: a replay needs the moment.
            RunRecorder.instance?.Note(RunCommand.CloseKeysNotice);
            gui?.RestartReviveCountdown();
        }
        Node.SetActive(false);
    }
}
