/*
 * A float rectangle stored as corner plus size, with its edges, corners and centre computed from
 * those four public fields on each read, so changing a field moves them all.
 */
using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>An axis-aligned rectangle with y up: (X, Y) is the lower-left corner.</summary>
public struct RectangleF : IEquatable<RectangleF>
{
    public float X, Y, Width, Height;

    public RectangleF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    /// <summary>
    /// Does not sort the corners: a max below min on an axis gives a negative size there.
    /// </summary>
    public static RectangleF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two touching rectangles is
    /// in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public static RectangleF Intersect(in RectangleF a, in RectangleF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Each axis is clamped separately: (0, 0, 10, 10) with (20, 5, 10, 10) gives (20, 5, 0,
        // 5), where only the width is zero.
        return new RectangleF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Exact float comparison with no tolerance.
    /// </summary>
    public readonly bool Equals(RectangleF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is RectangleF r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectangleF a, RectangleF b) => a.Equals(b);
    public static bool operator !=(RectangleF a, RectangleF b) => !a.Equals(b);
    public override readonly string ToString() => $"RectangleF(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}
