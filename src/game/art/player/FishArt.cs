using FinRush.Platform.Rendering;

namespace FinRush.Game.Art.Player;

/// <summary>How one playable fish looks: colours and proportions of its faceted body and fins.</summary>
public sealed class FishLook
{
    public required string Name { get; init; }
    public Color Back, Belly, Stripe, Fin, Eye = new(0.05f, 0.05f, 0.08f);
    /// <summary>Stripes across the body (0 = none), as fractions of the length from the nose.</summary>
    public float[] Stripes = Array.Empty<float>();
    public float StripeWidth = 0.07f;
    public float Length = 1.05f, Height = 0.62f, Width = 0.44f;
    /// <summary>Tail fin size relative to the body.</summary>
    public float TailSize = 1f;
    /// <summary>Forked (true) or fan-shaped tail.</summary>
    public bool ForkedTail = true;
    public float DorsalSize = 1f;
}

/// <summary>
/// The playable fish, built from a lathed low-poly body with eyes and separate tail, dorsal and
/// pectoral fins (each on its own node so clips can move them). All meshes are coloured by vertex.
/// </summary>
public static class FishArt
{
    public static readonly FishLook[] Looks =
    {
        new FishLook
        {
            Name = "Coral",
            Back = new Color(1f, 0.42f, 0.1f), Belly = new Color(1f, 0.72f, 0.4f), Stripe = new Color(0.98f, 0.98f, 0.96f),
            Fin = new Color(1f, 0.5f, 0.15f), Stripes = new[] { 0.26f, 0.55f }, StripeWidth = 0.08f,
            ForkedTail = false,
        },
        new FishLook
        {
            Name = "Azure",
            Back = new Color(0.12f, 0.32f, 0.9f), Belly = new Color(0.35f, 0.62f, 1f), Stripe = new Color(0.05f, 0.08f, 0.3f),
            Fin = new Color(1f, 0.86f, 0.12f), Stripes = new[] { 0.42f }, StripeWidth = 0.18f,
            Length = 1.1f, Height = 0.66f, Width = 0.36f, TailSize = 1.1f,
        },
        new FishLook
        {
            Name = "Lemon",
            Back = new Color(0.98f, 0.86f, 0.16f), Belly = new Color(1f, 0.96f, 0.62f), Stripe = new Color(0.1f, 0.1f, 0.12f),
            Fin = new Color(0.95f, 0.6f, 0.1f), Stripes = new[] { 0.2f }, StripeWidth = 0.06f,
            Length = 0.95f, Height = 0.7f, Width = 0.32f, TailSize = 0.9f, ForkedTail = false, DorsalSize = 1.4f,
        },
        new FishLook
        {
            Name = "Orchid",
            Back = new Color(0.62f, 0.22f, 0.85f), Belly = new Color(1f, 0.6f, 0.82f), Stripe = new Color(1f, 0.85f, 0.3f),
            Fin = new Color(0.95f, 0.35f, 0.7f), Stripes = new[] { 0.3f, 0.48f, 0.66f }, StripeWidth = 0.03f,
            Length = 1.25f, Height = 0.5f, Width = 0.32f, TailSize = 1.3f, DorsalSize = 0.8f,
        },
    };

    // Lathe profile of the body: (radius, position along the body from the tail end 0 to the nose 1).
    static readonly Vector2[] Profile =
    {
        new(0.08f, 0f), new(0.42f, 0.12f), new(0.78f, 0.3f), new(0.98f, 0.5f), new(0.9f, 0.7f), new(0.6f, 0.88f), new(0.001f, 1f),
    };

    /// <summary>The body as the fish wears it: faceted, stripes and belly painted face by face, eyes on.</summary>
    public static Mesh Body(FishLook look)
    {
        var body = BodyBuilder(look).ToMesh(look.Name + " Body", flat: true);
        PaintFaces(body, p => BodyColour(look, p));
        var b = new MeshBuilder();
        b.Merge(body, Matrix4x4.Identity);
        float eyeZ = look.Length * 0.3f;
        float eyeY = look.Height * 0.1f;
        float eyeX = look.Width * 0.36f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Color = new Color(0.97f, 0.97f, 0.97f);
            b.Sphere(new Vector3(side * eyeX, eyeY, eyeZ), 0.075f, 6, 4);
            b.Color = look.Eye;
            b.Sphere(new Vector3(side * (eyeX + 0.04f), eyeY, eyeZ + 0.02f), 0.045f, 6, 4);
        }
        return b.ToMesh(look.Name + " Body", flat: true);
    }

    /// <summary>The glassy body worn under a power-up: smooth, a little larger, white so the material colours it.</summary>
    public static Mesh GhostBody(FishLook look)
    {
        var b = BodyBuilder(look);
        b.Transform(Matrix4x4.CreateScale(1.08f));
        b.Paint((_, _) => Color.White);
        return b.ToMesh(look.Name + " Ghost");
    }

    static MeshBuilder BodyBuilder(FishLook look)
    {
        var b = new MeshBuilder();
        // More rings than the outline has points, so stripes fall on whole faces.
        const int rings = 15;
        var pts = new Vector2[rings];
        for (int i = 0; i < rings; i++)
        {
            float u = (float)i / (rings - 1);
            pts[i] = new Vector2(ProfileRadius(u) * 0.5f, (u - 0.5f) * look.Length);
        }
        b.Lathe(Vector3.Zero, pts, segments: 8);
        // The lathe stands along y: lay it along z (nose forward) and flatten it sideways.
        b.Transform(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(look.Width, look.Height, 1f));
        return b;
    }

    /// <summary>The outline's radius at <paramref name="u"/> (0 tail end, 1 nose), linear between its points.</summary>
    static float ProfileRadius(float u)
    {
        for (int i = 1; i < Profile.Length; i++)
            if (u <= Profile[i].Y)
            {
                var a = Profile[i - 1];
                var c = Profile[i];
                return a.X + (c.X - a.X) * (u - a.Y) / (c.Y - a.Y);
            }
        return Profile[^1].X;
    }

    /// <summary>Colours every triangle of a faceted mesh by its centre.</summary>
    internal static void PaintFaces(Mesh mesh, Func<Vector3, Color> colourAt)
    {
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        var colours = new Color[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var c = colourAt((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f);
            colours[t[i]] = c;
            colours[t[i + 1]] = c;
            colours[t[i + 2]] = c;
        }
        mesh.SetColors(colours);
    }

    static Color BodyColour(FishLook look, Vector3 p)
    {
        // Nose is at +z; the stripes are measured from it.
        float fromNose = (look.Length * 0.5f - p.Z) / look.Length;
        foreach (float s in look.Stripes)
            if (MathF.Abs(fromNose - s) < look.StripeWidth * 0.5f) return look.Stripe;
        float up = GameMath.Clamp01(p.Y / (look.Height * 0.5f) * 0.5f + 0.5f);
        return Color.Lerp(look.Belly, look.Back, up);
    }

    /// <summary>Tail fin, its root at the node's origin, reaching back along −z.</summary>
    public static Mesh Tail(FishLook look)
    {
        float s = look.TailSize * look.Height;
        var outline = look.ForkedTail
            ? new[] { new Vector2(0f, 0.06f), new Vector2(-0.5f * s, 0.52f * s), new Vector2(-0.32f * s, 0f), new Vector2(-0.5f * s, -0.52f * s), new Vector2(0f, -0.06f) }
            : new[] { new Vector2(0f, 0.07f), new Vector2(-0.3f * s, 0.42f * s), new Vector2(-0.46f * s, 0.2f * s), new Vector2(-0.46f * s, -0.2f * s), new Vector2(-0.3f * s, -0.42f * s), new Vector2(0f, -0.07f) };
        return Fin(look.Fin, outline, 0.035f, look.Name + " Tail");
    }

    /// <summary>Dorsal fin standing on the back, its root at the node's origin.</summary>
    public static Mesh Dorsal(FishLook look)
    {
        float s = look.DorsalSize * look.Height;
        var outline = new[] { new Vector2(0.22f, 0f), new Vector2(-0.05f, 0.32f * s), new Vector2(-0.28f, 0.05f * s), new Vector2(-0.25f, 0f) };
        return Fin(look.Fin, outline, 0.03f, look.Name + " Dorsal");
    }

    /// <summary>A pectoral fin sweeping back and out to the right (+x); mirrored for the left side.</summary>
    public static Mesh Pectoral(FishLook look, bool left)
    {
        var b = new MeshBuilder { Color = look.Fin };
        var outline = new[] { new Vector2(0f, 0.05f), new Vector2(-0.26f, -0.02f), new Vector2(-0.2f, -0.14f), new Vector2(0f, -0.05f) };
        b.Extrude(Vector3.Zero, outline, 0.025f);
        // The outline is drawn in xy with x backward: turn it so it points back (−z) and out.
        b.Transform(Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateRotationY(left ? 0.6f : -0.6f));
        return b.ToMesh(look.Name + (left ? " Fin L" : " Fin R"), flat: true);
    }

    /// <summary>A thin fin from an outline drawn with x backward and y up, standing in the yz plane.</summary>
    internal static Mesh Fin(Color colour, Vector2[] outline, float thickness, string name)
    {
        var b = new MeshBuilder { Color = colour };
        // Draw x as "toward the front", so flip: points with negative x reach back.
        b.Extrude(Vector3.Zero, outline, thickness);
        b.Transform(Matrix4x4.CreateRotationY(-MathF.PI / 2f));
        return b.ToMesh(name, flat: true);
    }

    /// <summary>Where each part sits on the body.</summary>
    public static Vector3 TailRoot(FishLook look) => new(0f, 0f, -look.Length * 0.47f);
    public static Vector3 DorsalRoot(FishLook look) => new(0f, look.Height * 0.44f, look.Length * 0.02f);
    public static Vector3 PectoralRoot(FishLook look, bool left) => new((left ? -1f : 1f) * look.Width * 0.42f, -look.Height * 0.12f, look.Length * 0.12f);
}
