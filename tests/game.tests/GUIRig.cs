using System.Numerics;
using FinRush.Game.Audio;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

internal sealed class GuiRigOptions
{
    public bool connected = false;
    /// <summary>Values in the store before the managers start.</summary>
    public Action<World>? beforeStart = null;
    public Action<StaticData>? tables = null;
    public Action<GameManager>? configure = null;
    /// <summary>Changes the built interface before it starts.</summary>
    public Action<GUIManager>? interfaceBuilt = null;
}

/// <summary>
/// The real session managers and the real interface of the game scene (screens, popups, store),
/// with recording stand-ins for the player, camera, chaser, course, audio and input controller.
/// </summary>
internal sealed class GuiRig : IDisposable
{
    public readonly TestHost T;
    public readonly CallLog Log = new();
    public readonly ScriptedGames Games = new();
    public readonly RecordingOpener Urls = new();
    public readonly ScriptedInput Keys;
    public GameManager Gm = null!;
    public DataManager Data = null!;
    public StaticData Tables = null!;
    public PowerUpManager PowerUps = null!;
    public RecAudio Audio = null!;
    public RecGenerator Generator = null!;
    public FrameDriver Driver = null!;
    public GUIManager Gui = null!;
    public Camera MainCamera = null!;
    public GameServicesManager Services = null!;
    public FakeGround Ground = null!;

    public World World => T.World;

    public GuiRig(GuiRigOptions? o = null)
    {
        o ??= new GuiRigOptions();
        SessionRig.ClearSlots();
        T = new TestHost();
        GameLayers.Define(World.Layers);
        World.Services.Games = Games;
        World.Services.Urls = Urls;
        Games.NextResult = o.connected ? FinRush.Platform.Services.ConnectionResult.Success : FinRush.Platform.Services.ConnectionResult.Failure(FinRush.Platform.Services.GamesServiceError.SignInRequired);
        o.beforeStart?.Invoke(World);
        Keys = ScriptedInput.Attach(World);

        World.Scenes.Register("GuiTest", ctx => Build(ctx, o));
        World.Scenes.Load("GuiTest");
        T.Step(2);
        Log.Clear();
    }

    void Build(FinRush.Platform.Scenes.SceneContext ctx, GuiRigOptions o)
    {
        var s = new MainScene
        {
            Context = ctx,
            Managers = ctx.CreateRoot("Managers"),
            Set = ctx.CreateRoot("Set"),
            Interface = ctx.CreateRoot("Interface"),
        };
        var root = s.Managers;
        Gm = Add<GameManager>(root, "GameManager");
        o.configure?.Invoke(Gm);
        Tables = Add<StaticData>(root, "StaticData");
        SessionRig.FillSmallTables(Tables);
        var templates = new Node[Tables.characterCount];
        for (int i = 0; i < templates.Length; i++)
        {
            var fish = new Node("Fish" + i);
            var p = fish.AddComponent<RecPlayer>();
            p.log = Log;
            p.tag = i == 0 ? "player" : "player" + i;
            templates[i] = fish;
        }
        Tables.characterPrefab = templates;
        o.tables?.Invoke(Tables);
        Data = Add<DataManager>(root, "DataManager");
        Data.scoreMult = 1f;
        PowerUps = Add<PowerUpManager>(root, "PowerUpManager");
        Add<LifeBarManager>(root, "LifeBarManager");
        Generator = Add<RecGenerator>(root, "Generator");
        Generator.log = Log;
        Audio = Add<RecAudio>(root, "Audio");
        Audio.log = Log;
        Add<RecInput>(root, "Input").log = Log;
        Add<RecCamera>(root, "CameraController").log = Log;
        Driver = Add<FrameDriver>(root, "Driver");
        Services = Add<GameServicesManager>(root, "Services");
        Ground = new FakeGround(Log) { groundHeight = 0f };
        Ground.hitOnAttempt.Add(1);
        Gm.groundProbe = Ground;

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camNode.SetParent(s.Set, false);
        MainCamera = camNode.AddComponent<Camera>();
        s.MainCamera = camNode;

        MainGameScene.BuildInterfaceStep(s);
        Gui = s.Interface.GetComponentInChildren<GUIManager>(true)!;
        o.interfaceBuilt?.Invoke(Gui);
    }

    static TC Add<TC>(Node root, string name) where TC : Component, new()
    {
        var n = new Node(name);
        var c = n.AddComponent<TC>();
        root.AddChild(n);
        return c;
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Runs game time forward in frames of 1/60 s.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) T.StepWith(1f / 60f);
    }

    /// <summary>Runs <paramref name="action"/> in the Update phase of the next frame, like a button or a trigger.</summary>
    public void InFrame(Action action)
    {
        Driver.onUpdate = action;
        T.Step(1);
    }

    public void StartRun()
    {
        Data.firstTimePlay = false;
        InFrame(() => Gm.StartGame(false));
        Log.Clear();
    }

    /// <summary>A crash report; the revive offer shows at the end of the frame.</summary>
    public void Crash()
    {
        InFrame(() => Gm.GameOver(GameOverType.Wall, true, true));
        Log.Clear();
    }

    /// <summary>Taps a key for one frame (and lets the frame run).</summary>
    public void Tap(Key key)
    {
        Keys.TapKey(key);
        T.Step(1);
        T.Step(1);
    }

    /// <summary>Clicks the middle of a node's rectangle with the mouse: press, release.</summary>
    public void ClickOn(Node node)
    {
        T.Step(1); // a fresh layout of whatever just appeared
        var at = ScreenCenter(node);
        Keys.PointerDown(at);
        T.Step(1);
        Keys.PointerUp();
        T.Step(1);
        T.Step(1);
    }

    public static Vector2 ScreenCenter(Node node) => node.GetComponent<UIRect>()!.ScreenBounds.Center;

    /// <summary>The node under the interface root at <paramref name="path"/> (names joined by '/').</summary>
    public Node Find(string path)
    {
        var root = Gui.Node.Parent!;
        return root.Find(path) ?? throw new InvalidOperationException("No interface node " + path);
    }

    public UIButton Button(string path) => Find(path).GetComponent<UIButton>()!;

    public static bool Shown(Node? n) => n != null && n.ActiveInHierarchy;
    public static bool Shown(Component? c) => c != null && c.Node.ActiveInHierarchy;

    public List<string> Sounds => Log.Only("audio.PlaySoundEffect");

    public void Dispose() => T.Dispose();
}
