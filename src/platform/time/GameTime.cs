namespace FinRush.Platform;

/// <summary>The running world's clocks, for game code.</summary>
public static class GameTime
{
    /// <summary>Game seconds since the world started.</summary>
    public static float Time => World.Current.Time;
    /// <summary>This frame's time; the fixed step inside physics steps.</summary>
    public static float DeltaTime => World.Current.DeltaTime;
    public static float FixedDeltaTime => World.FixedStep;
    public static int FrameCount => World.Current.FrameCount;
    /// <summary>Wall-clock seconds since the world started.</summary>
    public static float RealTime => World.Current.RealTime;
}
