using BenchmarkDotNet.Attributes;
using FinRush.Game.Art.Audio;
using FinRush.Platform.Audio;

namespace FinRush.Bench;

/// <summary>
/// Writing the menu track (48 s of stereo) from scratch, on one thread, on the quarter of the processor the
/// fast start gives it, and on every core. The loop comes out the same either way (pinned by the audio tests).
/// </summary>
[MemoryDiagnoser]
public class MusicBench
{
    [Params(1, -4, 0)]
    public int Threads;

    [Benchmark(Description = "menu track")]
    public AudioClip? MenuTrack()
    {
        // Negative: that fraction of the processor (-4 is a quarter).
        int threads = Threads < 0 ? Math.Max(1, Environment.ProcessorCount / -Threads) : Threads;
        AudioClip? clip = null;
        foreach (var _ in Music.Menu(c => clip = c, threads)) { }
        return clip;
    }
}
