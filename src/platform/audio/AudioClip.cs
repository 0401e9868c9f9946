namespace FinRush.Platform.Audio;

/// <summary>
/// Sampled sound held in memory: interleaved float PCM in −1 … 1 at its own sample rate.
/// Clips are shared between copies of a node tree, never duplicated.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    internal readonly float[] _data;

    public string Name { get; set; }
    /// <summary>Interleaved channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }
    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <param name="interleaved">Samples, frame after frame; the clip keeps the array, so the caller must not change it afterwards.</param>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        Name = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Sample of <paramref name="channel"/> at <paramref name="frame"/>; a missing channel reads the first.</summary>
    public float Sample(int frame, int channel = 0) => _data[frame * Channels + (channel < Channels ? channel : 0)];

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
