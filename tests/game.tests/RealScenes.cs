using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The game's own scenes in a test host, as a player starts them.</summary>
internal static class RealScenes
{
    /// <summary>Starts the scenes without the logo and steps until the main menu is up (and, if asked, its fish is there).</summary>
    public static void BootToMenu(TestHost t, bool untilFish = false)
    {
        t.World.MakeCurrent();
        BootScenes.Start(t.World, skipIntro: true);
        for (int i = 0; i < 3600 && !MenuUp(t, untilFish); i++) t.Step();
    }

    static bool MenuUp(TestHost t, bool untilFish) =>
        t.World.Scenes.ActiveScene == Scenes.MainGameScene.Name && (!untilFish || GameManager.instance?.Character != null)
        && GUIManager.instance?.guiState == GUIState.MainMenu;
}
