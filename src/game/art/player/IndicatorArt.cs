using FinRush.Platform.Rendering;

namespace FinRush.Game.Art.Player;

/// <summary>The little badges that float over the fish while a power-up runs, and the shield bubble.</summary>
public static class IndicatorArt
{
    static readonly Color Gold = new(1f, 0.82f, 0.2f);
    static readonly Color GoldDeep = new(0.9f, 0.55f, 0.08f);

    /// <summary>Two diamonds side by side: everything counts twice.</summary>
    public static Mesh DoubleCoins()
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            int start = b.VertexCount;
            b.Color = Gold;
            b.Sphere(Vector3.Zero, 0.12f, 4, 2);
            b.Transform(Matrix4x4.CreateScale(0.8f, 1.3f, 0.8f) * Matrix4x4.CreateTranslation(x, 0f, 0f), start);
            b.GradientY(GoldDeep, Color.White, start);
        }
        return b.ToMesh("Double Diamonds Badge", flat: true);
    }

    /// <summary>Two chevrons pointing ahead: top speed.</summary>
    public static Mesh Speed()
    {
        var b = new MeshBuilder { Color = new Color(0.45f, 1f, 0.4f) };
        var chevron = new[] { new Vector2(0f, 0.12f), new Vector2(0.16f, 0f), new Vector2(0f, -0.12f), new Vector2(-0.05f, -0.12f), new Vector2(0.1f, 0f), new Vector2(-0.05f, 0.12f) };
        foreach (float z in new[] { -0.08f, 0.1f })
        {
            int start = b.VertexCount;
            b.Extrude(Vector3.Zero, chevron, 0.05f);
            // Drawn with x forward, lying flat above the fish.
            b.Transform(Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, z), start);
        }
        return b.ToMesh("Speed Badge", flat: true);
    }

    /// <summary>A red horseshoe magnet with silver tips.</summary>
    public static Mesh Magnet()
    {
        var b = new MeshBuilder { Color = new Color(0.92f, 0.16f, 0.16f) };
        b.Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.3f, 0.07f, 0.08f));
        b.Box(new Vector3(-0.12f, 0.02f, 0f), new Vector3(0.07f, 0.2f, 0.08f));
        b.Box(new Vector3(0.12f, 0.02f, 0f), new Vector3(0.07f, 0.2f, 0.08f));
        b.Color = new Color(0.85f, 0.88f, 0.92f);
        b.Box(new Vector3(-0.12f, 0.15f, 0f), new Vector3(0.075f, 0.06f, 0.085f));
        b.Box(new Vector3(0.12f, 0.15f, 0f), new Vector3(0.075f, 0.06f, 0.085f));
        return b.ToMesh("Magnet Badge", flat: true);
    }

    /// <summary>A bubble around the whole fish, banded so its turning shows.</summary>
    public static Mesh ShieldBubble(float radius)
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, radius, 14, 9);
        b.Paint((p, _) =>
        {
            float a = MathF.Atan2(p.Z, p.X);
            bool band = MathF.Abs(MathF.Sin(a * 3f)) > 0.92f;
            return band ? new Color(0.8f, 0.95f, 1f, 0.55f) : new Color(0.5f, 0.8f, 1f, 0.22f);
        });
        return b.ToMesh("Shield Bubble");
    }
}
