/*
 * Runs the chasing shark through a whole session on a PlayerRig and checks where it swims, which
 * clip plays and whether its controller is enabled. StartRun attaches the shark to the fish and
 * begins a timed preview; after that, Approach or an obstacle hit brings it in again. Positions
 * are mostly read in the fish's local space and matched against two spots, Hidden and Visible.
 * Tests about approaches first wait until the preview is over, since it moves the shark to the
 * same spot.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>The shark: menu idle, the start preview, approaches after hits, pauses, attack and reset.</summary>
public class ChaseControllerTests
{
    static readonly Vector3 Hidden = new(0f, 0.05f, -15f);
    static readonly Vector3 Visible = new(0f, 0.55f, -3f);

    /// <summary>
    /// The waits in the tests are built on these values: the preview ends 2 s after the start and
    /// an approach 3 s after it begins. The two spots lie 12 apart and the shark covers that within
    /// a few seconds, so moveSpeed 0.5 cannot be units per second.
    /// </summary>
    static PlayerRig Rig(int maxCollisions = 0) => new(new PlayerRigOptions
    {
        fish = p => p.maxCollisions = maxCollisions,
        chaser = c =>
        {
            c.hiddenDistance = Hidden;
            c.visibleDistance = Visible;
            c.moveSpeed = 0.5f;
            c.rotateSpeed = 5f;
            c.previewDuration = 2f;
            c.visibleDuration = 3f;
        },
    });

    /// <summary>
    /// Height is left out on purpose: the shark keeps to the ground while its parent jumps, so its
    /// local Y changes even when it holds its place behind the fish.
    /// </summary>
    static bool AtVisible(PlayerRig r) =>
        MathF.Abs(r.Chaser.Node.LocalPosition.X - Visible.X) < 1e-4f && MathF.Abs(r.Chaser.Node.LocalPosition.Z - Visible.Z) < 1e-4f;

    static bool AtHidden(PlayerRig r) => Vector3.Distance(r.Chaser.Node.LocalPosition, Hidden) < 1e-4f;

    [Fact]
    public void InTheMenuTheSharkIdlesAtItsSpawnPose()
    {
        using var r = Rig();
        var shark = r.Chaser;
        Assert.False(shark.Enabled);
        Assert.Null(shark.Node.Parent);
        Assert.Equal(MainGameScene.SharkMenuPosition, shark.Node.Position);
        var clips = shark.GetComponent<FinRush.Platform.Animation.Animation>()!;
        Assert.True(clips.IsPlaying("Idle"));
        Assert.Equal(0.8f, clips["Run"].Speed);
    }

    [Fact]
    public void EveryStartPreviewsTheSharkThenHidesIt()
    {
        using var r = Rig();
        r.StartRun();
        var shark = r.Chaser;
        Assert.Same(r.Fish, shark.Node.Parent);
        Assert.True(shark.GetComponent<FinRush.Platform.Animation.Animation>()!.IsPlaying("Run"));
        // IsVisible tells whether a timed approach is running, not where the shark is. It is false
        // here although the preview brings the shark to the visible spot.
        Assert.False(shark.IsVisible());
        r.Seconds(1.5f);
        Assert.True(AtVisible(r));
        // It turns to the fish's heading.
        Assert.True(Quaternion.Dot(shark.Node.LocalRotation, Quaternion.Identity) > 0.999999f);
        // Now 3 s after the start, one second past the preview, the shark has left the spot; two
        // more seconds are enough for it to reach the hidden one.
        r.Seconds(1.5f);
        Assert.False(AtVisible(r));
        r.Seconds(2f);
        Assert.True(AtHidden(r));
    }

    [Fact]
    public void ClosingInMovesOneAxisPerFrame()
    {
        using var r = Rig();
        r.StartRun();
        var shark = r.Chaser.Node;
        float x0 = shark.LocalPosition.X, z0 = shark.LocalPosition.Z;
        r.Step();
        // x first (from the spawn spot to the side), z untouched until x is there.
        Assert.NotEqual(x0, shark.LocalPosition.X);
        Assert.Equal(z0, shark.LocalPosition.Z, 4);
    }

    [Fact]
    public void WithoutAHitAllowanceAnApproachLastsTheVisibleDuration()
    {
        using var r = Rig(maxCollisions: 0);
        r.StartRun();
        // Five seconds cover the preview and the way back, so what follows can only come from
        // Approach.
        r.Seconds(5f);
        Assert.True(AtHidden(r));
        r.InFrame(() => r.Chaser.Approach());
        Assert.True(r.Chaser.IsVisible());
        r.Seconds(1.5f);
        Assert.True(AtVisible(r));
        // Together 1.5 + 1.6 = 3.1 s, just over the visible duration of 3 s.
        r.Seconds(1.6f);
        Assert.False(r.Chaser.IsVisible());
        r.Seconds(2f);
        Assert.True(AtHidden(r));
    }

    [Fact]
    public void WithAHitAllowanceTheSharkStaysOnceSentIn()
    {
        using var r = Rig(maxCollisions: 3);
        r.StartRun();
        r.Seconds(5f);
        Assert.True(AtHidden(r));
        r.InFrame(() => r.Chaser.Approach());
        r.Seconds(8f);
        // After 8 s the approach timer has long run out, yet the shark holds the visible spot:
        // with an allowance above zero, the timer's end does not send it back.
        Assert.False(r.Chaser.IsVisible());
        Assert.True(AtVisible(r));
    }

    [Fact]
    public void APauseShiftsBothTimers()
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(5f);
        r.InFrame(() => r.Chaser.Approach());
        float approach = r.Chaser.approachTime, start = r.Chaser.startTime;
        r.Seconds(1f);
        r.InFrame(() => r.Gm.PauseGame(true));
        Assert.False(r.Chaser.Enabled);
        var clips = r.Chaser.GetComponent<FinRush.Platform.Animation.Animation>()!;
        Assert.False(clips.Enabled);
        r.Seconds(4f);
        float pausedFor = 0f;
        float pausedAt = r.Chaser.pauseTime;
        // The pause length is worked out inside the resuming frame, before PauseGame(false), so it
        // uses the same clock reading as the controller's shift. Measured a frame later, it would
        // be too long for the three-digit comparison.
        r.InFrame(() => { pausedFor = r.Time - pausedAt; r.Gm.PauseGame(false); });
        Assert.Equal(approach + pausedFor, r.Chaser.approachTime, 3);
        Assert.Equal(start + pausedFor, r.Chaser.startTime, 3);
        Assert.True(clips.Enabled);
        // The approach is not shortened: it still has about 2 s of its 3.
        r.Seconds(1.8f);
        Assert.True(r.Chaser.IsVisible());
        r.Seconds(0.4f);
        Assert.False(r.Chaser.IsVisible());
    }

    [Fact]
    public void WhileTheFishJumpsTheSharkKeepsToTheGround()
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(1.5f);
        Assert.True(AtVisible(r));
        float highestShark = 0f, highestFish = 0f;
        r.InFrame(() => r.Player.Jump(false));
        for (int i = 0; i < 40; i++)
        {
            r.Step();
            highestShark = MathF.Max(highestShark, r.Chaser.Node.Position.Y);
            highestFish = MathF.Max(highestFish, r.Fish.Position.Y);
        }
        // Without a real jump the height range below would hold trivially.
        Assert.True(highestFish > 2f);
        // visibleDistance.y above the platform at y = 0.
        Assert.InRange(highestShark, Visible.Y - 0.01f, Visible.Y + 0.06f);
    }

    [Theory]
    [InlineData(GameOverType.JumpObstacle, true)]
    [InlineData(GameOverType.DuckObstacle, true)]
    [InlineData(GameOverType.Wall, false)]
    [InlineData(GameOverType.Pit, false)]
    [InlineData(GameOverType.Quit, false)]
    public void OnlyAnObstacleDeathMakesItAttack(GameOverType type, bool attacks)
    {
        using var r = Rig();
        r.StartRun();
        r.InFrame(() => r.Chaser.GameOver(type));
        var clips = r.Chaser.GetComponent<FinRush.Platform.Animation.Animation>()!;
        Assert.Equal(attacks, clips.IsPlaying("Attack"));
        // The controller is off for each of these types, the attack included: the clip plays on
        // without it.
        Assert.False(r.Chaser.Enabled);
    }

    [Fact]
    public void AFullResetGoesBackToTheMenuSpotAReviveResetStaysPut()
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(1f);
        var there = r.Chaser.Node.Position;
        // True stands for the reset on a revive: the controller stops and Idle plays, but the
        // shark stays where it is. False also moves it to the menu spot.
        r.InFrame(() => r.Chaser.Reset(true));
        Assert.Equal(there, r.Chaser.Node.Position);
        Assert.False(r.Chaser.Enabled);
        Assert.True(r.Chaser.GetComponent<FinRush.Platform.Animation.Animation>()!.IsPlaying("Idle"));
        r.InFrame(() => r.Chaser.Reset(false));
        Assert.True(Vector3.Distance(MainGameScene.SharkMenuPosition, r.Chaser.Node.Position) < 1e-4f);
        // Still riding with the fish until the next start takes it along again.
        Assert.Same(r.Fish, r.Chaser.Node.Parent);
    }

    [Fact]
    public void TheSessionRuleEndsTheRunOnASecondHitWhileTheSharkIsNear()
    {
        using var r = Rig(maxCollisions: 0);
        r.StartRun();
        // Waits out the preview, so the first hit finds no shark nearby and only calls it in.
        r.Seconds(3f);
        // The rock hangs at height 40, out of the fish's reach, so the two explicit
        // ObstacleCollision calls are the hits that count.
        var rock = r.Obstacle(new Vector3(0f, 40f, 0f), Vector3.One);
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        Assert.True(r.Chaser.IsVisible());
        Assert.True(r.Gm.GameActive);
        // One second later the 3 s approach is still running, which is what makes the second hit
        // fatal.
        r.Seconds(1f);
        r.InFrame(() => r.Gm.ObstacleCollision(rock, Vector3.Zero));
        r.Step();
        Assert.False(r.Gm.GameActive);
        Assert.True(r.Chaser.GetComponent<FinRush.Platform.Animation.Animation>()!.IsPlaying("Attack"));
    }
}
