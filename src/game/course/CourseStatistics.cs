namespace FinRush.Game.Course;

/// <summary>Figures of the running course for run summaries: how far it has moved and reaches, and pool sizes.</summary>
public static class CourseStatistics
{
    /// <summary>
    /// Name/value pairs: "courseDistanceMoved", "coursePlatformDistance", "courseSceneryDistance",
    /// "courseAhead" (distance from the fish's z to the front of the course), and the pooled
    /// copies per kind ("poolPlatforms", "poolScenery", "poolObstacles", "poolCoins", "poolPowerUps",
    /// "poolTotal"). Empty while no course runs.
    /// </summary>
    public static List<KeyValuePair<string, double>> Figures()
    {
        var list = new List<KeyValuePair<string, double>>();
        var generator = InfiniteObjectGenerator.instance;
        var manager = InfiniteObjectManager.instance;
        var history = InfiniteObjectHistory.instance;
        if (generator == null || manager == null || history == null || generator.IsDestroyed || !manager.IsInitialised) return list;
        double moved = generator.GetDistanceMoved();
        list.Add(new("courseDistanceMoved", Math.Round(moved, 3)));
        list.Add(new("coursePlatformDistance", history.GetTotalDistance(false)));
        list.Add(new("courseSceneryDistance", history.GetTotalDistance(true)));
        list.Add(new("courseAhead", Math.Round(history.GetTotalDistance(false) - moved, 3)));
        int total = 0;
        foreach (var (name, type) in new[] { ("poolPlatforms", ObjectType.Platform), ("poolScenery", ObjectType.Scene),
                     ("poolObstacles", ObjectType.Obstacle), ("poolCoins", ObjectType.Coin), ("poolPowerUps", ObjectType.PowerUp) })
        {
            int n = manager.GetPoolTotal(type);
            total += n;
            list.Add(new(name, n));
        }
        list.Add(new("poolTotal", total));
        return list;
    }
}
