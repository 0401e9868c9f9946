/*
 * Drives the fish controller through a full player rig and checks what a player would notice:
 * lane, height, collider state, clips, sounds, badges and hits. Most tests start a run, issue
 * commands through InFrame so that they land inside a frame, step the clock, then read the state
 * back. Sounds and session calls are read from the rig's log, which is cleared after set-up where
 * counts matter. Some tests sample each frame through the late hook, which holds one delegate, so
 * a new assignment replaces the last. The final test measures allocations over a steady stretch of
 * running.
 */
using FinRush.Tests;
using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Particles;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Tests;

/// <summary>The fish: lanes, jump, dive, the obstacle test, forward speed, pause, game over and reset.</summary>
[Collection(AllocationChecks.Name)]
public class PlayerControllerTests
{
    /// <summary>
    /// Serves as start height, measured platform clearance and landing height alike, so the tests
    /// expect all three to agree.
    /// </summary>
    const float Rest = MainGameScene.FishRestHeight;

    [Fact]
    public void InitLeavesTheFishIdleInTheCentreLaneWithTheNormalLook()
    {
        using var r = new PlayerRig();
        // Gives physics time to bring the fish into contact with the platform, which the clearance
        // check below needs.
        r.Step(2);
        var p = r.Player;
        Assert.False(p.Enabled);
        Assert.Equal(SlotPosition.Center, p.GetCurrentSlotPosition());
        Assert.Equal(new Vector3(0f, Rest, 0f), p.StartPosition);
        Assert.Equal(MainGameScene.FishRadius, p.SphereCastRadius, 5);
        Assert.True(r.Clips.IsPlaying("idle"));
        Assert.False(p.coinMagnetTrigger!.ActiveSelf);
        Assert.False(p.MagnatismActived!.ActiveSelf || p.ShieldActived!.ActiveSelf);
        Assert.Same(p.normalMesh, p.meshRenderer!.SharedMesh);
        // Resting on the platform: the first contact measured the clearance.
        Assert.Equal(Rest, p.PlatformDistance, 2);
        Assert.Equal(Rest, r.Fish.Position.Y, 2);
    }

    /// <summary>
    /// The overload taking a lane sets up the start; the one taking a bool is the swipe under test
    /// and moves one lane to that side. At an outer lane the swipe changes nothing and must give
    /// neither sound nor strafe clip.
    /// </summary>
    [Theory]
    // start lane, swipe right?, lane after, lane-change sound?
    [InlineData(SlotPosition.Center, true, SlotPosition.Right, true)]
    [InlineData(SlotPosition.Center, false, SlotPosition.Left, true)]
    [InlineData(SlotPosition.Right, true, SlotPosition.Right, false)]
    [InlineData(SlotPosition.Left, false, SlotPosition.Left, false)]
    [InlineData(SlotPosition.Left, true, SlotPosition.Center, true)]
    public void LaneChangesStopAtTheOuterLanesSilently(SlotPosition from, bool right, SlotPosition expected, bool sound)
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.ChangeSlots(from));
        // Lets the strafe clip from the set-up finish; its sound is cleared next. Otherwise a
        // refused swipe would seem to have strafed.
        r.Seconds(0.5f);
        r.Log.Clear();
        r.InFrame(() => r.Player.ChangeSlots(right));
        // The lane is updated at once, in the frame of the swipe, while the body follows over
        // later physics steps.
        Assert.Equal(expected, r.Player.GetCurrentSlotPosition());
        Assert.Equal(sound ? 1 : 0, r.Sounds(SoundEffects.SwipeLR));
        bool strafing = r.Clips.IsPlaying("swimmingRight") || r.Clips.IsPlaying("swimmingLeft");
        Assert.Equal(sound, strafing);
    }

    [Fact]
    public void ThePhysicsStepCarriesTheFishToItsLaneAtMostAStepAtATime()
    {
        using var r = new PlayerRig(new PlayerRigOptions { fish = p => p.horizontalSpeed = 0.2f });
        r.StartRun();
        r.InFrame(() => r.Player.ChangeSlots(SlotPosition.Right));
        float lastX = r.Fish.Position.X;
        for (int i = 0; i < 30; i++)
        {
            r.Step();
            float x = r.Fish.Position.X;
            // horizontalSpeed is a distance per physics step, and the factor 2 allows for two such
            // steps in one frame.
            Assert.True(x - lastX <= 0.2f * 2 + 1e-4f, $"moved {x - lastX} in one frame");
            lastX = x;
        }
        // From 0 to 2.5 at 0.2 a step takes 13 steps, so 30 frames leave room to arrive and stay.
        Assert.Equal(2.5f, r.Fish.Position.X, 4);
        // Forward travel is counted in TotalMoveDistance and not in the position, so z stays 0
        // during a run.
        Assert.Equal(0f, r.Fish.Position.Z, 4);
    }

    [Fact]
    public void AJumpRisesAndLandsAtTheRestingHeight()
    {
        using var r = new PlayerRig();
        r.StartRun();
        float peak = 0f;
        // Sampled each frame, because the height after the landing no longer tells how high the
        // jump went.
        r.Late.onLate = () => peak = MathF.Max(peak, r.Fish.LocalPosition.Y);
        r.InFrame(() => r.Player.Jump(false));
        Assert.True(r.Player.IsJumping && r.Player.InAir());
        Assert.Equal(1, r.Sounds(SoundEffects.SwipeUD));
        r.Seconds(1.2f);
        Assert.False(r.Player.IsJumping);
        // The top must match to three decimals, so some frame has to show the full jump height and
        // not just come near it.
        Assert.Equal(r.Player.jumpValue, peak, 3);
        Assert.Equal(Rest, r.Fish.Position.Y, 3);
        Assert.True(r.Clips.IsPlaying("swimmingFast"));
    }

    [Fact]
    public void AJumpTurnsOverItsTopWithoutAJolt()
    {
        using var r = new PlayerRig();
        r.StartRun();
        var heights = new List<float>();
        r.InFrame(() => r.Player.Jump(false));
        // Stops at the landing, or after 60 frames if the jump never ends.
        for (int i = 0; i < 60 && r.Player.IsJumping; i++)
        {
            r.Step();
            heights.Add(r.Fish.LocalPosition.Y);
        }
        int top = heights.IndexOf(heights.Max());
        // Keeps the top away from both ends of the list, so that the two heights after it exist
        // and there was a real climb before it.
        Assert.InRange(top, 5, heights.Count - 4);
        // The fall eases in: each of its first frames drops no more than the next one. Gravity must not
        // gather speed under the tweened height and hand the fall a lower start than the top.
        float first = heights[top] - heights[top + 1], second = heights[top + 1] - heights[top + 2];
        // Drops of 0.010 then 0.025 pass; 0.050 then 0.040 fail both conditions, since the fall
        // starts fast and then slows.
        Assert.True(first <= second + 1e-4f && first < 0.03f,
            $"the first frames down from the top drop {first:0.000} then {second:0.000} (heights {string.Join(' ', heights.Skip(top - 2).Take(6).Select(h => h.ToString("0.000")))})");
    }

    /// <summary>
    /// An accepted jump or dive plays one SwipeUD sound, so the count shows how many requests got
    /// through. Both are tried in the middle of a jump, then again in the middle of a dive.
    /// </summary>
    [Fact]
    public void JumpsAreRefusedWhileJumpingOrSliding()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.Jump(false));
        r.Step(5);
        r.InFrame(() => { r.Player.Jump(false); r.Player.Slide(); });
        Assert.Equal(1, r.Sounds(SoundEffects.SwipeUD));
        Assert.False(r.Player.IsSliding);
        // The jump has to be over before the dive is tried, or the dive would be refused for the
        // wrong reason.
        r.Seconds(1.5f);
        r.Log.Clear();
        r.InFrame(() => r.Player.Slide());
        r.Step(5);
        r.InFrame(() => { r.Player.Jump(false); r.Player.Slide(); });
        Assert.Equal(1, r.Sounds(SoundEffects.SwipeUD));
        Assert.False(r.Player.IsJumping);
    }

    [Fact]
    public void AJumpAtTheInstantOfLandingOrOfAResetIsRefused()
    {
        using var r = new PlayerRig();
        r.StartRun();
        // A reset counts as a landing: a jump in the same frame is refused, the next frame's goes.
        r.InFrame(() => { r.Player.Reset(false); r.Player.Jump(false); });
        Assert.False(r.Player.IsJumping);
        r.InFrame(() => r.Player.Jump(false));
        Assert.True(r.Player.IsJumping);

        // Right after the landing tween ends (same frame, after the tweens), a jump is still refused.
        bool wasJumping = true, triedAtLanding = false, acceptedAtLanding = true;
        // Compares with the previous frame to catch the one in which IsJumping drops.
        // acceptedAtLanding starts as true, so the test cannot pass if the hook never meets a
        // landing.
        r.Late.onLate = () =>
        {
            if (wasJumping && !r.Player.IsJumping)
            {
                triedAtLanding = true;
                r.Player.Jump(false);
                acceptedAtLanding = r.Player.IsJumping;
                // Unhooks itself so that the attempt is made once, at the landing, and not again
                // in later frames.
                r.Late.onLate = null;
            }
            wasJumping = r.Player.IsJumping;
        };
        r.Seconds(1.2f);
        Assert.True(triedAtLanding);
        Assert.False(acceptedAtLanding);
        // One frame later the same request goes through, so the refusal covers just the landing
        // frame.
        r.InFrame(() => r.Player.Jump(false));
        Assert.True(r.Player.IsJumping);
    }

    [Fact]
    public void RepeatedJumpDelayHoldsTheNextJumpBack()
    {
        using var r = new PlayerRig(new PlayerRigOptions { fish = p => p.repeatedJumpDelay = 0.5f });
        r.StartRun();
        r.Seconds(0.6f); // past the delay that the reset at Init started
        r.InFrame(() => r.Player.Jump(false));
        // Long enough for the jump to land, yet short enough that the 0.5 s delay, counted from
        // the landing, is still running when the next jump is tried.
        r.Seconds(1f);
        Assert.False(r.Player.IsJumping);
        // Read somewhat after the real landing, so waiting 0.5 s from here is sure to outlast the
        // delay.
        float landed = r.Time;
        r.InFrame(() => r.Player.Jump(false));
        Assert.False(r.Player.IsJumping);
        while (r.Time - landed <= 0.5f) r.Step();
        r.InFrame(() => r.Player.Jump(false));
        Assert.True(r.Player.IsJumping);
    }

    /// <summary>
    /// One duration is zero in each case and the other is not, which shows that switching off one
    /// move leaves the other working.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(0.35f, 0f)]
    public void ZeroDurationsSwitchJumpOrDiveOff(float jumpUp, float slide)
    {
        using var r = new PlayerRig(new PlayerRigOptions { fish = p => { p.jumpUpDuration = jumpUp; p.slideDuration = slide; } });
        r.StartRun();
        r.InFrame(() => r.Player.Jump(false));
        Assert.Equal(jumpUp > 0f, r.Player.IsJumping);
        // In the case where the jump works it must finish first, because a dive during a jump is
        // refused.
        r.Seconds(1.5f);
        r.InFrame(() => r.Player.Slide());
        Assert.Equal(slide > 0f, r.Player.IsSliding);
    }

    /// <summary>
    /// The argument true marks a jump started by a trigger, which is refused in a plain run and
    /// accepted once godMode is on.
    /// </summary>
    [Fact]
    public void ATriggerStartedJumpNeedsInvincibilityOrGodMode()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.Jump(true));
        Assert.False(r.Player.IsJumping);
        r.InFrame(() => r.Gm.godMode = true);
        r.InFrame(() => r.Player.Jump(true));
        Assert.True(r.Player.IsJumping);
    }

    [Fact]
    public void ADiveMakesTheCapsuleATriggerAndRestoresItAtTheEnd()
    {
        using var r = new PlayerRig();
        r.StartRun();
        float lowest = float.MaxValue;
        // Keeps the lowest height of the whole dive, as the fish is back at rest by the time it is
        // compared.
        r.Late.onLate = () => lowest = MathF.Min(lowest, r.Fish.LocalPosition.Y);
        r.InFrame(() => r.Player.Slide());
        Assert.True(r.Player.IsSliding);
        Assert.True(r.Capsule.IsTrigger);
        // A dive does not count as being in the air, although the fish leaves its resting height
        // as it does in a jump.
        Assert.False(r.Player.InAir());
        // The two half-second waits bracket the end of the dive: still a trigger after 0.5 s,
        // solid again after 1 s.
        r.Seconds(0.5f);
        Assert.True(r.Capsule.IsTrigger);
        r.Seconds(0.5f);
        Assert.False(r.Player.IsSliding);
        Assert.False(r.Capsule.IsTrigger);
        Assert.Equal(r.Player.slideValue, lowest, 3);
        Assert.Equal(Rest, r.Fish.Position.Y, 3);
    }

    [Fact]
    public void AResetMidDiveLeavesTheCapsuleSolid()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.Slide());
        // Ten frames, about 0.17 s, is well before the dive would end, so the reset itself has to
        // make the capsule solid and put the fish back.
        r.Step(10);
        r.InFrame(() => r.Player.Reset(false));
        Assert.False(r.Capsule.IsTrigger);
        Assert.False(r.Player.IsSliding);
        Assert.Equal(new Vector3(0f, Rest, 0f), r.Fish.Position);
    }

    // Without a chaser, hits never end the run: each hand-over is one counted hit.
    static PlayerRig HitRig() => new(new PlayerRigOptions { withChaser = false });

    [Fact]
    public void TheOverlapTestHandsAnObstacleOverOncePerContinuousOverlap()
    {
        using var r = HitRig();
        r.StartRun();
        // Placed right on the fish, so the overlap lasts through all ten frames and must still
        // count as one hit.
        var rock = r.Obstacle(new Vector3(0f, Rest, 0f), new Vector3(1f, 1f, 1f));
        r.Step(10);
        Assert.Equal(1, r.Hits);
        Assert.Same(rock.Node, r.LastHit);

        rock.Node.LocalPosition = new Vector3(0f, Rest, 30f);
        r.Step(2);
        // Zero means that no obstacle is remembered. Clearing the memory once the overlap ends is
        // what lets the same rock count again when it returns.
        Assert.Equal(0, r.Player.LastObstacleID);
        rock.Node.LocalPosition = new Vector3(0f, Rest, 0f);
        r.Step(5);
        Assert.Equal(2, r.Hits);
    }

    [Fact]
    public void AFirstColliderWithoutAnObstacleLeavesTheMemoryAlone()
    {
        using var r = HitRig();
        r.StartRun();
        // Registered first, so it comes first in the overlap results while it touches the fish.
        var plain = new Node("Weed") { Layer = GameLayers.Obstacle, LocalPosition = new Vector3(0f, Rest, 0f) };
        plain.AddComponent<BoxCollider>().IsTrigger = true;
        r.World.Add(plain);
        r.Obstacle(new Vector3(0f, Rest, 0.2f), Vector3.One);
        r.Step(5);
        // The rock overlaps too, but the first collider found decides, and the weed has no
        // obstacle to hand over.
        Assert.Equal(0, r.Hits);

        // With the weed out of the way the rock comes first and gives its one hit.
        plain.LocalPosition = new Vector3(0f, Rest, 40f);
        r.Step(3);
        Assert.Equal(1, r.Hits);
        int remembered = r.Player.LastObstacleID;
        plain.LocalPosition = new Vector3(0f, Rest, 0f);
        r.Step(3);
        // The weed is first again, but it must not wipe the remembered rock. If it did, the rock
        // would look new when the weed leaves and the count below would be 2.
        Assert.Equal(remembered, r.Player.LastObstacleID);
        plain.LocalPosition = new Vector3(0f, Rest, 40f);
        r.Step(3);
        Assert.Equal(1, r.Hits);
    }

    [Fact]
    public void AnObstacleFoundOnAnAncestorOfTheColliderIsHandedOver()
    {
        using var r = HitRig();
        r.StartRun();
        var arch = r.Obstacle(new Vector3(0f, Rest, 20f), Vector3.One * 0.1f, isJump: false, name: "Arch");
        // The arch stands at z 20 with a tiny box of its own, and 20 - 20 puts the beam at z 0 on
        // the fish. The touch is therefore the beam's, while the hit has to name the arch.
        var beam = new Node("Beam") { Layer = GameLayers.Obstacle, LocalPosition = new Vector3(0f, 0f, -20f) };
        beam.AddComponent<BoxCollider>().IsTrigger = true;
        arch.Node.AddChild(beam);
        r.Step(3);
        Assert.Equal(1, r.Hits);
        Assert.Same(arch.Node, r.LastHit);
    }

    [Theory]
    // curve (constant or rising), speed power-up?, swim clip speed expected (slow 1, fast 2)
    [InlineData(true, false, 2f)]
    [InlineData(true, true, 2f)]
    [InlineData(false, false, 1.25f)]
    [InlineData(false, true, 2f)]
    public void ForwardSpeedComesFromTheDistanceCurvePlusThePowerUp(bool constant, bool speedUp, float clipSpeed)
    {
        using var r = new PlayerRig(new PlayerRigOptions
        {
            fish = p =>
            {
                // The rising curve goes from 10 to 20 units a second over 1000 units, so it gains
                // 1 for each 100 units swum.
                p.forwardSpeeds = constant
                    ? new DistanceValueList(DistanceValue.Open(0, 12f))
                    : new DistanceValueList(new DistanceValue(0, 10f, 1000, 20f, true), DistanceValue.Open(1000, 20f));
                p.GetComponent<PlayerAnimation>()!.slowRunSpeed = 1f;
                p.GetComponent<PlayerAnimation>()!.fastRunSpeed = 2f;
            },
        });
        // Set directly, without the activation that shows badges, because the speed depends just
        // on which power-up is active.
        if (speedUp) r.PowerUps.activePowerUp = PowerUpTypes.SpeedIncrease;
        r.StartRun();
        // Swim to 250 units (250 on the rising curve gives 12.5 units a second, a quarter of the way).
        while (r.Player.TotalMoveDistance < 250f) r.Step();
        // Taken before the step, as the frame's speed comes from the distance already covered when
        // it begins.
        float before = r.Player.TotalMoveDistance;
        r.Step();
        float curve = constant ? 12f : 10f + before / 100f;
        // ForwardSpeed is a distance per frame, hence the division by 60. At 250 units the rising
        // curve gives 12.5 / 60 = 0.208, and with the power-up's extra 10 it is 22.5 / 60 = 0.375.
        float expected = (curve + (speedUp ? 10f : 0f)) / 60f;
        Assert.Equal(expected, r.Player.ForwardSpeed, 4);
        Assert.Equal(before + r.Player.ForwardSpeed, r.Player.TotalMoveDistance, 3);
        // The loop stops slightly past 250, so the expected clip speed is worked out again from
        // the actual distance: at 250 it is 1 + 2.5 / 10 = 1.25. The other cases run at the fast
        // speed, 2.
        if (!constant && !speedUp) clipSpeed = 1f + (curve - 10f) / 10f;
        Assert.Equal(clipSpeed, r.Clips["swimmingFast"].Speed, 2);
    }

    [Fact]
    public void PauseFreezesTheJumpTheBodyTheEmittersAndTheBadgeAndResumeRestoresThem()
    {
        using var r = new PlayerRig();
        r.StartRun();
        // Gives the fish a spinning badge, one of the things the pause has to freeze.
        r.InFrame(() => r.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        r.InFrame(() => { r.Player.Jump(false); r.Player.CoinCollected(true); });
        r.Step(8);
        var badge = r.Player.X2Actived!;
        var coins = r.Player.coinCollectionParticleSystem!;
        Assert.True(coins.IsPlaying);
        // The velocity is set just before the pause in the same frame, so the value to be restored
        // is known exactly.
        r.InFrame(() => { r.Body.Velocity = new Vector3(0f, -1f, 0f); r.Gm.PauseGame(true); });
        float height = r.Fish.LocalPosition.Y;
        var spin = badge.LocalRotation;
        int particles = coins.ParticleCount;
        // Far longer than a jump, so a tween that went on would have brought the fish down. The
        // checks after it compare without tolerance.
        r.Seconds(3f);
        Assert.Equal(height, r.Fish.LocalPosition.Y);
        Assert.Equal(spin, badge.LocalRotation);
        Assert.True(r.Body.IsKinematic);
        Assert.True(coins.IsPaused);
        Assert.Equal(particles, coins.ParticleCount);
        Assert.False(r.Player.Enabled);

        Vector3 velocityAtResume = default;
        // The velocity is read in the resuming frame itself, before gravity can change it.
        r.InFrame(() => { r.Gm.PauseGame(false); velocityAtResume = r.Body.Velocity; });
        Assert.Equal(new Vector3(0f, -1f, 0f), velocityAtResume);
        Assert.False(r.Body.IsKinematic);
        Assert.False(coins.IsPaused);
        Assert.True(r.Player.Enabled);
        r.Step(2);
        Assert.NotEqual(spin, badge.LocalRotation);
        Assert.True(r.Player.IsJumping);
        // The jump goes on from its held height and must still land at rest.
        r.Seconds(1.2f);
        Assert.False(r.Player.IsJumping);
        Assert.Equal(Rest, r.Fish.Position.Y, 3);
    }

    [Fact]
    public void AResumedDiveKeepsItsCapsuleATrigger()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.Slide());
        r.Step(6);
        r.InFrame(() => r.Gm.PauseGame(true));
        r.Step(30);
        r.InFrame(() => r.Gm.PauseGame(false));
        // Resuming gives the body its motion back but must not make the capsule solid, because the
        // dive is still under way and its own end does that.
        Assert.True(r.Capsule.IsTrigger);
        r.Seconds(1f);
        Assert.False(r.Capsule.IsTrigger);
        Assert.False(r.Player.IsSliding);
    }

    [Fact]
    public void AReviveResetKeepsLaneDistanceAndClearanceAFullResetClearsThem()
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.InFrame(() => r.Player.ChangeSlots(SlotPosition.Right));
        r.Seconds(1f);
        float distance = r.Player.TotalMoveDistance;
        // Makes sure there is a distance worth keeping; with a value near zero, a revive that lost
        // it could go unnoticed.
        Assert.True(distance > 10f);
        float clearance = r.Player.PlatformDistance;
        r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, false, true));

        // A revive puts the body at the start position but keeps the chosen lane, so position and
        // lane disagree until the run goes on.
        r.InFrame(() => r.Player.Reset(true));
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
        Assert.Equal(distance, r.Player.TotalMoveDistance);
        Assert.Equal(clearance, r.Player.PlatformDistance);
        Assert.Equal(r.Player.StartPosition.X, r.Fish.Position.X, 3);
        Assert.True(r.Clips.IsPlaying("idle"));
        // Put at the centre, it swims back to its lane once running again.
        r.InFrame(() => r.Player.StartGame());
        r.Seconds(0.5f);
        Assert.Equal(2.5f, r.Fish.Position.X, 3);
        Assert.True(r.Player.TotalMoveDistance > distance);

        float distanceAfterReset = -1f, clearanceAfterReset = 0f;
        // Both values are read inside the resetting frame, since later frames may add distance or
        // measure the clearance anew at the next contact. Their starting values differ from the
        // expected ones, so a callback that did not run would fail.
        r.InFrame(() =>
        {
            r.Player.Reset(false);
            distanceAfterReset = r.Player.TotalMoveDistance;
            clearanceAfterReset = r.Player.PlatformDistance;
        });
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
        Assert.Equal(0f, distanceAfterReset);
        // -1 marks the clearance as not measured yet.
        Assert.Equal(-1f, clearanceAfterReset);
        Assert.Equal(r.Player.StartPosition.X, r.Player.TargetPosition.X);
    }

    [Fact]
    public void AWallEndsTheRunThroughTheSessionController()
    {
        using var r = new PlayerRig();
        r.StartRun();
        var wall = new Node("Wall") { Layer = GameLayers.Wall, LocalPosition = new Vector3(2.5f, 1f, 0f) };
        // Spans x 2 to 3 around the right lane at 2.5, so the fish runs into its side while
        // changing lanes. Unlike the obstacles it is a solid collider, not a trigger.
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 4f);
        r.World.Add(wall);
        r.InFrame(() => r.Player.ChangeSlots(SlotPosition.Right));
        r.Step(20);
        Assert.False(r.Gm.GameActive);
        // The session controller answered the hit by offering a revive, so the wall was reported
        // to it and did not just stop the fish.
        Assert.Contains("gui.ShowGUI(Revive)", r.Log.Lines);
        Assert.False(r.Player.Enabled);
        Assert.Equal(Vector3.Zero, r.Body.Velocity);
    }

    /// <summary>
    /// A pit or a dive leaves the swim clip playing in place of the death clip. Quitting plays
    /// neither, which is why the swim check names pit and sliding and does not simply negate
    /// deathClip.
    /// </summary>
    [Theory]
    [InlineData(GameOverType.JumpObstacle, false, true)]
    [InlineData(GameOverType.DuckObstacle, false, true)]
    [InlineData(GameOverType.Wall, false, true)]
    [InlineData(GameOverType.Pit, false, false)]
    [InlineData(GameOverType.DuckObstacle, true, false)]
    [InlineData(GameOverType.Quit, false, false)]
    public void GameOverPlaysTheDeathClipExceptForPitsDivesAndQuitting(GameOverType type, bool sliding, bool deathClip)
    {
        using var r = new PlayerRig();
        r.StartRun();
        if (sliding) r.InFrame(() => r.Player.Slide());
        r.InFrame(() => r.Player.GameOver(type));
        Assert.Equal(deathClip, r.Clips.IsPlaying("eating"));
        Assert.Equal(type == GameOverType.Pit || sliding, r.Clips.IsPlaying("swimmingFast"));
        Assert.False(r.Player.Enabled);
    }

    [Theory]
    [InlineData(PowerUpTypes.DoubleCoin)]
    [InlineData(PowerUpTypes.CoinMagnet)]
    [InlineData(PowerUpTypes.Invincibility)]
    [InlineData(PowerUpTypes.SpeedIncrease)]
    public void EachPowerUpShowsItsBadgeAndLook(PowerUpTypes type)
    {
        using var r = new PlayerRig();
        var p = r.Player;
        var badge = type switch
        {
            PowerUpTypes.DoubleCoin => p.X2Actived!,
            PowerUpTypes.CoinMagnet => p.MagnatismActived!,
            PowerUpTypes.Invincibility => p.ShieldActived!,
            _ => p.SpeedActived!,
        };
        r.StartRun();
        r.InFrame(() => p.ActivatePowerUp(type, true, Color.White));
        // A quarter of a second should turn the badge by about 90 degrees, a full turn a second;
        // the check allows 10 degrees either way.
        r.Seconds(0.25f);
        Assert.True(badge.ActiveSelf);
        Assert.True(MathF.Abs(badge.LocalEulerAngles.Y - 90f) < 10f, $"spun to {badge.LocalEulerAngles.Y}");
        Assert.Equal(type == PowerUpTypes.CoinMagnet, p.coinMagnetTrigger!.ActiveSelf);
        // Invincibility and speed swap both mesh and material, each with its own material. The two
        // coin power-ups keep the normal look, and the magnet alone turns on its trigger.
        bool ghost = type is PowerUpTypes.Invincibility or PowerUpTypes.SpeedIncrease;
        Assert.Same(ghost ? p.powerUpMesh : p.normalMesh, p.meshRenderer!.SharedMesh);
        var expectedMaterial = type switch
        {
            PowerUpTypes.Invincibility => p.ghostShieldActive,
            PowerUpTypes.SpeedIncrease => p.ghostSpeedActive,
            _ => p.normalMaterial,
        };
        Assert.Same(expectedMaterial, p.meshRenderer.SharedMaterial);

        r.InFrame(() => p.ActivatePowerUp(type, false, Color.White));
        Assert.False(badge.ActiveSelf);
        Assert.False(p.coinMagnetTrigger.ActiveSelf);
        Assert.Same(p.normalMesh, p.meshRenderer.SharedMesh);
        Assert.Same(p.normalMaterial, p.meshRenderer.SharedMaterial);
        // Hiding the badge is not enough: its spin tween has to end as well, or it would go on
        // turning a hidden node.
        Assert.False(FinRush.Platform.Tweening.Tweens.IsTweening(badge));
    }

    [Fact]
    public void AHitBurstsUnderTheObstacleAndShakesTheCameraAndIsLeftInTheWorldAtGameOver()
    {
        using var r = new PlayerRig();
        r.StartRun();
        // Stands 12 units ahead, clear of the fish, so the burst comes from the direct call below
        // and not from the overlap test.
        var rock = r.Obstacle(new Vector3(0f, Rest, 12f), Vector3.One);
        var burst = r.Player.collisionParticleSystem!;
        r.InFrame(() => r.Player.ObstacleCollision(rock.Node, new Vector3(0f, 0.7f, 11.5f)));
        // The burst hangs under the obstacle and so moves with it, while its world position stays
        // at the contact point.
        Assert.Same(rock.Node, burst.Node.Parent);
        Assert.Equal(new Vector3(0f, 0.7f, 11.5f), burst.Node.Position);
        Assert.True(burst.IsPlaying);
        Assert.True(r.Camera.IsShaking);
        r.Step();
        Assert.True(burst.ParticleCount > 0);

        r.InFrame(() => r.Player.GameOver(GameOverType.DuckObstacle));
        // At game over the burst is detached but keeps its world position, so it stays where the
        // hit happened and no longer depends on the obstacle's node.
        Assert.Null(burst.Node.Parent);
        Assert.Equal(new Vector3(0f, 0.7f, 11.5f), burst.Node.Position);
    }

    [Fact]
    public void ACoinBurstIsForPrimaryCoinsOnly()
    {
        using var r = new PlayerRig();
        r.StartRun();
        var burst = r.Player.coinCollectionParticleSystem!;
        // The refused case comes first, as a burst already playing would hide the difference.
        r.InFrame(() => r.Player.CoinCollected(false));
        Assert.False(burst.IsPlaying);
        r.InFrame(() => r.Player.CoinCollected(true));
        Assert.True(burst.IsPlaying);
        Assert.True(burst.ParticleCount > 0);
    }

    [Fact]
    public void TheRunningFrameAllocatesNothing()
    {
        using var r = new PlayerRig();
        r.StartRun();
        // Past the camera's glide and the shark's preview: the steady frame of a run.
        r.Step(300);
        // Two seconds of running make even a small allocation per frame add up: 24 bytes a frame
        // would show as 2880.
        long bytes = Allocations.Steady(() => r.Step(120));
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }
}
