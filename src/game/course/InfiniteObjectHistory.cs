namespace FinRush.Game.Course;

/// <summary>
/// What the generator has laid since the course was last built: how far each chain reaches,
/// per-kind and per-template placement counters, and the two chains of placed segments.
/// </summary>
public class InfiniteObjectHistory : Behaviour
{
    public static InfiniteObjectHistory? instance { get => WorldSlots.Get<InfiniteObjectHistory>(); set => WorldSlots.Set(value); }

    const int TypeCount = 5;

    int[] lastLocalIndex = NewTypeArray();
    int[] objectTypeSpawnIndex = NewTypeArray();
    List<int> objectSpawnIndex = new();
    float totalDistance;
    float totalSceneDistance;
    InfiniteObject? topPlatformObjectSpawned;
    InfiniteObject? bottomPlatformObjectSpawned;
    InfiniteObject? topSceneObjectSpawned;
    InfiniteObject? bottomSceneObjectSpawned;
    InfiniteObject? savedInfiniteObjects;
    InfiniteObjectManager? infiniteObjectManager;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    static int[] NewTypeArray() => new[] { -1, -1, -1, -1, -1 };

    public void Init(int objectCount)
    {
        objectSpawnIndex = new List<int>(objectCount);
        for (int i = 0; i < objectCount; i++) objectSpawnIndex.Add(-1);
        lastLocalIndex = NewTypeArray();
        objectTypeSpawnIndex = NewTypeArray();
        totalDistance = totalSceneDistance = 0f;
        topPlatformObjectSpawned = bottomPlatformObjectSpawned = null;
        topSceneObjectSpawned = bottomSceneObjectSpawned = null;
        infiniteObjectManager = InfiniteObjectManager.instance;
    }

    /// <summary>
    /// Records a placement of the template with object index <paramref name="index"/>. For platforms
    /// and scenery the object becomes its chain's top and the previous top is returned.
    /// </summary>
    public InfiniteObject? ObjectSpawned(int index, ObjectType objectType, InfiniteObject? infiniteObject)
    {
        int t = (int)objectType;
        lastLocalIndex[t] = infiniteObjectManager!.ObjectIndexToLocalIndex(index, objectType);
        objectTypeSpawnIndex[t] += 1;
        objectSpawnIndex[index] = objectTypeSpawnIndex[t];
        InfiniteObject? previous = null;
        if (objectType == ObjectType.Scene)
        {
            previous = topSceneObjectSpawned;
            topSceneObjectSpawned = infiniteObject;
        }
        else if (objectType == ObjectType.Platform)
        {
            previous = topPlatformObjectSpawned;
            topPlatformObjectSpawned = infiniteObject;
        }
        return previous;
    }

    /// <summary>The bottom of a chain leaves the course; call before deactivating it, which clears the link followed here.</summary>
    public void ObjectRemoved(bool isSceneObject)
    {
        if (isSceneObject) bottomSceneObjectSpawned = bottomSceneObjectSpawned?.GetInfiniteObjectParent();
        else bottomPlatformObjectSpawned = bottomPlatformObjectSpawned?.GetInfiniteObjectParent();
    }

    public int GetLastLocalIndex(ObjectType objectType) => lastLocalIndex[(int)objectType];
    public int GetObjectTypeSpawnIndex(ObjectType objectType) => objectTypeSpawnIndex[(int)objectType];
    public int GetObjectSpawnIndex(int index) => objectSpawnIndex[index];
    public int ObjectCount => objectSpawnIndex.Count;

    public float GetTotalDistance(bool isSceneObject) => isSceneObject ? totalSceneDistance : totalDistance;

    public void AddTotalDistance(float amount, bool isSceneObject)
    {
        if (isSceneObject) totalSceneDistance += amount;
        else totalDistance += amount;
    }

    public InfiniteObject? GetTopInfiniteObject(bool isSceneObject) => isSceneObject ? topSceneObjectSpawned : topPlatformObjectSpawned;
    public InfiniteObject? GetBottomInfiniteObject(bool isSceneObject) => isSceneObject ? bottomSceneObjectSpawned : bottomPlatformObjectSpawned;

    public void SetTopInfiniteObject(bool isSceneObject, InfiniteObject? infiniteObject)
    {
        if (isSceneObject) topSceneObjectSpawned = infiniteObject;
        else topPlatformObjectSpawned = infiniteObject;
    }

    public void SetBottomInfiniteObject(bool isSceneObject, InfiniteObject? infiniteObject)
    {
        if (isSceneObject) bottomSceneObjectSpawned = infiniteObject;
        else bottomPlatformObjectSpawned = infiniteObject;
    }

    public InfiniteObject? GetSavedInfiniteObjects() => savedInfiniteObjects;

    /// <summary>The saved course has been put away already: the restart's last step has nothing to hide.</summary>
    public void ForgetSavedObjects() => savedInfiniteObjects = null;

    /// <summary>First step of a restart: gathers the whole course under its top platform and clears the history.</summary>
    public void SaveObjectsReset()
    {
        if (topPlatformObjectSpawned != null)
        {
            var holder = topPlatformObjectSpawned;
            savedInfiniteObjects = holder;
            // Each end is linked only when it exists and is not the holder itself.
            if (bottomPlatformObjectSpawned != null && bottomPlatformObjectSpawned != holder) bottomPlatformObjectSpawned.SetInfiniteObjectParent(holder);
            if (topSceneObjectSpawned != null) topSceneObjectSpawned.SetInfiniteObjectParent(holder);
            if (bottomSceneObjectSpawned != null && bottomSceneObjectSpawned != topSceneObjectSpawned) bottomSceneObjectSpawned.SetInfiniteObjectParent(holder);
        }
        totalDistance = totalSceneDistance = 0f;
        topPlatformObjectSpawned = bottomPlatformObjectSpawned = null;
        topSceneObjectSpawned = bottomSceneObjectSpawned = null;
        for (int i = 0; i < objectSpawnIndex.Count; i++) objectSpawnIndex[i] = -1;
        for (int i = 0; i < TypeCount; i++) { lastLocalIndex[i] = -1; objectTypeSpawnIndex[i] = -1; }
    }

    public void LoadInfiniteObjectPersistence(InfiniteObjectPersistence persistence)
    {
        totalDistance = persistence.totalDistance;
        totalSceneDistance = persistence.totalSceneDistance;
        for (int i = 0; i < TypeCount; i++)
        {
            lastLocalIndex[i] = persistence.lastLocalIndex[i];
            objectTypeSpawnIndex[i] = persistence.objectTypeSpawnIndex[i];
        }
    }

    /// <summary>The means of authoring a startup-objects template; not used while the game runs.</summary>
    public void SaveInfiniteObjectPersistence(InfiniteObjectPersistence persistence)
    {
        persistence.totalDistance = totalDistance;
        persistence.totalSceneDistance = totalSceneDistance;
        persistence.lastLocalIndex = (int[])lastLocalIndex.Clone();
        persistence.objectTypeSpawnIndex = (int[])objectTypeSpawnIndex.Clone();
    }
}
