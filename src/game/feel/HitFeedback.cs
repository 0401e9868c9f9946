using FinRush.Platform.Audio;
using FinRush.Platform.Physics;
using FinRush.Platform.UI;

namespace FinRush.Game.Feel;

/// <summary>
/// What the screen and the speakers say about hits: a red flash round the edges at every hit, and
/// while one more hit ends the run (the shark is up behind the fish) a red pulse at the screen's
/// bottom with a heartbeat under it. A near miss flashes a short word and a small chime. It reads
/// the session's counters each frame and changes colours in place, so a frame allocates nothing.
/// </summary>
public class HitFeedback : Behaviour
{
    public static HitFeedback? instance { get => WorldSlots.Get<HitFeedback>(); set => WorldSlots.Set(value); }

    public UIImage? edgeFlash;
    public UIImage? bottomPulse;
    public UIText? nearMissText;
    public Color flashColour = new(0.95f, 0.1f, 0.12f, 0.75f);
    public Color pulseColour = new(0.9f, 0.05f, 0.1f, 0.6f);
    /// <summary>Seconds the edge flash takes to fade.</summary>
    public float flashDuration = 0.45f;
    /// <summary>Seconds per heartbeat of the warning (the pulse follows it).</summary>
    public float beatPeriod = 0.8f;
    /// <summary>Seconds the near-miss word stays up.</summary>
    public float nearMissDuration = 0.7f;
    public AudioClip? heartbeat;
    public AudioClip? nearMissClip;

    AudioSource? heartbeatPlayer, cuePlayer;
    readonly HitWatch hits = new();
    float warningSince, nearMissAt = -100f;
    bool warning;

    /// <summary>The warning is on: one more hit ends the run.</summary>
    public bool Warning => warning;
    internal AudioSource? HeartbeatPlayer => heartbeatPlayer;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Awake()
    {
        instance = this;
        heartbeatPlayer = Node.AddComponent<AudioSource>();
        heartbeatPlayer.Loop = true;
        heartbeatPlayer.Clip = heartbeat;
        cuePlayer = Node.AddComponent<AudioSource>();
        cuePlayer.Clip = nearMissClip;
        SetAlpha(edgeFlash, flashColour, 0f);
        SetAlpha(bottomPulse, pulseColour, 0f);
        SetAlpha(nearMissText, Color.White, 0f);
    }

    /// <summary>A near miss just happened (the fish's sensor calls this).</summary>
    public void NearMiss()
    {
        nearMissAt = GameTime.Time;
        if (cuePlayer != null && cuePlayer.Clip != null)
        {
            cuePlayer.Volume = AudioManager.instance?.EffectsLevel ?? 0f;
            cuePlayer.Play();
        }
    }

    protected override void LateUpdate()
    {
        float now = GameTime.Time;
        var gm = GameManager.instance;
        hits.Read(now);

        float flash = 1f - (now - hits.HitAt) / flashDuration;
        SetAlpha(edgeFlash, flashColour, Math.Clamp(flash, 0f, 1f));

        var chase = gm?.Chaser;
        var pc = PlayerController.instance;
        bool on = gm != null && gm.GameActive && !gm.GamePaused && chase != null && !chase.IsDestroyed && chase.IsVisible()
            && pc != null && pc.maxCollisions == 0;
        if (on != warning)
        {
            warning = on;
            warningSince = now;
            if (heartbeatPlayer != null)
            {
                if (on) { heartbeatPlayer.Clip ??= heartbeat; heartbeatPlayer.Play(); }
                else heartbeatPlayer.Stop();
            }
        }
        if (warning && heartbeatPlayer != null) heartbeatPlayer.Volume = AudioManager.instance?.EffectsLevel ?? 0f;
        float beat = 0f;
        if (warning)
        {
            // Two quick swells a beat, as the heartbeat goes.
            float phase = (now - warningSince) % beatPeriod / beatPeriod;
            beat = MathF.Max(Swell(phase, 0f), 0.7f * Swell(phase, 0.25f));
        }
        SetAlpha(bottomPulse, pulseColour, beat);

        float word = 1f - (now - nearMissAt) / nearMissDuration;
        SetAlpha(nearMissText, Color.White, Math.Clamp(word * 1.5f, 0f, 1f));
    }

    static float Swell(float phase, float at)
    {
        float d = phase - at;
        return d < 0f || d > 0.3f ? 0f : MathF.Sin(d / 0.3f * MathF.PI);
    }

    static void SetAlpha(UIGraphic? g, Color colour, float level)
    {
        if (g == null) return;
        var c = new Color(colour.R, colour.G, colour.B, colour.A * level);
        if (g.Color != c) g.Color = c;
        bool show = level > 0.001f;
        if (g.Enabled != show) g.Enabled = show;
    }
}

/// <summary>
/// Watches the fish's surroundings a little beyond its hit sphere: a piece that comes that close and
/// goes again without a hit is a near miss, reported to the <see cref="HitFeedback"/>.
/// </summary>
public class NearMissSensor : Behaviour
{
    /// <summary>How far beyond the hit sphere counts as "within a hair".</summary>
    public float margin = 0.3f;
    readonly Collider[] found = new Collider[4];
    Collider? close;
    int hitsWhenClose;

    protected override void FixedUpdate()
    {
        var pc = PlayerController.instance;
        var gm = GameManager.instance;
        var data = DataManager.instance;
        if (pc == null || gm == null || data == null || !gm.GameActive || pc.Node != Node) { close = null; return; }
        var centre = pc.jointsPos != null ? pc.jointsPos.Position : Node.Position;
        int n = Physics3D.OverlapSphereNonAlloc(centre, pc.SphereCastRadius + margin, found, pc.obstacleLayer);
        if (n > 0)
        {
            if (close == null) { close = found[0]; hitsWhenClose = data.GetCollisionCount(); }
            else if (data.GetCollisionCount() != hitsWhenClose) hitsWhenClose = -1; // hit: no near miss for this one
            return;
        }
        if (close == null) return;
        close = null;
        if (hitsWhenClose >= 0 && hitsWhenClose == data.GetCollisionCount()) HitFeedback.instance?.NearMiss();
    }
}
