/*
 * Builds the scene that the render benchmark draws, together with the small behaviours that keep
 * it moving. DemoScene.Build creates the nodes, meshes, materials and textures, hands the
 * behaviours the shared objects they animate, and adds the finished tree to the world as its last
 * step. From then on each behaviour's Update works from the world's time: the scroller moves the
 * course's children and the floor texture, and the others sway the swimmer, spin nodes, rewrite
 * the water mesh and change the caustic texture. Random numbers come from fixed seeds, so equal
 * piece counts give equal layouts.
 */
using System.Numerics;
using FinRush.Platform;
using FinRush.Platform.Particles;
using FinRush.Platform.Rendering;

namespace FinRush.Bench.Render;

/// <summary>
/// The render benchmark's scene: an underwater lane of reef
/// blocks scrolling past a swimming capsule, under fog and a moving caustic projection. It uses
/// every drawing path: lit, unlit, transparent and additive materials, tiled and scrolled
/// textures, vertex colours, a rewritten mesh, a swapped mesh and material, 3D text, and a second
/// camera with its own viewport, layer mask and depth-only clear.
/// </summary>
public static class DemoScene
{
    public const int DefaultPieces = 90;
    const float LaneWidth = 2f;
    /// <summary>
    /// Blocks are spread over this depth and DemoScroller wraps them by the same amount, so the two
    /// must stay equal or the course would show a gap or an overlap after wrapping.
    /// </summary>
    const float Length = 110f;
    /// <summary>
    /// The main camera masks this layer out, the showcase camera draws nothing else and the
    /// projector ignores it, so the model in the corner stays out of the main view and gets no
    /// caustics.
    /// </summary>
    const int ShowcaseLayer = 17;

    /// <summary>Adds the scene to <paramref name="world"/>; <paramref name="pieces"/> reef blocks scroll along the lane and its sides.</summary>
    public static Node Build(World world, int pieces = DefaultPieces)
    {
        // A fixed seed and a fixed order of draws per block make runs comparable. An extra draw
        // inside the block loop would shift every later block; raising the piece count leaves the
        // earlier blocks as they were.
        var rnd = new Random(7);
        var root = new Node("Demo");

        var rs = world.RenderSettings;
        rs.Fog = true;
        rs.FogColor = new Color(0f, 0.4f, 0.7f);
        rs.FogDensity = 0.016f;
        rs.AmbientLight = new Color(0.36f, 0.46f, 0.6f);

        // Camera behind and above the swimmer, as the game frames it.
        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camNode.LocalPosition = new Vector3(0f, 4.2f, -7.5f);
        camNode.LocalRotation = GameMath.Euler(17f, 0f, 0f);
        var cam = camNode.AddComponent<Camera>();
        // Same colour as the fog, so blocks fading with distance melt into the background instead
        // of standing out against it.
        cam.BackgroundColor = new Color(0f, 0.4f, 0.7f);
        cam.FarClipPlane = 160f;
        cam.CullingMask = ~(1 << ShowcaseLayer);
        root.AddChild(camNode);

        var sunNode = new Node("Sun");
        sunNode.LocalRotation = GameMath.Euler(55f, -30f, 0f);
        var sun = sunNode.AddComponent<Light>();
        sun.Color = new Color(0.95f, 0.98f, 1f);
        sun.Intensity = 0.75f;
        root.AddChild(sunNode);

        // Sea floor: a tiled sand texture whose offset scrolls with the course.
        var floorNode = new Node("Floor");
        var sand = SandTexture();
        var floorMat = new Material(MaterialKind.Lit, new Color(0.8f, 0.74f, 0.58f), "Sand");
        floorMat.MainTexture = sand;
        floorMat.MainTextureScale = new Vector2(8f, 60f);
        // The floor is 20 units longer than the course. White vertex colours are the base; Paint
        // then makes a strip of 3.2 units to either side of the centre lighter, which takes in the
        // lanes at x -2, 0 and 2.
        var floorMesh = new MeshBuilder().WithColor(Color.White)
            .PlaneGrid(new Vector3(0f, 0f, Length * 0.5f - 10f), new Vector2(48f, Length + 20f), 16, 40)
            .Displace(0.25f, 0.35f, 3)
            .Paint((p, n) => MathF.Abs(p.X) < LaneWidth * 1.6f ? new Color(1f, 0.97f, 0.9f) : new Color(0.78f, 0.8f, 0.78f))
            .ToMesh("Floor");
        MeshRenderer.Create(floorNode, floorMesh, floorMat);
        root.AddChild(floorNode);

        // Reef blocks: a few shared meshes and materials, many instances.
        var meshes = new[]
        {
            new MeshBuilder().WithColor(Color.White).Box(new Vector3(0, 0.5f, 0), Vector3.One).GradientY(new Color(0.6f, 0.6f, 0.7f), Color.White).ToMesh("Block"),
            new MeshBuilder().WithColor(Color.White).Sphere(new Vector3(0, 0.45f, 0), 0.6f, 7, 5).Displace(0.12f, 1.7f, 11).ToMesh("Rock", flat: true),
            new MeshBuilder().WithColor(Color.White).Cylinder(new Vector3(0, 0.6f, 0), 0.35f, 1.2f, 8).Cone(new Vector3(0, 1.2f, 0), 0.45f, 0.6f, 8).ToMesh("Coral", flat: true),
            new MeshBuilder().WithColor(Color.White).Frustum(Vector3.Zero, 0.7f, 0.25f, 1.4f, 6).ToMesh("Stump", flat: true),
        };
        var colours = new[]
        {
            new Color(0.96f, 0.45f, 0.36f), new Color(0.98f, 0.74f, 0.25f), new Color(0.62f, 0.45f, 0.85f),
            new Color(0.35f, 0.78f, 0.66f), new Color(0.55f, 0.6f, 0.68f),
        };
        var materials = new Material[colours.Length];
        for (int i = 0; i < colours.Length; i++) materials[i] = new Material(MaterialKind.Lit, colours[i], "Reef " + i);

        var course = new Node("Course");
        root.AddChild(course);
        var scroller = course.AddComponent<DemoScroller>();
        scroller.length = Length;
        scroller.floorMaterial = floorMat;
        // 60 repeats over a floor 130 units deep give about 0.46 repeats per unit. Deriving the
        // figure from the material's tiling keeps sand and blocks at one speed if either number is
        // changed.
        scroller.floorTiling = floorMat.MainTextureScale.Y / (Length + 20f);
        for (int i = 0; i < pieces; i++)
        {
            var n = new Node("Block " + i);
            // Lane blocks draw -1, 0 or 1 and so stand at x -2, 0 or 2. Side blocks start 3.8
            // units out and reach to 9.8, at negative x for an even index and positive x for an
            // odd one.
            int lane;
            float x;
            // A third of the blocks stand in the three lanes, the rest line the sides.
            if (i % 3 == 0) { lane = rnd.Next(3) - 1; x = lane * LaneWidth; }
            else { float side = i % 2 == 0 ? -1f : 1f; x = side * (LaneWidth * 1.9f + (float)rnd.NextDouble() * 6f); }
            float z = (float)rnd.NextDouble() * Length;
            n.LocalPosition = new Vector3(x, 0f, z);
            n.LocalRotation = GameMath.Euler(0f, (float)rnd.NextDouble() * 360f, 0f);
            float s = 0.7f + (float)rnd.NextDouble() * 0.9f;
            n.LocalScale = new Vector3(s, s * (0.6f + (float)rnd.NextDouble() * 0.9f), s);
            MeshRenderer.Create(n, meshes[rnd.Next(meshes.Length)], materials[rnd.Next(materials.Length)]);
            course.AddChild(n);
        }
        // Diamonds over the lanes: lit gems inside an additive glow.
        var gem = new Material(MaterialKind.Lit, new Color(0.45f, 0.95f, 1f), "Diamond");
        var glow = new Material(MaterialKind.Additive, new Color(0.2f, 0.6f, 0.9f, 0.35f), "Diamond glow");
        var diamondMesh = new MeshBuilder().WithColor(Color.White).Sphere(Vector3.Zero, 0.32f, 4, 2).ToMesh("Diamond", flat: true);
        var glowMesh = new MeshBuilder().WithColor(Color.White).Sphere(Vector3.Zero, 0.52f, 10, 6).ToMesh("Glow");
        for (int i = 0; i < 12; i++)
        {
            var n = new Node("Diamond " + i);
            // Indexes 0 to 3 stand in the lane at x -2, 4 to 7 at 0 and 8 to 11 at 2, spaced 4
            // units apart from z 12 to 56. Index 5, for example, gives x 0 and z 32.
            n.LocalPosition = new Vector3(((i / 4) % 3 - 1) * LaneWidth, 1.1f, 12f + i * 4f);
            MeshRenderer.Create(n, diamondMesh, gem);
            n.AddComponent<DemoSpinner>().degreesPerSecond = 120f;
            var halo = new Node("Glow");
            MeshRenderer.Create(halo, glowMesh, glow);
            n.AddChild(halo);
            course.AddChild(n);
        }

        // The swimmer: a capsule that changes form (mesh and material swap) every two seconds.
        var fish = new Node("Swimmer");
        fish.LocalPosition = new Vector3(0f, 1.1f, 0f);
        // The body is a node of its own so that DemoSwimmer can roll it without turning the shield
        // and the trail, which hang from the swimmer.
        var body = new Node("Body");
        body.LocalRotation = GameMath.Euler(90f, 0f, 0f);
        fish.AddChild(body);
        var capsule = new MeshBuilder().WithColor(Color.White).Capsule(Vector3.Zero, 0.45f, 1.6f, 14, 5)
            .GradientY(new Color(1f, 0.85f, 0.5f), Color.White).ToMesh("Capsule");
        var ellipsoid = new MeshBuilder().WithColor(Color.White).Ellipsoid(Vector3.Zero, new Vector3(0.5f, 0.85f, 0.5f), 14, 9).ToMesh("Ellipsoid");
        var orange = new Material(MaterialKind.Lit, new Color(1f, 0.55f, 0.12f), "Swimmer");
        var ghost = new Material(MaterialKind.Transparent, new Color(0.7f, 0.95f, 1f, 0.55f), "Swimmer ghost");
        var skin = SkinnedMeshRenderer.Create(body, capsule, orange);
        var swim = fish.AddComponent<DemoSwimmer>();
        swim.renderer = skin;
        swim.body = body;
        // Forms and looks are paired by index: the capsule goes with the orange material, the
        // ellipsoid with the ghost.
        swim.forms = new[] { capsule, ellipsoid };
        swim.looks = new[] { orange, ghost };
        swim.laneWidth = LaneWidth;
        root.AddChild(fish);

        // A bubble shield around it (transparent, drawn after the opaque world).
        var shield = new Node("Shield");
        var bubble = new Material(MaterialKind.Transparent, new Color(0.75f, 0.95f, 1f, 0.22f), "Bubble");
        MeshRenderer.Create(shield, new MeshBuilder().Sphere(Vector3.Zero, 1.05f, 16, 10).ToMesh("Bubble"), bubble);
        fish.AddChild(shield);

        // Bubbles: a trail left behind the swimmer, and vents on the sea floor that scroll with the course.
        var bubbleLook = new Material(MaterialKind.Transparent, new Color(0.85f, 0.97f, 1f, 0.7f), "Bubble particle") { Lighting = false };
        var trail = new Node("Trail");
        trail.LocalPosition = new Vector3(0f, 0f, -0.9f);
        trail.LocalRotation = GameMath.Euler(-20f, 180f, 0f);
        var te = trail.AddComponent<ParticleEmitter>();
        te.RateOverTime = 18f; te.StartLifetime = new FloatRange(1.2f, 2f); te.StartSpeed = new FloatRange(3f, 5f);
        te.StartSize = new FloatRange(0.08f, 0.22f); te.Angle = 18f; te.Radius = 0.15f; te.GravityModifier = -0.06f;
        // World space leaves released bubbles where they are while the swimmer sways on, which
        // makes the trail.
        te.SimulationSpace = SimulationSpace.World; te.Material = bubbleLook; te.MaxParticles = 64;
        te.SizeOverLifetimeEnd = 1.6f;
        te.ColorOverLifetime = new[] { new ColorKey(0f, Color.White), new ColorKey(0.7f, Color.White), new ColorKey(1f, Color.White.WithAlpha(0f)) };
        fish.AddChild(trail);
        for (int i = 0; i < 3; i++)
        {
            var vent = new Node("Vent " + i);
            vent.LocalPosition = new Vector3(i % 2 == 0 ? -3.4f : 3.6f, 0.1f, 18f + i * 31f);
            vent.LocalRotation = GameMath.Euler(-90f, 0f, 0f);
            var ve = vent.AddComponent<ParticleEmitter>();
            ve.RateOverTime = 10f; ve.StartLifetime = new FloatRange(2.5f, 3.5f); ve.StartSpeed = new FloatRange(1.2f, 2f);
            ve.StartSize = new FloatRange(0.1f, 0.3f); ve.Angle = 10f; ve.Radius = 0.3f;
            // Local space carries the bubbles with the vent, so they scroll with the course and
            // jump along when the scroller wraps it. 10 a second living up to 3.5 seconds keep
            // about 35 alive, below the limit of 48.
            ve.SimulationSpace = SimulationSpace.Local; ve.Material = bubbleLook; ve.MaxParticles = 48;
            course.AddChild(vent);
        }

        // The water surface far above: an unlit, double-sided sheet whose vertices move every frame.
        var surface = new Node("Surface");
        surface.LocalPosition = new Vector3(0f, 14f, 40f);
        var waveMesh = new MeshBuilder().PlaneGrid(Vector3.Zero, new Vector2(60f, 120f), 10, 10).ToMesh("Waves");
        waveMesh.MarkDynamic();
        // The camera sits at height 4.2 and the sheet at 14, so it is seen from below, which is
        // why both sides are drawn.
        var waterMat = new Material(MaterialKind.Transparent, new Color(0.55f, 0.85f, 1f, 0.35f), "Water surface") { Lighting = false, DoubleSided = true };
        MeshRenderer.Create(surface, waveMesh, waterMat);
        surface.AddComponent<DemoWaves>().mesh = waveMesh;
        root.AddChild(surface);

        // Caustic light: a projector looking down, its texture cycling through frames and drifting.
        var projNode = new Node("Caustics");
        projNode.LocalPosition = new Vector3(0f, 30f, 22f);
        projNode.LocalRotation = GameMath.Euler(90f, 0f, 0f);
        var projector = projNode.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 40f;
        projector.AspectRatio = 0.6f;
        // From height 30 the range of 1 to 40 covers heights 29 down to -10, so the sea floor near
        // 0 lies inside it.
        projector.NearClipPlane = 1f;
        projector.FarClipPlane = 40f;
        projector.IgnoreLayers = 1 << ShowcaseLayer;
        var frames = CausticFrames(8, 128);
        var causticMat = new Material(MaterialKind.Unlit, new Color(0.65f, 0.9f, 1f, 0.6f), "Caustic light");
        causticMat.SetTexture(Material.ShadowTextureProperty, frames[0]);
        projector.Material = causticMat;
        var anim = projNode.AddComponent<DemoCaustics>();
        anim.frames = frames;
        anim.material = causticMat;
        root.AddChild(projNode);

        // Title in the scene.
        var title = new Node("Title");
        title.LocalPosition = new Vector3(0f, 6.2f, 14f);
        title.LocalRotation = GameMath.Euler(-8f, 0f, 0f);
        var text = title.AddComponent<TextMesh3D>();
        text.Text = "FIN RUSH";
        text.CharacterSize = 1.6f;
        text.Color = new Color(1f, 0.86f, 0.3f);
        root.AddChild(title);

        // A showcase camera in the corner, drawing one object on its own layer over the frame.
        var showNode = new Node("Showcase Camera");
        showNode.LocalPosition = new Vector3(100f, 1f, -3.2f);
        var show = showNode.AddComponent<Camera>();
        show.Depth = 1f;
        show.ClearFlags = CameraClearFlags.SolidColor;
        show.BackgroundColor = new Color(0.02f, 0.22f, 0.4f);
        // Drawn over the interface, as the shop shows its characters over the shop panel.
        show.DrawOverCanvasOrder = 0;
        show.CullingMask = 1 << ShowcaseLayer;
        show.Rect = new ViewportRect(0.04f, 0.03f, 0.3f, 0.17f);
        show.FieldOfView = 40f;
        root.AddChild(showNode);
        var model = new Node("Showcase") { Layer = ShowcaseLayer };
        model.LocalPosition = new Vector3(100f, 1f, 0f);
        var fishShape = new MeshBuilder().WithColor(new Color(1f, 0.6f, 0.2f)).Ellipsoid(Vector3.Zero, new Vector3(0.45f, 0.38f, 0.8f), 10, 7);
        // The vertex count before the cone is added marks where the tail begins, so Transform can
        // leave the body alone. The matrices apply from left to right: flatten along Z, turn the
        // cone's Y axis to -Z, then move it 0.55 back.
        int tail = fishShape.VertexCount;
        fishShape.WithColor(new Color(1f, 0.85f, 0.3f)).Cone(Vector3.Zero, 0.4f, 0.6f, 6)
            .Transform(Matrix4x4.CreateScale(1f, 1f, 0.25f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.55f), tail);
        MeshRenderer.Create(model, fishShape.ToMesh("Showcase fish", flat: true), new Material(MaterialKind.Lit, Color.White, "Showcase"));
        model.AddComponent<DemoSpinner>().degreesPerSecond = 60f;
        model.Layer = ShowcaseLayer;
        root.AddChild(model);

        // The tree joins the world only when the component fields are set, since DemoWaves, for
        // one, reads its mesh in Start.
        world.Add(root);
        return root;
    }

    /// <summary>
    /// Fills a 64 by 64 texture. The ripple completes four waves along v, bent by a sine with two
    /// full periods along u, so it meets itself at opposite edges. It adds 0 to 0.12 to a base of
    /// 0.8, and green and blue are scaled down a little to give a warm tone.
    /// </summary>
    static Texture2D SandTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Sand");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Ripples across the lane plus grain; periodic so the tiling has no seams.
                float u = (float)x / n, v = (float)y / n;
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 4f + 0.15f * MathF.Sin(u * MathF.Tau * 2f)) * MathF.Tau);
                float grain = MeshBuilder.ValueNoise(new Vector3(x % n * 0.9f, y % n * 0.9f, 0.5f));
                float k = 0.8f + 0.12f * ripple + 0.08f * grain;
                t.SetPixel(x, y, new Color(k, k * 0.96f, k * 0.88f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Tileable caustic patterns: bright seams between drifting cells (F2 − F1 of cell noise).</summary>
    static Texture2D[] CausticFrames(int count, int size)
    {
        var rnd = new Random(3);
        const int cells = 5;
        var basePts = new Vector2[cells * cells];
        var drift = new Vector2[cells * cells];
        for (int i = 0; i < basePts.Length; i++)
        {
            // One random point in each of 5 by 5 cells, in texture units: index 7 is column 2, row
            // 1, so x is 0.4 to 0.6 and y 0.2 to 0.4. One point per cell spreads them evenly.
            basePts[i] = new Vector2((i % cells + (float)rnd.NextDouble()) / cells, (i / cells + (float)rnd.NextDouble()) / cells);
            // Drift is at most 0.05 per axis, a quarter of a cell, so points stay near their
            // cells.
            drift[i] = new Vector2((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * (0.5f / cells);
        }
        var result = new Texture2D[count];
        var pts = new Vector2[basePts.Length];
        for (int f = 0; f < count; f++)
        {
            // The angle goes once round over all frames, so the last frame leads back into the
            // first without a jump. Adding the index below gives the points different phases.
            float a = MathF.Tau * f / count;
            for (int i = 0; i < pts.Length; i++) pts[i] = basePts[i] + drift[i] * new Vector2(MathF.Cos(a + i), MathF.Sin(a + 2 * i));
            var t = new Texture2D(size, size, "Caustic " + f);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                    float d1 = 9f, d2 = 9f;
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var d = p - pts[i];
                        d.X -= MathF.Round(d.X); d.Y -= MathF.Round(d.Y); // wrap: the pattern tiles
                        float l = d.LengthSquared();
                        if (l < d1) { d2 = d1; d1 = l; } else if (l < d2) d2 = l;
                    }
                    // The difference is 0 where two points are equally near, which gives full
                    // brightness. It fades to black at one ninth: 0.05 gives 0.55 cubed, about
                    // 0.17.
                    float edge = MathF.Sqrt(d2) - MathF.Sqrt(d1);
                    float k = MathF.Pow(Math.Clamp(1f - edge * 9f, 0f, 1f), 3f);
                    t.SetPixel(x, y, new Color(k, k, k));
                }
            t.Apply();
            result[f] = t;
        }
        return result;
    }
}

/// <summary>Moves the course toward the camera and puts blocks that passed it back at the far end.</summary>
public sealed class DemoScroller : Behaviour
{
    public float speed = 9f;
    public float length = 100f;
    public Material? floorMaterial;
    /// <summary>Texture repeats per world unit along the floor, so the sand moves with the blocks.</summary>
    public float floorTiling = 0.5f;
    float travelled;

    protected override void Update()
    {
        float d = speed * World!.DeltaTime;
        travelled += d;
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            var p = c.LocalPosition;
            p.Z -= d;
            // Adding the course length, rather than setting a fixed position, keeps the gaps
            // between blocks: -8.1 becomes 101.9.
            if (p.Z < -8f) p.Z += length;
            c.LocalPosition = p;
        }
        // Only the fraction matters for a repeating texture. After 9 units at about 0.46 repeats
        // per unit the sum is 4.15, so the offset is 0.15.
        if (floorMaterial != null) floorMaterial.MainTextureOffset = new Vector2(0f, (travelled * floorTiling) % 1f);
    }
}

/// <summary>Sways the swimmer across the lanes, bobs it, and swaps its form every two seconds.</summary>
public sealed class DemoSwimmer : Behaviour
{
    public SkinnedMeshRenderer? renderer;
    public Node? body;
    public Mesh[] forms = Array.Empty<Mesh>();
    public Material[] looks = Array.Empty<Material>();
    public float laneWidth = 2f;
    /// <summary>
    /// No form has this index, so the first Update that finds a renderer, forms and looks applies
    /// one.
    /// </summary>
    int form = -1;

    protected override void Update()
    {
        float t = World!.Time;
        var p = Node.LocalPosition;
        p.X = MathF.Sin(t * 0.7f) * laneWidth;
        p.Y = 1.1f + MathF.Sin(t * 3f) * 0.15f;
        Node.LocalPosition = p;
        // The cosine follows the sideways speed: the roll is largest, 25 degrees, where the
        // swimmer crosses the centre, and zero at the turning points.
        if (body != null) body.LocalRotation = GameMath.Euler(90f, 0f, -MathF.Cos(t * 0.7f) * 25f);
        // Two-second slots alternate: time 3 gives form 1 and time 5 gives form 0.
        int f = (int)(t / 2f) % 2;
        if (f != form && renderer != null && forms.Length > 0 && looks.Length > 0)
        {
            form = f;
            renderer.SharedMesh = forms[f % forms.Length];
            renderer.SharedMaterial = looks[f % looks.Length];
        }
    }
}

/// <summary>
/// Turns its node about the Y axis by rate times frame time, so the pace does not depend on the
/// frame rate; 120 degrees a second make one turn in 3 seconds.
/// </summary>
public sealed class DemoSpinner : Behaviour
{
    public float degreesPerSecond = 90f;
    protected override void Update() => Node.Rotate(new Vector3(0f, degreesPerSecond * World!.DeltaTime, 0f), true);
}

/// <summary>Rewrites the surface's vertices each frame: a rolling swell, edges at rest.</summary>
public sealed class DemoWaves : Behaviour
{
    public Mesh? mesh;
    Vector3[] rest = Array.Empty<Vector3>();
    Vector3[] work = Array.Empty<Vector3>();

    /// <summary>
    /// Takes the vertices as built for the rest shape. Update measures each frame's swell from
    /// rest, so that array has to stay as it was read here.
    /// </summary>
    protected override void Start()
    {
        if (mesh == null) return;
        rest = mesh.Vertices;
        work = mesh.Vertices;
    }

    protected override void Update()
    {
        if (mesh == null || rest.Length == 0) return;
        float t = World!.Time;
        for (int i = 0; i < rest.Length; i++)
        {
            var r = rest[i];
            // The height is measured from the rest shape, not from the last frame, so the swell
            // stays within 0.9 of it and errors do not add up.
            work[i] = new Vector3(r.X, r.Y + MathF.Sin(r.X * 0.25f + t * 1.3f) * MathF.Cos(r.Z * 0.2f + t) * 0.9f, r.Z);
        }
        mesh.SetVertices(work);
        mesh.RecalculateNormals();
    }
}

/// <summary>Cycles the projector's texture frames and drifts their offset, as the game's caustics do.</summary>
public sealed class DemoCaustics : Behaviour
{
    public Texture2D[] frames = Array.Empty<Texture2D>();
    public Material? material;
    public float framesPerSecond = 8f;
    public Vector2 scrollSpeed = new(0.01f, -0.03f);
    public Vector2 tiling = new(3f, 3f);
    Vector2 offset;

    protected override void Update()
    {
        if (material == null || frames.Length == 0) return;
        // With 8 textures at 8 frames a second, time 1.3 gives step 10 and so frame 2.
        int frame = (int)(World!.Time * framesPerSecond) % frames.Length;
        offset += scrollSpeed * World.DeltaTime;
        // Set every frame, so a change to tiling while the scene runs takes effect at the next
        // Update.
        material.SetTextureScale(Material.ShadowTextureProperty, tiling);
        material.SetTextureOffset(Material.ShadowTextureProperty, offset);
        material.SetTexture(Material.ShadowTextureProperty, frames[frame]);
    }
}
