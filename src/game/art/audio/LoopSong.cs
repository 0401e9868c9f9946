using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// A music loop being written: notes land on beats, into the dry bus or the bus that ducks
/// under the kick, with sends to a room and to a ping-pong echo. Everything wraps at the loop
/// end, so the finished loop joins itself without a seam.
/// Notes are queued: a note given as a voice still to render is rendered at <see cref="Flush"/>,
/// several at once on worker threads, and every note is then summed into the buses in the order it
/// was written, so the loop comes out sample for sample as if each had been rendered and added at once.
/// </summary>
internal sealed class LoopSong
{
    public readonly double Bpm;
    public readonly int Bars;
    public const int BeatsPerBar = 4;
    public readonly LoopBuffer Dry, Ducked, RoomSend, EchoSend;
    readonly List<double> kicks = new();
    readonly List<Note> notes = new();

    readonly record struct Note(int At, float[]? Signal, Func<float[]>? Voice, float Gain, float Pan, float Room, float Echo, bool Ducked);

    readonly ParallelOptions render;
    /// <summary>Notes rendered together: enough to keep the threads busy, few enough that their signals stay small.</summary>
    readonly int renderBatch;

    /// <param name="threads">Threads the notes are rendered on at most; 0: as many as the processor has.</param>
    public LoopSong(double bpm, int bars, int threads = 0)
    {
        int most = threads > 0 ? threads : Environment.ProcessorCount;
        render = new ParallelOptions { MaxDegreeOfParallelism = most };
        renderBatch = Math.Max(4, 2 * most);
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

    public void Add(double beat, float[] signal, float gain, float pan = 0f, float room = 0f, float echo = 0f, bool ducked = false) =>
        notes.Add(new Note(Frame(beat), signal, null, gain, pan, room, echo, ducked));

    /// <summary>
    /// A note whose signal <paramref name="voice"/> renders later, beside others: it must only compute
    /// (every random draw of the note taken already), so the order it runs in changes nothing.
    /// </summary>
    public void Add(double beat, Func<float[]> voice, float gain, float pan = 0f, float room = 0f, float echo = 0f, bool ducked = false) =>
        notes.Add(new Note(Frame(beat), null, voice, gain, pan, room, echo, ducked));

    /// <summary>
    /// Renders the queued voices, a batch at a time in parallel, and sums every queued note into the buses
    /// in order. With more than one thread the next batch renders while this one is summed.
    /// </summary>
    public void Flush()
    {
        bool ahead = render.MaxDegreeOfParallelism > 1;
        var next = Batch(0, ahead);
        for (int start = 0; start < notes.Count; start += renderBatch)
        {
            var signals = next.Result;
            next = start + renderBatch < notes.Count ? Batch(start + renderBatch, ahead) : null!;
            for (int i = 0; i < signals.Length; i++)
            {
                var note = notes[start + i];
                var signal = signals[i];
                (note.Ducked ? Ducked : Dry).Add(note.At, signal, note.Gain, note.Pan);
                if (note.Room > 0f) RoomSend.Add(note.At, signal, note.Gain * note.Room, note.Pan);
                if (note.Echo > 0f) EchoSend.Add(note.At, signal, note.Gain * note.Echo, note.Pan);
            }
        }
        notes.Clear();
    }

    System.Threading.Tasks.Task<float[][]> Batch(int start, bool ahead)
    {
        float[][] Render()
        {
            var signals = new float[Math.Min(renderBatch, Math.Max(0, notes.Count - start))][];
            Parallel.For(0, signals.Length, render, i => signals[i] = notes[start + i].Signal ?? notes[start + i].Voice!());
            return signals;
        }
        return ahead ? System.Threading.Tasks.Task.Run(Render) : System.Threading.Tasks.Task.FromResult(Render());
    }

    /// <summary>Marks a kick: the ducked bus dips under it.</summary>
    public void Kick(double beat) => kicks.Add(beat);

    public AudioClip Master(string name, float roomLevel, float roomSize, double echoBeats, float echoFeedback, float echoLevel,
        float duckDepth, float targetRms)
    {
        Flush();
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
        // The room and the echo read only their own sends: both are made at once, then mixed in in order.
        LoopBuffer? room = null, echo = null;
        Parallel.Invoke(render,
            () => { if (roomLevel > 0f) room = RoomSend.Reverb(roomSize, 0.35f, render); },
            () => { if (echoLevel > 0f) echo = EchoSend.PingPong(Seconds(echoBeats), echoFeedback, 3500f); });
        if (room != null) mix.Mix(room, roomLevel);
        if (echo != null) mix.Mix(echo, echoLevel);
        mix.HighPassLoop(25f, render);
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
