/*
 * Turns signed-distance functions into soft-edged pixels. The shape helpers work out a bounding
 * box and a distance from Sdf and hand both to Shape, which samples pixel centres, turns distance
 * into coverage and lets Blend mix the colour in. Erase walks pixels the same way but lowers
 * alpha. The single texture is the shared state, so the order of calls is the order of layers, and
 * ToSprite belongs after the last stroke.
 */
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Art.Interface;

/// <summary>
/// Paints anti-aliased shapes into a texture from signed distances (negative inside), blending
/// each over what is there. Coordinates are pixels from the lower-left corner, y up.
/// </summary>
public sealed class IconPainter
{
    public readonly Texture2D Texture;
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public IconPainter(int width, int height, string name)
    {
        Texture = new Texture2D(width, height, Color.Clear, name) { Wrap = TextureWrap.Clamp, MipMaps = false };
    }

    /// <summary>A shape given by its signed distance, inside a pixel box, in one colour or a colour per point.</summary>
    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Color> color)
    {
        // The box grows by a pixel on each side because the soft edge reaches half a pixel outside
        // the shape. Clipping to the texture lets a shape hang over the border.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Coverage falls from 1 to 0 across one pixel: a distance of -0.5 gives 1, the
                // exact edge 0.5, and +0.5 nothing.
                float cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover <= 0f) continue;
                var c = color(px, py);
                Blend(x, y, c, cover * c.A);
            }
    }

    public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Color color) =>
        Shape(x0, y0, x1, y1, distance, (_, _) => color);

    /// <summary>
    /// Source-over for colours not multiplied by their alpha, hence the division by outA.
    /// Half-covered white over a clear pixel stays pure white at alpha 0.5 instead of turning grey;
    /// over an opaque pixel it gives an even mix at alpha 1.
    /// </summary>
    void Blend(int x, int y, Color c, float a)
    {
        var d = Texture.GetPixel(x, y);
        float outA = a + d.A * (1 - a);
        if (outA <= 0) return;
        Texture.SetPixel(x, y, new Color(
            (c.R * a + d.R * d.A * (1 - a)) / outA,
            (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA,
            outA));
    }

    /// <summary>Removes coverage (punches a hole) where the shape lies.</summary>
    public void Erase(float x0, float y0, float x1, float y1, Func<float, float, float> distance)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0f) continue;
                var d = Texture.GetPixel(x, y);
                // Colour stays as it was and alpha shrinks, so the hole gets the same soft edge as
                // a painted shape.
                d.A *= 1 - cover;
                Texture.SetPixel(x, y, d);
            }
    }

    // ---------- shapes ----------

    public void Circle(float cx, float cy, float r, Color c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x - cx, y - cy, r), c);

    public void Circle(float cx, float cy, float r, Func<float, float, Color> c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, (x, y) => Sdf.Circle(x - cx, y - cy, r), c);

    /// <summary>
    /// The band is centred on r, half the thickness to each side: r 58 with thickness 8 covers
    /// radii 54 to 62.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (x, y) => MathF.Abs(Sdf.Circle(x - cx, y - cy, r)) - thickness * 0.5f, c);

    public void RoundBox(float cx, float cy, float hw, float hh, float radius, Color c) =>
        Shape(cx - hw, cy - hh, cx + hw, cy + hh, (x, y) => Sdf.RoundBox(x - cx, y - cy, hw, hh, radius), c);

    public void RoundBox(float cx, float cy, float hw, float hh, float radius, Func<float, float, Color> c) =>
        Shape(cx - hw, cy - hh, cx + hw, cy + hh, (x, y) => Sdf.RoundBox(x - cx, y - cy, hw, hh, radius), c);

    /// <summary>A stroke with round ends from (ax, ay) to (bx, by).</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c)
    {
        float r = width * 0.5f;
        Shape(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r,
            (x, y) => Sdf.Segment(x, y, ax, ay, bx, by) - r, c);
    }

    /// <summary>
    /// The span is copied to an array because a lambda cannot capture a span.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c) => Polygon(points.ToArray(), (_, _) => c);

    public void Polygon(Vector2[] pts, Func<float, float, Color> c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        Shape(x0, y0, x1, y1, (x, y) => Sdf.Polygon(pts, x, y), c);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float turn = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate counter-clockwise in steps of pi / points: five tips give
            // ten vertices 36 degrees apart, the even ones on the outer radius.
            float a = MathF.PI / 2 + turn + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    public Sprite ToSprite(Vector4 border = default, string? name = null)
    {
        Texture.Apply();
        return Sprite.FromTexture(Texture, border, name ?? Texture.Name);
    }
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    public static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        // A radius beyond the smaller half-size would break the shape, so it is capped there,
        // which yields a pill or a circle.
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // Outside the inner box the first term measures to its corner or side; inside, that term
        // is 0 and the second gives the negative depth.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        // h is the nearest point along the segment, 0 at a and 1 at b. Here len is the squared
        // length; a zero-length segment falls back to the distance from a.
        float h = len > 0 ? Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Distance to a simple polygon, negative inside (even-odd rule).</summary>
    public static float Polygon(Vector2[] v, float px, float py)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(px, py, v[j].X, v[j].Y, v[i].X, v[i].Y));
            // Counts edges crossed by a ray going right. An edge passes the first test when its
            // ends lie on different sides of py, so horizontal edges drop out and the division
            // never meets zero.
            if ((v[i].Y > py) != (v[j].Y > py) && px < (v[j].X - v[i].X) * (py - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
