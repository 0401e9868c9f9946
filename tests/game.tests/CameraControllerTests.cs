/*
 * Drives a PlayerRig frame by frame and checks the follow camera's node pose together with its
 * Enabled, AtTarget and IsShaking flags. Each test builds its own rig, starts a run or calls the
 * camera directly inside InFrame, then advances time with Step (frames) or Seconds. Enabled
 * matters throughout: the camera is expected to switch itself off once nothing is left to move, so
 * a test must let the glide end before it judges a shake or a pause. While a run is on, poses are
 * compared in the fish's local space; the menu and game-over checks use world space.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>The camera: the glide from the menu pose, arrival, steady height, shakes, pauses and game over.</summary>
public class CameraControllerTests
{
    /// <summary>
    /// The tests do arithmetic with these numbers: the glide test bounds a frame's movement by
    /// moveSpeed 10 / 60, and the shake tests count on the default 0.5 s. Changing a value here
    /// means changing those bounds too.
    /// </summary>
    static PlayerRig Rig(bool steady = false, float shakeDuration = 0.5f, float shakeIntensity = 3f) => new(new PlayerRigOptions
    {
        camera = c =>
        {
            c.steadyHeight = steady;
            c.moveSpeed = 10f;
            c.rotationSpeed = 150f;
            c.shakeDuration = shakeDuration;
            c.shakeIntensity = shakeIntensity;
        },
    });

    [Fact]
    public void InTheMenuTheCameraIsOffAtItsStartPose()
    {
        using var r = Rig();
        var node = r.Camera.Node;
        Assert.False(r.Camera.Enabled);
        Assert.Null(node.Parent);
        Assert.Equal(MainGameScene.MenuCameraPosition, node.Position);
        // AtTarget is already true in the menu although the camera is far from its in-game pose,
        // so it only tells that no glide is outstanding. IsInGameTransform is the one that
        // compares the pose.
        Assert.True(r.Camera.AtTarget);
        Assert.False(r.Camera.IsInGameTransform());
    }

    [Fact]
    public void AStartFromTheMenuGlidesToTheInGamePoseAndArrives()
    {
        using var r = Rig();
        var node = r.Camera.Node;
        // Read before the start, because attaching changes the parent. One frame of glide covers
        // at most 10 / 60 ≈ 0.167, which the 0.2 tolerance below lets through, while a jump to the
        // fish would not pass.
        var start = node.Position;
        r.StartRun();
        Assert.Same(r.Fish, node.Parent);
        // World pose kept at the moment of attaching.
        Assert.True(Vector3.Distance(start, node.Position) < 0.2f);
        Assert.False(r.Camera.AtTarget);
        // Gliding in is not yet the in-game framing.
        Assert.False(r.Camera.IsInGameTransform());

        int frames = 0;
        // Distance is taken in local space, since the in-game pose is relative to the fish.
        float lastDistance = Vector3.Distance(node.LocalPosition, MainGameScene.InGameCameraPosition);
        // The cap of 600 frames, 10 s at 60 per second, turns a camera that never arrives into a
        // failed assertion below instead of an endless loop.
        while (!r.Camera.AtTarget && frames < 600)
        {
            float d = Vector3.Distance(node.LocalPosition, MainGameScene.InGameCameraPosition);
            // At most moveSpeed × frame time closer per frame.
            Assert.True(lastDistance - d <= 10f / 60f + 1e-3f);
            lastDistance = d;
            r.Step();
            frames++;
        }
        // A lower bound on the frames rules out a snap, which would also satisfy the pose checks
        // that follow.
        Assert.True(frames > 10, $"arrived after {frames} frames");
        Assert.False(r.Camera.Enabled);
        Assert.True(r.Camera.IsInGameTransform());
        Assert.True(Vector3.Distance(MainGameScene.InGameCameraPosition, node.LocalPosition) < 0.11f);
        Assert.True(GameMath.Angle(node.LocalRotation, GameMath.Euler(MainGameScene.InGameCameraRotation)) <= 0.011f);
    }

    [Fact]
    public void ARestartPutsTheCameraInPlaceAtOnce()
    {
        using var r = Rig();
        r.InFrame(() => r.Camera.SetPlayerAsParent(true));
        // Exact equality holds here, unlike after a glide, where arrival within a small tolerance
        // is enough.
        Assert.Equal(MainGameScene.InGameCameraPosition, r.Camera.Node.LocalPosition);
        r.Step();
        Assert.False(r.Camera.Enabled);
        Assert.True(r.Camera.AtTarget);
    }

    [Fact]
    public void WithSteadyHeightTheCameraHoldsItsWorldHeightWhileTheFishJumps()
    {
        using var r = Rig(steady: true);
        r.InFrame(() => r.Gm.StartGame(true));
        r.Step(2);
        // With steady height the camera stays enabled after arriving, because holding the height
        // is work for each frame. Without it, arrival switches the camera off.
        Assert.True(r.Camera.Enabled);
        Assert.True(r.Camera.AtTarget);
        float height = r.Camera.Node.Position.Y;
        r.InFrame(() => r.Player.Jump(false));
        float highest = height, fishTop = 0f;
        r.Late.onLate = null;
        for (int i = 0; i < 50; i++)
        {
            r.Step();
            highest = MathF.Max(highest, r.Camera.Node.Position.Y);
            fishTop = MathF.Max(fishTop, r.Fish.Position.Y);
        }
        // Proves that the jump took place; with the fish on the ground the height check below
        // would pass for nothing.
        Assert.True(fishTop > 2f);
        Assert.True(highest - height < 0.05f, $"camera rose by {highest - height}");
    }

    [Fact]
    public void AShakeTiltsTheCameraAndFadesWithoutRestartingOnASecondHit()
    {
        using var r = Rig();
        r.InFrame(() => r.Camera.SetPlayerAsParent(true));
        r.Step(2);
        r.InFrame(() => r.Camera.Shake());
        Assert.True(r.Camera.IsShaking);
        Assert.True(r.Camera.Enabled);
        float begun = r.Time;
        r.Step(3);
        Assert.True(GameMath.Angle(r.Camera.Node.LocalRotation, GameMath.Euler(MainGameScene.InGameCameraRotation)) > 0.01f);
        r.Seconds(0.3f);
        // The second hit comes roughly 0.35 s into the first shake. Were the clock restarted, the
        // shake would end near 0.85 s, well past the upper limit of about 0.533 s.
        r.InFrame(() => r.Camera.Shake());
        while (r.Camera.IsShaking) r.Step();
        // Ends by the first shake's clock: 0.5 s after it began, give or take a frame.
        Assert.InRange(r.Time - begun, 0.5f, 0.5f + 2f / 60f);
        // The end of IsShaking is not the end of the work: the camera still has to turn back to
        // its framing before it switches off.
        r.Seconds(0.5f);
        Assert.False(r.Camera.Enabled);
        Assert.True(GameMath.Angle(r.Camera.Node.LocalRotation, GameMath.Euler(MainGameScene.InGameCameraRotation)) <= 0.011f);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 0f)]
    public void NoDurationOrNoIntensityMeansNoShake(float duration, float intensity)
    {
        using var r = Rig(shakeDuration: duration, shakeIntensity: intensity);
        r.InFrame(() => r.Camera.Shake());
        Assert.False(r.Camera.IsShaking);
        Assert.False(r.Camera.Enabled);
    }

    [Fact]
    public void APauseDuringAShakeLeavesItItsRemainingTime()
    {
        using var r = Rig();
        r.StartRun();
        // Two seconds let the glide finish, so that Enabled after the shake begins is due to the
        // shake alone.
        r.Seconds(2f);
        r.InFrame(() => r.Camera.Shake());
        float begun = r.Time;
        r.Seconds(0.2f);
        r.InFrame(() => r.Gm.PauseGame(true));
        var frozen = r.Camera.Node.LocalRotation;
        Assert.False(r.Camera.Enabled);
        // The pause is longer than the whole 0.5 s shake. If the shake's clock were not shifted on
        // resuming, it would be over at once instead of running its remaining 0.3 s.
        r.Seconds(2f);
        Assert.Equal(frozen, r.Camera.Node.LocalRotation);
        float paused = r.Time - begun;
        r.InFrame(() => r.Gm.PauseGame(false));
        float resumed = r.Time;
        Assert.True(r.Camera.Enabled);
        while (r.Camera.IsShaking) r.Step();
        // About 0.3 s were left when the pause came.
        Assert.InRange(r.Time - resumed, 0.3f - 2f / 60f, 0.3f + 3f / 60f);
        // Confirms that the rig's clock ran on through the pause; with a stopped clock the
        // remaining time would prove nothing.
        Assert.True(paused > 2f);
    }

    [Fact]
    public void ResumingWithoutAShakeLeavesTheArrivedCameraOff()
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(3f);
        Assert.False(r.Camera.Enabled);
        r.InFrame(() => r.Gm.PauseGame(true));
        // Resuming must not simply enable the camera: it was off when the pause came and has to
        // stay off.
        r.InFrame(() => r.Gm.PauseGame(false));
        Assert.False(r.Camera.Enabled);
    }

    [Theory]
    [InlineData(GameOverType.Quit, false)]
    [InlineData(GameOverType.DuckObstacle, true)]
    [InlineData(GameOverType.Wall, true)]
    public void AtGameOverTheCameraIsLeftBehindFinishingAShakeUnlessTheRunWasQuit(GameOverType type, bool keepsShaking)
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(2f);
        r.InFrame(() => r.Camera.Shake());
        r.Step(2);
        var world = r.Camera.Node.Position;
        r.InFrame(() => r.Camera.GameOver(type));
        Assert.Null(r.Camera.Node.Parent);
        // Detaching from the fish must keep the world position, or the picture would jump at the
        // moment of death.
        Assert.True(Vector3.Distance(world, r.Camera.Node.Position) < 1e-3f);
        Assert.Equal(keepsShaking, r.Camera.Enabled);
        r.Seconds(1f);
        // Detached, the end of the shake is the end of the camera's work.
        Assert.False(r.Camera.Enabled);
        // For Quit, only the switched-off camera is checked; whether IsShaking is cleared is left
        // open.
        if (keepsShaking) Assert.False(r.Camera.IsShaking);
    }

    [Fact]
    public void ResetPutsTheCameraBackAtTheMenuPoseWithoutChangingItsParent()
    {
        using var r = Rig();
        r.StartRun();
        r.Seconds(2f);
        r.InFrame(() => r.Camera.Reset());
        Assert.Same(r.Fish, r.Camera.Node.Parent);
        // The fish is still the parent, so the menu pose has to be compared in world space.
        Assert.True(Vector3.Distance(MainGameScene.MenuCameraPosition, r.Camera.Node.Position) < 1e-4f);
    }
}
