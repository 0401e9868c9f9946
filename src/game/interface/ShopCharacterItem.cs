/*
 * Turns the status set by the store into the look and click action of one entry. Nothing here
 * watches itemStatus, so InitCharacter has to run after each change to it. A click then leads
 * either to BuyItem, which takes no payment itself but opens the confirm popup, or to SelectItem,
 * which passes the choice to GameManager and has GUIManager set up the store's characters again.
 */
using FinRush.Platform.Animation;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>A character of the store: its model, and its price, "SELECT" or "SELECTED".</summary>
public class ShopCharacterItem : Behaviour
{
    public const string SelectLabel = "SELECT";
    public const string SelectedLabel = "SELECTED";

    /// <summary>The character sold here; equal to the entry's position in the store's list.</summary>
    public int characterPrefabIndex;
    public Animation? itemAnimation;
    public string loopAnimationName = "swimmingFast";
    public UIButton? characterItemButton;
    public Color textInShopColor = Color.White;
    public Color textSelectColor = Color.White;
    public Color textSelectedColor = Color.White;
    public UIText? price;
    public UIImage? crystalIcon;
    public UIText? selectText;
    /// <summary>Set by the store before every refresh.</summary>
    public CharacterItemStatus itemStatus;

    /// <summary>
    /// Created on first use and kept, so repeated refreshes add the same delegate instead of
    /// allocating another.
    /// </summary>
    Action? buyAction, selectAction;

    public void InitCharacter()
    {
        if (itemAnimation != null)
        {
            var state = itemAnimation.GetState(loopAnimationName);
            if (state != null) state.WrapMode = WrapMode.Loop;
        }
        var button = characterItemButton;
        // Refreshes repeat on the same button: without clearing, one press would run an action
        // several times, or still offer to buy a fish already owned.
        button?.Click.RemoveAllListeners();
        if (button != null) button.Node.SetActive(itemStatus != CharacterItemStatus.ComingSoon);
        switch (itemStatus)
        {
            case CharacterItemStatus.InShop:
                Show(crystalIcon, true);
                Show(price, true);
                if (price != null)
                {
                    price.Color = textInShopColor;
                    price.Text = NumberText.Of(DataManager.instance!.GetCharacterCost(characterPrefabIndex));
                }
                Show(selectText, false);
                button?.Click.AddListener(buyAction ??= BuyItem);
                break;
            case CharacterItemStatus.Select:
                SetSelectText(SelectLabel, textSelectColor);
                button?.Click.AddListener(selectAction ??= SelectItem);
                break;
            // No listener is added here, so pressing the entry already in use does nothing.
            case CharacterItemStatus.Selected:
                SetSelectText(SelectedLabel, textSelectedColor);
                break;
        }
    }

    /// <summary>An owned fish: its label takes the price's place.</summary>
    void SetSelectText(string text, Color color)
    {
        Show(crystalIcon, false);
        Show(price, false);
        // Price and icon are hidden by now, even when there is no label to replace them.
        if (selectText == null) return;
        selectText.Node.SetActive(true);
        selectText.Text = text;
        selectText.Color = color;
    }

    static void Show(Component? c, bool on) => c?.Node.SetActive(on);

    public void SelectItem()
    {
        GameManager.instance!.SelectCharacter(characterPrefabIndex);
        GUIManager.instance!.InitStoreCharacter(false);
    }

    public void BuyItem()
    {
        var gui = GUIManager.instance!;
        var data = DataManager.instance!;
        gui.SetShopCameraOn(false);
        var popup = gui.confirmPopup!;
        popup.fromShopCharacter = true;
        popup.itemCost = data.GetCharacterCost(characterPrefabIndex);
        // Exactly the price is enough: at a cost of 1500, a total of 1499 gets the refusal and
        // 1500 the confirmation.
        if (data.GetTotalCoins(true) < popup.itemCost)
        {
            popup.InitConfirmPopup(ConfirmPopupType.NotEnoughCoins);
            return;
        }
        // Set before the popup opens, and only when the fish can be paid for; the refusal above
        // leaves the popup's earlier character in place.
        popup.character = characterPrefabIndex;
        popup.InitConfirmPopup(ConfirmPopupType.ConfirmBuyCharacter);
    }
}
