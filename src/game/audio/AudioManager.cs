namespace FinRush.Game.Audio;

/// <summary>Sound effects and the background music per screen.</summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance;

    protected override void Awake() { instance = this; }

    public virtual void PlayBackgroundMusic(MusicState state) { }
    public virtual void PauseBackgroundMusic(bool pause) { }
    public virtual void StopBackgroundMusic() { }
    public virtual void PlaySoundEffect(SoundEffects effect) { }
}
