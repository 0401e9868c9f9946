using FinRush.Game.Art.Course;
using FinRush.Game.Art.Hazards;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using ClipPlayer = FinRush.Platform.Animation.Animation;
using FinRush.Platform.Animation;

namespace FinRush.Game.Scenes;

/// <summary>
/// Hazards and pickups: the obstacle, coin and power-up templates of the catalogue the course step
/// built (they replace its placeholders), a scenery segment with a manta ray that glides into view,
/// the power-up models the shop shows, and the coin that flies to the counter.
/// </summary>
public static partial class MainGameScene
{
    // Heights above the lane surface, made for the fish of the player step: it rests with its
    // middle at 0.3 (radius 0.3), jumps to 2.2 and dives to −0.1.
    /// <summary>Coins and pickups float here, around the resting fish (a diving one still touches them).</summary>
    public const float PickupHeight = 0.6f;
    /// <summary>Jump obstacles stay below this height: a resting fish hits them, a jumping one clears them.</summary>
    public const float JumpObstacleTop = 1.1f;
    /// <summary>Dive obstacles start at this height: a resting fish hits them, a diving one gets under.</summary>
    public const float DiveObstacleBottom = 0.45f;
    /// <summary>Where on the interface canvas a flying coin starts: about where the fish is seen.</summary>
    public static readonly Vector3 CoinFlightStart = new(360f, 470f, 0f);

    static void BuildHazards(MainScene s)
    {
        var manager = s.Managers.GetComponentInChildren<InfiniteObjectManager>(true);
        if (manager == null) return;
        var art = new HazardArt();
        var platforms = manager.platforms;
        var wide = PlatformsOffering(platforms, LaneMask.All);

        manager.obstacles = HazardObstacles(art, platforms, wide);
        manager.coins = HazardCoins(art);
        OpeningStretch(manager);
        var tables = SessionTables(s);
        manager.powerUps = HazardPowerUps(art, tables);
        s.Set.AddChild(PickupPopEffect(tables));
        s.Set.AddChild(GemPopEffect());
        manager.scenes = WithMantaPass(manager.scenes, platforms);
        // Obstacles only ever meet the fish: the pufferfish's body then makes no contacts with the
        // course around it (no work and no bookkeeping for pairs nobody listens to).
        for (int layer = 0; layer < 32; layer++)
            if (layer != GameLayers.Player) s.World.Physics.IgnoreLayerCollision(GameLayers.Obstacle, layer, true);
        // Every copy the course can hold at once is made at start-up, not in mid-swim.
        var warmer = manager.Node.AddComponent<HazardPoolWarmer>();
        var generator = manager.Node.GetComponent<InfiniteObjectGenerator>();
        if (generator != null) warmer.courseSpan = generator.horizon - generator.removeHorizon + 80f;
        CoinFlight(s);
    }

    /// <summary>
    /// The course's opening platforms carry a first lesson: a low ridge in the middle lane a second and
    /// a half in (jump it or swim round it), then an arch to dive under.
    /// Copies of the catalogue's own templates, laid as children of the opening platforms, so they go
    /// with them.
    /// </summary>
    static void OpeningStretch(InfiniteObjectManager manager)
    {
        var platforms = manager.startupObjects?.Node.Find("Platforms");
        if (platforms == null || platforms.ChildCount == 0) return;
        // The newest opening platform holds the older one, which starts at the fish.
        var newer = platforms.GetChild(0);
        var older = newer.ChildCount > 0 ? newer.GetComponentsInChildren<PlatformObject>(true).Find(p => p.Node != newer)?.Node : null;
        if (older == null) return;
        InfiniteObject? Template(string name) =>
            manager.obstacles.Concat(manager.coins).FirstOrDefault(o => o.Name == name);
        void Lay(string name, Node platform, float lane, float worldZ)
        {
            var template = Template(name);
            if (template == null) return;
            var copy = Instantiator.Copy(template.Node);
            copy.Name = template.Name + " (opening)";
            platform.AddChild(copy);
            var at = template.Node.LocalPosition;
            copy.Position = new Vector3(lane * CourseSlotDistance + at.X, at.Y, worldZ);
        }
        Lay("Coral Ridge", older, 0f, 24f);
        Lay("Stone Arch", newer, 1f, 50f);
    }

    /// <summary>The platforms whose collidable lanes include all of <paramref name="lanes"/>.</summary>
    static List<InfiniteObject> PlatformsOffering(InfiniteObject[] platforms, int lanes)
    {
        var list = new List<InfiniteObject>();
        foreach (var p in platforms)
        {
            var platform = (PlatformObject)p;
            int mask = (platform.collidableLeftSpawn ? LaneMask.Left : 0) | (platform.collidableCenterSpawn ? LaneMask.Center : 0) | (platform.collidableRightSpawn ? LaneMask.Right : 0);
            if ((mask & lanes) == lanes) list.Add(p);
        }
        return list;
    }

    /// <summary>Rules that keep a template off every platform not in <paramref name="allowed"/>.</summary>
    static T OnlyOnPlatforms<T>(T rules, InfiniteObject[] platforms, List<InfiniteObject> allowed) where T : CollidableAppearanceRules
    {
        foreach (var p in platforms)
            if (!allowed.Contains(p)) rules.avoidPlatforms.Add(new PlatformPlacementRule(p, false));
        return rules;
    }

    /// <summary>A weight that follows the given (distance, weight) points and holds the last one.</summary>
    static DistanceValueList Ramp(params (int distance, float weight)[] points)
    {
        var ranges = new List<DistanceValue>();
        if (points[0].distance > 0) ranges.Add(new DistanceValue(0, 0f, points[0].distance, 0f, true));
        for (int i = 0; i + 1 < points.Length; i++)
            ranges.Add(new DistanceValue(points[i].distance, points[i].weight, points[i + 1].distance, points[i + 1].weight, true));
        ranges.Add(DistanceValue.Open(points[^1].distance, points[^1].weight));
        return new DistanceValueList(ranges.ToArray());
    }

    static T Template<T>(Node node, int lanes, AppearanceRules rules, DistanceValueList weight) where T : CollidableObject, new()
    {
        var c = node.AddComponent<T>();
        c.canSpawnInLeftSlot = (lanes & LaneMask.Left) != 0;
        c.canSpawnInCenterSlot = (lanes & LaneMask.Center) != 0;
        c.canSpawnInRightSlot = (lanes & LaneMask.Right) != 0;
        node.AddComponent(rules);
        node.AddComponent<AppearanceProbability>().occurProbabilities = weight;
        return c;
    }

    static Node Visual(Node parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var n = new Node(name) { Layer = parent.Layer, LocalPosition = at };
        MeshRenderer.Create(n, mesh, material);
        parent.AddChild(n);
        return n;
    }

    /// <summary>A soft round shadow on the sand <paramref name="height"/> below the node, <paramref name="size"/> across (x, z).</summary>
    static Node ShadowUnder(Node node, HazardArt art, float height, Vector2 size)
    {
        var feel = art.Feel;
        var n = new Node("Shadow") { LocalPosition = new Vector3(0f, -height + 0.02f, 0f), LocalScale = new Vector3(size.X, 1f, size.Y) };
        MeshRenderer.Create(n, feel.ShadowDisc, feel.Shadow);
        node.AddChild(n);
        return n;
    }

    /// <summary>Hides the named hanging parts of a dive piece once the fish is under them.</summary>
    static void HideWhenPassed(Node piece, params Node[] parts)
    {
        var fade = piece.AddComponent<PassedFade>();
        fade.parts = parts.Select(p => (Renderer)p.GetComponent<MeshRenderer>()!).ToArray();
    }

    static BoxCollider Box(Node node, Vector3 center, Vector3 size, bool trigger = true)
    {
        var box = node.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    static SphereCollider Ball(Node node, Vector3 center, float radius)
    {
        var ball = node.AddComponent<SphereCollider>();
        ball.Center = center;
        ball.Radius = radius;
        ball.IsTrigger = true;
        return ball;
    }

    // ---------- obstacles ----------

    // The opening is single-lane things to jump over; arches to dive under come in at 100, two-lane
    // pieces from 200, the pufferfish and lane walls from 300 and the spinning mine from 400, and
    // by 800 the mix is complete (from then on the fish's rising speed makes the course harder,
    // and the pools have seen every template). Two-lane pieces and walls need a platform that
    // offers all three lanes, so a way round is always left. The separation rules keep the pieces
    // that take away a lane apart.
    static InfiniteObject[] HazardObstacles(HazardArt art, InfiniteObject[] platforms, List<InfiniteObject> wide)
    {
        float lane = CourseSlotDistance;
        float twoLaneWidth = 2f * lane + 0.9f;

        var ridge = Obstacle("Coral Ridge", jump: true, LaneMask.All, Ramp((0, 3f), (800, 2f)), new CollidableAppearanceRules());
        Visual(ridge.Node, "Coral", art.CoralRidge(), art.Solid, Vector3.Zero);
        Box(ridge.Node, new Vector3(0f, JumpObstacleTop / 2f, 0f), new Vector3(1.9f, JumpObstacleTop, 0.9f));

        var chest = Obstacle("Sunken Chest", jump: true, LaneMask.All, Ramp((0, 2f), (800, 1.5f)), new CollidableAppearanceRules());
        Visual(chest.Node, "Chest", art.SunkenChest(), art.Solid, Vector3.Zero);
        Box(chest.Node, new Vector3(0f, 0.55f, 0f), new Vector3(1.6f, JumpObstacleTop, 0.9f));

        var arch = Obstacle("Stone Arch", jump: false, LaneMask.All, Ramp((100, 0f), (250, 1f), (800, 2f)), new CollidableAppearanceRules());
        var archVisual = Visual(arch.Node, "Arch", art.StoneArch(DiveObstacleBottom), art.Solid, Vector3.Zero);
        ShadowUnder(arch.Node, art, 0f, new Vector2(2.6f, 1.3f));
        HideWhenPassed(arch.Node, archVisual);
        Box(arch.Node, new Vector3(0f, DiveObstacleBottom + 0.65f, 0f), new Vector3(2.1f, 1.3f, 0.9f));

        // Two-lane pieces stand on the lane they are given and the one to its right.
        var beam = Obstacle("Wreck Beam", jump: true, LaneMask.Left | LaneMask.Center, Ramp((200, 0f), (500, 1.5f)),
            OnlyOnPlatforms(new CollidableAppearanceRules(), platforms, wide), xOffset: lane / 2f);
        Visual(beam.Node, "Beam", art.WreckBeam(), art.Solid, Vector3.Zero);
        Box(beam.Node, new Vector3(0f, 0.45f, 0f), new Vector3(twoLaneWidth, 0.9f, 0.9f));

        var net = Obstacle("Hanging Net", jump: false, LaneMask.Left | LaneMask.Center, Ramp((250, 0f), (600, 1.5f)),
            OnlyOnPlatforms(new CollidableAppearanceRules(), platforms, wide), xOffset: lane / 2f);
        var netVisual = Visual(net.Node, "Net", art.HangingNet(twoLaneWidth, DiveObstacleBottom, 3.2f), art.Solid, Vector3.Zero);
        ShadowUnder(net.Node, art, 0f, new Vector2(twoLaneWidth + 0.6f, 1.1f));
        HideWhenPassed(net.Node, netVisual);
        Box(net.Node, new Vector3(0f, (DiveObstacleBottom + 3.2f) / 2f, 0f), new Vector3(twoLaneWidth, 3.2f - DiveObstacleBottom, 0.4f));

        var jelly = Obstacle("Jellyfish Curtain", jump: false, LaneMask.Left | LaneMask.Center, Ramp((350, 0f), (700, 1.5f)),
            OnlyOnPlatforms(new CollidableAppearanceRules(), platforms, wide), xOffset: lane / 2f);
        var jellyVisual = Visual(jelly.Node, "Jellyfish", art.JellyfishCurtain(twoLaneWidth, DiveObstacleBottom, 4), art.Jelly, Vector3.Zero);
        ShadowUnder(jelly.Node, art, 0f, new Vector2(twoLaneWidth + 0.6f, 1.3f));
        HideWhenPassed(jelly.Node, jellyVisual);
        Box(jelly.Node, new Vector3(0f, DiveObstacleBottom + 1.1f, 0f), new Vector3(twoLaneWidth, 2.2f, 0.8f));

        var puffer = Pufferfish(art);
        var mine = SpinningMine(art);
        var wall = LaneWall(art, OnlyOnPlatforms(new CollidableAppearanceRules(), platforms, wide));
        var life = LifeBubble(art);

        // A piece that takes a lane away never comes right after another such piece.
        foreach (var a in new InfiniteObject[] { beam, net, jelly, wall })
            foreach (var b in new InfiniteObject[] { beam, net, jelly, wall })
                NotSoon(a, b, 0);
        // Variety: a piece does not come back before two others have passed.
        foreach (var o in new InfiniteObject[] { ridge, chest, arch, beam, net, jelly, mine }) NotSoon(o, o, 1);
        NotSoon(wall, wall, 3);
        // The pufferfish homes in on the fish's lane: never two close together, nor next to a wall.
        NotSoon(puffer, puffer, 2);
        NotSoon(puffer, wall, 0);
        NotSoon(wall, puffer, 0);
        // The life bar drains from the first second: refills come from the start, never two close together.
        NotSoon(life, life, 2);

        return new InfiniteObject[] { ridge, chest, arch, beam, net, jelly, puffer, mine, wall, life };
    }

    static ObstacleObject Obstacle(string name, bool jump, int lanes, DistanceValueList weight, AppearanceRules rules, float xOffset = 0f)
    {
        var node = new Node(name) { Layer = GameLayers.Obstacle, LocalPosition = new Vector3(xOffset, 0f, 0f) };
        var o = Template<ObstacleObject>(node, lanes, rules, weight);
        o.isJump = jump;
        return o;
    }

    /// <summary>Faces the fish and swims at it once it is lined up and 20 units away, homing on its lane.</summary>
    static MovingObstacleObject Pufferfish(HazardArt art)
    {
        var node = new Node("Pufferfish") { Layer = GameLayers.Obstacle, LocalPosition = new Vector3(0f, 0.65f, 0f), Rotation = GameMath.Euler(0f, 180f, 0f) };
        var body = node.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        var m = Template<MovingObstacleObject>(node, LaneMask.All, new CollidableAppearanceRules(), Ramp((300, 0f), (800, 1.2f)));
        m.isJump = true;
        m.startMoveSquaredDistance = 400f;
        m.forwardSpeed = 3f;
        m.horizontalSpeed = 0.03f;
        m.moveTowardsPlayer = true;
        Ball(node, Vector3.Zero, 0.6f);
        Visual(node, "Body", art.Pufferfish(), art.Solid, Vector3.Zero);
        // It swims just over the sand: its shadow says how low, and that it is jumped.
        ShadowUnder(node, art, node.LocalPosition.Y, new Vector2(1.7f, 1.7f));
        // Puffing in and out as it swims.
        var anim = node.AddComponent<ClipPlayer>();
        anim.AddClip(new AnimationClip("Puff", WrapMode.Loop, 1.2f)
            .LocalScale("Body", (0f, Vector3.One), (0.6f, new Vector3(1.12f, 1.08f, 1.12f)), (1.2f, Vector3.One)));
        anim.Clip = anim.GetClip("Puff");
        m.obstacleAnimation = anim;
        // Its spines reach a little further than its body.
        var sting = new Node("Spines") { Layer = GameLayers.Obstacle };
        Ball(sting, Vector3.Zero, 0.75f);
        sting.AddComponent<MovingObstacleTrigger>().parent = m;
        node.AddChild(sting);
        return m;
    }

    /// <summary>A mine on a chain whose ring of horns spins; the horns report the hits.</summary>
    static ObstacleObject SpinningMine(HazardArt art)
    {
        const float height = 0.65f;
        var mine = Obstacle("Spinning Mine", jump: true, LaneMask.All, Ramp((400, 0f), (800, 1f)), new CollidableAppearanceRules());
        mine.useSweepTest = false;
        Visual(mine.Node, "Core", art.MineCore(height), art.Solid, Vector3.Zero);
        var spikes = Visual(mine.Node, "Horns", art.MineSpikes(), art.Solid, new Vector3(0f, height, 0f));
        // Its shadow right under it ties it to the sand: a low piece, to be jumped.
        ShadowUnder(mine.Node, art, 0f, new Vector2(1.5f, 1.5f));
        Ball(spikes, Vector3.Zero, 0.72f);
        var part = spikes.AddComponent<ChildObstacleObject>();
        part.isRotate = true;
        part.rotateValue = new Vector3(0f, 360f, 0f);
        part.timeRotate = 1.2f;
        part.minWaitingTimeRotate = 0.2f;
        part.maxWaitingTimeRotate = 0.8f;
        return mine;
    }

    /// <summary>A solid reef block on layer "Wall" closing one lane: no jump or dive gets past it.</summary>
    static CollidableObject LaneWall(HazardArt art, CollidableAppearanceRules rules)
    {
        var node = new Node("Reef Wall") { Layer = GameLayers.Wall };
        var wall = Template<CollidableObject>(node, LaneMask.All, rules, Ramp((300, 0f), (800, 0.9f)));
        wall.SetObjectType(ObjectType.Obstacle);
        Visual(node, "Rock", art.ReefWall(), art.Solid, Vector3.Zero);
        Box(node, new Vector3(0f, 2f, 0f), new Vector3(2.2f, 4f, 1.1f), trigger: false);
        return wall;
    }

    /// <summary>Centre height of an air refill above its platform.</summary>
    public const float RefillHeight = 0.6f;

    internal static LifeObject LifeBubble(HazardArt art)
    {
        var node = new Node("Life Bubble") { Layer = GameLayers.Default };
        var life = Template<LifeObject>(node, LaneMask.All, new CollidableAppearanceRules(), Ramp((0, 1.5f), (800, 1.2f)));
        // Level with a swimming fish (its capsule spans 0..0.6 above the platform), so swimming through takes it.
        life.yPos = RefillHeight;
        Ball(node, Vector3.Zero, 0.6f);
        Visual(node, "Heart", art.Heart(), art.Glow, Vector3.Zero);
        Visual(node, "Bubble", art.PickupBubble(0.62f), art.Bubble, Vector3.Zero);
        ShadowUnder(node, art, RefillHeight, new Vector2(1.3f, 1.3f));
        return life;
    }

    // ---------- coins ----------

    static InfiniteObject[] HazardCoins(HazardArt art)
    {
        var diamondMesh = art.Diamond();
        var diamondNode = new Node("Diamond") { Layer = GameLayers.Coin, LocalPosition = new Vector3(0f, PickupHeight, 0f) };
        var diamond = Template<CoinObject>(diamondNode, LaneMask.All, new CollidableAppearanceRules(), Ramp((0, 6f), (800, 5f)));
        DressCoin(diamond, diamondMesh, art, 0f);

        // A row of four along the lane, the first at the placement point.
        var rowNode = new Node("Diamond Row") { Layer = GameLayers.Coin, LocalPosition = new Vector3(0f, PickupHeight, 0f) };
        var row = Template<CollidableObject>(rowNode, LaneMask.All, new CollidableAppearanceRules(), Ramp((100, 0f), (200, 3f)));
        row.SetObjectType(ObjectType.Coin);
        for (int i = 0; i < 4; i++)
        {
            var n = new Node("Diamond " + (i + 1)) { Layer = GameLayers.Coin, LocalPosition = new Vector3(0f, 0f, 1.5f * i) };
            var c = n.AddComponent<CoinObject>();
            DressCoin(c, diamondMesh, art, 0.12f * i);
            rowNode.AddChild(n);
        }

        var keyNode = new Node("Key") { Layer = GameLayers.Coin, LocalPosition = new Vector3(0f, PickupHeight + 0.1f, 0f) };
        var key = Template<CoinObject>(keyNode, LaneMask.All, new CollidableAppearanceRules(), Ramp((100, 0f), (150, 0.3f), (800, 0.5f)));
        key.coinType = CoinType.Secondary;
        key.collectSpeed = 0.3f;
        key.rotationSpeed = 2.5f;
        Ball(keyNode, Vector3.Zero, 0.6f);
        key.rotateObj = Visual(keyNode, "Key Shape", art.Key(), art.Glow, Vector3.Zero);
        ShadowUnder(keyNode, art, PickupHeight + 0.1f, new Vector2(0.9f, 0.9f));
        // Keys are rare: counted over coins, ten others in between.
        NotSoon(key, key, 10);
        return new InfiniteObject[] { diamond, row, key };
    }

    static void DressCoin(CoinObject c, Mesh gem, HazardArt art, float delay)
    {
        c.coinType = CoinType.Primary;
        c.collectSpeed = 0.35f;
        c.rotationSpeed = 3f;
        c.rotationDelay = delay;
        Ball(c.Node, Vector3.Zero, 0.5f);
        c.rotateObj = Visual(c.Node, "Gem", gem, art.Glow, Vector3.Zero);
        ShadowUnder(c.Node, art, PickupHeight, new Vector2(0.9f, 0.9f));
    }

    // ---------- power-ups ----------

    /// <summary>The sparkle burst of a power-up taken, in its colour, swelling as it fades.</summary>
    static Node PickupPopEffect(StaticData tables)
    {
        var node = new Node("Pickup Pop");
        var e = node.AddComponent<FinRush.Platform.Particles.ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = 0.7f;
        e.RateOverTime = 0f;
        e.Bursts = new[] { new FinRush.Platform.Particles.ParticleBurst(0f, 24) };
        e.StartLifetime = new FinRush.Platform.Particles.FloatRange(0.35f, 0.6f);
        e.StartSpeed = new FinRush.Platform.Particles.FloatRange(2.5f, 4.5f);
        e.StartSize = new FinRush.Platform.Particles.FloatRange(0.12f, 0.24f);
        e.ColorOverLifetime = new[] { new FinRush.Platform.Particles.ColorKey(0f, Color.White), new FinRush.Platform.Particles.ColorKey(1f, new Color(1f, 1f, 1f, 0f)) };
        e.SizeOverLifetimeStart = 1f;
        e.SizeOverLifetimeEnd = 2.2f;
        e.Shape = FinRush.Platform.Particles.EmitterShape.Sphere;
        e.Radius = 0.4f;
        e.SimulationSpace = FinRush.Platform.Particles.SimulationSpace.World;
        e.MaxParticles = 48;
        e.Material = new Material(MaterialKind.Additive, Color.White, "Pop Sparkle");
        var pop = node.AddComponent<PickupPop>();
        pop.sparkle = e;
        pop.colours = tables.powerUpColor;
        return node;
    }

    /// <summary>The ring that swells out of the fish for each diamond or key taken.</summary>
    static Node GemPopEffect()
    {
        var node = new Node("Gem Pop");
        var material = new Material(MaterialKind.Transparent, Color.White, "Gem Pop") { DoubleSided = true };
        var diamond = FeelArt.PopRing(HazardArt.DiamondCyan);
        var rings = new MeshRenderer[4];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = new Node("Ring " + (i + 1));
            rings[i] = MeshRenderer.Create(ring, diamond, material);
            node.AddChild(ring);
        }
        var pop = node.AddComponent<GemPop>();
        pop.rings = rings;
        pop.diamondRing = diamond;
        pop.keyRing = FeelArt.PopRing(HazardArt.KeyGold);
        return node;
    }

    static InfiniteObject[] HazardPowerUps(HazardArt art, StaticData tables)
    {
        var list = new List<InfiniteObject>();
        foreach (var type in new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease })
        {
            var colour = (int)type < tables.powerUpColor.Length ? tables.powerUpColor[(int)type] : Color.White;
            var icon = art.PowerUpIcon(type, colour);
            var bubble = art.PickupBubble(0.65f);
            var node = new Node(type + " Pickup") { Layer = GameLayers.Default, LocalPosition = new Vector3(0f, PickupHeight + 0.2f, 0f) };
            var pickup = Template<PowerUpObject>(node, LaneMask.All, new PowerUpAppearanceRules { powerUpType = type }, Ramp((100, 0f), (150, 1f)));
            pickup.powerUpType = type;
            Ball(node, Vector3.Zero, 0.65f);
            pickup.scaleObj = Visual(node, "Icon", icon, art.Glow, Vector3.Zero);
            Visual(node, "Bubble", bubble, art.Bubble, Vector3.Zero);
            ShadowUnder(node, art, PickupHeight + 0.2f, new Vector2(1.4f, 1.4f));
            // Counted over power-ups: three others in between.
            NotSoon(pickup, pickup, 3);
            list.Add(pickup);

            // The shop shows the same icon in its bubble.
            if ((int)type < tables.powerUpPrefab.Length && tables.powerUpPrefab[(int)type] == null)
            {
                var model = new Node(type + " Model");
                Visual(model, "Icon", icon, art.Glow, Vector3.Zero);
                Visual(model, "Bubble", bubble, art.Bubble, Vector3.Zero);
                tables.powerUpPrefab[(int)type] = model;
            }
        }
        return list.ToArray();
    }

    // ---------- scenery ----------

    /// <summary>
    /// Adds a 40-unit rock segment, beside the 40-unit platforms, where a manta ray glides in over
    /// the lanes from the left once the fish enters it.
    /// </summary>
    static InfiniteObject[] WithMantaPass(InfiniteObject[] scenes, InfiniteObject[] platforms)
    {
        const float length = 40f;
        var linked = new List<InfiniteObject>();
        foreach (var p in platforms)
            if (p is PlatformObject platform && platform.overrideSize.Z == length) linked.Add(p);
        if (linked.Count == 0) return scenes;

        var manta = CourseSegment("Manta Pass", length, 0.6f, linked.ToArray());
        var segment = (SceneObject)manta;
        segment.Node.GetComponent<AppearanceProbability>()!.occurProbabilities = Ramp((300, 0f), (400, 0.6f));
        segment.optimizeDeactivation = true;
        new CourseArt(CourseSlotDistance).DressScenery(segment.Node, length, CourseArt.SceneryLook.Rocks, seed: 25, GameLayers.Wall);

        var art = new HazardArt();
        var ray = new Node("Manta") { Layer = GameLayers.Scenery };
        Visual(ray, "Manta Body", art.MantaBody(), art.Solid, Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
            Visual(ray, side < 0 ? "Wing Left" : "Wing Right", art.MantaWing(side), art.Solid, new Vector3(side * 0.45f, 0f, 0f));
        var glide = ray.AddComponent<ClipPlayer>();
        glide.AddClip(new AnimationClip("Glide", WrapMode.Loop, 2f)
            .LocalRotation("Wing Left", (0f, new Vector3(0f, 0f, -18f)), (1f, new Vector3(0f, 0f, 18f)), (2f, new Vector3(0f, 0f, -18f)))
            .LocalRotation("Wing Right", (0f, new Vector3(0f, 0f, 18f)), (1f, new Vector3(0f, 0f, -18f)), (2f, new Vector3(0f, 0f, 18f))));
        glide.Clip = glide.GetClip("Glide");
        segment.Node.AddChild(ray);

        var gate = new Node("Manta Gate") { Layer = GameLayers.Scenery, LocalPosition = new Vector3(0f, 1f, -length / 2f + 4f) };
        Box(gate, Vector3.Zero, new Vector3(3f * CourseSlotDistance + 1f, 3f, 1f));
        var slider = gate.AddComponent<SceneStaticObstacle>();
        slider.staticObject = ray;
        slider.startPos = new Vector3(-15f, 4.6f, 8f);
        slider.endMoveValue = new Vector3(1.5f, 0f, 0f);
        slider.obstacleAnimation = glide;
        ray.LocalPosition = slider.startPos;
        segment.Node.AddChild(gate);
        segment.sceneStaticObstacle = slider;
        NotSoon(manta, manta, 3);

        var all = new InfiniteObject[scenes.Length + 1];
        scenes.CopyTo(all, 0);
        all[^1] = manta;
        return all;
    }

    // ---------- the coin that flies to the counter ----------

    /// <summary>
    /// Its own canvas above the in-game display: the flying coins start near the fish and land on
    /// <see cref="CoinGUICollection.collectionPoint"/>, top left, where the coin counter sits.
    /// </summary>
    static void CoinFlight(MainScene s)
    {
        var canvasNode = new Node("Coin Flight Canvas") { Layer = GameLayers.UI };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.Expand = true;
        var root = new Node("Coin Flight") { Layer = GameLayers.UI };
        root.AddComponent<UIRect>().Stretch();
        canvasNode.AddChild(root);
        var flight = root.AddComponent<CoinGUICollection>();

        var coin = new Node("Flying Diamond") { Layer = GameLayers.UI };
        var rect = coin.AddComponent<UIRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.SizeDelta = new Vector2(54f, 54f);
        var image = coin.AddComponent<UIImage>();
        image.Sprite = HazardArt.DiamondSprite();
        image.RaycastTarget = false;
        flight.guiCoin = coin;

        var target = new Node("Coin Counter Point") { Layer = GameLayers.UI };
        var targetRect = target.AddComponent<UIRect>();
        targetRect.SetAnchor(new Vector2(0f, 1f));
        targetRect.AnchoredPosition = new Vector2(58f, -46f);
        targetRect.SizeDelta = new Vector2(10f, 10f);
        root.AddChild(target);
        flight.collectionPoint = target;
        flight.startPoint = CoinFlightStart;
        flight.collectionSpeed = 1400f;
        s.Interface.AddChild(canvasNode);
    }
}
