/*
 * Builds a small course world for tests and offers helpers that make templates, lay startup chains
 * and read the course back. The constructor wires the managers, their parent nodes and a camera; a
 * test then assigns template arrays to Manager and calls either Start, which runs a frame, or
 * InitCatalogue, which sets up catalogue and history by hand. Templates have to be in place before
 * either call. The managers are reached through static instance slots, which are emptied on
 * construction and on disposal, so only one fixture can be in use at a time.
 */
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Interface;
using FinRush.Platform;
using FinRush.Tests;
using System.Numerics;

namespace FinRush.Game.Tests;

/// <summary>A camera whose arrival the test decides.</summary>
public class TestCamera : CameraController
{
    /// <summary>
    /// True from the outset, so the camera counts as arrived unless a test sets this to false.
    /// </summary>
    public bool atTarget = true;
    public override bool AtTarget => atTarget;
}

/// <summary>
/// The session's screens as a course check needs them: only there for the score and coins to go
/// to, with no widgets, so nothing to show and no slots to check at start.
/// </summary>
public class ScreensStandIn : GUIManager
{
    protected override void Start() { }
}

/// <summary>
/// A small course world: a catalogue, history and generator on one node, a camera at the origin
/// looking along +z, a progress store, and templates the test builds with the helpers below.
/// </summary>
public sealed class CourseFixture : IDisposable
{
    public readonly TestHost T;
    public readonly Node Managers = new("Course Managers");
    public readonly Node CourseRoot = new("Course");
    public readonly Node PlatformParent = new("Platforms");
    public readonly Node SceneParent = new("Scenery");
    public readonly Node ObstacleParent = new("Obstacles");
    public readonly Node CoinParent = new("Coins");
    public readonly Node PowerUpParent = new("PowerUps");
    public readonly InfiniteObjectManager Manager;
    public readonly InfiniteObjectHistory History;
    /// <summary>
    /// Null when the fixture was built with withGenerator false, although the type does not say so;
    /// such tests must not touch it.
    /// </summary>
    public readonly InfiniteObjectGenerator Generator;
    public readonly DataManager Data;
    public readonly TestCamera Camera;
    readonly Node cameraNode = new("Camera");

    public CourseFixture(int seed = 1, bool withGenerator = true)
    {
        T = new TestHost(seed);
        // Has to run before the components are added, so that no manager left by an earlier test
        // still holds a slot when the new ones arrive.
        ClearSlots();
        Manager = Managers.AddComponent<InfiniteObjectManager>();
        History = Managers.AddComponent<InfiniteObjectHistory>();
        Generator = withGenerator ? Managers.AddComponent<InfiniteObjectGenerator>() : null!;
        Managers.AddComponent<StaticData>();
        Data = Managers.AddComponent<DataManager>();
        Data.scoreMult = 1f;
        Managers.AddComponent<ScreensStandIn>();
        Camera = cameraNode.AddComponent<TestCamera>();
        // The parents hang under CourseRoot, so adding that one node in Start brings all five into
        // the world.
        foreach (var n in new[] { PlatformParent, SceneParent, ObstacleParent, CoinParent, PowerUpParent }) CourseRoot.AddChild(n);
        Manager.platformParent = PlatformParent;
        Manager.sceneParent = SceneParent;
        Manager.obstacleParent = ObstacleParent;
        Manager.coinParent = CoinParent;
        Manager.powerUpParent = PowerUpParent;
        if (withGenerator)
        {
            Generator.horizon = 100f;
            Generator.removeHorizon = -10f;
            Generator.slotDistance = 2f;
        }
    }

    static void ClearSlots()
    {
        InfiniteObjectManager.instance = null;
        InfiniteObjectHistory.instance = null;
        InfiniteObjectGenerator.instance = null;
        CameraController.instance = null;
        DataManager.instance = null;
        GUIManager.instance = null;
    }

    /// <summary>Puts everything into the world; with a generator, the next frame lays the course.</summary>
    public void Start(bool step = true)
    {
        // The managers go in last, when the course parents and the camera they work with are
        // already in the world.
        T.World.Add(CourseRoot);
        T.World.Add(cameraNode);
        T.World.Add(Managers);
        if (step) T.Step();
    }

    /// <summary>Starts the catalogue and history by hand (no generator).</summary>
    public void InitCatalogue()
    {
        Start(step: false);
        Manager.Init();
        // The history is sized by the total template count, so a template array enlarged after
        // this call would have indices the history was not set up for.
        History.Init(Manager.GetTotalObjectCount());
    }

    public void Dispose()
    {
        // The host is disposed of before the slots are emptied, so the next test does not find
        // managers of a finished world.
        T.Dispose();
        ClearSlots();
    }

    // ---- templates ----

    public static T AddCommon<T>(Node node, float weight, AppearanceRules? rules) where T : InfiniteObject, new()
    {
        var obj = node.AddComponent<T>();
        if (rules != null) node.AddComponent(rules);
        var p = node.AddComponent<AppearanceProbability>();
        // The weight holds from distance 0 with no end, so how far the course has run does not
        // alter a template's chance unless a test replaces this list.
        p.occurProbabilities = new DistanceValueList(DistanceValue.Open(0, weight));
        return obj;
    }

    public static PlatformObject Platform(string name, float length, int obstacles = 0, int coins = 0, int powers = 0,
        int lanes = 7, float weight = 1f, bool forceDifferent = false, AppearanceRules? rules = null)
    {
        var node = new Node(name);
        var p = AddCommon<PlatformObject>(node, weight, rules ?? new PlatformAppearanceRules());
        p.overrideSize = new Vector3(6f, 1f, length);
        p.collidablePositions = obstacles;
        p.coinPositions = coins;
        p.powerPositions = powers;
        // The lanes value is a bit mask: 1 is left, 2 centre and 4 right. The default of 7 opens
        // all three, and 5 opens left and right but not the centre.
        p.collidableLeftSpawn = (lanes & 1) != 0;
        p.collidableCenterSpawn = (lanes & 2) != 0;
        p.collidableRightSpawn = (lanes & 4) != 0;
        p.forceDifferentCollidableTypes = forceDifferent;
        return p;
    }

    public static SceneObject Scenery(string name, float length, float weight = 1f, SceneAppearanceRules? rules = null)
    {
        var node = new Node(name);
        var s = AddCommon<SceneObject>(node, weight, rules ?? new SceneAppearanceRules());
        s.overrideSize = new Vector3(20f, 0f, length);
        return s;
    }

    public static CollidableObject Collidable(string name, ObjectType type, int lanes = 7, float weight = 1f,
        CollidableAppearanceRules? rules = null, float height = 0f)
    {
        var node = new Node(name) { LocalPosition = new Vector3(0f, height, 0f) };
        var c = AddCommon<CollidableObject>(node, weight, rules ?? new CollidableAppearanceRules());
        // Obstacles, coins and power-ups share the CollidableObject component, so the kind has to
        // be set on it explicitly. The lanes mask is read as in Platform.
        c.SetObjectType(type);
        c.canSpawnInLeftSlot = (lanes & 1) != 0;
        c.canSpawnInCenterSlot = (lanes & 2) != 0;
        c.canSpawnInRightSlot = (lanes & 4) != 0;
        return c;
    }

    /// <summary>
    /// A startup-objects template: one nested chain per group, the newest outermost, laid from the
    /// origin, with the persistence naming the tops' templates.
    /// </summary>
    public InfiniteObjectPersistence StartupObjects(int[] platformChain, int[] sceneChain)
    {
        var root = new Node("Startup Objects");
        var persistence = root.AddComponent<InfiniteObjectPersistence>();
        var scenes = new Node("Scene");
        var platformsGroup = new Node("Platforms");
        root.AddChild(scenes);
        root.AddChild(platformsGroup);
        // Both chains list local template indices from oldest to newest. Manager's template arrays
        // must be filled first, as the copies and their lengths come from them.
        persistence.totalDistance = BuildChain(platformsGroup, platformChain, Manager.platforms, ObjectType.Platform);
        persistence.totalSceneDistance = BuildChain(scenes, sceneChain, Manager.scenes, ObjectType.Scene);
        // The last entry of a chain is its newest segment. An empty scenery chain gives -1, the
        // same mark as the three collidable kinds, but the platform chain needs at least one entry
        // or the index throws.
        persistence.lastLocalIndex = new[] { platformChain[^1], sceneChain.Length > 0 ? sceneChain[^1] : -1, -1, -1, -1 };
        // The index of the newest spawn is the count less one: a chain of three gives 2, an empty
        // scenery chain gives -1.
        persistence.objectTypeSpawnIndex = new[] { platformChain.Length - 1, sceneChain.Length - 1, -1, -1, -1 };
        Manager.startupObjects = persistence;
        return persistence;
    }

    /// <summary>
    /// Works in two passes: the first copies the templates and finds their centres from oldest to
    /// newest, the second nests them from newest to oldest. It returns the summed length.
    /// </summary>
    static float BuildChain(Node group, int[] chain, InfiniteObject[] templates, ObjectType type)
    {
        float z = 0f;
        Node? newer = null;
        var placed = new List<(Node node, float centre)>();
        foreach (int li in chain)
        {
            float length = Length(templates[li]);
            var copy = Instantiator.Copy(templates[li].Node);
            // These copies do not come from the catalogue's pool, so their kind is set here.
            copy.GetComponent<InfiniteObject>()!.SetObjectType(type);
            copy.Name = templates[li].Name + " (startup " + placed.Count + ")";
            // Segments lie end to end from 0 and are placed by their centre: two of length 30 sit
            // at 15 and 45, and the total returned is 60.
            placed.Add((copy, z + length / 2f));
            z += length;
        }
        // Newest outermost: each older segment is a child of the next newer one.
        for (int i = placed.Count - 1; i >= 0; i--)
        {
            var (node, centre) = placed[i];
            if (newer == null) group.AddChild(node);
            else node.SetParent(newer, false);
            // The position is set after parenting, and in world space, so a segment lands on its
            // own centre whatever the offset of the newer one it hangs from.
            node.Position = new Vector3(0f, 0f, centre);
            newer = node;
        }
        return z;
    }

    /// <summary>
    /// Covers platforms and scenery only; a collidable template would fail the cast.
    /// </summary>
    public static float Length(InfiniteObject template) =>
        template is PlatformObject p ? p.overrideSize.Z : ((SceneObject)template).overrideSize.Z;

    /// <summary>Unlocks or locks a power-up in the progress store.</summary>
    public static void SetPowerUpLevel(DataManager data, PowerUpTypes type, int level)
    {
        while (data.GetPowerUpLevel(type) < level) data.UpgradePowerUp(type);
    }

    // ---- reading the course ----

    /// <summary>The platform chain from the bottom (oldest) to the top.</summary>
    public List<InfiniteObject> Chain(bool scene)
    {
        // An older segment is a child of the next newer one, so following the parents from the
        // bottom leads to the top. With scene true this walks the scenery chain, and with no
        // bottom segment the list is empty.
        var list = new List<InfiniteObject>();
        for (var o = History.GetBottomInfiniteObject(scene); o != null; o = o.GetInfiniteObjectParent()) list.Add(o);
        return list;
    }

    public static List<CollidableObject> CollidablesOn(PlatformObject platform)
    {
        // Looks at direct children only and skips those without the component, such as an older
        // platform nested below. It does not ask whether a collidable is active.
        var list = new List<CollidableObject>();
        var node = platform.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i).GetComponent<CollidableObject>();
            if (c != null) list.Add(c);
        }
        return list;
    }
}
