namespace FinRush.Game.Course;

public static class TovalenUtility
{
    /// <summary>
    /// Sets the own active flag of every node in the subtree, children first, so switching a
    /// subtree on also turns on nodes that were authored inactive.
    /// </summary>
    public static void ActiveRecursively(Node obj, bool active)
    {
        for (int i = 0; i < obj.ChildCount; i++) ActiveRecursively(obj.GetChild(i), active);
        obj.SetActive(active);
    }
}
