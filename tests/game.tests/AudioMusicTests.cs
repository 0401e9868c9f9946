/*
 * Drives MusicManager and its MusicPlayer directly, then the MusicIntensityLayer that follows the
 * music. Many tests begin with PlaySettled, which brings a clip to a steady volume, and then
 * advance time in quarter-second steps, checking the source's volume and the player's status
 * between them. A change of track runs from Playing through FadingOut, the swap of the clip and
 * FadingIn back to Playing; the level given to setVolume is both where the fade-out starts and
 * where the fade-in ends. Fades follow cubicInOut, which is exactly half at half time, so many
 * expected values can be read off directly.
 */
using FinRush.Game.Audio;
using FinRush.Platform;
using FinRush.Platform.Audio;
using FinRush.Tests;
using static FinRush.Game.Tests.AudioTestKit;
using Status = FinRush.Game.Audio.MusicPlayer.MusicPlayerStatus;

namespace FinRush.Game.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another, so the allocation count below is not
/// disturbed by other tests in it.
/// </summary>
[Collection(AllocationChecks.Name)]
public class AudioMusicTests
{
    /// <summary>
    /// A is twice as loud as B, so the rendered level at a known volume tells which of them is
    /// heard.
    /// </summary>
    static readonly AudioClip A = AudioTestKit.Level(0.5f, 1f, "A");
    static readonly AudioClip B = AudioTestKit.Level(0.25f, 1f, "B");

    static AudioSource Source => MusicManager.getMusicEmitter().GetComponent<AudioSource>()!;

    /// <summary>Starts <paramref name="clip"/> and lets its fade-in finish at <paramref name="target"/>.</summary>
    static void PlaySettled(TestHost t, AudioClip clip, float target)
    {
        MusicManager.setVolume(target, 0f);
        MusicManager.play(clip, 1f, 1f);
        // Five quarters are 1.25 s, a step more than the one-second fade needs from silence.
        for (int i = 0; i < 5; i++) t.StepWith(Quarter);
        Assert.Equal(Status.Playing, MusicManager.getMusicPlayer().Status);
        Assert.Equal(target, Source.Volume);
    }

    [Fact]
    public void ChangingTracksFadesOutThenInAndIsAtHalfTheTargetHalfwayThroughEachLeg()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        Assert.Equal(0.8f * 0.5f, Loudness(t), 4);

        MusicManager.play(B, 1f, 1f);
        Assert.Equal(Status.FadingOut, MusicManager.getMusicPlayer().Status);
        t.StepWith(Quarter); t.StepWith(Quarter);
        // Half of the one-second fade is over, so 0.8 has fallen by half to 0.4; A at level 0.5
        // then renders as 0.2.
        Assert.Equal(0.4f, Source.Volume, 5);
        Assert.Same(A, Source.Clip);
        Assert.Equal(0.4f * 0.5f, Loudness(t), 4);

        // The fourth quarter ends the fade-out, and the same step swaps the clip and leaves the
        // fade-in at volume 0.
        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Same(B, Source.Clip);
        Assert.Equal(Status.FadingIn, MusicManager.getMusicPlayer().Status);
        Assert.Equal(0f, Source.Volume);

        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0.4f, Source.Volume, 5);
        Assert.Equal(0.4f * 0.25f, Loudness(t), 4);

        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0.8f, Source.Volume);
        Assert.Equal(Status.Playing, MusicManager.getMusicPlayer().Status);
        Assert.Equal("Music Emitter - B", MusicManager.getMusicEmitter().Name);
    }

    [Fact]
    public void TheFadeOutStartsFromTheTargetVolumeAndFallsSmoothly()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 1f);
        Source.Volume = 0.3f; // whatever the player had, the fade starts from the target
        MusicManager.play(B, 1f, 1f);
        float last = 1.01f;
        for (int i = 0; i < 7; i++)
        {
            t.StepWith(0.125f);
            Assert.True(Source.Volume < last);
            last = Source.Volume;
        }
        // After 7 × 0.125 = 0.875 s the curve has reached 1 - 4 × 0.125³ = 0.9922, leaving a
        // volume of 0.0078; the clip is not swapped yet.
        Assert.Equal(1f - MusicPlayer.cubicInOut(0.875f, 0f, 1f, 1f), Source.Volume, 5);
    }

    /// <summary>
    /// The result is begin + change × curve, where the curve is 4t³ up to half time and mirrors
    /// itself after it: a quarter gives 0.0625, three quarters 0.9375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f)]
    [InlineData(0.5f, 0f, 2f, 1f)]
    [InlineData(1f, 0f, 2f, 2f)]
    [InlineData(0.25f, 1f, 1f, 1.0625f)]
    [InlineData(0.75f, 1f, 1f, 1.9375f)]
    public void CubicInOutRunsSlowFastSlow(float time, float begin, float change, float expected)
    {
        Assert.Equal(expected, MusicPlayer.cubicInOut(time, begin, change, 1f), 5);
    }

    [Fact]
    public void StopWithoutFadeSilencesAtTheNextStep()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.stop(0f);
        t.Step();
        Assert.False(Source.IsPlaying);
        Assert.Equal(0f, Source.Volume);
        var mix = Render(t, 1024);
        // The first TailFrames frames are left out because a stopped source may still sound there.
        for (int i = AudioSource.TailFrames; i < 1024; i++) Assert.Equal(0f, mix[2 * i]);
    }

    [Fact]
    public void ZeroLengthFadesCompleteAtTheNextStep()
    {
        using var t = new TestHost();
        MusicManager.setVolume(0.6f, 0f);
        // Zero durations must not be divided by: the fade has to end at the next step with a plain
        // number instead of NaN.
        MusicManager.play(A, 0f, 0f);
        t.Step();
        Assert.Equal(0.6f, Source.Volume);
        Assert.Equal(Status.Playing, MusicManager.getMusicPlayer().Status);

        MusicManager.play(B, 0f, 0f);
        // A change needs two steps even without fades: the first ends the fade-out and swaps the
        // clip, and by the second the volume is up.
        t.Step();
        Assert.Same(B, Source.Clip);
        t.Step();
        Assert.Equal(0.6f, Source.Volume);
        Assert.Equal(Status.Playing, MusicManager.getMusicPlayer().Status);

        MusicManager.setVolume(0.2f, 0f);
        Assert.Equal(0.2f, Source.Volume);
        Assert.False(float.IsNaN(Source.Volume));
    }

    [Fact]
    public void AMissingTrackIsLoggedAndChangesNothing()
    {
        using var t = new TestHost();
        MusicManager.play("Audio/Music/Nowhere", 1f, 1f);
        Assert.Equal(new[] { "Could not find music \"Audio/Music/Nowhere\" in Resources folder." }, t.Infos);
        Assert.Null(t.World.FindNode(MusicManager.EmitterName)); // not even the emitter appears

        t.World.Resources.Register("Audio/Music/A", A);
        MusicManager.play("Audio/Music/A", 1f, 1f);
        t.RunSeconds(1.5f);
        // The name carries the current track, so comparing it later shows that the failed request
        // did not touch the emitter.
        var name = MusicManager.getMusicEmitter().Name;
        MusicManager.play("Audio/Music/Nowhere", 1f, 1f);
        t.Step();
        Assert.Same(A, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Status.Playing, MusicManager.getMusicPlayer().Status);
        Assert.Equal(name, MusicManager.getMusicEmitter().Name);
        Assert.Equal(2, t.Infos.Count);
    }

    [Fact]
    public void SetVolumeToZeroSilencesAtOnceWhilePlayingAndRetargetsAFade()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.setVolume(0f, 0f);
        Assert.Equal(0f, Source.Volume);
        Assert.Equal(0f, Loudness(t), 6);
        Assert.True(Source.IsPlaying);

        // During a fade-in the new level is where the fade goes.
        MusicManager.stop(0f);
        t.Step();
        MusicManager.setVolume(0.8f, 0f);
        MusicManager.play(B, 1f, 1f);
        t.StepWith(Quarter);
        float before = Source.Volume;
        MusicManager.setVolume(0.4f, 0f);
        Assert.Equal(before, Source.Volume); // not at once
        t.StepWith(Quarter);
        // The fade is recomputed from its start toward the new target: half the time gives 0.5 ×
        // 0.4 = 0.2, whatever volume the old target had produced.
        Assert.Equal(MusicPlayer.cubicInOut(0.5f, 0f, 0.4f, 1f), Source.Volume, 5);
        MusicManager.setVolume(0f, 0f);
        t.StepWith(Quarter);
        Assert.Equal(0f, Source.Volume);
        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0f, Source.Volume);
        Assert.True(Source.IsPlaying);
    }

    [Fact]
    public void AGlideEasesToTheNewVolumeAndAFadeCancelsIt()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.setVolume(0.2f, 1f);
        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0.5f, Source.Volume, 5);
        t.StepWith(Quarter); t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0.2f, Source.Volume);

        MusicManager.setVolume(0.6f, 1f);
        t.StepWith(Quarter);
        MusicManager.play(B, 1f, 1f);
        t.StepWith(Quarter);
        // The fade-out ends the unfinished glide and starts at its target, not at the volume
        // reached: 0.6 - 0.0625 × 0.6 = 0.5625.
        Assert.False(MusicManager.getMusicPlayer().smoothVolume);
        Assert.Equal(0.6f - MusicPlayer.cubicInOut(0.25f, 0f, 0.6f, 1f), Source.Volume, 5);
    }

    [Fact]
    public void PauseAndUnpauseHoldAndContinueTheTrack()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.pause();
        Assert.False(Source.IsPlaying);
        int at = Source.TimeSamples;
        Render(t, 1000);
        Assert.Equal(at, Source.TimeSamples);
        MusicManager.unpause();
        Assert.True(Source.IsPlaying);
        Assert.Equal(at, Source.TimeSamples);
        MusicManager.unpause(); // playing already: nothing
        Assert.True(Source.IsPlaying);
    }

    [Fact]
    public void PlayingAfterAPauseStartsTheNewTrackFromSilence()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.pause();
        MusicManager.play(B, 1f, 1f);
        // A paused track is not audible, so there is nothing to fade out: the clip is swapped
        // inside the call, before any step.
        Assert.Same(B, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Equal(0f, Source.Volume);
        Assert.Equal(Status.FadingIn, MusicManager.getMusicPlayer().Status);
        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Equal(0.4f, Source.Volume, 5);
    }

    [Fact]
    public void AStopDoesNotDropATrackRequestedDuringTheFadeOut()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        MusicManager.play(B, 1f, 1f);
        t.StepWith(Quarter);
        MusicManager.stop(0.5f);
        // Only 0.75 s have passed since play, less than its one-second fade-out, so the stop has
        // shortened it; B still follows because the stop does not clear the waiting request.
        t.StepWith(Quarter); t.StepWith(Quarter);
        Assert.Same(B, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Status.FadingIn, MusicManager.getMusicPlayer().Status);
    }

    [Fact]
    public void OneEmitterLoopsAndOutlivesASceneLoad()
    {
        using var t = new TestHost();
        t.World.Scenes.Register("Empty", _ => { });
        MusicManager.play(A, 1f, 1f);
        var emitter = MusicManager.getMusicEmitter();
        Assert.Same(emitter, MusicManager.getMusicEmitter());
        Assert.True(Source.Loop);
        Assert.Equal("Music Emitter - A", emitter.Name);
        // Loading another scene must leave the emitter alive, or the music would break off at the
        // change of scene.
        t.World.Scenes.Load("Empty");
        t.Step();
        Assert.False(emitter.IsDestroyed);
        Assert.Same(emitter, MusicManager.getMusicEmitter());
        Assert.True(Source.IsPlaying);
        MusicManager.setLoop(false);
        Assert.False(Source.Loop);
    }

    [Fact]
    public void MusicStepsAllocateNothing()
    {
        using var t = new TestHost();
        PlaySettled(t, A, 0.8f);
        var buf = new float[2 * 735];
        MusicManager.play(B, 1f, 1f);
        MusicManager.setVolume(0.5f, 0.5f);
        // One step and one render before the measurement keep first-use allocations out of it.
        t.Step();
        t.World.Audio.Render(buf);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // 150 frames are 2.5 s, enough for the one-second fade-out, the swap and the
            // one-second fade-in, so one pass covers the whole change.
            for (int i = 0; i < 150; i++)
            {
                t.World.MakeCurrent();
                t.World.Step(1f / 60f);
                t.World.Audio.Render(buf);
            }
        }));
        Assert.Same(B, Source.Clip);
    }
}

/// <summary>The run music's intensity layer: in step with the run track, louder with speed, gone off it.</summary>
public class MusicIntensityLayerTests
{
    [Fact]
    public void TheLayerComesInWithSpeedStaysInStepAndLeavesWithTheRun()
    {
        var r = new PlayerRig(new PlayerRigOptions
        {
            // Top speed after ten units, so a few seconds of swimming reach it.
            fish = p => p.forwardSpeeds = new FinRush.Game.Course.DistanceValueList(
                new FinRush.Game.Course.DistanceValue(0, 15f, 10, 24f, true), FinRush.Game.Course.DistanceValue.Open(10, 24f)),
        });
        using var _ = r;
        var run = AudioTestKit.Level(0.25f, 2f, "run");
        var layerClip = AudioTestKit.Level(0.1f, 2f, "layer");
        var node = new Node("Music Intensity");
        var layer = node.AddComponent<MusicIntensityLayer>();
        // The layer only plays while the music's current clip is this one; the menu clip at the
        // end stops it.
        layer.baseClip = run;
        layer.layerClip = layerClip;
        r.World.Add(node);
        MusicManager.setVolume(0.6f, 0f);
        MusicManager.play(run, 0f, 0f);
        r.Seconds(0.5f);
        var main = MusicManager.CurrentSource!;
        Assert.True(layer.Player!.IsPlaying);
        // Before the run the layer is already playing at volume 0, so it can be in step with the
        // track when it becomes audible.
        Assert.Equal(0f, layer.Level);
        Assert.Equal(0f, layer.Player.Volume);

        r.StartRun();
        r.Seconds(3f);
        Assert.Equal(1f, layer.Level);
        Assert.Equal(main.Volume, layer.Player.Volume, 4);
        AudioTestKit.Render(r.T, 4096);
        // The two positions may differ by up to resyncFrames; a closer match is not promised.
        Assert.InRange(Math.Abs(layer.Player.TimeSamples - main.TimeSamples), 0, layer.resyncFrames);

        r.InFrame(() => r.Gm.GameOver(FinRush.Game.GameSession.GameOverType.Quit, false, false));
        r.Seconds(2f);
        Assert.Equal(0f, layer.Level);

        // Over another track the layer stops.
        MusicManager.play(AudioTestKit.Level(0.5f, 1f, "menu"), 0f, 0f);
        r.Seconds(0.5f);
        Assert.False(layer.Player.IsPlaying);
    }
}
