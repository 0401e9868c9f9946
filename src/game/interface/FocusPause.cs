namespace FinRush.Game.Interface;

/// <summary>
/// On the desktop a window that loses the focus mid-run opens the pause screen, and the run stays
/// paused when the focus comes back: the player resumes when ready instead of being hit while
/// finding the keys. A revive offer's countdown waits while the window is away and goes on when it is
/// back, so the offer is not lost unseen. Menus just keep running.
/// </summary>
public class FocusPause : Behaviour
{
    bool heldOffer;

    protected override void OnApplicationFocus(bool focused)
    {
        var gui = GUIManager.instance;
        if (gui == null) return;
        if (!focused)
        {
            if (!gui.PauseRunIfPlaying()) heldOffer = gui.HoldReviveOffer();
        }
        else if (heldOffer)
        {
            heldOffer = false;
            gui.ReleaseReviveOffer();
        }
    }
}
