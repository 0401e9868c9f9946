using FinRush.Platform.Rendering;

namespace FinRush.Game.Course;

/// <summary>
/// The catalogue of course-object templates: one numbering over all of them, a pool of reusable
/// copies per template, and the weighted choice of the next template of a kind.
/// </summary>
public class InfiniteObjectManager : Behaviour
{
    public static InfiniteObjectManager? instance { get => WorldSlots.Get<InfiniteObjectManager>(); set => WorldSlots.Set(value); }

    public InfiniteObject[] platforms = Array.Empty<InfiniteObject>();
    public Node? platformParent;
    public InfiniteObject[] scenes = Array.Empty<InfiniteObject>();
    public Node? sceneParent;
    /// <summary>Obstacle templates, the life refill included (its kind is Obstacle).</summary>
    public InfiniteObject[] obstacles = Array.Empty<InfiniteObject>();
    public Node? obstacleParent;
    public InfiniteObject[] coins = Array.Empty<InfiniteObject>();
    public Node? coinParent;
    public InfiniteObject[] powerUps = Array.Empty<InfiniteObject>();
    public Node? powerUpParent;
    /// <summary>A prepared opening stretch; its root carries the saved history state.</summary>
    public InfiniteObjectPersistence? startupObjects;

    List<List<InfiniteObject>> objectsPool = new();
    List<int> objectPoolIndex = new();
    List<AppearanceRules> appearanceRules = new();
    List<AppearanceProbability> appearanceProbability = new();
    List<bool> objectCanSpawnCache = new();
    List<float> probabilityCache = new();
    InfiniteObjectHistory? infiniteObjectHistory;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The holders the copies live under; the templates are checked when <see cref="Init"/> builds the pools.</summary>
    protected override void Start()
    {
        RequiredSlots.Check(this, platformParent);
        RequiredSlots.Check(this, sceneParent);
        RequiredSlots.Check(this, obstacleParent);
        RequiredSlots.Check(this, coinParent);
        RequiredSlots.Check(this, powerUpParent);
    }

    /// <summary>False until <see cref="Init"/> has built the pools; stays false for a catalogue with missing components.</summary>
    public bool IsInitialised { get; private set; }

    public void Init()
    {
        IsInitialised = false;
        if (!TemplatesAreComplete()) return;
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        int n = GetTotalObjectCount();
        objectsPool = new List<List<InfiniteObject>>(n);
        objectPoolIndex = new List<int>(n);
        appearanceRules = new List<AppearanceRules>(n);
        appearanceProbability = new List<AppearanceProbability>(n);
        objectCanSpawnCache = new List<bool>(n);
        probabilityCache = new List<float>(n);

        for (int i = 0; i < n; i++)
        {
            objectsPool.Add(new List<InfiniteObject>());
            objectPoolIndex.Add(0);
            probabilityCache.Add(0f);
            objectCanSpawnCache.Add(false);
            var template = ObjectIndexToObject(i)!;
            template.Init();
            var rules = template.Node.GetComponent<AppearanceRules>()!;
            appearanceRules.Add(rules);
            rules.Init();
            var probability = template.Node.GetComponent<AppearanceProbability>()!;
            appearanceProbability.Add(probability);
            probability.Init();
        }

        for (int i = 0; i < n; i++)
        {
            var template = ObjectIndexToObject(i)!;
            for (int j = 0; j < n; j++) appearanceRules[j].AssignIndexToObject(template, i);
        }

        // Two copies of every segment up front: the opening stretch never waits for a copy.
        var prefilled = new List<InfiniteObject>();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int l = 0; l < platforms.Length; l++) prefilled.Add(ObjectFromPool(l, ObjectType.Platform));
            for (int l = 0; l < scenes.Length; l++) prefilled.Add(ObjectFromPool(l, ObjectType.Scene));
        }
        for (int i = 0; i < prefilled.Count; i++) prefilled[i].Deactivate();
        IsInitialised = true;
    }

    /// <summary>Every template needs its rules and its probability; a catalogue without them is not initialised.</summary>
    bool TemplatesAreComplete()
    {
        bool complete = true;
        int n = GetTotalObjectCount();
        for (int i = 0; i < n; i++)
        {
            var template = ObjectIndexToObject(i);
            if (template == null || template.IsDestroyed)
            {
                GameLog.Error("Course template with object index " + i + " is missing");
                complete = false;
                continue;
            }
            if (template.Node.GetComponent<AppearanceRules>() == null)
            {
                GameLog.Error("Course template " + template.Name + " has no AppearanceRules component");
                complete = false;
            }
            if (template.Node.GetComponent<AppearanceProbability>() == null)
            {
                GameLog.Error("Course template " + template.Name + " has no AppearanceProbability component");
                complete = false;
            }
        }
        return complete;
    }

    public int GetTotalObjectCount() => platforms.Length + scenes.Length + obstacles.Length + coins.Length + powerUps.Length;

    public int LocalIndexToObjectIndex(int localIndex, ObjectType objectType)
    {
        int offset = BlockOffset(objectType);
        return offset < 0 ? -1 : offset + localIndex;
    }

    public int ObjectIndexToLocalIndex(int objectIndex, ObjectType objectType)
    {
        int offset = BlockOffset(objectType);
        return offset < 0 ? -1 : objectIndex - offset;
    }

    /// <summary>First object index of the kind's block (platforms, scenes, obstacles, coins, power-ups); −1 for other kinds.</summary>
    int BlockOffset(ObjectType objectType)
    {
        switch (objectType)
        {
            case ObjectType.Platform: return 0;
            case ObjectType.Scene: return platforms.Length;
            case ObjectType.Obstacle: return platforms.Length + scenes.Length;
            case ObjectType.Coin: return platforms.Length + scenes.Length + obstacles.Length;
            case ObjectType.PowerUp: return platforms.Length + scenes.Length + obstacles.Length + coins.Length;
            default: return -1;
        }
    }

    InfiniteObject[]? TemplatesOf(ObjectType objectType) => objectType switch
    {
        ObjectType.Platform => platforms,
        ObjectType.Scene => scenes,
        ObjectType.Obstacle => obstacles,
        ObjectType.Coin => coins,
        ObjectType.PowerUp => powerUps,
        _ => null,
    };

    public InfiniteObject? LocalIndexToInfiniteObject(int localIndex, ObjectType objectType) => TemplatesOf(objectType)?[localIndex];

    InfiniteObject? ObjectIndexToObject(int objectIndex)
    {
        if (objectIndex < platforms.Length) return platforms[objectIndex];
        objectIndex -= platforms.Length;
        if (objectIndex < scenes.Length) return scenes[objectIndex];
        objectIndex -= scenes.Length;
        if (objectIndex < obstacles.Length) return obstacles[objectIndex];
        objectIndex -= obstacles.Length;
        if (objectIndex < coins.Length) return coins[objectIndex];
        objectIndex -= coins.Length;
        if (objectIndex < powerUps.Length) return powerUps[objectIndex];
        return null;
    }

    public void AssignParent(InfiniteObject infiniteObject, ObjectType objectType)
    {
        Node? parent = objectType switch
        {
            ObjectType.Platform => platformParent,
            ObjectType.Scene => sceneParent,
            ObjectType.Obstacle => obstacleParent,
            ObjectType.PowerUp => powerUpParent,
            ObjectType.Coin => coinParent,
            _ => null,
        };
        if (parent != null) infiniteObject.SetParent(parent);
    }

    /// <summary>
    /// A copy of the template that is not in use. The pool is a ring in order of use: a free copy
    /// at the cursor is reused, a busy one makes the ring grow by one at that point.
    /// </summary>
    public InfiniteObject ObjectFromPool(int localIndex, ObjectType objectType)
    {
        int k = LocalIndexToObjectIndex(localIndex, objectType);
        var pool = objectsPool[k];
        int c = objectPoolIndex[k];
        if (pool.Count > 0 && !pool[c].IsActive())
        {
            objectPoolIndex[k] = (c + 1) % pool.Count;
            return pool[c];
        }
        var template = TemplatesOf(objectType)![localIndex];
        var copyNode = Node.Instantiate(template.Node);
        var copy = copyNode.GetComponent<InfiniteObject>()!;
        copy.SetObjectType(objectType);
        AssignParent(copy, objectType);
        copy.SetLocalIndex(localIndex);
        pool.Insert(c, copy);
        objectPoolIndex[k] = (c + 1) % pool.Count;
        return copy;
    }

    /// <summary>The local index of the template of that kind to place next, or −1 when none may be placed.</summary>
    public int GetNextObjectIndex(ObjectType objectType, ObjectSpawnData spawnData) =>
        NextObjectIndex(objectType, spawnData, float.NaN);

    /// <summary>
    /// The choice with a given draw in [0, 1] instead of a random one (NaN draws at random). The first
    /// permitted template whose running share reaches the draw wins; the last one is the fallback.
    /// </summary>
    internal int NextObjectIndex(ObjectType objectType, ObjectSpawnData spawnData, float forcedDraw)
    {
        var templates = TemplatesOf(objectType);
        if (templates == null) return -1;
        int n = templates.Length;
        float d = infiniteObjectHistory!.GetTotalDistance(objectType == ObjectType.Scene);
        float total = 0f;
        for (int l = 0; l < n; l++)
        {
            int k = LocalIndexToObjectIndex(l, objectType);
            bool can = appearanceRules[k].CanSpawnObject(d, spawnData);
            objectCanSpawnCache[k] = can;
            if (can)
            {
                float p = appearanceProbability[k].GetProbability(d);
                probabilityCache[k] = p;
                total += p;
            }
        }
        if (total == 0f) return -1;
        float r = float.IsNaN(forcedDraw) ? CourseRand.Value : forcedDraw;
        if (n < 2) return n - 1;
        float running = 0f;
        for (int l = 0; l < n - 1; l++)
        {
            int k = LocalIndexToObjectIndex(l, objectType);
            if (!objectCanSpawnCache[k]) continue;
            running += probabilityCache[k];
            if (r <= running / total) return l;
        }
        return n - 1;
    }

    /// <summary>Fills one size per platform and per scenery template; false when a template lacks its segment component.</summary>
    public bool GetObjectSizes(Vector3[] platformSizes, Vector3[] sceneSizes)
    {
        bool complete = true;
        for (int l = 0; l < platforms.Length; l++)
        {
            var platform = platforms[l].Node.GetComponent<PlatformObject>();
            if (platform == null) { complete = false; continue; }
            platformSizes[l] = platform.overrideSize != Vector3.Zero ? platform.overrideSize : RendererSize(platforms[l]);
        }
        for (int l = 0; l < scenes.Length; l++)
        {
            var scene = scenes[l].Node.GetComponent<SceneObject>();
            if (scene == null)
            {
                GameLog.Error("Scene at index " + l + " has no SceneObject component added");
                complete = false;
                continue;
            }
            if (scene.overrideSize != Vector3.Zero) sceneSizes[l] = scene.overrideSize;
            else
            {
                var size = RendererSize(scenes[l]) + scene.centerOffset;
                size.Y = 0f;
                sceneSizes[l] = size;
            }
        }
        return complete;
    }

    public void GetObjectStartPositions(Vector3[] platformStartPosition, Vector3[] sceneStartPosition)
    {
        for (int l = 0; l < platforms.Length; l++) platformStartPosition[l] = platforms[l].GetStartPosition();
        for (int l = 0; l < scenes.Length; l++) sceneStartPosition[l] = scenes[l].GetStartPosition();
    }

    /// <summary>A new copy of the startup-objects template, where the template places it; none without one.</summary>
    public Node? CreateStartupObjects()
    {
        if (startupObjects == null) return null;
        return Node.Instantiate(startupObjects.Node);
    }

    /// <summary>Size of the world bounds of the renderer on the template's root node.</summary>
    static Vector3 RendererSize(InfiniteObject template) => template.Node.GetComponent<Renderer>()?.Bounds.Size ?? Vector3.Zero;

    // ---- figures for tests and run statistics ----

    public int GetPoolSize(int objectIndex) => objectsPool[objectIndex].Count;
    public int GetPoolCursor(int objectIndex) => objectPoolIndex[objectIndex];

    /// <summary>Every cursor back to the start of its ring (with every copy free, the same copies come out in the same order).</summary>
    public void RewindPools()
    {
        for (int i = 0; i < objectPoolIndex.Count; i++) objectPoolIndex[i] = 0;
    }
    public InfiniteObject GetPooledObject(int objectIndex, int position) => objectsPool[objectIndex][position];
    public bool GetCanSpawnCache(int objectIndex) => objectCanSpawnCache[objectIndex];
    public float GetProbabilityCache(int objectIndex) => probabilityCache[objectIndex];

    /// <summary>Copies made so far of every template of a kind.</summary>
    public int GetPoolTotal(ObjectType objectType)
    {
        var templates = TemplatesOf(objectType);
        if (templates == null || objectsPool.Count == 0) return 0;
        int sum = 0;
        for (int l = 0; l < templates.Length; l++) sum += objectsPool[LocalIndexToObjectIndex(l, objectType)].Count;
        return sum;
    }
}
