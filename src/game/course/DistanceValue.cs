namespace FinRush.Game.Course;

/// <summary>One distance range of a tuning value: linear between its ends, or open-ended.</summary>
[Serializable]
public class DistanceValue
{
    public int startDistance;
    public float startValue;
    /// <summary>Last distance of the range, and its key in the list search even when the range is open.</summary>
    public int endDistance;
    public float endValue;
    /// <summary>False: <see cref="startValue"/> holds from <see cref="startDistance"/> on.</summary>
    public bool useEndDistance;

    public DistanceValue() { }

    public DistanceValue(int startDistance, float startValue, int endDistance, float endValue, bool useEndDistance)
    {
        this.startDistance = startDistance;
        this.startValue = startValue;
        this.endDistance = endDistance;
        this.endValue = endValue;
        this.useEndDistance = useEndDistance;
    }

    /// <summary>A range that holds <paramref name="value"/> from <paramref name="startDistance"/> on.</summary>
    public static DistanceValue Open(int startDistance, float value, int endDistance = int.MaxValue) =>
        new(startDistance, value, endDistance, value, false);

    public float GetValue(float distance)
    {
        if (distance < startDistance) return 0f;
        if (useEndDistance && distance > endDistance) return 0f;
        if (!useEndDistance || startDistance == endDistance) return startValue;
        float t = (distance - startDistance) / (endDistance - startDistance);
        if (t > 1f) t = 1f;
        return startValue + t * (endValue - startValue);
    }

    public bool WithinDistance(float distance)
    {
        if (distance < startDistance) return false;
        return !useEndDistance || distance <= endDistance;
    }
}

/// <summary>
/// A value over distance made of ranges in increasing end distance, optionally looping.
/// Lookups resume at a cursor, so callers ask for non-decreasing distances between resets.
/// </summary>
[Serializable]
public class DistanceValueList
{
    public List<DistanceValue>? values = new();
    public bool loop;
    public float loopBackToValue;

    int lastEndDistanceIndex;
    int[] endDistances = Array.Empty<int>();
    int loopBackToIndex;

    public DistanceValueList() { }

    public DistanceValueList(params DistanceValue[] ranges) { values = new List<DistanceValue>(ranges); }

    public void Init()
    {
        int n = Count();
        endDistances = new int[n];
        lastEndDistanceIndex = 0;
        for (int i = 0; i < n; i++)
        {
            endDistances[i] = values![i].endDistance;
            if (loopBackToValue >= endDistances[i]) loopBackToIndex = i;
        }
    }

    public int Count() => values?.Count ?? 0;

    public void Reset() => lastEndDistanceIndex = 0;

    public int GetIndexFromDistance(float distance)
    {
        for (int i = lastEndDistanceIndex; i < endDistances.Length; i++)
        {
            if (distance <= endDistances[i])
            {
                lastEndDistanceIndex = i;
                return i;
            }
        }
        return endDistances.Length - 1;
    }

    public float GetValue(float distance)
    {
        if (Count() == 0) return 0f;
        // A last range ending at 0 or below cannot loop; treating it as a plain list avoids NaN weights.
        if (loop && endDistances.Length > 0 && endDistances[^1] > 0)
        {
            float d = distance % endDistances[^1];
            if (d < distance) lastEndDistanceIndex = loopBackToIndex;
            distance = d;
        }
        return values![GetIndexFromDistance(distance)].GetValue(distance);
    }

    public void GetMinMaxValue(out float min, out float max)
    {
        min = float.MaxValue;
        max = -float.MaxValue;
        int n = Count();
        for (int i = 0; i < n; i++)
        {
            var v = values![i];
            Include(v.startValue, ref min, ref max);
            if (v.useEndDistance) Include(v.endValue, ref min, ref max);
        }
    }

    static void Include(float v, ref float min, ref float max)
    {
        if (v < min) min = v;
        if (v > max) max = v;
    }
}
