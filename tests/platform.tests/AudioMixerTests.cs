/*
 * Checks the audio mixer by rendering into plain buffers, without a sound device, and comparing
 * samples and play positions with worked-out values. Most tests create a source through Player,
 * start it and call Render, which both fills the buffer and moves the sources on by that many
 * frames. Buffers are interleaved stereo, so frame i has its left sample at 2 * i and its right
 * one at 2 * i + 1. ResourceRegistryTests covers finding assets by path and creating them on first
 * load.
 */
using FinRush.Platform.Audio;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>
/// Shares the collection that runs alone because one test here counts allocated bytes.
/// </summary>
[Collection(AllocationChecks.Name)]
public class AudioMixerTests
{
    const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// A constant signal makes the gain readable at any frame, and the end of the clip shows up as
    /// a drop to silence.
    /// </summary>
    static AudioClip Constant(float value, int frames, int rate = Rate, string name = "const")
    {
        var d = new float[frames];
        Array.Fill(d, value);
        return new AudioClip(name, d, 1, rate);
    }

    /// <summary>
    /// The node is created directly in the world, so the mixer knows the source at once. It stays
    /// silent until Play is called.
    /// </summary>
    static AudioSource Player(TestHost t, AudioClip? clip, float volume = 1f, bool loop = false)
    {
        var node = t.World.CreateNode("player");
        var s = node.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    static float[] Render(TestHost t, int frames)
    {
        var buf = new float[frames * 2];
        t.World.Audio.Render(buf);
        return buf;
    }

    /// <summary>Frames from the start until the left channel falls silent for good.</summary>
    static int SoundingFrames(float[] mix)
    {
        // Starts at -1 so that a silent mix gives 0 frames. The scan runs to the end of the
        // buffer, so a silent gap in the middle does not cut the count short.
        int last = -1;
        for (int i = 0; i < mix.Length / 2; i++) if (MathF.Abs(mix[2 * i]) > 1e-6f) last = i;
        return last + 1;
    }

    /// <summary>
    /// The expected length is 3000 / pitch * (output rate / clip rate). For pitch 1.5 at half the
    /// rate that is 3000 / 1.5 * 2 = 4000 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Rate, 3000)]
    [InlineData(1.5f, Rate, 2000)]      // two thirds of the clip
    [InlineData(2.0f, Rate, 1500)]
    [InlineData(0.5f, Rate, 6000)]
    [InlineData(1.0f, Rate / 2, 6000)]  // a clip at half the rate lasts twice as many output frames
    [InlineData(1.5f, Rate / 2, 4000)]
    public void PitchResamplesTheClipAndSetsItsLength(float pitch, int clipRate, int expectedFrames)
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, 3000, clipRate));
        s.Pitch = pitch;
        s.Play();
        // 8000 frames outlast the longest case, 6000, so the source has ended by itself in every
        // case.
        var mix = Render(t, 8000);
        Assert.InRange(SoundingFrames(mix), expectedFrames - 1, expectedFrames + 1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, mix[2 * 100], 4);
        Assert.Equal(0.5f, mix[2 * 100 + 1], 4); // a mono clip sounds on both sides
    }

    [Fact]
    public void ResamplingInterpolatesBetweenSamples()
    {
        using var t = new TestHost();
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        var s = Player(t, new AudioClip("ramp", ramp, 1, Rate));
        // Each output frame advances half a sample. Frame 100 therefore reads sample 50, value
        // 0.050, and frame 1 falls between 0 and 0.001, giving 0.0005.
        s.Pitch = 0.5f;
        s.Play();
        var mix = Render(t, 101);
        Assert.Equal(0.050f, mix[2 * 100], 5);
        Assert.Equal(0.0005f, mix[2 * 1], 5); // half way between the first two samples
    }

    [Fact]
    public void PlayersAreSummedWithTheirVolumesAndMuteKeepsTime()
    {
        using var t = new TestHost();
        var a = Player(t, Constant(0.25f, Rate), 1f);
        var b = Player(t, Constant(0.25f, Rate), 0.5f);
        var c = Player(t, Constant(0.25f, Rate), 1f);
        c.Mute = true;
        a.Play(); b.Play(); c.Play();
        var mix = Render(t, 1000);
        // The sum is 0.25 * 1 + 0.25 * 0.5 = 0.375. The muted source adds nothing to it, but its
        // position still moves on by 1000 frames.
        Assert.Equal(0.375f, mix[2 * 999], 4);
        Assert.Equal(1000, c.TimeSamples);
        Assert.True(c.IsPlaying);
    }

    [Fact]
    public void VolumeChangesGlideOverAFewMilliseconds()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate), 1f);
        s.Play();
        // The source must already be sounding at full level, so that the change below is heard as
        // a glide from 0.5 down to 0.
        Render(t, 100);
        s.Volume = 0f;
        var mix = Render(t, 400);
        Assert.True(mix[0] > 0.4f, "no jump at once");
        Assert.Equal(0f, mix[2 * 300], 6); // silent within about 5 ms
        // A limit of 0.01 per frame forces the drop of 0.5 to spread over more than 50 frames.
        for (int i = 1; i < 400; i++) Assert.True(MathF.Abs(mix[2 * i] - mix[2 * i - 2]) < 0.01f);
    }

    [Fact]
    public void StereoClipsKeepTheirSides()
    {
        using var t = new TestHost();
        var d = new float[200];
        // The two sides differ in both sign and size, so swapping them or mixing them together
        // would show.
        for (int i = 0; i < 100; i++) { d[2 * i] = 0.2f; d[2 * i + 1] = -0.4f; }
        var s = Player(t, new AudioClip("stereo", d, 2, Rate));
        s.Play();
        var mix = Render(t, 50);
        Assert.Equal(0.2f, mix[2 * 10], 5);
        Assert.Equal(-0.4f, mix[2 * 10 + 1], 5);
    }

    [Fact]
    public void LoopingWrapsAroundWithoutASeam()
    {
        using var t = new TestHost();
        // 100 whole periods of a sine: the loop point is an ordinary sample step.
        int n = 44100 / 441 * 100;
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / Rate);
        var s = Player(t, new AudioClip("sine", d, 1, Rate), loop: true);
        s.Pitch = 1.3f; // the join falls between samples
        s.Play();
        // At pitch 1.3 the 30000 output frames read about 39000 samples of a 10000-sample clip, so
        // the loop point is crossed three times.
        var mix = Render(t, 3 * n);
        float maxStep = 0f;
        for (int i = 1; i < 3 * n; i++) maxStep = MathF.Max(maxStep, MathF.Abs(mix[2 * i] - mix[2 * i - 2]));
        // The steepest slope of the sine, amplitude * 2 * pi * frequency / rate, scaled by the
        // pitch. A click at the join would exceed it; the 1% allowance covers rounding.
        float sineStep = 0.5f * 2 * MathF.PI * 441 * 1.3f / Rate;
        Assert.True(maxStep <= sineStep * 1.01f, $"largest step {maxStep}, a smooth sine steps at most {sineStep}");
        Assert.True(s.IsPlaying);
        Assert.InRange(s.TimeSamples, 0, n - 1);
    }

    [Fact]
    public void PlayPauseUnPauseAndStop()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate));
        s.Play();
        Render(t, 1000);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        var paused = Render(t, 1000);
        // Pausing lets the sound ring out for TailFrames, so silence is checked from that frame
        // on. The tail does not move the position, which stays at 1000.
        Assert.Equal(0f, paused[2 * AudioSource.TailFrames], 6);
        Assert.Equal(1000, s.TimeSamples);

        s.Unpause();
        Assert.True(s.IsPlaying);
        Render(t, 500);
        Assert.Equal(1500, s.TimeSamples);

        s.Play(); // playing already: starts over
        Render(t, 10);
        Assert.Equal(10, s.TimeSamples);

        s.Pause();
        // Play depends on the state it finds: a playing source goes back to 0, while a paused one
        // continues, here from 10.
        s.Play(); // paused: continues
        Assert.Equal(10, s.TimeSamples);
        Assert.True(s.IsPlaying);

        // Stop rewinds and reports not playing at once, though the tail is still to be rendered.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        var stopped = Render(t, 400);
        Assert.Equal(0f, stopped[2 * AudioSource.TailFrames], 6);
        // The cut rings out instead of jumping to zero.
        Assert.True(stopped[0] > 0.4f);
        for (int i = 1; i < AudioSource.TailFrames; i++) Assert.True(MathF.Abs(stopped[2 * i] - stopped[2 * i - 2]) < 0.01f);
    }

    [Fact]
    public void TimeCanBeSetBeforePlaying()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate));
        // The position can be set on a source that is not playing, and Play starts from there
        // instead of rewinding to 0.
        s.Time = 0.5f;
        Assert.Equal(Rate / 2, s.TimeSamples);
        s.Play();
        Render(t, 100);
        Assert.Equal(Rate / 2 + 100, s.TimeSamples);
        Assert.Equal(0.5f + 100f / Rate, s.Time, 5);
    }

    [Fact]
    public void APlayerOffTheSceneIsSilentAndSwitchingOffStopsIt()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate));
        s.Play();
        Assert.Equal(1, t.World.Audio.PlayingCount);
        // Deactivating the node stops the source and takes it out of the mixer. Play then has no
        // effect, and nothing starts by itself when the node becomes active again.
        s.Node.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, t.World.Audio.SourceCount);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Render(t, 10)[0]);

        s.Node.SetActive(true);
        // The node is active again, so this isolates the component's own switch: Play is ignored
        // while it is off.
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);

        Node.Destroy(s.Node);
        // The count is read after a step, by which time the destroyed node's source has left the
        // mixer.
        t.Step();
        Assert.Equal(0, t.World.Audio.SourceCount);
    }

    [Fact]
    public void ACopyOfAPlayingPlayerSharesTheClipButIsSilent()
    {
        using var t = new TestHost();
        var clip = Constant(0.5f, Rate);
        var s = Player(t, clip);
        s.Play();
        Render(t, 100);
        // The copy enters the scene and registers with the mixer, hence two sources. It takes over
        // the settings but not the playback, so it is stopped at position 0.
        var copy = Node.Instantiate(s.Node);
        var cs = copy.GetComponent<AudioSource>()!;
        Assert.Same(clip, cs.Clip);
        Assert.False(cs.IsPlaying);
        Assert.Equal(0, cs.TimeSamples);
        Assert.Equal(2, t.World.Audio.SourceCount);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheNodeEntersTheScene()
    {
        using var t = new TestHost();
        var node = new Node("ambience");
        var s = node.AddComponent<AudioSource>();
        s.Clip = Constant(0.5f, Rate);
        // Set while the node is still outside the world, because entering the world is what starts
        // the playback.
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        t.World.Add(node);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStops()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate));
        s.Play();
        s.Clip = s.Clip; // the same clip changes nothing
        Assert.True(s.IsPlaying);
        s.Clip = Constant(0.1f, Rate);
        Assert.False(s.IsPlaying);
        s.Play();
        // Frame 200 is read rather than the first, since the old clip's tail of 0.5 may still be
        // ringing at the start. By then only the new clip's 0.1 is left.
        Assert.Equal(0.1f, Render(t, 300)[2 * 200], 5);
    }

    [Fact]
    public void LoudMixesAreBentBelowFullScaleNotClipped()
    {
        using var t = new TestHost();
        // Four sources at 0.9 add up to 3.6, far above full scale. The output has to stay within
        // -1 to 1 and still be loud, above 0.95.
        for (int i = 0; i < 4; i++) Player(t, Constant(0.9f, Rate)).Play();
        var mix = Render(t, 100);
        Assert.All(mix, x => Assert.InRange(x, -1f, 1f));
        Assert.True(mix[2 * 50] > 0.95f);
    }

    [Fact]
    public void AdvancingWithoutAnOutputEndsOneShotsOnTime()
    {
        using var t = new TestHost();
        var s = Player(t, Constant(0.5f, Rate / 10)); // 0.1 s
        s.Play();
        // Five steps are 5/60 s, about 0.083 s, inside the 0.1 s clip. Two more make 7/60 s, about
        // 0.117 s, which is past its end.
        for (int i = 0; i < 5; i++) t.World.Audio.Advance(1f / 60f);
        Assert.True(s.IsPlaying);
        Assert.Equal(Rate * 5 / 60, s.TimeSamples);
        for (int i = 0; i < 2; i++) t.World.Audio.Advance(1f / 60f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        using var t = new TestHost();
        var a = Player(t, Constant(0.2f, 5000), loop: true);
        var b = Player(t, Constant(0.2f, 3000));
        b.Pitch = 1.5f;
        var stereo = new AudioClip("st", new float[4000], 2, 22050);
        var c = Player(t, stereo, loop: true);
        a.Play(); b.Play(); c.Play();
        var buf = new float[1024];
        // One call each to Render and Discard before counting keeps their first-time work out of
        // the measurement.
        t.World.Audio.Render(buf);
        t.World.Audio.Discard(10);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                t.World.Audio.Render(buf);
                // By now the one-shot, 3000 / 1.5 = 2000 frames, has run out after about four
                // buffers of 512 frames, so this restarts an ended source. Together with the lines
                // around it, volume glides, pause tails and restarts fall inside the count.
                if (i == 50) { b.Play(); a.Volume = 0.3f; c.Pause(); }
                if (i == 100) { c.Unpause(); a.Stop(); a.Play(); }
            }
            t.World.Audio.Discard(5000);
            t.World.Audio.Advance(0.5f);
        }));
    }
}

/// <summary>
/// Assets are registered on the host's world but fetched through the static Resources class, so
/// these tests also show that the static calls reach the current world's registry.
/// </summary>
public class ResourceRegistryTests
{
    [Fact]
    public void PathsYieldWhatWasRegisteredAndMissingPathsYieldNull()
    {
        using var t = new TestHost();
        var clip = new AudioClip("Sandbox", new float[10], 1, 44100);
        t.World.Resources.Register("Audio/Music/Sandbox", clip);
        Assert.Same(clip, Resources.Load<AudioClip>("Audio/Music/Sandbox"));
        // Paths are case-sensitive, and a path that holds another type of asset also gives null
        // instead of throwing.
        Assert.Null(Resources.Load<AudioClip>("Audio/Music/sandbox"));
        Assert.Null(Resources.Load<AudioClip>("Audio/Music/Missing"));
        Assert.Null(Resources.Load<Node>("Audio/Music/Sandbox")); // another kind of asset
    }

    [Fact]
    public void AFactoryRunsOnceOnTheFirstLoad()
    {
        using var t = new TestHost();
        int made = 0;
        t.World.Resources.Register("Audio/Music/Late", () => { made++; return new AudioClip("Late", new float[4], 1, 44100); });
        // Contains answers for a factory without running it; the count of 0 below proves it.
        Assert.True(t.World.Resources.Contains("Audio/Music/Late"));
        Assert.Equal(0, made);
        var a = Resources.Load<AudioClip>("Audio/Music/Late");
        var b = Resources.Load<AudioClip>("Audio/Music/Late");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, made);
        // Unregistering drops the object already made as well as the factory, so the next load
        // finds nothing and makes nothing.
        Assert.True(t.World.Resources.Unregister("Audio/Music/Late"));
        Assert.Null(Resources.Load<AudioClip>("Audio/Music/Late"));
    }
}
