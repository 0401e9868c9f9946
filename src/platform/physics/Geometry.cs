/*
 * Holds collider shapes in world space and answers closest-point, contact and ray queries on them.
 * The WorldShape builders fill in the fields a kind needs plus its world box, and Geometry reads
 * those fields without changing them. Contact and Ray pick a routine by kind: round shapes reduce
 * to a segment and a radius, while box work mostly happens in the box's own axes through ToLocal
 * and ToWorld. Contacts come from closest points where a round shape's segment is clear of the
 * other shape, and from a separating-axis search for two boxes or a segment that reaches into a
 * box. Directions and box axes are expected to be unit length, since results are read as world
 * distances.
 */
using System.Numerics;

namespace FinRush.Platform.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space, rebuilt from its node's transform when that changes.
/// Spheres and capsules are "round": a segment (a point for a sphere) swept by a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Ends of the core segment. Both equal Center for a sphere or a box, so code that walks the
    /// segment needs no special case for a sphere.
    /// </summary>
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Ax, Ay, Az;
    /// <summary>
    /// Half sizes along Ax, Ay and Az, already in world units; zero for round shapes.
    /// </summary>
    public Vector3 Half;
    public Vector3 Min, Max;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public readonly Vector3 Axis(int i) => i == 0 ? Ax : i == 1 ? Ay : Az;

    /// <summary>
    /// Shifts every stored position together, so the shape and its Min/Max stay in step without a
    /// rebuild. Axes, Half and Radius don't depend on position.
    /// </summary>
    public void Translate(Vector3 d)
    {
        Center += d; P0 += d; P1 += d; Min += d; Max += d;
    }

    public static WorldShape Sphere(Vector3 c, float r) => new()
    {
        Kind = ShapeKind.Sphere, Center = c, P0 = c, P1 = c, Radius = r,
        Ax = Vector3.UnitX, Ay = Vector3.UnitY, Az = Vector3.UnitZ,
        Min = c - new Vector3(r), Max = c + new Vector3(r),
    };

    /// <summary>
    /// The axis must be unit length, because halfSegment is a world distance from the centre to
    /// either end of the segment, caps excluded.
    /// </summary>
    public static WorldShape Capsule(Vector3 c, Vector3 axis, float halfSegment, float r)
    {
        var p0 = c - axis * halfSegment; var p1 = c + axis * halfSegment;
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = c, P0 = p0, P1 = p1, Radius = r,
            Ax = Vector3.UnitX, Ay = Vector3.UnitY, Az = Vector3.UnitZ,
            Min = Vector3.Min(p0, p1) - new Vector3(r), Max = Vector3.Max(p0, p1) + new Vector3(r),
        };
    }

    public static WorldShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        // Half size of the enclosing world box: each box axis adds its absolute share to each
        // world axis. A box with half sizes of 1 turned 45 degrees about z reaches 0.707 + 0.707 =
        // 1.414 along x.
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = c, P0 = c, P1 = c, Ax = ax, Ay = ay, Az = az, Half = half,
            Min = c - e, Max = c + e,
        };
    }
}

/// <summary>Closest points, penetration and ray tests between the three shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths in the segment code, so a segment shorter than about 1e-6 is
    /// treated as a point.
    /// </summary>
    const float Eps = 1e-12f;

    /// <summary>Unit axes and scale of a node's local-to-world matrix (row vectors).</summary>
    public static void Basis(in Matrix4x4 m, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        // A row squashed to nearly nothing has no usable direction, so a world axis stands in and
        // no division by zero occurs. The scale still reports the real length, which is never
        // negative: mirroring shows up in the axis direction instead.
        ax = sx > 1e-9f ? rx / sx : Vector3.UnitX;
        ay = sy > 1e-9f ? ry / sy : Vector3.UnitY;
        az = sz > 1e-9f ? rz / sz : Vector3.UnitZ;
        scale = new Vector3(sx, sy, sz);
    }

    public static bool AabbOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    // ---------- closest points ----------

    /// <summary>Closest points of two segments; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Minimises the distance between p1 + s*d1 and p2 + t*d2 with s and t held in 0..1. The
        // dot products are the coefficients of that quadratic; a and e are the squared segment
        // lengths.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return Vector3.DistanceSquared(p1, p2); }
        if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A near-zero denom means parallel segments, where many pairs are equally close,
                // so s starts at 0 and the t step corrects it. For (0,0)-(2,0) and (1,1)-(3,1), t
                // comes out as -0.5, is set to 0, and s becomes 0.5: the points are (1,0) and
                // (1,1).
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s has to be solved again
                // for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Returning a for a zero-length segment avoids dividing by zero and is what lets spheres
        // use this method.
        if (l2 <= Eps) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>
    /// Dot products undo the box's rotation because its axes are unit length and perpendicular;
    /// distances are therefore the same in local and world space.
    /// </summary>
    static Vector3 ToLocal(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.Ax), Vector3.Dot(d, box.Ay), Vector3.Dot(d, box.Az));
    }

    static Vector3 ToWorld(in WorldShape box, Vector3 l) => box.Center + box.Ax * l.X + box.Ay * l.Y + box.Az * l.Z;

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var l = ToLocal(box, p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        // An unchanged point is inside, and returning p itself avoids rounding error from the trip
        // through local space.
        return c == l ? p : ToWorld(box, c);
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; p itself when inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return ClosestPointOnBox(s, p);
        var q = ClosestPointOnSegment(s.P0, s.P1, p);
        var d = p - q;
        float l2 = d.LengthSquared();
        // Also catches a point exactly on the segment, so the square root below is never a zero
        // divisor.
        if (l2 <= s.Radius * s.Radius) return p;
        return q + d * (s.Radius / MathF.Sqrt(l2));
    }

    /// <summary>
    /// Closest points of a segment and a box; returns the squared distance. The squared distance
    /// along the segment is piecewise quadratic between the parameters where a coordinate crosses
    /// a face plane, so each piece is minimised exactly.
    /// </summary>
    public static float SegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        var la = ToLocal(box, a);
        var ld = ToLocal(box, b) - la;
        var h = box.Half;
        // Room for the two ends plus at most two face crossings on each of three axes: 2 + 6 = 8.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float d = ld[i];
            if (MathF.Abs(d) <= 1e-9f) continue;
            float t1 = (-h[i] - la[i]) / d, t2 = (h[i] - la[i]) / d;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        ts[n++] = 1f;
        // Insertion sort, so that neighbouring entries bound pieces in which no coordinate crosses
        // a face plane.
        for (int i = 1; i < n; i++)
        {
            float k = ts[i]; int j = i - 1;
            while (j >= 0 && ts[j] > k) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = k;
        }
        float bestT = 0f, best = float.PositiveInfinity;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // Within a piece each coordinate stays on one side of its faces, so the midpoint tells
            // which axes add distance.
            float mid = 0.5f * (t0 + t1);
            float qa = 0f, qb = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = la[i] + mid * ld[i];
                float off;
                // Offset from the nearer face at t = 0. An outside axis adds (off + t*ld)^2, which
                // supplies the qa and qb terms; an axis between its faces adds nothing.
                if (x > h[i]) off = la[i] - h[i];
                else if (x < -h[i]) off = la[i] + h[i];
                else continue;
                qa += ld[i] * ld[i];
                qb += 2f * off * ld[i];
            }
            // The lowest point of the parabola, held within the piece. With x running from -3 to 3
            // and half size 1, the first piece is 0..1/3, off is -2, qa 36 and qb -24, giving t =
            // 24/72 = 1/3, where the segment enters. With no quadratic term, an end of the piece
            // is used.
            float t = qa > 1e-12f ? Math.Clamp(-qb / (2f * qa), t0, t1) : (qb > 0f ? t0 : t1);
            var p = la + ld * t;
            float dist = Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
            if (dist < best) { best = dist; bestT = t; }
        }
        var lp = la + ld * bestT;
        onSegment = ToWorld(box, lp);
        onBox = ToWorld(box, Vector3.Clamp(lp, -h, h));
        return best;
    }

    // ---------- penetration ----------

    /// <summary>
    /// Contact between two shapes. <paramref name="depth"/> is the overlap (negative: the gap,
    /// exact for round shapes, a lower bound between boxes); <paramref name="normal"/> is the unit
    /// direction that moves <paramref name="a"/> out of <paramref name="b"/> the shortest way;
    /// <paramref name="point"/> lies on or in <paramref name="b"/>.
    /// </summary>
    public static void Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.IsRound && b.IsRound)
        {
            float d2 = SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            float dist = MathF.Sqrt(d2);
            // Segments that touch or cross leave no direction between their closest points, so the
            // line between centres is used, then straight up.
            normal = dist > 1e-7f ? (ca - cb) / dist : Fallback(a.Center - b.Center);
            depth = a.Radius + b.Radius - dist;
            point = cb + normal * b.Radius;
            return;
        }
        if (a.IsRound)
        {
            RoundBox(a, b, out normal, out depth, out point);
            return;
        }
        if (b.IsRound)
        {
            RoundBox(b, a, out normal, out depth, out _);
            // RoundBox returns the direction that frees the round shape, which is b here, so it is
            // flipped to free a. Its point belongs to the box, so one on b is computed instead.
            normal = -normal;
            point = ClosestPoint(b, a.Center);
            return;
        }
        BoxBox(a, b, out normal, out depth);
        point = ClosestPointOnBox(b, a.Center);
    }

    /// <summary>
    /// Normalises d, or returns up when it is too short to have a direction, so callers get a unit
    /// vector for coincident points too.
    /// </summary>
    static Vector3 Fallback(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-7f ? d / l : Vector3.UnitY;
    }

    static void RoundBox(in WorldShape r, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        float d2 = SegmentBox(box, r.P0, r.P1, out var onSeg, out var onBox);
        // While the segment stays outside the box, the closest points give an exact normal and
        // depth; depth is negative when the gap exceeds the radius.
        if (d2 > 1e-10f)
        {
            float dist = MathF.Sqrt(d2);
            normal = (onSeg - onBox) / dist;
            depth = r.Radius - dist;
            point = onBox;
            return;
        }
        // The segment reaches into the box: separating-axis search over the face normals and
        // the segment-edge cross axes, the radius added on the segment's side.
        var seg = r.P1 - r.P0;
        float best = float.PositiveInfinity;
        var bestN = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            Vector3 l;
            if (i < 3) l = box.Axis(i);
            else
            {
                l = Vector3.Cross(seg, box.Axis(i - 3));
                float len = l.Length();
                // A segment parallel to a box edge gives no usable cross axis. A sphere's segment
                // has zero length, so it skips all three and is tested on the face normals alone.
                if (len < 1e-6f * (seg.Length() + 1f)) continue;
                l /= len;
            }
            float c = Vector3.Dot(box.Center, l);
            float e = box.Half.X * MathF.Abs(Vector3.Dot(box.Ax, l)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.Ay, l)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.Az, l));
            float pa = Vector3.Dot(r.P0, l), pb = Vector3.Dot(r.P1, l);
            float smin = MathF.Min(pa, pb) - r.Radius, smax = MathF.Max(pa, pb) + r.Radius;
            // up is how far the round shape must move along l to clear the box, down the same
            // along -l, and the smallest wins. For a box of half size 1 at 0 and a sphere of
            // radius 0.5 at x = 0.8, up is 1 - 0.3 = 0.7 and down is 2.3, so it leaves along +X.
            float up = c + e - smin, down = smax - (c - e);
            if (up < best) { best = up; bestN = l; }
            if (down < best) { best = down; bestN = -l; }
        }
        normal = bestN;
        depth = best;
        point = onBox;
    }

    static void BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        float best = float.PositiveInfinity;
        var bestN = Vector3.UnitY;
        // The candidate separating axes: three face normals of each box, then the nine cross
        // products of their edges. Index 10, for example, pairs axis 1 of a with axis 1 of b.
        for (int i = 0; i < 15; i++)
        {
            Vector3 l;
            if (i < 3) l = a.Axis(i);
            else if (i < 6) l = b.Axis(i - 3);
            else
            {
                l = Vector3.Cross(a.Axis((i - 6) / 3), b.Axis((i - 6) % 3));
                float len = l.Length();
                // Nearly parallel edges give a cross product too short to normalise reliably; the
                // face normals cover that case.
                if (len < 1e-5f) continue;
                l /= len;
            }
            float ca = Vector3.Dot(a.Center, l), cb = Vector3.Dot(b.Center, l);
            float ea = Extent(a, l), eb = Extent(b, l);
            float up = cb + eb - (ca - ea), down = ca + ea - (cb - eb);
            // The strict comparison lets the earlier axis win ties, so face normals are preferred
            // to edge directions. There is no early exit for separated boxes: the most negative
            // value, the widest gap found, becomes the depth.
            if (up < best) { best = up; bestN = l; }
            if (down < best) { best = down; bestN = -l; }
        }
        normal = bestN;
        depth = best;
    }

    /// <summary>
    /// Half the length of the box's shadow on l, which must be a unit vector for the result to be a
    /// distance.
    /// </summary>
    static float Extent(in WorldShape box, Vector3 l) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.Ax, l)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.Ay, l)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.Az, l));

    // ---------- rays ----------
    // A ray that starts inside a shape does not hit that shape.

    /// <summary>Ray (unit direction) against a shape: entry distance and surface normal.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, maxDistance, out t, out normal);
            default: return RayRound(s, o, d, maxDistance, out t, out normal);
        }
    }

    static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var lo = ToLocal(box, o);
        // The direction is rotated but not shifted, so t means the same distance in local and
        // world space.
        var ld = new Vector3(Vector3.Dot(d, box.Ax), Vector3.Dot(d, box.Ay), Vector3.Dot(d, box.Az));
        var h = box.Half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // A ray travelling towards + enters through the - face, whose normal is negative;
            // swapping the two distances means it travels the other way and enters through the +
            // face.
            float sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = sg; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // A negative enter means the origin is inside or the box is behind it, both misses; an
        // origin on the surface can still hit at 0. The axis stays -1 if the direction is too
        // small on every axis.
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        t = enter;
        normal = box.Axis(axis) * sign;
        return true;
    }

    static bool RayRound(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        float r = s.Radius, r2 = r * r;
        if (Vector3.DistanceSquared(o, ClosestPointOnSegment(s.P0, s.P1, o)) < r2) return false;
        float best = float.PositiveInfinity;
        // The entry point is the nearest hit among the end spheres and, for a capsule, the
        // cylinder between them.
        if (RaySphere(o, d, s.P0, r, out float ts)) best = ts;
        if (s.Kind == ShapeKind.Capsule)
        {
            if (RaySphere(o, d, s.P1, r, out ts) && ts < best) best = ts;
            var axis = s.P1 - s.P0;
            float len = axis.Length();
            if (len > 1e-7f)
            {
                var u = axis / len;
                var m = o - s.P0;
                // Removing the part along the axis leaves a ray against a circle in the
                // perpendicular plane, solved as qa*t^2 + qb*t + qc = 0. When qa is almost 0 the
                // ray runs along the axis and can enter only through a cap.
                var mp = m - u * Vector3.Dot(m, u);
                var dp = d - u * Vector3.Dot(d, u);
                float qa = Vector3.Dot(dp, dp), qb = 2f * Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r2;
                if (qa > 1e-12f)
                {
                    float disc = qb * qb - 4f * qa * qc;
                    if (disc >= 0f)
                    {
                        float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                        if (tc >= 0f)
                        {
                            float along = Vector3.Dot(m + d * tc, u);
                            // The equation describes an endless cylinder, so a hit counts only
                            // between the segment's ends; beyond them the spheres decide.
                            if (along >= 0f && along <= len && tc < best) best = tc;
                        }
                    }
                }
            }
        }
        // The infinity test is needed because maxDistance may itself be infinite, and then a miss
        // would pass the first comparison.
        if (best > maxDistance || float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        // The direction from the nearest segment point to the hit is right for both the side and
        // the caps.
        normal = Fallback(p - ClosestPointOnSegment(s.P0, s.P1, p));
        return true;
    }

    /// <summary>
    /// Relies on d being unit length, which reduces the equation to t^2 + 2bt + cc = 0. From x = -3
    /// along +X against radius 1 at 0, b is -3, cc is 8, disc is 1 and t is 3 - 1 = 2. The smaller
    /// root is negative from inside, so that is a miss; t has meaning only when the result is true.
    /// </summary>
    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Reciprocal direction for <see cref="RayAabb"/>; axis-parallel rays get a huge finite slope.</summary>
    public static Vector3 InverseDirection(Vector3 d)
    {
        // A finite slope matters when the origin lies exactly on a face plane: zero times infinity
        // would be NaN, while zero times 1e20 is 0. Losing the sign of a tiny component is
        // harmless because RayAabb sorts its two distances.
        static float Inv(float v) => 1f / (MathF.Abs(v) < 1e-20f ? 1e-20f : v);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    /// <summary>Ray against an axis-aligned box (broad test, may pass a few extra); the origin may be inside.</summary>
    public static bool RayAabb(Vector3 o, Vector3 inverseDirection, float maxDistance, Vector3 min, Vector3 max)
    {
        var t1 = (min - o) * inverseDirection;
        var t2 = (max - o) * inverseDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // Limits the shared interval to 0..maxDistance, so boxes behind the origin or out of reach
        // fail, while one around the origin passes.
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return tmin <= tmax;
    }
}
