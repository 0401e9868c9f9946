using FinRush.Game.Art.Course;

namespace FinRush.Game.Scenes;

/// <summary>
/// The endless course: catalogue, history and generator, the holders of the pooled copies, and the
/// templates — platforms, scenery and the opening stretch.
/// </summary>
public static partial class MainGameScene
{
    /// <summary>Lane spacing; the player controller steers to the same three lanes.</summary>
    public const float CourseSlotDistance = 2.5f;
    public const float CourseHorizon = 200f;
    public const float CourseRemoveHorizon = -40f;

    // Platform local indices.
    const int SandLane = 0, LongReef = 1, KelpChannel = 2, CoralArch = 3;
    // Scenery local indices.
    const int ReefWalls = 0, KelpForest = 2;

    static void BuildCourse(MainScene s)
    {
        var course = new Node("Course");
        var platformHolder = new Node("Platforms");
        var sceneHolder = new Node("Scenery");
        var obstacleHolder = new Node("Obstacles");
        var coinHolder = new Node("Coins");
        var powerUpHolder = new Node("PowerUps");
        foreach (var holder in new[] { platformHolder, sceneHolder, obstacleHolder, coinHolder, powerUpHolder }) course.AddChild(holder);
        s.Set.AddChild(course);

        var managers = new Node("Course Generator");
        var manager = managers.AddComponent<InfiniteObjectManager>();
        managers.AddComponent<InfiniteObjectHistory>();
        var generator = managers.AddComponent<InfiniteObjectGenerator>();
        generator.horizon = CourseHorizon;
        generator.removeHorizon = CourseRemoveHorizon;
        generator.slotDistance = CourseSlotDistance;
        generator.reviveMoveBackDistance = -20f;
        // Pickups and hazards keep clear of a platform's ends, where it meets the next.
        generator.collidableSpreadStart = 0.1f;
        generator.collidableSpreadLength = 0.8f;
        s.Managers.AddChild(managers);

        manager.platformParent = platformHolder;
        manager.sceneParent = sceneHolder;
        manager.obstacleParent = obstacleHolder;
        manager.coinParent = coinHolder;
        manager.powerUpParent = powerUpHolder;
        var art = new CourseArt(CourseSlotDistance);
        manager.platforms = CoursePlatforms(art);
        manager.scenes = CourseScenery(art, manager.platforms);
        // Obstacles, coins and power-ups are the hazards step's.
        manager.startupObjects = CourseStartupObjects(manager.platforms, manager.scenes);
    }

    // ---------- platforms ----------

    // The run opens in stretches (by course distance laid): sand and kelp lanes taking turns up to
    // 500, sand and long reef taking turns up to 900, the first coral arch with a long reef, then
    // all four from 1000. No platform follows itself, so each opening stretch already
    // packs its platforms as densely as any later mix can: the pools reach their size early.
    static InfiniteObject[] CoursePlatforms(CourseArt art)
    {
        var sandLane = CoursePlatform("Sand Lane", 40f, obstacles: 2, coins: 2, powers: 1, lanes: LaneMask.All,
            weight: new DistanceValueList(new DistanceValue(0, 3f, 900, 3f, true), new DistanceValue(900, 0f, 1000, 0f, true), DistanceValue.Open(1000, 3f)));
        var longReef = CoursePlatform("Long Reef", 60f, obstacles: 3, coins: 3, powers: 1, lanes: LaneMask.All,
            weight: new DistanceValueList(new DistanceValue(0, 0f, 500, 0f, true), DistanceValue.Open(500, 2f)));
        var kelpChannel = CoursePlatform("Kelp Channel", 40f, obstacles: 1, coins: 3, powers: 0, lanes: LaneMask.Left | LaneMask.Center,
            weight: new DistanceValueList(new DistanceValue(0, 3f, 500, 3f, true), new DistanceValue(500, 0f, 1000, 0f, true), DistanceValue.Open(1000, 1.5f)));
        kelpChannel.forceDifferentCollidableTypes = true;
        var coralArch = CoursePlatform("Coral Arch", 50f, obstacles: 2, coins: 1, powers: 1, lanes: LaneMask.Center,
            weight: new DistanceValueList(new DistanceValue(0, 0f, 900, 0f, true), new DistanceValue(900, 50f, 1000, 50f, true), DistanceValue.Open(1000, 1f)));

        NotSoon(sandLane, sandLane, 0);
        NotSoon(longReef, longReef, 0);
        NotSoon(kelpChannel, kelpChannel, 0);
        // Seven others in between: never two arches on screen at once.
        NotSoon(coralArch, coralArch, 7);

        art.DressPlatform(sandLane.Node, sandLane.overrideSize, CourseArt.PlatformLook.Sand, seed: 11);
        art.DressPlatform(longReef.Node, longReef.overrideSize, CourseArt.PlatformLook.Reef, seed: 12);
        art.DressPlatform(kelpChannel.Node, kelpChannel.overrideSize, CourseArt.PlatformLook.Kelp, seed: 13);
        art.DressPlatform(coralArch.Node, coralArch.overrideSize, CourseArt.PlatformLook.Arch, seed: 14);
        return new InfiniteObject[] { sandLane, longReef, kelpChannel, coralArch };
    }

    static PlatformObject CoursePlatform(string name, float length, int obstacles, int coins, int powers, int lanes, DistanceValueList weight)
    {
        var node = new Node(name) { Layer = GameLayers.Platform };
        var p = node.AddComponent<PlatformObject>();
        p.overrideSize = new Vector3(3f * CourseSlotDistance + 1.5f, 1f, length);
        p.collidablePositions = obstacles;
        p.coinPositions = coins;
        p.powerPositions = powers;
        p.collidableLeftSpawn = (lanes & LaneMask.Left) != 0;
        p.collidableCenterSpawn = (lanes & LaneMask.Center) != 0;
        p.collidableRightSpawn = (lanes & LaneMask.Right) != 0;
        node.AddComponent<PlatformAppearanceRules>();
        node.AddComponent<AppearanceProbability>().occurProbabilities = weight;
        return p;
    }

    /// <summary>The owner may not come back until more than <paramref name="separation"/> others of the target's kind came in between.</summary>
    static void NotSoon(InfiniteObject owner, InfiniteObject target, int separation, DistanceValue? window = null)
    {
        var rules = owner.Node.GetComponent<AppearanceRules>()!;
        rules.avoidObjectRuleMaps.Add(new ObjectRuleMap(target, new ScoreObjectCountRule(separation, window ?? DistanceValue.Open(0, 1f))));
    }

    // ---------- scenery ----------

    // Each platform is named by the scenery of its own length: both chains advance by their own
    // lengths, so pairing them keeps the scenery level with the platforms for the whole run.
    static InfiniteObject[] CourseScenery(CourseArt art, InfiniteObject[] platforms)
    {
        var reefWalls = CourseSegment("Reef Walls", 40f, 1f, platforms[SandLane], platforms[KelpChannel]);
        var rockGarden = CourseSegment("Rock Garden", 40f, 1f, platforms[SandLane], platforms[KelpChannel]);
        var kelpForest = CourseSegment("Kelp Forest", 60f, 1f, platforms[LongReef]);
        var archWalls = CourseSegment("Coral Arch Walls", 50f, 1f, platforms[CoralArch]);
        // The two short segments take turns.
        NotSoon(reefWalls, reefWalls, 0);
        NotSoon(rockGarden, rockGarden, 0);


        art.DressScenery(reefWalls.Node, 40f, CourseArt.SceneryLook.ReefWalls, seed: 21, GameLayers.Wall);
        art.DressScenery(rockGarden.Node, 40f, CourseArt.SceneryLook.Rocks, seed: 22, GameLayers.Wall);
        art.DressScenery(kelpForest.Node, 60f, CourseArt.SceneryLook.Kelp, seed: 23, GameLayers.Wall);
        art.DressScenery(archWalls.Node, 50f, CourseArt.SceneryLook.CoralArch, seed: 24, GameLayers.Wall);
        return new InfiniteObject[] { reefWalls, rockGarden, kelpForest, archWalls };
    }

    static SceneObject CourseSegment(string name, float length, float weight, params InfiniteObject[] linkedPlatforms)
    {
        var node = new Node(name) { Layer = GameLayers.Scenery };
        var segment = node.AddComponent<SceneObject>();
        segment.overrideSize = new Vector3(30f, 0f, length);
        var rules = node.AddComponent<SceneAppearanceRules>();
        foreach (var p in linkedPlatforms) rules.linkedPlatforms.Add(new PlatformPlacementRule(p, true));
        node.AddComponent<AppearanceProbability>().occurProbabilities = new DistanceValueList(DistanceValue.Open(0, weight));
        return segment;
    }

    // ---------- the opening stretch ----------

    /// <summary>
    /// Sand Lane then Long Reef (100 units), with Reef Walls and Kelp Forest beside them; the newest
    /// of each chain is outermost and the persistence names their templates.
    /// </summary>
    static InfiniteObjectPersistence CourseStartupObjects(InfiniteObject[] platforms, InfiniteObject[] scenes)
    {
        var root = new Node("Startup Objects");
        var persistence = root.AddComponent<InfiniteObjectPersistence>();
        var sceneGroup = new Node("Scene");
        var platformGroup = new Node("Platforms");
        root.AddChild(sceneGroup);
        root.AddChild(platformGroup);

        float platformLength = StartupChain(platformGroup, ObjectType.Platform, platforms[SandLane], 40f, platforms[LongReef], 60f);
        float sceneLength = StartupChain(sceneGroup, ObjectType.Scene, scenes[ReefWalls], 40f, scenes[KelpForest], 60f);
        persistence.totalDistance = platformLength;
        persistence.totalSceneDistance = sceneLength;
        persistence.lastLocalIndex = new[] { LongReef, KelpForest, -1, -1, -1 };
        persistence.objectTypeSpawnIndex = new[] { 1, 1, -1, -1, -1 };
        return persistence;
    }

    /// <summary>Copies of two templates laid from the origin, the newer holding the older.</summary>
    static float StartupChain(Node group, ObjectType type, InfiniteObject older, float olderLength, InfiniteObject newer, float newerLength)
    {
        var olderCopy = Instantiator.Copy(older.Node);
        var newerCopy = Instantiator.Copy(newer.Node);
        olderCopy.Name = older.Name + " (opening)";
        newerCopy.Name = newer.Name + " (opening)";
        olderCopy.GetComponent<InfiniteObject>()!.SetObjectType(type);
        newerCopy.GetComponent<InfiniteObject>()!.SetObjectType(type);
        group.AddChild(newerCopy);
        newerCopy.LocalPosition = newer.Node.LocalPosition + new Vector3(0f, 0f, olderLength + newerLength / 2f);
        olderCopy.SetParent(newerCopy, false);
        olderCopy.Position = older.Node.LocalPosition + new Vector3(0f, 0f, olderLength / 2f);
        return olderLength + newerLength;
    }
}
