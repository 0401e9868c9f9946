using System.Diagnostics;
using System.Reflection;
using FinRush.Platform.Physics;
using FinRush.Platform.Tweening;
using FinRush.Platform.Storage;
using FinRush.Platform.Scenes;
using FinRush.Platform.Services;
using FinRush.Platform.UI;
using FinRush.Platform.Input;
using FinRush.Platform.Audio;
using FinRush.Platform.Rendering;

namespace FinRush.Platform;

/// <summary>
/// One running game: the loaded scene's nodes, the frame loop, clocks, randomness and the
/// facilities behaviours reach through it. Hosts (headless or desktop) own and step it.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? _current;
    /// <summary>The world whose frame is running (or which was made current last on this thread).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread.");
    public static World? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 0.333f;

    readonly List<Node> roots = new();
    readonly List<Behaviour?> updateList = new();
    readonly List<Behaviour?> fixedList = new();
    readonly List<Behaviour?> lateList = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> startScratch = new();
    readonly List<Node> destroyQueue = new();
    readonly List<Component> destroyComponentQueue = new();
    bool updateDirty, fixedDirty, lateDirty;
    readonly Stopwatch realClock = Stopwatch.StartNew();
    float fixedAccumulator;

    public Log Log { get; }
    public GameRandom Random { get; }
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public SequenceScheduler Sequences { get; }
    public PreferenceStore Preferences { get; }
    public SceneManager Scenes { get; }
    public LayerTable Layers { get; } = new();

    // The facilities below are made on first use: a world in a test that never draws, plays or
    // shows an interface pays for none of them, and the games service reads its file only when asked.
    RenderWorld? rendering;
    AudioMixer? audio;
    ResourceRegistry? resources;
    InputState? input;
    UISystem? ui;
    ScreenFade? fade;
    ServiceRegistry? services;

    /// <summary>Live renderers, cameras and lights, render settings and the display of this world.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld(this);
    public RenderSettings RenderSettings => Rendering.Settings;
    public DisplaySettings Display => Rendering.Display;
    /// <summary>Mixes every playing audio player; an output (the sound device, a file) pulls from it.</summary>
    public AudioMixer Audio => audio ??= new AudioMixer();
    /// <summary>Assets by resource path, registered by scene data.</summary>
    public ResourceRegistry Resources => resources ??= new ResourceRegistry();
    /// <summary>This frame's touches, keys, gamepad and game actions.</summary>
    public InputState Input => input ??= new InputState(this);
    /// <summary>The interface canvases, screen size, pointer and event system of this world.</summary>
    public UISystem UI => ui ??= new UISystem(this);
    /// <summary>The full-screen cover used for scene changes.</summary>
    public ScreenFade Fade => fade ??= new ScreenFade(this);
    /// <summary>The platform services of this world: games service, share, rate dialog, URL opener.</summary>
    public ServiceRegistry Services => services ??= new ServiceRegistry(this);
    /// <summary>Folder for saves and logs; null keeps everything in memory (tests).</summary>
    public string? DataFolder { get; }

    /// <summary>Called once a frame after LateUpdate: the backend draws here.</summary>
    public Action<World>? RenderHook;
    /// <summary>Called at the very start of a frame: the backend samples input here.</summary>
    public Action<World>? InputHook;
    /// <summary>Called at the end of every frame after destroys.</summary>
    public Action<World>? EndFrameHook;

    double time;
    /// <summary>Game seconds since the world started, read from <see cref="TimeAsDouble"/>.</summary>
    public float Time => (float)time;
    /// <summary>The game clock itself: summed in double precision, so hours of 1/60 s frames do not drift.</summary>
    public double TimeAsDouble => time;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public float RealTime => (float)realClock.Elapsed.TotalSeconds;
    public bool InFixedStep { get; private set; }
    public bool ApplicationPaused { get; private set; }
    volatile bool quitRequested;
    /// <summary>Set by the game or, from another thread, by a signal handler; hosts end the run at the next frame.</summary>
    public bool QuitRequested => quitRequested;
    /// <summary>Mirrors the phone's "run in background" switch: when false a lost focus pauses the app.</summary>
    public bool RunInBackground { get; set; }
    public FramePhase Phase { get; private set; } = FramePhase.Idle;
    /// <summary>Frame time not yet spent on fixed steps (before the physics phase: the earlier frames' remainder).</summary>
    public float FixedAccumulator => fixedAccumulator;

    /// <summary>
    /// Sets the game clock and the fixed-step remainder, so that a recorded run played back in another
    /// world sees exactly the times it saw when it was recorded. Meant for the input phase of a frame.
    /// </summary>
    public void RestoreClock(double time, float fixedRemainder)
    {
        this.time = time;
        fixedAccumulator = fixedRemainder;
    }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        DataFolder = options.DataFolder;
        Log = new Log(options.DataFolder, options.LogToConsole);
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Random = new GameRandom(options.Seed);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenEngine(this);
        Sequences = new SequenceScheduler(this);
        Preferences = new PreferenceStore(options.DataFolder, Log, () => time);
        Scenes = new SceneManager(this);
        _current = this;
    }

    public IReadOnlyList<Node> Roots => roots;

    // ---------- single-instance slots ----------
    readonly Dictionary<Type, object> slots = new();

    /// <summary>The one instance of <typeparamref name="T"/> registered in this world, or null.</summary>
    public T? GetSlot<T>() where T : class => slots.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Registers (or with null, clears) the one instance of <typeparamref name="T"/> in this world.</summary>
    public void SetSlot<T>(T? value) where T : class
    {
        if (value is null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }

    // ---------- adding nodes ----------
    /// <summary>Puts a detached tree into the loaded scene as a root; it gets Awake/OnEnable if active.</summary>
    public Node Add(Node root)
    {
        if (root._world == this) return root;
        if (root._parent != null) root.SetParent(null, true);
        if (root._world != null) throw new InvalidOperationException($"'{root.Name}' belongs to another world.");
        roots.Add(root);
        AttachTree(root);
        return root;
    }

    /// <summary>Creates an empty active node as a root of the loaded scene.</summary>
    public Node CreateNode(string name) => Add(new Node(name));

    internal void AddRootInternal(Node n) { if (!roots.Contains(n)) roots.Add(n); }
    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal int RootIndex(Node n) => roots.IndexOf(n);
    internal void SetRootIndex(Node n, int i) { roots.Remove(n); roots.Insert(Math.Clamp(i, 0, roots.Count), n); }

    /// <summary>Marks a root node to survive scene loads.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A scene operation of the world, called on it like the others.")]
    public void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        root.persistent = true;
    }

    // ---------- life cycle ----------
    internal void AttachTree(Node node)
    {
        node.SetWorldRecursive(this);
        node.RefreshActive();
        EnterWorldRecursive(node);
        if (node.ActiveInHierarchy) Activate(node);
    }

    void EnterWorldRecursive(Node n)
    {
        for (int i = 0; i < n._components.Count; i++) n._components[i].OnEnterWorld(this);
        for (int i = 0; i < n._children.Count; i++) EnterWorldRecursive(n._children[i]);
    }

    internal void DetachTree(Node node, bool wasActive)
    {
        if (wasActive) Deactivate(node);
        LeaveWorldRecursive(node);
        node.SetWorldRecursive(null);
    }

    void LeaveWorldRecursive(Node n)
    {
        for (int i = 0; i < n._components.Count; i++) n._components[i].OnLeaveWorld(this);
        for (int i = 0; i < n._children.Count; i++) LeaveWorldRecursive(n._children[i]);
    }

    internal void OnHierarchyActiveChanged(Node node, bool active)
    {
        if (active) Activate(node); else Deactivate(node);
    }

    void Activate(Node n)
    {
        if (!n.ActiveInHierarchy || n._world != this) return;
        for (int i = 0; i < n._components.Count; i++)
        {
            var c = n._components[i];
            if (c.destroyed) continue;
            if (!n.ActiveInHierarchy) return;
            Wake(c);
            if (c is Behaviour b && b.Enabled && !b.enabledCalled && n.ActiveInHierarchy) CallEnable(b);
            else if (c is not Behaviour) c.OnActiveStateChanged(true);
        }
        for (int i = 0; i < n._children.Count; i++)
        {
            if (!n.ActiveInHierarchy) return;
            var ch = n._children[i];
            if (ch.ActiveSelf) Activate(ch);
        }
    }

    void Deactivate(Node n)
    {
        for (int i = 0; i < n._components.Count; i++)
        {
            var c = n._components[i];
            if (c is Behaviour b)
            {
                if (b.enabledCalled) CallDisable(b);
                Sequences.StopAll(b);
            }
            else if (c.awakened) c.OnActiveStateChanged(false);
        }
        for (int i = 0; i < n._children.Count; i++)
        {
            var ch = n._children[i];
            if (ch.ActiveSelf) Deactivate(ch);
        }
    }

    void Wake(Component c)
    {
        if (c.awakened) return;
        c.awakened = true;
        if (c is Behaviour b) Guard(b, Callback.Awake);
    }

    void CallEnable(Behaviour b)
    {
        b.enabledCalled = true;
        AddToLists(b);
        if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        Guard(b, Callback.OnEnable);
    }

    void CallDisable(Behaviour b)
    {
        b.enabledCalled = false;
        RemoveFromLists(b);
        Guard(b, Callback.OnDisable);
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnEnterWorld(this);
        var n = c._node!;
        if (!n.ActiveInHierarchy) return;
        Wake(c);
        if (c is Behaviour b) { if (b.Enabled && !b.enabledCalled && n.ActiveInHierarchy && !b.destroyed) CallEnable(b); }
        else c.OnActiveStateChanged(true);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var n = b._node;
        if (n == null || n._world != this || !n.ActiveInHierarchy || b.destroyed) return;
        if (b.Enabled) { Wake(b); if (!b.enabledCalled) CallEnable(b); }
        else if (b.enabledCalled) CallDisable(b);
    }

    // ---------- destroy ----------
    /// <summary>Destroys a node and its subtree at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.destroyed || node.destroyQueued) return;
        if (node._world != this) { DestroyDetached(node); return; }
        node.destroyQueued = true;
        destroyQueue.Add(node);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed || c._node == null) return;
        if (c._node._world != this) { c.destroyed = true; c._node._components.Remove(c); return; }
        destroyComponentQueue.Add(c);
    }

    static void DestroyDetached(Node node)
    {
        node._parent?._children.Remove(node);
        node._parent = null;
        node.MarkDestroyedRecursive();
    }

    /// <summary>Destroys at once (scene unloads, tests).</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.destroyed) return;
        if (node._world != this) { DestroyDetached(node); return; }
        bool wasActive = node.ActiveInHierarchy;
        if (wasActive) Deactivate(node);
        CallDestroyRecursive(node);
        LeaveWorldRecursive(node);
        if (node._parent != null) { node._parent._children.Remove(node); node._parent = null; }
        else roots.Remove(node);
        node.MarkDestroyedRecursive();
        node.RefreshActive();
        node.SetWorldRecursive(null);
    }

    void CallDestroyRecursive(Node n)
    {
        for (int i = 0; i < n._components.Count; i++)
            if (n._components[i] is Behaviour b && b.awakened && !b.destroyed)
            {
                Sequences.StopAll(b);
                Sequences.CancelCalls(b);
                Guard(b, Callback.OnDestroy);
            }
        for (int i = 0; i < n._children.Count; i++) CallDestroyRecursive(n._children[i]);
    }

    void FlushDestroys()
    {
        for (int k = 0; k < destroyComponentQueue.Count; k++)
        {
            var c = destroyComponentQueue[k];
            if (c.destroyed || c._node == null) continue;
            if (c is Behaviour b)
            {
                if (b.enabledCalled) CallDisable(b);
                Sequences.StopAll(b);
                Sequences.CancelCalls(b);
                if (b.awakened) Guard(b, Callback.OnDestroy);
            }
            else if (c.awakened) c.OnActiveStateChanged(false);
            if (c._node._world == this) c.OnLeaveWorld(this);
            c.destroyed = true;
            c._node._components.Remove(c);
        }
        destroyComponentQueue.Clear();
        for (int k = 0; k < destroyQueue.Count; k++)
        {
            var n = destroyQueue[k];
            n.destroyQueued = false;
            if (!n.destroyed) DestroyImmediate(n);
        }
        destroyQueue.Clear();
    }

    // ---------- update lists ----------
    enum Callback { Awake, OnEnable, OnDisable, Start, FixedUpdate, Update, LateUpdate, OnDestroy }

    const int HasUpdate = 1, HasFixed = 2, HasLate = 4, FlagsKnown = 8;
    static readonly Dictionary<Type, int> overrideCache = new();

    static int OverrideFlags(Type t)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(t, out var f)) return f;
            f = FlagsKnown;
            if (Overrides(t, "Update")) f |= HasUpdate;
            if (Overrides(t, "FixedUpdate")) f |= HasFixed;
            if (Overrides(t, "LateUpdate")) f |= HasLate;
            overrideCache[t] = f;
            return f;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    void AddToLists(Behaviour b)
    {
        if (b.updateFlags == 0) b.updateFlags = OverrideFlags(b.GetType());
        if ((b.updateFlags & HasUpdate) != 0 && b.updateIndex < 0) { b.updateIndex = updateList.Count; updateList.Add(b); }
        if ((b.updateFlags & HasFixed) != 0 && b.fixedIndex < 0) { b.fixedIndex = fixedList.Count; fixedList.Add(b); }
        if ((b.updateFlags & HasLate) != 0 && b.lateIndex < 0) { b.lateIndex = lateList.Count; lateList.Add(b); }
    }

    void RemoveFromLists(Behaviour b)
    {
        if (b.updateIndex >= 0) { updateList[b.updateIndex] = null; b.updateIndex = -1; updateDirty = true; }
        if (b.fixedIndex >= 0) { fixedList[b.fixedIndex] = null; b.fixedIndex = -1; fixedDirty = true; }
        if (b.lateIndex >= 0) { lateList[b.lateIndex] = null; b.lateIndex = -1; lateDirty = true; }
    }

    static void Compact(List<Behaviour?> list, ref bool dirty, int which)
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            if (which == 0) b.updateIndex = w; else if (which == 1) b.fixedIndex = w; else b.lateIndex = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public int LiveUpdateCount => updateList.Count;

    // ---------- the frame ----------
    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped to <see cref="MaxFrameTime"/>).</summary>
    public void Step(float frameTime)
    {
        _current = this;
        if (frameTime < 0f) frameTime = 0f;
        float dt = MathF.Min(frameTime, MaxFrameTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt;
        time += dt;

        Phase = FramePhase.Input;
        InputHook?.Invoke(this);

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Physics;
        fixedAccumulator += dt;
        while (fixedAccumulator >= FixedStep - 1e-6f)
        {
            fixedAccumulator -= FixedStep;
            InFixedStep = true;
            DeltaTime = FixedStep;
            CallStarted(fixedList, Callback.FixedUpdate);
            Compact(fixedList, ref fixedDirty, 1);
            try { Physics.Step(FixedStep); }
            catch (Exception ex) { Log.Error($"Physics step failed: {ex}"); }
            InFixedStep = false;
            DeltaTime = dt;
        }

        Phase = FramePhase.Update;
        CallStarted(updateList, Callback.Update);
        Compact(updateList, ref updateDirty, 0);

        Phase = FramePhase.Sequences;
        Sequences.ResumeFrame();

        Phase = FramePhase.Tweens;
        try { Tweens.Advance(dt); }
        catch (Exception ex) { Log.Error($"Tween engine failed: {ex}"); }

        Phase = FramePhase.LateUpdate;
        CallStarted(lateList, Callback.LateUpdate);
        Compact(lateList, ref lateDirty, 2);

        Phase = FramePhase.Render;
        RenderHook?.Invoke(this);

        Phase = FramePhase.EndOfFrame;
        Sequences.ResumeEndOfFrame();

        Phase = FramePhase.Destroy;
        FlushDestroys();
        Scenes.FinishPendingLoad();
        Preferences.FlushIfDirty();
        EndFrameHook?.Invoke(this);
        Phase = FramePhase.Idle;
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may enable further behaviours; those join the queue for the next frame.
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startScratch.Count; i++)
        {
            var b = startScratch[i];
            b.startQueued = false;
            if (b.started || b.destroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // queued again by its next OnEnable
            b.started = true;
            Guard(b, Callback.Start);
        }
        startScratch.Clear();
    }

    /// <summary>Runs pending Starts now (used when a host must call Update right after building a scene).</summary>
    public void FlushStarts() => RunStarts();

    /// <summary>Calls <paramref name="cb"/> on each started behaviour of the list; ones that join meanwhile are called this frame too.</summary>
    void CallStarted(List<Behaviour?> list, Callback cb)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b != null && b.started) Guard(b, cb);
        }
    }

    void Guard(Behaviour b, Callback cb)
    {
        try
        {
            switch (cb)
            {
                case Callback.Awake: b.CallAwake(); break;
                case Callback.OnEnable: b.CallOnEnable(); break;
                case Callback.OnDisable: b.CallOnDisable(); break;
                case Callback.Start: b.CallStart(); break;
                case Callback.FixedUpdate: b.CallFixedUpdate(); break;
                case Callback.Update: b.CallUpdate(); break;
                case Callback.LateUpdate: b.CallLateUpdate(); break;
                case Callback.OnDestroy: b.CallOnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(b, cb.ToString(), ex);
        }
    }

    internal void ReportException(Component c, string callback, Exception ex) =>
        Log.Error($"Exception in {c.GetType().Name}.{callback} on node '{NodePath(c._node)}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static string NodePath(Node? n)
    {
        if (n == null) return "(none)";
        return n._parent == null ? n.Name : NodePath(n._parent) + "/" + n.Name;
    }

    // ---------- contact and application callbacks ----------
    /// <summary>Delivers a trigger or collision callback; disabled behaviours receive it too.</summary>
    internal void DeliverTrigger(Behaviour b, Collider other, bool enter)
    {
        if (b.destroyed || !b.awakened) return;
        try { if (enter) b.CallTriggerEnter(other); else b.CallTriggerExit(other); }
        catch (Exception ex) { ReportException(b, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
    }

    internal void DeliverCollision(Behaviour b, Collision c, bool enter)
    {
        if (b.destroyed || !b.awakened) return;
        try { if (enter) b.CallCollisionEnter(c); else b.CallCollisionExit(c); }
        catch (Exception ex) { ReportException(b, enter ? "OnCollisionEnter" : "OnCollisionExit", ex); }
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        TellActive(paused, static (b, p) => b.CallApplicationPause(p), "OnApplicationPause");
    }

    /// <summary>
    /// The desktop window gained (true) or lost (false) the keyboard focus; unlike
    /// <see cref="SetApplicationPaused"/> the game keeps running and decides itself what to do.
    /// </summary>
    public void SetApplicationFocus(bool focused)
    {
        if (ApplicationFocused == focused) return;
        ApplicationFocused = focused;
        TellActive(focused, static (b, f) => b.CallApplicationFocus(f), "OnApplicationFocus");
    }

    /// <summary>Calls <paramref name="message"/> on every active behaviour of the scene; a throwing one is reported and the rest still hear it.</summary>
    void TellActive(bool value, Action<Behaviour, bool> message, string name)
    {
        var list = new List<Behaviour>();
        foreach (var r in roots.ToArray()) r.GetComponentsInChildren(false, list);
        foreach (var b in list)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { message(b, value); }
            catch (Exception ex) { ReportException(b, name, ex); }
        }
    }

    public bool ApplicationFocused { get; private set; } = true;

    public void RequestQuit() => quitRequested = true;

    bool quitTold;

    /// <summary>
    /// Tells the active behaviours the game is closing (once), then flushes what must survive (the
    /// preference store and the leaderboard) and closes the log file.
    /// </summary>
    public void Shutdown()
    {
        if (!quitTold)
        {
            quitTold = true;
            var was = _current;
            MakeCurrent();
            try { TellActive(true, static (b, _) => b.CallApplicationQuit(), "OnApplicationQuit"); }
            finally { _current = was; }
        }
        Preferences.Flush();
        services?.LocalGames.Flush();
        Log.Close();
    }

    // ---------- look-ups ----------
    /// <summary>First component of the type on an active node of the loaded scenes, depth first.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            var c = r.GetComponentInChildren<T>(false);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public Node? FindNode(string name)
    {
        foreach (var r in roots) { var f = r.FindDeep(name); if (f != null) return f; }
        return null;
    }

    /// <summary>Unloads every root not marked persistent (scene switch).</summary>
    internal void UnloadSceneRoots()
    {
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyImmediate(r);
    }
}

public enum FramePhase { Idle, Input, Start, Physics, Update, Sequences, Tweens, LateUpdate, Render, EndOfFrame, Destroy }

public sealed class WorldOptions
{
    public int Seed = 1;
    public string? DataFolder;
    public bool LogToConsole;
    /// <summary>Sinks that must see the lines logged while the world is being made.</summary>
    public List<ILogSink> LogSinks = new();
}
