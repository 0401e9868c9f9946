using FinRush.Platform.Rendering;

namespace FinRush.Game.Art.Scenery;

/// <summary>
/// Meshes and materials of the living reef: the wave grid, reef fish and the set's shark, drifting
/// debris, alternative rocks, kelp and coral for the spline rows, the swimmer that sweeps across
/// the lanes, the water surface, the caustic light and the bubbles. Vertex-coloured low-poly like
/// the course; one instance per scene build.
/// </summary>
public sealed class SceneryArt
{
    /// <summary>Side of the square wave grid, in units; water surfaces scale it to their size.</summary>
    public const float WaveGridSize = 10f;

    static readonly Color RockBlue = new(0.38f, 0.44f, 0.52f);
    static readonly Color RockSand = new(0.62f, 0.56f, 0.45f);
    static readonly Color KelpGreen = new(0.2f, 0.52f, 0.26f);
    static readonly Color KelpTip = new(0.6f, 0.8f, 0.32f);
    static readonly Color[] CoralColors = { new(1f, 0.5f, 0.42f), new(0.95f, 0.42f, 0.72f), new(1f, 0.78f, 0.35f) };

    /// <summary>Lit, vertex-coloured opaque surfaces.</summary>
    public readonly Material Solid = new(MaterialKind.Lit, Color.White, "Scenery");
    /// <summary>The underside of the sea surface: see-through, lit by nothing but its caustics.</summary>
    public readonly Material Water;
    /// <summary>The projected caustic light; its "_ShadowTex" is set frame by frame.</summary>
    public readonly Material CausticLight;
    public readonly Material Bubble;

    public SceneryArt()
    {
        Water = new Material(MaterialKind.Transparent, new Color(0.55f, 0.9f, 1f, 0.45f), "Sea Surface")
        {
            Lighting = false, DoubleSided = true, ReceiveProjectors = false,
        };
        // The projection brightens what it falls on by colour × alpha: a soft shimmer, not a glare.
        CausticLight = new Material(MaterialKind.Additive, new Color(0.55f, 0.85f, 1f, 0.5f), "Caustic Light");
        Bubble = new Material(MaterialKind.Additive, new Color(0.8f, 0.95f, 1f, 0.9f), "Bubble") { ReceiveProjectors = false };
        Bubble.MainTexture = BubbleTexture();
    }

    // ---------- water ----------

    /// <summary>The flat 11 × 11 vertex grid the wave animator rolls (vertex index = row × 11 + column).</summary>
    public static Mesh WaveGrid()
    {
        var b = new MeshBuilder();
        b.PlaneGrid(Vector3.Zero, WaveGridSize, 10);
        var m = b.ToMesh("Waves");
        m.MarkDynamic();
        return m;
    }

    /// <summary>A soft ring with a bright glint: one bubble.</summary>
    static Texture2D BubbleTexture()
    {
        const int size = 32;
        var t = new Texture2D(size, size, "Bubble") { Wrap = TextureWrap.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float rim = MathF.Exp(-MathF.Pow((r - 0.8f) / 0.12f, 2f));
                float fill = r < 0.85f ? 0.18f : 0f;
                float glint = MathF.Exp(-((u + 0.35f) * (u + 0.35f) + (v - 0.35f) * (v - 0.35f)) / 0.02f);
                float a = Math.Clamp(rim + fill + glint, 0f, 1f) * (r < 1f ? 1f : 0f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    // ---------- creatures ----------

    /// <summary>A small reef fish along +z, about 0.9 long.</summary>
    public Mesh ReefFish(Color body, Color fins, string name)
    {
        var b = new MeshBuilder();
        b.Color = body;
        b.Ellipsoid(Vector3.Zero, new Vector3(0.16f, 0.3f, 0.42f), 10, 6);
        b.GradientY(body * 0.75f, Color.Lerp(body, Color.White, 0.3f));
        b.Color = fins;
        // Tail: a flat fan behind the body.
        int tail = b.VertexCount;
        b.Cone(Vector3.Zero, 0.24f, 0.34f, 4);
        b.Transform(Matrix4x4.CreateScale(0.25f, 1f, 1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.72f), tail);
        int dorsal = b.VertexCount;
        b.Cone(new Vector3(0f, 0.22f, -0.05f), 0.14f, 0.22f, 4);
        b.Transform(Matrix4x4.CreateScale(0.2f, 1f, 1f), dorsal);
        b.Color = new Color(0.05f, 0.05f, 0.08f);
        b.Sphere(new Vector3(0.13f, 0.07f, 0.26f), 0.045f, 5, 3);
        b.Sphere(new Vector3(-0.13f, 0.07f, 0.26f), 0.045f, 5, 3);
        return b.ToMesh(name, flat: true);
    }

    /// <summary>A reef shark along +z, about 3.4 long, grey-blue above and pale below.</summary>
    public Mesh Shark()
    {
        var b = new MeshBuilder();
        var top = new Color(0.42f, 0.5f, 0.6f);
        var belly = new Color(0.86f, 0.88f, 0.9f);
        b.Color = Color.White;
        b.Ellipsoid(Vector3.Zero, new Vector3(0.48f, 0.52f, 1.6f), 12, 8);
        b.Paint((p, _) => p.Y < -0.1f ? belly : Color.Lerp(top, belly, Math.Clamp(-p.Y * 2f, 0f, 0.4f)));
        b.Color = top;
        int dorsal = b.VertexCount;
        b.Cone(new Vector3(0f, 0.4f, 0.1f), 0.4f, 0.8f, 4);
        b.Transform(Matrix4x4.CreateScale(0.2f, 1f, 1f), dorsal);
        int tail = b.VertexCount;
        b.Cone(Vector3.Zero, 0.6f, 0.9f, 4);
        b.Transform(Matrix4x4.CreateScale(0.15f, 1.2f, 1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.1f, -2.3f), tail);
        foreach (float side in new[] { -1f, 1f })
        {
            int fin = b.VertexCount;
            b.Cone(Vector3.Zero, 0.3f, 0.8f, 4);
            b.Transform(Matrix4x4.CreateScale(1f, 1f, 0.15f) * Matrix4x4.CreateRotationZ(-side * 1.2f) * Matrix4x4.CreateTranslation(side * 0.35f, -0.25f, 0.3f), fin);
        }
        b.Color = new Color(0.05f, 0.05f, 0.07f);
        b.Sphere(new Vector3(0.3f, 0.15f, 1.15f), 0.06f, 5, 3);
        b.Sphere(new Vector3(-0.3f, 0.15f, 1.15f), 0.06f, 5, 3);
        return b.ToMesh("Shark", flat: true);
    }

    /// <summary>A spiny pufferfish along +z: what sweeps across the lanes.</summary>
    public Mesh Puffer()
    {
        var b = new MeshBuilder();
        var body = new Color(0.95f, 0.78f, 0.3f);
        b.Color = body;
        b.Sphere(Vector3.Zero, 0.55f, 10, 7);
        b.GradientY(new Color(1f, 0.95f, 0.85f), Color.Lerp(body, new Color(0.6f, 0.45f, 0.2f), 0.4f));
        b.Color = new Color(0.55f, 0.42f, 0.2f);
        var rng = new Random(5);
        for (int i = 0; i < 22; i++)
        {
            int s = b.VertexCount;
            b.Cone(new Vector3(0f, 0.45f, 0f), 0.05f, 0.3f, 3);
            b.Transform(Matrix4x4.CreateRotationX((float)rng.NextDouble() * MathF.PI) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau), s);
        }
        b.Color = new Color(0.95f, 0.7f, 0.25f);
        int tail = b.VertexCount;
        b.Cone(Vector3.Zero, 0.25f, 0.3f, 4);
        b.Transform(Matrix4x4.CreateScale(0.25f, 1f, 1f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.8f), tail);
        b.Color = new Color(0.05f, 0.05f, 0.08f);
        b.Sphere(new Vector3(0.28f, 0.2f, 0.42f), 0.08f, 5, 3);
        b.Sphere(new Vector3(-0.28f, 0.2f, 0.42f), 0.08f, 5, 3);
        return b.ToMesh("Puffer", flat: true);
    }

    // ---------- debris ----------

    /// <summary>A weathered branch lying along x.</summary>
    public Mesh Driftwood(int seed)
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.5f, 0.38f, 0.26f);
        b.Cylinder(Vector3.Zero, 0.14f, 1.8f, 6);
        int twig = b.VertexCount;
        b.Cylinder(new Vector3(0f, 0.35f, 0f), 0.06f, 0.7f, 5);
        b.Transform(Matrix4x4.CreateRotationZ(0.8f), twig);
        b.Transform(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        b.Displace(0.05f, 2.5f, seed);
        return b.ToMesh("Driftwood", flat: true);
    }

    /// <summary>A sunken crate with darker slats.</summary>
    public Mesh Crate()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.55f, 0.42f, 0.28f);
        b.Box(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f));
        b.Color = new Color(0.36f, 0.27f, 0.18f);
        foreach (float y in new[] { -0.2f, 0.2f })
            b.Box(new Vector3(0f, y, 0f), new Vector3(0.74f, 0.08f, 0.74f));
        return b.ToMesh("Crate", flat: true);
    }

    /// <summary>Rippled sand, <paramref name="width"/> by <paramref name="length"/>, a little uneven.</summary>
    public Mesh Seabed(float width, float length)
    {
        var b = new MeshBuilder();
        b.PlaneGrid(Vector3.Zero, new Vector2(width, length), 24, 20);
        b.Displace(0.5f, 0.08f, 31);
        var sand = new Color(0.78f, 0.7f, 0.5f);
        var dark = new Color(0.58f, 0.52f, 0.4f);
        b.Paint((p, _) => Color.Lerp(sand, dark, 0.5f + 0.5f * MathF.Sin(p.X * 0.7f + MathF.Sin(p.Z * 0.3f) * 2f)));
        return b.ToMesh("Seabed", flat: true);
    }

    // ---------- rocks, kelp, coral ----------

    /// <summary>One of several boulders with the same footprint (about 1.2 across) and different shapes.</summary>
    public Mesh Rock(int variant)
    {
        var b = new MeshBuilder();
        b.Color = Color.Lerp(RockBlue, RockSand, 0.2f + 0.25f * (variant % 3));
        var radii = (variant % 3) switch
        {
            0 => new Vector3(0.6f, 0.45f, 0.7f),
            1 => new Vector3(0.55f, 0.7f, 0.5f),
            _ => new Vector3(0.7f, 0.35f, 0.6f),
        };
        b.Ellipsoid(new Vector3(0f, radii.Y * 0.6f, 0f), radii, 8, 5);
        b.Displace(0.16f, 1.8f, 40 + variant * 17);
        b.GradientY(new Color(0.6f, 0.62f, 0.7f), Color.White);
        if (variant % 3 == 1)
        {
            // A sponge on the top of the tall one.
            int s = b.VertexCount;
            b.Color = CoralColors[variant % CoralColors.Length];
            b.Frustum(new Vector3(0.05f, radii.Y * 1.4f, 0f), 0.12f, 0.16f, 0.3f, 6);
            b.GradientY(new Color(0.7f, 0.6f, 0.6f), Color.White, s);
        }
        return b.ToMesh("Rock " + variant, flat: true);
    }

    /// <summary>A strand of kelp about 2.2 tall, leaning a little toward +z.</summary>
    public Mesh Kelp()
    {
        var b = new MeshBuilder();
        var p = Vector3.Zero;
        const int pieces = 4;
        for (int i = 0; i < pieces; i++)
        {
            float h = 0.55f;
            float r0 = 0.09f * (1f - i / (float)pieces) + 0.02f, r1 = 0.09f * (1f - (i + 1) / (float)pieces) + 0.02f;
            b.Color = KelpGreen;
            b.Frustum(p, r0, r1, h, 5, false, false);
            // A blade off every piece, alternating sides.
            int blade = b.VertexCount;
            b.Cone(Vector3.Zero, 0.12f, 0.5f, 3);
            b.Transform(Matrix4x4.CreateScale(1f, 1f, 0.2f) * Matrix4x4.CreateRotationZ((i % 2 == 0 ? -1f : 1f) * 0.9f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, h * 0.6f, 0f)), blade);
            p += new Vector3(0f, h, 0.06f);
        }
        b.GradientY(KelpGreen * 0.7f, KelpTip);
        return b.ToMesh("Kelp", flat: true);
    }

    /// <summary>A branching coral about 0.8 tall.</summary>
    public Mesh Coral(int variant)
    {
        var b = new MeshBuilder();
        var colour = CoralColors[variant % CoralColors.Length];
        var rng = new Random(70 + variant);
        b.Color = colour * 0.85f;
        b.Sphere(new Vector3(0f, 0.08f, 0f), 0.2f, 6, 3);
        for (int i = 0; i < 5; i++)
        {
            b.Color = colour;
            float a = i / 5f * MathF.Tau + (float)rng.NextDouble();
            var at = new Vector3(MathF.Cos(a) * 0.12f, 0.05f, MathF.Sin(a) * 0.12f);
            int s = b.VertexCount;
            b.Cone(Vector3.Zero, 0.07f, 0.5f + 0.35f * (float)rng.NextDouble(), 5);
            b.Transform(Matrix4x4.CreateRotationX(0.35f * MathF.Sin(a)) * Matrix4x4.CreateRotationZ(-0.35f * MathF.Cos(a)) * Matrix4x4.CreateTranslation(at), s);
        }
        b.GradientY(colour * 0.6f, Color.White);
        return b.ToMesh("Coral " + variant, flat: true);
    }
}
