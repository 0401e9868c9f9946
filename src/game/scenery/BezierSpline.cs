namespace FinRush.Game.Scenery;

/// <summary>How the handles on both sides of a joint between two curves are kept.</summary>
public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}

/// <summary>
/// A chain of cubic Bézier curves in the node's local space: 3n + 1 control points for n curves,
/// neighbouring curves sharing their end point. Points and directions come out in world space.
/// </summary>
public class BezierSpline : Behaviour
{
    public Vector3[] points =
    {
        new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f),
    };
    /// <summary>One per joint (curve count + 1).</summary>
    public BezierControlPointMode[] modes = { BezierControlPointMode.Free, BezierControlPointMode.Free };
    public bool loop;

    public int ControlPointCount => points.Length;
    public int CurveCount => (points.Length - 1) / 3;

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>World point at <paramref name="t"/> in 0..1 along the whole chain.</summary>
    public Vector3 GetPoint(float t)
    {
        int i = CurveStart(ref t);
        return Node.TransformPoint(Bezier.Point(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    /// <summary>First derivative at <paramref name="t"/>, taken to world space as a point, relative to the node.</summary>
    public Vector3 GetVelocity(float t)
    {
        int i = CurveStart(ref t);
        return Node.TransformPoint(Bezier.FirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t)) - Node.Position;
    }

    public Vector3 GetDirection(float t)
    {
        var v = GetVelocity(t);
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    /// <summary>First control point of the curve <paramref name="t"/> falls on; <paramref name="t"/> becomes the local parameter.</summary>
    int CurveStart(ref float t)
    {
        int curves = Math.Max(1, CurveCount);
        if (t >= 1f)
        {
            t = 1f;
            return (curves - 1) * 3;
        }
        float u = GameMath.Clamp01(t) * curves;
        int i = (int)u;
        t = u - i;
        return i * 3;
    }

    // ---------- editing ----------

    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    /// <summary>Moves a control point; moving a joint carries its handles, and a looped chain keeps its ends together.</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            var delta = point - points[index];
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[^2] += delta;
                    points[^1] = point;
                }
                else if (index == points.Length - 1)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0) points[index - 1] += delta;
                if (index + 1 < points.Length) points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        int modeIndex = (index + 1) / 3;
        modes[modeIndex] = mode;
        if (loop)
        {
            if (modeIndex == 0) modes[^1] = mode;
            else if (modeIndex == modes.Length - 1) modes[0] = mode;
        }
        EnforceMode(index);
    }

    /// <summary>Sets every point and joint at once (3n + 1 points), keeping the modes' rule at each joint.</summary>
    public void SetPoints(Vector3[] newPoints, BezierControlPointMode mode = BezierControlPointMode.Free)
    {
        if (newPoints.Length < 4 || (newPoints.Length - 1) % 3 != 0)
            throw new ArgumentException($"A Bézier chain needs 3n + 1 points, got {newPoints.Length}.");
        points = (Vector3[])newPoints.Clone();
        modes = new BezierControlPointMode[CurveCount + 1];
        Array.Fill(modes, mode);
        if (loop) points[^1] = points[0];
        for (int j = 0; j < modes.Length; j++) EnforceMode(j * 3);
    }

    /// <summary>Keeps the handle opposite the one last moved in line with it (aligned) or mirrored.</summary>
    void EnforceMode(int index)
    {
        int modeIndex = (index + 1) / 3;
        var mode = modes[modeIndex];
        if (mode == BezierControlPointMode.Free || !loop && (modeIndex == 0 || modeIndex == modes.Length - 1)) return;

        int middle = modeIndex * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0) fixedIndex = points.Length - 2;
            enforcedIndex = middle + 1;
            if (enforcedIndex >= points.Length) enforcedIndex = 1;
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= points.Length) fixedIndex = 1;
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0) enforcedIndex = points.Length - 2;
        }

        var joint = points[middle];
        var tangent = joint - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            float l = tangent.Length();
            tangent = l > 1e-12f ? tangent / l * Vector3.Distance(joint, points[enforcedIndex]) : Vector3.Zero;
        }
        points[enforcedIndex] = joint + tangent;
    }
}

/// <summary>The cubic Bézier of four control points.</summary>
public static class Bezier
{
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = GameMath.Clamp01(t);
        float o = 1f - t;
        return o * o * o * p0 + 3f * o * o * t * p1 + 3f * o * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 FirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = GameMath.Clamp01(t);
        float o = 1f - t;
        return 3f * o * o * (p1 - p0) + 6f * o * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}
