using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace FinRush.Platform.Physics;

/// <remarks>
/// Queries read the colliders where their nodes are now (not where the last step saw them), see
/// trigger colliders as well as solid ones, ignore the layer matrix and filter by a layer mask
/// instead. A ray that starts inside a collider does not report that collider.
/// </remarks>
public sealed partial class PhysicsWorld
{
    readonly List<Collider> moverScratch = new();
    static readonly HitOrder hitOrder = new();

    sealed class HitOrder : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.serial.CompareTo(y.Collider.serial);
        }
    }

    static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c._node!.Layer & 31))) != 0;

    static bool NormalizeRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        direction /= len;
        return true;
    }

    /// <summary>Where a live collider in the mask meets the ray (a unit <paramref name="direction"/>, <paramref name="inv"/> its inverse) within <paramref name="maxDistance"/>.</summary>
    static bool RayHits([NotNullWhen(true)] Collider? c, Vector3 origin, Vector3 inv, Vector3 direction, float maxDistance, int layerMask,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        if (c == null || !InMask(c, layerMask) || !c.LiveNow) return false;
        c.RefreshShape();
        return Geometry.RayAabb(origin, inv, maxDistance, c.shape.Min, c.shape.Max)
            && Geometry.Ray(c.shape, origin, direction, maxDistance, out t, out normal);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!NormalizeRay(ref direction, maxDistance)) return false;
        var inv = Geometry.InverseDirection(direction);
        Collider? best = null;
        float bestT = maxDistance;
        var bestN = Vector3.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!RayHits(c, origin, inv, direction, bestT, layerMask, out float t, out var n)) continue;
            if (best != null && t == bestT) continue;
            best = c; bestT = t; bestN = n;
        }
        if (best == null) return false;
        hit = new RaycastHit { Point = origin + direction * bestT, Distance = bestT, Normal = bestN, Collider = best, Rigidbody = best.AttachedRigidbody };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        results.Clear();
        if (!NormalizeRay(ref direction, maxDistance)) return 0;
        var inv = Geometry.InverseDirection(direction);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!RayHits(c, origin, inv, direction, maxDistance, layerMask, out float t, out var n)) continue;
            results.Add(new RaycastHit { Point = origin + direction * t, Distance = t, Normal = n, Collider = c, Rigidbody = c.AttachedRigidbody });
        }
        if (results.Count > 1) results.Sort(hitOrder);
        return results.Count;
    }

    /// <summary>Colliders touching the sphere, in the order they entered the world, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        results.Clear();
        var probe = WorldShape.Sphere(center, MathF.Max(0f, radius));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !Overlaps(c, probe, layerMask)) continue;
            results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Like the list form, filling <paramref name="results"/> up to its length; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = ~0)
    {
        var probe = WorldShape.Sphere(center, MathF.Max(0f, radius));
        int n = 0;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (c == null || !Overlaps(c, probe, layerMask)) continue;
            results[n++] = c;
        }
        return n;
    }

    /// <summary>A new array of the colliders touching the sphere (allocates; the list form does not).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    static bool Overlaps(Collider c, in WorldShape probe, int layerMask)
    {
        if (!InMask(c, layerMask) || !c.LiveNow) return false;
        c.RefreshShape();
        if (!Geometry.AabbOverlap(c.shape.Min, c.shape.Max, probe.Min - new Vector3(TouchTolerance), probe.Max + new Vector3(TouchTolerance))) return false;
        Geometry.Contact(probe, c.shape, out _, out float depth, out _);
        return depth >= -TouchTolerance;
    }

    /// <summary>
    /// Overlap of two colliders where their nodes are now: true when they overlap or touch;
    /// <paramref name="direction"/> then moves <paramref name="a"/> out of <paramref name="b"/>
    /// the shortest way by <paramref name="distance"/> (0 when just touching).
    /// </summary>
    public static bool ComputePenetration(Collider a, Collider b, out Vector3 direction, out float distance)
    {
        a.RefreshShape(); b.RefreshShape();
        Geometry.Contact(a.shape, b.shape, out direction, out float depth, out _);
        distance = MathF.Max(0f, depth);
        if (depth >= -TouchTolerance) return true;
        direction = Vector3.Zero; distance = 0f;
        return false;
    }

    // ---------- the character mover ----------
    internal CollisionFlags MoveMover(CharacterMover m, Vector3 motion)
    {
        var node = m.Node;
        m.RefreshShape();
        var shape = m.shape;
        var sweepMin = Vector3.Min(shape.Min, shape.Min + motion) - new Vector3(BroadMargin);
        var sweepMax = Vector3.Max(shape.Max, shape.Max + motion) + new Vector3(BroadMargin);
        int ownLayer = node.Layer;

        // A move from inside a callback of another move would share the scratch list.
        var near = moverScratch.Count == 0 ? moverScratch : new List<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || c == m || c.IsTrigger || !c.LiveNow) continue;
            var cn = c._node!;
            if (!LayersCollide(ownLayer, cn.Layer)) continue;
            c.RefreshShape();
            if (!Geometry.AabbOverlap(sweepMin, sweepMax, c.shape.Min, c.shape.Max)) continue;
            if (cn.IsChildOf(node)) continue;
            near.Add(c);
        }

        var flags = CollisionFlags.None;
        var offset = Vector3.Zero;
        var left = motion;
        float step = MathF.Max(shape.Radius * 0.5f, 1e-3f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / step), 1, 64);
        float ground = MathF.Cos(Math.Clamp(m.SlopeLimit, 0f, 90f) * GameMath.DegreesToRadians);
        for (int s = 0; s < steps && near.Count > 0; s++)
        {
            var part = left / (steps - s);
            left -= part;
            offset += part;
            for (int iter = 0; iter < SolverIterations; iter++)
            {
                bool pushed = false;
                for (int k = 0; k < near.Count; k++)
                {
                    var moved = shape;
                    moved.Translate(offset);
                    Geometry.Contact(moved, near[k].shape, out var n, out float depth, out _);
                    if (!(depth > 1e-6f)) continue;
                    offset += n * depth;
                    if (n.Y >= ground - 1e-4f) flags |= CollisionFlags.Below;
                    else if (n.Y <= -ground + 1e-4f) flags |= CollisionFlags.Above;
                    else flags |= CollisionFlags.Sides;
                    float into = Vector3.Dot(left, n);
                    if (into < 0f) left -= n * into;
                    pushed = true;
                }
                if (!pushed) break;
            }
        }
        if (near.Count == 0) offset = motion;
        near.Clear();
        if (offset != Vector3.Zero) node.Position += offset;
        return flags;
    }
}
