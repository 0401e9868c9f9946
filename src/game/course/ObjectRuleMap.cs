/*
 * Holds a target template's catalogue index and asks its separation rules, which compare that
 * index's last spawn with the history, whether the owner may be placed.
 */
namespace FinRush.Game.Course;

/// <summary>The separation rules that keep the owner away from one target template.</summary>
[Serializable]
public class ObjectRuleMap
{
    /// <summary>May be the owner itself, or none.</summary>
    public InfiniteObject? targetObject;
    public List<ScoreObjectCountRule> rules = new();
    /// <summary>
    /// While this is -1 every rule passes, so an absent or unmatched target blocks nothing.
    /// </summary>
    public int targetObjectIndex = -1;

    public ObjectRuleMap() { }

    public ObjectRuleMap(InfiniteObject? targetObject, params ScoreObjectCountRule[] rules)
    {
        this.targetObject = targetObject;
        this.rules = new List<ScoreObjectCountRule>(rules);
    }

    /// <summary>
    /// Must run before AssignIndexToObject, whose stored index it would otherwise wipe.
    /// </summary>
    public void Init(InfiniteObjectHistory? objectHistory)
    {
        targetObjectIndex = -1;
        for (int i = 0; i < rules.Count; i++) rules[i].infiniteObjectHistory = objectHistory;
    }

    public bool AssignIndexToObject(InfiniteObject obj, int index)
    {
        if (targetObject != null && targetObject == obj)
        {
            targetObjectIndex = index;
            return true;
        }
        return false;
    }

    /// <summary>
    /// One failing rule refuses; an empty list permits. With minObjectSeparation 2 and the target
    /// last at 5, a kind count of 7 refuses and 8 passes.
    /// </summary>
    public bool CanSpawnObject(float distance)
    {
        var targetType = targetObject != null ? targetObject.GetObjectType() : ObjectType.Last;
        for (int i = 0; i < rules.Count; i++)
            if (!rules[i].CanSpawnObject(distance, targetObjectIndex, targetType)) return false;
        return true;
    }
}
