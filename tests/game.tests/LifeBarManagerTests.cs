/*
 * Drives a game session in fixed frames and checks how the life bar drains, freezes, refills and
 * ends the run. A test builds a rig, lets game time pass and then reads the call log, the bar's
 * flags or the fractions sent to the screen. RunUntilReviveOffer turns the moment the bar runs out
 * into a measured time, which several tests compare with the ten seconds a full bar lasts. Time
 * moves in whole frames, so those comparisons allow a few frames either way.
 */
using FinRush.Tests;
using FinRush.Game.GameSession;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>The life bar: drains by game time, refills, freezes in pauses, ends the run once.</summary>
[Collection(AllocationChecks.Name)]
public class LifeBarManagerTests
{
    /// <summary>
    /// Game seconds per frame: a ten-second bar takes about 200 frames, and a tolerance of 0.11 is
    /// just over two of them.
    /// </summary>
    const float Frame = 0.05f;

    static SessionRig Rig(Action<GameManager>? configure = null)
    {
        var r = new SessionRig(new RigOptions { configure = configure });
        r.T.Host.FixedFrameTime = Frame;
        return r;
    }

    /// <summary>Runs frame by frame until the revive offer shows; the game time it took, or −1.</summary>
    static float RunUntilReviveOffer(SessionRig r, float limit)
    {
        float start = r.World.Time;
        while (r.World.Time - start < limit)
        {
            r.Step(1);
            // The count covers the whole log, so an offer logged before the call would end the
            // wait after one frame.
            if (r.Log.Count("gui.ShowGUI(Revive)") > 0) return r.World.Time - start;
        }
        return -1f;
    }

    [Fact]
    public void AFullBarLastsTenSecondsThenEndsTheRunLikeACrash()
    {
        using var r = Rig();
        r.StartRun();
        float lasted = RunUntilReviveOffer(r, 20f);
        Assert.Equal(10f, lasted, 0.11f);
        Assert.Equal(new[] { "input.GameOver", "audio.PauseBackgroundMusic(True)", "chaser.GameOver(Quit)", "player.GameOver(Quit)",
            "camera.GameOver(Quit)", "gui.ShowGUI(Revive)" }, r.Log.Calls);
        Assert.True(r.LifeBar.isTimeEnding);
        Assert.Equal(0, r.Data.GetPlayCount());

        // The bar is idle now: no second report however long the offer stays.
        r.T.RunSeconds(30f);
        Assert.Equal(1, r.Log.Count("gui.ShowGUI(Revive)"));
    }

    [Fact]
    public void TheScreenGetsAFallingFractionThatNeverReachesZero()
    {
        using var r = Rig();
        r.StartRun();
        RunUntilReviveOffer(r, 20f);
        var values = r.Gui.lifeBarValues;
        // 10 s / 0.05 s is 200 frames; the range leaves room for a few that send no value.
        Assert.InRange(values.Count, 190, 200);
        Assert.All(values, v => Assert.InRange(v, 1e-6f, 1f));
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] < values[i - 1]);
        // The first frame takes 0.05 of 10 units, so the screen gets 0.995.
        Assert.Equal(1f - Frame / 10f, values[0], 4);
    }

    [Fact]
    public void PausesFreezeTheBar()
    {
        using var r = Rig();
        r.StartRun();
        r.T.RunSeconds(3f);
        r.InFrame(() => r.Gm.PauseGame(true));
        // Longer than the seven seconds left, so a bar that kept draining would bring up the
        // offer.
        r.T.RunSeconds(20f);
        r.World.SetApplicationPaused(true); // ignored while paused
        r.World.SetApplicationPaused(false);
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.Equal(0, r.Log.Count("gui.ShowGUI(Revive)"));
        r.World.SetApplicationPaused(true);
        r.T.RunSeconds(20f);
        r.World.SetApplicationPaused(false);
        Assert.Equal(0, r.Log.Count("gui.ShowGUI(Revive)"));
        // Three of ten seconds were used before the pauses, and neither pause may cost any more.
        Assert.Equal(7f, RunUntilReviveOffer(r, 20f), 0.21f);
    }

    [Fact]
    public void LifePickupsLengthenTheRun()
    {
        using var r = Rig();
        r.StartRun();
        r.T.RunSeconds(5f);
        r.Gm.LifeObjectCollision();
        r.Gm.LifeObjectCollision();
        // Five units are left and two pickups add one each: 5 + 2 = 7 more seconds.
        Assert.Equal(7f, RunUntilReviveOffer(r, 20f), 0.16f);
    }

    [Fact]
    public void WithoutALifeBarNothingDrains()
    {
        using var r = Rig(g => g.userLifeBar = false);
        r.StartRun();
        r.T.RunSeconds(30f);
        Assert.Equal(0, r.Log.Count("gui.ShowGUI(Revive)"));
        Assert.Empty(r.Gui.lifeBarValues);
        Assert.Equal(10f, r.Gm.currentLifeBarValue);
    }

    [Fact]
    public void TheBarDrainsOnAfterACrashButItsReportIsIgnored()
    {
        using var r = Rig();
        r.StartRun();
        r.T.RunSeconds(2f);
        r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true));
        // 2 + 12 s outlasts the bar, so it does run out after the crash; the single offer is the
        // crash's own.
        r.T.RunSeconds(12f);
        Assert.True(r.LifeBar.isTimeEnding);
        Assert.Equal(1, r.Log.Count("gui.ShowGUI(Revive)"));
        Assert.Equal(0, r.Log.Count("player.GameOver(Quit)"));
    }

    [Fact]
    public void ARestartedRunGetsAFullBarAgain()
    {
        using var r = Rig();
        r.StartRun();
        RunUntilReviveOffer(r, 20f);
        r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
        r.InFrame(() => r.Gm.RestartGame(true));
        // Without this the first run's offer would still be counted and the wait would end at
        // once.
        r.Log.Clear();
        Assert.Equal(10f, RunUntilReviveOffer(r, 20f), 0.11f);
    }

    [Fact]
    public void BeforeTheFirstRunTheBarIsIdle()
    {
        using var r = Rig();
        r.T.RunSeconds(15f);
        // The flag also stands for a bar at rest, so it is set before any run has begun.
        Assert.True(r.LifeBar.isTimeEnding);
        Assert.Empty(r.Gui.lifeBarValues);
    }

    [Fact]
    public void ADisabledBarStopsListeningAndResubscribesOnceWhenEnabled()
    {
        using var r = Rig();
        int subscribers = r.Gm.PauseSubscriberCount;
        r.LifeBar.Enabled = false;
        Assert.Equal(subscribers - 1, r.Gm.PauseSubscriberCount);
        r.Gm.RaisePauseGame(true);
        Assert.False(r.LifeBar.isGamePaused);
        // Going on, off and on again would show a subscription left behind or added twice in the
        // count below.
        r.LifeBar.Enabled = true;
        r.LifeBar.Enabled = false;
        r.LifeBar.Enabled = true;
        Assert.Equal(subscribers, r.Gm.PauseSubscriberCount);
        r.Gm.RaisePauseGame(true);
        Assert.True(r.LifeBar.isGamePaused);
    }

    [Fact]
    public void ARunningFrameOfTheSessionAllocatesNothing()
    {
        using var r = Rig();
        r.Gui.quiet = true;
        r.World.Add(new Node("Swimmer")).AddComponent<ScoreDriver>();
        r.World.RenderHook = null;
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        // Straight to the world: the host's frame statistics grow their own lists.
        for (int i = 0; i < 20; i++) r.World.Step(Frame);
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 100; i++) r.World.Step(Frame); }));
        // The run must still be going, or the zero above would describe idle frames.
        Assert.True(r.Gm.GameActive);
    }
}
