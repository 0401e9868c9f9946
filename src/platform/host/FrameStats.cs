namespace FinRush.Platform;

/// <summary>
/// Frame-time and allocation figures of a run. A window is played for hours, so the figures are kept in a
/// bounded space: every frame of the first <see cref="ExactFrames"/> (the figures of a short run are exact),
/// then a histogram of frame times fine enough for percentiles within half a per cent, running sums, and the
/// last <see cref="RecentFrames"/> frames for the figures of the latest stretch.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames kept one by one; past them the percentiles come from the histogram.</summary>
    public const int ExactFrames = 1 << 14;
    /// <summary>How far back the "over the last" figures can look.</summary>
    public const int RecentFrames = 3600;
    // Buckets of 1/64 octave from 2^-12 ms to 2^16 ms: a bucket's middle is within 0.55 % of its frames.
    const int BucketsPerOctave = 64, LowestOctave = -12, Octaves = 28;

    readonly List<double> exactMs = new();
    readonly List<long> exactBytes = new();
    readonly double[] recentMs = new double[RecentFrames];
    readonly long[] recentBytes = new long[RecentFrames];
    int[]? histogram;
    int frames;
    long bytesTotal, bytesInWarmup;

    /// <summary>Frames left out of the figures after warm-up (at most half the run); set before recording.</summary>
    public int WarmupFrames = 120;

    internal void Record(double ms, long bytes)
    {
        if (frames < ExactFrames) { exactMs.Add(ms); exactBytes.Add(bytes); }
        else
        {
            if (histogram == null)
            {
                histogram = new int[BucketsPerOctave * Octaves];
                for (int i = WarmupFrames; i < exactMs.Count; i++) histogram[Bucket(exactMs[i])]++;
            }
            histogram[Bucket(ms)]++;
        }
        recentMs[frames % RecentFrames] = ms;
        recentBytes[frames % RecentFrames] = bytes;
        if (frames < WarmupFrames) bytesInWarmup += bytes;
        bytesTotal += bytes;
        frames++;
    }

    public int Frames => frames;

    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);

    int Skipped => Math.Min(WarmupFrames, frames / 2);

    double Percentile(double p)
    {
        if (histogram == null)
        {
            var s = exactMs.Skip(Skipped).OrderBy(x => x).ToArray();
            if (s.Length == 0) return 0;
            return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
        }
        int n = frames - Skipped;
        int rank = Math.Clamp((int)Math.Ceiling(p * n), 1, n), seen = 0;
        for (int b = 0; b < histogram.Length; b++)
        {
            seen += histogram[b];
            if (seen >= rank) return Math.Pow(2, (b + 0.5) / BucketsPerOctave + LowestOctave);
        }
        return 0;
    }

    static int Bucket(double ms)
    {
        if (!(ms > 0)) return 0;
        return Math.Clamp((int)Math.Floor((Math.Log2(ms) - LowestOctave) * BucketsPerOctave), 0, BucketsPerOctave * Octaves - 1);
    }

    /// <summary>
    /// The p99 frame time of <paramref name="count"/> frames from frame <paramref name="from"/> (0-based; only the
    /// first <see cref="ExactFrames"/> are kept one by one): an early stretch of play, after the loading, to set
    /// against <see cref="P99MsOverLast"/>. Zero when the run did not get there.
    /// </summary>
    public double P99MsOverFrames(int from, int count)
    {
        int n = Math.Min(count, exactMs.Count - from);
        if (from < 0 || n <= 0) return 0;
        var s = exactMs.GetRange(from, n).ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
    }

    /// <summary>The p99 frame time of the last <paramref name="frames"/> frames (at most <see cref="RecentFrames"/>): the latest stretch of a long session.</summary>
    public double P99MsOverLast(int frames)
    {
        int n = Math.Min(Math.Min(frames, RecentFrames), this.frames);
        if (n <= 0) return 0;
        var s = new double[n];
        for (int i = 0; i < n; i++) s[i] = recentMs[(this.frames - 1 - i) % RecentFrames];
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
    }

    /// <summary>Mean managed bytes per frame over the last <paramref name="frames"/> frames (at most <see cref="RecentFrames"/>; steady play, after loading).</summary>
    public double BytesPerFrameOverLast(int frames)
    {
        int n = Math.Min(Math.Min(frames, RecentFrames), this.frames);
        if (n <= 0) return 0;
        long sum = 0;
        for (int i = 0; i < n; i++) sum += recentBytes[(this.frames - 1 - i) % RecentFrames];
        return (double)sum / n;
    }

    /// <summary>Largest single-frame allocation over the last <paramref name="frames"/> frames (at most <see cref="RecentFrames"/>).</summary>
    public long MaxBytesOverLast(int frames)
    {
        int n = Math.Min(Math.Min(frames, RecentFrames), this.frames);
        long max = 0;
        for (int i = 0; i < n; i++) max = Math.Max(max, recentBytes[(this.frames - 1 - i) % RecentFrames]);
        return max;
    }

    /// <summary>Mean managed bytes allocated per frame after the warm-up.</summary>
    public double BytesPerFrameAfterWarmup
    {
        get
        {
            int skip = Skipped, n = frames - skip;
            if (n <= 0) return 0;
            long skipped = bytesInWarmup;
            if (skip < WarmupFrames) { skipped = 0; for (int i = 0; i < skip; i++) skipped += exactBytes[i]; }
            return (double)(bytesTotal - skipped) / n;
        }
    }
}
