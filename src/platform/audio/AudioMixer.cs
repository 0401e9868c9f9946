namespace FinRush.Platform.Audio;

/// <summary>
/// Mixes every live audio player into interleaved stereo float samples. An output pulls from
/// it: the sound device, a file render, or a test. Main thread only; mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    public const int OutputChannels = 2;
    /// <summary>Largest gain change per frame: a jump from silence to full takes about 5 ms.</summary>
    const float GainRampPerFrame = 1f / 220f;
    /// <summary>Above this level the mix is bent smoothly toward ±1 instead of clipping.</summary>
    public const float LimiterKnee = 0.8f;

    readonly List<AudioSource> sources = new();
    readonly float[] scratch = new float[1024 * OutputChannels];
    float volume = 1f;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    /// <summary>Frames mixed so far: the mixer's own clock.</summary>
    public long FramesRendered { get; private set; }
    /// <summary>Master volume 0 … 1.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Players that are live (active and enabled), playing or not.</summary>
    public int SourceCount => sources.Count;

    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sources.Count; i++) if (sources[i].IsPlaying) n++;
            return n;
        }
    }

    internal void Add(AudioSource s)
    {
        if (s.mixer == this) return;
        s.mixer?.Remove(s);
        s.mixer = this;
        s.mixerIndex = sources.Count;
        sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.mixer != this) return;
        int i = s.mixerIndex;
        int last = sources.Count - 1;
        if (i != last) { sources[i] = sources[last]; sources[i].mixerIndex = i; }
        sources.RemoveAt(last);
        s.mixer = null;
        s.mixerIndex = -1;
    }

    internal double StepFor(AudioClip clip, float pitch) => pitch * (double)clip.Frequency / SampleRate;

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved left, right) with the next frames of the mix
    /// and advances every playing player by as much.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / OutputChannels;
        if (frames == 0) return;
        var outFrames = output[..(frames * OutputChannels)];
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.tailLeft > 0) MixTail(s, outFrames, frames);
            if (s.playing && !s.paused) MixVoice(s, outFrames, frames);
            else s.appliedGain = 0f;
        }
        float master = volume;
        for (int i = 0; i < outFrames.Length; i++)
        {
            float x = outFrames[i] * master;
            float a = MathF.Abs(x);
            if (a > LimiterKnee)
            {
                const float Room = 1f - LimiterKnee;
                x = MathF.CopySign(LimiterKnee + Room * MathF.Tanh((a - LimiterKnee) / Room), x);
            }
            outFrames[i] = x;
        }
        FramesRendered += frames;
    }

    double pendingFrames;

    /// <summary>
    /// Advances the mix by <paramref name="seconds"/> of sound that nobody hears, carrying the
    /// fraction of a frame over: for an output without a device, or a headless run that wants
    /// one-shots to end and "is playing" to read as in the game.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f)) return;
        pendingFrames += seconds * (double)SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        Discard(frames);
    }

    /// <summary>Advances the mix by <paramref name="frames"/> without keeping the sound (an output that cannot play).</summary>
    public void Discard(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, scratch.Length / OutputChannels);
            Render(scratch.AsSpan(0, n * OutputChannels));
            frames -= n;
        }
    }

    void MixVoice(AudioSource s, Span<float> output, int frames)
    {
        var clip = s.Clip;
        if (clip == null || clip.Samples == 0) { s.playing = false; s.position = 0; return; }
        var data = clip._data;
        int ch = clip.Channels;
        int right = ch > 1 ? 1 : 0;
        int n = clip.Samples;
        bool loop = s.Loop;
        double step = StepFor(clip, s.Pitch);
        double pos = s.position;
        float g = s.appliedGain, target = s.TargetGain;
        for (int i = 0; i < frames; i++)
        {
            if (g != target)
                g = g < target ? MathF.Min(g + GainRampPerFrame, target) : MathF.Max(g - GainRampPerFrame, target);
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            int b0 = i0 * ch;
            float l0 = data[b0], r0 = data[b0 + right], l1 = 0f, r1 = 0f;
            if (i1 < n) { int b1 = i1 * ch; l1 = data[b1]; r1 = data[b1 + right]; }
            else if (loop) { l1 = data[0]; r1 = data[right]; }
            output[2 * i] += g * (l0 + (l1 - l0) * f);
            output[2 * i + 1] += g * (r0 + (r1 - r0) * f);
            pos += step;
            if (pos >= n)
            {
                if (!loop) { s.playing = false; pos = 0; break; }
                pos -= n;
                if (pos >= n) pos %= n;
            }
        }
        s.position = pos;
        s.appliedGain = g;
    }

    static void MixTail(AudioSource s, Span<float> output, int frames)
    {
        var clip = s.tailClip!;
        var data = clip._data;
        int ch = clip.Channels;
        int right = ch > 1 ? 1 : 0;
        int n = clip.Samples;
        double pos = s.tailPosition, step = s.tailStep;
        float g0 = s.tailGain;
        int left = s.tailLeft;
        int count = Math.Min(frames, left);
        int i = 0;
        for (; i < count; i++)
        {
            int i0 = (int)pos;
            if (i0 >= n) { left = i; break; } // a one-shot that ends inside its own fade
            float g = g0 * (left - i) / AudioSource.TailFrames;
            int b0 = i0 * ch;
            output[2 * i] += g * data[b0];
            output[2 * i + 1] += g * data[b0 + right];
            pos += step;
            if (pos >= n && s.tailLoop) pos -= n;
        }
        s.tailPosition = pos;
        s.tailLeft = left - i;
        if (s.tailLeft <= 0) { s.tailLeft = 0; s.tailClip = null; }
    }
}
