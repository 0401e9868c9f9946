using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// A music loop being written: notes land on beats, into the dry bus or the bus that ducks
/// under the kick, with sends to a room and to a ping-pong echo. Everything wraps at the loop
/// end, so the finished loop joins itself without a seam.
/// </summary>
internal sealed class LoopSong
{
    public readonly double Bpm;
    public readonly int Bars;
    public const int BeatsPerBar = 4;
    public readonly LoopBuffer Dry, Ducked, RoomSend, EchoSend;
    readonly List<double> kicks = new();

    public LoopSong(double bpm, int bars)
    {
        Bpm = bpm;
        Bars = bars;
        int n = Frame(bars * BeatsPerBar);
        Dry = new LoopBuffer(n);
        Ducked = new LoopBuffer(n);
        RoomSend = new LoopBuffer(n);
        EchoSend = new LoopBuffer(n);
    }

    public double BeatSeconds => 60.0 / Bpm;
    public int Length => Dry.Length;
    public int Frame(double beat) => (int)Math.Round(beat * BeatSeconds * Dsp.Rate);
    public float Seconds(double beats) => (float)(beats * BeatSeconds);

    public void Add(double beat, float[] signal, float gain, float pan = 0f, float room = 0f, float echo = 0f, bool ducked = false)
    {
        int at = Frame(beat);
        (ducked ? Ducked : Dry).Add(at, signal, gain, pan);
        if (room > 0f) RoomSend.Add(at, signal, gain * room, pan);
        if (echo > 0f) EchoSend.Add(at, signal, gain * echo, pan);
    }

    /// <summary>Marks a kick: the ducked bus dips under it.</summary>
    public void Kick(double beat) => kicks.Add(beat);

    public AudioClip Master(string name, float roomLevel, float roomSize, double echoBeats, float echoFeedback, float echoLevel,
        float duckDepth, float targetRms)
    {
        int n = Length;
        var mix = new LoopBuffer(n);
        mix.Mix(Dry, 1f);
        if (kicks.Count > 0 && duckDepth > 0f)
        {
            var gains = new float[n];
            Array.Fill(gains, 1f);
            foreach (var k in kicks)
            {
                int at = Frame(k);
                int span = Dsp.Frames(0.35f);
                for (int i = 0; i < span; i++)
                {
                    float t = i / (float)Dsp.Rate;
                    // A short smooth dip rather than a hard cut keeps the pump gentle.
                    float dip = duckDepth * Dsp.Smooth(t / 0.006f) * MathF.Exp(-t / 0.09f);
                    int j = (at + i) % n;
                    gains[j] = MathF.Min(gains[j], 1f - dip);
                }
            }
            Ducked.Multiply(gains);
        }
        mix.Mix(Ducked, 1f);
        if (roomLevel > 0f) mix.Mix(RoomSend.Reverb(roomSize, 0.35f), roomLevel);
        if (echoLevel > 0f) mix.Mix(EchoSend.PingPong(Seconds(echoBeats), echoFeedback, 3500f), echoLevel);
        mix.HighPassLoop(25f);
        Finish(mix, targetRms);
        return new AudioClip(name, mix.Interleave(), 2, Dsp.Rate);
    }

    /// <summary>Brings the loop to a listening level and rounds off the rare peak above the knee.</summary>
    internal static void Finish(LoopBuffer mix, float targetRms)
    {
        double sum = 0;
        for (int i = 0; i < mix.Length; i++) sum += mix.L[i] * mix.L[i] + mix.R[i] * mix.R[i];
        float rms = (float)Math.Sqrt(sum / (2.0 * mix.Length));
        if (rms > 0f) mix.Scale(targetRms / rms);
        SoftLimit(mix.L);
        SoftLimit(mix.R);
    }

    const float Knee = 0.7f, Ceiling = 0.93f;

    static void SoftLimit(float[] x)
    {
        for (int i = 0; i < x.Length; i++)
        {
            float a = MathF.Abs(x[i]);
            if (a <= Knee) continue;
            x[i] = MathF.CopySign(Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee)), x[i]);
        }
    }
}
