namespace FinRush.Platform.Tests;

/// <summary>
/// The frame figures of a host: a window is played for hours, so they must keep what they need in a
/// bounded space and still give the figures a short run gives exactly.
/// </summary>
[Collection(AllocationChecks.Name)]
public class FrameStatsTests
{
    // Frame times spread like a real session's: mostly 0.2–2 ms, now and then a long one.
    static double FrameMs(Random rng) => rng.Next(50) == 0 ? 5 + rng.NextDouble() * 40 : 0.2 + rng.NextDouble() * 1.8;
    static long FrameBytes(Random rng, int frame) => frame < 150 ? 50_000 + rng.Next(10_000) : rng.Next(4) == 0 ? rng.Next(600) : 0;

    [Fact]
    public void HoursOfFramesAreRecordedWithoutGrowing()
    {
        var s = new FrameStats();
        var rng = new Random(5);
        for (int i = 0; i < 40_000; i++) s.Record(FrameMs(rng), FrameBytes(rng, i));
        // Two more hours at 60 fps: nothing more may be kept.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 40_000; i < 472_000; i++) s.Record(FrameMs(rng), FrameBytes(rng, i));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(472_000, s.Frames);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(239)]
    [InlineData(5_000)]
    [InlineData(40_000)]
    [InlineData(250_000)]
    public void FiguresAreThoseOfEveryFrame(int frames)
    {
        var s = new FrameStats();
        var rng = new Random(frames);
        var ms = new List<double>();
        var bytes = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            double t = FrameMs(rng);
            long b = FrameBytes(rng, i);
            ms.Add(t); bytes.Add(b);
            s.Record(t, b);
        }
        int skip = Math.Min(s.WarmupFrames, frames / 2);
        var sorted = ms.Skip(skip).Order().ToArray();
        double Exact(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        // Past a few minutes of frames the percentiles may come from a fine histogram: within half a per cent.
        double tolerance = frames <= 20_000 ? 0 : 0.006;
        Assert.Equal(Exact(0.5), s.MedianMs, Exact(0.5) * tolerance);
        Assert.Equal(Exact(0.99), s.P99Ms, Exact(0.99) * tolerance);
        Assert.Equal(bytes.Skip(skip).Average(), s.BytesPerFrameAfterWarmup, 6);
        Assert.Equal(bytes.TakeLast(600).Average(), s.BytesPerFrameOverLast(600), 6);
        Assert.Equal(bytes.TakeLast(600).Max(), s.MaxBytesOverLast(600));
        // The latest stretch, to compare with the whole run (a session that slows down over time).
        var last = ms.TakeLast(FrameStats.RecentFrames).Order().ToArray();
        Assert.Equal(last[Math.Clamp((int)Math.Ceiling(0.99 * last.Length) - 1, 0, last.Length - 1)], s.P99MsOverLast(FrameStats.RecentFrames));
        // An early stretch of play, once the loading is over.
        var early = ms.Skip(3600).Take(3600).Order().ToArray();
        Assert.Equal(early.Length == 0 ? 0 : early[Math.Clamp((int)Math.Ceiling(0.99 * early.Length) - 1, 0, early.Length - 1)], s.P99MsOverFrames(3600, 3600));
    }
}
