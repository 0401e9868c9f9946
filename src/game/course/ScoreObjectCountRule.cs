namespace FinRush.Game.Course;

/// <summary>Keeps an object away from a target: enough objects of the target's kind must come in between.</summary>
[Serializable]
public class ScoreObjectCountRule
{
    /// <summary>The rule passes only when strictly more objects of the target's kind have spawned since the target.</summary>
    public int minObjectSeparation;
    /// <summary>Only a distance window here: outside it the rule does not apply.</summary>
    public DistanceValue probability = DistanceValue.Open(0, 1f);
    public InfiniteObjectHistory? infiniteObjectHistory;

    public ScoreObjectCountRule() { }

    public ScoreObjectCountRule(int minObjectSeparation, DistanceValue window)
    {
        this.minObjectSeparation = minObjectSeparation;
        probability = window;
    }

    public bool CanSpawnObject(float distance, int targetObjectIndex, ObjectType targetObjectType)
    {
        if (targetObjectIndex == -1) return true;
        if (!probability.WithinDistance(distance)) return true;
        int last = infiniteObjectHistory!.GetObjectSpawnIndex(targetObjectIndex);
        if (last == -1) return true;
        int now = infiniteObjectHistory.GetObjectTypeSpawnIndex(targetObjectType);
        return now - last > minObjectSeparation;
    }
}
