using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Art.Course;

/// <summary>
/// Meshes and colliders of the course templates: sandy lane slabs, reef and rock walls, kelp and
/// coral, and simple shapes for the placeholder collidables. Everything is vertex-coloured under
/// one shared lit material; each template's parts are merged into one mesh (one draw per copy).
/// </summary>
public sealed class CourseArt
{
    public enum PlatformLook { Sand, Reef, Kelp, Arch }
    public enum SceneryLook { ReefWalls, Rocks, Kelp, CoralArch }

    /// <summary>Inner face of the side walls, from the course line.</summary>
    public const float WallInnerX = 6.5f;
    /// <summary>How far below the lane surface the sea floor beside the platforms lies.</summary>
    public const float FloorDepth = 1.2f;

    static readonly Color Sand = new(0.86f, 0.77f, 0.55f);
    static readonly Color SandDark = new(0.70f, 0.61f, 0.42f);
    static readonly Color LaneLine = new(0.78f, 0.69f, 0.48f);
    static readonly Color RockBlue = new(0.36f, 0.42f, 0.50f);
    static readonly Color RockDeep = new(0.22f, 0.27f, 0.35f);
    static readonly Color KelpGreen = new(0.22f, 0.55f, 0.28f);
    static readonly Color KelpTip = new(0.55f, 0.75f, 0.30f);
    static readonly Color[] Coral =
    {
        new(0.98f, 0.45f, 0.45f), new(1f, 0.62f, 0.30f), new(0.92f, 0.40f, 0.70f), new(0.98f, 0.82f, 0.40f),
    };

    /// <summary>The material every course mesh is drawn with (colours come from the vertices).</summary>
    public readonly Material Material = new(MaterialKind.Lit, Color.White, "Course");
    readonly float laneSpacing;

    public CourseArt(float laneSpacing) { this.laneSpacing = laneSpacing; }

    // ---------- platforms ----------

    /// <summary>
    /// A sandy slab whose top is the lane surface (y = 0), with faint lane lines, and a solid box
    /// on the node for the fish to swim along.
    /// </summary>
    public void DressPlatform(Node node, Vector3 size, PlatformLook look, int seed)
    {
        var b = new MeshBuilder();
        float w = size.X, l = size.Z;
        var top = look == PlatformLook.Kelp ? Color.Lerp(Sand, KelpGreen, 0.18f) : Sand;
        int quadsZ = Math.Max(4, (int)(l / 2.5f));
        int start = b.VertexCount;
        b.PlaneGrid(Vector3.Zero, new Vector2(w, l), 12, quadsZ);
        float spacing = laneSpacing;
        b.Paint((p, _) =>
        {
            // Ripples across the lanes, and a slightly darker line between neighbouring lanes.
            float ripple = 0.5f + 0.5f * MathF.Sin(p.Z * 1.7f + MathF.Sin(p.X * 0.9f) * 1.3f);
            var c = Color.Lerp(top, SandDark, 0.25f * ripple);
            float fromLine = MathF.Min(MathF.Abs(MathF.Abs(p.X) - spacing * 0.5f), MathF.Abs(MathF.Abs(p.X) - spacing * 1.5f));
            if (fromLine < 0.3f) c = Color.Lerp(c, LaneLine, 0.6f);
            return c;
        }, start);
        b.Color = SandDark;
        // Sides and ends of the slab, darker toward the bottom.
        int sides = b.VertexCount;
        b.Quad(new Vector3(w / 2f, -0.5f, 0f), Vector3.UnitX, new Vector3(0, 0, -l / 2f), new Vector3(0, 0.5f, 0));
        b.Quad(new Vector3(-w / 2f, -0.5f, 0f), -Vector3.UnitX, new Vector3(0, 0, l / 2f), new Vector3(0, 0.5f, 0));
        b.Quad(new Vector3(0f, -0.5f, l / 2f), Vector3.UnitZ, new Vector3(-w / 2f, 0, 0), new Vector3(0, 0.5f, 0));
        b.Quad(new Vector3(0f, -0.5f, -l / 2f), -Vector3.UnitZ, new Vector3(w / 2f, 0, 0), new Vector3(0, 0.5f, 0));
        b.GradientY(new Color(0.55f, 0.5f, 0.42f), Color.White, sides);

        var rng = new Scatter(seed);
        switch (look)
        {
            case PlatformLook.Reef:
                for (float z = -l / 2f + 3f; z < l / 2f - 2f; z += rng.Range(4f, 7f))
                    foreach (float side in new[] { -1f, 1f })
                        CoralClump(b, new Vector3(side * (w / 2f - 0.5f), 0f, z), rng, 0.5f);
                break;
            case PlatformLook.Kelp:
                for (float z = -l / 2f + 2f; z < l / 2f - 1f; z += rng.Range(2.5f, 4f))
                    foreach (float side in new[] { -1f, 1f })
                        KelpTuft(b, new Vector3(side * (w / 2f - 0.4f), 0f, z), rng, 0.6f);
                break;
            case PlatformLook.Arch:
                CoralArch(b, w, rng);
                break;
        }
        MeshRenderer.Create(node, b.ToMesh(node.Name, flat: true), Material);
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(w, 1f, l);
    }

    /// <summary>Two coral pillars beside the lanes and a rough span over them, well above a jump.</summary>
    void CoralArch(MeshBuilder b, float width, Scatter rng)
    {
        float x = width / 2f - 0.6f;
        foreach (float side in new[] { -1f, 1f })
        {
            int s = b.VertexCount;
            b.Color = Coral[0];
            b.Frustum(new Vector3(side * x, 0f, 0f), 0.9f, 0.6f, 6.5f, 8);
            b.Displace(0.15f, 1.3f, rng.Next(), s);
            b.GradientY(new Color(0.6f, 0.35f, 0.35f), Color.White, s);
        }
        int span = b.VertexCount;
        b.Color = Coral[1];
        b.Box(new Vector3(0f, 7f, 0f), new Vector3(width, 1.1f, 1.4f));
        b.Displace(0.2f, 1.1f, rng.Next(), span);
        for (int i = 0; i < 5; i++) CoralClump(b, new Vector3(rng.Range(-x, x), 7.5f, rng.Range(-0.5f, 0.5f)), rng, 0.4f);
    }

    // ---------- scenery ----------

    /// <summary>
    /// A stretch of reef beside the lanes: the sea floor from the platform edge to the walls, the
    /// walls themselves (solid, on the "Wall" layer) and what grows on them.
    /// </summary>
    public void DressScenery(Node node, float length, SceneryLook look, int seed, int wallLayer)
    {
        var b = new MeshBuilder();
        var rng = new Scatter(seed);
        // Sea floor on both sides, a little below the lanes.
        foreach (float side in new[] { -1f, 1f })
        {
            int s = b.VertexCount;
            b.Color = SandDark;
            b.PlaneGrid(new Vector3(side * (WallInnerX - 1f), -FloorDepth, 0f), new Vector2(3f, length), 2, Math.Max(2, (int)(length / 4f)));
            b.Displace(0.12f, 0.6f, rng.Next(), s);
        }
        switch (look)
        {
            case SceneryLook.ReefWalls:
                Walls(b, length, rng, height: 5.5f, roughness: 0.55f);
                CoralOnWalls(b, length, rng, first: 2f, gap: (3f, 5f), inset: 0.3f, height: (3.5f, 5.2f), scale: 0.8f);
                break;
            case SceneryLook.Rocks:
                Walls(b, length, rng, height: 3.2f, roughness: 0.8f);
                for (float z = -length / 2f + 1.5f; z < length / 2f; z += rng.Range(2.5f, 4.5f))
                {
                    float side = rng.Next() % 2 == 0 ? -1f : 1f;
                    Boulder(b, new Vector3(side * rng.Range(WallInnerX - 1.2f, WallInnerX - 0.4f), -FloorDepth, z), rng.Range(0.5f, 1.1f), rng);
                }
                break;
            case SceneryLook.Kelp:
                Walls(b, length, rng, height: 2.4f, roughness: 0.6f);
                for (float z = -length / 2f + 1f; z < length / 2f; z += rng.Range(1.4f, 2.4f))
                    foreach (float side in new[] { -1f, 1f })
                        KelpStrand(b, new Vector3(side * rng.Range(WallInnerX - 1.4f, WallInnerX + 0.5f), -FloorDepth, z), rng.Range(4f, 8f), rng);
                break;
            case SceneryLook.CoralArch:
                Walls(b, length, rng, height: 6.5f, roughness: 0.5f);
                CoralOnWalls(b, length, rng, first: 1.5f, gap: (2f, 3.5f), inset: 0.2f, height: (1f, 6f), scale: 0.9f);
                break;
        }
        MeshRenderer.Create(node, b.ToMesh(node.Name, flat: true), Material);
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = new Node(side < 0 ? "Wall Left" : "Wall Right") { Layer = wallLayer };
            wall.LocalPosition = new Vector3(side * (WallInnerX + 1f), 1f, 0f);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 6f, length);
            node.AddChild(wall);
        }
    }

    /// <summary>Rough rock walls on both sides, their inner face at <see cref="WallInnerX"/>.</summary>
    void Walls(MeshBuilder b, float length, Scatter rng, float height, float roughness)
    {
        int pieces = Math.Max(2, (int)MathF.Ceiling(length / 8f));
        float piece = length / pieces;
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < pieces; i++)
            {
                int s = b.VertexCount;
                float h = height * rng.Range(0.8f, 1.15f);
                b.Color = RockBlue;
                var centre = new Vector3(side * (WallInnerX + 1.2f), -FloorDepth + h / 2f, -length / 2f + piece * (i + 0.5f));
                b.Box(centre, new Vector3(2.4f, h, piece * 1.05f));
                b.Displace(roughness, 0.45f, rng.Next(), s);
                b.GradientY(new Color(0.55f, 0.6f, 0.7f), Color.White, s);
            }
        }
    }

    void Boulder(MeshBuilder b, Vector3 at, float radius, Scatter rng)
    {
        int s = b.VertexCount;
        b.Color = Color.Lerp(RockBlue, SandDark, rng.Range(0f, 0.4f));
        b.Ellipsoid(at + new Vector3(0f, radius * 0.5f, 0f), new Vector3(radius, radius * 0.7f, radius * 1.1f), 7, 4);
        b.Displace(radius * 0.25f, 1.6f, rng.Next(), s);
    }

    /// <summary>Coral clumps on both walls, facing each other, every <paramref name="gap"/> along the piece from <paramref name="first"/> in.</summary>
    void CoralOnWalls(MeshBuilder b, float length, Scatter rng, float first, (float Min, float Max) gap, float inset, (float Min, float Max) height, float scale)
    {
        for (float z = -length / 2f + first; z < length / 2f; z += rng.Range(gap.Min, gap.Max))
            foreach (float side in new[] { -1f, 1f })
                CoralClump(b, new Vector3(side * (WallInnerX + inset), rng.Range(height.Min, height.Max), z), rng, scale);
    }

    void CoralClump(MeshBuilder b, Vector3 at, Scatter rng, float scale)
    {
        int branches = 2 + rng.Next() % 3;
        var colour = Coral[rng.Next() % Coral.Length];
        for (int i = 0; i < branches; i++)
        {
            int s = b.VertexCount;
            b.Color = colour;
            float h = rng.Range(0.5f, 1.1f) * scale;
            var offset = new Vector3(rng.Range(-0.3f, 0.3f), 0f, rng.Range(-0.3f, 0.3f)) * scale;
            b.Cone(at + offset, rng.Range(0.12f, 0.22f) * scale * 2f, h, 5);
            b.GradientY(colour * 0.7f, Color.White, s);
        }
        b.Color = colour * 0.9f;
        b.Sphere(at + new Vector3(0f, 0.1f * scale, 0f), 0.25f * scale, 5, 3);
    }

    void KelpTuft(MeshBuilder b, Vector3 at, Scatter rng, float scale)
    {
        for (int i = 0; i < 3; i++)
        {
            int s = b.VertexCount;
            b.Color = KelpGreen;
            float h = rng.Range(0.6f, 1.2f) * scale;
            b.Cone(at + new Vector3(rng.Range(-0.2f, 0.2f), 0f, rng.Range(-0.2f, 0.2f)), 0.08f + 0.05f * scale, h, 4);
            b.GradientY(KelpGreen * 0.8f, KelpTip, s);
        }
    }

    /// <summary>A tall kelp strand leaning a little, in a few tapering pieces.</summary>
    void KelpStrand(MeshBuilder b, Vector3 at, float height, Scatter rng)
    {
        int s = b.VertexCount;
        const int pieces = 4;
        float lean = rng.Range(-0.25f, 0.25f), radius = rng.Range(0.12f, 0.2f);
        var p = at;
        for (int i = 0; i < pieces; i++)
        {
            float h = height / pieces;
            float r0 = radius * (1f - i / (float)pieces), r1 = radius * (1f - (i + 1) / (float)pieces) + 0.02f;
            b.Color = KelpGreen;
            b.Frustum(p, r0, r1, h, 5, false, false);
            p += new Vector3(lean * h * 0.3f, h, lean * h * 0.2f);
        }
        b.GradientY(KelpGreen * 0.7f, KelpTip, s);
    }

    /// <summary>A small fixed-seed scatter for decoration placement (never the game's random source).</summary>
    sealed class Scatter
    {
        uint state;
        public Scatter(int seed) { state = (uint)seed * 2654435761u + 12345u; }
        public int Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (int)(state & 0x7FFFFFFF);
        }
        public float Range(float min, float max) => min + (max - min) * (Next() % 10000) / 10000f;
    }
}
