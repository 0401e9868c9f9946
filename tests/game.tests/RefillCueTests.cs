using FinRush.Platform.Audio;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Game.Audio;
using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>A refill stays where it floats, so the real scenes must say with a sound that it was taken.</summary>
public class RefillCueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TakingARefillInARunSoundsItsBreathAtTheEffectsLevel(bool soundOn)
    {
        using var t = new TestHost(5);
        t.World.MakeCurrent();
        t.World.Preferences.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        RealScenes.BootToMenu(t);
        t.Step(30);
        if (!soundOn) AudioManager.instance!.isSoundOff = true;
        GameManager.instance!.BeginRun(false);
        t.Step(60);

        // Whatever plays it: a player that starts on the refill and was not playing before.
        AudioSource[] Players() => t.World.Roots.SelectMany(r => r.GetComponentsInChildren<AudioSource>(true)).ToArray();
        var before = Players().Where(p => p.IsPlaying).ToHashSet();
        GameManager.instance!.LifeObjectCollision();
        t.Step(1);
        var started = Players().Where(p => p.IsPlaying && !before.Contains(p)).ToList();
        var breath = Assert.Single(started);
        Assert.Equal("Refill", breath.Clip?.Name);
        Assert.Equal(AudioManager.instance!.EffectsLevel, breath.Volume);
        Assert.Equal(soundOn, breath.Volume > 0f);
    }

    [Fact]
    public void TheBreathIsShortStartsAndEndsInSilenceAndStaysBelowFullScale()
    {
        var c = FinRush.Game.Art.Audio.GameAudioLibrary.Refill;
        Assert.Equal(1, c.Channels);
        Assert.InRange(c.Length, 0.2f, 1f); // over before the next refill could come
        float peak = 0f;
        foreach (var x in c.Data) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(MathF.Abs(c.Sample(0)) < 0.05f, "it starts with a click");
        Assert.True(MathF.Abs(c.Sample(c.Samples - 1)) < 1e-3f, "it ends with a click");
    }
}
