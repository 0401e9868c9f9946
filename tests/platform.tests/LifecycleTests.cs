/*
 * Pins down the order and timing of behaviour callbacks as nodes are created, toggled, destroyed,
 * paused and shut down, along with component lookups. A Probe writes one "tag.Callback" entry per
 * call to its journal, and tests that compare several nodes give their probes the same list. Where
 * the exact list matters, StepWith sets the frame length, which decides whether a FixedUpdate
 * falls inside the frame.
 */
using System.Numerics;
using FinRush.Platform;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>Records every callback into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Replaceable so that several probes can write to one list. Swap it before the node joins a
    /// world, or Awake and OnEnable go to the old list.
    /// </summary>
    public List<string> journal = new();
    public string tag = "p";
    public bool throwInUpdate;
    void Log(string what) => journal.Add($"{tag}.{what}");
    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void OnDisable() => Log("OnDisable");
    protected override void Start() => Log("Start");
    /// <summary>
    /// The entry is written before the throw, so the journal shows the call even when it fails.
    /// </summary>
    protected override void Update() { Log("Update"); if (throwInUpdate) throw new InvalidOperationException("boom"); }
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void FixedUpdate() => Log("FixedUpdate");
    protected override void OnDestroy() => Log("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// The active state is settled before World.Add, because adding an active node runs Awake and
    /// OnEnable on the spot. The host comes back undisposed and the caller takes it over with a
    /// using declaration.
    /// </summary>
    static (TestHost t, Node node, Probe p) Make(bool active = true)
    {
        var t = new TestHost();
        var n = new Node("n");
        n.SetActive(active);
        var p = n.AddComponent<Probe>();
        t.World.Add(n);
        return (t, n, p);
    }

    [Fact]
    public void CreateActive_AwakeEnableNow_StartBeforeFirstUpdate()
    {
        var (t, _, p) = Make();
        using var _t = t;
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.journal);
        // A 0.02 s frame is long enough for one fixed step, which comes after Start and before
        // Update.
        t.StepWith(0.02f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.journal);
    }

    [Fact]
    public void CreateInactive_AwakeDeferredUntilActivated()
    {
        var (t, n, p) = Make(active: false);
        using var _t = t;
        t.Step(2);
        Assert.Empty(p.journal);
        n.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.journal);
        // Such a short frame keeps a FixedUpdate out of the expected list.
        t.StepWith(0.001f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.journal);
    }

    [Fact]
    public void DisableEnable_StopsUpdatesOnly_StartOnce()
    {
        var (t, _, p) = Make();
        using var _t = t;
        t.StepWith(0.01f);
        // Removes the entries of the first frame, including Start, so a second Start would show up
        // in the comparison below.
        p.journal.Clear();
        p.Enabled = false;
        t.StepWith(0.01f);
        p.Enabled = true;
        t.StepWith(0.01f);
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, p.journal);
    }

    [Fact]
    public void DeactivateParent_DisablesChildren_ReactivateEnablesWithoutAwake()
    {
        using var t = new TestHost();
        var parent = new Node("parent");
        var child = new Node("child");
        child.SetParent(parent);
        var journal = new List<string>();
        var a = parent.AddComponent<Probe>(); a.tag = "a"; a.journal = journal;
        var b = child.AddComponent<Probe>(); b.tag = "b"; b.journal = journal;
        t.World.Add(parent);
        t.StepWith(0.01f);
        journal.Clear();
        parent.SetActive(false);
        // Deactivating the parent changes only the child's state in the hierarchy. Its own flag
        // stays on, so it is enabled again together with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        // The parent comes before the child in both directions, and Awake is not repeated.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "a.OnEnable", "b.OnEnable" }, journal);
    }

    [Fact]
    public void DestroyMidFrame_IsDeferredToEndOfFrame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var victim = new Node("victim");
        var v = victim.AddComponent<Probe>(); v.tag = "v"; v.journal = journal;
        var killer = new Node("killer");
        var k = killer.AddComponent<Killer>(); k.victim = victim; k.journal = journal;
        // Added before the victim although it was built after it; the expected journal has "kill"
        // ahead of the victim's Update.
        t.World.Add(killer);
        t.World.Add(victim);
        t.StepWith(0.01f);
        // The killer runs first; the victim still updates this frame, then is destroyed.
        Assert.Equal(new[] { "v.Awake", "v.OnEnable", "v.Start", "kill", "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, journal);
        Assert.True(victim.IsDestroyed);
        Assert.True(v.IsDestroyed);
        t.StepWith(0.01f);
        // The second frame must add nothing to the eight entries, since the victim is gone.
        Assert.Equal(8, journal.Count);
    }

    sealed class Killer : Behaviour
    {
        public Node? victim;
        public List<string> journal = new();
        protected override void Update()
        {
            // The check on IsDestroyed keeps the second frame from journalling another kill. The
            // assertion sits right after Destroy because by the end of the frame the node is
            // already gone.
            if (victim != null && !victim.IsDestroyed) { journal.Add("kill"); Node.Destroy(victim); Assert.False(victim.IsDestroyed); }
        }
    }

    [Fact]
    public void ExceptionInCallback_IsLoggedWithNodeAndComponent_FrameGoesOn()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var bad = new Node("Bad"); var b = bad.AddComponent<Probe>(); b.tag = "bad"; b.journal = journal; b.throwInUpdate = true;
        var good = new Node("Good"); var g = good.AddComponent<Probe>(); g.tag = "good"; g.journal = journal;
        // The throwing node goes in first, so the good node's Update shows that the frame was not
        // cut short. The bad node's own LateUpdate shows that a throw does not switch the
        // component off.
        t.World.Add(bad); t.World.Add(good);
        t.ExpectError("Probe.Update on node 'Bad'");
        t.StepWith(0.01f);
        Assert.Contains("good.Update", journal);
        Assert.Contains("bad.LateUpdate", journal);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Template_NeverGetsCallbacks()
    {
        using var t = new TestHost();
        var template = new Node("template");
        var p = template.AddComponent<Probe>();
        // Toggling would wake a node that is in a world, so it is tried here on one that belongs
        // to none.
        template.SetActive(false);
        template.SetActive(true);
        t.Step(3);
        Assert.Empty(p.journal);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void AddComponentOnRunningNode_AwakesAtOnce()
    {
        using var t = new TestHost();
        // CreateNode returns a node that is already in the world, unlike new Node, so the
        // component wakes without a step.
        var n = t.World.CreateNode("n");
        var p = n.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.journal);
    }

    [Fact]
    public void StartIsSkippedWhileDisabled_AndRunsWhenEnabled()
    {
        using var t = new TestHost();
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        p.Enabled = false;
        t.World.Add(n);
        t.Step(2);
        // Awake depends on the node being active, not on the component being enabled; OnEnable and
        // Start wait for both.
        Assert.Equal(new[] { "p.Awake" }, p.journal);
        p.Enabled = true;
        t.StepWith(0.001f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.journal);
    }

    [Fact]
    public void ApplicationPause_ReachesEnabledBehaviours()
    {
        using var t = new TestHost();
        var n = t.World.CreateNode("n");
        var r = n.AddComponent<PauseRecorder>();
        t.World.SetApplicationPaused(true);
        t.World.SetApplicationPaused(false);
        // No frame was stepped, so both notices were delivered inside the SetApplicationPaused
        // calls.
        Assert.Equal(new[] { true, false }, r.seen);
    }

    sealed class PauseRecorder : Behaviour
    {
        public List<bool> seen = new();
        public int quits;
        public FinRush.Platform.Storage.PreferenceStore? prefs;
        protected override void OnApplicationPause(bool paused) => seen.Add(paused);
        // What it writes while told of the quit must still reach the disk.
        protected override void OnApplicationQuit() { quits++; prefs?.SetInt("told", quits); }
    }

    [Fact]
    public void ApplicationQuit_ReachesEnabledBehavioursOnce_BeforeTheStoreIsWritten()
    {
        string folder = Directory.CreateTempSubdirectory("finrush-quit-").FullName;
        try
        {
            PauseRecorder on, off;
            using (var t = new TestHost(dataFolder: folder))
            {
                on = t.World.CreateNode("on").AddComponent<PauseRecorder>();
                // Only the enabled recorder gets the store, so the value read back later can come
                // from no other.
                on.prefs = t.World.Preferences;
                off = t.World.CreateNode("off").AddComponent<PauseRecorder>();
                off.Enabled = false;
                t.Step();
                t.World.Shutdown();
            }
            // The host shuts the world down once more when it is disposed: nobody is told twice.
            Assert.Equal(1, on.quits);
            Assert.Equal(0, off.quits);
            // A second host on the same folder reads the preferences back from disk. The value is
            // 1 only if the write made during the quit was saved and the quit was told once.
            using var again = new TestHost(dataFolder: folder);
            Assert.Equal(1, again.World.Preferences.GetInt("told"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Lookups_SelfChildrenInactiveParentsAndScene()
    {
        using var t = new TestHost();
        var root = new Node("root");
        var mid = new Node("mid"); mid.SetParent(root);
        var leaf = new Node("leaf"); leaf.SetParent(mid);
        // The leaf's own flag stays on, but it is inactive through mid, so the lookups below are
        // tested against the hierarchy and not against the flag.
        mid.SetActive(false);
        var p = leaf.AddComponent<Probe>();
        t.World.Add(root);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The search upwards starts at the node itself and finds the probe even though the leaf is
        // inactive in the hierarchy.
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Null(t.World.FindFirstActive<Probe>());
        mid.SetActive(true);
        Assert.Same(p, t.World.FindFirstActive<Probe>());
    }
}
