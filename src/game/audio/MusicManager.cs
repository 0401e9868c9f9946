using FinRush.Platform.Audio;

namespace FinRush.Game.Audio;

/// <summary>
/// The one background track of the program: class-wide operations forwarded to the music
/// emitter, an object made on first use that survives scene loads.
/// </summary>
public static class MusicManager
{
    public const string EmitterName = "Music Emitter";

    /// <summary>The running world's emitter and its player, kept in the world's slot.</summary>
    sealed class Emitter
    {
        public Node? me;
        public MusicPlayer? mp;
    }

    static Emitter Slot(World world)
    {
        var slot = world.GetSlot<Emitter>();
        if (slot == null) { slot = new Emitter(); world.SetSlot(slot); }
        return slot;
    }

    /// <summary>The music emitter, made on first use.</summary>
    public static Node getMusicEmitter()
    {
        var world = World.Current;
        var slot = Slot(world);
        if (slot.me == null || slot.me.IsDestroyed)
        {
            var node = new Node(EmitterName);
            var source = node.AddComponent<AudioSource>();
            source.Loop = true;
            slot.mp = node.AddComponent<MusicPlayer>();
            world.Add(node);
            world.DontDestroyOnLoad(node);
            slot.me = node;
        }
        return slot.me;
    }

    public static MusicPlayer getMusicPlayer()
    {
        var emitter = getMusicEmitter();
        var slot = Slot(World.Current);
        if (slot.mp == null || slot.mp.IsDestroyed || slot.mp.Node != emitter)
            slot.mp = emitter.GetComponent<MusicPlayer>() ?? emitter.AddComponent<MusicPlayer>();
        return slot.mp;
    }

    public static void play(AudioClip clip, float fadeOut, float fadeIn) => getMusicPlayer().playMusic(clip, fadeOut, fadeIn);

    /// <summary>Plays the track under a resource path; a missing one is logged and changes nothing.</summary>
    public static void play(string name, float fadeOut, float fadeIn)
    {
        var clip = Resources.Load<AudioClip>(name);
        if (clip == null)
        {
            GameLog.Info("Could not find music \"" + name + "\" in Resources folder.");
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
        World.CurrentOrNull?.GetSlot<Emitter>()?.me is { IsDestroyed: false } me ? me.GetComponent<AudioSource>() : null;
}
