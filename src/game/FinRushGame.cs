using System.Globalization;
using System.Text.Json.Nodes;
using FinRush.Platform.Storage;

namespace FinRush.Game;

/// <summary>
/// The one way into the game: <see cref="Install"/> sets a world up to play (services, the bot or a
/// replay, the scenes) and the installed game answers what a host asks of it — frame times of a replay,
/// when to stop, its --stats figures.
/// </summary>
public sealed class FinRushGame
{
    /// <summary>Seconds a replayed run's game over stays on screen before a window run ends.</summary>
    const float ReplayOverSeconds = 3f;
    /// <summary>Seconds the main menu is up before every screen can be shown.</summary>
    const float MenuSettleSeconds = 1f;

    readonly GameOptions options;
    readonly List<Func<IEnumerable<KeyValuePair<string, JsonNode?>>>> figures = new();
    float replayOverSince = -1f, menuUpSince = -1f;
    bool firstMenuLogged;

    FinRushGame(World world, GameOptions options)
    {
        World = world;
        this.options = options;
    }

    public World World { get; }
    /// <summary>The player of <see cref="GameOptions.Replay"/>, when one plays.</summary>
    public ReplayPlayer? Replay { get; private set; }
    /// <summary>The bot, when it plays.</summary>
    public AutoplayBot? Bot { get; private set; }

    /// <summary>
    /// The game's --stats figures in parts, read when the run ends: the course, a record per run and what
    /// they banked, then the replay's or the bot's. Each part is read on its own, so one that fails leaves the rest.
    /// </summary>
    public IReadOnlyList<Func<IEnumerable<KeyValuePair<string, JsonNode?>>>> StatsFigures => figures;

    /// <summary>
    /// Work that may start before the world exists: with the intro skipped, the sounds and caustic sheets
    /// are made at once, and in a window the menu does not wait for its music.
    /// </summary>
    public static void PrepareStart(GameOptions options)
    {
        if (options.SkipIntro) BootScenes.PrepareFastStart(menuMusicMayFollow: options.Windowed);
    }

    /// <summary>Writes the generated music and effects as WAV files into <paramref name="folder"/>; returns the files.</summary>
    public static IEnumerable<string> RenderAudio(string folder) => AudioRender.RenderAll(folder);

    /// <summary>The window's place and size as the player left it (zero size: never stored).</summary>
    public static (int X, int Y, int Width, int Height, bool FullScreen) StoredWindow(World world) => PlayerSettings.StoredWindow(world.Preferences);

    /// <summary>The game's icon as a PNG of <paramref name="size"/> pixels square.</summary>
    public static byte[] IconPng(int size) => Art.Interface.AppIconArt.Png(size);

    /// <summary>Sets <paramref name="world"/> up to play and loads the first scene.</summary>
    public static FinRushGame Install(World world, GameOptions options)
    {
        world.MakeCurrent();
        var game = new FinRushGame(world, options);
        world.Log.Info($"Fin Rush starting (seed {options.Seed}, data folder {world.DataFolder ?? "(memory)"}, {(options.Windowed ? "window" : "headless")}).");
        // On Linux the share service's own pictures-folder rule (XDG, checked) decides; elsewhere the system's folder.
        if (options.Windowed)
            world.Services.UseDesktop(SystemFolders.CurrentSystem == DesktopSystem.Linux ? null : SystemFolders.Current.Pictures);
        game.figures.Add(GameFigures.Course);
        game.figures.Add(GameFigures.Runs);
        if (options.DisplayName != null) world.Preferences.SetString(OnlineGamesService.DisplayNameKey, options.DisplayName);
        // With a leaderboard server set (here or in the settings) runs also go online; without one nothing changes.
        OnlineGamesService.Install(world, options.Server ?? world.Preferences.GetString(OnlineGamesService.ServerAddressKey),
            world.Preferences.GetString(OnlineGamesService.DisplayNameKey));
        if (options.Replay != null)
        {
            // The replay plays the run; no bot.
            ReplayPlayer.ApplyProgress(world.Preferences, options.Replay);
            var replay = game.Replay = ReplayPlayer.Install(world, options.Replay);
            game.figures.Add(() => GameFigures.Replay(replay));
        }
        else if (options.Autoplay is { } model)
        {
            var bot = game.Bot = AutoplayBot.Install(world, model);
            game.figures.Add(() => GameFigures.Bot(bot));
        }
        // Logo (resolution choice) → "LoadingScene" (caustic sheets, sounds) → "MainGame_uGui".
        BootScenes.Start(world, options.SkipIntro);
        return game;
    }

    /// <summary>Frames a headless run takes when the host sets no limit: a replay's boot and length, else no end.</summary>
    public int FrameLimit => Replay is { } r ? ReplayCheck.BootFrameLimit + r.Data.FrameTimes.Count + 2 : int.MaxValue;

    /// <summary>The next frame's time when the game sets it (a replay's recorded times), else null: the host's own.</summary>
    public float? NextFrameTime() => Replay?.NextFrameTime();

    /// <summary>The replay has played its run to the end: a headless run stops there.</summary>
    public bool ReplayFinished => Replay?.Finished == true;

    /// <summary>The replayed run is over and its game over has been on screen for a moment: a window run stops there.</summary>
    public bool ReplayShownOver()
    {
        if (!ReplayFinished) return false;
        if (replayOverSince < 0f) replayOverSince = World.Time;
        return World.Time - replayOverSince >= ReplayOverSeconds;
    }

    /// <summary>
    /// Every sound of the start-up is made, the game scene is up and no run is under way (the menu, the game
    /// over): a moment when the host may tidy its memory without the player seeing a pause.
    /// </summary>
    public bool StartUpSettled =>
        GameAudioLibrary.IsGenerated && World.Scenes.ActiveScene == MainGameScene.Name
        && RunTally.instance is { IsDestroyed: false, active: false } && GUIManager.instance is { IsDestroyed: false };

    /// <summary>The main menu has been up for a moment, so every screen can be shown.</summary>
    public bool MenuReady()
    {
        var gui = GUIManager.instance;
        bool up = gui != null && !gui.IsDestroyed && World.Scenes.ActiveScene == MainGameScene.Name;
        if (!up) { menuUpSince = -1f; return false; }
        if (menuUpSince < 0f) menuUpSince = World.Time;
        return World.Time - menuUpSince >= MenuSettleSeconds;
    }

    /// <summary>Call after each frame a window shows: logs once how long after the process started the main menu was first on screen.</summary>
    public void FramePresented()
    {
        if (firstMenuLogged) return;
        var gui = GUIManager.instance;
        if (gui == null || gui.IsDestroyed || World.Scenes.ActiveScene != MainGameScene.Name) return;
        if (gui.guiState != GUIState.MainMenu || gui.uguiMainMenuUI?.ActiveInHierarchy != true) return;
        if (World.Display.Cover.A > 0f) return;
        firstMenuLogged = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"First menu frame {since.TotalSeconds:0.000} s after the process started."));
    }

    /// <summary>
    /// Shows every screen and popup in turn once the menu is up; <paramref name="save"/> writes the frame to
    /// the path it is given and says whether it did. Returns how many were written.
    /// </summary>
    public int RenderScreens(string folder, Func<string, bool> save)
    {
        if (!MenuReady()) { World.Log.Error("The game scene did not come up, so no screens were rendered."); return 0; }
        int n = InterfaceScreens.RenderAll(World, folder, save);
        World.Log.Info($"Rendered {n} screens into {folder}.");
        return n;
    }

    /// <summary>The run has ended: the window's place is kept for next time, a replay says how it ended.</summary>
    public void Finish()
    {
        if (options.Windowed) PlayerSettings.instance?.RememberWindow();
        if (Replay is { } replay) GameFigures.ReportReplay(World, replay);
    }
}
