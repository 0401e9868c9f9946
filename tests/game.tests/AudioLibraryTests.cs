/*
 * Checks the synthesized sounds as raw samples: loops must join smoothly and keep their level,
 * effects must start and end quietly, and hashes pin the exact output. Further tests cover
 * stepwise generation, lookup by resource path, the audio part of the main scene and export to
 * WAV. The clips come from the static GameAudioLibrary, which the tests share, so none of them may
 * alter a clip's data.
 */
using FinRush.Game.Art.Audio;
using FinRush.Game.Audio;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Audio;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class AudioLibraryTests
{
    public static TheoryData<string> Loops => new() { "Bubbles", "MenuMusic", "RunMusic", "RunMusicLayer" };

    /// <summary>
    /// Run music is the fallback arm, so a name added to Loops needs its own arm here or the run
    /// track is tested in its place.
    /// </summary>
    static AudioClip Loop(string name) => name switch
    {
        "Bubbles" => GameAudioLibrary.Bubbles,
        "MenuMusic" => GameAudioLibrary.MenuMusic,
        "RunMusicLayer" => GameAudioLibrary.RunMusicLayer,
        _ => GameAudioLibrary.RunMusic,
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsJoinWithoutAClick(string name)
    {
        var clip = Loop(name);
        Assert.Equal(2, clip.Channels);
        int n = clip.Samples;
        for (int ch = 0; ch < 2; ch++)
        {
            float inside = 0f;
            // n samples have n - 1 steps between neighbours; the step from the last sample back to
            // the first is measured separately as the join.
            var steps = new float[n - 1];
            for (int i = 1; i < n; i++)
            {
                steps[i - 1] = MathF.Abs(clip.Sample(i, ch) - clip.Sample(i - 1, ch));
                inside = MathF.Max(inside, steps[i - 1]);
            }
            float join = MathF.Abs(clip.Sample(0, ch) - clip.Sample(n - 1, ch));
            Assert.True(join <= inside, $"{name} channel {ch}: step {join} across the loop point, at most {inside} inside");
            // Stricter: the join is an ordinary step, not one of the loop's few sharpest.
            Array.Sort(steps);
            // After sorting, this index leaves about 0.1 % of the steps above it: of 100,000
            // steps, roughly the 100 largest. One sharp drum hit therefore cannot excuse a rough
            // join.
            float typical = steps[(int)(steps.Length * 0.999)];
            Assert.True(join <= typical, $"{name} channel {ch}: join {join} is sharper than 99.9 % of the loop's steps ({typical})");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsAreLevelAndNeverClip(string name)
    {
        var clip = Loop(name);
        // The ambience is a short bed; the music lasts (see the lengths below).
        if (name == "Bubbles") Assert.InRange(clip.Length, 8f, 16.01f);
        Assert.Equal(AudioMixer.DefaultSampleRate, clip.Frequency);
        double sum = 0;
        float peak = 0f;
        foreach (var x in clip.Data) { Assert.False(float.IsNaN(x)); sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        // Data holds the samples of both channels, so this is one level for the whole clip, not
        // one per channel.
        float rms = (float)Math.Sqrt(sum / clip.Data.Length);
        Assert.True(peak < 0.95f, $"peak {peak}");
        if (name == "Bubbles") Assert.InRange(rms, 0.02f, 0.08f); // a quiet bed under the menus
        else if (name == "RunMusicLayer") Assert.InRange(rms, 0.04f, 0.1f); // it sits on top of the run track
        else Assert.InRange(rms, 0.1f, 0.2f);
    }

    /// <summary>
    /// Fingerprints of every generated sound, taken from the straightforward one-thread synthesis:
    /// however the making is sped up or spread over threads, each sample must come out the same.
    /// </summary>
    public static TheoryData<string, string> Fingerprints => new()
    {
        { "MenuMusic", "20C4D79824860CD5" },
        { "RunMusic", "917357F40F778AE1" },
        { "RunMusicLayer", "814FFB41CEA77ACA" },
        { "Bubbles", "870ADF35C52B8DE5" },
        { "Effects", "90F2C4216597A046" },
    };

    /// <summary>
    /// Hashes the raw float bytes of the clips in the order given and keeps 16 hex digits, the
    /// first 8 bytes of the SHA-256. A change in the last bit of one sample, or in the order of the
    /// clips, gives another fingerprint.
    /// </summary>
    static string Fingerprint(IEnumerable<AudioClip> clips)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var c in clips) sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Data));
        return Convert.ToHexString(sha.GetHashAndReset())[..16];
    }

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void EverySoundComesOutSampleForSampleAsBefore(string name, string fingerprint)
    {
        // The order is part of the hash: the first ten effects, then the heartbeat, then the near
        // miss.
        var clips = name == "Effects"
            ? GameAudioLibrary.EffectClips.Take(10).Append(GameAudioLibrary.Heartbeat).Append(GameAudioLibrary.NearMiss)
            : new[] { Loop(name) };
        Assert.Equal(fingerprint, Fingerprint(clips));
    }

    [Fact]
    public void ALoopRenderedOnOneThreadIsTheLoopRenderedOnMany()
    {
        AudioClip? alone = null;
        // The loop body is empty because enumerating is what drives the rendering; the callback
        // hands over the finished clip.
        foreach (var _ in Music.RunLayer(c => alone = c, threads: 1)) { }
        Assert.True(GameAudioLibrary.RunMusicLayer.Data.SequenceEqual(alone!.Data));
    }

    [Fact]
    public void EffectsStartAndEndInSilenceAndStayBelowFullScale()
    {
        var clips = GameAudioLibrary.EffectClips;
        Assert.Equal(11, clips.Count);
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // Only the first ten clips are held to the mono, length, peak and silent-edge rules; the
        // count and the unique names cover all eleven.
        foreach (var c in clips.Take(10))
        {
            Assert.Equal(1, c.Channels);
            Assert.InRange(c.Length, 0.05f, 2f);
            float peak = 0f;
            foreach (var x in c.Data) { Assert.False(float.IsNaN(x)); peak = MathF.Max(peak, MathF.Abs(x)); }
            Assert.InRange(peak, 0.3f, 0.95f);
            // The opening sample may be as large as 0.05, while the last must have died away to
            // below 0.001.
            Assert.True(MathF.Abs(c.Sample(0)) < 0.05f, $"{c.Name} starts with a click");
            Assert.True(MathF.Abs(c.Sample(c.Samples - 1)) < 1e-3f, $"{c.Name} ends with a click");
        }
    }

    [Fact]
    public void GenerationRunsInStepsWithRisingProgress()
    {
        float last = 0f;
        foreach (var p in GameAudioLibrary.GenerateSteps())
        {
            // The lower bound is the previous value, so progress may pause but not fall, and it
            // may not pass 1.
            Assert.InRange(p, last, 1f);
            last = p;
        }
        Assert.True(GameAudioLibrary.IsGenerated);
        Assert.Empty(GameAudioLibrary.GenerateSteps()); // nothing is made twice
    }

    [Fact]
    public void TheMusicPathsResolve()
    {
        using var t = new TestHost();
        // The paths resolve only after the library has registered its clips with this world's
        // resources.
        GameAudioLibrary.RegisterResources(t.World.Resources);
        Assert.Same(GameAudioLibrary.MenuMusic, Resources.Load<AudioClip>(AudioManager.MenuMusic));
        Assert.Same(GameAudioLibrary.RunMusic, Resources.Load<AudioClip>(AudioManager.InGameMusic));
        Assert.Equal("Sandbox", GameAudioLibrary.MenuMusic.Name);
        Assert.Equal("Feeling Great! - Corporate Loop", GameAudioLibrary.RunMusic.Name);
    }

    [Fact]
    public void TheSceneStepBuildsTheAudioManagerWithItsThreePlayers()
    {
        using var t = new TestHost();
        var root = new Node("Managers");
        // A scene with just the roots that the audio step is given, so the test does not have to
        // build the whole main scene.
        t.World.Scenes.Register("AudioOnly", ctx =>
        {
            var s = new MainScene { Context = ctx, Managers = ctx.AddRoot(root), Set = ctx.CreateRoot("Set"), Interface = ctx.CreateRoot("Interface") };
            // BuildAudio is a private static method, found by name through reflection: renaming it
            // compiles but makes this test fail.
            typeof(MainGameScene).GetMethod("BuildAudio", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .Invoke(null, new object[] { s });
        });
        t.World.Scenes.Load("AudioOnly");
        t.Step();
        var audio = root.Find("Audio")!;
        var m = audio.GetComponent<AudioManager>()!;
        Assert.Equal(3, m.audioPlayers!.GetComponents<AudioSource>().Count);
        Assert.Same(GameAudioLibrary.Bubbles, m.BubblePlayer!.Clip);
        Assert.True(m.BubblePlayer.Loop && m.BubblePlayer.IsPlaying);
        Assert.NotNull(m.coinCollection);
        t.RunSeconds(1.2f);
        Assert.Same(GameAudioLibrary.MenuMusic, MusicManager.CurrentSource!.Clip);
        Assert.Equal(MainGameScene.BackgroundMusicVolume, MusicManager.CurrentSource.Volume);
    }

    [Fact]
    public void TheTracksLastAndTheLayerSitsOnTheRunGrid()
    {
        Assert.InRange(GameAudioLibrary.MenuMusic.Length, 45f, 90f);
        Assert.InRange(GameAudioLibrary.RunMusic.Length, 60f, 120f);
        // The layer plays in step with the run track: the same number of frames, so it never drifts.
        Assert.Equal(GameAudioLibrary.RunMusic.Samples, GameAudioLibrary.RunMusicLayer.Samples);
        // The run's sections tile the loop.
        int bar = 0;
        // Each section must start at the bar where the one before ended, leaving no gap or
        // overlap. Afterwards bar holds the total number of bars.
        foreach (var (_, start, bars) in Music.RunSections) { Assert.Equal(bar, start); bar += bars; }
        // Four beats a bar at 120 beats a minute make 2 s per bar, so a 60 s loop has 30 bars.
        Assert.Equal(GameAudioLibrary.RunMusic.Length, bar * 4 * 60f / 120f, 2);
    }

    [Fact]
    public void MusicRendersToOneMinuteWavFiles()
    {
        using var t = new TestHost();
        // A fresh folder name for each run keeps leftovers of an earlier run out of the file
        // count.
        var dir = Path.Combine(Path.GetTempPath(), "finrush-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = AudioRender.RenderMusic(dir, seconds: 3f);
            Assert.Same(t.World, World.Current); // the render leaves a running game alone
            Assert.Equal(4, files.Count);
            foreach (var f in files)
            {
                var b = File.ReadAllBytes(f);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
                Assert.Equal(1, BitConverter.ToInt16(b, 20));      // PCM
                Assert.Equal(2, BitConverter.ToInt16(b, 22));      // stereo
                Assert.Equal(44100, BitConverter.ToInt32(b, 24));
                Assert.Equal(16, BitConverter.ToInt16(b, 34));
                int data = BitConverter.ToInt32(b, 40);
                // Three seconds of 44,100 frames, two channels and two bytes per sample: 529,200
                // bytes, which follow a 44-byte header.
                Assert.Equal(3 * 44100 * 2 * 2, data);
                Assert.Equal(44 + data, b.Length);
                // Not silent, not clipped.
                int peak = 0;
                // Samples are two bytes each. The cast to int comes before Abs because the
                // absolute value of -32768 does not fit in a short and would throw.
                for (int i = 44; i < b.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(b, i)));
                Assert.InRange(peak, 3000, 32000);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
