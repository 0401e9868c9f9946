using System.Diagnostics;

namespace FinRush.Platform;

/// <summary>
/// Runs a world without a window: fixed or scripted frame times, so tests and the app's
/// headless mode step frames deterministically. Also collects frame statistics.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    /// <summary>Frame time for each frame number (1-based); null uses <see cref="FixedFrameTime"/>.</summary>
    public Func<int, float>? FrameTimeScript;
    public float FixedFrameTime = 1f / 60f;
    public FrameStats Stats { get; } = new();

    public HeadlessHost(WorldOptions? options = null) { World = new World(options); }

    public static HeadlessHost Create(int seed = 1, string? dataFolder = null) =>
        new(new WorldOptions { Seed = seed, DataFolder = dataFolder });

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        int frame = World.FrameCount + 1;
        float dt = FrameTimeScript?.Invoke(frame) ?? FixedFrameTime;
        StepWith(dt);
    }

    public void StepWith(float dt)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        World.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Stats.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
    }

    public void Run(int frames) { for (int i = 0; i < frames && !World.QuitRequested; i++) Step(); }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = World.TimeAsDouble + seconds - 1e-4;
        while (World.TimeAsDouble < end && !World.QuitRequested) Step();
    }

    public void Dispose() => World.Shutdown();
}

/// <summary>Frame-time and allocation figures of a run.</summary>
public sealed class FrameStats
{
    readonly List<double> frameMs = new();
    readonly List<long> frameBytes = new();
    public int WarmupFrames = 120;

    internal void Record(double ms, long bytes)
    {
        frameMs.Add(ms);
        frameBytes.Add(bytes);
    }

    public int Frames => frameMs.Count;

    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);

    double Percentile(double p)
    {
        var s = frameMs.Skip(Math.Min(WarmupFrames, frameMs.Count / 2)).OrderBy(x => x).ToArray();
        if (s.Length == 0) return 0;
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    /// <summary>Mean managed bytes per frame over the last <paramref name="frames"/> frames (steady play, after loading).</summary>
    public double BytesPerFrameOverLast(int frames)
    {
        int n = Math.Min(frames, frameBytes.Count);
        if (n <= 0) return 0;
        long sum = 0;
        for (int i = frameBytes.Count - n; i < frameBytes.Count; i++) sum += frameBytes[i];
        return (double)sum / n;
    }

    /// <summary>Largest single-frame allocation over the last <paramref name="frames"/> frames.</summary>
    public long MaxBytesOverLast(int frames)
    {
        long max = 0;
        for (int i = Math.Max(0, frameBytes.Count - frames); i < frameBytes.Count; i++) max = Math.Max(max, frameBytes[i]);
        return max;
    }

    /// <summary>Mean managed bytes allocated per frame after the warm-up.</summary>
    public double BytesPerFrameAfterWarmup
    {
        get
        {
            int skip = Math.Min(WarmupFrames, frameBytes.Count / 2);
            int n = frameBytes.Count - skip;
            if (n <= 0) return 0;
            long sum = 0;
            for (int i = skip; i < frameBytes.Count; i++) sum += frameBytes[i];
            return (double)sum / n;
        }
    }
}
