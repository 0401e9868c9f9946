/*
 * Keeps the registered colliders and bodies, and turns their positions into push-outs and enter or
 * exit callbacks once per Step. The phases of a step hand data on through shared fields: the
 * sorted sap arrays feed Sweep, which fills candidates; Solve moves bodies using them, and
 * Classify matches them against the pairs kept from earlier steps and fills the event lists that
 * Deliver empties. The phases therefore only work in the order Step calls them. Unregistering
 * leaves a null hole, so other slots stay valid until Maintain closes the gaps at the next step.
 */
using System.Numerics;

namespace FinRush.Platform.Physics;

/// <summary>The world's collision runtime: colliders, bodies, one fixed step, queries.</summary>
/// <remarks>
/// A step: dynamic bodies integrate; every live collider's world shape and box are refreshed; a
/// sort-and-sweep along z (the course's axis) finds the box overlaps that involve a body; dynamic
/// bodies are pushed out of solid colliders; then trigger and collision pairs are compared with
/// the previous step's and the enter/exit callbacks go out (exits first).
///
/// A pair ends with an exit callback when both colliders are still live and stop touching, stop
/// being allowed to touch (layer switch, same body) or change kind (solid to trigger). A pair whose
/// collider stops being live (switched off, node deactivated, destroyed, removed) ends silently:
/// neither side hears an exit, and if both are live and touching again later a fresh enter follows.
/// </remarks>
public sealed partial class PhysicsWorld
{
    internal PhysicsWorld(World world) { this.world = world; }
    internal readonly World world;

    /// <summary>Solid contacts count while the gap stays within this distance (no flicker at rest).</summary>
    public const float ContactOffset = 0.01f;
    /// <summary>Triggers and overlap queries count shapes as touching within this distance.</summary>
    public const float TouchTolerance = 1e-4f;
    /// <summary>
    /// Must stay above ContactOffset: a resting pair with a 0.01 gap still has to pass the box test
    /// to reach the exact one.
    /// </summary>
    const float BroadMargin = 0.015f;
    /// <summary>
    /// Upper bound on push-out passes; the loops stop earlier once a pass pushes nothing.
    /// </summary>
    const int SolverIterations = 4;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// In registration order and so by rising serial; each collider's slot is its index here, and
    /// loops must expect nulls.
    /// </summary>
    readonly List<Collider?> colliders = new();
    bool colliderHoles, membershipChanged;
    int serialCounter, rebuildId;
    /// <summary>
    /// Parallel to sapKeys: both must be reordered together, and only the first sapCount entries
    /// count.
    /// </summary>
    Collider[] sap = new Collider[64];
    float[] sapKeys = new float[64];
    int sapCount;

    readonly List<Rigidbody?> bodies = new();
    bool bodyHoles;

    /// <summary>
    /// One row per layer, where a set bit means ignored. Both rows of a pair are written, so
    /// reading either one is enough.
    /// </summary>
    readonly uint[] ignoreMatrix = new uint[32];
    /// <summary>
    /// Also serves as a stamp: bodyStamp and LastSeen are current only when they equal it.
    /// </summary>
    int stepIndex;

    readonly List<Collider> activeStatic = new(), activeOwned = new();
    readonly List<Candidate> candidates = new();
    /// <summary>
    /// The same pairs as pairList: this one finds a pair by its serials, the list allows walking
    /// and removal by ListIndex.
    /// </summary>
    readonly Dictionary<long, ContactPair> pairs = new();
    readonly List<ContactPair> pairList = new();
    readonly Stack<ContactPair> pairPool = new();
    readonly List<ContactPair> exitEvents = new(), enterEvents = new();

    struct Candidate
    {
        /// <summary>
        /// A has the lower serial, so a pair gets the same key whichever collider the sweep meets
        /// first.
        /// </summary>
        public Collider A, B;
        public bool Solve;
    }

    enum PairKind : byte { Trigger, Collision }

    /// <summary>
    /// Lives for as long as two colliders touch, then returns to pairPool together with its two
    /// Collision objects.
    /// </summary>
    sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Copies of the colliders' epochs when the pair was made; a difference later means the
        /// pair is stale and must end without an exit.
        /// </summary>
        public int EpochA, EpochB;
        public PairKind Kind;
        /// <summary>
        /// ListIndex is the position in pairList, or -1 once Forget has removed the pair.
        /// </summary>
        public int LastSeen, ListIndex;
        public Rigidbody? BodyA, BodyB;
        /// <summary>
        /// Normal points from B toward A.
        /// </summary>
        public Vector3 Normal, Point, VelocityA, VelocityB;
        public readonly Collision ForA = new(), ForB = new();
    }

    /// <summary>Colliders registered in this world, live or not (diagnostics and tests).</summary>
    public int ColliderCount => colliders.Count - CountHoles();
    /// <summary>Trigger and collision pairs currently touching.</summary>
    public int PairCount => pairList.Count;

    int CountHoles() { int n = 0; foreach (var c in colliders) if (c == null) n++; return n; }

    // ---------- registration ----------
    internal void Register(Collider c)
    {
        // A second call for the same world keeps the slot and serial. Coming back after Unregister
        // gives a new serial, and so new pair keys.
        if (c.registeredIn == this) return;
        c.registeredIn = this;
        c.slot = colliders.Count;
        c.serial = ++serialCounter;
        colliders.Add(c);
        membershipChanged = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        colliders[c.slot] = null;
        c.registeredIn = null;
        c.slot = -1;
        colliderHoles = membershipChanged = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.registeredIn == this) return;
        b.registeredIn = this;
        b.slot = bodies.Count;
        bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.registeredIn != this) return;
        bodies[b.slot] = null;
        b.registeredIn = null;
        b.slot = -1;
        bodyHoles = true;
    }

    // ---------- layer matrix ----------
    /// <summary>Switches contacts (solid and trigger) between two layers off, or back on.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        // For layers 2 and 5, row 2 changes bit 5 and row 5 changes bit 2.
        if (ignore) { ignoreMatrix[layer1] |= 1u << layer2; ignoreMatrix[layer2] |= 1u << layer1; }
        else { ignoreMatrix[layer1] &= ~(1u << layer2); ignoreMatrix[layer2] &= ~(1u << layer1); }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (ignoreMatrix[layer1] & (1u << layer2)) != 0;
    }

    static void CheckLayer(int l)
    {
        // The cast turns negatives into large numbers (-1 becomes 4294967295), so one comparison
        // checks both ends.
        if ((uint)l > 31u) throw new ArgumentOutOfRangeException(nameof(l), l, "Layers are 0..31.");
    }

    /// <summary>
    /// Wraps instead of throwing: layer 33 reads as layer 1.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (ignoreMatrix[a & 31] & (1u << (b & 31))) == 0;

    bool Live(Collider c) => c.registeredIn == this && c.LiveNow;

    // ---------- the step ----------
    /// <summary>One fixed step: integrate bodies, resolve contacts, raise trigger and collision events.</summary>
    internal void Step(float dt)
    {
        // Has to come first, because the later phases stamp and compare with the new number.
        stepIndex++;
        Maintain();
        IntegrateBodies(dt);
        PrepareColliders();
        SortAxis();
        Sweep();
        Solve();
        // Runs after Solve so that touching is judged at the corrected positions.
        Classify();
        Deliver();
    }

    /// <summary>Moves the live entries down over the removed ones, in order, telling each its new slot.</summary>
    static void CloseHoles<T>(List<T?> list, Action<T, int> setSlot) where T : class
    {
        // With [a, null, b], a keeps slot 0, b moves to slot 1 and the last entry is cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item == null) continue;
            setSlot(item, w);
            list[w++] = item;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void Maintain()
    {
        if (colliderHoles)
        {
            colliderHoles = false;
            CloseHoles(colliders, static (c, slot) => c.slot = slot);
        }
        if (bodyHoles)
        {
            bodyHoles = false;
            CloseHoles(bodies, static (b, slot) => b.slot = slot);
        }
        if (membershipChanged)
        {
            // Keep the survivors' sorted order (the sort stays nearly linear); newcomers join at the end.
            membershipChanged = false;
            // A new stamp value marks who is already in sap, which drops duplicates here and keeps
            // the loop below from adding survivors twice.
            rebuildId++;
            int w = 0;
            for (int r = 0; r < sapCount; r++)
            {
                var c = sap[r];
                if (c.registeredIn != this || c.sapStamp == rebuildId) continue;
                c.sapStamp = rebuildId;
                sap[w] = c; sapKeys[w] = sapKeys[r]; w++;
            }
            // Clears the leftover tail so that it does not keep removed colliders in memory.
            for (int r = w; r < sapCount; r++) sap[r] = null!;
            sapCount = w;
            if (sap.Length < colliders.Count)
            {
                Array.Resize(ref sap, colliders.Count * 2);
                Array.Resize(ref sapKeys, colliders.Count * 2);
            }
            for (int i = 0; i < colliders.Count; i++)
            {
                // Cannot be null: Unregister sets both flags together, so the holes were closed
                // above.
                var c = colliders[i]!;
                if (c.sapStamp == rebuildId) continue;
                c.sapStamp = rebuildId;
                // The infinite key holds a newcomer at the end until PrepareColliders writes its
                // real one.
                sap[sapCount] = c; sapKeys[sapCount] = float.PositiveInfinity; sapCount++;
            }
        }
    }

    void IntegrateBodies(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null || !b.IsLive) continue;
            // stepVelocity is taken before Solve removes the part going into a surface, so
            // callbacks can report the speed of the impact. A kinematic body counts as standing
            // still.
            if (b.IsKinematic) { b.DropPending(); b.stepVelocity = Vector3.Zero; }
            else { b.Integrate(dt, g); b.stepVelocity = b.Velocity; }
            AssignBody(b.Node, b);
        }
    }

    /// <summary>Marks the colliders of a body's subtree, stopping at nodes with a body of their own.</summary>
    void AssignBody(Node n, Rigidbody b)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) { c.stepBody = b; c.bodyStamp = stepIndex; }
        var kids = n._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var ch = kids[i];
            if (!ch.ActiveSelf || HasBody(ch)) continue;
            AssignBody(ch, b);
        }
    }

    /// <summary>
    /// Counts a body that is not live too, so a parent body does not take over the colliders
    /// beneath it.
    /// </summary>
    static bool HasBody(Node n)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody r && !r.destroyed) return true;
        return false;
    }

    void PrepareColliders()
    {
        for (int i = 0; i < sapCount; i++)
        {
            var c = sap[i];
            bool live = Live(c);
            c.stepLive = live;
            if (!live) continue;
            // An old stamp means no live body claimed the collider this step, so last step's body
            // is dropped.
            if (c.bodyStamp != stepIndex) c.stepBody = null;
            var body = c.stepBody;
            // The owner is the body, else the mover itself, else null for static. Colliders with
            // the same owner are never paired, and neither are two static ones.
            c.stepOwner = body != null ? body : c is CharacterMover ? c : null;
            c.stepDynamic = body != null && !body.IsKinematic;
            c.RefreshShape();
            // Static boxes need no margin, since each tested pair has at least one owned collider.
            float m = c.stepOwner != null ? BroadMargin : 0f;
            c.broadMin = c.shape.Min - new Vector3(m);
            c.broadMax = c.shape.Max + new Vector3(m);
            sapKeys[i] = c.broadMin.Z;
        }
    }

    /// <summary>Insertion sort: the course moves as a whole, so the order barely changes between steps.</summary>
    void SortAxis()
    {
        var keys = sapKeys; var items = sap;
        int n = sapCount;
        // Bounds the work when the order has changed a lot: with 100 colliders, more than 1664
        // shifts hand over to Array.Sort.
        long shifts = 0, limit = 16L * n + 64;
        for (int i = 1; i < n; i++)
        {
            float k = keys[i];
            if (keys[i - 1] <= k) continue;
            var it = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k) { keys[j + 1] = keys[j]; items[j + 1] = items[j]; j--; shifts++; }
            keys[j + 1] = k; items[j + 1] = it;
            // Checked only after the lifted item is back in place, so that the full sort sees each
            // entry exactly once.
            if (shifts > limit) { Array.Sort(keys, items, 0, n); return; }
        }
    }

    /// <summary>
    /// Visits colliders by rising lower z. An active box that ends before the current z cannot meet
    /// any later one either, so it is dropped for good.
    /// </summary>
    void Sweep()
    {
        activeStatic.Clear(); activeOwned.Clear(); candidates.Clear();
        for (int i = 0; i < sapCount; i++)
        {
            var c = sap[i];
            if (!c.stepLive) continue;
            float z = c.broadMin.Z;
            // Runs backward so that SwapRemove only moves in an entry that was already tested.
            for (int k = activeOwned.Count - 1; k >= 0; k--)
            {
                var o = activeOwned[k];
                if (o.broadMax.Z < z) { SwapRemove(activeOwned, k); continue; }
                TryPair(o, c);
            }
            // Static colliders are tested against owned ones only, which spares the many static
            // pairs.
            if (c.stepOwner == null) { activeStatic.Add(c); continue; }
            for (int k = activeStatic.Count - 1; k >= 0; k--)
            {
                var s = activeStatic[k];
                if (s.broadMax.Z < z) { SwapRemove(activeStatic, k); continue; }
                TryPair(s, c);
            }
            activeOwned.Add(c);
        }
    }

    static void SwapRemove(List<Collider> list, int k)
    {
        int last = list.Count - 1;
        list[k] = list[last];
        list.RemoveAt(last);
    }

    void TryPair(Collider x, Collider y)
    {
        // Only x and y are left to test, as the sweep has settled z. Boxes that just touch still
        // pass.
        if (x.broadMin.X > y.broadMax.X || x.broadMax.X < y.broadMin.X || x.broadMin.Y > y.broadMax.Y || x.broadMax.Y < y.broadMin.Y)
            return;
        if (x.stepOwner != null && x.stepOwner == y.stepOwner) return;
        var nx = x._node!; var ny = y._node!;
        if (nx == ny || !LayersCollide(nx.Layer, ny.Layer)) return;
        // False when neither side can be pushed, such as a mover against a kinematic body; a
        // trigger is never solid.
        bool solve = !x.IsTrigger && !y.IsTrigger && (x.stepDynamic || y.stepDynamic);
        candidates.Add(x.serial < y.serial ? new Candidate { A = x, B = y, Solve = solve } : new Candidate { A = y, B = x, Solve = solve });
    }

    void Solve()
    {
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                var cand = candidates[i];
                if (!cand.Solve) continue;
                var a = cand.A; var b = cand.B;
                // Refreshed for every candidate, because an earlier push in this same pass may
                // have moved either one.
                a.RefreshShape(); b.RefreshShape();
                Geometry.Contact(a.shape, b.shape, out var n, out float depth, out _);
                // Written as a negation so that a NaN depth is skipped as well.
                if (!(depth > 1e-6f)) continue;
                Push(a, b, n, depth);
                pushed = true;
            }
            if (!pushed) break;
        }
    }

    /// <summary>
    /// Two dynamic bodies take half each whatever their mass: a depth of 0.04 moves each by 0.02.
    /// Against anything else the dynamic body takes the whole depth. The normal n points from b to
    /// a.
    /// </summary>
    static void Push(Collider a, Collider b, Vector3 n, float depth)
    {
        var ba = a.stepDynamic ? a.stepBody : null;
        var bb = b.stepDynamic ? b.stepBody : null;
        if (ba != null && bb != null)
        {
            Shift(ba, n * (depth * 0.5f), n);
            Shift(bb, n * (-depth * 0.5f), -n);
        }
        else if (ba != null) Shift(ba, n * depth, n);
        else if (bb != null) Shift(bb, -n * depth, -n);
    }

    /// <summary>Moves a body out along <paramref name="outward"/> and drops its velocity into the surface.</summary>
    static void Shift(Rigidbody body, Vector3 delta, Vector3 outward)
    {
        var node = body.Node;
        node.Position += delta;
        float into = Vector3.Dot(body.Velocity, outward);
        // Velocity (0, -3, 2) against an upward surface gives into = -3 and leaves (0, 0, 2); a
        // body already moving away is untouched.
        if (into < 0f) body.Velocity -= outward * into;
    }

    /// <summary>
    /// Tests the candidates again, refreshes or creates their pairs, then ends each pair that was
    /// not seen this step.
    /// </summary>
    void Classify()
    {
        exitEvents.Clear(); enterEvents.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var cand = candidates[i];
            var a = cand.A; var b = cand.B;
            PairKind kind;
            if (a.IsTrigger || b.IsTrigger) kind = PairKind.Trigger;
            else if (a.stepDynamic || b.stepDynamic) kind = PairKind.Collision;
            else continue;
            a.RefreshShape(); b.RefreshShape();
            Geometry.Contact(a.shape, b.shape, out var n, out float depth, out var point);
            // A negative depth is a gap: 0.005 still counts for a solid pair but is too wide for a
            // trigger.
            if (!(depth >= (kind == PairKind.Trigger ? -TouchTolerance : -ContactOffset))) continue;

            // A's serial fills the upper 32 bits and B's the lower, so serials 1 and 2 give
            // 4294967298.
            long key = ((long)a.serial << 32) | (uint)b.serial;
            if (pairs.TryGetValue(key, out var p))
            {
                // A stale epoch ends the old pair silently, while a change of kind queues its
                // exit; both then fall through to a fresh pair.
                if (p.EpochA != a.epoch || p.EpochB != b.epoch) { Forget(p, key); Recycle(p); p = null; }
                else if (p.Kind != kind) { Forget(p, key); exitEvents.Add(p); p = null; }
            }
            bool fresh = p == null;
            if (p == null)
            {
                p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
                p.A = a; p.B = b; p.EpochA = a.epoch; p.EpochB = b.epoch; p.Kind = kind;
                p.ListIndex = pairList.Count;
                pairList.Add(p);
                pairs.Add(key, p);
                enterEvents.Add(p);
            }
            p.LastSeen = stepIndex;
            // Updated on every touching step, so an exit names the bodies of the last step in
            // contact.
            p.BodyA = a.stepBody; p.BodyB = b.stepBody;
            if (kind == PairKind.Collision)
            {
                p.Normal = n; p.Point = point;
                // Stored only at the start, so the exit callback reports the same velocities as
                // the enter.
                if (fresh)
                {
                    p.VelocityA = a.stepDynamic ? a.stepBody!.stepVelocity : Vector3.Zero;
                    p.VelocityB = b.stepDynamic ? b.stepBody!.stepVelocity : Vector3.Zero;
                }
            }
        }
        // Runs backward because Forget fills the gap with the last entry, which has been checked
        // by then.
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.LastSeen == stepIndex) continue;
            Forget(p, ((long)p.A.serial << 32) | (uint)p.B.serial);
            if (StillValid(p)) exitEvents.Add(p);
            else Recycle(p);
        }
    }

    bool StillValid(ContactPair p) => p.A.epoch == p.EpochA && p.B.epoch == p.EpochB && Live(p.A) && Live(p.B);

    void Forget(ContactPair p, long key)
    {
        pairs.Remove(key);
        int i = p.ListIndex, last = pairList.Count - 1;
        var moved = pairList[last];
        pairList[i] = moved;
        moved.ListIndex = i;
        pairList.RemoveAt(last);
        // Set last, since p may itself be the last entry and would have just been given index i.
        p.ListIndex = -1;
    }

    /// <summary>
    /// Call only after Forget, once no callback needs the pair's Collision objects. Clearing the
    /// references keeps the pool from holding on to colliders and bodies.
    /// </summary>
    void Recycle(ContactPair p)
    {
        p.A = null!; p.B = null!; p.BodyA = p.BodyB = null;
        p.ForA.Collider = null!; p.ForA.Rigidbody = null;
        p.ForB.Collider = null!; p.ForB.Rigidbody = null;
        pairPool.Push(p);
    }

    void Deliver()
    {
        // Callbacks may switch colliders off or move things; each event re-checks that both
        // colliders are still the live ones it was found with.
        for (int i = 0; i < exitEvents.Count; i++)
        {
            var p = exitEvents[i];
            if (StillValid(p)) Raise(p, false);
            // An exit pair has already left pairList, so this is its last use; enter pairs stay
            // there for later steps.
            Recycle(p);
        }
        exitEvents.Clear();
        for (int i = 0; i < enterEvents.Count; i++)
        {
            var p = enterEvents[i];
            if (p.ListIndex >= 0 && StillValid(p)) Raise(p, true);
        }
        enterEvents.Clear();
    }

    void Raise(ContactPair p, bool enter)
    {
        if (p.Kind == PairKind.Trigger)
        {
            RaiseTrigger(p.A, p.BodyA, p.B, enter);
            RaiseTrigger(p.B, p.BodyB, p.A, enter);
            return;
        }
        var fa = p.ForA;
        // Each side is told about the other. If A moves at (0, 0, 5) and B stands still, A is told
        // (0, 0, -5) and B (0, 0, 5).
        fa.Collider = p.B; fa.Rigidbody = p.BodyB; fa.Point = p.Point; fa.Normal = p.Normal; fa.RelativeVelocity = p.VelocityB - p.VelocityA;
        var fb = p.ForB;
        fb.Collider = p.A; fb.Rigidbody = p.BodyA; fb.Point = p.Point; fb.Normal = -p.Normal; fb.RelativeVelocity = p.VelocityA - p.VelocityB;
        RaiseCollision(p.A, p.BodyA, fa, enter);
        RaiseCollision(p.B, p.BodyB, fb, enter);
    }

    void RaiseTrigger(Collider self, Rigidbody? body, Collider other, bool enter) =>
        Raise(self, body, other, enter, static (w, b, o, e) => w.DeliverTrigger(b, o, e));

    void RaiseCollision(Collider self, Rigidbody? body, Collision c, bool enter) =>
        Raise(self, body, c, enter, static (w, b, info, e) => w.DeliverCollision(b, info, e));

    /// <summary>Tells the behaviours of the collider's node and, when its body sits on another node, those of the body's.</summary>
    void Raise<T>(Collider self, Rigidbody? body, T info, bool enter, Action<World, Behaviour, T, bool> deliver)
    {
        var n = self._node;
        if (n == null) return;
        RaiseOn(n, info, enter, deliver);
        var bn = body?._node;
        // Skipped when the body shares the collider's node, which would otherwise hear the event
        // twice.
        if (bn != null && bn != n) RaiseOn(bn, info, enter, deliver);
    }

    void RaiseOn<T>(Node n, T info, bool enter, Action<World, Behaviour, T, bool> deliver)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) deliver(world, b, info, enter);
    }
}
