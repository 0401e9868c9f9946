/*
 * Each image type becomes a flat list of triangles, with three vertices in a row forming one
 * triangle and no index list. Build is the entry point: it empties the caller's list, settles the
 * rectangle, then hands over to one shape method that appends to the list. Those methods rely on
 * Build having turned away empty rectangles, since some of them divide by width or height. Nothing
 * is kept between calls, so the result depends only on the image, its sprite and the rectangle.
 */
using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>A corner of an image triangle: position in the rectangle's space, texture coordinate (v up from the bottom row).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public UIVertex(Vector2 p, Vector2 uv) { Position = p; UV = uv; }
}

/// <summary>
/// Turns an image into triangles (three vertices each) in its rectangle's space: simple, sliced,
/// filled and rounded shapes. The backend transforms and draws them; tests measure them.
/// </summary>
public static class UIImageGeometry
{
    /// <summary>
    /// Steps per quarter circle; each corner gets 7 points, so a rounded rectangle has 28 outline
    /// points and 28 triangles.
    /// </summary>
    const int CornerSegments = 6;

    public static void Build(UIImage img, in RectangleF rect, List<UIVertex> tris)
    {
        // Cleared before any early return, so an empty rectangle or a zero fill leaves no
        // triangles from an earlier call.
        tris.Clear();
        var s = img.Sprite;
        var r = rect;
        if (s != null && img.PreserveAspect && img.Type != UIImageType.Sliced) r = FitAspect(r, s.Aspect);
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (img.Type)
        {
            // A sliced image without a sprite or without borders fails this guard and is drawn by
            // the default case.
            case UIImageType.Sliced when s != null && s.HasBorder:
                Sliced(img, s, r, tris);
                break;
            case UIImageType.Filled:
                Filled(img, s, r, tris);
                break;
            default:
                if (s == null && img.CornerRadius > 0) Rounded(r, img.CornerRadius, tris);
                else Quad(tris, r.Min, r.Max, SpriteUV(s, 0, 0), SpriteUV(s, 1, 1));
                break;
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    public static RectangleF FitAspect(in RectangleF r, float aspect)
    {
        // A 200 by 100 rectangle with aspect 1 gives a width of 100, moved 50 to the right; a flat
        // rectangle or an aspect of zero or less comes back unchanged.
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectangleF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectangleF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>Texture coordinate of a point given as a fraction (0..1, y up) of the sprite.</summary>
    static Vector2 SpriteUV(Sprite? s, float fx, float fy) =>
        s == null ? new Vector2(fx, fy) : s.UV(fx * s.Width, fy * s.Height);

    static void Quad(List<UIVertex> t, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        // uvMin belongs to the lower-left corner, uvMax to the upper-right.
        var a = new UIVertex(min, uvMin);
        var b = new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        var c = new UIVertex(max, uvMax);
        var d = new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        // Both triangles share the diagonal from lower left to upper right and run the same way
        // round, clockwise with y up.
        t.Add(a); t.Add(b); t.Add(c);
        t.Add(a); t.Add(c); t.Add(d);
    }

    static void Sliced(UIImage img, Sprite s, in RectangleF r, List<UIVertex> t)
    {
        // A multiplier of 2 halves the drawn borders; zero or less counts as 1, which also avoids
        // dividing by zero.
        float k = img.PixelsPerUnitMultiplier > 0 ? 1f / img.PixelsPerUnitMultiplier : 1f;
        float l = s.Border.X * k, b = s.Border.Y * k, rr = s.Border.Z * k, tp = s.Border.W * k;
        // Borders shrink together when the rectangle is smaller than they are.
        if (l + rr > r.Width) { float f = r.Width / (l + rr); l *= f; rr *= f; }
        // With bottom 30, top 10 and height 20 the factor is 0.5, giving 15 and 5: the borders
        // meet and the middle row has no height.
        if (b + tp > r.Height) { float f = r.Height / (b + tp); b *= f; tp *= f; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b, r.YMax - tp, r.YMax };
        // Texture cuts use the unscaled borders in sprite pixels, so a shrunken border still shows
        // its whole strip of the picture.
        Span<float> us = stackalloc float[] { 0, s.Border.X, s.Width - s.Border.Z, s.Width };
        Span<float> vs = stackalloc float[] { 0, s.Border.Y, s.Height - s.Border.W, s.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !img.FillCenter) continue;
                // A side without a border, or a middle squeezed to nothing, yields an empty cell
                // that needs no triangles.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Quad(t, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), s.UV(us[i], vs[j]), s.UV(us[i + 1], vs[j + 1]));
            }
    }

    static void Filled(UIImage img, Sprite? s, in RectangleF r, List<UIVertex> t)
    {
        float a = Math.Clamp(img.FillAmount, 0f, 1f);
        if (a <= 0f) return;
        switch (img.FillMethod)
        {
            case UIFillMethod.Horizontal:
            {
                // The same fractions cut both position and texture, so the picture is uncovered,
                // not squeezed. An amount of 0.25 spans 0.75 to 1 from origin 1, and 0 to 0.25
                // from any other origin.
                float f0 = img.FillOrigin == 1 ? 1 - a : 0, f1 = img.FillOrigin == 1 ? 1 : a;
                Quad(t, new Vector2(r.X + r.Width * f0, r.Y), new Vector2(r.X + r.Width * f1, r.YMax), SpriteUV(s, f0, 0), SpriteUV(s, f1, 1));
                break;
            }
            case UIFillMethod.Vertical:
            {
                float f0 = img.FillOrigin == 1 ? 1 - a : 0, f1 = img.FillOrigin == 1 ? 1 : a;
                Quad(t, new Vector2(r.X, r.Y + r.Height * f0), new Vector2(r.XMax, r.Y + r.Height * f1), SpriteUV(s, 0, f0), SpriteUV(s, 1, f1));
                break;
            }
            default:
                Radial(img, s, r, a, t);
                break;
        }
    }

    static void Radial(UIImage img, Sprite? s, in RectangleF r, float amount, List<UIVertex> t)
    {
        if (amount >= 1f) { Quad(t, r.Min, r.Max, SpriteUV(s, 0, 0), SpriteUV(s, 1, 1)); return; }
        var c = r.Center;
        // Angles run counter-clockwise from the right with y up; the mask keeps the origin within
        // 0 to 3.
        float start = (img.FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = img.FillClockwise ? -1f : 1f;
        float sweep = amount * MathF.PI * 2f;
        // Corner directions, so the fan follows the rectangle's edges exactly.
        Span<float> corners = stackalloc float[4];
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        corners[0] = MathF.Atan2(hh, hw); corners[1] = MathF.Atan2(hh, -hw); corners[2] = MathF.Atan2(-hh, -hw); corners[3] = MathF.Atan2(-hh, hw);
        var prev = Edge(r, c, start);
        float done = 0f;
        // Each pass adds one triangle from the centre and moves done forward, so there are at most
        // five: four corners and the end. On a square, half a clockwise turn from the bottom stops
        // at 45, 135 and 180 degrees.
        while (done < sweep - 1e-6f)
        {
            // Next corner along the sweep, or the end of it.
            float next = sweep;
            for (int i = 0; i < 4; i++)
            {
                // Distance from the start to this corner, measured in the fill direction; corners
                // already passed are skipped by the small margin below.
                float d = Wrap2Pi((corners[i] - start) * dir);
                if (d > done + 1e-5f && d < next) next = d;
            }
            var p = Edge(r, c, start + dir * next);
            t.Add(new UIVertex(c, UVAt(s, r, c)));
            t.Add(new UIVertex(prev, UVAt(s, r, prev)));
            t.Add(new UIVertex(p, UVAt(s, r, p)));
            prev = p;
            done = next;
        }
    }

    static float Wrap2Pi(float a)
    {
        const float Tau = MathF.PI * 2f;
        // The remainder keeps the sign of its left operand, so a negative angle needs a full turn
        // added to land in range.
        a %= Tau;
        return a < 0 ? a + Tau : a;
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    static Vector2 Edge(in RectangleF r, Vector2 c, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // A ray almost parallel to a pair of sides can't sensibly be divided by its tiny
        // component; the huge distance lets the other axis decide.
        float tx = MathF.Abs(dx) > 1e-7f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-7f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer side is the one the ray meets first.
        float k = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * k, c.Y + dy * k);
    }

    static Vector2 UVAt(Sprite? s, in RectangleF r, Vector2 p) => SpriteUV(s, (p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);

    static void Rounded(in RectangleF r, float radius, List<UIVertex> t)
    {
        // Half the shorter side is the limit, or the corner arcs would overlap: 100 by 40 with
        // radius 50 uses 20, making both ends semicircles.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var c = r.Center;
        var uv = new Vector2(0.5f, 0.5f);
        Vector2 first = default, prev = default;
        bool have = false;
        // Corner centres counter-clockwise from the upper right.
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius),
            new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius),
        };
        for (int k = 0; k < 4; k++)
            for (int i = 0; i <= CornerSegments; i++)
            {
                // Corner k covers its own quarter turn: k = 1, i = 3 gives 135 degrees. The step
                // from one corner's last point to the next corner's first forms the straight side.
                float ang = (k + (float)i / CornerSegments) * MathF.PI * 0.5f;
                var p = centres[k] + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radius;
                if (have) { t.Add(new UIVertex(c, uv)); t.Add(new UIVertex(prev, uv)); t.Add(new UIVertex(p, uv)); }
                else { first = p; have = true; }
                prev = p;
            }
        // Closes the fan from the last outline point back to the first, which completes the right
        // side.
        t.Add(new UIVertex(c, uv)); t.Add(new UIVertex(prev, uv)); t.Add(new UIVertex(first, uv));
    }
}
