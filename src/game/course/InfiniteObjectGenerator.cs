namespace FinRush.Game.Course;

/// <summary>Lays, moves, recycles, resets and rewinds the endless course.</summary>
public class InfiniteObjectGenerator : Behaviour
{
    public static InfiniteObjectGenerator? instance;

    public float reviveMoveBackDistance = 20f;

    protected override void Awake() { instance = this; }

    // Operations the session controller calls; the course code fills them in.
    public virtual void PrepareForRevive(bool retry) { }
    public virtual void Reset() { }
    public virtual bool ShowStartupObjects() => false;
    public virtual void SpawnObjectRun(bool activateImmediately) { }
    public virtual void ReadyFromReset() { }
}
