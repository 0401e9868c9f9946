using FinRush.Platform.Rendering;

namespace FinRush.Game.Replay;

/// <summary>
/// The ghost of the best run: a translucent copy of the fish's shape that swims the kept best run's
/// track beside the player. On the daily reef it swims the day's best daily run when there is one: that
/// run met the very same course, so its ghost dodges what the player has to dodge. It is only drawn: no collider, no pickups, nothing it meets. Its track is
/// read when a run starts; each frame only moves one node (nothing is made while swimming).
/// </summary>
public class GhostFish : Behaviour
{
    public static GhostFish? instance { get => WorldSlots.Get<GhostFish>(); set => WorldSlots.Set(value); }

    /// <summary>Preference key of the settings switch (1 shows the ghost, the default).</summary>
    public const string GhostKey = "ghost";
    public Color tint = new(0.6f, 0.92f, 1f, 0.45f);
    /// <summary>A little larger than the fish, so that in the same lane it shows as a glow around it.</summary>
    public float scale = 1.12f;

    Node? body;
    MeshFilter? bodyFilter;
    Material? material;
    float[] distance = Array.Empty<float>();
    float[] xs = Array.Empty<float>();
    float[] ys = Array.Empty<float>();
    int samples;
    float runTime;
    bool swimming;
    RunTally? tally;
    Action<RunTally>? started, settled;
    RunRecorder? recorder;
    Action<ReplayData>? recorded;
    ReplayData? best;
    bool bestLoaded, chosen;

    public static bool IsOn(FinRush.Platform.Storage.PreferenceStore prefs) => prefs.GetInt(GhostKey, 1) != 0;
    public static void SetOn(FinRush.Platform.Storage.PreferenceStore prefs, bool on) => prefs.SetInt(GhostKey, on ? 1 : 0);

    /// <summary>The ghost is in the water now.</summary>
    public bool Visible => body != null && body.ActiveSelf;
    public Node? Body => body;
    /// <summary>The run whose track the ghost swims in the current run (none when it stays away).</summary>
    public ReplayData? Swimming { get; private set; }

    protected override void Awake() { instance = this; }

    protected override void Start()
    {
        body = new Node("Ghost Fish");
        material = new Material(MaterialKind.Transparent, tint, "Ghost") { DoubleSided = true };
        bodyFilter = body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>().SharedMaterial = material;
        Node.AddChild(body);
        body.SetActive(false);
        tally = RunTally.instance;
        if (tally != null)
        {
            started = OnRunStarted;
            settled = _ => Hide();
            tally.RunStarted += started;
            tally.RunSettled += settled;
        }
        recorder = RunRecorder.instance;
        if (recorder != null)
        {
            // A new best may have been kept: read it again before the next run.
            recorded = _ => bestLoaded = false;
            recorder.RunRecorded += recorded;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (tally != null) { tally.RunStarted -= started; tally.RunSettled -= settled; }
        if (recorder != null) recorder.RunRecorded -= recorded;
    }

    /// <summary>Swims <paramref name="run"/>'s track in the next runs (tests, or a chosen replay).</summary>
    public void Use(ReplayData? run)
    {
        best = run;
        bestLoaded = true;
        chosen = run != null;
    }

    void OnRunStarted(RunTally t)
    {
        Hide();
        if (ReplayPlayer.IsIn(World) || !IsOn(World!.Preferences)) return;
        if (!bestLoaded)
        {
            best = RunRecorder.LoadBest(World.DataFolder);
            bestLoaded = true;
        }
        var run = best;
        string whose = "the best run";
        if (t.daily && !chosen && RunRecorder.LoadDaily(World.DataFolder, t.dailyDate) is { } today)
        {
            run = today;
            whose = "today's best daily run";
        }
        if (run == null || run.TrackDistance.Count < 2) return;
        samples = run.TrackDistance.Count;
        if (distance.Length < samples)
        {
            distance = new float[samples];
            xs = new float[samples];
            ys = new float[samples];
        }
        for (int i = 0; i < samples; i++)
        {
            distance[i] = run.TrackDistance[i];
            xs[i] = run.TrackX[i] / 100f;
            ys[i] = run.TrackY[i] / 100f;
        }
        var pc = PlayerController.instance;
        if (bodyFilter != null && pc?.meshRenderer?.SharedMesh is { } mesh)
        {
            bodyFilter.SharedMesh = mesh;
            body!.LocalScale = pc.meshRenderer.Node.LossyScale * scale;
        }
        runTime = 0f;
        swimming = true;
        Swimming = run;
        GameLog.Info($"The ghost of {whose} ({run.Result.Score} points) swims along.");
    }

    void Hide()
    {
        swimming = false;
        Swimming = null;
        body?.SetActive(false);
    }

    protected override void LateUpdate() => Swim(GameTime.DeltaTime);

    /// <summary>One frame of the ghost: its place on the track after <paramref name="dt"/> more seconds of play.</summary>
    internal void Swim(float dt)
    {
        if (!swimming || body == null) return;
        var gm = GameManager.instance;
        var pc = PlayerController.instance;
        var generator = InfiniteObjectGenerator.instance;
        if (gm == null || pc == null || generator == null) return;
        if (gm.GameActive && !gm.GamePaused) runTime += dt;
        float f = runTime / ReplayData.TrackStep;
        int i = (int)f;
        if (i >= samples - 1) { body.SetActive(false); return; }
        float u = f - i;
        float ahead = distance[i] + (distance[i + 1] - distance[i]) * u - generator.GetDistanceMoved();
        // Too far ahead or behind to be seen beside the fish.
        if (ahead > 60f || ahead < -8f) { body.SetActive(false); return; }
        var fish = pc.ThisTransform;
        body.Position = new Vector3(xs[i] + (xs[i + 1] - xs[i]) * u, ys[i] + (ys[i + 1] - ys[i]) * u, fish.Position.Z + ahead);
        body.Rotation = pc.meshRenderer != null ? pc.meshRenderer.Node.Rotation : fish.Rotation;
        if (!body.ActiveSelf) body.SetActive(true);
    }
}
