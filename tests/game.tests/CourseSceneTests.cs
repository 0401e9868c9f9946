using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Tests;
using System.Numerics;

namespace FinRush.Game.Tests;

/// <summary>Swims the course at a constant speed, as the fish does once a run is under way.</summary>
public class ConstantSwimmer : Behaviour
{
    /// <summary>A quarter unit per 60 Hz frame: exact in floats, so the course positions carry no rounding drift.</summary>
    public float speed = 15f;
    public double distance;
    /// <summary>Bytes allocated inside the moves that made no new copy, once <see cref="measureAllocations"/> is set.</summary>
    public long bytesInMoves;
    public bool measureAllocations;

    protected override void Update()
    {
        float d = speed * GameTime.DeltaTime;
        int copies = measureAllocations ? Copies() : 0;
        long before = measureAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        InfiniteObjectGenerator.instance!.MoveObjects(d);
        long bytes = measureAllocations ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        // A move that had to make a new copy (a rare run of one hazard) allocates the copy; any other must not.
        if (measureAllocations && Copies() == copies) bytesInMoves += bytes;
        distance += d;
    }

    static int Copies()
    {
        var m = InfiniteObjectManager.instance!;
        return m.GetPoolTotal(ObjectType.Platform) + m.GetPoolTotal(ObjectType.Scene) + m.GetPoolTotal(ObjectType.Obstacle)
            + m.GetPoolTotal(ObjectType.Coin) + m.GetPoolTotal(ObjectType.PowerUp);
    }
}

/// <summary>A camera standing still at the in-game pose.</summary>
public class ParkedCamera : CameraController
{
    protected override void Start() { }
    protected override void LateUpdate() { }
    public override bool AtTarget => true;
}

[Collection(AllocationChecks.Name)]
public class CourseSceneTests
{
    static TestHost LoadMainScene(int seed)
    {
        var t = new TestHost(seed, tempData: true);
        CameraController.instance = null;
        GUIManager.instance = null;
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        // Until the player step brings the characters, the session's start-up cannot spawn one.
        var tables = StaticData.instance!;
        if (tables.characterPrefab.Length == 0 || tables.characterPrefab[0] == null) t.ExpectError("GameManager.Start");
        // Stand-ins for the parts of the scene other steps bring: the screens the score goes to, and the camera.
        if (GUIManager.instance == null) t.World.Add(new Node("Test Screens")).AddComponent<ScreensStandIn>();
        // The course recycles only while the camera is at its in-game pose; a parked stand-in holds it
        // there, since no run is started here (the fish would drive the course too).
        var camera = new Node("Test Camera") { LocalPosition = new Vector3(0f, 3f, -6f) };
        camera.AddComponent<ParkedCamera>();
        t.World.Add(camera);
        return t;
    }

    static Dictionary<string, double> Figures() => CourseStatistics.Figures().ToDictionary(kv => kv.Key, kv => kv.Value);

    static string[] SegmentPoolFigures = { "poolPlatforms", "poolScenery" };

    [Fact]
    public void The_main_scene_opens_with_its_startup_stretch_and_lays_up_to_the_horizon()
    {
        using var t = LoadMainScene(seed: 3);
        t.Step();
        var history = InfiniteObjectHistory.instance!;
        var generator = InfiniteObjectGenerator.instance!;
        Assert.True(generator.IsCourseReady);
        Assert.Equal(MainGameScene.CourseSlotDistance, generator.slotDistance);
        var chain = new List<InfiniteObject>();
        for (var o = history.GetBottomInfiniteObject(false); o != null; o = o.GetInfiniteObjectParent()) chain.Add(o);
        Assert.Equal(new[] { "Sand Lane (opening)", "Long Reef (opening)" }, chain.Take(2).Select(p => p.Name));
        Assert.Equal(new Vector3(0f, 0f, 20f), chain[0].Node.Position);
        Assert.True(chain[^1].Node.Position.Z >= generator.horizon);
        Assert.Equal(history.GetTotalDistance(false), history.GetTotalDistance(true));
        Assert.Contains(t.World.FindAll<CollidableObject>(), c => c.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Ten_minutes_at_a_steady_speed_keep_the_course_level_and_the_pools_flat()
    {
        using var t = LoadMainScene(seed: 11);
        var swimmerNode = new Node("Swimmer");
        var swimmer = swimmerNode.AddComponent<ConstantSwimmer>();
        t.World.Add(swimmerNode);
        var generator = InfiniteObjectGenerator.instance!;
        var history = InfiniteObjectHistory.instance!;

        t.RunSeconds(60f);
        var afterOneMinute = Figures();
        // The score display makes each number's text once and keeps it: made up front, so that
        // only the course's own work is measured.
        for (int score = 0; score <= 10000; score++) NumberText.Of(score);
        swimmer.measureAllocations = true;
        int frames = 0;
        Dictionary<string, double>? afterFive = null;
        while (t.World.Time < 600f - 1e-3f)
        {
            t.Step();
            if (++frames % 600 == 0) AssertCourseLevel(generator, history, swimmer);
            if (afterFive == null && t.World.Time >= 300f) afterFive = Figures();
        }
        var afterTen = Figures();

        Assert.InRange(swimmer.distance, 8990.0, 9010.0);
        Assert.Equal(swimmer.distance, generator.GetDistanceMoved(), 0);
        AssertCourseLevel(generator, history, swimmer);
        // Segments follow a fixed pattern: their pools are full after a minute.
        foreach (var pool in SegmentPoolFigures) Assert.True(afterOneMinute[pool] == afterTen[pool], $"{pool}: {afterOneMinute[pool]} after a minute, {afterTen[pool]} after ten");
        // Hazards and pickups are a random mix: a template's pool still gains a copy when a rare run
        // of it turns up, so over the last five minutes each template may add one or two; a leak
        // would add a copy with every platform.
        var manager = InfiniteObjectManager.instance!;
        foreach (var (pool, templates) in new[] { ("poolObstacles", manager.obstacles.Length), ("poolCoins", manager.coins.Length), ("poolPowerUps", manager.powerUps.Length) })
            Assert.True(afterTen[pool] - afterFive![pool] <= 2 * templates, $"{pool}: {afterFive[pool]} after five minutes, {afterTen[pool]} after ten");
        // Nothing per move; at most a child list of a pre-filled copy, or a subscriber list after a
        // new copy joined it, grows on its first use.
        Assert.InRange(swimmer.bytesInMoves, 0, 4096);
        Assert.True(afterTen["poolPowerUps"] == 0, "no power-up is bought, so none is laid");
    }

    /// <summary>
    /// The platforms laid reach exactly as far ahead of the fish as the course has not yet been
    /// moved: the newest platform's centre lies beyond the horizon, the one before it did not
    /// (platforms are 40 to 60 long). The scenery keeps level.
    /// </summary>
    static void AssertCourseLevel(InfiniteObjectGenerator generator, InfiniteObjectHistory history, ConstantSwimmer swimmer)
    {
        double ahead = history.GetTotalDistance(false) - swimmer.distance;
        var top = history.GetTopInfiniteObject(false)!;
        double front = top.Node.Position.Z + ((PlatformObject)top).overrideSize.Z / 2f;
        // The newest platform's centre is past the horizon and the one before it was not.
        Assert.InRange(ahead, generator.horizon + 20.0 - 0.05, generator.horizon + 30.0 + 60.0);
        Assert.InRange(front - ahead, -0.05, 0.05);
        Assert.Equal(history.GetTotalDistance(false), history.GetTotalDistance(true));
        var sceneTop = history.GetTopInfiniteObject(true)!;
        Assert.InRange(sceneTop.Node.Position.Z + ((SceneObject)sceneTop).overrideSize.Z / 2f - front, -0.05, 0.05);
    }
}
