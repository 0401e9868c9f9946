using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// The background loops. Each is written section by section and layer by layer; every yield ends
/// one piece of work so the loading screen can spread it over frames. A loop renders its notes on
/// up to <c>threads</c> threads (0: as many as the processor has); the loop is the same either way.
/// The run track has a second loop of the same length, the intensity layer, that the game fades in with speed.
/// </summary>
internal static class Music
{
    public const string MenuName = "Sandbox";
    public const string RunName = "Feeling Great! - Corporate Loop";
    public const string RunLayerName = "Feeling Great! - Drive Layer";

    // ---------- menu: D major, 80 bpm, sixteen bars (48 s): A, B, A', outro ----------

    const int MenuBars = 16;

    // Per bar: bass root, pad voicing, arpeggio tones.
    static readonly int[] MenuBass = { 50, 47, 43, 45, 52, 45, 50, 43, 50, 47, 43, 45, 43, 45, 47, 45 };
    static readonly int[][] MenuPad =
    {
        new[] { 54, 57, 61, 64 }, new[] { 54, 57, 61, 62 }, new[] { 54, 57, 59, 62 }, new[] { 57, 59, 61, 64 },
        new[] { 55, 59, 62, 66 }, new[] { 55, 57, 61, 64 }, new[] { 54, 57, 62, 64 }, new[] { 54, 59, 62, 66 },
        new[] { 54, 57, 61, 64 }, new[] { 54, 57, 61, 62 }, new[] { 54, 57, 59, 62 }, new[] { 57, 59, 61, 64 },
        new[] { 54, 59, 62, 66 }, new[] { 57, 61, 64, 66 }, new[] { 57, 62, 64, 66 }, new[] { 57, 59, 61, 64 },
    };
    static readonly int[][] MenuArp =
    {
        new[] { 62, 66, 69, 73, 76 }, new[] { 59, 62, 66, 69, 73 }, new[] { 59, 62, 66, 69, 74 }, new[] { 57, 61, 64, 69, 71 },
        new[] { 64, 67, 71, 74, 78 }, new[] { 57, 61, 64, 67, 71 }, new[] { 62, 66, 69, 74, 76 }, new[] { 59, 62, 67, 71, 74 },
        new[] { 62, 66, 69, 73, 76 }, new[] { 59, 62, 66, 69, 73 }, new[] { 59, 62, 66, 69, 74 }, new[] { 57, 61, 64, 69, 71 },
        new[] { 59, 62, 67, 71, 74 }, new[] { 57, 61, 64, 69, 73 }, new[] { 59, 62, 66, 71, 74 }, new[] { 57, 61, 64, 69, 71 },
    };

    /// <summary>Calm menu music: D major at 80 bpm, sixteen bars (48 s) — pad, electric-piano arpeggio, glass-bell tune, soft bass.</summary>
    public static IEnumerable<int> Menu(Action<AudioClip> done, int threads = 0)
    {
        var song = new LoopSong(80, MenuBars, threads);
        var rng = new Noise(11);

        for (int bar = 0; bar < MenuBars; bar++)
            for (int k = 0; k < MenuPad[bar].Length; k++)
            {
                float hz = Dsp.Midi(MenuPad[bar][k]), gate = song.Seconds(4), cutoff = bar >= 12 ? 1000f : 1300f;
                var phases = Voices.PadPhases(rng);
                song.Add(bar * 4, () => Voices.Pad(hz, gate, 1f, 0.7f, 1.6f, cutoff, phases), 0.09f, -0.5f + k / 3f, room: 0.5f);
            }
        song.Flush();
        yield return 0;

        int[][] pattern = { new[] { 0, 1, 2, 4, 3, 2, 1, 2 }, new[] { 0, 2, 3, 4, 2, 3, 1, 2 }, new[] { 4, 3, 2, 1, 2, 3, 4, 2 } };
        for (int bar = 0; bar < MenuBars; bar++)
        {
            // The outro thins the arpeggio to every other note.
            bool outro = bar >= 12;
            var p = pattern[bar >= 4 && bar < 8 ? 2 : bar % 2];
            for (int e = 0; e < 8; e++)
            {
                if (outro && e % 2 == 1) continue;
                int note = MenuArp[bar][p[e]];
                float vel = (e % 2 == 0 ? 0.5f : 0.38f) + rng.Range(-0.04f, 0.04f);
                float hz = Dsp.Midi(note), gate = song.Seconds(outro ? 1.6 : 0.9), level = vel * (outro ? 0.85f : 1f);
                song.Add(bar * 4 + e * 0.5 + rng.Range(0f, 0.01f), () => Voices.EPiano(hz, gate, level), 0.3f, e % 2 == 0 ? -0.3f : 0.3f, room: 0.45f);
            }
        }
        song.Flush();
        yield return 0;

        (double beat, int note)[] tuneA =
        {
            (0, 81), (2, 78), (3, 76),
            (4, 74), (7, 73),
            (8, 71), (10, 74), (11, 78),
            (12, 76), (15, 78),
        };
        (double beat, int note)[] tuneB =
        {
            (0, 83), (1.5, 81), (2, 79), (3, 78),
            (4, 76), (6, 73), (7, 76),
            (8, 78), (9.5, 76), (10, 74),
            (12, 79), (14, 78), (15, 76),
        };
        (double beat, int note)[] tuneOutro = { (0, 74), (3, 76), (4, 73), (8, 71), (11, 74), (12, 73) };
        void Tune((double beat, int note)[] tune, int bar, int transpose)
        {
            foreach (var (beat, note) in tune)
            {
                float hz = Dsp.Midi(note + transpose);
                song.Add(bar * 4 + beat, () => Voices.Bell(hz, 0.55f, 2.2f), 0.42f, 0.15f, room: 0.9f, echo: 0.5f);
            }
        }
        Tune(tuneA, 0, 0);
        Tune(tuneB, 4, 0);
        Tune(tuneA, 8, 0);
        // A' answers the tune an octave down the second time round, softly.
        foreach (var (beat, note) in tuneA)
        {
            float hz = Dsp.Midi(note - 12);
            song.Add(8 * 4 + beat + 0.5, () => Voices.Bell(hz, 0.3f, 1.6f), 0.22f, -0.3f, room: 0.8f);
        }
        Tune(tuneOutro, 12, 0);
        song.Flush();
        yield return 0;

        for (int bar = 0; bar < MenuBars; bar++)
        {
            float hz = Dsp.Midi(MenuBass[bar]), heldGate = song.Seconds(2.6), shortGate = song.Seconds(0.8);
            song.Add(bar * 4, () => Voices.Bass(hz, heldGate, 0.8f, 0.15f, 0.3f), 0.34f);
            if (bar < 12) song.Add(bar * 4 + 3, () => Voices.Bass(hz, shortGate, 0.6f, 0.15f, 0.3f), 0.34f);
            for (int e = 0; e < 8; e++)
                if (e % 2 == 1 && bar < 14)
                    song.Add(bar * 4 + e * 0.5, Voices.Shaker(0.5f + rng.Range(-0.1f, 0.1f), rng), 0.05f, 0.4f, room: 0.4f);
            // A few bubbles drifting up through the music.
            for (int b = 0; b < 3; b++)
            {
                var bubble = Voices.Bubble(rng.Range(700f, 1500f), 0.5f, rng.Range(25f, 45f), rng.Range(1.5f, 4f));
                song.Add(bar * 4 + rng.Range(0f, 4f), bubble, 0.05f, rng.Range(-0.8f, 0.8f), room: 0.6f);
            }
        }
        song.Flush();
        yield return 0;

        done(song.Master(MenuName, roomLevel: 0.55f, roomSize: 0.85f, echoBeats: 0.75, echoFeedback: 0.35f, echoLevel: 0.35f,
            duckDepth: 0f, targetRms: 0.14f));
        yield return 0;
    }

    /// <summary>Yields of <see cref="Menu"/>: pads, arpeggio, tunes, bass and bubbles, the mix.</summary>
    public const int MenuSteps = 5;

    // ---------- run: C major, 120 bpm, thirty-two bars (64 s) ----------

    /// <summary>Sections of the run track, in bars: intro, A, B, break, A'.</summary>
    internal static readonly (string name, int start, int bars)[] RunSections =
    {
        ("intro", 0, 4), ("A", 4, 8), ("B", 12, 8), ("break", 20, 4), ("A'", 24, 8),
    };
    const int RunBars = 32;

    enum Part { Intro, A, B, Break, A2 }

    static Part RunPart(int bar) => bar < 4 ? Part.Intro : bar < 12 ? Part.A : bar < 20 ? Part.B : bar < 24 ? Part.Break : Part.A2;

    // Bass roots and chords per bar: intro C Am F G | A C G Am F C G F G | B Am F C G Am F G G | break F G Em G | A'.
    static readonly int[] RunRoots =
    {
        36, 45, 41, 43,
        36, 43, 45, 41, 36, 43, 41, 43,
        45, 41, 36, 43, 45, 41, 43, 43,
        41, 43, 40, 43,
        36, 43, 45, 41, 36, 43, 41, 43,
    };
    static readonly int[] ChordC = { 60, 64, 67, 72 }, ChordG = { 59, 62, 67, 71 }, ChordAm = { 57, 60, 64, 69 },
        ChordF = { 57, 60, 65, 69 }, ChordEm = { 59, 64, 67, 71 };
    static readonly int[][] RunChords =
    {
        ChordC, ChordAm, ChordF, ChordG,
        ChordC, ChordG, ChordAm, ChordF, ChordC, ChordG, ChordF, ChordG,
        ChordAm, ChordF, ChordC, ChordG, ChordAm, ChordF, ChordG, ChordG,
        ChordF, ChordG, ChordEm, ChordG,
        ChordC, ChordG, ChordAm, ChordF, ChordC, ChordG, ChordF, ChordG,
    };

    /// <summary>Upbeat run music: C major at 120 bpm, thirty-two bars (64 s) in an intro, A, B, a break and A' — kit, plucked guitar, bass, mallet hooks.</summary>
    public static IEnumerable<int> Run(Action<AudioClip> done, int threads = 0)
    {
        var song = new LoopSong(120, RunBars, threads);
        var rng = new Noise(23);

        for (int bar = 0; bar < RunBars; bar++)
        {
            var part = RunPart(bar);
            for (int beat = 0; beat < 4; beat++)
            {
                double at = bar * 4 + beat;
                // The intro brings the kick in halfway; the break drops it.
                bool kick = part switch { Part.Intro => bar >= 2, Part.Break => false, _ => true };
                if (kick)
                {
                    song.Add(at, () => Voices.Kick(0.95f), 0.62f);
                    song.Kick(at);
                }
                if (beat % 2 == 1 && part is Part.A or Part.B or Part.A2) song.Add(at, Voices.Clap(0.9f, rng), 0.3f, 0.05f, room: 0.35f);
                if (part != Part.Break || beat % 2 == 1) song.Add(at + 0.5, Voices.Hat(0.8f + rng.Range(-0.1f, 0.1f), false, rng), 0.15f, 0.25f);
                song.Add(at + 0.25, Voices.Shaker(0.5f, rng), 0.05f, -0.35f);
                song.Add(at + 0.75, Voices.Shaker(0.4f, rng), 0.05f, -0.35f);
                if (bar % 4 == 3 && beat == 3) song.Add(at + 0.5, Voices.Hat(0.7f, true, rng), 0.1f, 0.25f, room: 0.2f);
                // B pushes with sixteenth hats on the off-beats.
                if (part == Part.B) song.Add(at + 0.75, Voices.Hat(0.45f, false, rng), 0.09f, -0.2f);
            }
            // A clap roll leads out of the break into A'.
            if (bar == 23)
                for (int s = 0; s < 8; s++) song.Add(bar * 4 + 2 + s * 0.25, Voices.Clap(0.4f + s * 0.07f, rng), 0.2f, 0.05f, room: 0.4f);
            if (bar % 4 == 3) { song.Flush(); yield return 0; }
        }

        int[] octave = { 0, 0, 12, 0, 0, 0, 12, 0 };
        for (int bar = 0; bar < RunBars; bar++)
        {
            var part = RunPart(bar);
            if (part == Part.Break || (part == Part.Intro && bar < 2))
            {
                // Long held roots where the kit is thin.
                float root = Dsp.Midi(RunRoots[bar]), held = song.Seconds(3.6);
                song.Add(bar * 4, () => Voices.Bass(root, held, 0.8f, 0.2f, 0.3f), 0.34f);
                continue;
            }
            for (int e = 0; e < 8; e++)
            {
                float vel = (e % 2 == 0 ? 0.9f : 0.7f) + rng.Range(-0.05f, 0.05f);
                float hz = Dsp.Midi(RunRoots[bar] + octave[e]), gate = song.Seconds(0.4);
                song.Add(bar * 4 + e * 0.5, () => Voices.Bass(hz, gate, vel, 0.8f, 0.05f), 0.36f, ducked: true);
            }
        }
        song.Flush();
        yield return 0;

        float[] accent = { 0.9f, 0.5f, 0.7f, 0.55f, 0.85f, 0.5f, 0.7f, 0.6f };
        for (int bar = 0; bar < RunBars; bar++)
        {
            var part = RunPart(bar);
            var chord = RunChords[bar];
            if (part is not Part.Break and not Part.Intro)
                for (int e = 0; e < 8; e++)
                {
                    bool down = e % 2 == 0;
                    for (int k = 0; k < chord.Length; k++)
                    {
                        int idx = down ? k : chord.Length - 1 - k;
                        // A strum: strings a few milliseconds apart, down on the beat and up between.
                        double at = bar * 4 + e * 0.5 + k * 0.016 + rng.Range(0f, 0.006f);
                        float hz = Dsp.Midi(chord[idx]), vel = accent[e] * (down ? 1f : 0.8f);
                        var excitation = Voices.PluckExcitation(hz, 0.35f, rng);
                        song.Add(at, () => Voices.Pluck(hz, vel, 0.42f, 0.35f, excitation), 0.11f, -0.45f, room: 0.25f, ducked: true);
                    }
                }
            float padGain = part is Part.Break or Part.Intro ? 0.1f : 0.06f;
            for (int k = 0; k < chord.Length; k++)
            {
                float hz = Dsp.Midi(chord[k]), gate = song.Seconds(4);
                var phases = Voices.PadPhases(rng);
                song.Add(bar * 4, () => Voices.Pad(hz, gate, 1f, 0.3f, 0.8f, 1800f, phases), padGain, 0.45f, room: 0.4f, ducked: true);
            }
            if (bar % 4 == 3) { song.Flush(); yield return 0; }
        }

        (double beat, int note, double len)[] hookA =
        {
            (0, 76, .5), (.5, 79, .5), (1, 84, 1), (2, 83, .5), (2.5, 79, .5), (3, 76, 1),
            (4, 74, .5), (4.5, 79, .5), (5, 83, 1), (6, 81, .5), (6.5, 79, .5), (7, 74, 1),
            (8, 72, .5), (8.5, 76, .5), (9, 81, 1), (10, 79, .5), (10.5, 76, .5), (11, 72, .5), (11.5, 76, .5),
            (12, 77, 1), (13, 81, .5), (13.5, 84, 1), (14.5, 81, .5), (15, 79, 1),
            (16, 76, .5), (16.5, 79, .5), (17, 84, .5), (17.5, 86, .5), (18, 84, 1), (19, 79, 1),
            (20, 83, 1), (21, 81, .5), (21.5, 79, .5), (22, 74, 1), (23, 79, 1),
            (24, 81, .5), (24.5, 84, .5), (25, 81, .5), (25.5, 77, 1), (26.5, 76, .5), (27, 77, .5), (27.5, 81, .5),
            (28, 79, 1.5), (29.5, 77, .5), (30, 76, .5), (30.5, 74, 1.5),
        };
        // B: longer notes over Am F C G, answering itself a third higher the second time.
        (double beat, int note, double len)[] hookB =
        {
            (0, 76, 1.5), (1.5, 72, .5), (2, 76, 1), (3, 79, 1),
            (4, 77, 1.5), (5.5, 76, .5), (6, 74, 1), (7, 72, 1),
            (8, 79, 2), (10, 76, 1), (11, 72, 1),
            (12, 74, 2), (14, 79, 1), (15, 83, 1),
            (16, 84, 1.5), (17.5, 81, .5), (18, 79, 1), (19, 76, 1),
            (20, 81, 1.5), (21.5, 79, .5), (22, 77, 1), (23, 76, 1),
            (24, 79, 1), (25, 83, 1), (26, 86, 2),
            (28, 83, 1), (29, 79, 1), (30, 74, 2),
        };
        void Hook((double beat, int note, double len)[] hook, int bar, float level, bool doubled)
        {
            foreach (var (beat, note, len) in hook)
            {
                float vel = 0.75f + rng.Range(-0.05f, 0.05f);
                float hz = Dsp.Midi(note), octaveUp = Dsp.Midi(note + 12), length = 0.35f + song.Seconds(len);
                song.Add(bar * 4 + beat, () => Voices.Mallet(hz, vel, length), 0.3f * level, 0.12f, room: 0.35f, echo: 0.45f);
                song.Add(bar * 4 + beat, () => Voices.Bell(octaveUp, 0.3f, 0.8f), (doubled ? 0.11f : 0.07f) * level, 0.12f, room: 0.5f);
            }
        }
        Hook(hookA, 4, 1f, false);
        song.Flush();
        yield return 0;
        Hook(hookB, 12, 0.9f, false);
        // The break hums the first phrase of the hook on bells alone.
        foreach (var (beat, note, len) in hookA)
        {
            float hz = Dsp.Midi(note);
            if (beat < 16) song.Add(20 * 4 + beat, () => Voices.Bell(hz, 0.35f, 1.4f), 0.2f, -0.15f, room: 0.8f, echo: 0.5f);
        }
        song.Flush();
        yield return 0;
        Hook(hookA, 24, 1f, true);
        for (int b = 0; b < 10; b++)
        {
            var bubble = Voices.Bubble(rng.Range(700f, 1500f), 0.5f, rng.Range(25f, 45f), rng.Range(1.5f, 4f));
            song.Add(80 + rng.Range(0f, 16f), bubble, 0.06f, rng.Range(-0.8f, 0.8f), room: 0.6f);
        }
        song.Flush();
        yield return 0;

        done(song.Master(RunName, roomLevel: 0.4f, roomSize: 0.6f, echoBeats: 0.75, echoFeedback: 0.3f, echoLevel: 0.3f,
            duckDepth: 0.35f, targetRms: 0.16f));
        yield return 0;
    }

    /// <summary>Yields of <see cref="Run"/>: kit per four bars, bass, guitar per four bars, the hooks in three parts, the mix.</summary>
    public const int RunSteps = 8 + 1 + 8 + 3 + 1;

    /// <summary>
    /// The run's intensity layer, as long as the run track and on the same grid: a sixteenth-note
    /// synth arpeggio over the chords, driving toms and a ride. Silent in the break, so a fast run
    /// still breathes there.
    /// </summary>
    public static IEnumerable<int> RunLayer(Action<AudioClip> done, int threads = 0)
    {
        var song = new LoopSong(120, RunBars, threads);
        var rng = new Noise(31);
        int[] shape = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 2, 1, 3, 2, 3, 1, 2 };
        for (int bar = 0; bar < RunBars; bar++)
        {
            var part = RunPart(bar);
            if (part == Part.Break)
            {
                if (bar % 8 == 7) { song.Flush(); yield return 0; }
                continue;
            }
            var chord = RunChords[bar];
            float level = part == Part.Intro ? 0.6f : 1f;
            for (int s = 0; s < 16; s++)
            {
                int note = chord[shape[s]] + 12;
                float vel = (s % 4 == 0 ? 0.8f : 0.55f) + rng.Range(-0.05f, 0.05f);
                float hz = Dsp.Midi(note);
                var excitation = Voices.PluckExcitation(hz, 0.7f, rng);
                song.Add(bar * 4 + s * 0.25, () => Voices.Pluck(hz, vel, 0.18f, 0.7f, excitation), 0.075f * level, s % 2 == 0 ? 0.5f : -0.5f,
                    echo: 0.3f, ducked: true);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                double at = bar * 4 + beat;
                song.Kick(at);
                song.Add(at, Voices.Hat(0.55f, true, rng), 0.05f * level, -0.4f, room: 0.3f);
                // Low toms on the last beat of every other bar push into the next phrase.
                if (bar % 2 == 1 && beat == 3)
                    for (int t = 0; t < 4; t++)
                    {
                        float tom = Dsp.Midi(45 - t * 2);
                        song.Add(at + t * 0.25, () => Voices.Bass(tom, 0.12f, 0.9f, 1f, 0.05f), 0.16f * level, 0.2f - t * 0.1f, room: 0.3f);
                    }
            }
            if (bar % 8 == 7) { song.Flush(); yield return 0; }
        }
        done(song.Master(RunLayerName, roomLevel: 0.3f, roomSize: 0.5f, echoBeats: 0.75, echoFeedback: 0.25f, echoLevel: 0.25f,
            duckDepth: 0.3f, targetRms: 0.065f));
        yield return 0;
    }

    /// <summary>Yields of <see cref="RunLayer"/>: four eight-bar parts, the mix.</summary>
    public const int RunLayerSteps = 4 + 1;
}
