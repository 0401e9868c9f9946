using FinRush.Game.Audio;
using FinRush.Platform;
using FinRush.Platform.Audio;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>Small clips and a scene with the audio manager for the audio tests.</summary>
static class AudioTestKit
{
    public const int Rate = AudioMixer.DefaultSampleRate;
    // Frame times that are exact in binary keep the fade arithmetic exact.
    public const float Quarter = 0.25f;

    /// <summary>A clip that holds one level: the mix then shows how loud and which clip plays.</summary>
    public static AudioClip Level(float value, float seconds = 2f, string name = "level")
    {
        var d = new float[(int)(seconds * Rate)];
        Array.Fill(d, value);
        return new AudioClip(name, d, 1, Rate);
    }

    /// <summary>Renders a stretch of the mix and returns its last left-channel sample (gain ramps settled).</summary>
    public static float Loudness(TestHost t, int frames = 1024)
    {
        var buf = new float[frames * 2];
        t.World.Audio.Render(buf);
        return buf[^2];
    }

    public static float[] Render(TestHost t, int frames)
    {
        var buf = new float[frames * 2];
        t.World.Audio.Render(buf);
        return buf;
    }

    public static readonly AudioClip MenuTrack = Level(0.5f, 1f, "Sandbox");
    public static readonly AudioClip RunTrack = Level(0.25f, 1f, "Feeling Great! - Corporate Loop");

    public static void RegisterTracks(TestHost t)
    {
        t.World.Resources.Register(AudioManager.MenuMusic, MenuTrack);
        t.World.Resources.Register(AudioManager.InGameMusic, RunTrack);
    }

    /// <summary>An audio manager with its three players on a camera node, clips 0.01 × (effect number + 1) long enough to overlap.</summary>
    public static AudioManager Manager(TestHost t, Action<AudioManager>? configure = null)
    {
        RegisterTracks(t);
        var camera = new Node("Main Camera");
        var audio = new Node("Audio");
        var m = audio.AddComponent<AudioManager>();
        m.obstacleCollision = Level(0.01f, 1f, "e0");
        m.obstacleCollision_2 = Level(0.02f, 1f, "e1");
        m.coinCollection = Level(0.03f, 1f, "e2");
        m.powerUpCollection = Level(0.04f, 1f, "e3");
        m.gameOver = Level(0.05f, 1f, "e4");
        m.guiTap = Level(0.06f, 1f, "e5");
        m.swipeLR = Level(0.07f, 1f, "e6");
        m.swipeUD = Level(0.08f, 1f, "e7");
        m.scaleEffect = Level(0.09f, 1f, "e8");
        m.startGame = Level(0.10f, 1f, "e9");
        m.backgroundMusicVolume = 0.5f;
        m.soundEffectsVolume = 1f;
        camera.AddComponent<AudioSource>();
        camera.AddComponent<AudioSource>();
        var bubbles = camera.AddComponent<AudioSource>();
        bubbles.Clip = Level(0.001f, 1f, "bubbles");
        bubbles.Loop = true;
        m.audioPlayers = camera;
        configure?.Invoke(m);
        t.World.Add(camera);
        t.World.Add(audio);
        return m;
    }
}
