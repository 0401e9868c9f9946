using FinRush.Platform.Rendering;

namespace FinRush.Game.Feel;

/// <summary>
/// The fish's side of a hit: its body is knocked back toward the camera and swims up again, and it
/// blinks while the shark is up behind it (the hit's grace). It adds its offset on top of whatever
/// the swim clips set, so it must come after the fish's clip player on the node.
/// </summary>
public class HitRecoil : Behaviour
{
    /// <summary>The body node the clips move, and the renderers that blink.</summary>
    public Node? body;
    public Renderer[] blinking = Array.Empty<Renderer>();
    /// <summary>How far back the body is knocked, and in how many seconds it is back.</summary>
    public float distance = 0.9f;
    public float duration = 0.45f;
    /// <summary>Blinks per second, and for how long after a hit when there is no shark to follow.</summary>
    public float blinkRate = 9f;
    public float blinkDuration = 1.2f;

    readonly HitWatch hits = new();
    Vector3 applied;
    Vector3 written;
    bool shown = true;

    protected override void LateUpdate()
    {
        float now = GameTime.Time;
        var gm = GameManager.instance;
        hits.Read(now);
        float hitAt = hits.HitAt;

        if (body != null)
        {
            float t = (now - hitAt) / duration;
            // Out fast, back slower.
            float back = t >= 1f || t < 0f ? 0f : distance * (t < 0.15f ? t / 0.15f : 1f - Ease((t - 0.15f) / 0.85f));
            var offset = new Vector3(0f, 0f, -back);
            var p = body.LocalPosition;
            // When nothing else moved the body since our last write, take our own offset back out first.
            var baseline = p == written ? p - applied : p;
            if (offset != applied || p != written)
            {
                body.LocalPosition = written = baseline + offset;
                applied = offset;
            }
        }

        var chase = gm?.Chaser;
        bool graced = gm != null && gm.GameActive && (now - hitAt < blinkDuration || (chase != null && !chase.IsDestroyed && chase.IsVisible() && hits.Hits > 0));
        bool show = !graced || ((int)((now - hitAt) * blinkRate * 2f) & 1) == 0;
        if (show != shown)
        {
            shown = show;
            foreach (var r in blinking) r.Enabled = show;
        }
    }

    static float Ease(float x) => 1f - (1f - x) * (1f - x);
}
