using FinRush.Platform.Audio;
using Task = System.Threading.Tasks.Task;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// Every sound of the game, made by code once per program run. The loading screen runs
/// <see cref="GenerateSteps"/> a step per frame; <see cref="EnsureGenerated"/> finishes whatever
/// is left at once. Shared by every world of the process: each sound is made once and never changed.
/// </summary>
public static class GameAudioLibrary
{
    public const string MenuMusicPath = "Audio/Music/Sandbox";
    public const string RunMusicPath = "Audio/Music/Feeling Great! - Corporate Loop";

    static AudioClip? obstacleHit, obstacleHitHard, coin, powerUp, gameOver, tap, swipeLane, swipeJump, titlePop, startRun, bubbles;
    static AudioClip? heartbeat, refill, nearMiss;
    public const string RunMusicLayerPath = "Audio/Music/Feeling Great! - Drive Layer";
    static AudioClip? menuMusic, runMusic, runMusicLayer;
    static readonly object gate = new();

    public static AudioClip ObstacleHit => Get(ref obstacleHit);
    public static AudioClip ObstacleHitHard => Get(ref obstacleHitHard);
    public static AudioClip Coin => Get(ref coin);
    public static AudioClip PowerUp => Get(ref powerUp);
    public static AudioClip GameOver => Get(ref gameOver);
    public static AudioClip Tap => Get(ref tap);
    public static AudioClip SwipeLane => Get(ref swipeLane);
    public static AudioClip SwipeJump => Get(ref swipeJump);
    public static AudioClip TitlePop => Get(ref titlePop);
    public static AudioClip StartRun => Get(ref startRun);
    /// <summary>The looping bubble ambience of the menus.</summary>
    public static AudioClip Bubbles => Get(ref bubbles);
    /// <summary>The shark's warning, looped while one more hit ends the run.</summary>
    public static AudioClip Heartbeat => Get(ref heartbeat);
    /// <summary>The breath of an air refill taken.</summary>
    public static AudioClip Refill => Get(ref refill);
    /// <summary>The small reward cue of passing a piece within a hair.</summary>
    public static AudioClip NearMiss => Get(ref nearMiss);
    /// <summary>Calm menu music, found under <see cref="MenuMusicPath"/>.</summary>
    public static AudioClip MenuMusic
    {
        get
        {
            // Made on a worker thread: only that track is waited for, not the run tracks beside it.
            if (menuMusic == null) menuMusicMade?.Wait();
            return Get(ref menuMusic);
        }
    }
    /// <summary>Upbeat run music, found under <see cref="RunMusicPath"/>.</summary>
    public static AudioClip RunMusic => Get(ref runMusic);
    /// <summary>The run music's intensity layer: same length and grid, faded in with speed.</summary>
    public static AudioClip RunMusicLayer => Get(ref runMusicLayer);

    static AudioClip Get(ref AudioClip? slot)
    {
        if (slot == null) EnsureGenerated();
        return slot!;
    }

    /// <summary>Every sound exists: the run music is made last, and on worker threads the last effect and each track are checked too.</summary>
    public static bool IsGenerated => runMusic != null && menuMusic != null && runMusicLayer != null && nearMiss != null;

    static Task? background;
    static readonly object startGate = new();

    /// <summary>The making of every sound on worker threads, once <see cref="StartInBackground"/> was called.</summary>
    public static Task? Background => background;

    /// <summary>
    /// Makes every sound on worker threads (the fast start): the effects, the menu music, the run
    /// music and its layer at once. Whoever needs a sound afterwards waits for them. With
    /// <paramref name="menuMusicMayFollow"/> the menu waits for the effects only and its music
    /// starts when it is made (see <see cref="StillComing"/>).
    /// </summary>
    public static Task StartInBackground(bool menuMusicMayFollow = false)
    {
        lock (startGate)
        {
            if (background != null) return background;
            if (IsGenerated) return background = Task.CompletedTask;
            var effects = Task.Run(() => { foreach (var make in EffectMakers()) make(); });
            // The menu track renders on part of the processor, leaving the rest to the frames being built meanwhile;
            // the run tracks, not needed for a while, on one thread each.
            int menuThreads = Math.Max(1, Environment.ProcessorCount / 4);
            menuMusicMade = Task.Run(() => { if (menuMusic == null) foreach (var _ in Music.Menu(c => Keep(ref menuMusic, c), menuThreads)) { } });
            menuReady = menuMusicMayFollow ? effects : Task.WhenAll(effects, menuMusicMade);
            GameAudioLibrary.menuMusicMayFollow = menuMusicMayFollow;
            return background = Task.WhenAll(
                effects,
                menuMusicMade,
                Task.Run(() => { if (runMusicLayer == null) foreach (var _ in Music.RunLayer(c => Keep(ref runMusicLayer, c), 1)) { } }),
                Task.Run(() => { if (runMusic == null) foreach (var _ in Music.Run(c => Keep(ref runMusic, c), 1)) { } }));
        }
    }

    /// <summary>What the menu waits for: the effects, and the menu music unless it may follow.</summary>
    static Task? menuReady;
    static Task? menuMusicMade;
    static bool menuMusicMayFollow;

    /// <summary>
    /// The track under <paramref name="path"/> is still being made and the menu went ahead without
    /// it: play it once this turns false. Only the menu music of a fast start is ever late.
    /// </summary>
    public static bool StillComing(string path) =>
        menuMusicMayFollow && path == MenuMusicPath && Volatile.Read(ref menuMusic) == null;

    /// <summary>
    /// What the menu needs, in steps: with the sounds made on worker threads, only the effects and
    /// (unless it may follow) the menu music are waited for, and the run tracks are waited for when a
    /// run first plays them (the longest track would otherwise hold the menu back). Without them, the
    /// same as <see cref="GenerateSteps"/>.
    /// </summary>
    public static IEnumerable<float> GenerateMenuSteps()
    {
        if (menuReady != null) { menuReady.Wait(); return Array.Empty<float>(); }
        return GenerateSteps();
    }

    /// <summary>Makes sure what the menu needs exists (see <see cref="GenerateMenuSteps"/>).</summary>
    public static void EnsureMenuReady()
    {
        if (menuReady != null) menuReady.Wait();
        else EnsureGenerated();
    }

    const int EffectSteps = 14;
    const int TotalSteps = EffectSteps + Music.MenuSteps + Music.RunLayerSteps + Music.RunSteps;

    /// <summary>Makes what is still missing, one piece or one music layer per step, yielding progress 0 … 1.</summary>
    public static IEnumerable<float> GenerateSteps()
    {
        // Sounds being made on worker threads are waited for, not made a second time.
        background?.Wait();
        int step = 0;
        foreach (var make in EffectMakers())
        {
            if (make()) yield return ++step / (float)TotalSteps;
            else ++step;
        }
        if (menuMusic == null)
            foreach (var _ in Music.Menu(c => Keep(ref menuMusic, c))) yield return Math.Min(++step, TotalSteps) / (float)TotalSteps;
        else step += Music.MenuSteps;
        if (runMusicLayer == null)
            foreach (var _ in Music.RunLayer(c => Keep(ref runMusicLayer, c))) yield return Math.Min(++step, TotalSteps) / (float)TotalSteps;
        else step += Music.RunLayerSteps;
        if (runMusic == null)
            foreach (var _ in Music.Run(c => Keep(ref runMusic, c))) yield return Math.Min(++step, TotalSteps) / (float)TotalSteps;
    }

    static IEnumerable<Func<bool>> EffectMakers()
    {
        yield return () => Make(ref obstacleHit, Effects.ObstacleHit);
        yield return () => Make(ref obstacleHitHard, Effects.ObstacleHitHard);
        yield return () => Make(ref coin, Effects.Coin);
        yield return () => Make(ref powerUp, Effects.PowerUp);
        yield return () => Make(ref gameOver, Effects.GameOver);
        yield return () => Make(ref tap, Effects.Tap);
        yield return () => Make(ref swipeLane, Effects.SwipeLane);
        yield return () => Make(ref swipeJump, Effects.SwipeJump);
        yield return () => Make(ref titlePop, Effects.TitlePop);
        yield return () => Make(ref startRun, Effects.StartRun);
        yield return () => Make(ref bubbles, Effects.Bubbles);
        yield return () => Make(ref heartbeat, Effects.Heartbeat);
        yield return () => Make(ref refill, Effects.Refill);
        // Made last: IsGenerated reads it as the sign that every effect is there.
        yield return () => Make(ref nearMiss, Effects.NearMiss);
    }

    /// <summary>
    /// Stores a finished track unless one is there already: a world that makes the music itself and the
    /// worker threads of a fast start can finish the same track, and whoever holds the first must keep it.
    /// </summary>
    static void Keep(ref AudioClip? slot, AudioClip clip) => Interlocked.CompareExchange(ref slot, clip, null);

    static bool Make(ref AudioClip? slot, Func<AudioClip> make)
    {
        lock (gate)
        {
            if (slot != null) return false;
            slot = make();
            return true;
        }
    }

    public static void EnsureGenerated()
    {
        if (IsGenerated) return;
        if (background != null) { background.Wait(); return; }
        // Worlds on other threads (tests) wait for one to finish rather than making the music twice.
        lock (gate)
        {
            if (IsGenerated) return;
            foreach (var _ in GenerateSteps()) { }
        }
    }

    /// <summary>Registers the music tracks under their resource paths.</summary>
    public static void RegisterResources(ResourceRegistry resources)
    {
        // A menu track still coming is waited for only if somebody loads it before it is there.
        if (StillComing(MenuMusicPath)) resources.Register<AudioClip>(MenuMusicPath, () => MenuMusic);
        else resources.Register(MenuMusicPath, MenuMusic);
        // Found on the first load: a run track still being made is waited for then, not at the scene build.
        resources.Register<AudioClip>(RunMusicPath, () => RunMusic);
        resources.Register<AudioClip>(RunMusicLayerPath, () => RunMusicLayer);
    }

    /// <summary>The ten effects in the order of the game's sound-effect list, then the ambience.</summary>
    public static IReadOnlyList<AudioClip> EffectClips => new[]
    {
        ObstacleHit, ObstacleHitHard, Coin, PowerUp, GameOver, Tap, SwipeLane, SwipeJump, TitlePop, StartRun, Bubbles,
    };
}
