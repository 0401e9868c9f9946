using FinRush.Game.Boot;
using FinRush.Platform;

namespace FinRush.App;

public static partial class GameSetup
{
    static partial void ConfigureGame(World world, AppOptions o, bool windowed)
    {
        // Logo (resolution choice) → "LoadingScene" (caustic sheets, sounds) → "MainGame_uGui".
        BootScenes.Start(world, o.SkipIntro);
    }

    static partial void FinishGame(World world, AppOptions o) { }
}
