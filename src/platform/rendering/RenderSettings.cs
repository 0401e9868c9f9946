namespace FinRush.Platform.Rendering;

public enum FogMode { Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting and fog of a world.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every lit surface regardless of its facing.</summary>
    public Color AmbientLight = new(0.4f, 0.4f, 0.42f);
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>Exponential fog density per world unit.</summary>
    public float FogDensity = 0.01f;
    public FogMode FogMode = FogMode.Exponential;

    /// <summary>The running world's settings.</summary>
    public static RenderSettings Current => World.Current.RenderSettings;

    /// <summary>Fraction of a surface's own colour left after <paramref name="distance"/> of fog (1 with fog off).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float d = FogDensity * MathF.Max(0f, distance);
        return FogMode == FogMode.Exponential ? MathF.Exp(-d) : MathF.Exp(-d * d);
    }

    /// <summary>The distance beyond which fog leaves less than <paramref name="fraction"/> of a surface's colour (infinite without fog).</summary>
    public float FogDistanceFor(float fraction)
    {
        if (!Fog || FogDensity <= 0f || fraction <= 0f) return float.PositiveInfinity;
        if (fraction >= 1f) return 0f;
        float d = -MathF.Log(fraction);
        return (FogMode == FogMode.Exponential ? d : MathF.Sqrt(d)) / FogDensity;
    }
}
