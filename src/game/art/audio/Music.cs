using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// The two background loops. Each is written layer by layer; every yield ends one layer so the
/// loading screen can spread the work over frames.
/// </summary>
internal static class Music
{
    public const string MenuName = "Sandbox";
    public const string RunName = "Feeling Great! - Corporate Loop";

    /// <summary>Calm menu music: D major at 80 bpm, four bars (12 s) — pad, electric-piano arpeggio, glass-bell tune, soft bass.</summary>
    public static IEnumerable<int> Menu(Action<AudioClip> done)
    {
        var song = new LoopSong(80, 4);
        var rng = new Noise(11);
        // Bass, pad voicing and arpeggio tones per bar: Dmaj9, Bm9, Gmaj9, A(add9).
        int[] bass = { 50, 47, 43, 45 };
        int[][] pad = { new[] { 54, 57, 61, 64 }, new[] { 54, 57, 61, 62 }, new[] { 54, 57, 59, 62 }, new[] { 57, 59, 61, 64 } };
        int[][] arp = { new[] { 62, 66, 69, 73, 76 }, new[] { 59, 62, 66, 69, 73 }, new[] { 59, 62, 66, 69, 74 }, new[] { 57, 61, 64, 69, 71 } };

        for (int bar = 0; bar < 4; bar++)
        {
            for (int k = 0; k < pad[bar].Length; k++)
            {
                var note = Voices.Pad(Dsp.Midi(pad[bar][k]), song.Seconds(4), 1f, 0.7f, 1.6f, 1300f, rng);
                song.Add(bar * 4, note, 0.09f, -0.5f + k / 3f, room: 0.5f);
            }
            yield return 0;
        }

        int[][] pattern = { new[] { 0, 1, 2, 4, 3, 2, 1, 2 }, new[] { 0, 2, 3, 4, 2, 3, 1, 2 } };
        for (int bar = 0; bar < 4; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                int note = arp[bar][pattern[bar % 2][e]];
                float vel = (e % 2 == 0 ? 0.5f : 0.38f) + rng.Range(-0.04f, 0.04f);
                var ep = Voices.EPiano(Dsp.Midi(note), song.Seconds(0.9), vel);
                song.Add(bar * 4 + e * 0.5 + rng.Range(0f, 0.01f), ep, 0.3f, e % 2 == 0 ? -0.3f : 0.3f, room: 0.45f);
            }
            yield return 0;
        }

        (double beat, int note)[] tune =
        {
            (0, 81), (2, 78), (3, 76),
            (4, 74), (7, 73),
            (8, 71), (10, 74), (11, 78),
            (12, 76), (15, 78),
        };
        foreach (var (beat, note) in tune)
        {
            var bell = Voices.Bell(Dsp.Midi(note), 0.55f, 2.2f);
            song.Add(beat, bell, 0.42f, 0.15f, room: 0.9f, echo: 0.5f);
        }
        yield return 0;

        for (int bar = 0; bar < 4; bar++)
        {
            float hz = Dsp.Midi(bass[bar]);
            song.Add(bar * 4, Voices.Bass(hz, song.Seconds(2.6), 0.8f, 0.15f, 0.3f), 0.34f);
            song.Add(bar * 4 + 3, Voices.Bass(hz, song.Seconds(0.8), 0.6f, 0.15f, 0.3f), 0.34f);
            for (int e = 0; e < 8; e++)
                if (e % 2 == 1)
                    song.Add(bar * 4 + e * 0.5, Voices.Shaker(0.5f + rng.Range(-0.1f, 0.1f), rng), 0.05f, 0.4f, room: 0.4f);
            // A few bubbles drifting up through the music.
            for (int b = 0; b < 3; b++)
            {
                var bubble = Voices.Bubble(rng.Range(700f, 1500f), 0.5f, rng.Range(25f, 45f), rng.Range(1.5f, 4f));
                song.Add(bar * 4 + rng.Range(0f, 4f), bubble, 0.05f, rng.Range(-0.8f, 0.8f), room: 0.6f);
            }
            yield return 0;
        }

        done(song.Master(MenuName, roomLevel: 0.55f, roomSize: 0.85f, echoBeats: 0.75, echoFeedback: 0.35f, echoLevel: 0.35f,
            duckDepth: 0f, targetRms: 0.14f));
        yield return 0;
    }

    /// <summary>Yields of <see cref="Menu"/>: pad, arpeggio and bass per bar, the tune, the mix.</summary>
    public const int MenuSteps = 4 + 4 + 1 + 4 + 1;

    /// <summary>Upbeat run music: C major at 120 bpm, eight bars (16 s) — four-on-the-floor kit, plucked guitar, bass, mallet hook.</summary>
    public static IEnumerable<int> Run(Action<AudioClip> done)
    {
        var song = new LoopSong(120, 8);
        var rng = new Noise(23);
        // C G Am F | C G F G
        int[] roots = { 36, 43, 45, 41, 36, 43, 41, 43 };
        int[][] chords =
        {
            new[] { 60, 64, 67, 72 }, new[] { 59, 62, 67, 71 }, new[] { 57, 60, 64, 69 }, new[] { 57, 60, 65, 69 },
            new[] { 60, 64, 67, 72 }, new[] { 59, 62, 67, 71 }, new[] { 57, 60, 65, 69 }, new[] { 59, 62, 67, 71 },
        };

        for (int bar = 0; bar < 8; bar++)
        {
            for (int beat = 0; beat < 4; beat++)
            {
                double at = bar * 4 + beat;
                song.Add(at, Voices.Kick(0.95f), 0.62f);
                song.Kick(at);
                if (beat % 2 == 1) song.Add(at, Voices.Clap(0.9f, rng), 0.3f, 0.05f, room: 0.35f);
                song.Add(at + 0.5, Voices.Hat(0.8f + rng.Range(-0.1f, 0.1f), false, rng), 0.15f, 0.25f);
                song.Add(at + 0.25, Voices.Shaker(0.5f, rng), 0.05f, -0.35f);
                song.Add(at + 0.75, Voices.Shaker(0.4f, rng), 0.05f, -0.35f);
                if ((bar == 3 || bar == 7) && beat == 3) song.Add(at + 0.5, Voices.Hat(0.7f, true, rng), 0.1f, 0.25f, room: 0.2f);
            }
            if (bar % 2 == 1) yield return 0;
        }

        int[] octave = { 0, 0, 12, 0, 0, 0, 12, 0 };
        for (int bar = 0; bar < 8; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                float vel = (e % 2 == 0 ? 0.9f : 0.7f) + rng.Range(-0.05f, 0.05f);
                var note = Voices.Bass(Dsp.Midi(roots[bar] + octave[e]), song.Seconds(0.4), vel, 0.8f, 0.05f);
                song.Add(bar * 4 + e * 0.5, note, 0.36f, ducked: true);
            }
            if (bar % 2 == 1) yield return 0;
        }

        float[] accent = { 0.9f, 0.5f, 0.7f, 0.55f, 0.85f, 0.5f, 0.7f, 0.6f };
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar];
            for (int e = 0; e < 8; e++)
            {
                bool down = e % 2 == 0;
                for (int k = 0; k < chord.Length; k++)
                {
                    int idx = down ? k : chord.Length - 1 - k;
                    // A strum: strings a few milliseconds apart, down on the beat and up between.
                    double at = bar * 4 + e * 0.5 + k * 0.016 + rng.Range(0f, 0.006f);
                    var pluck = Voices.Pluck(Dsp.Midi(chord[idx]), accent[e] * (down ? 1f : 0.8f), 0.42f, 0.35f, rng);
                    song.Add(at, pluck, 0.11f, -0.45f, room: 0.25f, ducked: true);
                }
            }
            for (int k = 0; k < chord.Length; k++)
            {
                var pad = Voices.Pad(Dsp.Midi(chord[k]), song.Seconds(4), 1f, 0.3f, 0.8f, 1800f, rng);
                song.Add(bar * 4, pad, 0.06f, 0.45f, room: 0.4f, ducked: true);
            }
            yield return 0;
        }

        (double beat, int note, double len)[] hook =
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
        for (int k = 0; k < hook.Length; k++)
        {
            var (beat, note, len) = hook[k];
            float vel = 0.75f + rng.Range(-0.05f, 0.05f);
            song.Add(beat, Voices.Mallet(Dsp.Midi(note), vel, 0.35f + song.Seconds(len)), 0.3f, 0.12f, room: 0.35f, echo: 0.45f);
            song.Add(beat, Voices.Bell(Dsp.Midi(note + 12), 0.3f, 0.8f), 0.07f, 0.12f, room: 0.5f);
            if (k == hook.Length / 2) yield return 0;
        }
        yield return 0;

        done(song.Master(RunName, roomLevel: 0.4f, roomSize: 0.6f, echoBeats: 0.75, echoFeedback: 0.3f, echoLevel: 0.3f,
            duckDepth: 0.35f, targetRms: 0.16f));
        yield return 0;
    }

    /// <summary>Yields of <see cref="Run"/>: kit and bass per two bars, guitar per bar, the hook in two halves, the mix.</summary>
    public const int RunSteps = 4 + 4 + 8 + 2 + 1;
}
