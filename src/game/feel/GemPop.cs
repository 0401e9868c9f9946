using FinRush.Platform.Rendering;

namespace FinRush.Game.Feel;

/// <summary>
/// The pop of a diamond or key taken: a ring in its colour swells out of the fish and shrinks away,
/// a beat on top of the sparkle the fish gives off. Noticed from the run's pickup counts, read once a
/// frame; a few rings made at start are moved and scaled in place, so a row of diamonds pops every gem.
/// </summary>
public class GemPop : Behaviour
{
    /// <summary>The rings, made by the scene (their renderers start hidden).</summary>
    public MeshRenderer[] rings = Array.Empty<MeshRenderer>();
    public Mesh? diamondRing, keyRing;
    /// <summary>Where on the fish the ring sits (the pickup point).</summary>
    public Vector3 offset = new(0f, 0.45f, 0.3f);
    public float grow = 0.12f, fade = 0.2f;
    /// <summary>Widest scale of a ring.</summary>
    public float size = 0.6f;

    float[] ages = Array.Empty<float>();
    RunRecord? run;
    int diamondsSeen, keysSeen, next;

    /// <summary>Rings showing now (figures for tests).</summary>
    public int Showing { get { int n = 0; foreach (var r in rings) if (r.Enabled) n++; return n; } }

    protected override void Awake()
    {
        ages = new float[rings.Length];
        foreach (var r in rings) r.Enabled = false;
    }

    protected override void LateUpdate()
    {
        var current = GameManager.instance?.Records.Current;
        if (current != run)
        {
            run = current;
            diamondsSeen = current?.diamondsTaken ?? 0;
            keysSeen = current?.keysTaken ?? 0;
        }
        if (current != null)
        {
            if (current.diamondsTaken > diamondsSeen) Pop(diamondRing);
            if (current.keysTaken > keysSeen) Pop(keyRing);
            diamondsSeen = current.diamondsTaken;
            keysSeen = current.keysTaken;
        }
        Animate(GameTime.DeltaTime);
    }

    void Pop(Mesh? mesh)
    {
        if (rings.Length == 0 || mesh == null) return;
        var ring = rings[next];
        ages[next] = 0f;
        next = (next + 1) % rings.Length;
        ring.SharedMesh = mesh;
        ring.Enabled = true;
    }

    void Animate(float dt)
    {
        var pc = PlayerController.instance;
        var at = pc != null && !pc.IsDestroyed ? pc.ThisTransform.Position + offset : Vector3.Zero;
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = rings[i];
            if (!ring.Enabled) continue;
            float age = ages[i] += dt;
            if (age >= grow + fade) { ring.Enabled = false; continue; }
            // Out fast with a little overshoot, then in and gone.
            float s = age < grow ? 0.35f + 0.75f * MathF.Sin(age / grow * MathF.PI * 0.5f) : 1.1f * (1f - (age - grow) / fade);
            ring.Node.Position = at;
            ring.Node.LocalScale = new Vector3(s * size);
        }
    }
}
