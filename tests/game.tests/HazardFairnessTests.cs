using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Lays the real course far ahead and checks every stretch of it can be swum: a fish may change
/// one lane between two obstacle rows that are close, any number between rows far apart, cannot
/// start a second jump or dive right after one, and never gets past a wall.
/// </summary>
public class HazardFairnessTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public HazardFairnessTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    enum Need { Free, Jump, Dive, Blocked }

    sealed class Row
    {
        public float zMin, zMax;
        public readonly Need[] lanes = { Need.Free, Need.Free, Need.Free };
        public string what = "";
    }

    /// <summary>Half the fish's width: an obstacle this close to a lane's middle is in that lane.</summary>
    const float FishHalfWidth = 0.4f;
    /// <summary>Rows closer than this leave time for one lane change only.</summary>
    const float OneLaneGap = 2.5f;
    /// <summary>Rows at least this far apart leave time to cross the course.</summary>
    const float AnyLaneGap = 10f;
    /// <summary>Rows closer than this come before a jump or dive at the first is over.</summary>
    const float ManoeuvreGap = 6f;

    public static TestHost LoadMainScene(int seed, bool unlockPowerUps)
    {
        var t = new TestHost(seed, tempData: true);
        CameraController.instance = null;
        GUIManager.instance = null;
        CoinGUICollection.instance = null;
        if (unlockPowerUps)
            for (int i = 0; i < 4; i++) t.World.Preferences.SetInt(DataManager.PowerUpKey(i), 1);
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        var tables = StaticData.instance!;
        if (tables.characterPrefab.Length == 0 || tables.characterPrefab[0] == null) t.ExpectError("GameManager.Start");
        if (GUIManager.instance == null) t.World.Add(new Node("Test Screens")).AddComponent<ScreensStandIn>();
        if (CameraController.instance == null)
        {
            var camera = new Node("Test Camera") { LocalPosition = new Vector3(0f, 3f, -6f) };
            camera.AddComponent<CameraController>();
            t.World.Add(camera);
        }
        return t;
    }

    [Fact]
    public void Ten_thousand_platforms_never_close_every_lane_and_hold_no_pickup_inside_an_obstacle()
    {
        using var t = LoadMainScene(seed: 5, unlockPowerUps: true);
        t.Step();
        // The course recycles only while the camera rides with the fish, as it does in a run.
        var camera = CameraController.instance!;
        camera.SetPlayerAsParent(false);
        for (int i = 0; i < 600 && !camera.AtTarget; i++) t.Step();
        Assert.True(camera.AtTarget);
        var generator = InfiniteObjectGenerator.instance!;
        var history = InfiniteObjectHistory.instance!;
        int laid = history.GetObjectTypeSpawnIndex(ObjectType.Platform);
        int platforms = 0, rowsSeen = 0, walls = 0, twoLane = 0, movers = 0, pickups = 0;
        var kinds = new HashSet<string>();
        var reach = new bool[3, 2];
        for (int lane = 0; lane < 3; lane++) reach[lane, 0] = true;
        float lastZ = float.NegativeInfinity;
        var previousObstacles = new List<Bounds>();
        var failures = new List<string>();
        var chain = new List<InfiniteObject>();

        while (platforms < 10000)
        {
            generator.MoveObjects(40f);
            int now = history.GetObjectTypeSpawnIndex(ObjectType.Platform);
            int fresh = now - laid;
            laid = now;
            if (fresh == 0) continue;
            chain.Clear();
            for (var o = history.GetBottomInfiniteObject(false); o != null; o = o.GetInfiniteObjectParent()) chain.Add(o);
            Assert.True(chain.Count < 40, "the course is not being recycled");
            float moved = generator.GetDistanceMoved();
            for (int i = chain.Count - fresh; i < chain.Count; i++)
            {
                var platform = (PlatformObject)chain[i];
                platforms++;
                var rows = Rows(platform, moved, out var obstacles, ref walls, ref twoLane, ref movers, kinds);
                foreach (var row in rows)
                {
                    rowsSeen++;
                    float gap = row.zMin - lastZ;
                    if (!Advance(reach, row, gap)) failures.Add($"platform {platforms} ({platform.Name}) at {row.zMin:0.0}: {row.what} after a gap of {gap:0.0}");
                    lastZ = row.zMax;
                }
                pickups += CheckPickups(platform, moved, obstacles, previousObstacles, failures, platforms);
                previousObstacles = obstacles;
            }
        }
        output.WriteLine($"{platforms} platforms: {rowsSeen} obstacle rows, {walls} walls, {twoLane} two-lane pieces, {movers} pufferfish, {pickups} pickup volumes");
        Assert.True(failures.Count == 0, $"{failures.Count} stretches without a way through, e.g.\n" + string.Join("\n", failures.Take(10)));
        // The check saw the whole mix.
        Assert.True(rowsSeen > 15000, $"{rowsSeen} obstacle rows");
        Assert.True(walls > 100 && twoLane > 1000 && movers > 100 && pickups > 20000, $"walls {walls}, two-lane {twoLane}, moving {movers}, pickups {pickups}");
        Assert.Superset(new HashSet<string> { "Coral Ridge", "Sunken Chest", "Stone Arch", "Wreck Beam", "Hanging Net", "Jellyfish Curtain", "Pufferfish", "Spinning Mine", "Reef Wall" }, kinds);
    }

    [Theory]
    [InlineData("BB.|.BB", 4f, false)]  // two walls leaving opposite lanes, too close to cross
    [InlineData("BB.|.BB", 12f, true)]  // the same far apart
    [InlineData("JJJ|DDD", 4f, false)]  // a jump and a dive across the course, no time for both
    [InlineData("JJJ|DDD", 8f, true)]
    [InlineData("J..|D..", 4f, true)]   // a way round
    [InlineData("BBB", 12f, false)]     // a closed course
    [InlineData("B..|.D.|..B", 4f, true)]
    public void The_checker_knows_a_closed_stretch_from_an_open_one(string pattern, float gap, bool open)
    {
        var reach = new bool[3, 2];
        for (int lane = 0; lane < 3; lane++) reach[lane, 0] = true;
        bool ok = true;
        foreach (var part in pattern.Split('|'))
        {
            var row = new Row();
            for (int lane = 0; lane < 3; lane++)
                row.lanes[lane] = part[lane] switch { 'B' => Need.Blocked, 'J' => Need.Jump, 'D' => Need.Dive, _ => Need.Free };
            ok &= Advance(reach, row, gap);
        }
        Assert.Equal(open, ok);
    }

    /// <summary>The obstacle rows of one platform in course coordinates (z plus the distance moved), nearest first.</summary>
    static List<Row> Rows(PlatformObject platform, float moved, out List<Bounds> obstacles, ref int walls, ref int twoLane, ref int movers, HashSet<string> kinds)
    {
        var rows = new List<Row>();
        obstacles = new List<Bounds>();
        var node = platform.Node;
        float lane0 = node.Position.X;
        for (int c = 0; c < node.ChildCount; c++)
        {
            var child = node.GetChild(c);
            var collidable = child.GetComponent<CollidableObject>();
            if (collidable == null || !child.ActiveSelf) continue;
            bool wall = child.Layer == GameLayers.Wall;
            var obstacle = collidable as ObstacleObject;
            if (!wall && obstacle == null) continue;
            var bounds = ColliderBounds(child);
            obstacles.Add(InCourse(bounds, moved));
            var row = new Row { zMin = bounds.Min.Z + moved, zMax = bounds.Max.Z + moved, what = child.Name };
            kinds.Add(TemplateName(child.Name));
            var need = wall ? Need.Blocked : obstacle!.isJump ? Need.Jump : Need.Dive;
            int covered = 0;
            for (int lane = 0; lane < 3; lane++)
            {
                float x = lane0 + (lane - 1) * MainGameScene.CourseSlotDistance;
                // A homing fish follows the fish into whatever lane it takes.
                bool inLane = obstacle is MovingObstacleObject { moveTowardsPlayer: true }
                    || (bounds.Max.X > x - FishHalfWidth && bounds.Min.X < x + FishHalfWidth);
                if (!inLane) continue;
                row.lanes[lane] = need;
                covered++;
            }
            if (wall) walls++;
            if (obstacle is MovingObstacleObject) movers++;
            else if (covered == 2) twoLane++;
            rows.Add(row);
        }
        rows.Sort((a, b) => a.zMin.CompareTo(b.zMin));
        return rows;
    }

    static string TemplateName(string copyName)
    {
        int i = copyName.IndexOf(" (", StringComparison.Ordinal);
        return i < 0 ? copyName : copyName[..i];
    }

    /// <summary>World bounds shifted into course coordinates, which stay put while the course moves.</summary>
    static Bounds InCourse(Bounds b, float moved)
    {
        b.Center.Z += moved;
        return b;
    }

    static Bounds ColliderBounds(Node node)
    {
        var colliders = node.GetComponentsInChildren<Collider>(false);
        var b = colliders[0].Bounds;
        for (int i = 1; i < colliders.Count; i++) b.Encapsulate(colliders[i].Bounds);
        return b;
    }

    /// <summary>Moves the set of (lane, manoeuvring) states over one row; false when none is left.</summary>
    static bool Advance(bool[,] reach, Row row, float gap)
    {
        int shift = gap >= AnyLaneGap ? 2 : gap >= OneLaneGap ? 1 : 0;
        bool stillManoeuvring = gap < ManoeuvreGap;
        var next = new bool[3, 2];
        bool any = false;
        for (int to = 0; to < 3; to++)
        {
            var need = row.lanes[to];
            if (need == Need.Blocked) continue;
            for (int from = 0; from < 3; from++)
            {
                if (Math.Abs(from - to) > shift) continue;
                for (int busy = 0; busy < 2; busy++)
                {
                    if (!reach[from, busy]) continue;
                    if (need == Need.Free) { next[to, 0] = true; any = true; }
                    else if (busy == 0 || !stillManoeuvring) { next[to, 1] = true; any = true; }
                }
            }
        }
        if (!any) return false;
        Array.Copy(next, reach, next.Length);
        return true;
    }

    /// <summary>Counts the platform's pickups and notes any whose volume meets an obstacle's.</summary>
    static int CheckPickups(PlatformObject platform, float moved, List<Bounds> obstacles, List<Bounds> previous, List<string> failures, int index)
    {
        int count = 0;
        var node = platform.Node;
        for (int c = 0; c < node.ChildCount; c++)
        {
            var child = node.GetChild(c);
            var collidable = child.GetComponent<CollidableObject>();
            if (collidable == null || !child.ActiveSelf) continue;
            bool pickup = collidable is CoinObject or PowerUpObject or LifeObject || child.Layer == GameLayers.Coin;
            if (!pickup) continue;
            foreach (var collider in child.GetComponentsInChildren<Collider>(false))
            {
                count++;
                var b = InCourse(collider.Bounds, moved);
                foreach (var o in obstacles)
                    if (b.Intersects(o)) failures.Add($"platform {index}: {collider.Node.Name} inside an obstacle at {b.Center.Z:0.0}");
                foreach (var o in previous)
                    if (b.Intersects(o)) failures.Add($"platform {index}: {collider.Node.Name} inside an obstacle of the platform before at {b.Center.Z:0.0}");
            }
        }
        return count;
    }
}
