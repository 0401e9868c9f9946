using FinRush.Platform.Audio;
using FinRush.Platform.Rendering;
using FinRush.Platform.Storage;

namespace FinRush.Game.Audio;

/// <summary>
/// Sound effects on two players that take turns, the bubble ambience of the menus, the
/// background track per screen, and the player's sound and music switches.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance { get => WorldSlots.Get<AudioManager>(); set => WorldSlots.Set(value); }

    public const string MenuMusic = "Audio/Music/Sandbox";
    public const string InGameMusic = "Audio/Music/Feeling Great! - Corporate Loop";
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const string SwitchOn = "enabled";
    public const string SwitchOff = "disabled";

    public AudioClip? obstacleCollision;
    public AudioClip? obstacleCollision_2;
    public AudioClip? coinCollection;
    public AudioClip? powerUpCollection;
    public AudioClip? gameOver;
    public AudioClip? guiTap;
    public AudioClip? swipeLR;
    public AudioClip? swipeUD;
    public AudioClip? scaleEffect;
    public AudioClip? startGame;
    public float backgroundMusicVolume;
    public float soundEffectsVolume;
    public float fadeInTime = 1f;
    public float fadeOutTime = 1f;
    /// <summary>
    /// The node whose first three audio players are effect player 0, effect player 1 and the
    /// bubble ambience; when unset, the main camera, or failing that this node.
    /// </summary>
    public Node? audioPlayers;

    /// <summary>
    /// Says whether the track under a resource path is still being made (a fast start lets the menu
    /// come up before its music); null: every track is there. A late track starts, faded in, once it
    /// is there, unless other music was asked for meanwhile.
    /// </summary>
    public Func<string, bool>? trackStillComing;
    string? lateTrack;

    AudioSource[] soundEffectsAudio = Array.Empty<AudioSource>();
    AudioSource? bubbleEffect;
    int nextSoundEffectsAudioIndex;

    /// <summary>The settings popup shows and flips these, then calls <see cref="SetMusicOff"/> / <see cref="SetSoundOff"/>.</summary>
    public bool isMusicOff;
    public bool isSoundOff;

    /// <summary>The player's volume sliders, 0 to 1, scaling the designer's levels while the switches are on.</summary>
    public float musicVolumeScale = 1f;
    public float effectsVolumeScale = 1f;

    internal AudioSource[] SoundEffectPlayers => soundEffectsAudio;
    internal AudioSource? BubblePlayer => bubbleEffect;
    internal int NextSoundEffectsAudioIndex => nextSoundEffectsAudioIndex;

    protected override void Awake()
    {
        instance = this;
        isMusicOff = IsOff(Preferences.GetString(MusicKey));
        isSoundOff = IsOff(Preferences.GetString(SoundKey));
        musicVolumeScale = PlayerSettings.StoredVolume(World!.Preferences, PlayerSettings.MusicVolumeKey);
        effectsVolumeScale = PlayerSettings.StoredVolume(World.Preferences, PlayerSettings.EffectsVolumeKey);
    }

    /// <summary>Applies the player's volume sliders (0 to 1) to the music and the effects.</summary>
    public void SetVolumes(float music, float effects)
    {
        musicVolumeScale = Math.Clamp(music, 0f, 1f);
        effectsVolumeScale = Math.Clamp(effects, 0f, 1f);
        SetSoundOff(isSoundOff);
        SetMusicOff(isMusicOff);
    }

    /// <summary>A missing key means on; anything but "enabled" means off.</summary>
    static bool IsOff(string stored) => stored.Length != 0 && stored != SwitchOn;

    protected override void Start()
    {
        // Every effect has its clip; the players may be left to the main camera.
        RequiredSlots.Check(this, obstacleCollision);
        RequiredSlots.Check(this, obstacleCollision_2);
        RequiredSlots.Check(this, coinCollection);
        RequiredSlots.Check(this, powerUpCollection);
        RequiredSlots.Check(this, gameOver);
        RequiredSlots.Check(this, guiTap);
        RequiredSlots.Check(this, swipeLR);
        RequiredSlots.Check(this, swipeUD);
        RequiredSlots.Check(this, scaleEffect);
        RequiredSlots.Check(this, startGame);
        var holder = audioPlayers ?? Camera.Main?.Node ?? Node;
        var players = holder.GetComponents<AudioSource>();
        if (players.Count < 3)
        {
            GameLog.Error($"AudioManager needs three audio players on '{holder.Name}', found {players.Count}.");
            return;
        }
        soundEffectsAudio = new[] { players[0], players[1] };
        bubbleEffect = players[2];
        SetSoundOff(isSoundOff);
        SetMusicOff(isMusicOff);
        PlayBackgroundMusic(MusicState.Menu);
    }

    public virtual void PlayBackgroundMusic(MusicState state)
    {
        switch (state)
        {
            case MusicState.Menu:
                PlayTrack(MenuMusic);
                bubbleEffect?.Play();
                break;
            case MusicState.InGame:
                PlayTrack(InGameMusic);
                bubbleEffect?.Stop();
                break;
        }
    }

    void PlayTrack(string path)
    {
        if (trackStillComing?.Invoke(path) == true) { lateTrack = path; return; }
        lateTrack = null;
        MusicManager.play(path, fadeOutTime, fadeInTime);
    }

    protected override void Update()
    {
        if (lateTrack != null && trackStillComing?.Invoke(lateTrack) != true) PlayTrack(lateTrack);
    }

    public virtual void PauseBackgroundMusic(bool pause)
    {
        if (pause) MusicManager.pause();
        else MusicManager.unpause();
    }

    public virtual void StopBackgroundMusic()
    {
        lateTrack = null;
        MusicManager.stop(0f);
    }

    public virtual void PlaySoundEffect(SoundEffects effect)
    {
        if (soundEffectsAudio.Length == 0) return;
        var player = soundEffectsAudio[nextSoundEffectsAudioIndex];
        var clip = ClipOf(effect, obstacleCollision, obstacleCollision_2, coinCollection, powerUpCollection, gameOver, guiTap,
            swipeLR, swipeUD, scaleEffect, startGame);
        float pitch = PitchOf(effect);
        player.Pitch = pitch;
        player.Clip = clip;
        // Starting a player cuts off whatever it was playing: at most two effects sound at once.
        player.Play();
        nextSoundEffectsAudioIndex = (nextSoundEffectsAudioIndex + 1) % 2;
    }

    /// <summary>The pitch each effect is played at; anything else plays at 1.</summary>
    public static float PitchOf(SoundEffects effect) => effect switch
    {
        SoundEffects.CoinSoundEffect or SoundEffects.SwipeLR or SoundEffects.SwipeUD or SoundEffects.ScaleEffect => 1.5f,
        _ => 1f,
    };

    internal static AudioClip? ClipOf(SoundEffects effect, AudioClip? obstacleCollision, AudioClip? obstacleCollision_2, AudioClip? coinCollection,
        AudioClip? powerUpCollection, AudioClip? gameOver, AudioClip? guiTap, AudioClip? swipeLR, AudioClip? swipeUD,
        AudioClip? scaleEffect, AudioClip? startGame) => effect switch
    {
        SoundEffects.ObstacleCollisionSoundEffect => obstacleCollision,
        SoundEffects.ObstacleCollision2SoundEffect => obstacleCollision_2,
        SoundEffects.CoinSoundEffect => coinCollection,
        SoundEffects.PowerUpSoundEffect => powerUpCollection,
        SoundEffects.GameOverSoundEffect => gameOver,
        SoundEffects.GUITapSoundEffect => guiTap,
        SoundEffects.SwipeLR => swipeLR,
        SoundEffects.SwipeUD => swipeUD,
        SoundEffects.ScaleEffect => scaleEffect,
        SoundEffects.StartGame => startGame,
        _ => null,
    };

    /// <summary>The level effects play at now: nothing with sound off, else the designer level times the player's slider.</summary>
    public float EffectsLevel => isSoundOff ? 0f : Math.Clamp(soundEffectsVolume, 0f, 1f) * effectsVolumeScale;

    public void SetSoundOff(bool isOff)
    {
        float effects = isOff ? 0f : Math.Clamp(soundEffectsVolume, 0f, 1f) * effectsVolumeScale;
        for (int i = 0; i < soundEffectsAudio.Length; i++) soundEffectsAudio[i].Volume = effects;
        if (bubbleEffect != null) bubbleEffect.Volume = isOff ? 0f : effectsVolumeScale;
        Preferences.SetString(SoundKey, isOff ? SwitchOff : SwitchOn);
    }

    public void SetMusicOff(bool isOff)
    {
        // The track keeps running silently, so turning music back on is heard at once.
        MusicManager.setVolume(isOff ? 0f : backgroundMusicVolume * musicVolumeScale, 0f);
        Preferences.SetString(MusicKey, isOff ? SwitchOff : SwitchOn);
    }
}
