namespace FinRush.Game.Course;

/// <summary>
/// The history values of the prepared opening stretch, on the root of the startup-objects
/// template: the generator continues from them as if it had laid that stretch itself.
/// </summary>
public class InfiniteObjectPersistence : Component
{
    /// <summary>By object type; the platform and scenery entries name the templates of the stretch's tops.</summary>
    public int[] lastLocalIndex = { -1, -1, -1, -1, -1 };
    public int[] objectTypeSpawnIndex = { -1, -1, -1, -1, -1 };
    public float totalDistance;
    public float totalSceneDistance;
}
