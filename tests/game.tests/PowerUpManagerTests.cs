/*
 * Tests how long power-ups last, using a session rig whose player records each start and end with
 * its time. Running() starts a run with a fixed frame time; a test then activates a power-up, lets
 * simulated time pass and subtracts recorded times. The simulated wait has to be longer than the
 * expected length, or there is no end event to read. Lengths are compared to one decimal, since an
 * end can only fall on a frame.
 */
using FinRush.Game.GameSession;

namespace FinRush.Game.Tests;

/// <summary>The power-up timer: levelled lengths, pauses that keep the remainder, replacement, revive.</summary>
public class PowerUpManagerTests
{
    /// <summary>
    /// An end that comes one frame late, at 6.02 instead of 6 seconds, still rounds to 6.0.
    /// </summary>
    const float Frame = 0.02f;

    static SessionRig Running()
    {
        var r = new SessionRig();
        r.T.Host.FixedFrameTime = Frame;
        r.StartRun();
        return r;
    }

    /// <summary>
    /// Single throws on no match and on several, so reading the time also proves that the power-up
    /// ended exactly once.
    /// </summary>
    static float EndOf(SessionRig r, PowerUpTypes type) =>
        r.Player.powerUpEvents.Single(e => e.type == type && !e.activate).time;

    static float StartOf(SessionRig r, PowerUpTypes type) =>
        r.Player.powerUpEvents.Single(e => e.type == type && e.activate).time;

    /// <summary>
    /// Of the 10 seconds, 4 pass before the pause, so 6 must remain however long the pause lasts.
    /// The 30 seconds waited are well beyond the full length, so a timer that kept running would
    /// have ended.
    /// </summary>
    [Theory]
    [InlineData(true)]  // pause button
    [InlineData(false)] // application in the background
    public void APausedPowerUpResumesForItsRemainder(bool pauseButton)
    {
        using var r = Running();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false)); // 10 s at level 0
        r.T.RunSeconds(4f);
        if (pauseButton) r.InFrame(() => r.Gm.PauseGame(true)); else r.World.SetApplicationPaused(true);
        r.T.RunSeconds(30f);
        Assert.Equal(PowerUpTypes.DoubleCoin, r.PowerUps.GetActivePowerUp());
        float resumed = 0f;
        // The time is taken inside the action, so it belongs to the very frame in which the game
        // resumes.
        if (pauseButton) r.InFrame(() => { r.Gm.PauseGame(false); resumed = r.World.Time; });
        else { r.World.SetApplicationPaused(false); resumed = r.World.Time; }
        r.T.RunSeconds(7f);
        Assert.Equal(6f, EndOf(r, PowerUpTypes.DoubleCoin) - resumed, 1);
        Assert.Equal(PowerUpTypes.None, r.PowerUps.activePowerUp);
        Assert.Equal(1, r.Log.Count("gui.ActivePowerUp(False,DoubleCoin,0)"));
    }

    /// <summary>
    /// Only the power-up manager is told of the pause, so world time goes on. The remainder is
    /// fixed at 6 seconds by the first notice; the second, 2 seconds later, must not take those
    /// seconds off, and the doubled resume must not cause a second end.
    /// </summary>
    [Fact]
    public void ARepeatedPauseNoticeDoesNotShortenTheRemainder()
    {
        using var r = Running();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        r.T.RunSeconds(4f);
        r.PowerUps.GamePaused(true);
        r.T.RunSeconds(2f);
        r.PowerUps.GamePaused(true);
        r.T.RunSeconds(2f);
        float resumed = r.World.Time;
        r.PowerUps.GamePaused(false);
        r.PowerUps.GamePaused(false);
        r.T.RunSeconds(8f);
        Assert.Equal(6f, EndOf(r, PowerUpTypes.DoubleCoin) - resumed, 1);
        Assert.Single(r.Player.powerUpEvents, e => !e.activate);
    }

    [Fact]
    public void ASecondPowerUpEndsTheFirstAndRunsForItsFullLength()
    {
        using var r = Running();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        r.T.RunSeconds(3f);
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false)); // 20 s
        float second = StartOf(r, PowerUpTypes.CoinMagnet);
        // The first power-up ends at the same time stamp at which the second starts, so there is
        // neither a gap nor an overlap.
        Assert.Equal(second, EndOf(r, PowerUpTypes.DoubleCoin));
        Assert.True(r.PowerUps.IsPowerUpActive(PowerUpTypes.CoinMagnet));
        r.T.RunSeconds(25f);
        Assert.Equal(20f, EndOf(r, PowerUpTypes.CoinMagnet) - second, 1);
        // Two starts and two ends: the replaced power-up must not end again when its own 10
        // seconds would have been up.
        Assert.Equal(4, r.Player.powerUpEvents.Count);
    }

    [Fact]
    public void PauseNoticesWithoutAPowerUpChangeNothing()
    {
        using var r = Running();
        r.PowerUps.GamePaused(true);
        r.PowerUps.GamePaused(false);
        r.Step(5);
        Assert.Equal(PowerUpTypes.None, r.PowerUps.activePowerUp);
        Assert.False(r.PowerUps.IsSequenceRunning(PowerUpManager.RunPowerUpSequence));
        Assert.Empty(r.Log.Calls);
        Assert.Equal(0f, r.PowerUps.activePowerUpData.duration);
    }

    /// <summary>
    /// The last argument selects the revive length of 2 seconds; the next test passes false and
    /// gets the levelled length.
    /// </summary>
    [Fact]
    public void TheReviveInvincibilityLastsTheReviveTime()
    {
        using var r = Running();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.Invincibility, true, true));
        Assert.Contains("gui.ActivePowerUp(True,Invincibility,2)", r.Log.Lines);
        r.T.RunSeconds(5f);
        Assert.Equal(2f, EndOf(r, PowerUpTypes.Invincibility) - StartOf(r, PowerUpTypes.Invincibility), 1);
    }

    [Fact]
    public void APickedUpPowerUpLastsItsLevelledLength()
    {
        // The level is written to the preferences before the rig starts. At level 3 the expected
        // length is 33 seconds, so the wait below is 40.
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("PowerUp2", 3) });
        r.T.Host.FixedFrameTime = Frame;
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.Invincibility, true, false));
        r.T.RunSeconds(40f);
        Assert.Equal(33f, EndOf(r, PowerUpTypes.Invincibility) - StartOf(r, PowerUpTypes.Invincibility), 1);
    }

    [Fact]
    public void ResetEndsTheRunningPowerUpOnce()
    {
        using var r = Running();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.SpeedIncrease, true, false));
        r.PowerUps.Reset();
        r.PowerUps.Reset();
        // The long wait would expose a timer that survived the reset and sent a late second end.
        r.T.RunSeconds(50f);
        Assert.Equal(new[] { (PowerUpTypes.SpeedIncrease, true), (PowerUpTypes.SpeedIncrease, false) },
            r.Player.powerUpEvents.Select(e => (e.type, e.activate)));
        Assert.Equal(PowerUpTypes.None, r.PowerUps.GetActivePowerUp());
    }

    [Fact]
    public void TheRemainderIsKeptInThePausableWait()
    {
        using var r = Running();
        var wait = new CoroutineData { startTime = r.World.Time, duration = 10f };
        r.T.RunSeconds(4f);
        // The new duration is the old one less the time since startTime: 10 - 4 = 6.
        wait.CalcuateNewDuration();
        Assert.Equal(6f, wait.duration, 2);
        var fresh = new CoroutineData();
        Assert.Equal((0f, 0f), (fresh.startTime, fresh.duration));
    }
}
