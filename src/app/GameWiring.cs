using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.App;

public static partial class GameSetup
{
    static partial void ConfigureGame(World world, AppOptions o, bool windowed)
    {
        world.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        world.Scenes.Load(MainGameScene.Name);
    }

    static partial void FinishGame(World world, AppOptions o) { }
}
