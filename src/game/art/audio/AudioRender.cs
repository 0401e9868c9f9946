using FinRush.Platform.Audio;

namespace FinRush.Game.Art.Audio;

/// <summary>
/// Renders the game's sound through the real mixer into 16-bit PCM WAV files, to listen to the
/// music and effects without running the game (the app's --render-audio).
/// </summary>
public static class AudioRender
{
    public const string MenuMusicFile = "menu-music.wav";
    public const string RunMusicFile = "run-music.wav";
    public const string RunMusicLayerFile = "run-music-layer.wav";
    public const string RunMusicFullFile = "run-music-full.wav";

    /// <summary>
    /// Each track once through and on past its loop point by <paramref name="past"/> seconds, looping as
    /// in the game (the join can be heard and checked); the run music once more with its intensity
    /// layer at full. <paramref name="seconds"/> renders that long instead. Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> RenderMusic(string dir, float? seconds = null, float past = 8f)
    {
        Directory.CreateDirectory(dir);
        var menu = GameAudioLibrary.MenuMusic;
        var run = GameAudioLibrary.RunMusic;
        var layer = GameAudioLibrary.RunMusicLayer;
        var files = new List<string>
        {
            RenderClip(Path.Combine(dir, MenuMusicFile), menu, 1f, loop: true, seconds ?? menu.Length + past),
            RenderClip(Path.Combine(dir, RunMusicFile), run, 1f, loop: true, seconds ?? run.Length + past),
            RenderClip(Path.Combine(dir, RunMusicLayerFile), layer, 1f, loop: true, seconds ?? layer.Length + past),
            RenderClip(Path.Combine(dir, RunMusicFullFile), run, 1f, loop: true, seconds ?? run.Length + past, layer),
        };
        return files;
    }

    /// <summary>Each sound effect once, at the pitch the game plays it, and 16 s of the bubble ambience.</summary>
    public static IReadOnlyList<string> RenderEffects(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var effect in Enum.GetValues<SoundEffects>())
        {
            var clip = AudioManager.ClipOf(effect, GameAudioLibrary.ObstacleHit, GameAudioLibrary.ObstacleHitHard, GameAudioLibrary.Coin,
                GameAudioLibrary.PowerUp, GameAudioLibrary.GameOver, GameAudioLibrary.Tap, GameAudioLibrary.SwipeLane,
                GameAudioLibrary.SwipeJump, GameAudioLibrary.TitlePop, GameAudioLibrary.StartRun);
            if (clip == null) continue;
            float pitch = AudioManager.PitchOf(effect);
            files.Add(RenderClip(Path.Combine(dir, $"effect-{(int)effect}-{effect}.wav"), clip, pitch, loop: false, clip.Length / pitch + 0.05f));
        }
        files.Add(RenderClip(Path.Combine(dir, "bubbles.wav"), GameAudioLibrary.Bubbles, 1f, loop: true, 16f));
        files.Add(RenderClip(Path.Combine(dir, "heartbeat.wav"), GameAudioLibrary.Heartbeat, 1f, loop: true, 4f));
        files.Add(RenderClip(Path.Combine(dir, "near-miss.wav"), GameAudioLibrary.NearMiss, 1f, loop: false, GameAudioLibrary.NearMiss.Length + 0.05f));
        files.Add(RenderClip(Path.Combine(dir, "refill.wav"), GameAudioLibrary.Refill, 1f, loop: false, GameAudioLibrary.Refill.Length + 0.05f));
        return files;
    }

    /// <summary>Music and effects together.</summary>
    public static IReadOnlyList<string> RenderAll(string dir)
    {
        var files = new List<string>(RenderMusic(dir));
        files.AddRange(RenderEffects(dir));
        return files;
    }

    static string RenderClip(string path, AudioClip clip, float pitch, bool loop, float seconds, AudioClip? with = null)
    {
        int rate = AudioMixer.DefaultSampleRate;
        var samples = new float[(int)(seconds * rate) * AudioMixer.OutputChannels];
        // A world of its own, so the render touches nothing of a running game.
        var previous = World.CurrentOrNull;
        try
        {
            var world = new World(new WorldOptions());
            if (world.Audio.SampleRate != rate) throw new InvalidOperationException("The mixer runs at an unexpected rate.");
            var node = new Node("Render");
            var source = node.AddComponent<AudioSource>();
            world.Add(node);
            source.Clip = clip;
            source.Pitch = pitch;
            source.Loop = loop;
            source.Play();
            if (with != null)
            {
                // Two loops at full would crowd full scale; the game plays music well below it.
                source.Volume = 0.8f;
                var second = node.AddComponent<AudioSource>();
                second.Volume = 0.8f;
                second.Clip = with;
                second.Loop = loop;
                second.Play();
            }
            world.Audio.Render(samples);
        }
        finally
        {
            previous?.MakeCurrent();
        }
        WavWriter.Write(path, samples, AudioMixer.OutputChannels, rate);
        return path;
    }
}

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(fs);
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Triangular dither hides the rounding of quiet tails.
        var rng = new Noise(7);
        var bytes = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++)
        {
            float dither = (rng.Value() - rng.Value()) / 32768f;
            int v = (int)MathF.Round(Math.Clamp(interleaved[i] + dither, -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        w.Write(bytes);
    }
}
