/*
 * Holds one object of a scene tree and keeps its links, activity and placement consistent as any
 * of them change. Local position, rotation and scale are the stored truth, and the world matrix is
 * rebuilt from them only when read. Changes run downwards: a transform edit marks the whole
 * subtree stale, and an activity edit recomputes the cached flag below it. When the node belongs
 * to a world, structural changes are also reported there, whereas a node without one changes its
 * own lists directly. Copies are assembled through the raw methods at the end, then join a parent
 * or world through SetParent or World.Add.
 */
using System.Numerics;

namespace FinRush.Platform;

/// <summary>
/// A scene-graph node: name, layer, active flag, transform, children and components.
/// A node that belongs to no world is a template: nothing on it ever gets a callback.
/// </summary>
public sealed class Node
{
    string _name;
    internal World? _world;
    internal Node? _parent;
    internal readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool persistent;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so the first read builds the matrix. A node with a clean matrix has clean
    /// ancestors too, because LocalToWorld reads through the parent and MarkDirty reaches all
    /// descendants.
    /// </summary>
    bool _worldDirty = true;
    int _version;

    public Node(string name = "Node") { _name = name; }

    public string Name { get => _name; set => _name = value; }
    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Node? Parent => _parent;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public World? World => _world;
    /// <summary>True for nodes that live outside every scene (templates and detached trees).</summary>
    public bool IsTemplate => _world == null;
    public bool IsDestroyed => destroyed;
    public bool IsPersistent => persistent;
    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }

    // ---------- activity ----------
    public bool ActiveSelf => _activeSelf;
    bool _aih = true;
    /// <summary>Own flag and every ancestor's (cached; refreshed on every change).</summary>
    public bool ActiveInHierarchy => _aih;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The world hears only of a change in the effective state. Under an inactive parent,
        // switching this flag from true to false leaves _aih false both before and after, so just
        // the flag is stored.
        bool was = _aih;
        _activeSelf = value;
        RefreshActive();
        if (_world != null && was != _aih) _world.OnHierarchyActiveChanged(this, _aih);
    }

    internal void RefreshActive()
    {
        // Reads the parent's cached flag, not the whole chain, so the parent must be up to date
        // first. Setting this node before recursing gives the children that guarantee.
        _aih = _activeSelf && !destroyed && (_parent == null || _parent._aih);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---------- hierarchy ----------
    /// <summary>Re-parents the node; with <paramref name="worldPositionStays"/> its world placement is kept.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walks from the new parent to its root. Meeting this node on the way would mean a cycle,
        // and the loops that follow _parent would then never end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World placement must be read before the links change, since these getters go through the
        // current parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = ActiveInHierarchy;
        var oldWorld = _world;
        if (_parent != null) _parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        RefreshActive();
        // Clearing the parent keeps the node in its world as a root, while a parent without a
        // world takes the node out of it.
        var newWorld = newParent != null ? newParent._world : oldWorld;
        if (newParent == null && oldWorld != null) oldWorld.AddRootInternal(this);
        if (worldPositionStays)
        {
            // The setters convert through the new parent, which is already linked here.
            Position = wp; Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Divides out the parent's accumulated scale axis by axis: a world scale of 6 under a
            // parent scale of 2 is stored as 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when local values are kept, because the same local values give another world
        // matrix under another parent. It also covers _localScale, written above without its
        // setter.
        MarkDirty();
        if (newWorld != oldWorld)
        {
            // A change of world goes through detach and then attach. The activity notice below is
            // for moves within one world, where just the effective flag can differ.
            if (oldWorld != null) oldWorld.DetachTree(this, wasActive);
            if (newWorld != null) newWorld.AttachTree(this);
        }
        else if (_world != null)
        {
            bool nowActive = ActiveInHierarchy;
            if (wasActive != nowActive) _world.OnHierarchyActiveChanged(this, nowActive);
        }
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world value is stored
    /// unchanged: Div(6, 2) is 3, but Div(6, 0) is 6.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void AddChild(Node child, bool worldPositionStays = false) => child.SetParent(this, worldPositionStays);

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : _world?.RootIndex(this) ?? 0;
        set
        {
            if (_parent == null) { _world?.SetRootIndex(this, value); return; }
            // Removing first makes the clamp limit the last valid slot. With three children, two
            // remain after removal, so int.MaxValue becomes 2 and the node goes to the end.
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            // Takes the first child with the exact name and does not backtrack. If two children
            // are called "A" and only the second has a child "B", the path "A/B" returns null.
            foreach (var c in cur!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree (self included) by name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children) { var f = c.FindDeep(name); if (f != null) return f; }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    // ---------- transform ----------
    /// <summary>Bumped whenever this node's world placement may have changed.</summary>
    public int TransformVersion => _version;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on entry so that repeated multiplication does not let the length drift, which
    /// would bring scaling into the matrix.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => GameMath.ToEuler(_localRotation); set => LocalRotation = GameMath.Euler(value); }
    public Vector3 EulerAngles { get => GameMath.ToEuler(Rotation); set => Rotation = GameMath.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation, so
    /// the offset is not affected by the node's own scale.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // The local matrix stands on the left because it applies before the parent's. A
                // child at x = 1 under an unrotated parent at x = 10 with scale 2 lands at 1 × 2 +
                // 10 = 12.
                _worldMatrix = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _worldMatrix;
        }
    }
    /// <summary>
    /// Inverted anew on each read; keep the result in a local when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set { LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            // Concatenate applies its first argument first, so the chain runs from this node up to
            // the root. Scale plays no part in the result.
            for (var p = _parent; p != null; p = p._parent) q = Quaternion.Concatenate(q, p._localRotation);
            return q;
        }
        set
        {
            // Cancels the parent's rotation so that the getter returns the given value. For turns
            // about one axis, a world angle of 90° under a parent at 30° is stored as 60°.
            LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // A plain per-axis product that ignores rotations between levels, so it can differ
            // from the scale in LocalToWorld when a rotated child sits under a non-uniform parent.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = GameMath.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // Closer than about one millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = GameMath.LookRotation(d, up);
    }
    public void LookAt(Node target) => LookAt(target.Position);

    /// <summary>
    /// The delta is added to the world position in both modes, so its length is in world units
    /// whatever the parent's scale; the flag only selects whose axes it follows.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = GameMath.Euler(eulerDegrees);
        // The order decides the axes: q applied after the current rotation turns about world axes,
        // q applied before it turns about the node's own.
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, _localRotation);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    void MarkDirty()
    {
        if (!_worldDirty) { _worldDirty = true; }
        // Runs even on a node that is already dirty, and so does the recursion. Stopping early
        // would hide a second move from code that compares TransformVersion.
        _version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---------- components ----------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c._node != null) throw new InvalidOperationException("Component already belongs to a node.");
        // The owner is set before OnAttached, so that hook can use Node. The world is told last,
        // once the component is in the list.
        c._node = this;
        _components.Add(c);
        c.OnAttached();
        _world?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, although the out type does not say so; check the
        // result first.
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        // A list passed in is appended to, not cleared. CollectInChildren relies on this to gather
        // a whole subtree into one list.
        results ??= new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
        return results;
    }

    /// <summary>First component of the type on this node or below, depth first; inactive subtrees only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(Node n, bool includeInactive) where T : class
    {
        var c = n.GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < n._children.Count; i++)
        {
            var ch = n._children[i];
            // The child's own flag is enough here: the public method has checked the starting
            // node's full chain, and each level below is checked on the way down.
            if (!includeInactive && !ch._activeSelf) continue;
            var r = FindInChildren<T>(ch, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return results;
        CollectInChildren(this, includeInactive, results);
        return results;
    }

    static void CollectInChildren<T>(Node n, bool includeInactive, List<T> results) where T : class
    {
        n.GetComponents(results);
        for (int i = 0; i < n._children.Count; i++)
        {
            var ch = n._children[i];
            if (!includeInactive && !ch._activeSelf) continue;
            CollectInChildren(ch, includeInactive, results);
        }
    }

    /// <summary>First component of the type on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"Node({Name})";

    internal void MarkDestroyedRecursive()
    {
        // Sets flags only, leaving links and lists intact. A later RefreshActive treats a flagged
        // node as inactive.
        destroyed = true;
        foreach (var c in _components) c.destroyed = true;
        foreach (var ch in _children) ch.MarkDestroyedRecursive();
    }


    // ---------- creation and destruction ----------
    /// <summary>Deep-copies a node tree (see <see cref="Instantiator"/>) into the running world.</summary>
    public static Node Instantiate(Node original, Node? parent = null, bool worldPositionStays = false)
    {
        var copy = Instantiator.Copy(original);
        var w = parent?._world ?? World.Current;
        // The copy belongs to no world until this point. Under a template parent it remains a
        // template.
        if (parent != null) copy.SetParent(parent, worldPositionStays);
        else w.Add(copy);
        return copy;
    }

    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Instantiator.Copy(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        // Position and rotation are world values. SetParent keeps the local ones, so both are
        // assigned again through the world setters once the parent is linked: x = 12 under an
        // unrotated, unscaled parent at x = 10 becomes local x = 2.
        if (parent != null) { copy.SetParent(parent, false); copy.Position = position; copy.Rotation = rotation; }
        else World.Current.Add(copy);
        return copy;
    }

    /// <summary>Copies the tree of a component's node and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        var copy = Instantiator.Copy(original.Node, out var map);
        var w = parent?._world ?? World.Current;
        if (parent != null) copy.SetParent(parent, false); else w.Add(copy);
        // The map leads from each copied original to its copy. Destroyed components are not
        // copied, so the lookup throws for a destroyed original.
        return (T)map[original];
    }

    /// <summary>Destroys at the end of the frame (at once for templates).</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.destroyed) return;
        if (node._world != null) node._world.Destroy(node);
        else DestroyTemplate(node);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c._node == null) return;
        if (c._node._world != null) c._node._world.Destroy(c);
        else { c.destroyed = true; c._node._components.Remove(c); }
    }

    static void DestroyTemplate(Node node)
    {
        node._parent?._children.Remove(node);
        node._parent = null;
        node.MarkDestroyedRecursive();
    }

    internal Node CloneShallow()
    {
        var n = new Node(_name) { Layer = Layer, Tag = Tag };
        n._activeSelf = _activeSelf;
        // Provisional, since the copy has no parent yet. An active child of an inactive node is
        // true here and turns false when the copier calls RefreshActive on the parent's copy.
        n._aih = _activeSelf;
        n._localPosition = _localPosition;
        n._localRotation = _localRotation;
        n._localScale = _localScale;
        return n;
    }

    /// <summary>
    /// Links only: no dirty marking, activity refresh or notice to a world. That suits fresh
    /// copies, whose matrices start dirty, and the copier refreshes activity afterwards.
    /// </summary>
    internal void AddChildRaw(Node child) { child._parent = this; _children.Add(child); }
    /// <summary>
    /// Skips OnAttached and the world notice that AddComponent gives.
    /// </summary>
    internal void AddComponentRaw(Component c) { c._node = this; _components.Add(c); }
    /// <summary>
    /// Changes the world reference through the subtree and runs no callbacks itself.
    /// </summary>
    internal void SetWorldRecursive(World? w) { _world = w; foreach (var c in _children) c.SetWorldRecursive(w); }
}
