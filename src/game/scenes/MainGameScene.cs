using FinRush.Platform.Scenes;

namespace FinRush.Game.Scenes;

/// <summary>The nodes every part of the main game scene hangs its own objects on.</summary>
public sealed class MainScene
{
    public required SceneContext Context { get; init; }
    public World World => Context.World;
    /// <summary>Root of the managers (session controller, progress store, timers...).</summary>
    public required Node Managers { get; init; }
    /// <summary>Root of the 3D set: course, player, chaser, scenery.</summary>
    public required Node Set { get; init; }
    /// <summary>The game camera node (filled in by the player/camera part).</summary>
    public Node? MainCamera { get; set; }
    /// <summary>Root of the interface canvases.</summary>
    public required Node Interface { get; init; }
}

/// <summary>
/// Builds "MainGame_uGui". Each subsystem's step (`BuildSession`, `BuildAudio`, ...) is in that
/// subsystem's own scene file; the steps run in the order below.
/// </summary>
public static partial class MainGameScene
{
    public const string Name = "MainGame_uGui";

    public static IEnumerable<float> Build(SceneContext ctx)
    {
        GameLayers.Define(ctx.World.Layers);
        var s = new MainScene
        {
            Context = ctx,
            Managers = ctx.CreateRoot("Managers"),
            Set = ctx.CreateRoot("Set"),
            Interface = ctx.CreateRoot("Interface"),
        };
        BuildSession(s);
        yield return 0.1f;
        // The generated sounds take over a second: a step per frame keeps the progress bar moving.
        foreach (var p in GameAudioLibrary.GenerateMenuSteps()) yield return 0.1f + 0.15f * p;
        BuildAudio(s);
        yield return 0.25f;
        BuildCourse(s);
        yield return 0.45f;
        BuildHazards(s);
        yield return 0.6f;
        BuildPlayer(s);
        yield return 0.7f;
        SceneryScene.Build(s);
        yield return 0.8f;
        BuildInterface(s);
        ServicesSceneData.Build(s);
        yield return 0.9f;
    }
}

/// <summary>The game's physics layers by name.</summary>
public static class GameLayers
{
    public const int Default = 0, Player = 8, Platform = 9, PlatformJump = 10, Floor = 11, Wall = 12,
        Coin = 13, CoinMagnet = 14, Obstacle = 15, Scenery = 16, UI = 5, ShopCharacter = 17;

    static readonly (int Layer, string Name)[] Names =
    {
        (Default, "Default"), (UI, "UI"), (Player, "Player"), (Platform, "Platform"), (PlatformJump, "PlatformJump"),
        (Floor, "Floor"), (Wall, "Wall"), (Coin, "Coin"), (CoinMagnet, "CoinMagnet"), (Obstacle, "Obstacle"),
        (Scenery, "Scenery"), (ShopCharacter, "ShopCharacter"),
    };

    public static void Define(LayerTable t)
    {
        foreach (var (layer, name) in Names) t.Define(layer, name);
    }
}
