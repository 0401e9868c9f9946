using FinRush.Platform.Audio;

namespace FinRush.Game.Audio;

/// <summary>
/// Changes the background track by fading the old one out and the new one in along a cubic
/// ease-in-out curve, and glides the volume to a new level.
/// </summary>
public class MusicPlayer : Behaviour
{
    public enum MusicPlayerStatus { Playing = 0, FadingOut = 1, FadingIn = 2 }

    internal MusicPlayerStatus status = MusicPlayerStatus.Playing;
    internal AudioClip? nextclip;
    internal float fadeOut;
    internal float fadeIn;
    internal float fadeStart;
    internal float volume = 1f;
    internal bool smoothVolume;
    internal float smoothVolumeBeginValue;
    internal float smoothVolumeDuration;
    internal float smoothVolumeStart;

    AudioSource? source;

    public MusicPlayerStatus Status => status;
    /// <summary>The volume the player fades and glides toward.</summary>
    public float TargetVolume => volume;

    AudioSource Source => source ??= GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    float Now => World?.Time ?? 0f;

    public void playMusic(AudioClip a, float fadeOut, float fadeIn)
    {
        Node.Name = "Music Emitter - " + a.Name;
        var s = Source;
        if (s.IsPlaying)
        {
            this.fadeOut = fadeOut;
            this.fadeIn = fadeIn;
            nextclip = a;
            status = MusicPlayerStatus.FadingOut;
        }
        else
        {
            this.fadeIn = fadeIn;
            s.Volume = 0f;
            s.Clip = a;
            s.Play();
            status = MusicPlayerStatus.FadingIn;
        }
        fadeStart = Now;
    }

    public void pauseMusic() => Source.Pause();

    public void unpauseMusic()
    {
        var s = Source;
        if (!s.IsPlaying) s.Play();
    }

    /// <summary>Fades the track out; a track requested during the fade-out still starts after it.</summary>
    public void stopMusic(float fadeOut)
    {
        this.fadeOut = fadeOut;
        status = MusicPlayerStatus.FadingOut;
        fadeStart = Now;
    }

    public void setMusicVolume(float volume, float duration)
    {
        this.volume = Math.Clamp(volume, 0f, 1f);
        var s = Source;
        smoothVolumeBeginValue = s.Volume;
        smoothVolumeDuration = duration;
        smoothVolumeStart = Now;
        if (duration > 0f) smoothVolume = true;
        // During a fade the new level becomes the fade's target from the next frame on.
        if (status == MusicPlayerStatus.Playing && duration == 0f) s.Volume = this.volume;
    }

    /// <summary>Runs from <paramref name="b"/> at t = 0 to b + c at t = d, slow at both ends.</summary>
    public static float cubicInOut(float t, float b, float c, float d)
    {
        float u = t / (d / 2f);
        if (u < 1f) return b + c / 2f * u * u * u;
        float v = u - 2f;
        return b + c / 2f * (v * v * v + 2f);
    }

    protected override void Update()
    {
        var s = Source;
        float now = Now;
        if (smoothVolume)
        {
            if (status == MusicPlayerStatus.FadingOut || status == MusicPlayerStatus.FadingIn)
                smoothVolume = false; // a fade cancels a glide
            else
            {
                float elapsed = now - smoothVolumeStart;
                if (volume > smoothVolumeBeginValue)
                    s.Volume = cubicInOut(elapsed, smoothVolumeBeginValue, volume - smoothVolumeBeginValue, smoothVolumeDuration);
                if (volume < smoothVolumeBeginValue)
                    s.Volume = smoothVolumeBeginValue - cubicInOut(elapsed, 0f, smoothVolumeBeginValue - volume, smoothVolumeDuration);
                if (now > smoothVolumeStart + smoothVolumeDuration)
                {
                    s.Volume = volume;
                    smoothVolume = false;
                }
            }
        }

        switch (status)
        {
            case MusicPlayerStatus.FadingIn:
                if (now < fadeStart + fadeIn) s.Volume = cubicInOut(now - fadeStart, 0f, volume, fadeIn);
                else
                {
                    s.Volume = volume;
                    status = MusicPlayerStatus.Playing;
                }
                break;
            case MusicPlayerStatus.FadingOut:
                if (now < fadeStart + fadeOut) s.Volume = volume - cubicInOut(now - fadeStart, 0f, volume, fadeOut);
                else
                {
                    s.Stop();
                    s.Volume = 0f;
                    status = MusicPlayerStatus.Playing;
                    if (nextclip != null)
                    {
                        s.Clip = nextclip;
                        s.Play();
                        nextclip = null;
                        fadeStart = now;
                        status = MusicPlayerStatus.FadingIn;
                    }
                }
                break;
        }
    }
}
