/*
 * Checks how AudioManager drives the background music, two alternating effect players and the
 * looping bubble player, and how its two switches are kept in the preferences.
 * AudioTestKit.Manager builds the manager and adds it to the world, where it reads the switches;
 * after the first step its players are in place and the menu track has been requested. Volumes
 * come up through fades, so tests let 1.25 to 2.5 seconds pass before comparing a settled level or
 * clip. The clips hold one constant level each, so a sample of the rendered mix tells which of
 * them sound and how loud.
 */
using FinRush.Game.Audio;
using FinRush.Game.GameSession;
using FinRush.Platform;
using FinRush.Platform.Audio;
using FinRush.Platform.Rendering;
using FinRush.Tests;
using static FinRush.Game.Tests.AudioTestKit;

namespace FinRush.Game.Tests;

public class AudioManagerTests
{
    static AudioSource Music => MusicManager.CurrentSource!;

    [Fact]
    public void FirstLaunchTurnsBothOnAndWritesBothKeys()
    {
        using var t = new TestHost(tempData: true);
        var m = Manager(t);
        t.Step();
        Assert.False(m.isMusicOff);
        Assert.False(m.isSoundOff);
        Assert.Equal("enabled", t.World.Preferences.GetString("music"));
        Assert.Equal("enabled", t.World.Preferences.GetString("sound"));
        // Reads the file itself: one step must be enough for the defaults to reach the disk, not
        // just the store's memory.
        var saved = File.ReadAllText(t.World.Preferences.FilePath!);
        Assert.Contains("\"music\": \"enabled\"", saved);
        Assert.Contains("\"sound\": \"enabled\"", saved);
        Assert.Same(m, AudioManager.instance);
    }

    /// <summary>
    /// An absent key, an empty text and exactly "enabled" mean on. The other texts tried here mean
    /// off, even "Enabled", so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("enabled", false)]
    [InlineData("", false)]
    [InlineData("disabled", true)]
    [InlineData("Enabled", true)]
    [InlineData("off", true)]
    public void StoredSwitchesAreReadAtTheNextLaunch(string? stored, bool off)
    {
        using var t = new TestHost(tempData: true);
        // Must come before Manager, because the switches are already checked below before any step
        // has run.
        if (stored != null) { t.World.Preferences.SetString("music", stored); t.World.Preferences.SetString("sound", stored); }
        var m = Manager(t);
        Assert.Equal(off, m.isMusicOff);
        Assert.Equal(off, m.isSoundOff);
        t.Step();
        float effects = off ? 0f : 1f;
        Assert.All(m.SoundEffectPlayers, p => Assert.Equal(effects, p.Volume));
        Assert.Equal(effects, m.BubblePlayer!.Volume);
        // The switch is written back in its two regular forms: "off" and "Enabled" end up as
        // "disabled", an absent or empty value as "enabled".
        Assert.Equal(off ? "disabled" : "enabled", t.World.Preferences.GetString("music"));
        Assert.Equal(off ? "disabled" : "enabled", t.World.Preferences.GetString("sound"));
        t.RunSeconds(1.5f);
        Assert.True(Music.IsPlaying);
        Assert.Equal(off ? 0f : 0.5f, Music.Volume);
    }

    [Fact]
    public void StartUpTakesTheCamerasPlayersAndStartsTheMenuMusicAndBubbles()
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.Step();
        var camera = t.World.FindNode("Main Camera")!;
        var players = camera.GetComponents<AudioSource>();
        // Component order on the camera decides the roles: the first two sources play effects, the
        // third the bubbles.
        Assert.Equal(new[] { players[0], players[1] }, m.SoundEffectPlayers);
        Assert.Same(players[2], m.BubblePlayer);
        Assert.True(m.BubblePlayer!.IsPlaying);
        Assert.Same(MenuTrack, Music.Clip);
        t.RunSeconds(1.25f);
        Assert.Equal(0.5f, Music.Volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMenuTrackStillBeingMadeFadesInOnceItIsThereUnlessTheRunMusicWasAskedForFirst(bool runStartsMeanwhile)
    {
        using var t = new TestHost();
        bool coming = true;
        string? askedAbout = null;
        // Only the menu path is reported as pending, so a request for the run track can start
        // while the menu track is still missing.
        var m = Manager(t, a => a.trackStillComing = path => { askedAbout = path; return coming && path == AudioManager.MenuMusic; });
        t.Step();
        Assert.Equal(AudioManager.MenuMusic, askedAbout);
        Assert.True(m.BubblePlayer!.IsPlaying);
        t.RunSeconds(0.5f);
        Assert.False(Music.IsPlaying);
        // This request must replace the waiting one; otherwise the menu track would start as soon
        // as it arrives, over the run's music.
        if (runStartsMeanwhile) m.PlayBackgroundMusic(MusicState.InGame);
        coming = false;
        t.Step();
        Assert.True(Music.IsPlaying);
        Assert.Same(runStartsMeanwhile ? RunTrack : MenuTrack, Music.Clip);
        Assert.Equal(MusicPlayer.MusicPlayerStatus.FadingIn, MusicManager.getMusicPlayer().Status);
        t.RunSeconds(1.25f);
        Assert.Equal(0.5f, Music.Volume);
        Assert.Same(runStartsMeanwhile ? RunTrack : MenuTrack, Music.Clip);
    }

    [Fact]
    public void AStopWhileTheMenuTrackIsStillComingKeepsItSilentWhenItArrives()
    {
        using var t = new TestHost();
        bool coming = true;
        // Every path counts as pending here, so the menu request is still waiting when the stop
        // comes and has to be dropped by it.
        var m = Manager(t, a => a.trackStillComing = _ => coming);
        t.Step();
        m.StopBackgroundMusic();
        coming = false;
        t.RunSeconds(1f);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void WithoutAPlayerNodeTheMainCamerasPlayersAreUsed()
    {
        using var t = new TestHost();
        var m = Manager(t, a => a.audioPlayers = null);
        // The kit's own node is also called Main Camera but has neither this tag nor a Camera
        // component, so finding these sources shows that the name plays no part.
        var camera = new Node("Game Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var players = new[] { camera.AddComponent<AudioSource>(), camera.AddComponent<AudioSource>(), camera.AddComponent<AudioSource>() };
        t.World.Add(camera);
        t.Step();
        Assert.Equal(new[] { players[0], players[1] }, m.SoundEffectPlayers);
        Assert.Same(players[2], m.BubblePlayer);
    }

    /// <summary>
    /// The cast value 42 matches none of the effects above it: the player is left without a clip
    /// and silent, yet the pitch is still set to 1 and a turn is used up.
    /// </summary>
    [Theory]
    [InlineData(SoundEffects.ObstacleCollisionSoundEffect, "e0", 1f)]
    [InlineData(SoundEffects.ObstacleCollision2SoundEffect, "e1", 1f)]
    [InlineData(SoundEffects.CoinSoundEffect, "e2", 1.5f)]
    [InlineData(SoundEffects.PowerUpSoundEffect, "e3", 1f)]
    [InlineData(SoundEffects.GameOverSoundEffect, "e4", 1f)]
    [InlineData(SoundEffects.GUITapSoundEffect, "e5", 1f)]
    [InlineData(SoundEffects.SwipeLR, "e6", 1.5f)]
    [InlineData(SoundEffects.SwipeUD, "e7", 1.5f)]
    [InlineData(SoundEffects.ScaleEffect, "e8", 1.5f)]
    [InlineData(SoundEffects.StartGame, "e9", 1f)]
    [InlineData((SoundEffects)42, null, 1f)]
    public void EachEffectPlaysItsClipAtItsPitch(SoundEffects effect, string? clip, float pitch)
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.Step();
        // A leftover pitch that no effect here uses, so a result of 1 proves the call sets the
        // pitch rather than keeping it.
        m.SoundEffectPlayers[0].Pitch = 3f;
        m.PlaySoundEffect(effect);
        var player = m.SoundEffectPlayers[0];
        Assert.Equal(clip, player.Clip?.Name);
        Assert.Equal(pitch, player.Pitch);
        Assert.Equal(clip != null, player.IsPlaying);
        Assert.Equal(1, m.NextSoundEffectsAudioIndex);
    }

    [Fact]
    public void TwoPlayersTakeTurnsAndAThirdEffectCutsOffTheOlder()
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.Step();
        MusicManager.setVolume(0f, 0f);
        m.BubblePlayer!.Stop();
        m.PlaySoundEffect(SoundEffects.ObstacleCollisionSoundEffect); // 0.01 on player 0
        Assert.Equal(0.01f, Loudness(t), 5);
        m.PlaySoundEffect(SoundEffects.PowerUpSoundEffect);           // 0.04 on player 1
        Assert.Equal(0.05f, Loudness(t), 5);
        // With two players in turn, the third effect returns to player 0: 0.05 - 0.01 + 0.06 =
        // 0.10, where plain adding would give 0.11.
        m.PlaySoundEffect(SoundEffects.GUITapSoundEffect);            // 0.06 replaces the first
        Assert.Equal(0.10f, Loudness(t), 5);
        Assert.Equal("e5", m.SoundEffectPlayers[0].Clip!.Name);
        Assert.Equal("e3", m.SoundEffectPlayers[1].Clip!.Name);
        Assert.Equal(1, m.NextSoundEffectsAudioIndex);
    }

    [Fact]
    public void AnEffectAtPitchOneAndAHalfLastsTwoThirdsOfItsClip()
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.Step();
        MusicManager.setVolume(0f, 0f);
        m.BubblePlayer!.Stop();
        Render(t, 2048); // let the music's volume ramp settle
        m.PlaySoundEffect(SoundEffects.CoinSoundEffect);
        var mix = Render(t, Rate);
        int last = 0;
        // The mix interleaves left and right, so 2 * i is the left sample of frame i; the last one
        // above 0.001 marks the end of the clip, which holds 0.03.
        for (int i = 0; i < Rate; i++) if (mix[2 * i] > 0.001f) last = i;
        // One second of clip has Rate frames; at pitch 1.5 it is used up after Rate / 1.5, with
        // one frame allowed for rounding.
        Assert.InRange(last + 1, Rate * 2 / 3 - 1, Rate * 2 / 3 + 1);
    }

    [Fact]
    public void SoundOffSilencesEffectsAndBubblesWhichStillPlay()
    {
        using var t = new TestHost();
        var m = Manager(t, a => a.soundEffectsVolume = 1.7f);
        t.Step();
        Assert.All(m.SoundEffectPlayers, p => Assert.Equal(1f, p.Volume)); // clamped
        // The field and the call are separate: SetSoundOff changes volumes and the stored text but
        // leaves isSoundOff as the caller set it.
        m.isSoundOff = true;
        m.SetSoundOff(true);
        Assert.Equal("disabled", t.World.Preferences.GetString("sound"));
        MusicManager.setVolume(0f, 0f);
        m.PlaySoundEffect(SoundEffects.StartGame);
        Assert.True(m.SoundEffectPlayers[0].IsPlaying);
        Assert.True(m.BubblePlayer!.IsPlaying);
        Assert.Equal(0f, Loudness(t, 2048));
        m.SetSoundOff(false);
        Assert.Equal(1f, m.BubblePlayer.Volume);
        Assert.Equal("enabled", t.World.Preferences.GetString("sound"));
        Assert.True(m.isSoundOff); // the popup owns the field
    }

    [Fact]
    public void MusicOffKeepsTheTrackRunningSilentlyAndOnIsHeardAtOnce()
    {
        using var t = new TestHost(tempData: true);
        t.World.Preferences.SetString("music", "disabled");
        var m = Manager(t);
        t.RunSeconds(1.5f);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0f, Music.Volume);

        m.PlayBackgroundMusic(MusicState.InGame);
        // Silent or not, the change of track takes its fade-out and fade-in, so the wait must
        // cover both.
        t.RunSeconds(2.5f);
        Assert.Same(RunTrack, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0f, Music.Volume);
        Assert.False(m.BubblePlayer!.IsPlaying);

        m.SetMusicOff(false);
        Assert.Equal(0.5f, Music.Volume);
        Assert.Equal("enabled", t.World.Preferences.GetString("music"));
        // Target volume 0.5 times the run track's level 0.25 gives 0.125; the bubbles have
        // stopped, so they add nothing to it.
        Assert.Equal(0.5f * 0.25f, Loudness(t, 2048), 4);
    }

    [Fact]
    public void TracksAndBubblesFollowTheScreen()
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.RunSeconds(1.5f);
        m.PlayBackgroundMusic(MusicState.InGame);
        Assert.False(m.BubblePlayer!.IsPlaying);
        t.RunSeconds(2.5f);
        Assert.Same(RunTrack, Music.Clip);

        m.PlayBackgroundMusic(MusicState.Shop); // changes nothing
        t.RunSeconds(2.5f);
        Assert.Same(RunTrack, Music.Clip);
        Assert.False(m.BubblePlayer.IsPlaying);

        m.PlayBackgroundMusic(MusicState.Menu);
        Assert.True(m.BubblePlayer.IsPlaying);
        t.RunSeconds(2.5f);
        Assert.Same(MenuTrack, Music.Clip);
        Assert.Equal(0.5f, Music.Volume);
    }

    [Fact]
    public void PauseResumeAndStopOfTheBackgroundMusic()
    {
        using var t = new TestHost();
        var m = Manager(t);
        t.RunSeconds(1.5f);
        m.PauseBackgroundMusic(true);
        Assert.False(Music.IsPlaying);
        Assert.True(Music.IsPaused);
        m.PauseBackgroundMusic(false);
        Assert.True(Music.IsPlaying);
        m.StopBackgroundMusic();
        // Unlike the pause, which shows at once, the stop is checked after a step, when the player
        // has processed it.
        t.Step();
        Assert.False(Music.IsPlaying);
    }
}
