using FinRush.Platform.Input;

namespace FinRush.Game.Replay;

/// <summary>
/// Records every run as a replay: the clock and progress at its start, each frame's time and the
/// commands by frame. When the run is settled it keeps the replay of the best run overall
/// ("replays/best.frr") and of the day's best daily run ("replays/daily-yyyymmdd.frr") in the data folder.
/// </summary>
public class RunRecorder : Behaviour
{
    public static RunRecorder? instance { get => WorldSlots.Get<RunRecorder>(); set => WorldSlots.Set(value); }

    public const string Folder = "replays";
    public const string BestFile = "best.frr";

    ReplayData? current;
    int startFrame;
    bool recording;
    RunTally? tally;

    /// <summary>The last settled run's replay (kept in memory).</summary>
    public ReplayData? LastRun { get; private set; }
    /// <summary>Raised when a settled run's replay is complete.</summary>
    public event Action<ReplayData>? RunRecorded;

    public static string DailyFile(int yyyymmdd) => $"daily-{yyyymmdd}.frr";

    protected override void Awake() { instance = this; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (tally != null) { tally.RunStarted -= OnRunStarted; tally.RunSettled -= OnRunSettled; }
    }

    protected override void Start()
    {
        tally = RunTally.instance;
        if (tally == null) return;
        tally.RunStarted += OnRunStarted;
        tally.RunSettled += OnRunSettled;
    }

    void OnRunStarted(RunTally t)
    {
        var world = World!;
        var data = DataManager.instance;
        var d = new ReplayData
        {
            Seed = t.runSeed,
            FromRestart = t.fromRestart,
            Daily = t.daily,
            DailyDate = t.dailyDate,
            StartTime = world.TimeAsDouble,
            StartFixedRemainder = world.FixedAccumulator,
            Character = data?.GetSelectedCharacter() ?? 0,
            KeysAtStart = data?.GetTotalCoins(false) ?? 0,
            ScoreMultiplier = MissionManager.instance?.Multiplier ?? 1,
        };
        if (data != null)
            for (int i = 0; i < d.PowerUpLevels.Length; i++) d.PowerUpLevels[i] = data.GetPowerUpLevel((PowerUpTypes)i);
        current = d;
        trackTime = 0f;
        nextSample = 0f;
        startFrame = world.FrameCount;
        recording = true;
        Sync();
    }

    void Sync()
    {
        if (current == null) return;
        var world = World!;
        int k = world.FrameCount - startFrame;
        while (current.FrameTimes.Count <= k) current.FrameTimes.Add(world.UnscaledDeltaTime);
    }

    float trackTime, nextSample;

    protected override void Update()
    {
        if (!recording) return;
        Sync();
        // The ghost's track: the fish's place every step of play time (paused and crashed time left out).
        var gm = GameManager.instance;
        var pc = PlayerController.instance;
        var generator = InfiniteObjectGenerator.instance;
        if (current == null || gm == null || pc == null || generator == null || !gm.GameActive || gm.GamePaused) return;
        trackTime += GameTime.DeltaTime;
        while (trackTime >= nextSample)
        {
            var p = pc.ThisTransform.Position;
            current.TrackDistance.Add(generator.GetDistanceMoved());
            current.TrackX.Add((short)Math.Clamp(MathF.Round(p.X * 100f), short.MinValue, short.MaxValue));
            current.TrackY.Add((short)Math.Clamp(MathF.Round(p.Y * 100f), short.MinValue, short.MaxValue));
            nextSample += ReplayData.TrackStep;
        }
    }

    /// <summary>A steering command that reached the fish; <paramref name="fromInput"/>: given in the input controller's update.</summary>
    public void NoteSteer(GameAction action, bool fromInput)
    {
        var cmd = action switch
        {
            GameAction.Left => RunCommand.Left,
            GameAction.Right => RunCommand.Right,
            GameAction.Jump => RunCommand.Jump,
            GameAction.Dive => RunCommand.Dive,
            _ => (RunCommand)0,
        };
        if (cmd != 0) Note(cmd, fromInput);
    }

    /// <summary>
    /// A choice about the run (revive, pause, leaving it) as the bot or a button made it. One made between
    /// two frames (the host telling of a lost focus) belongs to the front of the next frame.
    /// </summary>
    public void Note(RunCommand cmd, bool fromInput = false)
    {
        if (!recording || current == null) return;
        Sync();
        var world = World!;
        int frame = world.FrameCount - startFrame;
        var place = PlaceNow(world, fromInput);
        if (place == CommandPlace.BeforeFrame) frame++;
        current.Commands.Add(new ReplayCommand(frame, cmd, place));
    }

    /// <summary>Set by the interface manager while its own keys are handled.</summary>
    public bool InInterfaceKeys { get; set; }

    CommandPlace PlaceNow(World world, bool fromInput)
    {
        if (fromInput) return CommandPlace.Input;
        if (world.Phase == FramePhase.Idle) return CommandPlace.BeforeFrame;
        var events = world.UI.Events;
        if (events.Handling) return CommandPlace.Pointer;
        if (events.Navigation.Handling) return CommandPlace.FocusRing;
        return InInterfaceKeys ? CommandPlace.InterfaceKeys : CommandPlace.Front;
    }

    void OnRunSettled(RunTally t)
    {
        if (!recording || current == null) return;
        Sync();
        recording = false;
        var data = DataManager.instance;
        // Settled between two frames (the game closing): the replay settles it at the front of the next
        // frame, so that frame is the run's last; nothing in it happens before the settle.
        if (World!.Phase == FramePhase.Idle) current.FrameTimes.Add(World.UnscaledDeltaTime);
        current.Result = new ReplayResult(data?.GetScore() ?? 0, t.distance, t.coins, t.keys, t.powerUps, t.endCause.ToString(), current.FrameTimes.Count);
        LastRun = current;
        current = null;
        Keep(LastRun);
        RunRecorded?.Invoke(LastRun);
    }

    void Keep(ReplayData run)
    {
        var folder = World!.DataFolder;
        if (folder == null || ReplayPlayer.IsIn(World)) return;
        try
        {
            var dir = Path.Combine(folder, Folder);
            Directory.CreateDirectory(dir);
            byte[]? bytes = null;
            if (Better(Path.Combine(dir, BestFile), run.Result.Score)) Save(dir, BestFile, bytes ??= run.Write());
            if (run.Daily && Better(Path.Combine(dir, DailyFile(run.DailyDate)), run.Result.Score))
            {
                Save(dir, DailyFile(run.DailyDate), bytes ??= run.Write());
                DailyFiles.KeepRecent(dir, "daily-", ".frr", run.DailyDate);
            }
        }
        catch (IOException ex) { GameLog.Info($"Replay not kept: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { GameLog.Info($"Replay not kept: {ex.Message}"); }
    }

    /// <summary>Whether a score beats the replay kept in <paramref name="path"/> (a file of another build always loses).</summary>
    static bool Better(string path, int score)
    {
        if (!File.Exists(path)) return true;
        try { return score > ReplayData.Read(File.ReadAllBytes(path)).Result.Score; }
        catch (ReplayFormatException) { return true; }
    }

    static void Save(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The kept best run, if it is one of this build.</summary>
    public static ReplayData? LoadBest(string? dataFolder) => Load(dataFolder, BestFile);

    /// <summary>The kept best daily run of a day (yyyymmdd), if it is one of this build.</summary>
    public static ReplayData? LoadDaily(string? dataFolder, int yyyymmdd) => Load(dataFolder, DailyFile(yyyymmdd));

    static ReplayData? Load(string? dataFolder, string name)
    {
        if (dataFolder == null) return null;
        var path = Path.Combine(dataFolder, Folder, name);
        if (!File.Exists(path)) return null;
        try { return ReplayData.Read(File.ReadAllBytes(path)); }
        catch (ReplayFormatException) { return null; }
        catch (IOException) { return null; }
    }
}
