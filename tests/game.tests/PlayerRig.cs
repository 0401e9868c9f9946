using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Animation;
using FinRush.Platform.Input;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public sealed class PlayerRigOptions
{
    public bool withChaser = true;
    /// <summary>Tweaks the fish template (its controller) before anything starts.</summary>
    public Action<PlayerController>? fish;
    public Action<ChaseController>? chaser;
    public Action<CameraController>? camera;
    public Action<GameManager>? session;
    public Action<InputController>? input;
}

/// <summary>Runs test code in LateUpdate, after the tweens of the frame.</summary>
public class LateDriver : Behaviour
{
    public Action? onLate;
    protected override void LateUpdate() => onLate?.Invoke();
}

/// <summary>
/// The real fish, camera, chaser and input on the real session managers, over a flat platform
/// whose top is at y = 0; the course, screens and audio are the session rig's recording stand-ins.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public readonly TestHost T;
    public readonly CallLog Log = new();
    public readonly GameManager Gm;
    public readonly DataManager Data;
    public readonly PowerUpManager PowerUps;
    public readonly RecGenerator Generator;
    public readonly RecGui Gui;
    public readonly InputController Input;
    public readonly CameraController Camera;
    public readonly FrameDriver Driver;
    public readonly LateDriver Late;
    public readonly Node Ground;
    public readonly ScriptedInput Script;

    public World World => T.World;
    public PlayerController Player => PlayerController.instance!;
    public PlayerAnimation Animation => Player.GetComponent<PlayerAnimation>()!;
    public Animation Clips => Player.GetComponent<Animation>()!;
    public Node Fish => Player.Node;
    public ChaseController Chaser => Gm.Chaser!;
    public Rigidbody Body => Player.GetComponent<Rigidbody>()!;
    public CapsuleCollider Capsule => Player.GetComponent<CapsuleCollider>()!;
    public float Time => World.Time;

    public PlayerRig(PlayerRigOptions? o = null)
    {
        o ??= new PlayerRigOptions();
        SessionRig.ClearSlots();
        TaskManager.singleton = null;
        T = new TestHost();
        GameLayers.Define(World.Layers);
        Script = ScriptedInput.Attach(World);

        var root = new Node("Managers");
        Gm = Add<GameManager>(root, "GameManager");
        // Long tests must not run out of life.
        Gm.userLifeBar = false;
        o.session?.Invoke(Gm);
        var tables = Add<StaticData>(root, "StaticData");
        SessionRig.FillSmallTables(tables);
        var fish = MainGameScene.CharacterTemplate(0);
        o.fish?.Invoke(fish.GetComponent<PlayerController>()!);
        tables.characterCount = 1;
        tables.characterCost = new[] { 0 };
        tables.characterPrefab = new[] { fish };
        if (o.withChaser)
        {
            var shark = MainGameScene.SharkTemplate();
            o.chaser?.Invoke(shark.GetComponent<ChaseController>()!);
            tables.chaseObjectPrefab = shark;
        }
        Data = Add<DataManager>(root, "DataManager");
        Data.scoreMult = 1f;
        PowerUps = Add<PowerUpManager>(root, "PowerUpManager");
        Add<LifeBarManager>(root, "LifeBarManager");
        Generator = Add<RecGenerator>(root, "Generator");
        Generator.log = Log;
        Generator.slotDistance = 2.5f;
        Gui = Add<RecGui>(root, "GUI");
        Gui.log = Log;
        Gui.quiet = true;
        Add<RecAudio>(root, "Audio").log = Log;
        Input = Add<InputController>(root, "Input");
        Input.swipeToChangeSlots = true;
        Input.Enabled = false;
        o.input?.Invoke(Input);
        Driver = Add<FrameDriver>(root, "Driver");
        Late = Add<LateDriver>(root, "Late");

        var cameraNode = MainGameScene.GameCamera();
        Camera = cameraNode.GetComponent<CameraController>()!;
        o.camera?.Invoke(Camera);

        Ground = new Node("Ground") { Layer = GameLayers.Platform };
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 1000f);
        box.Center = new Vector3(0f, -0.5f, 0f);

        World.Add(Ground);
        World.Add(cameraNode);
        World.Add(root);
        T.Step(1);
        Log.Clear();
    }

    static TC Add<TC>(Node root, string name) where TC : Component, new()
    {
        var n = new Node(name);
        var c = n.AddComponent<TC>();
        root.AddChild(n);
        return c;
    }

    public void Step(int frames = 1) => T.Step(frames);
    public void Seconds(float s) => T.Step((int)MathF.Round(s * 60f));

    /// <summary>Runs <paramref name="action"/> in the Update phase of the next frame.</summary>
    public void InFrame(Action action)
    {
        Driver.onUpdate = action;
        T.Step(1);
    }

    /// <summary>Starts a run from the menu and clears the log.</summary>
    public void StartRun()
    {
        InFrame(() => Gm.StartGame(false));
        Log.Clear();
    }

    /// <summary>An obstacle whose box sits at <paramref name="position"/>, on the obstacle layer.</summary>
    public ObstacleObject Obstacle(Vector3 position, Vector3 size, bool isJump = true, string name = "Rock")
    {
        var n = new Node(name) { Layer = GameLayers.Obstacle, LocalPosition = position };
        var o = n.AddComponent<ObstacleObject>();
        o.isJump = isJump;
        var box = n.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        World.Add(n);
        return o;
    }

    /// <summary>Obstacle hits the session controller counted in this run.</summary>
    public int Hits => Data.GetCollisionCount();

    /// <summary>The obstacle the last hit burst was put under.</summary>
    public Node? LastHit => Player.collisionParticleSystem!.Node.Parent;

    /// <summary>Sound effects played since the log was last cleared.</summary>
    public int Sounds(SoundEffects effect) => Log.Count($"audio.PlaySoundEffect({effect})");

    public void Dispose() => T.Dispose();
}
