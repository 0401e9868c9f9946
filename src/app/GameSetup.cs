using FinRush.Platform;

namespace FinRush.App;

/// <summary>Wires the game's scenes and options into a world, for either host.</summary>
public static partial class GameSetup
{
    public static void Configure(World world, AppOptions o, bool windowed)
    {
        world.Log.Info($"Fin Rush starting (seed {o.Seed}, data folder {world.DataFolder ?? "(memory)"}, {(windowed ? "window" : "headless")}).");
        ConfigureGame(world, o, windowed);
    }
}
