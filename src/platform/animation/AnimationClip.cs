using System.Numerics;

namespace FinRush.Platform.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, shows the last frame and stops.</summary>
    Once,
    /// <summary>Starts over from the beginning.</summary>
    Loop,
    /// <summary>Plays forward and backward in turn.</summary>
    PingPong,
    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever,
}

/// <summary>The node property a curve drives.</summary>
public enum ClipProperty { LocalPosition, LocalRotation, LocalScale, Float }

/// <summary>How values between keys are found.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Cubic through the keys with tangents taken from the neighbours.</summary>
    Smooth,
    /// <summary>Each key holds until the next one.</summary>
    Constant,
}

/// <summary>How rotation keys (given as Euler degrees) are blended between.</summary>
public enum RotationInterpolation
{
    /// <summary>Each Euler angle separately, so 0 to 360 degrees is a full turn.</summary>
    Euler,
    /// <summary>Spherically, the short way between neighbouring keys.</summary>
    Quaternion,
}

/// <summary>Keys of one property of one node, found by its path below the animated node.</summary>
public sealed class ClipCurve
{
    /// <summary>'/'-separated child names from the animated node; empty for the node itself.</summary>
    public string Path { get; }
    public ClipProperty Property { get; }
    /// <summary>For <see cref="ClipProperty.Float"/>: the name registered with <see cref="AnimationProperties"/>.</summary>
    public string? PropertyName { get; }
    public CurveInterpolation Interpolation { get; }
    public RotationInterpolation RotationMode { get; }
    readonly float[] times;
    readonly Vector3[] values;
    readonly Quaternion[]? rotations;

    public int KeyCount => times.Length;
    public float StartTime => times[0];
    public float EndTime => times[^1];

    internal ClipCurve(string path, ClipProperty property, string? propertyName, CurveInterpolation interpolation,
        RotationInterpolation rotationMode, float[] times, Vector3[] values)
    {
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"Keys of curve '{path}' are not in time order.");
        Path = path ?? "";
        Property = property;
        PropertyName = propertyName;
        Interpolation = interpolation;
        RotationMode = rotationMode;
        this.times = times;
        this.values = values;
        if (property == ClipProperty.LocalRotation && rotationMode == RotationInterpolation.Quaternion)
        {
            rotations = new Quaternion[values.Length];
            for (int i = 0; i < values.Length; i++)
            {
                var q = GameMath.Euler(values[i]);
                // Neighbours on the same hemisphere, so each step turns the short way.
                if (i > 0 && Quaternion.Dot(rotations[i - 1], q) < 0f) q = -q;
                rotations[i] = q;
            }
        }
    }

    /// <summary>Position, scale, Euler angles or (in x) the float value at <paramref name="t"/> seconds.</summary>
    public Vector3 Sample(float t)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = Segment(t);
        float t0 = times[i], t1 = times[i + 1];
        float span = t1 - t0;
        if (span <= 0f) return values[i + 1];
        float u = (t - t0) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant: return values[i];
            case CurveInterpolation.Smooth:
            {
                var p0 = values[i]; var p1 = values[i + 1];
                var m0 = i > 0 ? (p1 - values[i - 1]) / (t1 - times[i - 1]) * span : p1 - p0;
                var m1 = i + 2 < n ? (values[i + 2] - p0) / (times[i + 2] - t0) * span : p1 - p0;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
            }
            default: return values[i] + (values[i + 1] - values[i]) * u;
        }
    }

    /// <summary>The rotation at <paramref name="t"/> seconds (rotation curves).</summary>
    public Quaternion SampleRotation(float t)
    {
        if (rotations == null) return GameMath.Euler(Sample(t));
        int n = times.Length;
        if (n == 1 || t <= times[0]) return rotations[0];
        if (t >= times[n - 1]) return rotations[n - 1];
        int i = Segment(t);
        if (Interpolation == CurveInterpolation.Constant) return rotations[i];
        float span = times[i + 1] - times[i];
        float u = span <= 0f ? 1f : (t - times[i]) / span;
        if (Interpolation == CurveInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return Quaternion.Slerp(rotations[i], rotations[i + 1], u);
    }

    int Segment(float t)
    {
        int lo = 0, hi = times.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>
/// A named, key-framed animation of nodes below the animated node: local positions, rotations
/// (Euler keys), scales and registered float properties. Shared by every copy of a template.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    readonly List<ClipCurve> curves = new();
    float length = -1f;

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; }
    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Seconds; unless set, the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float end = 0f;
            for (int i = 0; i < curves.Count; i++) end = MathF.Max(end, curves[i].EndTime);
            return end;
        }
        set => length = MathF.Max(0f, value);
    }

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once, float length = -1f)
    {
        Name = name;
        WrapMode = wrapMode;
        this.length = length;
    }

    public AnimationClip LocalPosition(string path, params (float time, Vector3 value)[] keys) => LocalPosition(path, CurveInterpolation.Linear, keys);
    public AnimationClip LocalPosition(string path, CurveInterpolation interpolation, params (float time, Vector3 value)[] keys)
        => Add(path, ClipProperty.LocalPosition, null, interpolation, RotationInterpolation.Euler, keys);

    public AnimationClip LocalScale(string path, params (float time, Vector3 value)[] keys) => LocalScale(path, CurveInterpolation.Linear, keys);
    public AnimationClip LocalScale(string path, CurveInterpolation interpolation, params (float time, Vector3 value)[] keys)
        => Add(path, ClipProperty.LocalScale, null, interpolation, RotationInterpolation.Euler, keys);

    /// <summary>Rotation keys as Euler degrees, interpolated per angle.</summary>
    public AnimationClip LocalRotation(string path, params (float time, Vector3 euler)[] keys)
        => LocalRotation(path, RotationInterpolation.Euler, CurveInterpolation.Linear, keys);
    public AnimationClip LocalRotation(string path, RotationInterpolation mode, CurveInterpolation interpolation, params (float time, Vector3 euler)[] keys)
        => Add(path, ClipProperty.LocalRotation, null, interpolation, mode, keys);

    /// <summary>A float property (e.g. "alpha") written through the setter registered under that name.</summary>
    public AnimationClip Float(string path, string property, params (float time, float value)[] keys) => Float(path, property, CurveInterpolation.Linear, keys);
    public AnimationClip Float(string path, string property, CurveInterpolation interpolation, params (float time, float value)[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].time; values[i] = new Vector3(keys[i].value, 0, 0); }
        curves.Add(new ClipCurve(path, ClipProperty.Float, property, interpolation, RotationInterpolation.Euler, times, values));
        return this;
    }

    AnimationClip Add(string path, ClipProperty property, string? name, CurveInterpolation interpolation, RotationInterpolation mode, (float, Vector3)[] keys)
    {
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].Item1; values[i] = keys[i].Item2; }
        curves.Add(new ClipCurve(path, property, name, interpolation, mode, times, values));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s, {WrapMode})";
}

/// <summary>
/// Setters for float curves, by property name. A binder gets the animated node and returns the
/// setter for it (or null when the node has nothing to set); it runs once when a clip binds.
/// </summary>
public static class AnimationProperties
{
    static readonly Dictionary<string, Func<Node, Action<float>?>> binders = new(StringComparer.Ordinal);

    public static void Register(string property, Func<Node, Action<float>?> binder)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(binder);
        lock (binders) binders[property] = binder;
    }

    /// <summary>Registers a property of a component type: the first such component on the node gets the value.</summary>
    public static void Register<T>(string property, Action<T, float> set) where T : class
    {
        ArgumentNullException.ThrowIfNull(set);
        Register(property, node =>
        {
            var c = node.GetComponent<T>();
            return c == null ? null : v => set(c, v);
        });
    }

    internal static Action<float>? Bind(string property, Node node)
    {
        Func<Node, Action<float>?>? b;
        lock (binders) binders.TryGetValue(property, out b);
        return b?.Invoke(node);
    }
}
