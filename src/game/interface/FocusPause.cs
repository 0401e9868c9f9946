namespace FinRush.Game.Interface;

/// <summary>
/// On the desktop a window that loses the focus mid-run opens the pause screen, and the run stays
/// paused when the focus comes back: the player resumes when ready instead of being hit while
/// finding the keys. Menus just keep running.
/// </summary>
public class FocusPause : Behaviour
{
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) GUIManager.instance?.PauseRunIfPlaying();
    }
}
