namespace FinRush.Game.GameSession;

/// <summary>A pausable timed wait: when it started and how long it still has to run.</summary>
public sealed class CoroutineData
{
    /// <summary>Game-clock time at which the current wait started.</summary>
    public float startTime;
    /// <summary>Seconds still to wait, counted from <see cref="startTime"/>.</summary>
    public float duration;

    /// <summary>Called when a pause interrupts the wait, so the next wait lasts only the remainder.</summary>
    public void CalcuateNewDuration() => duration -= GameTime.Time - startTime;
}
