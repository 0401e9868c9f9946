namespace FinRush.Game.Course;

/// <summary>A template's weight over distance, and the chance over distance that it is held back.</summary>
public class AppearanceProbability : Component
{
    public DistanceValueList occurProbabilities = new();
    /// <summary>May be empty: then nothing is held back.</summary>
    public DistanceValueList noOccurProbabilities = new();

    public void Init()
    {
        occurProbabilities.Init();
        noOccurProbabilities.Init();
    }

    /// <summary>A relative weight: the catalogue sums the weights of all candidates.</summary>
    public float GetProbability(float distance)
    {
        if (noOccurProbabilities.Count() > 0)
        {
            float v = noOccurProbabilities.GetValue(distance);
            if (CourseRand.Value < v) return 0f;
        }
        return occurProbabilities.GetValue(distance);
    }
}
