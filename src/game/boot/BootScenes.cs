
namespace FinRush.Game.Boot;

/// <summary>The start of the game: the logo scene, then "LoadingScene", then "MainGame_uGui".</summary>
public static class BootScenes
{
    /// <summary>The scene to load first.</summary>
    public const string FirstScene = LogoScene.Name;

    /// <summary>Straight on from the logo scene to the loading scene (the app's --skip-intro).</summary>
    public static bool SkipIntro
    {
        get => ScreenManager.skipIntro;
        set => ScreenManager.skipIntro = value;
    }

    /// <summary>Registers the three scenes (the game scene only if nobody registered it yet).</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(LogoScene.Name, LogoScene.Build);
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        if (!world.Scenes.IsRegistered(MainGameScene.Name)) world.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
    }

    /// <summary>
    /// The fast start behind --skip-intro: the sounds and the caustic sheets are made on worker threads
    /// from now on, so the loading scene only waits for what is not ready yet. Call it as early as possible.
    /// With <paramref name="menuMusicMayFollow"/> (a window) the menu comes up before its music, which
    /// fades in once it is made; without it (headless) every frame stays as without the fast start.
    /// </summary>
    public static void PrepareFastStart(bool menuMusicMayFollow = false)
    {
        GameAudioLibrary.StartInBackground(menuMusicMayFollow);
        LoadingScene.PrepareSheetsInBackground();
        InterfaceArt.PaintInBackground();
        LogoScene.PrepareLogoInBackground();
    }

    /// <summary>Registers the scenes and loads the first one.</summary>
    public static void Start(World world, bool skipIntro = false)
    {
        ScreenManager.SetSkipIntro(world, skipIntro);
        Register(world);
        world.Scenes.Load(FirstScene);
    }
}
