using FinRush.Platform.Audio;

namespace FinRush.Game.Audio;

/// <summary>
/// The one background track of the program: class-wide operations forwarded to the music
/// emitter, an object made on first use that survives scene loads.
/// </summary>
public static class MusicManager
{
    public const string EmitterName = "Music Emitter";

    static Node? me;
    static MusicPlayer? mp;

    /// <summary>The music emitter, made on first use.</summary>
    public static Node getMusicEmitter()
    {
        // An emitter left by a world that has ended (tests, a restarted host) counts as none.
        if (me == null || me.IsDestroyed || me.World != World.Current)
        {
            var world = World.Current;
            var node = new Node(EmitterName);
            var source = node.AddComponent<AudioSource>();
            source.Loop = true;
            mp = node.AddComponent<MusicPlayer>();
            world.Add(node);
            world.DontDestroyOnLoad(node);
            me = node;
        }
        return me;
    }

    public static MusicPlayer getMusicPlayer()
    {
        var emitter = getMusicEmitter();
        if (mp == null || mp.IsDestroyed || mp.Node != emitter)
            mp = emitter.GetComponent<MusicPlayer>() ?? emitter.AddComponent<MusicPlayer>();
        return mp;
    }

    public static void play(AudioClip clip, float fadeOut, float fadeIn) => getMusicPlayer().playMusic(clip, fadeOut, fadeIn);

    /// <summary>Plays the track under a resource path; a missing one is logged and changes nothing.</summary>
    public static void play(string name, float fadeOut, float fadeIn)
    {
        var clip = Resources.Load<AudioClip>(name);
        if (clip == null)
        {
            Debug.Log("Could not find music \"" + name + "\" in Resources folder.");
            return;
        }
        play(clip, fadeOut, fadeIn);
    }

    public static void setLoop(bool t)
    {
        var source = getMusicEmitter().GetComponent<AudioSource>();
        if (source != null) source.Loop = t;
    }

    public static void pause() => getMusicPlayer().pauseMusic();
    public static void unpause() => getMusicPlayer().unpauseMusic();
    public static void stop(float fadeOut) => getMusicPlayer().stopMusic(fadeOut);
    public static void setVolume(float volume, float duration) => getMusicPlayer().setMusicVolume(volume, duration);

    /// <summary>The emitter's audio player, if the emitter exists (tests and the settings read it).</summary>
    public static AudioSource? CurrentSource =>
        me != null && !me.IsDestroyed && me.World == World.CurrentOrNull ? me.GetComponent<AudioSource>() : null;
}
