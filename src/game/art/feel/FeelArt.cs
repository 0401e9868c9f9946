using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Art.Feel;

/// <summary>
/// Meshes and materials of the game's feel: the soft round shadow on the sand under whatever
/// floats, and the plankton and light streaks that stream past with speed. One set per scene build.
/// </summary>
public sealed class FeelArt
{
    /// <summary>Shadows: see-through, dark in the middle and fading to nothing at the rim.</summary>
    public readonly Material Shadow = new(MaterialKind.Transparent, Color.White, "Blob Shadow");
    /// <summary>Plankton and streaks: unlit and opaque, so all of them draw together and the fog softens the far ones.</summary>
    public readonly Material Plankton = new(MaterialKind.Unlit, Color.White, "Plankton");
    public readonly Material Streak = new(MaterialKind.Unlit, Color.White, "Light Streak");

    public readonly Mesh ShadowDisc = Disc(0.5f, 18, 0.42f);
    public readonly Mesh PlanktonMote = Mote();
    public readonly Mesh StreakLine = Line();

    /// <summary>A flat disc of <paramref name="radius"/> facing up, black at <paramref name="centreAlpha"/> in the middle and clear at the edge.</summary>
    public static Mesh Disc(float radius, int segments, float centreAlpha)
    {
        var b = new MeshBuilder();
        // Two rings: a flat dark core, then a soft falloff to the rim.
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), new Color(0f, 0f, 0f, centreAlpha));
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.AddVertex(dir * radius * 0.45f, Vector3.UnitY, Vector2.Zero, new Color(0f, 0f, 0f, centreAlpha * 0.8f));
            b.AddVertex(dir * radius, Vector3.UnitY, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int inner = 1 + 2 * i, outer = inner + 1, innerNext = 1 + 2 * j, outerNext = innerNext + 1;
            b.AddTriangle(centre, inner, innerNext);
            b.AddTriangle(inner, outer, outerNext);
            b.AddTriangle(inner, outerNext, innerNext);
        }
        return b.ToMesh("Shadow Disc");
    }

    /// <summary>A flat ring of radius 1 facing the camera down the course (−z), bright at its middle line and clear at both edges.</summary>
    public static Mesh PopRing(Color colour, int segments = 24)
    {
        var b = new MeshBuilder();
        var clear = new Color(colour.R, colour.G, colour.B, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.AddVertex(dir * 0.7f, -Vector3.UnitZ, Vector2.Zero, clear);
            b.AddVertex(dir * 0.86f, -Vector3.UnitZ, Vector2.Zero, colour);
            b.AddVertex(dir * 1f, -Vector3.UnitZ, Vector2.Zero, clear);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            for (int k = 0; k < 2; k++)
            {
                int a0 = 3 * i + k, a1 = a0 + 1, b0 = 3 * j + k, b1 = b0 + 1;
                b.AddTriangle(a0, b0, b1);
                b.AddTriangle(a0, b1, a1);
            }
        }
        return b.ToMesh("Pop Ring");
    }

    static Mesh Mote()
    {
        var b = new MeshBuilder { Color = new Color(0.75f, 0.95f, 0.9f) };
        b.Box(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.05f));
        return b.ToMesh("Plankton Mote", flat: true);
    }

    /// <summary>A thin bar one unit long along z: the component stretches it with speed.</summary>
    static Mesh Line()
    {
        var b = new MeshBuilder { Color = new Color(0.7f, 0.9f, 1f) };
        b.Box(Vector3.Zero, new Vector3(0.025f, 0.025f, 1f));
        return b.ToMesh("Light Streak", flat: true);
    }
}

/// <summary>Screen overlays of hits and the shark's warning, white so the images tint them.</summary>
public static class FeelSprites
{
    /// <summary>Clear in the middle, solid toward every edge: the red flash of a hit.</summary>
    public static Sprite EdgeFlash()
    {
        const int W = 90, H = 160;
        var p = new IconPainter(W, H, "feel-edge");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float fx = MathF.Abs((x + 0.5f) / W * 2 - 1), fy = MathF.Abs((y + 0.5f) / H * 2 - 1);
                float edge = MathF.Max(fx, fy);
                float a = Math.Clamp((edge - 0.62f) / 0.38f, 0f, 1f);
                p.Texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        return p.ToSprite();
    }

    /// <summary>Solid at the bottom row, clear at the top: the pulse at the screen's bottom edge.</summary>
    public static Sprite BottomGlow()
    {
        const int W = 8, H = 64;
        var p = new IconPainter(W, H, "feel-bottom");
        for (int y = 0; y < H; y++)
        {
            float a = 1f - y / (H - 1f);
            for (int x = 0; x < W; x++) p.Texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
        }
        return p.ToSprite();
    }

    /// <summary>The chasing shark's head from the front, jaws open: the picture of the two-hit rule.</summary>
    public static Sprite SharkFace()
    {
        const int S = 128;
        var p = new IconPainter(S, S, "feel-shark");
        var back = new Color(0.34f, 0.42f, 0.52f);
        var belly = new Color(0.9f, 0.92f, 0.94f);
        // Head: a wide rounded wedge, dorsal fin on top.
        p.Polygon(new[] { new Vector2(64, 124), new Vector2(50, 92), new Vector2(78, 92) }, back);
        p.Circle(64, 64, 44, back);
        p.Polygon(new[] { new Vector2(22, 60), new Vector2(106, 60), new Vector2(96, 30), new Vector2(32, 30) }, belly);
        // The open mouth with teeth along both jaws.
        p.Polygon(new[] { new Vector2(34, 56), new Vector2(94, 56), new Vector2(84, 30), new Vector2(44, 30) }, new Color(0.55f, 0.12f, 0.16f));
        for (int i = 0; i < 6; i++)
        {
            float x = 38 + i * 10;
            p.Polygon(new[] { new Vector2(x, 56), new Vector2(x + 8, 56), new Vector2(x + 4, 46) }, Color.White);
            p.Polygon(new[] { new Vector2(x + 3, 30), new Vector2(x + 11, 30), new Vector2(x + 7, 39) }, Color.White);
        }
        // Eyes: white with dark pupils, angry brows.
        foreach (float x in new[] { 44f, 84f })
        {
            p.Circle(x, 80, 9, Color.White);
            p.Circle(x + (x < 64 ? 2 : -2), 79, 5, new Color(0.05f, 0.05f, 0.08f));
        }
        p.Polygon(new[] { new Vector2(32, 96), new Vector2(56, 88), new Vector2(56, 92), new Vector2(34, 100) }, new Color(0.15f, 0.2f, 0.28f));
        p.Polygon(new[] { new Vector2(96, 96), new Vector2(72, 88), new Vector2(72, 92), new Vector2(94, 100) }, new Color(0.15f, 0.2f, 0.28f));
        return p.ToSprite();
    }
}
