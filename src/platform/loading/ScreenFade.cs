
namespace FinRush.Platform.Scenes
{
    /// <summary>
    /// A full-screen cover for scene changes: cover (at once or over a time), load a scene by
    /// name, uncover over a time. This is state only: it keeps the display's cover colour
    /// (<see cref="Rendering.DisplaySettings.Cover"/>), which the renderer draws over everything.
    /// A small persistent node advances it.
    /// </summary>
    public sealed class ScreenFade
    {
        enum Phase { Idle, Covering, WaitingForLoad, Uncovering }

        readonly World world;
        Phase phase;
        float from, to, duration, elapsed;
        float uncoverSeconds;
        string? pendingScene;
        Node? driverNode;

        internal ScreenFade(World world) { this.world = world; }

        /// <summary>Colour of the cover (its own alpha is ignored; see <see cref="Alpha"/>).</summary>
        public Color Color { get; private set; } = Color.Black;
        /// <summary>How much of the screen the cover hides: 0 clear, 1 covered.</summary>
        public float Alpha
        {
            get => alpha;
            private set { alpha = value; world.Display.Cover = Color.WithAlpha(value); }
        }
        float alpha;
        /// <summary>The colour to draw over the frame, alpha included.</summary>
        public Color CurrentColor => Color.WithAlpha(Alpha);
        public bool IsVisible => Alpha > 0f;
        public bool IsBusy => phase != Phase.Idle;
        /// <summary>Scene names requested through the fade, oldest first (for logs and tests).</summary>
        public IReadOnlyList<string> LoadsRequested => loads;
        readonly List<string> loads = new();

        /// <summary>Covers the screen at once.</summary>
        public void Cover(Color color)
        {
            Color = color;
            Alpha = 1f;
            phase = Phase.Idle;
            pendingScene = null;
        }

        /// <summary>Clears the cover over <paramref name="seconds"/> (at once for zero).</summary>
        public void Uncover(float seconds) => StartRamp(0f, seconds, Phase.Uncovering);

        /// <summary>Covers over <paramref name="seconds"/> (at once for zero) and stays covered.</summary>
        public void CoverOver(Color color, float seconds)
        {
            Color = color;
            pendingScene = null;
            StartRamp(1f, seconds, Phase.Covering);
        }

        /// <summary>
        /// Covers with <paramref name="color"/> over <paramref name="coverSeconds"/>, loads
        /// <paramref name="scene"/>, then uncovers over <paramref name="uncoverSeconds"/> once the
        /// new scene is in.
        /// </summary>
        public void LoadScene(string scene, Color color, float coverSeconds, float uncoverSeconds)
        {
            Color = color;
            uncoverSeconds = MathF.Max(0f, uncoverSeconds);
            this.uncoverSeconds = uncoverSeconds;
            pendingScene = scene;
            if (coverSeconds <= 0f) { Alpha = 1f; BeginLoad(); }
            else StartRamp(1f, coverSeconds, Phase.Covering);
        }

        void StartRamp(float target, float seconds, Phase p)
        {
            from = Alpha;
            to = target;
            duration = MathF.Max(0f, seconds);
            elapsed = 0f;
            phase = p;
            if (duration == 0f) { Alpha = target; Arrived(); }
            else EnsureDriver();
        }

        void Arrived()
        {
            if (phase == Phase.Covering && pendingScene != null) { BeginLoad(); return; }
            phase = Phase.Idle;
        }

        void BeginLoad()
        {
            var scene = pendingScene!;
            pendingScene = null;
            loads.Add(scene);
            phase = Phase.WaitingForLoad;
            try { world.Scenes.Load(scene); }
            catch (ArgumentException ex)
            {
                world.Log.Error($"Screen fade could not load \"{scene}\": {ex.Message}");
            }
            // The load swaps the scene in at the end of this frame; uncovering starts after it.
            EnsureDriver();
        }

        /// <summary>Advances the fade by one frame's time (the driver calls this once a frame).</summary>
        internal void Advance(float dt)
        {
            switch (phase)
            {
                case Phase.WaitingForLoad:
                    StartRamp(0f, uncoverSeconds, Phase.Uncovering);
                    break;
                case Phase.Covering:
                case Phase.Uncovering:
                    elapsed += dt;
                    float t = duration <= 0f ? 1f : MathF.Min(1f, elapsed / duration);
                    Alpha = from + (to - from) * t;
                    if (t >= 1f) { Alpha = to; Arrived(); }
                    break;
            }
        }

        void EnsureDriver()
        {
            if (driverNode != null && !driverNode.IsDestroyed && driverNode.World == world) return;
            driverNode = new Node("ScreenFade");
            driverNode.AddComponent(new ScreenFadeDriver(this));
            world.Add(driverNode);
            world.DontDestroyOnLoad(driverNode);
        }
    }

    /// <summary>Steps the world's screen fade each frame; lives on a node that survives scene loads.</summary>
    internal sealed class ScreenFadeDriver : Behaviour
    {
        readonly ScreenFade fade;
        public ScreenFadeDriver(ScreenFade fade) { this.fade = fade; }
        protected override void Update() => fade.Advance(World!.UnscaledDeltaTime);
    }
}
