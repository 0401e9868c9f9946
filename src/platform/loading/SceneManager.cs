namespace FinRush.Platform.Scenes;

/// <summary>What a scene builder adds its root nodes to.</summary>
public sealed class SceneContext
{
    internal readonly List<Node> roots = new();
    public World World { get; }
    public string SceneName { get; }
    internal SceneContext(World w, string name) { World = w; SceneName = name; }
    /// <summary>Adds a built (detached) root; the scene's roots enter the world together when the load completes.</summary>
    public Node AddRoot(Node root) { roots.Add(root); return root; }
    public Node CreateRoot(string name) => AddRoot(new Node(name));
}

/// <summary>
/// Builds a scene's nodes. Each yielded value ends a slice of the build (one frame when
/// loading asynchronously) and reports progress in 0..1.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(SceneContext scene);

/// <summary>An asynchronous scene load: progress 0..1 across frames, then done.</summary>
public sealed class SceneLoad
{
    internal IEnumerator<float>? steps;
    internal SceneContext ctx = null!;
    public string SceneName => ctx.SceneName;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes registered by name; a load replaces the loaded scene except persistent roots.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, SceneBuilder> builders = new();
    SceneContext? pendingSync;
    SceneLoad? pendingAsync;

    internal SceneManager(World w) { world = w; }

    public string? ActiveScene { get; private set; }
    public event Action<string>? SceneLoaded;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;
    public void Register(string name, Action<SceneContext> build) =>
        builders[name] = ctx => { build(ctx); return Array.Empty<float>(); };
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    SceneBuilder Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"Scene \"{name}\" is not registered.");

    /// <summary>Builds the scene now and swaps it in at the end of this frame (at once outside a frame).</summary>
    public void Load(string name)
    {
        var b = Get(name);
        var ctx = new SceneContext(world, name);
        foreach (var _ in b(ctx)) { }
        if (world.Phase == FramePhase.Idle) Swap(ctx);
        else pendingSync = ctx;
    }

    /// <summary>Builds the scene a slice per frame; it replaces the loaded scene when done.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var b = Get(name);
        var ctx = new SceneContext(world, name);
        var op = new SceneLoad { ctx = ctx, steps = b(ctx).GetEnumerator() };
        pendingAsync = op;
        return op;
    }

    internal void FinishPendingLoad()
    {
        if (pendingSync != null) { var c = pendingSync; pendingSync = null; Swap(c); }
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            bool more;
            try { more = op.steps!.MoveNext(); }
            catch (Exception ex)
            {
                world.Log.Error($"Building scene \"{op.SceneName}\" failed: {ex}");
                pendingAsync = null;
                return;
            }
            if (more) { op.Progress = Math.Clamp(op.steps.Current, op.Progress, 0.9f); return; }
            pendingAsync = null;
            op.Progress = 1f;
            Swap(op.ctx);
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    void Swap(SceneContext ctx)
    {
        world.UnloadSceneRoots();
        ActiveScene = ctx.SceneName;
        foreach (var r in ctx.roots) world.Add(r);
        SceneLoaded?.Invoke(ctx.SceneName);
    }
}
