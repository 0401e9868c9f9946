using FinRush.Platform.Rendering;

namespace FinRush.Game.Feel;

/// <summary>
/// Speed you can feel: plankton motes drift past the camera with the water, light streaks race past
/// denser and longer as the fish speeds up, and the camera's field of view opens a few degrees with
/// speed. All of it made at start-up and moved in place, so a frame allocates nothing. Its own random
/// source keeps the course's as the seed makes it.
/// </summary>
public class SpeedFeel : Behaviour
{
    /// <summary>The motes and streaks, made by the scene (children of this node, placed in world space).</summary>
    public Node[] motes = Array.Empty<Node>();
    public Node[] streaks = Array.Empty<Node>();
    /// <summary>The box around the fish's lane where they live: x half-width, y from/to, z from (behind the fish) to (ahead).</summary>
    public float halfWidth = 5.5f, bottom = 0.4f, top = 5f, behind = -6f, ahead = 45f;
    /// <summary>Motes drift at the water's speed; streaks race past faster than it.</summary>
    public float streakSpeedFactor = 1.6f;
    /// <summary>Share of the streaks shown at the slowest and at the fastest speed.</summary>
    public float streaksAtSlowest = 0.15f, streaksAtFastest = 1f;
    /// <summary>Streak length at the slowest and the fastest speed.</summary>
    public float streakLengthSlowest = 0.5f, streakLengthFastest = 3.2f;
    /// <summary>Drift of the motes in the menu, units per second.</summary>
    public float idleDrift = 0.6f;
    /// <summary>A mote or streak this close to the lens is sent ahead again: so near, a speck covers the screen.</summary>
    public float cameraClearance = 3f;
    /// <summary>Degrees the vertical field of view opens at top speed, and how fast it follows (per second).</summary>
    public float fovWidening = 7f;
    public float fovResponse = 4f;

    readonly GameRandom random = new(0x51de);
    Camera? camera;
    float baseFov = -1f;
    float fovOffset;
    float fraction;
    int shownStreaks = -1;

    protected override void Start()
    {
        foreach (var m in motes) Place(m, random.Range(behind, ahead));
        foreach (var s in streaks) Place(s, random.Range(behind, ahead));
    }

    void Place(Node n, float z) =>
        n.Position = new Vector3(random.Range(-halfWidth, halfWidth), random.Range(bottom, top), z);

    protected override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        var pc = PlayerController.instance;
        var gm = GameManager.instance;
        bool running = pc != null && !pc.IsDestroyed && pc.Enabled && gm != null && gm.GameActive && !gm.GamePaused;
        float target = running ? Math.Clamp(pc!.SpeedFraction, 0f, 1.3f) : 0f;
        // Eased, so a run's start and end and Turbo Fins swell and fade rather than jump.
        fraction += (target - fraction) * MathF.Min(1f, dt * 3f);
        float speed = running && dt > 0f ? pc!.ForwardSpeed / dt : gm != null && gm.GamePaused ? 0f : idleDrift;

        float step = speed * dt;
        float span = ahead - behind;
        camera ??= Camera.Main;
        if (camera != null && camera.IsDestroyed) camera = null;
        var lens = camera?.Node.Position ?? new Vector3(0f, 0f, float.NegativeInfinity);
        float clearance = cameraClearance * cameraClearance;
        foreach (var m in motes)
        {
            var p = m.Position;
            p.Z -= step;
            if (p.Z < behind || Vector3.DistanceSquared(p, lens) < clearance) { Place(m, p.Z + span); continue; }
            m.Position = p;
        }

        int want = running ? (int)MathF.Round(streaks.Length * Lerp(streaksAtSlowest, streaksAtFastest, MathF.Min(1f, fraction))) : 0;
        if (want != shownStreaks)
        {
            for (int i = 0; i < streaks.Length; i++)
                if (streaks[i].ActiveSelf != i < want) streaks[i].SetActive(i < want);
            shownStreaks = want;
        }
        float length = Lerp(streakLengthSlowest, streakLengthFastest, MathF.Min(1f, fraction));
        float streakStep = step * streakSpeedFactor;
        for (int i = 0; i < want; i++)
        {
            var s = streaks[i];
            var p = s.Position;
            p.Z -= streakStep;
            // The streak runs from its centre half its length either way: its near end keeps clear of the lens.
            var nearEnd = p with { Z = p.Z - length * 0.5f };
            if (p.Z < behind || Vector3.DistanceSquared(nearEnd, lens) < clearance) { Place(s, p.Z + span); p = s.Position; }
            else s.Position = p;
            s.LocalScale = new Vector3(1f, 1f, length);
        }

        if (camera == null) return;
        if (baseFov < 0f) baseFov = camera.FieldOfView;
        float fovTarget = PlayerSettings.Reduced ? 0f : fovWidening * MathF.Min(1f, fraction);
        fovOffset += (fovTarget - fovOffset) * MathF.Min(1f, dt * fovResponse);
        camera.FieldOfView = baseFov + fovOffset;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
