using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Physics;

/// <remarks>
/// A collider's size and centre are in its node's local space and follow the node's world
/// transform (position, rotation, scale). It takes part in physics while it is
/// <see cref="Enabled"/> and its node is active in a running world; templates never do.
/// It belongs to the nearest <see cref="Rigidbody"/> on its node or above; without one it is static.
/// </remarks>
public abstract class Collider : Component
{
    bool _enabled = true;

    /// <summary>A trigger reports overlaps but never pushes anything.</summary>
    public bool IsTrigger;

    /// <summary>The collider's own switch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) epoch++;
        }
    }

    public override bool IsLive => LiveNow;

    /// <summary><see cref="IsLive"/> without the virtual call, for the per-collider loops.</summary>
    internal bool LiveNow => _enabled && !destroyed && _node is { _world: not null, ActiveInHierarchy: true };

    /// <summary>The node's layer.</summary>
    public int Layer => Node.Layer;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get { RefreshShape(); return Bounds.FromMinMax(shape.Min, shape.Max); }
    }

    /// <summary>The body this collider moves with: the nearest one on its node or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => _node?.GetComponentInParent<Rigidbody>();

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshShape();
        return Geometry.ClosestPoint(shape, position);
    }

    /// <summary>Casts a ray against this collider alone (whether or not it is live).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        var d = direction / len;
        RefreshShape();
        if (!Geometry.Ray(shape, origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Point = origin + d * t, Distance = t, Normal = n, Collider = this, Rigidbody = AttachedRigidbody };
        return true;
    }

    // ---------- runtime state (reset on copies) ----------
    [NonCopied] internal PhysicsWorld? registeredIn;
    internal int slot = -1;
    /// <summary>Registration order; pairs and stable result orders key on it.</summary>
    internal int serial;
    /// <summary>Bumped whenever the collider stops being live, so pairs noticed before are dropped.</summary>
    internal int epoch;
    internal int sapStamp;
    internal WorldShape shape;
    int shapeVersion = -1;

    // Per-step facts, valid for the step in progress.
    internal bool stepLive;
    internal int bodyStamp;
    [NonCopied] internal Rigidbody? stepBody;
    [NonCopied] internal object? stepOwner;
    internal bool stepDynamic;
    internal Vector3 broadMin, broadMax;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        registeredIn = null; slot = -1; serial = 0; epoch = 0; sapStamp = 0;
        shapeVersion = -1; stepLive = false; bodyStamp = 0; stepBody = null; stepOwner = null; stepDynamic = false;
    }

    internal override void OnEnterWorld(World w) => w.Physics.Register(this);

    internal override void OnLeaveWorld(World w)
    {
        epoch++;
        w.Physics.Unregister(this);
    }

    internal override void OnActiveStateChanged(bool live)
    {
        if (!live) epoch++;
    }

    /// <summary>Rebuilds the world shape when the node moved or the shape's fields changed.</summary>
    internal void RefreshShape()
    {
        var n = _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        int v = n.TransformVersion;
        if (v == shapeVersion && !ShapeFieldsChanged()) return;
        var m = n.LocalToWorld;
        BuildShape(m, out shape);
        shapeVersion = v;
    }

    /// <summary>Compares the shape fields with the ones the last build used.</summary>
    private protected abstract bool ShapeFieldsChanged();
    /// <summary>Builds the world shape and remembers the fields it used.</summary>
    private protected abstract void BuildShape(in Matrix4x4 localToWorld, out WorldShape s);

    private protected static WorldShape BuildCapsule(in Matrix4x4 m, Vector3 center, float radius, float height, int direction)
    {
        Geometry.Basis(m, out var ax, out var ay, out var az, out var sc);
        var c = Vector3.Transform(center, m);
        Vector3 axis; float axisScale, sideScale;
        switch (direction)
        {
            case 0: axis = ax; axisScale = sc.X; sideScale = MathF.Max(sc.Y, sc.Z); break;
            case 2: axis = az; axisScale = sc.Z; sideScale = MathF.Max(sc.X, sc.Y); break;
            default: axis = ay; axisScale = sc.Y; sideScale = MathF.Max(sc.X, sc.Z); break;
        }
        float r = MathF.Abs(radius) * sideScale;
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - r);
        return WorldShape.Capsule(c, axis, half, r);
    }
}
