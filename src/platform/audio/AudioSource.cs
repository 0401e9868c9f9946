namespace FinRush.Platform.Audio;

/// <summary>
/// An audio player on a node: plays its clip through the world's mixer at a volume and a
/// pitch (by resampling), once or looping. Only a player on an active node with the behaviour
/// enabled sounds; switching it off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;

    // Voice state, read and advanced by the mixer.
    internal bool playing, paused;
    internal double position;
    internal float appliedGain;
    internal AudioMixer? mixer;
    internal int mixerIndex = -1;
    // A voice cut off by a restart, stop or pause rings out over a few milliseconds instead of clicking.
    internal AudioClip? tailClip;
    internal double tailPosition, tailStep;
    internal float tailGain;
    internal bool tailLoop;
    internal int tailLeft;

    /// <summary>Frames a cut-off voice takes to fade away.</summary>
    public const int TailFrames = 128;

    public const float MaxPitch = 4f;

    /// <summary>The clip to play. Changing it stops the player.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0 … 1; changes are smoothed over a few milliseconds by the mixer.</summary>
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch together: 1.5 plays a fifth higher in two thirds of the time. 0 … <see cref="MaxPitch"/>.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch); }

    public bool Loop { get; set; }
    /// <summary>Silences the player while it keeps advancing.</summary>
    public bool Mute { get; set; }
    /// <summary>Starts playing when the player becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused && mixer != null;
    public bool IsPaused => playing && paused;

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set => position = clip == null ? 0 : Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
    }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(position / clip.Frequency);
        set => position = clip == null ? 0 : Math.Clamp(value * (double)clip.Frequency, 0, Math.Max(0, clip.Samples - 1));
    }

    /// <summary>
    /// Starts the clip: from where it was paused, or from the start when it is playing already
    /// (which cuts off what it was playing), or from <see cref="Time"/> when stopped.
    /// A player that is off or has no clip stays silent.
    /// </summary>
    public void Play()
    {
        if (mixer == null) return;
        if (playing && paused) { Unpause(); return; }
        if (playing) { BeginTail(); position = 0; }
        if (clip == null || clip.Samples == 0) { playing = false; paused = false; position = 0; return; }
        if (position >= clip.Samples) position = 0;
        playing = true;
        paused = false;
        appliedGain = TargetGain;
    }

    public void Pause()
    {
        if (!playing || paused) return;
        BeginTail();
        paused = true;
    }

    public void Unpause()
    {
        if (!playing || !paused) return;
        paused = false;
        appliedGain = 0f; // ramps up: no click on resume
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        if (playing && !paused) BeginTail();
        playing = false;
        paused = false;
        position = 0;
    }

    internal float TargetGain => Mute ? 0f : volume;

    void BeginTail()
    {
        if (clip == null || mixer == null || appliedGain <= 0f) return;
        tailClip = clip;
        tailPosition = position;
        tailStep = mixer.StepFor(clip, pitch);
        tailGain = appliedGain;
        tailLoop = Loop;
        tailLeft = TailFrames;
    }

    protected override void OnEnable()
    {
        World!.Audio.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        playing = false;
        paused = false;
        position = 0;
        tailLeft = 0;
        mixer?.Remove(this);
    }

    protected override void OnDestroy() => mixer?.Remove(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        playing = paused = false;
        position = 0;
        appliedGain = 0f;
        mixer = null;
        mixerIndex = -1;
        tailClip = null;
        tailLeft = 0;
    }
}
