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
