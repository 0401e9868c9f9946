using FinRush.Platform.Animation;
using FinRush.Platform.Particles;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Scenes;

/// <summary>
/// The playable fish (four looks, sold in the shop), the chasing shark, the game camera with the
/// underwater light and fog, and the input. Heights are above the platform surface at y = 0.
/// </summary>
public static partial class MainGameScene
{
    /// <summary>Height of the fish's centre while it swims on a platform (its capsule resting on the surface).</summary>
    public const float FishRestHeight = 0.3f;
    /// <summary>Radius of the fish's capsule and of its obstacle test sphere.</summary>
    public const float FishRadius = 0.3f;
    /// <summary>Top of a jump and bottom of a dive (the fish's centre).</summary>
    public const float FishJumpHeight = 2.2f, FishDiveHeight = -0.1f;
    public const float CoinMagnetRadius = 6f;
    /// <summary>The camera's menu pose: behind and beside the fish, looking past it and the shark down the reef.</summary>
    public static readonly Vector3 MenuCameraPosition = new(2.4f, 1.6f, -4.6f);
    public static readonly Vector3 MenuCameraLookAt = new(-0.9f, 0.7f, 0.8f);
    // Higher, closer and looking further down the course: the fish sits low in the frame with the
    // course ahead of it filling the view.
    public static readonly Vector3 InGameCameraPosition = new(0f, 3.2f, -5.3f);
    public static readonly Vector3 InGameCameraRotation = new(11f, 0f, 0f);
    public static readonly Color WaterColour = new(0.04f, 0.3f, 0.44f);

    static void BuildPlayer(MainScene s)
    {
        var tables = SessionTables(s);
        // The session tables count and price the fish (Characters); each has its look in FishArt.Looks.
        int count = tables.characterCount;
        var templates = new Node[count];
        for (int i = 0; i < count; i++) templates[i] = CharacterTemplate(i);
        tables.characterPrefab = templates;
        tables.chaseObjectPrefab = SharkTemplate();

        var inputNode = new Node("InputController");
        var input = inputNode.AddComponent<InputController>();
        // No accelerometer on the desktop: swipes (and keys) change lanes.
        input.swipeToChangeSlots = true;
        // Off until the first run starts it.
        input.Enabled = false;
        s.Managers.AddChild(inputNode);

        s.MainCamera = GameCamera();
        s.Set.AddChild(s.MainCamera);
        s.Set.AddChild(SpeedFeelSet());
        s.Set.AddChild(Sunlight());
        var rs = s.World.RenderSettings;
        rs.Fog = true;
        rs.FogMode = FogMode.Exponential;
        rs.FogColor = WaterColour;
        rs.FogDensity = 0.016f;
        rs.AmbientLight = new Color(0.38f, 0.48f, 0.56f);
    }

    // ---------- the fish ----------

    /// <summary>The template of character <paramref name="look"/> (an index into the fish looks).</summary>
    public static Node CharacterTemplate(int look)
    {
        var l = FishArt.Looks[look];
        var fish = new Node(l.Name + " Fish") { Layer = GameLayers.Player, LocalPosition = new Vector3(0f, FishRestHeight, 0f) };
        var body = fish.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        var capsule = fish.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = FishRadius;
        capsule.Height = l.Length * 0.95f;
        // Centred on the body; resting on the platform, it holds the fish at its swimming height.
        capsule.Center = new Vector3(0f, FishRadius - FishRestHeight, 0f);

        var clips = fish.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        foreach (var clip in FishClips.All()) clips.Clips.Add(clip);

        var anim = fish.AddComponent<PlayerAnimation>();
        anim.runTransitionTime = 0.1f;
        anim.slowRunSpeed = 1f;
        anim.fastRunSpeed = 1.7f;
        anim.jumpStep1Time = 0.35f;
        anim.jumpStep2Time = 0.45f;
        anim.slideStep1Time = 0.4f;
        anim.slideStep2Time = 0.4f;

        var normal = new Material(MaterialKind.Lit, Color.White, l.Name + " Fish");
        var bodyNode = Child(fish, FishClips.Body, Vector3.Zero);
        var display = SkinnedMeshRenderer.Create(bodyNode, FishArt.Body(l), normal);
        MeshRenderer.Create(Child(bodyNode, "Tail", FishArt.TailRoot(l)), FishArt.Tail(l), normal);
        MeshRenderer.Create(Child(bodyNode, "Dorsal", FishArt.DorsalRoot(l)), FishArt.Dorsal(l), normal);
        MeshRenderer.Create(Child(bodyNode, "FinLeft", FishArt.PectoralRoot(l, true)), FishArt.Pectoral(l, true), normal);
        MeshRenderer.Create(Child(bodyNode, "FinRight", FishArt.PectoralRoot(l, false)), FishArt.Pectoral(l, false), normal);
        var joints = Child(fish, "Joints", Vector3.Zero);

        var magnet = Child(fish, "CoinMagnet", Vector3.Zero);
        magnet.Layer = GameLayers.CoinMagnet;
        var pull = magnet.AddComponent<SphereCollider>();
        pull.IsTrigger = true;
        pull.Radius = CoinMagnetRadius;
        magnet.AddComponent<CoinMagnetTrigger>();
        magnet.SetActive(false);

        var indicators = Child(fish, "Indicators", Vector3.Zero);
        var badge = new Vector3(0f, l.Height * 0.5f + 0.45f, 0.05f);
        var x2 = Indicator(indicators, "X2", badge, IndicatorArt.DoubleCoins(), new Material(MaterialKind.Lit, Color.White, "Badge"));
        var speed = Indicator(indicators, "Speed", badge, IndicatorArt.Speed(), new Material(MaterialKind.Unlit, Color.White, "Badge Glow"));
        var shield = Indicator(indicators, "Shield", Vector3.Zero, IndicatorArt.ShieldBubble(l.Length * 0.72f),
            new Material(MaterialKind.Transparent, Color.White, "Shield Bubble") { DoubleSided = true });
        var magnetBadge = Indicator(indicators, "Magnet", badge, IndicatorArt.Magnet(), new Material(MaterialKind.Lit, Color.White, "Badge"));

        var coinBurst = CoinBurst(Child(fish, "CoinParticles", new Vector3(0f, 0.1f, 0.35f)));
        var hitBurst = HitBurst(Child(fish, "HitParticles", Vector3.Zero));

        var pc = fish.AddComponent<PlayerController>();
        pc.maxCollisions = 0;
        pc.obstacleLayer = 1 << GameLayers.Obstacle;
        pc.jointsPos = joints;
        pc.forwardSpeeds = ForwardSpeeds();
        pc.horizontalSpeed = 0.3f;
        pc.powerUpSpeedIncrease = 10f;
        pc.coinCollectionParticleSystem = coinBurst;
        pc.collisionParticleSystem = hitBurst;
        pc.coinMagnetTrigger = magnet;
        pc.X2Actived = x2;
        pc.SpeedActived = speed;
        pc.ShieldActived = shield;
        pc.MagnatismActived = magnetBadge;
        pc.normalMesh = display.SharedMesh;
        pc.normalMaterial = normal;
        pc.meshRenderer = display;
        pc.powerUpMesh = FishArt.GhostBody(l);
        pc.ghostShieldActive = new Material(MaterialKind.Transparent, new Color(0.55f, 0.85f, 1f, 0.6f), "Ghost Shield");
        pc.ghostSpeedActive = new Material(MaterialKind.Additive, new Color(0.55f, 1f, 0.45f), "Ghost Speed");
        pc.slideValue = FishDiveHeight;
        pc.slideEase = Ease.InOutSine;
        pc.slideDuration = 0.4f;
        pc.jumpValue = FishJumpHeight;
        pc.jumpUpEase = Ease.OutSine;
        pc.jumpDownEase = Ease.InOutSine;
        pc.jumpUpDuration = 0.35f;
        pc.jumpDownDuration = 0.45f;
        pc.repeatedJumpDelay = 0f;

        // Feel: a shadow on the sand under the fish, the knock-back and blinking of a hit, near misses.
        ShadowOnTheSand(fish, new Vector2(l.Height * 1.6f + 0.4f, l.Length * 1.1f));
        var recoil = fish.AddComponent<HitRecoil>();
        recoil.body = bodyNode;
        recoil.blinking = bodyNode.GetComponentsInChildren<Renderer>(true).ToArray();
        fish.AddComponent<NearMissSensor>();
        return fish;
    }

    /// <summary>15 units a second at the start, rising to 24 over the first 2500 units.</summary>
    public static DistanceValueList ForwardSpeeds() =>
        new(new DistanceValue(0, 15f, 2500, 24f, true), DistanceValue.Open(2500, 24f));

    static Node Child(Node parent, string name, Vector3 position)
    {
        var n = new Node(name) { LocalPosition = position };
        parent.AddChild(n);
        return n;
    }

    static Node Indicator(Node parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var n = Child(parent, name, position);
        MeshRenderer.Create(n, mesh, material);
        n.SetActive(false);
        return n;
    }

    // Diamonds sparkle outward and fade to gold.
    static ParticleEmitter CoinBurst(Node n) => Burst(n, count: 14, duration: 0.6f,
        lifetime: new FloatRange(0.3f, 0.55f), speed: new FloatRange(1.5f, 3f), size: new FloatRange(0.1f, 0.2f),
        colour: new Color(1f, 0.9f, 0.45f), fadeTo: new Color(1f, 0.8f, 0.3f, 0f), growFrom: 1f, growTo: 0.3f,
        radius: 0.25f, material: new Material(MaterialKind.Additive, Color.White, "Sparkle"));

    // Bubbles swell and drift up.
    static ParticleEmitter HitBurst(Node n) => Burst(n, count: 26, duration: 1f,
        lifetime: new FloatRange(0.5f, 0.9f), speed: new FloatRange(2f, 4.5f), size: new FloatRange(0.12f, 0.3f),
        colour: new Color(0.9f, 0.97f, 1f, 0.85f), fadeTo: new Color(1f, 1f, 1f, 0f), growFrom: 0.6f, growTo: 1.3f,
        radius: 0.3f, material: new Material(MaterialKind.Transparent, Color.White, "Bubbles"), gravity: -0.25f);

    /// <summary>
    /// A one-shot burst of <paramref name="count"/> particles from a small sphere round the node, moving
    /// with the fish; the player controller plays it on its cue. Each particle fades from white to
    /// <paramref name="fadeTo"/> over its life.
    /// </summary>
    static ParticleEmitter Burst(Node n, int count, float duration, FloatRange lifetime, FloatRange speed, FloatRange size,
        Color colour, Color fadeTo, float growFrom, float growTo, float radius, Material material, float gravity = 0f)
    {
        var e = n.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = duration;
        e.RateOverTime = 0f;
        e.Bursts = new[] { new ParticleBurst(0f, count) };
        e.StartLifetime = lifetime;
        e.StartSpeed = speed;
        e.StartSize = size;
        e.StartColor = colour;
        e.ColorOverLifetime = new[] { new ColorKey(0f, Color.White), new ColorKey(1f, fadeTo) };
        e.SizeOverLifetimeStart = growFrom;
        e.SizeOverLifetimeEnd = growTo;
        e.GravityModifier = gravity;
        e.Shape = EmitterShape.Sphere;
        e.Radius = radius;
        e.SimulationSpace = SimulationSpace.Local;
        e.MaxParticles = 64;
        e.Material = material;
        return e;
    }

    // ---------- the shark ----------

    public static readonly Vector3 SharkMenuPosition = new(-2.1f, 0.8f, -0.3f);
    public static readonly Vector3 SharkMenuRotation = new(0f, 15f, 0f);

    public static Node SharkTemplate()
    {
        var shark = new Node("Shark");
        var clips = shark.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        foreach (var clip in SharkArt.Clips()) clips.Clips.Add(clip);

        var material = new Material(MaterialKind.Lit, Color.White, "Shark");
        var body = Child(shark, SharkArt.Body, Vector3.Zero);
        MeshRenderer.Create(body, SharkArt.BodyMesh(), material);
        MeshRenderer.Create(Child(body, "Tail", SharkArt.TailRoot), SharkArt.TailMesh(), material);
        MeshRenderer.Create(Child(body, "Jaw", SharkArt.JawRoot), SharkArt.JawMesh(), material);
        MeshRenderer.Create(Child(body, "FinLeft", SharkArt.FinRoot(true)), SharkArt.FinMesh(true), material);
        MeshRenderer.Create(Child(body, "FinRight", SharkArt.FinRoot(false)), SharkArt.FinMesh(false), material);

        var chase = shark.AddComponent<ChaseController>();
        chase.spawnPosition = SharkMenuPosition;
        chase.spawnRotation = SharkMenuRotation;
        chase.chaseObjectYPos = 0.1f;
        // Hidden well behind the camera; visible just behind the fish, low in the view.
        chase.hiddenDistance = new Vector3(0f, 0.1f, -15f);
        // Close behind the fish: its jaws rise into the bottom of the raised view, its fin below the line to the fish.
        chase.visibleDistance = new Vector3(0f, FishRestHeight + 0.12f, -2.4f);
        chase.moveSpeed = 0.22f;
        chase.rotateSpeed = 3f;
        chase.previewDuration = 2.2f;
        // The two-hit window: a second hit while the shark is still up ends the run.
        chase.visibleDuration = 4f;
        ShadowOnTheSand(shark, new Vector2(1.3f, SharkArt.Length * 0.9f));
        return shark;
    }

    /// <summary>A soft disc on the sand under <paramref name="owner"/>, <paramref name="size"/> across (x by z).</summary>
    static void ShadowOnTheSand(Node owner, Vector2 size)
    {
        var feel = new FeelArt();
        var shadow = Child(owner, "Shadow", Vector3.Zero);
        MeshRenderer.Create(shadow, feel.ShadowDisc, feel.Shadow);
        var blob = owner.AddComponent<BlobShadow>();
        blob.shadow = shadow;
        blob.size = size;
    }

    /// <summary>Plankton motes and light streaks around the fish's lanes, and the field of view that opens with speed.</summary>
    public static Node SpeedFeelSet(int motes = 70, int streaks = 28)
    {
        var feel = new FeelArt();
        var node = new Node("Speed Feel");
        var c = node.AddComponent<SpeedFeel>();
        c.motes = new Node[motes];
        for (int i = 0; i < motes; i++)
        {
            var m = Child(node, "Mote", Vector3.Zero);
            MeshRenderer.Create(m, feel.PlanktonMote, feel.Plankton);
            c.motes[i] = m;
        }
        c.streaks = new Node[streaks];
        for (int i = 0; i < streaks; i++)
        {
            var st = Child(node, "Streak", Vector3.Zero);
            MeshRenderer.Create(st, feel.StreakLine, feel.Streak);
            c.streaks[i] = st;
        }
        return node;
    }

    // ---------- camera and light ----------

    public static Node GameCamera()
    {
        var node = new Node("Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = MenuCameraPosition };
        node.LookAt(MenuCameraLookAt);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        // Windows narrower than the phone's 9:16 keep its side view; wider ones see further to the sides.
        cam.MinAspect = 9f / 16f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 230f;
        cam.BackgroundColor = WaterColour;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var controller = node.AddComponent<CameraController>();
        controller.inGamePosition = InGameCameraPosition;
        controller.inGameRotation = InGameCameraRotation;
        controller.moveSpeed = 5f;
        controller.rotationSpeed = 60f;
        // The view stays level while the fish jumps.
        controller.steadyHeight = true;
        // A hit is felt: a short, strong shake.
        controller.shakeDuration = 0.35f;
        controller.shakeIntensity = 4.5f;
        return node;
    }

    static Node Sunlight()
    {
        var node = new Node("Sunlight") { LocalEulerAngles = new Vector3(58f, -25f, 0f) };
        var light = node.AddComponent<Light>();
        light.Color = new Color(0.88f, 0.96f, 1f);
        light.Intensity = 1.05f;
        return node;
    }
}
