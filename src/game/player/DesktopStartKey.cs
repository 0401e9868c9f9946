using FinRush.Platform.Input;

namespace FinRush.Game.Player;

/// <summary>
/// Keeps the window playable until the menu screens exist: Enter (or the gamepad's submit button)
/// starts a run from the main menu, and the pause key pauses and resumes a run. Without a screen
/// manager in the scene it brings a bare one, so the session has a state to show.
/// </summary>
public class DesktopStartKey : Behaviour
{
    // The scene's roots wake in order and this one comes last: the screens, if any, are awake by now.
    protected override void Awake()
    {
        var gui = GUIManager.instance;
        if (gui != null && !gui.IsDestroyed && gui.World == World) return;
        var screens = new Node("Screens (bare)");
        screens.AddComponent<GUIManager>();
        Node.AddChild(screens);
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        var gui = GUIManager.instance;
        if (gm == null || gui == null) return;
        var input = World!.Input;
        if (gui.guiState == GUIState.MainMenu && !gm.GameActive)
        {
            if (input.GetActionDown(GameAction.Submit)) gm.StartGame(false);
        }
        else if (input.GetActionDown(GameAction.Pause))
        {
            if (gui.guiState == GUIState.InGame && gm.GameActive && !gm.GamePaused) gm.PauseGame(true);
            else if (gui.guiState == GUIState.Pause && gm.GamePaused) gm.PauseGame(false);
        }
    }
}
