/*
 * Checks how GameManager carries a run through start, crash, revive, restart, pause and menu,
 * largely by comparing the exact order of the calls it makes on its helpers. A test builds a
 * SessionRig, starts a run, triggers events inside a frame with InFrame, and compares the shared
 * call log with lists from StartGameCalls, GameOverCalls and RestartCalls. Tests clear the log
 * between steps, so that a check sees the calls of its own step. Coins, keys and levels are read
 * from the data manager and the stored preferences. The second class repeats the revive's ground
 * search with box colliders instead of the scripted probe.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>The run's life cycle: the fixed call orders of every transition.</summary>
public class GameManagerTests
{
    /// <summary>
    /// Builds the expected calls for a run that begins. Restart and revive end in the same sequence
    /// as a first start and differ only in the flag given to the camera, so they pass true. The
    /// chaser's call comes last and drops out when the scene has none.
    /// </summary>
    static string[] StartGameCalls(bool fromRestart, bool withChaser = true)
    {
        var calls = new List<string>
        {
            "input.StartGame", "gui.ShowGUI(InGame)", "audio.PlayBackgroundMusic(InGame)",
            $"camera.SetPlayerAsParent({fromRestart})", "player.StartGame",
        };
        if (withChaser) calls.Add("chaser.StartGame");
        return calls.ToArray();
    }

    /// <summary>
    /// Builds the expected calls for a run that ends. The two lists differ only in the music: while
    /// a revive is still possible it is paused, so that it can go on, and otherwise it is stopped.
    /// </summary>
    static string[] GameOverCalls(GameOverType type, bool fromRevive) => fromRevive
        ? new[] { "input.GameOver", "audio.PauseBackgroundMusic(True)", $"chaser.GameOver({type})", $"player.GameOver({type})", $"camera.GameOver({type})" }
        : new[] { "input.GameOver", "audio.StopBackgroundMusic", $"chaser.GameOver({type})", $"player.GameOver({type})", $"camera.GameOver({type})" };

    static string[] Concat(params IEnumerable<string>[] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The stored selection must be read during start-up, which is why it is written before the
    /// managers start. What swims in the scene has to be a live copy and not the template itself.
    /// </summary>
    [Fact]
    public void StartUpSpawnsTheSelectedCharacterAndTheChaser()
    {
        using var r = new SessionRig(new RigOptions
        {
            configure = g => g.runInBackground = true,
            beforeStart = w => w.Preferences.SetInt("SelectedCharacter", 1),
        });
        Assert.True(r.World.RunInBackground);
        Assert.Equal(1, r.Gm.ActiveCharacter);
        Assert.Equal("player1", r.Player.tag);
        Assert.Same(r.Player.Node, r.Gm.Character);
        Assert.False(r.Gm.Character!.IsTemplate);
        Assert.NotNull(r.Chaser);
        Assert.False(r.Chaser!.Node.IsTemplate);
        Assert.False(r.Gm.GameActive);
        Assert.False(r.Gm.GamePaused);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void ASelectionThisBuildDoesNotHaveFallsBackToTheFirstCharacter(int stored)
    {
        // Both stored values lie outside the character table, one above and one below, so using
        // them as an index unchecked would fail. The fallback is reported in the log with the
        // stored number.
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("SelectedCharacter", stored) });
        Assert.Equal(0, r.Gm.ActiveCharacter);
        Assert.Equal("player", r.Player.tag);
        Assert.Contains(r.T.Infos, l => l.Contains($"Selected character {stored} does not exist"));
    }

    [Fact]
    public void StartGameRefillsTheBarAndCallsInOrder()
    {
        using var r = new SessionRig();
        r.Gm.currentLifeBarValue = 3f;
        r.InFrame(() => r.Gm.StartGame(false));
        Assert.Equal(StartGameCalls(false), r.Log.Calls);
        // Compared to one decimal place because the rest of the frame may already drain a little
        // air after the refill.
        Assert.Equal(10f, r.Gm.currentLifeBarValue, 1);
        Assert.False(r.LifeBar.isTimeEnding);
        Assert.True(r.Gm.GameActive);
    }

    [Fact]
    public void WithoutChaseTemplateEveryChaserStepIsSkipped()
    {
        using var r = new SessionRig(new RigOptions { withChaser = false });
        Assert.Null(r.Chaser);
        r.InFrame(() => r.Gm.StartGame(false));
        Assert.Equal(StartGameCalls(false, withChaser: false), r.Log.Calls);
        r.Log.Clear();
        // Ending the run must also work without a chaser; the start above covers only half of the
        // calls that would reach it.
        r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
        Assert.DoesNotContain(r.Log.Lines, l => l.StartsWith("chaser."));
    }

    [Fact]
    public void CrashIsHandledAfterRenderingThenTheReviveOfferShows()
    {
        using var r = new SessionRig();
        r.StartRun();
        // Starts as true so that the check below passes only if the report itself cleared the
        // flag, before the frame was over.
        bool activeRightAfterReport = true;
        r.InFrame(() =>
        {
            r.Gm.GameOver(GameOverType.Wall, true, true);
            activeRightAfterReport = r.Gm.GameActive;
            r.Log.Add("reported");
        });
        Assert.False(activeRightAfterReport);
        // Lines is used here instead of Calls because it also holds the render marker. The marker
        // shows that the crash is only noted when reported and handled after the frame has been
        // drawn.
        Assert.Equal(Concat(new[] { "reported", "render" }, GameOverCalls(GameOverType.Wall, true), new[] { "gui.ShowGUI(Revive)" }), r.Log.Lines);
        // The run may still be revived: nothing is settled yet.
        Assert.Equal(0, r.Data.GetPlayCount());
    }

    [Fact]
    public void SecondCrashReportOfTheSameRunIsIgnored()
    {
        // With an allowance of one the first hit is already fatal. The hit on B and the direct
        // report come later in the same frame, when the run is no longer active, and must leave no
        // trace.
        using var r = new SessionRig(new RigOptions { maxCollisions = 1 });
        r.StartRun();
        var a = r.Obstacle("A");
        var b = r.Obstacle("B");
        r.InFrame(() =>
        {
            r.Gm.ObstacleCollision(a, Vector3.Zero);
            r.Gm.ObstacleCollision(b, Vector3.Zero);
            r.Gm.GameOver(GameOverType.Wall, true, true);
        });
        r.Step(3);
        Assert.Equal(1, r.Data.collisions);
        // The cause of the first report wins: an obstacle that is not a jump obstacle ends the run
        // as DuckObstacle, and the later Wall is dropped.
        Assert.Equal(1, r.Log.Count("player.GameOver(DuckObstacle)"));
        Assert.Equal(1, r.Log.Count("gui.ShowGUI(Revive)"));
        Assert.Equal(0, r.Log.Count("player.ObstacleCollision(B)"));
        Assert.DoesNotContain("player.GameOver(Wall)", r.Log.Lines);
    }

    [Fact]
    public void CountdownEndSettlesTheRun()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.Crash();
        // These coins, keys and points arrive while the offer is still open. They belong to the
        // run all the same and must be in the totals once it is settled.
        r.Gm.CoinCollected(4, true);
        r.Gm.CoinCollected(1, false);
        r.Data.AddToScore(50f);
        r.Log.Clear();
        // Stands for the countdown running out: a second GameOver, now with both flags false,
        // turns the open offer into a final end. The music is therefore stopped and not just
        // paused.
        r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
        Assert.Equal(GameOverCalls(GameOverType.Quit, false), r.Log.Calls);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(50, r.Data.GetHighScore());
        Assert.Equal(4, r.Data.totalCoins);
        Assert.Equal(1, r.Data.totalSecondaryCoins);
    }

    // ---------- obstacle hits ----------

    [Fact]
    public void WithAHitAllowanceTheLastButOneHitSendsTheChaserAndTheLastEndsTheRun()
    {
        // With three hits allowed, the first only costs a sound, the second also stamps the
        // chaser's approach with the current time, and the third ends the run. The chaser thus
        // arrives exactly one hit before the end.
        using var r = new SessionRig(new RigOptions { maxCollisions = 3 });
        r.StartRun();
        var rock = r.Obstacle("Rock", isJump: true);

        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        Assert.Equal(new[] { "player.ObstacleCollision(Rock)", "audio.PlaySoundEffect(ObstacleCollisionSoundEffect)" }, r.Log.Calls);
        Assert.Equal(-1000f, r.Chaser!.approachTime);

        r.Log.Clear();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        Assert.Equal(r.World.Time, r.Chaser.approachTime);
        Assert.Equal(new[] { "player.ObstacleCollision(Rock)", "audio.PlaySoundEffect(ObstacleCollisionSoundEffect)" }, r.Log.Calls);

        r.Log.Clear();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        // The fatal hit plays no collision sound of its own. The obstacle was built as a jump
        // obstacle, so the cause is JumpObstacle.
        Assert.Equal(Concat(new[] { "player.ObstacleCollision(Rock)" }, GameOverCalls(GameOverType.JumpObstacle, true), new[] { "gui.ShowGUI(Revive)" }), r.Log.Calls);
        Assert.Equal(3, r.Data.collisions);
    }

    [Fact]
    public void WithoutAllowanceASecondHitWhileTheChaserIsOnScreenEndsTheRun()
    {
        // An allowance of zero switches to another rule: hits are not counted towards an end, and
        // what matters is whether the chaser is still on screen from the hit before.
        using var r = new SessionRig(new RigOptions { maxCollisions = 0 });
        r.StartRun();
        var rock = r.Obstacle();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        float firstHit = r.World.Time;
        Assert.Equal(firstHit, r.Chaser!.approachTime);
        Assert.Equal("audio.PlaySoundEffect(ObstacleCollisionSoundEffect)", r.Log.Calls[^1]);

        // One second short of the chaser's visible time, so the second hit still finds it on
        // screen.
        r.T.RunSeconds(r.Chaser.visibleDuration - 1f);
        r.Log.Clear();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        // Unlike the last hit of an allowance, this one plays a sound, the second collision sound,
        // before the calls that end the run.
        Assert.Equal(Concat(new[] { "player.ObstacleCollision(Rock)", "audio.PlaySoundEffect(ObstacleCollision2SoundEffect)" },
            GameOverCalls(GameOverType.DuckObstacle, true), new[] { "gui.ShowGUI(Revive)" }), r.Log.Calls);
        // The fatal hit must not stamp a new approach time over the one from the first hit.
        Assert.Equal(firstHit, r.Chaser.approachTime);
    }

    [Fact]
    public void WithoutAllowanceAHitAfterTheChaserLeftStartsANewApproach()
    {
        using var r = new SessionRig(new RigOptions { maxCollisions = 0 });
        r.StartRun();
        var rock = r.Obstacle();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        // Half a second past the chaser's visible time. It has left, so this hit counts as a first
        // one again and the run goes on.
        r.T.RunSeconds(r.Chaser!.visibleDuration + 0.5f);
        r.Log.Clear();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        r.Step(2);
        // Two frames have passed since the hit, so their length is taken off the clock. Those
        // extra frames are there to let a wrongly reported end show up before GameActive is
        // checked.
        Assert.Equal(r.World.Time - 2 * r.T.Host.FixedFrameTime, r.Chaser.approachTime, 3);
        Assert.Equal(new[] { "player.ObstacleCollision(Rock)", "audio.PlaySoundEffect(ObstacleCollisionSoundEffect)" }, r.Log.Calls);
        Assert.True(r.Gm.GameActive);
    }

    [Fact]
    public void WithoutChaserAndAllowanceHitsNeverEndTheRun()
    {
        // Without an allowance only a chaser on screen can make a hit fatal. With no chaser
        // either, the hits are still counted and heard but cannot end the run.
        using var r = new SessionRig(new RigOptions { maxCollisions = 0, withChaser = false });
        r.StartRun();
        var rock = r.Obstacle();
        for (int i = 0; i < 5; i++) r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        r.Step(2);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(5, r.Data.collisions);
        Assert.Equal(5, r.Log.Count("audio.PlaySoundEffect(ObstacleCollisionSoundEffect)"));
    }

    [Theory]
    [InlineData(PowerUpTypes.Invincibility, false)]
    [InlineData(PowerUpTypes.SpeedIncrease, false)]
    [InlineData(PowerUpTypes.None, true)]
    public void ProtectedHitsNeitherCountNorSound(PowerUpTypes running, bool godMode)
    {
        // The allowance of one makes the test strict: if a protected hit were counted after all,
        // it would end the run at once. The row with None tests god mode alone, with no power-up
        // started.
        using var r = new SessionRig(new RigOptions { maxCollisions = 1, configure = g => g.godMode = godMode });
        r.StartRun();
        if (running != PowerUpTypes.None) r.InFrame(() => r.Gm.ActivatePowerUp(running, true, false));
        r.Log.Clear();
        var rock = r.Obstacle();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        r.Step(2);
        Assert.Empty(r.Log.Calls);
        Assert.Equal(0, r.Data.collisions);
        Assert.True(r.Gm.GameActive);
    }

    [Fact]
    public void HitsOutsideARunAreIgnored()
    {
        // No run is started here, so the hit comes while the game is inactive. It would be fatal
        // with this allowance if it were not ignored.
        using var r = new SessionRig(new RigOptions { maxCollisions = 1 });
        var rock = r.Obstacle();
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        Assert.Empty(r.Log.Calls);
        Assert.Equal(0, r.Data.collisions);
    }

    /// <summary>
    /// A slide is stopped first, by cancelling the tweens and making the body kinematic, and then a
    /// jump, by cancelling the tweens. With both in progress the cancel call therefore appears
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "player.CancelMovementTweens", "player.SetKinematic(True)", "player.CancelMovementTweens" })]
    [InlineData(true, false, new[] { "player.CancelMovementTweens", "player.SetKinematic(True)" })]
    [InlineData(false, true, new[] { "player.CancelMovementTweens" })]
    [InlineData(false, false, new string[0])]
    public void FatalHitStopsAJumpOrSlideInProgress(bool sliding, bool jumping, string[] expected)
    {
        using var r = new SessionRig(new RigOptions { maxCollisions = 1 });
        r.StartRun();
        r.Player.IsSliding = sliding;
        r.Player.IsJumping = jumping;
        var rock = r.Obstacle();
        // Called directly and not through InFrame, so no frame ends in between. The log then holds
        // only what the hit does at once, without the game-over calls that follow after rendering.
        r.Gm.ObstacleCollision(rock, Vector3.Zero);
        Assert.Equal(Concat(new[] { "player.ObstacleCollision(Rock)" }, expected), r.Log.Calls);
        Assert.False(r.Player.IsSliding);
        Assert.False(r.Player.IsJumping);
    }

    [Fact]
    public void SurvivedHitLeavesAJumpGoing()
    {
        // With an allowance of two the first hit is survived, and the jump tweens must keep
        // running or the fish would stop in mid-air.
        using var r = new SessionRig(new RigOptions { maxCollisions = 2 });
        r.StartRun();
        r.Player.IsJumping = true;
        r.Gm.ObstacleCollision(r.Obstacle(), Vector3.Zero);
        Assert.True(r.Player.IsJumping);
        Assert.DoesNotContain("player.CancelMovementTweens", r.Log.Lines);
    }

    // ---------- revive ----------

    [Fact]
    public void ReviveWithoutEnoughKeysOpensThePopupAndPausesTheCountdown()
    {
        using var r = new SessionRig();
        // One key is one short of the first revive's price of 2.
        r.Data.AdjustTotalCoins(1, false);
        r.StartRun();
        r.Crash();
        r.InFrame(() => r.Gm.TryRevive());
        r.Step(2);
        // The message opens before the countdown is held. Nothing else may happen: the key is
        // kept, the revive count stays at 1 so the price does not rise, and the run remains
        // inactive.
        Assert.Equal(new[] { "gui.InitConfirmPopup(NotEnoughSecondaryCoins)", "gui.PauseReviveCountdown(True)" }, r.Log.Calls);
        Assert.Equal(1, r.Data.totalSecondaryCoins);
        Assert.Equal(1, r.Data.levelReviveCount);
        Assert.False(r.Gm.GameActive);
    }

    [Fact]
    public void ReviveRunsItsStepsInOrderAndSetsTheFishOnTheGround()
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        r.Crash();
        var fish = r.Player.Node;
        fish.Position = new Vector3(1f, 3f, 2f);
        // The fish is left turned by 30 degrees to show that the revive lines it up with the
        // chaser's direction again.
        fish.Rotation = GameMath.Euler(0f, 30f, 0f);
        r.Ground.hitOnAttempt.Add(1);
        r.Ground.groundHeight = 1.5f;

        r.InFrame(() => r.Gm.TryRevive());

        // The tap pays, prepares the course, switches the camera off and resets the player; the
        // ground is searched only after that frame is rendered. The old power-up then ends, the
        // camera and chaser are reset and the camera comes back on. The invincibility starts
        // before the usual start calls, so the fish is protected from the first moment of the new
        // run.
        Assert.Equal(Concat(
            new[] { "gui.SetInGameCoinCount(0,False)", "generator.PrepareForRevive(False)", "camera.disabled", "player.Reset(True)", "render", "ray#1" },
            new[] { "gui.ActivePowerUp(False,DoubleCoin,0)", "player.ActivatePowerUp(DoubleCoin,False)" },
            new[] { "camera.Reset", "chaser.Reset(True)", "camera.enabled" },
            new[] { "audio.PlaySoundEffect(PowerUpSoundEffect)", "gui.ActivePowerUp(True,Invincibility,2)", "player.ActivatePowerUp(Invincibility,True)" },
            StartGameCalls(true)), r.Log.Lines);

        var cast = Assert.Single(r.Ground.casts);
        // The ray starts 10,000 above the fish's own height of 3 and points straight down, so
        // ground above the fish is found as well. The mask lets it meet the Platform layer alone.
        Assert.Equal(new Vector3(1f, 10003f, 2f), cast.origin);
        Assert.Equal(-Vector3.UnitY, cast.direction);
        Assert.True(float.IsPositiveInfinity(cast.max));
        Assert.Equal(1 << r.World.Layers.NameToLayer("Platform"), cast.mask);

        // Ground at 1.5, plus 0.4 for the fish's centre height, plus 0.5 clearance gives 2.4. The
        // position across and along the course stays as it was.
        Assert.Equal(new Vector3(1f, 1.5f + 0.4f + 0.5f, 2f), fish.Position);
        Assert.True(Vector3.Distance(fish.Forward, r.Chaser!.Node.Forward) < 1e-4f);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(PowerUpTypes.Invincibility, r.PowerUps.activePowerUp);
        Assert.Equal(8, r.Data.totalSecondaryCoins);
        // The count has gone from 1 to 2, so the next revive of this run costs 4 keys.
        Assert.Equal(2, r.Data.levelReviveCount);
    }

    [Theory]
    [InlineData(new int[0], 5, 3f)]    // a gap: five casts, the fish keeps its height
    [InlineData(new[] { 3 }, 2, 2.9f)] // ground on the third try
    [InlineData(new[] { 5 }, 4, 2.9f)]
    public void ReviveOverAGapRetriesUpToFiveTimes(int[] hitOn, int retries, float height)
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.Crash();
        r.Player.Node.Position = new Vector3(0f, 3f, 0f);
        foreach (var a in hitOn) r.Ground.hitOnAttempt.Add(a);
        r.Ground.groundHeight = 2f;

        r.InFrame(() => r.Gm.TryRevive());
        // Taken right after the frame of the tap, which is also the frame of the first cast. The
        // later casts are expected one per frame from there on.
        int first = r.World.FrameCount;
        r.Step(6);

        // A hit ends the search, so there is one cast more than there were shifts: ground on the
        // third try means two shifts and three casts. Over a gap the fifth cast is also followed
        // by a shift, so five shifts go with five casts and the sum has to be capped.
        int casts = Math.Min(retries + 1, 5);
        Assert.Equal(casts, r.Ground.attempts);
        Assert.Equal(Enumerable.Range(first, casts), r.Ground.casts.Select(c => c.frame));
        Assert.Equal(retries, r.Log.Count("generator.PrepareForRevive(True)"));
        // Each retry shift follows its cast.
        var shifts = r.Log.Only("ray#", "generator.PrepareForRevive(True)");
        for (int i = 0; i < retries; i++) Assert.Equal(new[] { $"ray#{i + 1}", "generator.PrepareForRevive(True)" }, shifts.Skip(2 * i).Take(2));
        // With ground at 2 the fish ends at 2 + 0.4 + 0.5 = 2.9. Without any hit it stays at 3,
        // and the run starts all the same.
        Assert.Equal(height, r.Player.Node.Position.Y, 4);
        Assert.Equal(1, r.Log.Count("player.StartGame"));
        Assert.True(r.Gm.GameActive);
    }

    [Theory]
    [InlineData(new int[0], 2, 3f)]      // a gap: the scene's two casts, the fish keeps its height
    [InlineData(new[] { 1 }, 1, 3.4f)]   // ground at 2, the fish 0.4 centre height and the scene's 1 above it
    public void TheRevivesGroundSearchIsTheScenes(int[] hitOn, int casts, float height)
    {
        using var r = new SessionRig();
        // These three settings replace the usual five casts, start height of 10,000 and clearance
        // of 0.5, and each has its own check below.
        r.Gm.reviveGroundRetries = 2;
        r.Gm.reviveRayHeight = 50f;
        r.Gm.reviveGroundClearance = 1f;
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.Crash();
        r.Player.Node.Position = new Vector3(0f, 3f, 0f);
        foreach (var a in hitOn) r.Ground.hitOnAttempt.Add(a);
        r.Ground.groundHeight = 2f;

        r.InFrame(() => r.Gm.TryRevive());
        r.Step(6);

        Assert.Equal(casts, r.Ground.attempts);
        // The fish is at 3 and the ray begins 50 above it, so 53 is expected for both casts: a
        // retry does not change the fish's height.
        Assert.All(r.Ground.casts, c => Assert.Equal(53f, c.origin.Y));
        Assert.Equal(height, r.Player.Node.Position.Y, 4);
        Assert.True(r.Gm.GameActive);
    }

    [Fact]
    public void ASecondTapOnReviveDoesNotPayTwice()
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.Crash();
        // Two taps in one frame test the time before the revive has got going, and the tap in the
        // next frame tests the time after. Only the first may be paid: 10 keys less 2 leaves 8.
        r.InFrame(() => { r.Gm.TryRevive(); r.Gm.TryRevive(); });
        r.InFrame(() => r.Gm.TryRevive());
        r.Step(6);
        Assert.Equal(8, r.Data.totalSecondaryCoins);
        Assert.Equal(1, r.Log.Count("generator.PrepareForRevive(False)"));
    }

    [Fact]
    public void RevivePricesGrowWithinARunAndFallBackAfterARestart()
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(100, false);
        // Lets the first hundred casts hit, so that none of the revives below has to retry.
        r.Ground.hitOnAttempt.UnionWith(Enumerable.Range(1, 100));
        var paid = new List<int>();
        // Crashes, revives and notes how many keys that took. The extra frame lets the revive
        // finish, because the next crash is only accepted while a run is active.
        void ReviveOnce()
        {
            int before = r.Data.totalSecondaryCoins;
            r.Crash();
            r.InFrame(() => r.Gm.TryRevive());
            r.Step(1);
            paid.Add(before - r.Data.totalSecondaryCoins);
            Assert.True(r.Gm.GameActive);
        }
        r.StartRun();
        ReviveOnce();
        ReviveOnce();
        ReviveOnce();
        r.Crash();
        r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
        r.InFrame(() => r.Gm.RestartGame(true));
        ReviveOnce();
        // The price is 2 keys times the revive count: 2, 4 and 6 within one run. The restart sets
        // the count back, so the last revive costs 2 again.
        Assert.Equal(new[] { 2, 4, 6, 2 }, paid);
    }

    [Fact]
    public void ReviveKeepsTheHitCount()
    {
        // With an allowance of two the second hit ends the run. The revive must then carry the
        // count of 2 over into the continued run.
        using var r = new SessionRig(new RigOptions { maxCollisions = 2 });
        r.Data.AdjustTotalCoins(10, false);
        r.Ground.hitOnAttempt.Add(1);
        r.StartRun();
        r.InFrame(() => r.Gm.ObstacleCollision(r.Obstacle(), Vector3.Zero));
        r.InFrame(() => r.Gm.ObstacleCollision(r.Obstacle(), Vector3.Zero));
        r.Step(1);
        r.InFrame(() => r.Gm.TryRevive());
        Assert.Equal(2, r.Data.collisions);
    }

    // ---------- restart, menu, pause, background ----------

    PauseListener Listen(SessionRig r, string name = "listener")
    {
        // The listener writes to the shared log and adds the value of GamePaused it sees during
        // the event. An entry therefore shows both where the event falls among the other calls and
        // whether the flag had changed by then.
        var l = new PauseListener(r.Log, name, r.Gm);
        r.Gm.OnPauseGame += l.GamePaused;
        return l;
    }

    /// <summary>
    /// Builds the expected calls for a reset course: the counters go to zero, then the generator,
    /// player, camera and chaser are reset. If startup objects exist they fill the beginning of the
    /// course; otherwise a run of objects is spawned before the generator is ready.
    /// </summary>
    static string[] RestartCalls(bool startupObjects) => Concat(
        new[] { "gui.SetInGameScore(0)", "gui.SetInGameCoinCount(0,True)", "gui.SetInGameCoinCount(0,False)" },
        new[] { "generator.Reset", "player.Reset(False)", "camera.Reset", "chaser.Reset(False)", "generator.ShowStartupObjects" },
        startupObjects ? Array.Empty<string>() : new[] { "generator.SpawnObjectRun(False)" },
        new[] { "generator.ReadyFromReset" });

    [Fact]
    public void RestartFromPauseSettlesTheAbandonedRunFirst()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.Gm.CoinCollected(3, true);
        r.Gm.CoinCollected(2, false);
        r.Data.AddToScore(42f);
        r.InFrame(() => r.Gm.PauseGame(true));
        Listen(r);
        r.Log.Clear();

        r.InFrame(() => r.Gm.RestartGame(true));

        // The listeners are released first, while the flag still reads true. The abandoned run is
        // then ended as Quit, the course is reset and a new run starts.
        Assert.Equal(Concat(new[] { "listener.GamePaused(False) gamePaused=True" }, GameOverCalls(GameOverType.Quit, false),
            RestartCalls(false), StartGameCalls(true)), r.Log.Calls);
        Assert.False(r.Gm.GamePaused);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.Equal(42, r.Data.GetHighScore());
        // Settling must come before the reset. The 3 coins, 2 keys and 42 points are banked first,
        // and only then do the level's counters return to zero; the other way round they would be
        // lost.
        Assert.Equal(3, r.Data.totalCoins);
        Assert.Equal(2, r.Data.totalSecondaryCoins);
        Assert.Equal(0, r.Data.levelCoins);
        Assert.Equal(0, r.Data.GetScore());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestartAfterTheGameOverScreenRebuildsTheCourse(bool startupObjects)
    {
        using var r = new SessionRig();
        r.Generator.hasStartupObjects = startupObjects;
        r.StartRun();
        r.Crash();
        r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
        r.Log.Clear();
        r.InFrame(() => r.Gm.RestartGame(true));
        // The run was settled when the game-over screen came up, so the restart must not end it
        // again: no game-over calls are expected and the play count stays at 1.
        Assert.Equal(Concat(RestartCalls(startupObjects), StartGameCalls(true)), r.Log.Calls);
        Assert.Equal(1, r.Data.GetPlayCount());
    }

    [Fact]
    public void RestartEndsTheRunningPowerUp()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        r.Crash();
        // Restarts straight from the open revive offer, with the magnet still running.
        r.InFrame(() => r.Gm.RestartGame(false));
        // Only the calls that matter for the order are picked out. The power-up is ended after the
        // generator's reset but before the player's, so it is switched off on the player before
        // that reset.
        Assert.Equal(new[] { "generator.Reset", "gui.ActivePowerUp(False,CoinMagnet,0)", "player.ActivatePowerUp(CoinMagnet,False)", "player.Reset(False)" },
            r.Log.Only("generator.Reset", "gui.ActivePowerUp", "player.ActivatePowerUp", "player.Reset"));
        Assert.Equal(PowerUpTypes.None, r.PowerUps.activePowerUp);
    }

    [Fact]
    public void MainMenuFromPauseSettlesResetsAndShowsTheMenu()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.InFrame(() => r.Gm.PauseGame(true));
        r.Log.Clear();
        r.InFrame(() => r.Gm.BackToMainMenu(true));
        // The same steps as a restart from pause, except that the menu and its music take the
        // place of the start calls, so the run is settled and the course is ready but no new run
        // begins.
        Assert.Equal(Concat(GameOverCalls(GameOverType.Quit, false), RestartCalls(false),
            new[] { "gui.ShowGUI(MainMenu)", "audio.PlayBackgroundMusic(Menu)" }), r.Log.Calls);
        Assert.Equal(1, r.Data.GetPlayCount());
        Assert.False(r.Gm.GameActive);
    }

    [Fact]
    public void ClosingTheStoreOnlyShowsTheMenu()
    {
        using var r = new SessionRig();
        // With false nothing is ended or reset. Closing the store has no run to settle, and the
        // play count must not move.
        r.InFrame(() => r.Gm.BackToMainMenu(false));
        Assert.Equal(new[] { "gui.ShowGUI(MainMenu)", "audio.PlayBackgroundMusic(Menu)" }, r.Log.Calls);
        Assert.Equal(0, r.Data.GetPlayCount());
    }

    [Fact]
    public void PauseAndResumeCallInOrderAndSetTheFlagLast()
    {
        using var r = new SessionRig();
        r.StartRun();
        Listen(r);
        r.InFrame(() => r.Gm.PauseGame(true));
        // The listener still sees the old flag, so GamePaused changes only after the event. Code
        // that reacts to the event has to use its argument and not read the flag.
        Assert.Equal(new[] { "gui.ShowGUI(Pause)", "gui.PausePowerUp(True)", "audio.PauseBackgroundMusic(True)",
            "audio.PlaySoundEffect(GUITapSoundEffect)", "listener.GamePaused(True) gamePaused=False", "input.disabled" }, r.Log.Calls);
        Assert.True(r.Gm.GamePaused);
        Assert.False(r.Input.Enabled);

        r.Log.Clear();
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.Equal(new[] { "gui.ShowGUI(InGame)", "gui.PausePowerUp(False)", "audio.PauseBackgroundMusic(False)",
            "audio.PlaySoundEffect(GUITapSoundEffect)", "listener.GamePaused(False) gamePaused=True", "input.enabled" }, r.Log.Calls);
        Assert.False(r.Gm.GamePaused);
        Assert.True(r.Input.Enabled);
    }

    [Fact]
    public void BackgroundWhileRunningFreezesWithoutThePauseScreen()
    {
        using var r = new SessionRig();
        r.StartRun();
        Listen(r);
        // Going to the background tells the listeners to stop and coming back tells them to go on,
        // but the GamePaused flag, the screen and the music are not touched by the manager.
        r.World.SetApplicationPaused(true);
        r.World.SetApplicationPaused(false);
        Assert.Equal(new[] { "listener.GamePaused(True) gamePaused=False", "listener.GamePaused(False) gamePaused=False" }, r.Log.Calls);
        Assert.False(r.Gm.GamePaused);
        Assert.Equal(GUIState.InGame, r.Gui.guiState);
    }

    [Fact]
    public void BackgroundWhilePausedRaisesNothing()
    {
        using var r = new SessionRig();
        r.StartRun();
        r.InFrame(() => r.Gm.PauseGame(true));
        Listen(r);
        r.Log.Clear();
        r.World.SetApplicationPaused(true);
        r.World.SetApplicationPaused(false);
        // The listeners are already stopped by the player's own pause. If the return raised the
        // event, they would start again while the pause screen is still open.
        Assert.Empty(r.Log.Calls);
        Assert.True(r.Gm.GamePaused);
    }

    // ---------- power-ups, coins, life ----------

    [Fact]
    public void ActivatingAPowerUpEndsTheRunningOneFirst()
    {
        // Level 2 is stored for the magnet and nothing for the double coin, so the two report
        // different lengths, 22 and 10. That shows the length follows the level of the type being
        // started.
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("PowerUp1", 2) });
        r.StartRun();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        Assert.Equal(new[] { "audio.PlaySoundEffect(PowerUpSoundEffect)", "gui.ActivePowerUp(True,DoubleCoin,10)", "player.ActivatePowerUp(DoubleCoin,True)" }, r.Log.Calls);
        r.Log.Clear();
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.CoinMagnet, true, false));
        // The old power-up must be switched off on the interface and the player before the new one
        // starts; in the other order the late switch-off could undo the new slider.
        Assert.Equal(new[] { "gui.ActivePowerUp(False,DoubleCoin,0)", "player.ActivatePowerUp(DoubleCoin,False)",
            "audio.PlaySoundEffect(PowerUpSoundEffect)", "gui.ActivePowerUp(True,CoinMagnet,22)", "player.ActivatePowerUp(CoinMagnet,True)" }, r.Log.Calls);
    }

    [Fact]
    public void TouchedCoinsAreValuedAndBankedLater()
    {
        using var r = new SessionRig();
        r.StartRun();
        // Without arguments the call only plays the sound and returns what the coin is worth, here
        // 1 and then 2 under the double coin. Nothing is added to the level until that value is
        // handed back through the other overload.
        Assert.Equal(1, r.Gm.CoinCollected());
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        int doubled = r.Gm.CoinCollected();
        Assert.Equal(2, doubled);
        Assert.Equal(2, r.Log.Count("audio.PlaySoundEffect(CoinSoundEffect)"));
        Assert.Equal(0, r.Data.levelCoins);

        r.Log.Clear();
        // The value was doubled when the coin was touched and is banked as it is: 2 stays 2
        // although the double coin is still running.
        r.Gm.CoinCollected(doubled, true);
        r.Gm.CoinCollected(1, false);
        Assert.Equal(new[] { "gui.SetInGameCoinCount(2,True)", "gui.SetInGameCoinCount(1,False)" }, r.Log.Calls);
        Assert.Equal(2, r.Data.levelCoins);
        Assert.Equal(1, r.Data.levelSecondaryCoins);
    }

    [Theory]
    [InlineData(9.5f, 10f)]
    [InlineData(5f, 6f)]
    [InlineData(10f, 10f)]
    public void LifePickupsFillTheBarUpToFull(float before, float after)
    {
        using var r = new SessionRig();
        r.Gm.currentLifeBarValue = before;
        // A pickup adds 1 but stops at the full bar of 10: 5 becomes 6, while 9.5 becomes 10 and
        // not 10.5.
        r.Gm.LifeObjectCollision();
        Assert.Equal(after, r.Gm.currentLifeBarValue);
    }

    // ---------- shop ----------

    [Theory]
    [InlineData(500, 0, 1, 400)]
    [InlineData(100, 0, 1, 0)]   // exactly enough
    [InlineData(99, 0, 0, 99)]   // too few
    [InlineData(500, 2, 3, 398)]
    [InlineData(500, 3, 3, 500)] // top level: nothing to buy
    public void UpgradingAPowerUpPaysAndRaisesTheLevel(int coins, int level, int newLevel, int coinsAfter)
    {
        // The level is stored only when it is above zero, so the first rows also cover a store
        // that has no entry for this power-up yet.
        using var r = new SessionRig(new RigOptions { beforeStart = w => { w.Preferences.SetInt("Coins", coins); if (level > 0) w.Preferences.SetInt("PowerUp0", level); } });
        r.Gm.UpgradePowerUp(PowerUpTypes.DoubleCoin);
        Assert.Equal(newLevel, r.Data.GetPowerUpLevel(PowerUpTypes.DoubleCoin));
        // The level and the coins are read from the data and from the stored preferences, so an
        // upgrade that changed only one of them would be noticed. The first level costs 100 and
        // the third 102, as 500 - 398 shows.
        Assert.Equal(newLevel, r.World.Preferences.GetInt("PowerUp0"));
        Assert.Equal(coinsAfter, r.Data.totalCoins);
        Assert.Equal(coinsAfter, r.World.Preferences.GetInt("Coins"));
    }

    [Theory]
    [InlineData(1500, 0, true, 500)]
    [InlineData(999, 0, false, 999)]
    [InlineData(1500, 1, true, 1500)] // owned already: not sold again
    public void BuyingACharacterPaysOwnsAndSelectsIt(int coins, int ownedKey, bool ownedAfter, int coinsAfter)
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => { w.Preferences.SetInt("Coins", coins); if (ownedKey != 0) w.Preferences.SetInt("CharacterPurchased1", ownedKey); } });
        r.Gm.PurchaseCharacter(1);
        // A cost of -1 is how the data reports a character that is already owned. The price is
        // 1000, so 1500 coins leave 500 and 999 are one too few.
        Assert.Equal(ownedAfter, r.Data.GetCharacterCost(1) == -1);
        Assert.Equal(coinsAfter, r.Data.totalCoins);
        // Only a fresh purchase selects the character. In the last row it was owned before, so
        // nothing is paid and the selection stays at 0.
        Assert.Equal(ownedAfter && ownedKey == 0 ? 1 : 0, r.Data.GetSelectedCharacter());
        // The new character swims only once the store is closed.
        Assert.Equal(0, r.Gm.ActiveCharacter);
    }

    [Fact]
    public void OnlyOwnedCharactersCanBeSelected()
    {
        using var r = new SessionRig();
        // Character 1 has not been bought, so the request is dropped and the old selection stays.
        // Character 0 needs no purchase entry, as the last step shows.
        r.Gm.SelectCharacter(1);
        Assert.Equal(0, r.Data.GetSelectedCharacter());
        r.World.Preferences.SetInt("CharacterPurchased1", 1);
        r.Gm.SelectCharacter(1);
        Assert.Equal(1, r.Data.GetSelectedCharacter());
        r.Gm.SelectCharacter(0);
        Assert.Equal(0, r.Data.GetSelectedCharacter());
    }

    [Fact]
    public void SpawningReplacesTheCharacterAndAnnouncesIt()
    {
        using var r = new SessionRig();
        var oldFish = r.Gm.Character!;
        var oldShark = r.Chaser!;
        // Logs the tag of the current player at the moment of the event, so the entry proves that
        // the new fish is already in place, and initialised, when listeners hear of it.
        r.Gm.OnPlayerSpawn += () => r.Log.Add($"spawned {r.Player.tag}");
        r.World.Preferences.SetInt("CharacterPurchased1", 1);
        r.Gm.SelectCharacter(1);
        // The selection alone does not change what swims; the spawn calls read it and swap the old
        // objects for new ones.
        r.InFrame(() => { r.Gm.SpawnCharacter(); r.Gm.SpawnChaseObject(); });
        Assert.Equal(new[] { "player1.Init", "spawned player1" }, r.Log.Calls);
        Assert.True(oldFish.IsDestroyed);
        Assert.True(oldShark.IsDestroyed);
        Assert.Equal(1, r.Gm.ActiveCharacter);
        Assert.Equal("player1", r.Player.tag);
        Assert.False(r.Chaser!.IsDestroyed);
        // One fish and one chaser: a replaced object that stayed in the world would raise the sum
        // above 2.
        Assert.Equal(2, r.World.FindAll<RecPlayer>().Count + r.World.FindAll<RecChaser>().Count);
    }
}

/// <summary>The revive's ground search against real colliders.</summary>
public class GameManagerReviveGroundTests
{
    /// <summary>
    /// Leaves a rig at the open revive offer with 10 keys, enough for the price of 2. The caller
    /// owns the rig and has to dispose of it.
    /// </summary>
    static SessionRig Crashed()
    {
        var r = new SessionRig();
        // Without a scripted probe the search runs against the colliders in the world, which the
        // tests add with Box.
        r.Gm.groundProbe = null;
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.Crash();
        return r;
    }

    /// <summary>
    /// Adds a solid box on the named layer. The position is its centre, so a box 1 high at -0.5 has
    /// its top at 0.
    /// </summary>
    static void Box(SessionRig r, string layer, Vector3 position, Vector3 size)
    {
        var n = new Node("Ground-" + layer) { Layer = r.World.Layers.NameToLayer(layer), LocalPosition = position };
        n.AddComponent<FinRush.Platform.Physics.BoxCollider>().Size = size;
        r.World.Add(n);
    }

    [Fact]
    public void TheFishIsSetDownOnThePlatformBelowIt()
    {
        using var r = Crashed();
        // Only "Platform" counts: the wall above and the floor on another layer are looked through.
        Box(r, "Wall", new Vector3(0f, 6f, 5f), new Vector3(4f, 1f, 4f));
        Box(r, "Platform", new Vector3(0f, -0.5f, 5f), new Vector3(4f, 1f, 20f));
        Box(r, "Floor", new Vector3(0f, 1f, 5f), new Vector3(4f, 0.2f, 20f));
        r.Player.Node.Position = new Vector3(0f, 3f, 4f);
        r.InFrame(() => r.Gm.TryRevive());
        // The platform's top is at 0, which gives 0.9. Had the floor counted, with its top at 1.1,
        // the fish would be at 2.0, and the wall would have put it higher still.
        Assert.Equal(0f + 0.4f + 0.5f, r.Player.Node.Position.Y, 3);
        Assert.Equal(0, r.Log.Count("generator.PrepareForRevive(True)"));
        Assert.True(r.Gm.GameActive);
    }

    [Fact]
    public void OverAGapTheFishKeepsItsHeightAfterFiveTries()
    {
        using var r = Crashed();
        // This platform reaches from 38 to 42 along the course while the fish is at 4, so the ray
        // straight down from the fish misses it.
        Box(r, "Platform", new Vector3(0f, -0.5f, 40f), new Vector3(4f, 1f, 4f));
        r.Player.Node.Position = new Vector3(0f, 3f, 4f);
        r.InFrame(() => r.Gm.TryRevive());
        // The search makes one cast per frame, so the frames are needed for all five tries and the
        // start of the run that follows them.
        r.Step(6);
        Assert.Equal(3f, r.Player.Node.Position.Y, 4);
        Assert.Equal(5, r.Log.Count("generator.PrepareForRevive(True)"));
        Assert.True(r.Gm.GameActive);
    }
}
