namespace FinRush.Game.Course;

/// <summary>Ties an object to one platform template (only with it) or keeps it off that platform.</summary>
[Serializable]
public class PlatformPlacementRule
{
    public InfiniteObject? platform;
    /// <summary>True: only with <see cref="platform"/>. False: with any platform but it.</summary>
    public bool canSpawn;
    /// <summary>Object index of <see cref="platform"/>; 0 until the catalogue assigns it.</summary>
    public int platformIndex;

    public PlatformPlacementRule() { }

    public PlatformPlacementRule(InfiniteObject platform, bool canSpawn)
    {
        this.platform = platform;
        this.canSpawn = canSpawn;
    }

    public bool AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        if (infiniteObject == platform)
        {
            platformIndex = index;
            return true;
        }
        return false;
    }

    public bool CanSpawnObject(int index) => index == platformIndex ? canSpawn : !canSpawn;
}
