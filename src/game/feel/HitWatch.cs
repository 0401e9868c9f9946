namespace FinRush.Game.Feel;

/// <summary>
/// Notices hits from the session's collision count, read once a frame: the count, and the time of
/// the latest new hit (long ago until there is one). What the feel components react to.
/// </summary>
public sealed class HitWatch
{
    int lastHits;

    /// <summary>Hits of the run so far, as last read.</summary>
    public int Hits { get; private set; }
    /// <summary>Game time of the latest hit seen.</summary>
    public float HitAt { get; private set; } = -100f;

    public void Read(float now)
    {
        Hits = DataManager.instance?.GetCollisionCount() ?? 0;
        if (Hits > lastHits) HitAt = now;
        lastHits = Hits;
    }
}
