using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// Where a laid-out node sits: its rectangle in its own space (origin at the pivot, canvas units)
/// and the matrix taking that space to canvas units (lower-left origin, y up).
/// </summary>
public struct UIFrame
{
    public RectangleF Rect;
    public Matrix3x2 ToCanvas;

    public readonly Vector2 LocalToCanvas(Vector2 p) => Vector2.Transform(p, ToCanvas);
}

/// <summary>
/// The interface rectangle of a node: anchors in its parent's rectangle, pivot, anchored position
/// and size delta, as designers know them. The node's local scale and z rotation apply around the
/// pivot; its local x/y position adds to the anchored position (useful for shakes).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // The frame of the last layout pass (hit testing, drawing); queries recompute on demand.
    [NonCopied] internal UIFrame lastFrame;
    [NonCopied] internal Matrix3x2 lastToScreen;
    [NonCopied] internal int lastFrameStamp = -1;

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor) { AnchorMin = anchor; AnchorMax = anchor; }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, bottom * (1 - Pivot.Y) - top * Pivot.Y);
    }

    /// <summary>Lays this rectangle out inside its parent's frame.</summary>
    internal UIFrame Compute(in UIFrame parent)
    {
        var p = parent.Rect;
        var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
        var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
        var size = aMax - aMin + SizeDelta;
        var lp = Node.LocalPosition;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition + new Vector2(lp.X, lp.Y);
        UIFrame f;
        f.Rect = new RectangleF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        f.ToCanvas = NodeMatrix(Node, pivotPos) * parent.ToCanvas;
        return f;
    }

    /// <summary>The node's scale and rotation projected on the canvas plane, placed at <paramref name="origin"/>.</summary>
    internal static Matrix3x2 NodeMatrix(Node n, Vector2 origin)
    {
        var s = n.LocalScale;
        var q = n.LocalRotation;
        Matrix3x2 m;
        if (q == Quaternion.Identity)
            m = new Matrix3x2(s.X, 0, 0, s.Y, origin.X, origin.Y);
        else
        {
            var r = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q);
            m = new Matrix3x2(r.M11, r.M12, r.M21, r.M22, origin.X, origin.Y);
        }
        return m;
    }

    // ---------- queries (computed from the canvas down, so they see changes made this frame) ----------

    /// <summary>This rectangle in its own space: origin at the pivot, canvas units.</summary>
    public RectangleF Rect => UISystem.FrameOf(Node, out _).Rect;

    /// <summary>The full frame: rectangle and local-to-canvas matrix.</summary>
    public UIFrame GetFrame() => UISystem.FrameOf(Node, out _);

    /// <summary>The pivot's position in canvas units (lower-left origin).</summary>
    public Vector2 CanvasPosition => UISystem.FrameOf(Node, out _).ToCanvas.Translation;

    /// <summary>Corners in canvas units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var f = UISystem.FrameOf(Node, out _);
        Corners(f.Rect, f.ToCanvas, corners);
    }

    /// <summary>Corners in screen pixels (y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var f = UISystem.FrameOf(Node, out var canvas);
        Corners(f.Rect, f.ToCanvas * (canvas?.CanvasToScreen ?? Matrix3x2.Identity), corners);
    }

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public RectangleF CanvasBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Axis-aligned bounds in screen pixels (y up).</summary>
    public RectangleF ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Maps a screen point (pixels, y up) into this rectangle's space; false when the rectangle is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var f = UISystem.FrameOf(Node, out var canvas);
        var m = f.ToCanvas * (canvas?.CanvasToScreen ?? Matrix3x2.Identity);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && Rect.Contains(l);

    internal static void Corners(in RectangleF r, in Matrix3x2 m, Span<Vector2> c)
    {
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        c[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    internal static RectangleF Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = c[0]; var max = c[0];
        for (int i = 1; i < c.Length; i++) { min = Vector2.Min(min, c[i]); max = Vector2.Max(max, c[i]); }
        return RectangleF.FromMinMax(min, max);
    }
}
