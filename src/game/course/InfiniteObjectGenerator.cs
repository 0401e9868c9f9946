using System.Globalization;

namespace FinRush.Game.Course;

/// <summary>
/// Lays the endless course ahead of the fish up to the horizon, furnishes every platform, moves
/// the course toward the fish, recycles what falls behind the camera, and resets or rewinds it.
/// The course runs along world +z; every segment is placed with the rotation that looks along +z.
/// </summary>
public class InfiniteObjectGenerator : Behaviour
{
    public static InfiniteObjectGenerator? instance { get => WorldSlots.Get<InfiniteObjectGenerator>(); set => WorldSlots.Set(value); }

    /// <summary>World z up to which platforms are laid.</summary>
    public float horizon = 200f;
    /// <summary>Camera-space z behind which the oldest segment of a chain is removed.</summary>
    public float removeHorizon = -40f;
    /// <summary>Lateral distance between neighbouring lanes.</summary>
    public float slotDistance = 2.5f;
    /// <summary>Course shift of a revive; a retry shifts a tenth of it the other way.</summary>
    public float reviveMoveBackDistance = -20f;
    /// <summary>A platform's collidable positions: the first at this fraction of its length from the rear end…</summary>
    public float collidableSpreadStart = 0.1f;
    /// <summary>…and all of them evenly over this fraction of its length.</summary>
    public float collidableSpreadLength = 0.8f;

    static readonly Vector3 Forward = Vector3.UnitZ;
    static readonly Quaternion SpawnRotation = Quaternion.Identity;

    Vector3[] platformSizes = Array.Empty<Vector3>();
    Vector3[] sceneSizes = Array.Empty<Vector3>();
    Vector3[] platformStartPosition = Array.Empty<Vector3>();
    Vector3[] sceneStartPosition = Array.Empty<Vector3>();
    ObjectSpawnData spawnData;
    Node? cameraTransform;
    CameraController? cameraController;
    DataManager? dataManager;
    InfiniteObjectManager? infiniteObjectManager;
    InfiniteObjectHistory? infiniteObjectHistory;

    // False when the catalogue is misconfigured: then no course is built and every operation is a no-op.
    bool courseReady;
    // Distance the course has been moved since the last restart (for run statistics).
    double distanceMoved;
    readonly List<SceneObject> sceneScratch = new();
    readonly List<PlatformObject> platformScratch = new();

    protected override void Awake() { instance = this; }

    /// <summary>The course's source once a run has been seeded (<see cref="CourseRand"/>); null before.</summary>
    public GameRandom? CourseRandom { get; private set; }

    /// <summary>Lays every later course from <paramref name="seed"/>.</summary>
    public void SeedCourse(int seed)
    {
        if (CourseRandom == null) CourseRandom = new GameRandom(seed);
        else CourseRandom.Reseed(seed);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        cameraController = CameraController.instance;
        cameraTransform = cameraController?.Node;
        dataManager = DataManager.instance;
        infiniteObjectManager = InfiniteObjectManager.instance;
        if (infiniteObjectManager == null)
        {
            GameLog.Error("The course generator found no InfiniteObjectManager");
            return;
        }
        infiniteObjectManager.Init();
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        if (infiniteObjectHistory == null)
        {
            GameLog.Error("The course generator found no InfiniteObjectHistory");
            return;
        }
        infiniteObjectHistory.Init(infiniteObjectManager.GetTotalObjectCount());
        if (!infiniteObjectManager.IsInitialised) return;

        int platformCount = infiniteObjectManager.platforms.Length, sceneCount = infiniteObjectManager.scenes.Length;
        platformSizes = new Vector3[platformCount];
        sceneSizes = new Vector3[sceneCount];
        platformStartPosition = new Vector3[platformCount];
        sceneStartPosition = new Vector3[sceneCount];
        if (!infiniteObjectManager.GetObjectSizes(platformSizes, sceneSizes)) return;
        infiniteObjectManager.GetObjectStartPositions(platformStartPosition, sceneStartPosition);
        for (int l = 0; l < platformCount; l++)
        {
            // A platform without length would never bring the course nearer the horizon.
            if (platformSizes[l].Z <= 0f)
            {
                GameLog.Error("Platform at index " + l + " has no length");
                return;
            }
        }
        spawnData.slotPositions = 0;
        courseReady = true;

        ShowStartupObjects();
        SpawnObjectRun(true);
    }

    // ---- installing the startup objects ----

    /// <summary>Installs a fresh copy of the prepared opening stretch as the current course; false when there is none.</summary>
    public virtual bool ShowStartupObjects()
    {
        if (!courseReady) return false;
        var copy = infiniteObjectManager!.CreateStartupObjects();
        if (copy == null) return false;
        var persistence = copy.GetComponent<InfiniteObjectPersistence>();
        var sceneGroup = copy.Find("Scene");
        var platformGroup = copy.Find("Platforms");
        if (persistence == null || sceneGroup == null || platformGroup == null)
        {
            GameLog.Error("The startup objects need an InfiniteObjectPersistence and the groups \"Scene\" and \"Platforms\"");
            Node.Destroy(copy);
            return false;
        }
        InstallStartupGroup(sceneGroup, ObjectType.Scene);
        InstallStartupGroup(platformGroup, ObjectType.Platform);
        infiniteObjectHistory!.LoadInfiniteObjectPersistence(persistence);
        Node.Destroy(copy);
        return true;
    }

    void InstallStartupGroup(Node group, ObjectType objectType)
    {
        bool isScene = objectType == ObjectType.Scene;
        // From the last child to the first: each becomes the top in turn, so the first ends as the top.
        for (int i = group.ChildCount - 1; i >= 0; i--)
        {
            var child = group.GetChild(i);
            var top = child.GetComponent<InfiniteObject>();
            if (top == null) continue;
            infiniteObjectHistory!.SetTopInfiniteObject(isScene, top);
            infiniteObjectManager!.AssignParent(top, objectType);
            if (isScene) LinkStartupChain(child, sceneScratch);
            else LinkStartupChain(child, platformScratch);
        }
    }

    void LinkStartupChain<T>(Node child, List<T> segments) where T : InfiniteObject
    {
        bool isScene = typeof(T) == typeof(SceneObject);
        segments.Clear();
        child.GetComponentsInChildren(false, segments);
        for (int s = 0; s < segments.Count; s++)
        {
            var c = segments[s];
            c.EnableDestroyOnDeactivation();
            var parentObject = c.Node.Parent?.GetComponent<InfiniteObject>();
            if (parentObject != null) c.SetInfiniteObjectParent(parentObject);
            if (CountActive<T>(c.Node) == 1) infiniteObjectHistory!.SetBottomInfiniteObject(isScene, c);
            if (!isScene) MarkStartupCoins(c.Node);
        }
        segments.Clear();
    }

    static int CountActive<T>(Node node) where T : class => node.GetComponentsInChildren<T>(false).Count;

    /// <summary>Startup coins and hazards are destroyed, not pooled, when they leave the course.</summary>
    static void MarkStartupCoins(Node segment)
    {
        var pieces = segment.GetComponentsInChildren<CollidableObject>(true);
        for (int i = 0; i < pieces.Count; i++) pieces[i].EnableDestroyOnDeactivation();
    }

    // ---- laying ----

    /// <summary>Lays platforms, each furnished and with scenery, until the newest one reaches the horizon.</summary>
    public virtual void SpawnObjectRun(bool activateImmediately)
    {
        if (!courseReady) return;
        var history = infiniteObjectHistory!;
        while (true)
        {
            var top = history.GetTopInfiniteObject(false);
            Vector3 start = Vector3.Zero;
            if (top != null)
            {
                var topPosition = top.GetTransform().Position;
                if (topPosition.Z >= horizon) return;
                int li = history.GetLastLocalIndex(ObjectType.Platform);
                start = topPosition - GetPrevPlatformStartPosition(top, li) + Forward * (platformSizes[li].Z * 0.5f);
            }
            var platform = SpawnObjects(start, activateImmediately);
            if (platform == null) return;
            PlatformSpawned(platform, activateImmediately);
        }
    }

    /// <summary>The template offset that placement added to a platform of template <paramref name="platformIndex"/>.</summary>
    Vector3 GetPrevPlatformStartPosition(InfiniteObject platform, int platformIndex)
    {
        var sp = platformStartPosition[platformIndex];
        var node = platform.GetTransform();
        return node.Right * sp.X + node.Up * sp.Y + node.Forward * sp.Z;
    }

    /// <summary>Places one platform starting at <paramref name="position"/> (its rear end) and furnishes it.</summary>
    PlatformObject? SpawnObjects(Vector3 position, bool activateImmediately)
    {
        int li = infiniteObjectManager!.GetNextObjectIndex(ObjectType.Platform, spawnData);
        if (li == -1)
        {
            GameLog.Info("Unable to spawn platform. No platforms can be spawned based on the probabilies at distance " +
                infiniteObjectHistory!.GetTotalDistance(false).ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var platform = SpawnPlatform(li, position, activateImmediately);
        if (platform.CanSpawnCollidable()) SpawnCollidable(ObjectType.Obstacle, position, platform, li, activateImmediately);
        if (platform.CanSpawnCollidable()) SpawnCollidable(ObjectType.Coin, position, platform, li, activateImmediately);
        if (platform.CanSpawnCollidable()) SpawnCollidable(ObjectType.PowerUp, position, platform, li, activateImmediately);
        return platform;
    }

    PlatformObject SpawnPlatform(int localIndex, Vector3 position, bool activateImmediately)
    {
        var platform = (PlatformObject)infiniteObjectManager!.ObjectFromPool(localIndex, ObjectType.Platform);
        platform.Orient(position + Forward * (platformSizes[localIndex].Z * 0.5f), SpawnRotation);
        if (activateImmediately) platform.Activate();
        else platform.MarkPlacedHidden();
        var previous = infiniteObjectHistory!.ObjectSpawned(localIndex, ObjectType.Platform, platform);
        if (previous != null) previous.SetInfiniteObjectParent(platform);
        else infiniteObjectHistory.SetBottomInfiniteObject(false, platform);
        infiniteObjectHistory.AddTotalDistance(platformSizes[localIndex].Z, false);
        return platform;
    }

    /// <summary>
    /// Fills the positions of one kind on a platform. Positions are spread evenly over the part of its
    /// length that <see cref="collidableSpreadStart"/> and <see cref="collidableSpreadLength"/> give (the
    /// middle 80 %): obstacles nearest the rear, then coins, then power-ups.
    /// </summary>
    void SpawnCollidable(ObjectType objectType, Vector3 position, PlatformObject platform, int platformLocalIndex, bool activateImmediately)
    {
        int total = platform.collidablePositions, coinCount = platform.coinPositions, powerCount = platform.powerPositions;
        int obstacleCount = total - coinCount - powerCount;
        // A platform without obstacle positions takes no collidables at all.
        if (obstacleCount == 0) return;
        float length = platformSizes[platformLocalIndex].Z;
        float first = length * collidableSpreadStart;
        float step = length * collidableSpreadLength / (total + 1);
        int count, offset;
        switch (objectType)
        {
            case ObjectType.Obstacle: count = obstacleCount; offset = 0; break;
            case ObjectType.Coin: count = coinCount; offset = obstacleCount; break;
            case ObjectType.PowerUp: count = powerCount; offset = obstacleCount + coinCount; break;
            default: count = 0; offset = 0; break;
        }
        if (count <= 0)
        {
            spawnData.slotPositions = 0;
            return;
        }
        var manager = infiniteObjectManager!;
        var laneSpacing = platform.GetTransform().Right * slotDistance;
        for (int i = 0; i < count; i++)
        {
            int k = i + offset;
            if (!platform.CanSpawnCollidable(k)) continue;
            spawnData.slotPositions = platform.GetSlotsAvailable();
            int li = manager.GetNextObjectIndex(objectType, spawnData);
            if (li == -1) continue;
            var obj = manager.ObjectFromPool(li, objectType);
            var lane = ((CollidableObject)obj).GetSpawnSlot(laneSpacing, spawnData.slotPositions);
            var point = position + Forward * (first + step * (k + 1)) + lane;
            obj.Orient(platform, point, SpawnRotation);
            if (activateImmediately) obj.Activate();
            else obj.MarkPlacedHidden();
            infiniteObjectHistory!.ObjectSpawned(manager.LocalIndexToObjectIndex(li, objectType), objectType, null);
            platform.CollidableSpawned(k);
            if (platform.forceDifferentCollidableTypes) break;
        }
        spawnData.slotPositions = 0;
    }

    /// <summary>Lays one scenery segment after the front end of the scenery chain.</summary>
    void PlatformSpawned(PlatformObject platform, bool activateImmediately)
    {
        int li = infiniteObjectManager!.GetNextObjectIndex(ObjectType.Scene, spawnData);
        if (li == -1) return;
        Vector3 start = Vector3.Zero;
        if (infiniteObjectHistory!.GetTopInfiniteObject(true) is SceneObject top)
        {
            int si = infiniteObjectHistory.GetLastLocalIndex(ObjectType.Scene);
            start = top.GetTransform().Position - sceneStartPosition[si] + Forward * (sceneSizes[si].Z * 0.5f);
        }
        SpawnSceneObject(li, start, activateImmediately);
    }

    void SpawnSceneObject(int localIndex, Vector3 position, bool activateImmediately)
    {
        var manager = infiniteObjectManager!;
        var scene = manager.ObjectFromPool(localIndex, ObjectType.Scene);
        scene.Orient(position + Forward * (sceneSizes[localIndex].Z * 0.5f), SpawnRotation);
        if (activateImmediately) scene.Activate();
        else scene.MarkPlacedHidden();
        var previous = infiniteObjectHistory!.ObjectSpawned(manager.platforms.Length + localIndex, ObjectType.Scene, scene);
        if (previous != null) previous.SetInfiniteObjectParent(scene);
        else infiniteObjectHistory.SetBottomInfiniteObject(true, scene);
        infiniteObjectHistory.AddTotalDistance(sceneSizes[localIndex].Z, true);
    }

    // ---- moving and recycling ----

    /// <summary>
    /// Moves the course toward the fish by the distance swum this frame, recycles at most one
    /// segment per chain behind the camera, scores the distance and tops the course up again.
    /// </summary>
    public void MoveObjects(float moveDistance)
    {
        if (moveDistance == 0f || !courseReady) return;
        var delta = Forward * moveDistance;
        MoveChain(true, delta);
        MoveChain(false, delta);
        distanceMoved += moveDistance;
        dataManager?.AddToScore(moveDistance);
        SpawnObjectRun(true);
    }

    void MoveChain(bool isScene, Vector3 delta)
    {
        var history = infiniteObjectHistory!;
        var top = history.GetTopInfiniteObject(isScene);
        if (top == null) return;
        var topNode = top.GetTransform();
        topNode.Position -= delta;
        if (cameraController == null || cameraTransform == null || !cameraController.AtTarget) return;
        var bottom = history.GetBottomInfiniteObject(isScene);
        if (bottom == null) return;
        if (cameraTransform.InverseTransformPoint(bottom.GetTransform().Position).Z < removeHorizon)
        {
            // The history follows the bottom's link, which deactivation clears.
            history.ObjectRemoved(isScene);
            bottom.Deactivate();
        }
    }

    /// <summary>Shifts the course back for a revive (false), or a tenth of that the other way for a retry (true).</summary>
    public virtual void PrepareForRevive(bool retry)
    {
        MoveObjects(retry ? reviveMoveBackDistance * -0.1f : reviveMoveBackDistance);
    }

    // ---- restart ----

    /// <summary>First step of a restart: the old course is gathered under one holder and stays visible; the history is cleared.</summary>
    public virtual void Reset()
    {
        if (!courseReady) return;
        infiniteObjectHistory!.SaveObjectsReset();
        var m = infiniteObjectManager!;
        ResetProbabilities(m.platforms);
        ResetProbabilities(m.scenes);
        ResetProbabilities(m.obstacles);
        ResetProbabilities(m.coins);
        ResetProbabilities(m.powerUps);
        distanceMoved = 0;
    }

    static void ResetProbabilities(InfiniteObject[] templates)
    {
        for (int i = 0; i < templates.Length; i++)
        {
            var p = templates[i].Node.GetComponent<AppearanceProbability>();
            if (p == null) continue;
            p.occurProbabilities.Reset();
            p.noOccurProbabilities.Reset();
        }
    }

    /// <summary>
    /// Between the first and the last step of a restart for a run that must replay: the old course goes
    /// away at once and every pool starts over, so the new course is laid from the same copies in the
    /// same order however many runs came before.
    /// </summary>
    public void PutAwayForRun()
    {
        if (!courseReady) return;
        HideSavedCourse();
        infiniteObjectHistory!.ForgetSavedObjects();
        infiniteObjectManager!.RewindPools();
    }

    /// <summary>Last step of a restart: hides the whole old course and shows the new one, within this one call.</summary>
    public virtual void ReadyFromReset()
    {
        if (!courseReady) return;
        HideSavedCourse();
        ShowNewCourse();
    }

    void HideSavedCourse()
    {
        var holder = infiniteObjectHistory!.GetSavedInfiniteObjects();
        if (holder != null && !holder.IsDestroyed)
        {
            sceneScratch.Clear();
            holder.GetTransform().GetComponentsInChildren(true, sceneScratch);
            for (int i = 0; i < sceneScratch.Count; i++) sceneScratch[i].Deactivate();
            sceneScratch.Clear();
            platformScratch.Clear();
            holder.GetTransform().GetComponentsInChildren(true, platformScratch);
            for (int i = 0; i < platformScratch.Count; i++) platformScratch[i].Deactivate();
            platformScratch.Clear();
        }
    }

    void ShowNewCourse()
    {
        var sceneTop = infiniteObjectHistory!.GetTopInfiniteObject(true);
        if (sceneTop != null)
        {
            sceneScratch.Clear();
            sceneTop.GetTransform().GetComponentsInChildren(true, sceneScratch);
            for (int i = 0; i < sceneScratch.Count; i++) sceneScratch[i].Activate();
            sceneScratch.Clear();
        }
        var platformTop = infiniteObjectHistory.GetTopInfiniteObject(false);
        if (platformTop != null)
        {
            platformScratch.Clear();
            platformTop.GetTransform().GetComponentsInChildren(true, platformScratch);
            for (int i = 0; i < platformScratch.Count; i++) platformScratch[i].Activate();
            platformScratch.Clear();
        }
    }

    // ---- figures ----

    public float GetDistanceMoved() => (float)distanceMoved;
    public bool IsCourseReady => courseReady;
}
