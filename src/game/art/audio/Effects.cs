using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// The game's short sounds (mono) and the bubbling ambience loop (stereo). Effects played at
/// pitch 1.5 are written a fifth low so they land in tune and at the intended length.
/// </summary>
internal static class Effects
{
    static AudioClip Mono(string name, float[] x, float peak)
    {
        Dsp.Normalize(x, peak);
        return new AudioClip(name, x, 1, Dsp.Rate);
    }

    static float T(int i) => i / (float)Dsp.Rate;

    /// <summary>A muffled thump against rock: falling low tone, a knock and a short burst of grit.</summary>
    public static AudioClip ObstacleHit()
    {
        var rng = new Noise(101);
        int n = Dsp.Frames(0.6f);
        var x = new float[n];
        double ph = 0, pk = 0, ps = 0;
        float grit = 0f, ga = Dsp.OnePole(1400f);
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            // A heavy thud: a low body dropping in pitch, a sub-bass push under it, a short knock and grit.
            ph += (42f + 120f * MathF.Exp(-t * 18f)) / Dsp.Rate;
            ps += (34f + 20f * MathF.Exp(-t * 10f)) / Dsp.Rate;
            pk += 260f / Dsp.Rate;
            grit += ga * (rng.Next() - grit);
            float body = MathF.Sin((float)(Dsp.TwoPi * ph)) * MathF.Exp(-t * 7f);
            float sub = 0.6f * MathF.Sin((float)(Dsp.TwoPi * ps)) * MathF.Exp(-t * 5f);
            float knock = 0.4f * MathF.Sin((float)(Dsp.TwoPi * pk)) * MathF.Exp(-t * 40f);
            float burst = 1.1f * grit * MathF.Exp(-t * 28f);
            x[i] = MathF.Tanh(1.8f * (body + sub + knock + burst)) * MathF.Min(1f, t / 0.001f);
        }
        Dsp.FadeTail(x, 0.06f);
        return Mono("ObstacleHit", x, 0.9f);
    }

    /// <summary>A heartbeat, lub-dub, about 0.8 s: played in a loop while one more hit ends the run.</summary>
    public static AudioClip Heartbeat()
    {
        var x = new float[Dsp.Frames(0.8f)];
        foreach (var (start, hz, level) in new[] { (0f, 55f, 1f), (0.2f, 48f, 0.7f) })
        {
            double ph = 0;
            int from = Dsp.Frames(start);
            for (int i = from; i < x.Length; i++)
            {
                float t = T(i - from);
                if (t > 0.25f) break;
                ph += (hz + 30f * MathF.Exp(-t * 30f)) / Dsp.Rate;
                x[i] += level * MathF.Sin((float)(Dsp.TwoPi * ph)) * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 16f);
            }
        }
        Dsp.FadeTail(x, 0.02f);
        return Mono("Heartbeat", x, 0.9f);
    }

    /// <summary>A near miss: a quick airy swish with a bright little ping on top.</summary>
    public static AudioClip NearMiss()
    {
        var x = Whoosh(111, 0.28f, 900f, 3200f, 2f);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.6f;
        AddChime(x, 0.05f, Dsp.Midi(88), 0.35f, 0.06f);
        Dsp.FadeTail(x, 0.03f);
        return Mono("NearMiss", x, 0.6f);
    }

    /// <summary>A breath of air taken: a quick run of rising bubbles and a soft bright chime over them.</summary>
    public static AudioClip Refill()
    {
        var x = new float[Dsp.Frames(0.5f)];
        float[] pitches = { 520f, 690f, 880f, 1150f };
        for (int k = 0; k < pitches.Length; k++)
        {
            var bubble = Voices.Bubble(pitches[k], 0.9f - 0.1f * k, 38f, 3.5f);
            int at = Dsp.Frames(k * 0.045f);
            for (int i = 0; i < bubble.Length && at + i < x.Length; i++) x[at + i] += bubble[i];
        }
        AddChime(x, 0.14f, Dsp.Midi(84), 0.3f, 0.12f);
        AddChime(x, 0.19f, Dsp.Midi(91), 0.22f, 0.16f);
        Dsp.FadeTail(x, 0.05f);
        return Mono("Refill", x, 0.7f);
    }

    /// <summary>The hit that ends the run: a deeper boom, a crunch sweeping down and a sour low interval fading out.</summary>
    public static AudioClip ObstacleHitHard()
    {
        var rng = new Noise(102);
        int n = Dsp.Frames(0.9f);
        var x = new float[n];
        double ph = 0, pa = 0, pb = 0;
        var crunch = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            ph += (38f + 120f * MathF.Exp(-t * 14f)) / Dsp.Rate;
            pa += 98f / Dsp.Rate;
            pb += 104f / Dsp.Rate;
            crunch.Process(rng.Next(), 2600f * MathF.Exp(-t * 6f) + 200f, 2f);
            float boom = MathF.Sin((float)(Dsp.TwoPi * ph)) * MathF.Exp(-t * 5f);
            float grind = 0.8f * crunch.Band * MathF.Exp(-t * 9f);
            float sour = 0.22f * (MathF.Sin((float)(Dsp.TwoPi * pa)) + MathF.Sin((float)(Dsp.TwoPi * pb))) * Dsp.Smooth(t / 0.05f) * MathF.Exp(-t * 3.5f);
            x[i] = MathF.Tanh(1.8f * (boom + grind + sour)) * MathF.Min(1f, t / 0.001f);
        }
        Dsp.FadeTail(x, 0.12f);
        return Mono("ObstacleHitHard", x, 0.9f);
    }

    /// <summary>Two bright notes a fourth apart (E5, A5; heard as B5, E6 at pitch 1.5).</summary>
    public static AudioClip Coin()
    {
        var x = new float[Dsp.Frames(0.42f)];
        AddChime(x, 0f, Dsp.Midi(76), 0.7f, 0.09f);
        AddChime(x, 0.085f, Dsp.Midi(81), 1f, 0.3f);
        Dsp.FadeTail(x, 0.05f);
        return Mono("Coin", x, 0.8f);
    }

    static void AddChime(float[] x, float start, float hz, float gain, float length)
    {
        int s = Dsp.Frames(start), n = Math.Min(x.Length - s, Dsp.Frames(length + 0.15f));
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float ph = (float)(Dsp.TwoPi * p);
            float tone = MathF.Sin(ph) + 0.3f * MathF.Sin(3f * ph) * MathF.Exp(-t * 20f) + 0.15f * MathF.Sin(5.04f * ph) * MathF.Exp(-t * 30f);
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 4f / length);
            x[s + i] += gain * tone * env;
            p += hz / Dsp.Rate;
        }
    }

    /// <summary>A quick rising arpeggio with shimmer: C major up two octaves.</summary>
    public static AudioClip PowerUp()
    {
        var rng = new Noise(104);
        var x = new float[Dsp.Frames(0.9f)];
        int[] notes = { 72, 76, 79, 84, 88, 91 };
        for (int k = 0; k < notes.Length; k++)
        {
            var bell = Voices.Bell(Dsp.Midi(notes[k]), 0.8f, 0.5f);
            var mallet = Voices.Mallet(Dsp.Midi(notes[k] - 12), 0.6f, 0.3f);
            int at = Dsp.Frames(k * 0.055f);
            for (int i = 0; i < bell.Length && at + i < x.Length; i++) x[at + i] += bell[i];
            for (int i = 0; i < mallet.Length && at + i < x.Length; i++) x[at + i] += 0.6f * mallet[i];
        }
        // A soft airy rise underneath.
        var f = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            f.Process(rng.Next(), 800f + 5000f * Dsp.Smooth(t / 0.4f), 3f);
            x[i] += 0.15f * f.Band * Dsp.Smooth(t / 0.1f) * MathF.Exp(-t * 4f);
        }
        Dsp.FadeTail(x, 0.1f);
        return Mono("PowerUp", x, 0.8f);
    }

    /// <summary>Three falling notes ending on a long, wavering low one: E4, C4, A3.</summary>
    public static AudioClip GameOver()
    {
        var x = new float[Dsp.Frames(1.7f)];
        (float start, int note, float len)[] notes = { (0f, 64, 0.26f), (0.28f, 60, 0.26f), (0.56f, 57, 1.0f) };
        foreach (var (start, note, len) in notes)
        {
            int s = Dsp.Frames(start);
            int n = Dsp.Frames(len + 0.12f);
            float hz = Dsp.Midi(note);
            double p = 0;
            float lp = 0f;
            for (int i = 0; i < n && s + i < x.Length; i++)
            {
                float t = T(i);
                bool last = len > 0.5f;
                float vib = last ? 1f + 0.012f * MathF.Sin(Dsp.TwoPi * 5.5f * t) * Dsp.Smooth(t / 0.3f) : 1f;
                p += hz * vib / Dsp.Rate;
                double frac = p - Math.Floor(p);
                // A soft square, rounded by a low-pass that closes as the note dies.
                double dt = hz * vib / Dsp.Rate;
                float sq = (float)((frac < 0.5 ? 1.0 : -1.0) + Dsp.PolyBlep(frac, dt) - Dsp.PolyBlep((frac + 0.5) % 1.0, dt));
                float cutoff = 400f + 1800f * MathF.Exp(-t * (last ? 2f : 6f));
                lp += Dsp.OnePole(cutoff) * (sq - lp);
                float tri = MathF.Sin((float)(Dsp.TwoPi * p));
                float env = Dsp.Asr(t, 0.01f, len, 0.12f) * (last ? MathF.Exp(-t * 1.2f) : 1f);
                x[s + i] += (0.45f * lp + 0.55f * tri) * env;
            }
        }
        Dsp.FadeTail(x, 0.15f);
        return Mono("GameOver", x, 0.8f);
    }

    /// <summary>A soft interface tap: a tiny falling pop.</summary>
    public static AudioClip Tap()
    {
        var rng = new Noise(106);
        var x = new float[Dsp.Frames(0.09f)];
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            p += (650f + 900f * MathF.Exp(-t * 90f)) / Dsp.Rate;
            x[i] = (MathF.Sin((float)(Dsp.TwoPi * p)) + 0.25f * rng.Next() * MathF.Exp(-t * 600f)) * MathF.Exp(-t * 55f) * MathF.Min(1f, t / 0.0008f);
        }
        Dsp.FadeTail(x, 0.02f);
        return Mono("Tap", x, 0.6f);
    }

    /// <summary>A water whoosh: noise through a band that sweeps up and back.</summary>
    static float[] Whoosh(uint seed, float length, float low, float high, float q)
    {
        var rng = new Noise(seed);
        var x = new float[Dsp.Frames(length)];
        var f = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            float u = i / (float)x.Length;
            float sweep = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.3f));
            f.Process(rng.Next(), low + (high - low) * sweep, q);
            float env = Dsp.Smooth(u / 0.35f) * (1f - Dsp.Smooth((u - 0.35f) / 0.65f));
            x[i] = f.Band * env;
        }
        return x;
    }

    public static AudioClip SwipeLane()
    {
        var x = Whoosh(107, 0.32f, 500f, 2400f, 2.2f);
        Dsp.FadeTail(x, 0.03f);
        return Mono("SwipeLane", x, 0.55f);
    }

    /// <summary>A whoosh with a rising bubbly tone: jumping and diving.</summary>
    public static AudioClip SwipeJump()
    {
        var x = Whoosh(108, 0.36f, 350f, 1700f, 2.5f);
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float u = i / (float)x.Length;
            p += (260f + 520f * u * u) / Dsp.Rate;
            x[i] += 0.25f * MathF.Sin((float)(Dsp.TwoPi * p)) * Dsp.Smooth(u / 0.2f) * (1f - Dsp.Smooth((u - 0.3f) / 0.7f));
        }
        Dsp.FadeTail(x, 0.03f);
        return Mono("SwipeJump", x, 0.55f);
    }

    /// <summary>A bubble pop for titles that scale in.</summary>
    public static AudioClip TitlePop()
    {
        var x = new float[Dsp.Frames(0.16f)];
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            p += (420f + 1100f * Dsp.Smooth(t / 0.06f)) / Dsp.Rate;
            x[i] = MathF.Sin((float)(Dsp.TwoPi * p)) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 28f);
        }
        Dsp.FadeTail(x, 0.03f);
        return Mono("TitlePop", x, 0.6f);
    }

    /// <summary>The start of a run: a bright strummed major chord over a burst of bubbles and a rising whoosh.</summary>
    public static AudioClip StartRun()
    {
        var rng = new Noise(110);
        var x = new float[Dsp.Frames(1.1f)];
        int[] chord = { 60, 64, 67, 72, 76 };
        for (int k = 0; k < chord.Length; k++)
        {
            var pluck = Voices.Pluck(Dsp.Midi(chord[k]), 0.8f, 0.9f, 0.7f, rng);
            var bell = Voices.Bell(Dsp.Midi(chord[k] + 12), 0.5f, 0.9f);
            int at = Dsp.Frames(0.03f * k);
            for (int i = 0; i < pluck.Length && at + i < x.Length; i++) x[at + i] += 0.6f * pluck[i];
            for (int i = 0; i < bell.Length && at + i < x.Length; i++) x[at + i] += 0.35f * bell[i];
        }
        for (int b = 0; b < 9; b++)
        {
            var bubble = Voices.Bubble(rng.Range(600f, 1600f), rng.Range(0.3f, 0.6f), rng.Range(25f, 50f), rng.Range(2f, 5f));
            int at = Dsp.Frames(rng.Range(0f, 0.45f));
            for (int i = 0; i < bubble.Length && at + i < x.Length; i++) x[at + i] += 0.5f * bubble[i];
        }
        var whoosh = Whoosh(111, 0.5f, 400f, 3000f, 2f);
        for (int i = 0; i < whoosh.Length; i++) x[i] += 0.5f * whoosh[i];
        Dsp.FadeTail(x, 0.15f);
        return Mono("StartRun", x, 0.85f);
    }

    /// <summary>
    /// The menus' water: a low moving rumble with bubbles rising here and there, eight seconds
    /// that wrap around so the loop never shows its join.
    /// </summary>
    public static AudioClip Bubbles()
    {
        var rng = new Noise(120);
        const float seconds = 8f;
        var loop = new LoopBuffer(Dsp.Frames(seconds));
        int n = loop.Length;
        // Rumble: low-passed noise, its level swaying at whole cycles per loop.
        var rumble = new LoopBuffer(n);
        SeamlessNoise(rng, rumble.L);
        SeamlessNoise(rng, rumble.R);
        for (int i = 0; i < n; i++)
        {
            float sway = 0.75f + 0.25f * MathF.Sin(Dsp.TwoPi * 2f * i / n) * MathF.Sin(Dsp.TwoPi * 3f * i / n + 1f);
            rumble.L[i] *= sway;
            rumble.R[i] *= sway;
        }
        loop.Mix(rumble, 1f);

        var wet = new LoopBuffer(n);
        for (int b = 0; b < 34; b++)
        {
            float start = rng.Range(0f, seconds);
            float pan = rng.Range(-0.9f, 0.9f);
            int count = rng.Value() < 0.3f ? 3 : 1; // now and then a short stream of bubbles
            for (int k = 0; k < count; k++)
            {
                var bubble = Voices.Bubble(rng.Range(500f, 1700f), rng.Range(0.25f, 0.8f), rng.Range(22f, 60f), rng.Range(1.5f, 6f));
                int at = Dsp.Frames(start + k * rng.Range(0.04f, 0.09f));
                loop.Add(at, bubble, 0.5f, pan);
                wet.Add(at, bubble, 0.3f, pan);
            }
        }
        loop.Mix(wet.Reverb(0.7f, 0.5f), 0.6f);
        loop.HighPassLoop(30f);
        LoopSong.Finish(loop, 0.05f);
        return new AudioClip("Bubbles", loop.Interleave(), 2, Dsp.Rate);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with dark noise that loops: the noise runs on past the end and
    /// that run-on is crossfaded into the start, so the last sample leads straight into the first.
    /// </summary>
    static void SeamlessNoise(Noise rng, float[] into)
    {
        int n = into.Length, blend = Dsp.Frames(0.5f);
        var x = new float[n + blend];
        for (int i = 0; i < x.Length; i++) x[i] = rng.Next();
        Dsp.LowPass(x, 300f);
        Dsp.LowPass(x, 300f);
        Dsp.HighPass(x, 40f);
        for (int i = 0; i < n; i++) into[i] = x[i];
        for (int i = 0; i < blend; i++)
        {
            float u = i / (float)blend;
            into[i] = x[i] * MathF.Sin(MathF.PI / 2f * u) + x[n + i] * MathF.Cos(MathF.PI / 2f * u);
        }
    }
}
