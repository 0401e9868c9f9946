using FinRush.Platform.Particles;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Scenes;

/// <summary>
/// The living reef: caustic light, sea surface, patrolling fish and drifting debris on every
/// scenery segment; rows of kelp and coral along Bézier splines and rocks that change shape on
/// the platforms; a pufferfish that sweeps across the lanes in the kelp forest; the menu's bobbing
/// shark; the bubble trail of every fish; the underwater camera. The helpers are public so that
/// other parts can put the same pieces into their own templates.
/// </summary>
public static class SceneryScene
{
    /// <summary>The loading scene's wave-mesh animator, with its mesh, on <paramref name="waves"/>.</summary>
    public static TI_Waves AddWaveAnimator(Node waves)
    {
        waves.AddComponent<MeshFilter>().SharedMesh = SceneryArt.WaveGrid();
        return waves.AddComponent<TI_Waves>();
    }

    /// <summary>Width the caustic light and the sea surface cover: the lanes, the sea floor and the walls.</summary>
    public const float CoveredWidth = 19f;
    /// <summary>Height of the sea surface above the lanes.</summary>
    public const float SurfaceHeight = 8.5f;
    public const float LightHeight = 14f;
    /// <summary>How much longer than its segment the caustic light reaches.</summary>
    public const float LightOverlap = 1.16f;
    /// <summary>Sea-floor strip beside the platforms where the reef fish patrol (distance from the course line).</summary>
    public const float PatrolX = 5.6f;
    public const string SweeperName = "Sweeping Puffer";
    /// <summary>Height of the seabed the menu camera sees behind the fish, below the course's own floor.</summary>
    public const float MenuFloor = -3f;

    public static void Build(MainScene s)
    {
        var art = new SceneryArt();
        if (s.MainCamera != null && s.MainCamera.GetComponent<Underwater>() == null) s.MainCamera.AddComponent<Underwater>();

        var manager = s.Managers.GetComponentInChildren<InfiniteObjectManager>(true);
        if (manager != null)
        {
            var dressing = new CourseDressing(art);
            foreach (var segment in WithOpeningCopies(manager, manager.scenes)) dressing.Segment(segment, opening: !Array.Exists(manager.scenes, t => t == segment));
            foreach (var platform in WithOpeningCopies(manager, manager.platforms)) dressing.Platform(platform);
        }

        var tables = s.Managers.GetComponentInChildren<StaticData>(true);
        if (tables != null)
        {
            var bubbles = new Node("Fish Bubbles");
            s.Set.AddChild(bubbles);
            foreach (var fish in tables.characterPrefab)
                if (fish != null) AttachBubbleTrail(fish, bubbles, art);
        }

        s.Set.AddChild(MenuSet(art));
    }

    /// <summary>The templates, and the copies of them the opening stretch was made from before this step.</summary>
    static IEnumerable<InfiniteObject> WithOpeningCopies(InfiniteObjectManager manager, InfiniteObject[] templates)
    {
        var names = new HashSet<string>();
        foreach (var t in templates)
        {
            if (t == null) continue;
            names.Add(t.Name);
            yield return t;
        }
        if (manager.startupObjects == null) yield break;
        foreach (var copy in manager.startupObjects.Node.GetComponentsInChildren<InfiniteObject>(true))
        {
            const string suffix = " (opening)";
            string name = copy.Name.EndsWith(suffix, StringComparison.Ordinal) ? copy.Name[..^suffix.Length] : copy.Name;
            if (names.Contains(name) && Array.Exists(templates, t => t != null && t.Name == name && t.GetType() == copy.GetType())) yield return copy;
        }
    }

    // ---------- the course ----------

    sealed class CourseDressing
    {
        readonly SceneryArt art;
        readonly Mesh[] rocks;
        readonly Mesh[] corals;
        readonly Mesh[] fishLooks;
        readonly Mesh boulder;
        readonly Node kelpItem, coralItem;
        readonly Mesh driftwood, crate, puffer;

        public CourseDressing(SceneryArt art)
        {
            this.art = art;
            rocks = new[] { art.Rock(0), art.Rock(1), art.Rock(2) };
            corals = new[] { art.Coral(0), art.Coral(1), art.Coral(2) };
            fishLooks = new[]
            {
                art.ReefFish(new Color(1f, 0.85f, 0.2f), new Color(0.2f, 0.35f, 0.9f), "Yellow Tang"),
                art.ReefFish(new Color(0.3f, 0.55f, 1f), new Color(1f, 0.85f, 0.3f), "Blue Tang"),
                art.ReefFish(new Color(1f, 0.5f, 0.2f), new Color(1f, 1f, 1f), "Clownfish"),
            };
            boulder = art.Rock(3);
            driftwood = art.Driftwood(3);
            crate = art.Crate();
            puffer = art.Puffer();

            // The row items: the kelp shares one mesh that is scaled as an asset; the coral changes its
            // branches every time its platform comes round again.
            kelpItem = new Node("Kelp") { Layer = GameLayers.Scenery };
            MeshRenderer.Create(kelpItem, art.Kelp(), art.Solid);
            kelpItem.AddComponent<SharedMeshScale>().scale = 1.2f;
            coralItem = new Node("Coral") { Layer = GameLayers.Scenery };
            MeshRenderer.Create(coralItem, corals[0], art.Solid);
            coralItem.AddComponent<MeshSwapRuntime>().meshes = new List<Mesh>(corals);
        }

        static float LengthOf(InfiniteObject o) => o switch
        {
            PlatformObject p when p.overrideSize != Vector3.Zero => p.overrideSize.Z,
            SceneObject sc when sc.overrideSize != Vector3.Zero => sc.overrideSize.Z,
            _ => 40f,
        };

        /// <summary>
        /// Caustic light, the sea surface, reef fish and debris. The segment shows and hides them
        /// through its cached switches, which also take the light, the surface and its caustics.
        /// </summary>
        public void Segment(InfiniteObject segment, bool opening)
        {
            var node = segment.Node;
            float length = LengthOf(segment);
            int seed = StableSeed(segment.Name);

            var light = Child(node, "Caustic Light", new Vector3(0f, LightHeight, 0f));
            light.LocalRotation = GameMath.Euler(90f, 0f, 0f);
            var projector = light.AddComponent<Projector>();
            projector.Orthographic = true;
            // Looking down, the projector's up is the course's forward. A little longer than the
            // segment, so the softened ends of neighbouring lights overlap instead of leaving a seam.
            float reach = length * LightOverlap;
            projector.OrthographicSize = reach / 2f;
            projector.AspectRatio = CoveredWidth / reach;
            projector.NearClipPlane = 0.1f;
            projector.FarClipPlane = LightHeight + 4f;
            projector.Material = art.CausticLight;
            projector.IgnoreLayers = 1 << GameLayers.UI;
            // One caustic cell pattern every 6 units or so, across and along.
            light.AddComponent<AnimatedProjector>().textureSize = new Vector2(3f, MathF.Max(1f, MathF.Round(length / 6f)));

            var surface = Child(node, "Sea Surface", new Vector3(0f, SurfaceHeight, 0f));
            surface.LocalScale = new Vector3(CoveredWidth / SceneryArt.WaveGridSize, 1f, length / SceneryArt.WaveGridSize);
            MeshRenderer.Create(surface, SceneryArt.WaveGrid(), art.Water);
            var water = surface.AddComponent<SceneWater>();
            var surfaceCaustics = surface.AddComponent<RunTimeLiquidSpriteSheet>();
            surfaceCaustics.textureSize = new Vector2(2f, MathF.Max(1f, MathF.Round(length / 10f)));

            for (int side = -1; side <= 1; side += 2)
            {
                var look = fishLooks[(seed + side + 2) % fishLooks.Length];
                var points = new[]
                {
                    new Vector3(side * PatrolX, 0f, -length / 2f + 4f),
                    new Vector3(side * (PatrolX - 0.4f), 0f, 0f),
                    new Vector3(side * (PatrolX + 0.2f), 0f, length / 2f - 4f),
                };
                float height = side < 0 ? 0.2f : 1.1f;
                var startAt = new Vector3(side * PatrolX, height, side * length / 4f);
                AddPatrol(node, "Reef Fish " + (side < 0 ? "Left" : "Right"), startAt, points, look, fishLooks, art.Solid);
            }

            AddDebris(node, "Driftwood", new Vector3(((seed & 1) == 0 ? -1f : 1f) * 8.2f, 6.4f, length * 0.2f), driftwood, art.Solid, seed);
            AddDebris(node, "Crate", new Vector3(((seed & 1) == 0 ? 1f : -1f) * 5.8f, 2.2f, -length * 0.25f), crate, art.Solid, seed + 1);

            // Through the kelp forest a pufferfish sweeps across the lanes: jump it or time the
            // lane change. The opening stretch is left clear for the first seconds of a run.
            if (!opening && segment.Name.StartsWith("Kelp", StringComparison.Ordinal))
            {
                var sweep = Child(node, "Sweep", new Vector3(0f, 0f, length * 0.1f));
                AttachSwing(sweep, puffer, art.Solid, 0.6f, 0.6f);
            }

            segment.optimizeDeactivation = true;
            segment.sceneProjector = light;
            segment.sceneWater = water;
            segment.sceneLiquidSpriteSheet = new[] { surfaceCaustics };
        }

        /// <summary>
        /// Rocks that change shape beside the slab, a big boulder on the long pieces and rows of kelp
        /// and coral along the edges of the plain sand. Platforms switch whole node trees, so every
        /// reuse enables these again: the rocks and corals are drawn anew and the rows laid again.
        /// </summary>
        public void Platform(InfiniteObject platform)
        {
            // Under one node of their own: the platform's child list stays as the course made it, for
            // the collidables laid on it.
            var node = Child(platform.Node, "Reef Dressing", Vector3.Zero);
            float length = LengthOf(platform);
            float halfWidth = platform is PlatformObject p && p.overrideSize != Vector3.Zero ? p.overrideSize.X / 2f : 4.5f;
            int seed = StableSeed(platform.Name);

            int count = Math.Max(2, (int)(length / 12f));
            for (int i = 0; i < count; i++)
                for (int side = -1; side <= 1; side += 2)
                {
                    float z = -length / 2f + length * (i + 0.5f + 0.3f * side * ((seed + i) % 3 - 1) / 3f) / count;
                    var rock = Child(node, "Rock", new Vector3(side * (halfWidth + 0.45f), -1.25f, z));
                    rock.Layer = GameLayers.Scenery;
                    rock.LocalRotation = GameMath.Euler(0f, (seed * 37 + i * 71 + side * 50) % 360, 0f);
                    MeshRenderer.Create(rock, rocks[(i + side + 3) % rocks.Length], art.Solid);
                    rock.AddComponent<MeshSwapRuntime>().meshes = new List<Mesh>(rocks);
                }

            if (length >= 50f || platform.Name.Contains("Kelp", StringComparison.Ordinal))
            {
                float side = (seed & 1) == 0 ? -1f : 1f;
                var big = Child(node, "Boulder", new Vector3(side * (halfWidth + 1.1f), -1.3f, length * 0.15f));
                big.Layer = GameLayers.Scenery;
                MeshRenderer.Create(big, boulder, art.Solid);
                var grow = big.AddComponent<MeshScale>();
                grow.scale = 1.8f;
                grow.recalculateNormals = true;
            }

            if (platform.Name.StartsWith("Sand", StringComparison.Ordinal))
                for (int side = -1; side <= 1; side += 2)
                    AddRow(node, side < 0 ? "Kelp Row Left" : "Kelp Row Right", side * (halfWidth - 0.45f), length, side);
        }

        /// <summary>A gently winding row along one edge of a platform: kelp and coral taking turns.</summary>
        void AddRow(Node platform, string name, float x, float length, int side)
        {
            var rowNode = Child(platform, name, Vector3.Zero);
            var splineNode = Child(rowNode, "Spline", new Vector3(x, 0f, 0f));
            var spline = splineNode.AddComponent<BezierSpline>();
            float h = length / 2f - 1f, w = 0.18f * side;
            spline.SetPoints(new[]
            {
                new Vector3(0f, 0f, -h), new Vector3(w, 0f, -h * 0.6f), new Vector3(-w, 0f, -h * 0.3f),
                new Vector3(0f, 0f, 0f), new Vector3(w, 0f, h * 0.3f), new Vector3(-w, 0f, h * 0.6f),
                new Vector3(0f, 0f, h),
            }, BezierControlPointMode.Mirrored);
            var row = rowNode.AddComponent<SplineDecorator>();
            row.spline = spline;
            row.items = new[] { kelpItem, coralItem };
            row.frequency = Math.Max(1, (int)(length / 5f));
            row.lookForward = true;
        }
    }

    static int StableSeed(string name)
    {
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return h & 0x7FFFFFFF;
    }

    static Node Child(Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(name) { LocalPosition = localPosition };
        parent.AddChild(n);
        return n;
    }

    /// <summary>
    /// A reef fish patrolling <paramref name="points"/> (local to <paramref name="parent"/>): the fish
    /// swims from an anchor at <paramref name="startAt"/>, and wears one of <paramref name="looks"/>.
    /// </summary>
    public static WaypointMove AddPatrol(Node parent, string name, Vector3 startAt, Vector3[] points, Mesh look, Mesh[] looks, Material material)
    {
        var anchor = Child(parent, name, startAt);
        var fish = Child(anchor, "Fish", Vector3.Zero);
        fish.Layer = WaypointMove.CreatureLayer;
        SkinnedMeshRenderer.Create(fish, look, material);
        fish.AddComponent<SkinnedMeshSwapRuntime>().meshes = new List<Mesh>(looks);
        var mover = fish.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 0.9f;
        var patrol = fish.AddComponent<WaypointMove>();
        patrol.patrolSpeed = 2.2f;
        patrol.dampingLook = 4f;
        patrol.pauseDuration = 0.6f;
        var waypoints = new Node[points.Length];
        for (int i = 0; i < points.Length; i++) waypoints[i] = Child(parent, name + " Waypoint " + i, points[i]);
        patrol.waypoint = waypoints;
        return patrol;
    }

    /// <summary>A piece of debris drifting in the current at <paramref name="at"/> (local to <paramref name="parent"/>).</summary>
    public static FloatingPhysicsCSharp AddDebris(Node parent, string name, Vector3 at, Mesh mesh, Material material, int seed)
    {
        var n = Child(parent, name, at);
        n.Layer = GameLayers.Scenery;
        n.LocalRotation = GameMath.Euler(seed % 40 - 20f, seed * 53 % 360, seed % 30 - 15f);
        MeshRenderer.Create(n, mesh, material);
        var body = n.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Water soon takes the spin out of a kick.
        body.AngularDrag = 0.05f;
        var drift = n.AddComponent<FloatingPhysicsCSharp>();
        drift.verticalSpeed = 0.5f;
        drift.verticalDistance = 0.25f;
        drift.horizontalSpeed = 0.04f;
        drift.spinSpeed = 0.3f;
        return drift;
    }

    // ---------- the sweeping swimmer ----------

    /// <summary>
    /// A swimmer that sweeps from one side of the course to the other under <paramref name="parent"/>
    /// and turns at each end. On an obstacle it is one more part of it and hands its contacts to the
    /// obstacle (which must then detect hits by its trigger volumes); anywhere else it is an
    /// obstacle of its own.
    /// </summary>
    public static TweenPathMoving AttachSwing(Node parent, Mesh body, Material material, float radius, float height, float reach = 3.5f)
    {
        var part = Child(parent, SweeperName, new Vector3(reach, height, 0f));
        part.Layer = GameLayers.Obstacle;
        MeshRenderer.Create(part, body, material);
        var volume = part.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        if (parent.GetComponent<ObstacleObject>() != null) part.AddComponent<ChildObstacleObject>();
        else
        {
            var own = part.AddComponent<ObstacleObject>();
            own.SetObjectType(ObjectType.Obstacle);
            own.canSpawnInCenterSlot = true;
            own.isJump = true;
            own.useSweepTest = false;
        }
        var swing = part.AddComponent<TweenPathMoving>();
        swing.leftPos = new Vector3(reach, height, 0f);
        swing.rightPos = new Vector3(-reach, height, 0f);
        return swing;
    }

    // ---------- the fish and the store ----------

    /// <summary>
    /// Bubbles streaming from <paramref name="fish"/>'s tail while it jumps or dives. The emitter
    /// leaves the fish when it starts (bubbles stay where they were let out) and goes under
    /// <paramref name="bubblesParent"/>.
    /// </summary>
    public static FishBubbles AttachBubbleTrail(Node fish, Node? bubblesParent, SceneryArt art)
    {
        var tail = Child(fish, "Bubble Anchor", new Vector3(0f, 0f, -0.45f));
        tail.LocalRotation = GameMath.Euler(0f, 180f, 0f);
        var n = Child(fish, "Bubbles", Vector3.Zero);
        var emitter = n.AddComponent<ParticleEmitter>();
        emitter.PlayOnAwake = false;
        emitter.Looping = true;
        emitter.RateOverTime = 0f;
        emitter.SimulationSpace = SimulationSpace.World;
        emitter.Shape = EmitterShape.Cone;
        emitter.Angle = 30f;
        emitter.Radius = 0.08f;
        // Short-lived and fast toward the camera: the trail streams away behind the fish instead of
        // hanging round it and hiding the lane ahead.
        emitter.StartLifetime = new FloatRange(0.3f, 0.55f);
        emitter.StartSpeed = new FloatRange(5f, 9f);
        emitter.StartSize = new FloatRange(0.04f, 0.11f);
        emitter.GravityModifier = -0.06f;
        emitter.SizeOverLifetimeEnd = 1.4f;
        emitter.ColorOverLifetime = new[] { new ColorKey(0f, Color.White), new ColorKey(0.7f, Color.White), new ColorKey(1f, new Color(1f, 1f, 1f, 0f)) };
        emitter.MaxParticles = 400;
        emitter.Material = art.Bubble;
        var bubbles = n.AddComponent<FishBubbles>();
        bubbles.bubbleParticles = emitter;
        bubbles.bubblesParent = bubblesParent;
        bubbles.pos = tail;
        bubbles.speedEmitMultiplier = 4f;
        return bubbles;
    }

    /// <summary>Lets the player turn <paramref name="display"/> by dragging (the store's fish).</summary>
    public static rotate AttachDragToRotate(Node display)
    {
        var spin = display.GetComponent<rotate>() ?? display.AddComponent<rotate>();
        spin.speed = 1;
        spin.friction = 0.6f;
        spin.lerpSpeed = 8f;
        return spin;
    }

    // ---------- the menu ----------

    /// <summary>
    /// Seen behind the fish from the menu camera: a seabed below the course with its own caustic
    /// light, a reef shark bobbing in the blue, drifting debris and big rocks grown from one shared
    /// mesh scaled once. All of it lies behind the camera once a run is under way.
    /// </summary>
    static Node MenuSet(SceneryArt art)
    {
        var set = new Node("Menu Set");
        var bed = Child(set, "Menu Seabed", new Vector3(-5f, MenuFloor, -45f));
        bed.Layer = GameLayers.Scenery;
        MeshRenderer.Create(bed, art.Seabed(120f, 100f), art.Solid);

        // Over the seabed only, short of where the in-game camera looks.
        var light = Child(set, "Menu Caustic Light", new Vector3(-5f, LightHeight, -42.5f));
        light.LocalRotation = GameMath.Euler(90f, 0f, 0f);
        var projector = light.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 32.5f;
        projector.AspectRatio = 80f / 65f;
        projector.FarClipPlane = LightHeight - MenuFloor + 2f;
        projector.Material = art.CausticLight;
        light.AddComponent<AnimatedProjector>().textureSize = new Vector2(12f, 10f);

        var shark = Child(set, "Bobbing Shark", new Vector3(-7.8f, 0.6f, -7.9f));
        shark.Layer = GameLayers.Scenery;
        shark.LocalRotation = GameMath.Euler(0f, 120f, 0f);
        MeshRenderer.Create(shark, art.Shark(), art.Solid);
        shark.AddComponent<bobbingShark>().moveSpeed = 0.01f;

        AddDebris(set, "Drifting Crate", new Vector3(-2.3f, 0.9f, -9f), art.Crate(), art.Solid, 7);
        AddDebris(set, "Drifting Branch", new Vector3(-12f, 1.5f, -10.4f), art.Driftwood(9), art.Solid, 12);

        var stone = art.Rock(6);
        var rocks = new[] { new Vector3(-3.9f, MenuFloor, -16.8f), new Vector3(-14.2f, MenuFloor, -20f), new Vector3(-16.8f, MenuFloor, -13.7f) };
        for (int i = 0; i < rocks.Length; i++)
        {
            var rock = Child(set, "Menu Rock " + i, rocks[i]);
            rock.Layer = GameLayers.Scenery;
            rock.LocalRotation = GameMath.Euler(0f, i * 120f, 0f);
            MeshRenderer.Create(rock, stone, art.Solid);
            rock.AddComponent<SharedMeshScale>().scale = 2.2f;
        }
        return set;
    }
}
