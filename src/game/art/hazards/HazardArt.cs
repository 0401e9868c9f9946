using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Art.Hazards;

/// <summary>
/// Meshes of the hazards and pickups. Everything faces the camera down the course (−z), sits on
/// the lane surface (y = 0) and is vertex-coloured: obstacles in warm, solid colours that stand out
/// against the sand and blue rock, diamonds cyan, keys gold, pickups glowing inside a bubble.
/// Sizes are in course units; a lane is <see cref="Lane"/> wide.
/// </summary>
public sealed class HazardArt
{
    public const float Lane = 2.5f;

    /// <summary>Obstacles: lit, colours from the vertices.</summary>
    public readonly Material Solid = new(MaterialKind.Lit, Color.White, "Hazards");
    /// <summary>Gems and icons: unlit, so they read at a glance in the blue fog.</summary>
    public readonly Material Glow = new(MaterialKind.Unlit, Color.White, "Hazard Glow");
    /// <summary>The see-through bubble around a pickup.</summary>
    public readonly Material Bubble = new(MaterialKind.Transparent, new Color(0.75f, 0.95f, 1f, 0.28f), "Pickup Bubble");
    /// <summary>Jellyfish bells and tentacles.</summary>
    public readonly Material Jelly = new(MaterialKind.Transparent, new Color(1f, 1f, 1f, 0.78f), "Jellyfish");

    /// <summary>The shadows under what floats.</summary>
    public readonly Feel.FeelArt Feel = new();

    public static readonly Color DiamondCyan = new(0.25f, 0.95f, 1f);
    public static readonly Color KeyGold = new(1f, 0.8f, 0.18f);
    static readonly Color CoralRed = new(0.95f, 0.33f, 0.30f);
    static readonly Color CoralOrange = new(1f, 0.58f, 0.22f);
    static readonly Color Wood = new(0.55f, 0.33f, 0.16f);
    static readonly Color WoodDark = new(0.36f, 0.2f, 0.1f);
    static readonly Color Brass = new(0.95f, 0.74f, 0.25f);
    static readonly Color Stone = new(0.62f, 0.58f, 0.52f);
    static readonly Color StoneDark = new(0.42f, 0.39f, 0.36f);
    static readonly Color Rope = new(0.86f, 0.8f, 0.62f);
    static readonly Color Float = new(1f, 0.45f, 0.12f);
    static readonly Color Puffer = new(1f, 0.86f, 0.25f);
    static readonly Color Iron = new(0.25f, 0.27f, 0.3f);
    static readonly Color Warning = new(1f, 0.2f, 0.15f);
    static readonly Color MineRed = new(0.78f, 0.1f, 0.12f);
    static readonly Color WallRock = new(0.55f, 0.24f, 0.36f);
    static readonly Color MoundSand = new(0.74f, 0.64f, 0.44f);

    public HazardArt()
    {
        Bubble.DoubleSided = false;
        Jelly.DoubleSided = true;
    }

    public static Mesh Finish(MeshBuilder b, string name, bool flat = true) => b.ToMesh(name, flat);

    // ---------- obstacles to jump over ----------

    /// <summary>A low ridge of red and orange coral across one lane, about 1 high.</summary>
    public Mesh CoralRidge()
    {
        var b = new MeshBuilder();
        var rng = new Scatter(101);
        b.Color = CoralRed * 0.85f;
        b.Ellipsoid(new Vector3(0f, 0.25f, 0f), new Vector3(1.0f, 0.4f, 0.55f), 10, 5);
        for (int i = 0; i < 9; i++)
        {
            int s = b.VertexCount;
            var c = i % 2 == 0 ? CoralRed : CoralOrange;
            b.Color = c;
            float x = -0.85f + i * 0.21f;
            float h = rng.Range(0.55f, 0.95f);
            b.Cone(new Vector3(x, 0.2f, rng.Range(-0.25f, 0.25f)), rng.Range(0.12f, 0.2f), h, 5);
            b.GradientY(c * 0.7f, Color.White, s);
            b.Color = Color.Lerp(c, Color.White, 0.35f);
            b.Sphere(new Vector3(x, 0.2f + h, 0f), 0.08f, 4, 3);
        }
        return Finish(b, "Coral Ridge");
    }

    /// <summary>A wooden treasure chest with brass bands, one lane wide.</summary>
    public Mesh SunkenChest()
    {
        var b = new MeshBuilder();
        b.Color = Wood;
        b.Box(new Vector3(0f, 0.35f, 0f), new Vector3(1.6f, 0.7f, 0.9f));
        b.Color = WoodDark;
        int lid = b.VertexCount;
        b.Cylinder(Vector3.Zero, 0.45f, 1.6f, 10);
        b.Transform(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.7f, 0f), lid);
        b.Color = Brass;
        foreach (float x in new[] { -0.6f, 0f, 0.6f })
            b.Box(new Vector3(x, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.95f));
        b.Box(new Vector3(0f, 0.55f, -0.47f), new Vector3(0.28f, 0.3f, 0.06f));
        // Spilled gold to catch the eye.
        b.Color = KeyGold;
        b.Sphere(new Vector3(-0.95f, 0.08f, -0.3f), 0.12f, 5, 3);
        b.Sphere(new Vector3(0.9f, 0.08f, -0.35f), 0.1f, 5, 3);
        return Finish(b, "Sunken Chest");
    }

    /// <summary>A fallen mast lying across two lanes (4.8 long), broken ends pale.</summary>
    public Mesh WreckBeam()
    {
        var b = new MeshBuilder();
        int s = b.VertexCount;
        b.Color = Wood;
        b.Cylinder(Vector3.Zero, 0.42f, 4.8f, 10);
        b.Transform(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.45f, 0f), s);
        b.Color = new Color(0.85f, 0.72f, 0.5f);
        foreach (float x in new[] { -2.42f, 2.42f })
        {
            int c = b.VertexCount;
            b.Cone(Vector3.Zero, 0.4f, 0.35f, 6);
            float turn = x < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            b.Transform(Matrix4x4.CreateRotationZ(turn) * Matrix4x4.CreateTranslation(x, 0.45f, 0f), c);
        }
        // Rope bindings and a few planks.
        b.Color = Rope;
        foreach (float x in new[] { -1.3f, 0f, 1.3f }) b.Box(new Vector3(x, 0.45f, 0f), new Vector3(0.14f, 0.9f, 0.9f));
        b.Color = WoodDark;
        b.Box(new Vector3(-0.6f, 0.06f, 0.45f), new Vector3(1.4f, 0.12f, 0.3f));
        b.Box(new Vector3(1.1f, 0.06f, -0.4f), new Vector3(1.1f, 0.12f, 0.28f));
        return Finish(b, "Wreck Beam");
    }

    // ---------- obstacles to dive under ----------

    /// <summary>
    /// A stone lintel over one lane, from <paramref name="bottom"/> to 1.3 above it, hung on two chains that climb out
    /// of sight: no pillars, so the whole width under it is open water, and nothing about it stands on the sand.
    /// </summary>
    public Mesh StoneArch(float bottom)
    {
        var b = new MeshBuilder();
        int s = b.VertexCount;
        b.Color = Stone;
        b.Box(new Vector3(0f, bottom + 0.65f, 0f), new Vector3(2.3f, 1.3f, 0.9f));
        b.Displace(0.05f, 2f, 7, s);
        b.GradientY(new Color(0.6f, 0.6f, 0.6f), Color.White, s);
        // Warning stripe along the underside so the gap reads from afar.
        b.Color = Warning;
        b.Box(new Vector3(0f, bottom + 0.06f, -0.46f), new Vector3(2.1f, 0.12f, 0.04f));
        b.Color = new Color(0.3f, 0.6f, 0.35f);
        b.Box(new Vector3(0f, bottom + 1.34f, 0f), new Vector3(2.2f, 0.1f, 0.8f));
        // The chains it hangs from, on iron eyes in its top, up past the top of the view.
        foreach (float x in new[] { -0.72f, 0.72f })
        {
            b.Color = Iron;
            b.Box(new Vector3(x, bottom + 1.42f, 0f), new Vector3(0.22f, 0.12f, 0.22f));
            b.Color = new Color(0.4f, 0.42f, 0.45f);
            int i = 0;
            for (float y = bottom + 1.55f; y < ArchChainTop; y += ArchLink, i++)
                b.Box(new Vector3(x, y, 0f), i % 2 == 0 ? new Vector3(0.12f, ArchLink + 0.04f, 0.05f) : new Vector3(0.05f, ArchLink + 0.04f, 0.12f));
        }
        return Finish(b, "Stone Arch");
    }

    /// <summary>How high the lintel's chains climb, and the length of one link.</summary>
    const float ArchChainTop = 14f, ArchLink = 0.3f;

    /// <summary>
    /// A fishing net hung from orange floats over <paramref name="width"/>, its lower edge at <paramref name="bottom"/>:
    /// thin ropes crossing in diamonds, so the water shows through every mesh and it never reads as a fence, and
    /// nothing under its weighted hem but open water.
    /// </summary>
    public Mesh HangingNet(float width, float bottom, float top)
    {
        var b = new MeshBuilder();
        float half = width / 2f, height = top - bottom;
        b.Color = Rope;
        // Diagonal strands both ways, clipped to the net's edges: the crossings make the diamonds.
        for (float c = -half - height; c <= half + 1e-3f; c += NetMesh)
        {
            NetStrand(b, c, +1f, half, bottom, top);
            NetStrand(b, c + height, -1f, half, bottom, top);
        }
        // Side ropes (thin, no posts) and the head rope carrying the floats.
        foreach (float x in new[] { -half, half }) Rod(b, new Vector3(x, bottom, 0f), new Vector3(x, top, 0f), NetRope);
        b.Color = Rope * 0.85f;
        Rod(b, new Vector3(-half, top, 0f), new Vector3(half, top, 0f), NetRope * 1.6f);
        b.Color = Float;
        for (float x = -half; x <= half + 1e-3f; x += width / 4f) b.Sphere(new Vector3(x, top + 0.15f, 0f), 0.22f, 8, 5);
        // The hem: a rope with small lead weights hanging off it, open water below.
        b.Color = Rope * 0.7f;
        Rod(b, new Vector3(-half, bottom, 0f), new Vector3(half, bottom, 0f), NetRope * 1.3f);
        b.Color = Iron;
        for (float x = -half + 0.2f; x < half; x += 0.8f) b.Sphere(new Vector3(x, bottom - 0.08f, 0f), 0.09f, 5, 3);
        return Finish(b, "Hanging Net");
    }

    /// <summary>Spacing of the net's strands along its width, and their thickness.</summary>
    const float NetMesh = 0.5f, NetRope = 0.04f;

    /// <summary>The strand x − x0 = slope·(y − bottom), clipped to the net's rectangle.</summary>
    static void NetStrand(MeshBuilder b, float x0, float slope, float half, float bottom, float top)
    {
        // Along the strand, x runs from x0 (at the hem) to x0 + slope·height (at the head rope).
        float height = top - bottom;
        float tLow = 0f, tHigh = height;
        // x(t) = x0 + slope·t must stay within [−half, half].
        float t1 = (-half - x0) * slope, t2 = (half - x0) * slope;
        tLow = MathF.Max(tLow, MathF.Min(t1, t2));
        tHigh = MathF.Min(tHigh, MathF.Max(t1, t2));
        if (tHigh - tLow < 0.05f) return;
        Rod(b, new Vector3(x0 + slope * tLow, bottom + tLow, 0f), new Vector3(x0 + slope * tHigh, bottom + tHigh, 0f), NetRope);
    }

    /// <summary>A square rod of <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float thickness)
    {
        var d = to - from;
        float length = d.Length();
        int s = b.VertexCount;
        b.Box(Vector3.Zero, new Vector3(thickness, length, thickness));
        b.Transform(Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, d)) * Matrix4x4.CreateTranslation((from + to) / 2f), s);
    }

    /// <summary>Jellyfish side by side over <paramref name="width"/>, tentacles down to <paramref name="bottom"/>.</summary>
    public Mesh JellyfishCurtain(float width, float bottom, int count)
    {
        var b = new MeshBuilder();
        var rng = new Scatter(303);
        for (int i = 0; i < count; i++)
        {
            float x = -width / 2f + width * (i + 0.5f) / count;
            float y = bottom + 1.45f + rng.Range(-0.15f, 0.2f);
            var bell = i % 2 == 0 ? new Color(1f, 0.45f, 0.85f) : new Color(0.7f, 0.5f, 1f);
            int s = b.VertexCount;
            b.Color = bell;
            b.Lathe(new Vector3(x, y, 0f), new[] { new Vector2(0.5f, 0f), new Vector2(0.48f, 0.2f), new Vector2(0.36f, 0.42f), new Vector2(0.01f, 0.55f) }, 10);
            b.GradientY(Color.White, bell, s);
            b.Color = Color.Lerp(bell, Color.White, 0.4f);
            for (int t = 0; t < 5; t++)
            {
                float tx = x - 0.34f + t * 0.17f;
                float len = y - bottom;
                b.Box(new Vector3(tx, bottom + len / 2f, rng.Range(-0.1f, 0.1f)), new Vector3(0.05f, len, 0.05f));
            }
        }
        return Finish(b, "Jellyfish Curtain", flat: false);
    }

    // ---------- moving and spinning hazards ----------

    /// <summary>A puffed-up pufferfish, 1.1 across, facing +z in its own frame (its template turns it toward the fish).</summary>
    public Mesh Pufferfish()
    {
        var b = new MeshBuilder();
        b.Color = Puffer;
        int body = b.VertexCount;
        b.Sphere(Vector3.Zero, 0.55f, 12, 8);
        b.GradientY(new Color(1f, 0.97f, 0.85f), Puffer * 1.05f, body);
        // Spines all round.
        b.Color = new Color(0.9f, 0.55f, 0.1f);
        for (int i = 0; i < 14; i++)
        {
            float phi = MathF.Acos(1f - 2f * (i + 0.5f) / 14f), theta = i * 2.39996f;
            var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            int c = b.VertexCount;
            b.Cone(Vector3.Zero, 0.07f, 0.25f, 4);
            b.Transform(Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, dir)) * Matrix4x4.CreateTranslation(dir * 0.5f), c);
        }
        // Eyes and mouth on the front (+z).
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            b.Color = Color.White;
            b.Sphere(new Vector3(x, 0.16f, 0.45f), 0.12f, 6, 4);
            b.Color = new Color(0.05f, 0.05f, 0.1f);
            b.Sphere(new Vector3(x, 0.16f, 0.55f), 0.06f, 5, 3);
        }
        b.Color = new Color(0.85f, 0.35f, 0.2f);
        b.Sphere(new Vector3(0f, -0.12f, 0.54f), 0.07f, 5, 3);
        // Tail fin behind.
        b.Color = CoralOrange;
        b.Extrude(new Vector3(0f, 0f, -0.62f), new[] { new Vector2(0f, 0f), new Vector2(0.25f, 0.22f), new Vector2(0.25f, -0.22f) }, 0.05f);
        return Finish(b, "Pufferfish");
    }

    /// <summary>
    /// The mine's body: a red ball with a yellow warning band sitting on an iron sinker that is half sunk in a
    /// mound of sand, its mooring chain lying on the sea floor — a low thing tied to the ground, to be jumped.
    /// </summary>
    public Mesh MineCore(float height)
    {
        var b = new MeshBuilder();
        // The mound the sinker has settled into.
        b.Color = MoundSand;
        b.Ellipsoid(new Vector3(0f, -0.03f, 0f), new Vector3(0.78f, 0.15f, 0.78f), 12, 4);
        // The sinker: a squat iron drum with a flared foot, and the collar the ball is bolted to.
        int s = b.VertexCount;
        b.Color = Iron;
        b.Frustum(new Vector3(0f, 0f, 0f), 0.5f, 0.34f, 0.22f, 10);
        b.Cylinder(new Vector3(0f, 0.25f, 0f), 0.17f, 0.16f, 8);
        b.GradientY(new Color(0.6f, 0.6f, 0.6f), new Color(1.3f, 1.3f, 1.3f), s);
        b.Color = new Color(1f, 0.85f, 0.2f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            b.Box(new Vector3(MathF.Cos(a) * 0.4f, 0.1f, MathF.Sin(a) * 0.4f), new Vector3(0.07f, 0.07f, 0.07f));
        }
        // Its mooring chain trailing off over the sand.
        b.Color = new Color(0.4f, 0.42f, 0.45f);
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(0.48f + i * 0.14f, 0.035f, 0.1f + i * i * 0.03f);
            b.Box(at, i % 2 == 0 ? new Vector3(0.13f, 0.05f, 0.07f) : new Vector3(0.13f, 0.07f, 0.03f));
        }
        // The ball, darker underneath where it meets the sinker.
        s = b.VertexCount;
        b.Color = MineRed;
        b.Sphere(new Vector3(0f, height, 0f), 0.42f, 12, 8);
        b.GradientY(new Color(0.5f, 0.5f, 0.5f), Color.White, s);
        b.Color = new Color(1f, 0.85f, 0.2f);
        b.Cylinder(new Vector3(0f, height, 0f), 0.44f, 0.12f, 12);
        return Finish(b, "Mine Core", flat: false);
    }

    /// <summary>The ring of horns that spins around the mine's vertical axis, drawn around its own centre.</summary>
    public Mesh MineSpikes()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector3(MathF.Cos(a), (i % 2 == 0 ? 0.35f : -0.35f), MathF.Sin(a));
            dir = Vector3.Normalize(dir);
            int c = b.VertexCount;
            b.Color = i % 2 == 0 ? Color.White : new Color(1f, 0.85f, 0.2f);
            b.Cone(Vector3.Zero, 0.09f, 0.38f, 5);
            b.Transform(Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, dir)) * Matrix4x4.CreateTranslation(dir * 0.38f), c);
        }
        return Finish(b, "Mine Spikes");
    }

    // ---------- walls ----------

    /// <summary>A tall block of dark rose reef closing one lane: 2.3 wide, 4 high.</summary>
    public Mesh ReefWall()
    {
        var b = new MeshBuilder();
        var rng = new Scatter(404);
        int s = b.VertexCount;
        b.Color = WallRock;
        b.Box(new Vector3(0f, 2f, 0f), new Vector3(2.3f, 4f, 1.2f));
        b.Displace(0.12f, 1.2f, 5, s);
        b.GradientY(WallRock * 0.6f, Color.White, s);
        // Bright stripes on the face: no way through here.
        b.Color = new Color(1f, 0.85f, 0.2f);
        for (int i = 0; i < 3; i++) b.Box(new Vector3(0f, 0.8f + i * 1.2f, -0.65f), new Vector3(2f, 0.16f, 0.06f));
        for (int i = 0; i < 5; i++)
        {
            int c = b.VertexCount;
            var colour = i % 2 == 0 ? CoralOrange : CoralRed;
            b.Color = colour;
            b.Cone(new Vector3(rng.Range(-0.9f, 0.9f), 4f, rng.Range(-0.4f, 0.4f)), 0.2f, rng.Range(0.5f, 0.9f), 5);
        }
        return Finish(b, "Reef Wall");
    }

    // ---------- coins ----------

    /// <summary>A cut gem about 0.8 high and 0.9 across, centred on its node.</summary>
    public Mesh Diamond()
    {
        var b = new MeshBuilder();
        b.Color = DiamondCyan;
        b.Lathe(Vector3.Zero, new[] { new Vector2(0f, -0.5f), new Vector2(0.46f, 0.06f), new Vector2(0.33f, 0.28f), new Vector2(0f, 0.3f) }, 8);
        b.Paint((p, n) => Color.Lerp(DiamondCyan, Color.White, MathF.Max(0f, n.Y) * 0.6f + (p.Y > 0.05f ? 0.15f : 0f)));
        return Finish(b, "Diamond");
    }

    /// <summary>A golden key standing up: bow ring, shaft and bit; about 1.3 high.</summary>
    public Mesh Key()
    {
        var b = new MeshBuilder();
        b.Color = KeyGold;
        const int n = 14;
        // The bow ring, in segments: a loop with a hole does not extrude as one polygon.
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * 2f * i / n, a1 = MathF.PI * 2f * (i + 1) / n;
            b.Extrude(Vector3.Zero, new[]
            {
                new Vector2(MathF.Cos(a0) * 0.13f, 0.3f + MathF.Sin(a0) * 0.13f), new Vector2(MathF.Cos(a0) * 0.27f, 0.3f + MathF.Sin(a0) * 0.27f),
                new Vector2(MathF.Cos(a1) * 0.27f, 0.3f + MathF.Sin(a1) * 0.27f), new Vector2(MathF.Cos(a1) * 0.13f, 0.3f + MathF.Sin(a1) * 0.13f),
            }, 0.1f);
        }
        b.Box(new Vector3(0f, -0.15f, 0f), new Vector3(0.1f, 0.62f, 0.1f));
        b.Box(new Vector3(0.1f, -0.38f, 0f), new Vector3(0.16f, 0.08f, 0.1f));
        b.Box(new Vector3(0.08f, -0.24f, 0f), new Vector3(0.12f, 0.07f, 0.1f));
        b.Paint((p, nrm) => Color.Lerp(KeyGold, new Color(1f, 0.97f, 0.7f), MathF.Max(0f, nrm.Y) * 0.5f));
        b.Transform(Matrix4x4.CreateScale(1.35f));
        return Finish(b, "Key");
    }

    /// <summary>A soft halo behind a coin, drawn additively.</summary>
    public Mesh Halo(float radius)
    {
        var b = new MeshBuilder();
        b.Color = new Color(1f, 1f, 1f, 0.5f);
        b.Sphere(Vector3.Zero, radius, 10, 6);
        return Finish(b, "Halo", flat: false);
    }

    // ---------- pickups ----------

    /// <summary>The bubble a pickup floats in.</summary>
    public Mesh PickupBubble(float radius)
    {
        var b = new MeshBuilder();
        b.Color = Color.White;
        b.Sphere(Vector3.Zero, radius, 16, 10);
        // A glint on the upper left.
        return Finish(b, "Pickup Bubble", flat: false);
    }

    /// <summary>The icon of a power-up, about 0.8 across, in the xy plane facing the camera.</summary>
    public Mesh PowerUpIcon(PowerUpTypes type, Color colour)
    {
        var b = new MeshBuilder();
        b.Color = colour;
        const float depth = 0.16f;
        switch (type)
        {
            case PowerUpTypes.DoubleCoin:
                // Two gems side by side: every diamond counts twice.
                foreach (float x in new[] { -0.2f, 0.2f })
                {
                    int s = b.VertexCount;
                    b.Color = x < 0 ? colour : DiamondCyan;
                    b.Extrude(new Vector3(x, 0f, x < 0 ? 0.04f : -0.04f), new[] { new Vector2(0f, -0.34f), new Vector2(0.22f, 0.06f), new Vector2(0.12f, 0.2f), new Vector2(-0.12f, 0.2f), new Vector2(-0.22f, 0.06f) }, depth);
                }
                break;
            case PowerUpTypes.CoinMagnet:
                // A horseshoe magnet: red body, white tips.
                {
                    const int n = 10;
                    for (int i = 0; i < n; i++)
                    {
                        float a0 = MathF.PI + MathF.PI * i / n, a1 = MathF.PI + MathF.PI * (i + 1) / n;
                        b.Extrude(Vector3.Zero, new[]
                        {
                            new Vector2(MathF.Cos(a0) * 0.16f, MathF.Sin(a0) * 0.16f), new Vector2(MathF.Cos(a0) * 0.36f, MathF.Sin(a0) * 0.36f),
                            new Vector2(MathF.Cos(a1) * 0.36f, MathF.Sin(a1) * 0.36f), new Vector2(MathF.Cos(a1) * 0.16f, MathF.Sin(a1) * 0.16f),
                        }, depth);
                    }
                    foreach (float x in new[] { -0.26f, 0.26f })
                    {
                        b.Color = colour;
                        b.Box(new Vector3(x, 0.12f, 0f), new Vector3(0.2f, 0.24f, depth));
                        b.Color = Color.White;
                        b.Box(new Vector3(x, 0.32f, 0f), new Vector3(0.2f, 0.16f, depth));
                    }
                }
                break;
            case PowerUpTypes.Invincibility:
                // A shield with a white cross.
                b.Extrude(Vector3.Zero, new[]
                {
                    new Vector2(0f, -0.4f), new Vector2(0.3f, -0.16f), new Vector2(0.34f, 0.3f), new Vector2(0f, 0.38f), new Vector2(-0.34f, 0.3f), new Vector2(-0.3f, -0.16f),
                }, depth);
                b.Color = Color.White;
                b.Box(new Vector3(0f, 0.02f, -0.09f), new Vector3(0.08f, 0.5f, 0.03f));
                b.Box(new Vector3(0f, 0.1f, -0.09f), new Vector3(0.4f, 0.08f, 0.03f));
                break;
            case PowerUpTypes.SpeedIncrease:
                // A lightning bolt.
                b.Extrude(Vector3.Zero, new[]
                {
                    new Vector2(0.08f, 0.42f), new Vector2(-0.22f, -0.02f), new Vector2(-0.02f, -0.02f), new Vector2(-0.12f, -0.42f),
                    new Vector2(0.24f, 0.08f), new Vector2(0.04f, 0.08f), new Vector2(0.18f, 0.42f),
                }, depth);
                break;
        }
        return Finish(b, type + " Icon");
    }

    /// <summary>A red heart, about 0.6 across, for the life refill.</summary>
    public Mesh Heart()
    {
        var b = new MeshBuilder();
        var pts = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            float t = MathF.PI * 2f * i / 24f;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            pts.Add(new Vector2(x, y) * 0.02f);
        }
        b.Color = new Color(1f, 0.22f, 0.3f);
        b.Extrude(Vector3.Zero, pts, 0.18f);
        b.Color = Color.White;
        b.Sphere(new Vector3(-0.14f, 0.1f, -0.1f), 0.05f, 5, 3);
        return Finish(b, "Heart");
    }

    /// <summary>The flying coin on the interface: a cyan gem with a light upper face, on a clear ground.</summary>
    public static Sprite DiamondSprite(int size = 64)
    {
        var tex = new Texture2D(size, size, "Flying Diamond") { Wrap = TextureWrap.Clamp, MipMaps = false };
        var dark = new Color(0.05f, 0.55f, 0.75f);
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size * 2f - 1f;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                // A gem outline: pointed below, flat crown above.
                float top = 0.55f, girdle = 0.15f;
                float halfWidth = v > girdle ? 0.9f - (v - girdle) * 0.9f : 0.9f * (v + 0.92f) / (girdle + 0.92f);
                bool inside = v < top && v > -0.92f && MathF.Abs(u) < halfWidth;
                if (!inside) { tex.SetPixel(x, y, new Color(0f, 0f, 0f, 0f)); continue; }
                float edge = MathF.Min(halfWidth - MathF.Abs(u), MathF.Min(top - v, v + 0.92f));
                var c = v > girdle ? Color.Lerp(DiamondCyan, Color.White, 0.55f) : Color.Lerp(dark, DiamondCyan, 0.5f + 0.5f * MathF.Abs(u) / MathF.Max(halfWidth, 1e-3f));
                if (MathF.Abs(u) < 0.06f && v < girdle) c = Color.Lerp(c, Color.White, 0.35f);
                if (edge < 0.08f) c = Color.Lerp(c, new Color(0.02f, 0.3f, 0.45f), 0.7f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return Sprite.FromTexture(tex, default, "Flying Diamond");
    }

    // ---------- scenery ----------

    /// <summary>A manta ray gliding with its wings level, about 3 across; the wings are separate meshes.</summary>
    public Mesh MantaBody()
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.16f, 0.2f, 0.3f);
        b.Ellipsoid(Vector3.Zero, new Vector3(0.55f, 0.22f, 0.9f), 10, 6);
        b.Paint((p, n) => n.Y < 0f ? new Color(0.9f, 0.92f, 0.95f) : new Color(0.16f, 0.2f, 0.3f));
        b.Color = new Color(0.16f, 0.2f, 0.3f);
        b.Box(new Vector3(0f, 0f, -1.4f), new Vector3(0.06f, 0.06f, 1.4f));
        foreach (float x in new[] { -0.3f, 0.3f }) b.Box(new Vector3(x, 0f, 0.95f), new Vector3(0.1f, 0.08f, 0.35f));
        return Finish(b, "Manta Body", flat: false);
    }

    public Mesh MantaWing(float side)
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.18f, 0.23f, 0.34f);
        var pts = new[] { new Vector2(0f, 0.7f), new Vector2(1.5f * side, -0.1f), new Vector2(0f, -0.6f) };
        int s = b.VertexCount;
        b.Extrude(Vector3.Zero, pts, 0.08f);
        // Lay the wing flat (its outline was drawn in xy; xz is the sea's plane).
        b.Transform(Matrix4x4.CreateRotationX(MathF.PI / 2f), s);
        return Finish(b, side < 0 ? "Manta Wing Left" : "Manta Wing Right");
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>A small deterministic scatter, so the same template always looks the same.</summary>
    sealed class Scatter
    {
        uint state;
        public Scatter(int seed) { state = (uint)seed * 2654435761u + 12345u; }
        public int Next() { state = state * 1664525u + 1013904223u; return (int)(state >> 8); }
        public float Range(float min, float max) => min + (max - min) * (Next() % 10000) / 10000f;
    }
}
