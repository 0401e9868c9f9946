namespace FinRush.Game.Art.Audio;

/// <summary>The instruments of the game's music and effects. Each renders one note as a mono signal.</summary>
internal static class Voices
{
    /// <summary>A soft electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    public static float[] EPiano(float hz, float gate, float velocity, float release = 0.35f)
    {
        float decay = 0.9f + 1.4f * MathF.Min(1f, hz / 1000f);
        int n = Dsp.Frames(gate + release);
        var x = new float[n];
        double pc = 0, pm = 0, pt = 0;
        double dc = hz / (double)Dsp.Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float index = (1.1f * MathF.Exp(-t * 3.5f) + 0.25f) * (0.6f + 0.4f * velocity);
            float tine = 0.35f * MathF.Exp(-t * 40f) * MathF.Sin((float)(Dsp.TwoPi * pt));
            float mod = MathF.Sin((float)(Dsp.TwoPi * pm));
            float s = MathF.Sin((float)(Dsp.TwoPi * pc) + index * mod + tine);
            float env = MathF.Exp(-t * decay) * Dsp.Asr(t, 0.003f, gate, release);
            x[i] = s * env * velocity;
            pc += dc; pm += dc; pt += dc * 14.0;
            if (pc >= 1) pc -= 1; if (pm >= 1) pm -= 1; if (pt >= 1) pt -= 1;
        }
        return x;
    }

    /// <summary>A warm pad: three slightly detuned saws and a sub sine through a gentle low-pass.</summary>
    public static float[] Pad(float hz, float gate, float velocity, float attack, float release, float cutoff, Noise rng) =>
        Pad(hz, gate, velocity, attack, release, cutoff, PadPhases(rng));

    /// <summary>The random start phases of a pad's saws, drawn when the note is written (the rendering may come later).</summary>
    public static double[] PadPhases(Noise rng)
    {
        var phase = new double[3];
        for (int k = 0; k < 3; k++) phase[k] = rng.Value();
        return phase;
    }

    /// <summary>A pad from start phases drawn by <see cref="PadPhases"/> (which it takes over).</summary>
    public static float[] Pad(float hz, float gate, float velocity, float attack, float release, float cutoff, double[] phase)
    {
        int n = Dsp.Frames(gate + release);
        var x = new float[n];
        double[] detune = { 0.9962, 1.0, 1.0041 };
        double ps = 0;
        float y1 = 0f, y2 = 0f, a = Dsp.OnePole(cutoff);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float s = 0f;
            for (int k = 0; k < 3; k++)
            {
                double dt = hz * detune[k] / Dsp.Rate;
                double p = phase[k];
                s += (float)(2.0 * p - 1.0 - Dsp.PolyBlep(p, dt));
                p += dt; if (p >= 1) p -= 1;
                phase[k] = p;
            }
            s = s / 3f + 0.5f * MathF.Sin((float)(Dsp.TwoPi * ps));
            ps += hz / (double)Dsp.Rate; if (ps >= 1) ps -= 1;
            y1 += a * (s - y1);
            y2 += a * (y1 - y2);
            x[i] = y2 * Dsp.Asr(t, attack, gate, release) * velocity;
        }
        return x;
    }

    /// <summary>A wooden mallet: a fundamental with fast-fading upper partials (marimba-like).</summary>
    public static float[] Mallet(float hz, float velocity, float length = 0.9f)
    {
        int n = Dsp.Frames(length);
        var x = new float[n];
        double p1 = 0, p4 = 0, p10 = 0;
        double d = hz / (double)Dsp.Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float s = MathF.Sin((float)(Dsp.TwoPi * p1)) * MathF.Exp(-t * 5.5f)
                    + 0.35f * MathF.Sin((float)(Dsp.TwoPi * p4)) * MathF.Exp(-t * 22f)
                    + 0.08f * MathF.Sin((float)(Dsp.TwoPi * p10)) * MathF.Exp(-t * 60f);
            float attack = MathF.Min(1f, t / 0.0015f);
            x[i] = s * attack * velocity;
            p1 += d; p4 += d * 3.93; p10 += d * 9.8;
            if (p1 >= 1) p1 -= 1; if (p4 >= 1) p4 -= 1; if (p10 >= 1) p10 -= 1;
        }
        Dsp.FadeTail(x, 0.05f);
        return x;
    }

    /// <summary>A small glass bell: slightly inharmonic partials with their own decays.</summary>
    public static float[] Bell(float hz, float velocity, float length = 1.6f)
    {
        int n = Dsp.Frames(length);
        var x = new float[n];
        double[] ratio = { 1.0, 2.0, 3.01, 4.17, 5.43 };
        float[] amp = { 1f, 0.45f, 0.22f, 0.12f, 0.06f };
        float[] decay = { 2.2f, 3.5f, 6f, 9f, 14f };
        var ph = new double[ratio.Length];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float s = 0f;
            for (int k = 0; k < ratio.Length; k++)
            {
                double f = hz * ratio[k];
                if (f > Dsp.Rate * 0.45) continue;
                s += amp[k] * MathF.Exp(-t * decay[k]) * MathF.Sin((float)(Dsp.TwoPi * ph[k]));
                ph[k] += f / Dsp.Rate; if (ph[k] >= 1) ph[k] -= 1;
            }
            x[i] = s * MathF.Min(1f, t / 0.001f) * velocity * 0.6f;
        }
        Dsp.FadeTail(x, 0.1f);
        return x;
    }

    /// <summary>A plucked string (Karplus–Strong): a noise burst ringing in a tuned, softly damped delay line.</summary>
    public static float[] Pluck(float hz, float velocity, float length, float brightness, Noise rng) =>
        Pluck(hz, velocity, length, brightness, PluckExcitation(hz, brightness, rng));

    // The two-point average in the loop delays by half a sample; the allpass supplies the rest.
    static double PluckPeriod(float hz) => Dsp.Rate / (double)hz - 0.5;

    /// <summary>The noise burst a string starts from, drawn when the note is written (the rendering may come later).</summary>
    public static float[] PluckExcitation(float hz, float brightness, Noise rng)
    {
        int len = (int)(PluckPeriod(hz) - 0.1);
        var line = new float[len + 2];
        // Pre-filtered excitation: a duller pick for a rounder tone.
        float lp = 0f, pick = Dsp.OnePole(1500f + 5000f * brightness);
        for (int i = 0; i < line.Length; i++) { lp += pick * (rng.Next() - lp); line[i] = lp; }
        float mean = 0f;
        for (int i = 0; i < line.Length; i++) mean += line[i];
        mean /= line.Length;
        for (int i = 0; i < line.Length; i++) line[i] -= mean;
        return line;
    }

    /// <summary>A plucked string from an excitation made by <see cref="PluckExcitation"/> (which it rings in place).</summary>
    public static float[] Pluck(float hz, float velocity, float length, float brightness, float[] line)
    {
        int n = Dsp.Frames(length);
        var x = new float[n];
        double period = PluckPeriod(hz);
        int len = (int)(period - 0.1);
        float frac = (float)(period - len);
        float loss = 0.996f - 0.004f * (1f - brightness);
        int p = 0;
        float prev = 0f, ap = 0f, apIn = 0f;
        // A first-order allpass supplies the fractional part of the period, keeping the string in tune.
        float c = (1f - frac) / (1f + frac);
        for (int i = 0; i < n; i++)
        {
            float cur = line[p];
            float avg = 0.5f * (cur + prev) * loss;
            prev = cur;
            float tuned = c * avg + apIn - c * ap;
            apIn = avg; ap = tuned;
            line[p] = tuned;
            // A pick takes a moment to leave the string: no step at the onset.
            x[i] = cur * velocity * MathF.Min(1f, i / (0.0015f * Dsp.Rate));
            if (++p >= len) p = 0;
        }
        Dsp.HighPass(x, 60f);
        Dsp.FadeTail(x, 0.06f);
        return x;
    }

    /// <summary>A round bass: sine with a little saw, a low-pass opening on each note, soft saturation.</summary>
    public static float[] Bass(float hz, float gate, float velocity, float pluck, float release = 0.08f)
    {
        int n = Dsp.Frames(gate + release);
        var x = new float[n];
        double p = 0, d = hz / (double)Dsp.Rate;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float saw = (float)(2.0 * p - 1.0 - Dsp.PolyBlep(p, d));
            float sine = MathF.Sin((float)(Dsp.TwoPi * p));
            float cutoff = hz * (2f + 10f * pluck * MathF.Exp(-t * 18f));
            f.Process(saw, cutoff, 0.9f);
            float s = 0.75f * sine + 0.45f * f.Low;
            s = MathF.Tanh(1.4f * s) / MathF.Tanh(1.4f);
            float env = Dsp.Asr(t, 0.004f, gate, release) * (1f - 0.3f * pluck * (1f - MathF.Exp(-t * 6f)));
            x[i] = s * env * velocity;
            p += d; if (p >= 1) p -= 1;
        }
        return x;
    }

    public static float[] Kick(float velocity, float length = 0.45f)
    {
        int n = Dsp.Frames(length);
        var x = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = 48f + 95f * MathF.Exp(-t * 32f);
            ph += hz / Dsp.Rate;
            float body = MathF.Sin((float)(Dsp.TwoPi * ph)) * MathF.Exp(-t * 7.5f);
            float click = MathF.Exp(-t * 400f) * 0.3f;
            x[i] = MathF.Tanh(1.6f * (body + click)) * velocity * MathF.Min(1f, t / 0.0008f);
        }
        Dsp.FadeTail(x, 0.05f);
        return x;
    }

    public static float[] Clap(float velocity, Noise rng) =>
        NoiseHit(0.35f, rng, 1400f, 1.6f, high: false, static t =>
        {
            // Three quick hand slaps, then the room.
            float env = 0f;
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                if (tk >= 0f) env = MathF.Max(env, MathF.Exp(-tk * 180f));
            }
            return MathF.Max(env, 0.55f * MathF.Exp(-MathF.Max(0f, t - 0.022f) * 16f) * (t >= 0.022f ? 1f : 0f));
        }, velocity, 0.05f, gain: 2.2f);

    public static float[] Hat(float velocity, bool open, Noise rng)
    {
        float decay = open ? 9f : 70f;
        return NoiseHit(open ? 0.4f : 0.08f, rng, 7000f, 0.8f, high: true, t => MathF.Exp(-t * decay), velocity, 0.02f);
    }

    public static float[] Shaker(float velocity, Noise rng) =>
        NoiseHit(0.11f, rng, 5500f, 1.2f, high: false, static t => Dsp.Smooth(t / 0.02f) * MathF.Exp(-t * 35f), velocity, 0.02f);

    /// <summary>
    /// Noise through the band-pass (or high-pass) of a filter at <paramref name="hz"/>, shaped by
    /// <paramref name="envelope"/> of the time in seconds, its last <paramref name="fade"/> seconds faded out.
    /// </summary>
    static float[] NoiseHit(float seconds, Noise rng, float hz, float q, bool high, Func<float, float> envelope, float velocity, float fade,
        float gain = 1f)
    {
        int n = Dsp.Frames(seconds);
        var x = new float[n];
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            f.Process(rng.Next(), hz, q);
            x[i] = (high ? f.High : f.Band) * envelope(t) * velocity * gain;
        }
        Dsp.FadeTail(x, fade);
        return x;
    }

    /// <summary>One rising bubble: a sine whose pitch climbs as it nears the surface, gone in a few tens of milliseconds.</summary>
    public static float[] Bubble(float hz, float velocity, float decay, float rise)
    {
        int n = Dsp.Frames(Math.Min(0.4f, 7f / decay));
        var x = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float f = hz * (1f + rise * t);
            ph += f / Dsp.Rate;
            x[i] = MathF.Sin((float)(Dsp.TwoPi * ph)) * MathF.Exp(-t * decay) * MathF.Min(1f, t / 0.002f) * velocity;
        }
        Dsp.FadeTail(x, 0.01f);
        return x;
    }
}
