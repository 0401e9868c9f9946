namespace FinRush.Game.Interface;

/// <summary>Every screen and popup of the game and the current interface state.</summary>
public class GUIManager : Behaviour
{
    public static GUIManager? instance;

    public GUIState guiState = GUIState.MainMenu;

    protected override void Awake() { instance = this; }

    public virtual void ShowGUI(GUIState state) { guiState = state; }
    public virtual void SetInGameScore(int score) { }
    public virtual void SetInGameCoinCount(int coins, bool primaryCoins) { }
    public virtual void SetLifeBarValue(float value) { }
    public virtual void ActivePowerUp(bool isActivePowerUp, PowerUpTypes powerUpType, float powerUpTime) { }
    public virtual void PausePowerUp(bool isPausePowerUp) { }
    public virtual void InitConfirmPopup(ConfirmPopupType popupType) { }
    /// <summary>Pauses (true) or resumes (false) the revive countdown tween.</summary>
    public virtual void PauseReviveCountdown(bool pause) { }
}
