namespace FinRush.Game.GameSession;

/// <summary>
/// Runs that can be replayed. A run asked for from the menu, the game-over screen or the bot starts at
/// the very beginning of the next frame (the one moment a replay can reproduce exactly), on a course
/// laid afresh from the run's own seed.
/// </summary>
public partial class GameManager
{
    bool runPending, pendingFromRestart, pendingDaily;
    int? pendingSeed;
    Action<World>? pendingHook;
    bool crashed;
    GameOverType crashCause = GameOverType.Quit;

    /// <summary>The seed the current (or last) run's course was laid from.</summary>
    public int RunSeed { get; private set; }
    /// <summary>The current (or last) run is on the day's course.</summary>
    public bool DailyRun { get; private set; }
    /// <summary>A run has been asked for and starts next frame.</summary>
    public bool RunPending => runPending;

    /// <summary>
    /// Asks for a run: from the menu (<paramref name="fromRestart"/> false) or over again. Without a seed a
    /// restart of a daily run stays on the day's course, and any other run takes a fresh seed.
    /// </summary>
    public void BeginRun(bool fromRestart, bool? daily = null, int? seed = null)
    {
        if (runPending) return;
        runPending = true;
        pendingFromRestart = fromRestart;
        pendingDaily = daily ?? (fromRestart && DailyRun);
        pendingSeed = seed;
        var world = World!;
        pendingHook ??= StartPendingRun;
        world.InputHook += pendingHook;
    }

    void StartPendingRun(World world)
    {
        world.InputHook -= pendingHook;
        if (!runPending || IsDestroyed) return;
        runPending = false;
        int seed = pendingSeed ?? (pendingDaily ? DailyReef.SeedFor(DailyReef.Today()) : (int)(world.Random.NextUInt() & 0x7fffffff));
        StartRunNow(pendingFromRestart, seed, pendingDaily);
    }

    /// <summary>Starts a run now on the course of <paramref name="seed"/> (a replay calls this in the input phase).</summary>
    public void StartRunNow(bool fromRestart, int seed, bool daily)
    {
        if (gamePaused) SettleAbandonedRun();
        World!.Random.Reseed(seed);
        infiniteObjectGenerator.SeedCourse(seed);
        RunSeed = seed;
        DailyRun = daily;
        crashed = false;
        crashCause = GameOverType.Quit;
        RunTally.instance?.BeginRun(fromRestart, seed, daily);
        RestartCourse(false, fromFreshPools: true);
        StartGame(fromRestart);
    }

    /// <summary>
    /// Closing the game with a run under way (swimming, paused or on the revive offer) settles it as leaving
    /// it through the pause screen would, so its diamonds, keys and score are kept. The recorder notes it as
    /// the run being given up, so its replay ends there too. A replay being played keeps nothing.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (RunTally.instance is not { active: true } || dataManager.RunSettled || ReplayPlayer.IsIn(World)) return;
        RunRecorder.instance?.Note(RunCommand.Decline);
        SubmitNewBestUnshown();
        GameOver(GameOverType.Quit, false, false);
    }

    /// <summary>Called where a crash is reported, so the run's end cause is the crash, not the lapsed offer.</summary>
    void NoteCrash(GameOverType type)
    {
        crashed = true;
        crashCause = type;
    }

    /// <summary>Called where the run is settled into the store.</summary>
    void NoteSettled(GameOverType type)
    {
        var cause = crashed && type == GameOverType.Quit ? crashCause : type;
        crashed = false;
        RunTally.instance?.Settle(cause);
    }
}
