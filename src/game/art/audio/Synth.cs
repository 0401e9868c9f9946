namespace FinRush.Game.Art.Audio;

/// <summary>Deterministic noise and random numbers for sound design (never the game's random source).</summary>
internal sealed class Noise
{
    uint state;
    public Noise(uint seed) { state = seed * 2654435761u ^ 0x9E3779B9u; if (state == 0) state = 1; }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>White noise in [−1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>A value in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Value();
}

/// <summary>Small building blocks of the game's synthesiser. Everything is computed in double phase to stay in tune.</summary>
internal static class Dsp
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static float Midi(double note) => (float)(440.0 * Math.Pow(2.0, (note - 69.0) / 12.0));

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Band-limited step correction for saw and square oscillators.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>Attack, hold at 1 until the gate ends, then an exponential-looking release to 0.</summary>
    public static float Asr(float t, float attack, float gate, float release)
    {
        if (t < 0f) return 0f;
        float a = attack > 0f && t < attack ? Smooth(t / attack) : 1f;
        if (t <= gate) return a;
        float r = (t - gate) / release;
        if (r >= 1f) return 0f;
        float k = 1f - r;
        return a * k * k;
    }

    /// <summary>Smooth 0 → 1 for x in 0 … 1.</summary>
    public static float Smooth(float x) => x <= 0f ? 0f : x >= 1f ? 1f : x * x * (3f - 2f * x);

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="hz"/>.</summary>
    public static float OnePole(float hz) => 1f - MathF.Exp(-TwoPi * hz / Rate);

    public static void LowPass(Span<float> x, float hz)
    {
        float a = OnePole(hz), y = 0f;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    public static void HighPass(Span<float> x, float hz)
    {
        float a = OnePole(hz), low = 0f;
        for (int i = 0; i < x.Length; i++) { low += a * (x[i] - low); x[i] -= low; }
    }

    /// <summary>Fades the last <paramref name="seconds"/> of a one-shot to silence so it never ends on a step.</summary>
    public static void FadeTail(Span<float> x, float seconds)
    {
        int n = Math.Min(x.Length, Frames(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= Smooth(i / (float)n);
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        for (int i = 0; i < x.Length; i++) p = MathF.Max(p, MathF.Abs(x[i]));
        return p;
    }

    public static void Scale(Span<float> x, float g) { for (int i = 0; i < x.Length; i++) x[i] *= g; }

    public static void Normalize(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p > 0f) Scale(x, peak / p);
    }
}

/// <summary>
/// Chamberlin state-variable filter: low, band and high outputs, cutoff changeable every sample
/// (sweeps for whooshes and filter envelopes).
/// </summary>
internal struct Svf
{
    float low, band;
    public float Low, Band, High;

    public void Process(float x, float hz, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Dsp.Rate / 6f) / Dsp.Rate);
        float damp = 1f / MathF.Max(q, 0.5f);
        // Two half steps keep the filter stable up to a sixth of the sample rate.
        for (int k = 0; k < 2; k++)
        {
            low += f * 0.5f * band;
            float high = x - low - damp * band;
            band += f * 0.5f * high;
            High = high;
        }
        Low = low; Band = band;
    }
}

/// <summary>
/// A stereo buffer whose end joins its start: everything written past the end wraps around,
/// so note tails, echoes and reverb carry across the loop point and the loop has no seam.
/// </summary>
internal sealed class LoopBuffer
{
    public readonly float[] L, R;
    public int Length => L.Length;

    public LoopBuffer(int frames) { L = new float[frames]; R = new float[frames]; }

    int Wrap(int i) { i %= Length; return i < 0 ? i + Length : i; }

    /// <summary>Adds a mono signal from <paramref name="start"/> with equal-power panning (−1 left … 1 right).</summary>
    public void Add(int start, ReadOnlySpan<float> signal, float gain, float pan = 0f)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float gl = gain * MathF.Cos(angle) * MathF.Sqrt(2f), gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        int at = Wrap(start);
        while (signal.Length > 0)
        {
            // Up to the loop's end, then on from its start.
            int n = Math.Min(signal.Length, Length - at);
            AddScaled(L.AsSpan(at, n), signal[..n], gl);
            AddScaled(R.AsSpan(at, n), signal[..n], gr);
            signal = signal[n..];
            at = 0;
        }
    }

    /// <summary>into[i] += g · x[i]: a multiply and an add per sample, as wide as the processor allows (the same sums either way).</summary>
    static void AddScaled(Span<float> into, ReadOnlySpan<float> x, float g)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var gv = new Vector<float>(g);
            for (; i <= x.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var sum = new Vector<float>(into[i..]) + gv * new Vector<float>(x[i..]);
                sum.CopyTo(into[i..]);
            }
        }
        for (; i < x.Length; i++) into[i] += g * x[i];
    }

    public void Mix(LoopBuffer other, float gain)
    {
        for (int i = 0; i < Length; i++) { L[i] += gain * other.L[i]; R[i] += gain * other.R[i]; }
    }

    public void Multiply(ReadOnlySpan<float> gains)
    {
        for (int i = 0; i < Length; i++) { L[i] *= gains[i]; R[i] *= gains[i]; }
    }

    /// <summary>Interleaved stereo.</summary>
    public float[] Interleave()
    {
        var d = new float[Length * 2];
        for (int i = 0; i < Length; i++) { d[2 * i] = L[i]; d[2 * i + 1] = R[i]; }
        return d;
    }

    public float Peak() => MathF.Max(Dsp.Peak(L), Dsp.Peak(R));

    public void Scale(float g) { Dsp.Scale(L, g); Dsp.Scale(R, g); }

    // A filter on a loop runs twice: the first lap only settles its state, so the output of the
    // second lap starts exactly where it ends. The sides are independent, so each runs on a thread of its own.
    public void HighPassLoop(float hz, ParallelOptions? threads = null)
    {
        float a = Dsp.OnePole(hz);
        Parallel.Invoke(threads ?? AllThreads, () => HighPassLoop(L, a), () => HighPassLoop(R, a));
    }

    static readonly ParallelOptions AllThreads = new();

    static void HighPassLoop(float[] x, float a)
    {
        float low = 0f;
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < x.Length; i++)
            {
                low += a * (x[i] - low);
                if (lap == 1) x[i] -= low;
            }
    }

    /// <summary>Echoes that bounce between the sides, returned as a new buffer (wet only).</summary>
    public LoopBuffer PingPong(float delaySeconds, float feedback, float damping)
    {
        int d = Dsp.Frames(delaySeconds);
        var wet = new LoopBuffer(Length);
        var lineL = new float[d];
        var lineR = new float[d];
        int p = 0;
        float lpL = 0f, lpR = 0f, a = Dsp.OnePole(damping);
        for (int lap = 0; lap < 3; lap++)
            for (int i = 0; i < Length; i++)
            {
                float outL = lineL[p], outR = lineR[p];
                lpL += a * (outL - lpL);
                lpR += a * (outR - lpR);
                float mono = 0.5f * (L[i] + R[i]);
                lineL[p] = mono + feedback * lpR;
                lineR[p] = feedback * lpL;
                if (++p == d) p = 0;
                if (lap == 2) { wet.L[i] = outL; wet.R[i] = outR; }
            }
        return wet;
    }

    /// <summary>
    /// A plate-like room (parallel damped combs into allpasses per side), wet only. The sides share
    /// only their input, so each runs on a thread of its own.
    /// </summary>
    public LoopBuffer Reverb(float room, float damp, ParallelOptions? threads = null)
    {
        var wet = new LoopBuffer(Length);
        var input = new float[Length];
        for (int i = 0; i < Length; i++) input[i] = (L[i] + R[i]) * 0.5f * 0.03f;
        Parallel.Invoke(threads ?? AllThreads,
            () => new ReverbChannel(0, room, damp).Run(input, wet.L), () => new ReverbChannel(23, room, damp).Run(input, wet.R));
        return wet;
    }

    /// <summary>
    /// One side of the room. Every comb sees the same input and the allpasses see only the combs' sum,
    /// so each filter runs over a whole lap at a time: each sample's sum still gathers the combs in
    /// their order, sample for sample as if all twelve filters took turns on every sample.
    /// </summary>
    sealed class ReverbChannel
    {
        static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        static readonly int[] AllpassTunings = { 556, 441, 341, 225 };
        readonly float[][] combs, allpasses;
        readonly int[] combPos, allpassPos;
        readonly float[] combLow;
        readonly float feedback, damp;

        public ReverbChannel(int spread, float room, float damp)
        {
            combs = new float[CombTunings.Length][];
            for (int i = 0; i < combs.Length; i++) combs[i] = new float[CombTunings[i] + spread];
            allpasses = new float[AllpassTunings.Length][];
            for (int i = 0; i < allpasses.Length; i++) allpasses[i] = new float[AllpassTunings[i] + spread];
            combPos = new int[combs.Length];
            allpassPos = new int[allpasses.Length];
            combLow = new float[combs.Length];
            feedback = 0.7f + 0.28f * room;
            this.damp = damp;
        }

        /// <summary>Two laps over the loop's (scaled) input: the first settles the filters, the second is written to <paramref name="into"/>.</summary>
        public void Run(float[] input, float[] into)
        {
            var sum = new float[input.Length];
            for (int lap = 0; lap < 2; lap++)
            {
                Array.Clear(sum);
                for (int c = 0; c < combs.Length; c += 4) FourCombs(c, input, sum);
                for (int a = 0; a < allpasses.Length; a++) Allpass(a, sum);
            }
            sum.CopyTo(into, 0);
        }

        // Four combs side by side: their feedback chains are independent, so the processor overlaps them.
        // Each sample's sum still takes them in order.
        void FourCombs(int c, float[] input, float[] sum)
        {
            float[] l0 = combs[c], l1 = combs[c + 1], l2 = combs[c + 2], l3 = combs[c + 3];
            int p0 = combPos[c], p1 = combPos[c + 1], p2 = combPos[c + 2], p3 = combPos[c + 3];
            float low0 = combLow[c], low1 = combLow[c + 1], low2 = combLow[c + 2], low3 = combLow[c + 3];
            float keep = 1f - damp, fb = feedback, d = damp;
            for (int i = 0; i < input.Length; i++)
            {
                float x = input[i];
                float y0 = l0[p0], y1 = l1[p1], y2 = l2[p2], y3 = l3[p3];
                low0 = y0 * keep + low0 * d;
                low1 = y1 * keep + low1 * d;
                low2 = y2 * keep + low2 * d;
                low3 = y3 * keep + low3 * d;
                l0[p0] = x + low0 * fb;
                l1[p1] = x + low1 * fb;
                l2[p2] = x + low2 * fb;
                l3[p3] = x + low3 * fb;
                p0 = p0 + 1 == l0.Length ? 0 : p0 + 1;
                p1 = p1 + 1 == l1.Length ? 0 : p1 + 1;
                p2 = p2 + 1 == l2.Length ? 0 : p2 + 1;
                p3 = p3 + 1 == l3.Length ? 0 : p3 + 1;
                sum[i] = sum[i] + y0 + y1 + y2 + y3;
            }
            combPos[c] = p0; combPos[c + 1] = p1; combPos[c + 2] = p2; combPos[c + 3] = p3;
            combLow[c] = low0; combLow[c + 1] = low1; combLow[c + 2] = low2; combLow[c + 3] = low3;
        }

        void Allpass(int a, float[] x)
        {
            var line = allpasses[a];
            int p = allpassPos[a];
            for (int i = 0; i < x.Length; i++)
            {
                float buffered = line[p];
                float s = x[i];
                line[p] = s + buffered * 0.5f;
                p = p + 1 == line.Length ? 0 : p + 1;
                x[i] = buffered - s;
            }
            allpassPos[a] = p;
        }
    }
}
