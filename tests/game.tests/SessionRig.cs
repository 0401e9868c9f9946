using System.Globalization;
using System.Numerics;
using FinRush.Game.Audio;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>One ordered log that every recording collaborator writes to. Shared, not copied, by instantiation.</summary>
public sealed class CallLog : ISharedAsset
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public override string ToString() => string.Join("\n", Lines);

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The lines starting with one of the prefixes, in order.</summary>
    public List<string> Only(params string[] prefixes) =>
        Lines.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToList();

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>The calls without the frame's render marker.</summary>
    public List<string> Calls => Lines.Where(l => l != "render").ToList();
}

public class RecGenerator : InfiniteObjectGenerator
{
    public CallLog log = null!;
    public bool hasStartupObjects;
    // The rig has no course: the real start-up would look for a catalogue.
    protected override void Start() { }
    public override void PrepareForRevive(bool retry) => log.Add($"generator.PrepareForRevive({retry})");
    public override void Reset() => log.Add("generator.Reset");
    public override bool ShowStartupObjects() { log.Add("generator.ShowStartupObjects"); return hasStartupObjects; }
    public override void SpawnObjectRun(bool activateImmediately) => log.Add($"generator.SpawnObjectRun({activateImmediately})");
    public override void ReadyFromReset() => log.Add("generator.ReadyFromReset");
}

public class RecGui : GUIManager
{
    public CallLog log = null!;
    /// <summary>Life-bar fractions, kept apart: they arrive every frame.</summary>
    public readonly List<float> lifeBarValues = new();
    public readonly List<int> scores = new();
    /// <summary>Drops the per-frame reports (for allocation checks).</summary>
    public bool quiet;
    // No widgets, so no slots to check: what the real start-up does without them is reset the counters.
    protected override void Start() { SetInGameScore(0); SetInGameCoinCount(0, true); SetInGameCoinCount(0, false); }
    public override void ShowGUI(GUIState state) { base.ShowGUI(state); log.Add($"gui.ShowGUI({state})"); }
    public override void SetInGameScore(int score) { if (quiet) return; scores.Add(score); log.Add($"gui.SetInGameScore({score})"); }
    public override void SetInGameCoinCount(int coins, bool primaryCoins) => log.Add($"gui.SetInGameCoinCount({coins},{primaryCoins})");
    public override void SetLifeBarValue(float value) { if (!quiet) lifeBarValues.Add(value); }
    public override void ActivePowerUp(bool isActivePowerUp, PowerUpTypes powerUpType, float powerUpTime) =>
        log.Add($"gui.ActivePowerUp({isActivePowerUp},{powerUpType},{CallLog.F(powerUpTime)})");
    public override void PausePowerUp(bool isPausePowerUp) => log.Add($"gui.PausePowerUp({isPausePowerUp})");
    public override void InitConfirmPopup(ConfirmPopupType popupType) => log.Add($"gui.InitConfirmPopup({popupType})");
    public override void PauseReviveCountdown(bool pause) => log.Add($"gui.PauseReviveCountdown({pause})");
}

public class RecAudio : AudioManager
{
    public CallLog log = null!;
    // The rig has no audio players; the real start-up would look for them.
    protected override void Start() { }
    public override void PlayBackgroundMusic(MusicState state) => log.Add($"audio.PlayBackgroundMusic({state})");
    public override void PauseBackgroundMusic(bool pause) => log.Add($"audio.PauseBackgroundMusic({pause})");
    public override void StopBackgroundMusic() => log.Add("audio.StopBackgroundMusic");
    public override void PlaySoundEffect(SoundEffects effect) => log.Add($"audio.PlaySoundEffect({effect})");
}

public class RecInput : InputController
{
    public CallLog log = null!;
    public override void StartGame() => log.Add("input.StartGame");
    public override void GameOver() => log.Add("input.GameOver");
    protected override void OnEnable() => log?.Add("input.enabled");
    protected override void OnDisable() => log?.Add("input.disabled");
}

public class RecCamera : CameraController
{
    public CallLog log = null!;
    // The real camera switches itself off on its first frame; the rig's stays as the test left it.
    protected override void Start() { }
    public override void SetPlayerAsParent(bool fromRestart) => log.Add($"camera.SetPlayerAsParent({fromRestart})");
    public override void GameOver(GameOverType gameOverType) => log.Add($"camera.GameOver({gameOverType})");
    public override void Reset() => log.Add("camera.Reset");
    protected override void OnEnable() => log?.Add("camera.enabled");
    protected override void OnDisable() => log?.Add("camera.disabled");
}

public class RecPlayer : PlayerController
{
    public CallLog log = null!;
    public string tag = "player";
    public float colliderCenterHeight = 0.4f;
    public override void Init() => log.Add($"{tag}.Init");
    public override void StartGame() => log.Add($"{tag}.StartGame");
    public override void ObstacleCollision(Node obstacle, Vector3 position) => log.Add($"{tag}.ObstacleCollision({obstacle.Name})");
    public override void GameOver(GameOverType gameOverType) => log.Add($"{tag}.GameOver({gameOverType})");
    public override void Reset(bool revive) => log.Add($"{tag}.Reset({revive})");
    /// <summary>Every power-up start and end with the game time it happened at.</summary>
    public List<(PowerUpTypes type, bool activate, float time)> powerUpEvents = new();
    public override void ActivatePowerUp(PowerUpTypes powerUpType, bool activate, Color color)
    {
        powerUpEvents.Add((powerUpType, activate, GameTime.Time));
        log.Add($"{tag}.ActivatePowerUp({powerUpType},{activate})");
    }
    public override void CancelMovementTweens() => log.Add($"{tag}.CancelMovementTweens");
    public override void SetKinematic(bool kinematic) => log.Add($"{tag}.SetKinematic({kinematic})");
    public override float ColliderCenterHeight => colliderCenterHeight;
}

public class RecChaser : ChaseController
{
    public CallLog log = null!;
    public override void StartGame() => log.Add("chaser.StartGame");
    public override void GameOver(GameOverType gameOverType) => log.Add($"chaser.GameOver({gameOverType})");
    public override void Reset(bool revive) => log.Add($"chaser.Reset({revive})");
}

/// <summary>Runs test code inside the Update phase of a frame, like a trigger or a button would.</summary>
public class FrameDriver : Behaviour
{
    public Action? onUpdate;
    protected override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
}

/// <summary>Swims a little every frame, as the player controller drives the course and the score.</summary>
public class ScoreDriver : Behaviour
{
    public float distance = 0.1f;
    protected override void Update() => DataManager.instance!.AddToScore(distance);
}

/// <summary>A pause subscriber that logs what it hears (and what the controller reports at that moment).</summary>
public sealed class PauseListener
{
    readonly CallLog log;
    readonly string name;
    readonly GameManager gm;
    public PauseListener(CallLog log, string name, GameManager gm) { this.log = log; this.name = name; this.gm = gm; }
    public void GamePaused(bool paused) => log.Add($"{name}.GamePaused({paused}) gamePaused={gm.GamePaused}");
}

/// <summary>A downward ray cast that hits platform ground only on the listed attempts.</summary>
public sealed class FakeGround : IGroundProbe
{
    readonly CallLog log;
    public readonly HashSet<int> hitOnAttempt = new();
    public float groundHeight;
    public int attempts;
    public readonly List<(Vector3 origin, Vector3 direction, float max, int mask, int frame)> casts = new();
    public FakeGround(CallLog log) { this.log = log; }

    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point)
    {
        attempts++;
        casts.Add((origin, direction, maxDistance, layerMask, GameTime.FrameCount));
        log.Add($"ray#{attempts}");
        bool hit = hitOnAttempt.Contains(attempts);
        point = hit ? new Vector3(origin.X, groundHeight, origin.Z) : default;
        return hit;
    }
}

public sealed class RigOptions
{
    public bool withChaser = true;
    public int maxCollisions = 0;
    public string? dataFolder;
    public Action<GameManager>? configure;
    public Action<StaticData>? tables;
    /// <summary>Values in the store before the managers start (a save from an earlier launch).</summary>
    public Action<World>? beforeStart;
}

/// <summary>
/// The session managers (real) with recording stand-ins for the player, camera, chaser, course,
/// screens, audio and input, all logging into one <see cref="CallLog"/>.
/// </summary>
public sealed class SessionRig : IDisposable
{
    public readonly TestHost T;
    public readonly CallLog Log = new();
    public readonly GameManager Gm;
    public readonly DataManager Data;
    public readonly StaticData Tables;
    public readonly PowerUpManager PowerUps;
    public readonly LifeBarManager LifeBar;
    public readonly RecGenerator Generator;
    public readonly RecGui Gui;
    public readonly RecAudio Audio;
    public readonly RecInput Input;
    public readonly RecCamera Camera;
    public readonly FrameDriver Driver;
    public readonly FakeGround Ground;
    public readonly Node[] CharacterTemplates;

    public World World => T.World;
    public RecPlayer Player => (RecPlayer)PlayerController.instance!;
    public RecChaser? Chaser => (RecChaser?)Gm.Chaser;

    public static void ClearSlots()
    {
        GameManager.instance = null; DataManager.instance = null; StaticData.instance = null;
        PowerUpManager.instance = null; LifeBarManager.instance = null; PlayerController.instance = null;
        CameraController.instance = null; InputController.instance = null; InfiniteObjectGenerator.instance = null;
        GUIManager.instance = null; AudioManager.instance = null;
    }

    public SessionRig(RigOptions? o = null)
    {
        o ??= new RigOptions();
        ClearSlots();
        T = new TestHost(dataFolder: o.dataFolder);
        GameLayers.Define(World.Layers);
        o.beforeStart?.Invoke(World);

        var root = new Node("Managers");
        Add<GameManager>(root, "GameManager", out Gm);
        o.configure?.Invoke(Gm);
        Add<StaticData>(root, "StaticData", out Tables);
        FillSmallTables(Tables);

        CharacterTemplates = new Node[Tables.characterCount];
        for (int i = 0; i < CharacterTemplates.Length; i++)
        {
            var fish = new Node("Fish" + i);
            var p = fish.AddComponent<RecPlayer>();
            p.log = Log;
            p.tag = i == 0 ? "player" : "player" + i;
            p.maxCollisions = o.maxCollisions;
            CharacterTemplates[i] = fish;
        }
        Tables.characterPrefab = CharacterTemplates;
        if (o.withChaser)
        {
            var shark = new Node("Shark");
            shark.AddComponent<RecChaser>().log = Log;
            Tables.chaseObjectPrefab = shark;
        }
        o.tables?.Invoke(Tables);

        Add<DataManager>(root, "DataManager", out Data).scoreMult = 1f;
        Add<PowerUpManager>(root, "PowerUpManager", out PowerUps);
        Add<LifeBarManager>(root, "LifeBarManager", out LifeBar);
        Add<RecGenerator>(root, "Generator", out Generator).log = Log;
        Add<RecGui>(root, "GUI", out Gui).log = Log;
        Add<RecAudio>(root, "Audio", out Audio).log = Log;
        Add<RecInput>(root, "Input", out Input).log = Log;
        Add<RecCamera>(root, "Camera", out Camera).log = Log;
        Add<FrameDriver>(root, "Driver", out Driver);
        Ground = new FakeGround(Log);
        Gm.groundProbe = Ground;

        World.RenderHook = _ => Log.Add("render");
        World.Add(root);
        T.Step(1);
        Log.Clear();
    }

    static TC Add<TC>(Node root, string name, out TC c) where TC : Component, new()
    {
        var n = new Node(name);
        c = n.AddComponent<TC>();
        root.AddChild(n);
        return c;
    }

    /// <summary>Three levels, two characters: small enough to check every entry.</summary>
    public static void FillSmallTables(StaticData t)
    {
        t.reviveSecondaryCoinCost = 2;
        t.revivePowerupTime = 2;
        t.totalPowerUpLevels = 3;
        t.powerUpTitle = new[] { "Double", "Magnet", "Shield", "Turbo" };
        t.powerUpDescription = new[] { "d0", "d1", "d2", "d3" };
        t.powerUpPrefab = new[] { new Node("P0"), new Node("P1"), new Node("P2"), new Node("P3") };
        t.powerUpColor = new[] { Color.Yellow, Color.Red, Color.Blue, Color.Green };
        // Level L of power-up t lasts 10 + 10t + L seconds.
        t.powerUpLength = new float[16];
        for (int p = 0; p < 4; p++) for (int l = 0; l <= 3; l++) t.powerUpLength[p * 4 + l] = 10 + 10 * p + l;
        // Going from level L to L + 1 of power-up t costs 100 × (t + 1) + L.
        t.powerUpCost = new int[12];
        for (int p = 0; p < 4; p++) for (int l = 0; l < 3; l++) t.powerUpCost[p * 3 + l] = 100 * (p + 1) + l;
        t.characterCount = 2;
        t.characterCost = new[] { 0, 1000 };
    }

    /// <summary>Runs <paramref name="action"/> in the Update phase of the next frame.</summary>
    public void InFrame(Action action)
    {
        Driver.onUpdate = action;
        T.Step(1);
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Starts a run from the menu and clears the log.</summary>
    public void StartRun()
    {
        InFrame(() => Gm.StartGame(false));
        Log.Clear();
    }

    /// <summary>Crashes the running run and lets the revive offer appear.</summary>
    public void Crash(GameOverType type = GameOverType.Wall)
    {
        InFrame(() => Gm.GameOver(type, true, true));
        Log.Clear();
    }

    public ObstacleObject Obstacle(string name = "Rock", bool isJump = false)
    {
        var n = new Node(name);
        var o = n.AddComponent<ObstacleObject>();
        o.isJump = isJump;
        World.Add(n);
        return o;
    }

    public void Dispose() => T.Dispose();
}
