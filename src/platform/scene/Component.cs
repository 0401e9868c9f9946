using System.Collections;

namespace FinRush.Platform;

/// <summary>Something attached to one node. Fields are copied by <see cref="Node"/> instantiation.</summary>
public abstract class Component
{
    internal Node? _node;
    internal bool destroyed;
    internal bool awakened;

    /// <summary>The node this component belongs to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
    public bool IsDestroyed => destroyed;
    public string Name => _node?.Name ?? GetType().Name;
    public World? World => _node?._world;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Clears platform-internal state on a fresh copy made by instantiation.</summary>
    internal virtual void ResetCopiedState() { _node = null; destroyed = false; awakened = false; }

    /// <summary>Called when the component is added to a node (also on templates), before any life-cycle callback.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Platform-internal hook after Awake-time registration (colliders, renderers...).</summary>
    internal virtual void OnEnterWorld(World w) { }
    internal virtual void OnLeaveWorld(World w) { }
    internal virtual void OnActiveStateChanged(bool live) { }
    /// <summary>Platform components whose own switch is off (e.g. a disabled collider).</summary>
    public virtual bool IsLive => !destroyed && _node != null && _node._world != null && _node.ActiveInHierarchy;

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>A component with an enabled switch and the life-cycle callbacks.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal int updateFlags;
    internal List<Sequence>? sequences;
    internal List<ScheduledCall>? scheduled;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        started = false; enabledCalled = false; startQueued = false; updateFlags = 0;
        sequences = null; scheduled = null; updateIndex = fixedIndex = lateIndex = -1;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _node?._world?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active node in a running world.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && _node != null && _node._world != null && _node.ActiveInHierarchy;
    public override bool IsLive => IsActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Physics.Collider other) { }
    protected virtual void OnTriggerExit(Physics.Collider other) { }
    protected virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected virtual void OnCollisionExit(Physics.Collision collision) { }
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>The desktop window gained or lost the keyboard focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The game is closing (window closed, a signal, the session's end), before what must survive is written.</summary>
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroy() { }

    // The world calls the callbacks through these, so overrides stay plain `protected override` everywhere.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Physics.Collider c) => OnTriggerEnter(c);
    internal void CallTriggerExit(Physics.Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Physics.Collision c) => OnCollisionEnter(c);
    internal void CallCollisionExit(Physics.Collision c) => OnCollisionExit(c);
    internal void CallApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallApplicationQuit() => OnApplicationQuit();

    // ---------- timed sequences ----------
    /// <summary>Runs an iterator as a timed sequence owned by this behaviour.</summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null)
    {
        var w = _node?._world ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a running world.");
        if (!_node!.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a sequence on inactive node '{Name}'.");
        return w.Sequences.Start(this, routine, name);
    }

    public Sequence StartSequence(string name, IEnumerator routine) => StartSequence(routine, name);

    /// <summary>Stops every running sequence of this behaviour started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => _node?._world?.Sequences.StopByName(this, name);
    public void StopSequence(Sequence? s) { if (s != null) _node?._world?.Sequences.Stop(s); }
    public void StopAllSequences() => _node?._world?.Sequences.StopAll(this);
    public bool IsSequenceRunning(string name) => _node?._world != null && SequenceScheduler.IsRunning(this, name);

    // ---------- scheduled calls ----------
    public void Invoke(Action call, float delay) => _node?._world?.Sequences.Schedule(this, call, delay, -1f);
    public void InvokeRepeating(Action call, float delay, float period) => _node?._world?.Sequences.Schedule(this, call, delay, period);
    public void CancelInvoke() => _node?._world?.Sequences.CancelCalls(this);
    public bool IsInvoking => scheduled is { Count: > 0 };
}
