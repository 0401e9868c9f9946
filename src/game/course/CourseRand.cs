namespace FinRush.Game.Course;

/// <summary>
/// The course's own random source. Once a run has started, what is laid, and when hazards move, comes
/// from the run's seed alone, whatever the scenery, particles and effects drew from the world's source
/// before: that is what lets a run be replayed in a fresh game. Before the first run it is the world's.
/// </summary>
public static class CourseRand
{
    static GameRandom Source =>
        InfiniteObjectGenerator.instance is { IsDestroyed: false, CourseRandom: { } r } ? r : World.Current.Random;

    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
}
