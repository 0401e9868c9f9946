/*
 * Checks how touch, tilt, keys and gamepad become lane changes, jumps and dives, by running a
 * PlayerRig frame by frame. A test scripts the device state through r.Script, calls Step so that a
 * frame reads it, then looks at the lane or pose the player ended in. The order matters: a touch
 * is put down in one frame and moved in a later one, so that the input has a start point to
 * measure from. Nearly all tests begin with Running, which picks swipe or tilt lanes and starts
 * the run, because nothing steers before that.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.UI;

namespace FinRush.Game.Tests;

/// <summary>Swipes, tilt with hysteresis, and the desktop's keys and gamepad.</summary>
public class InputControllerTests
{
    /// <summary>
    /// Touch offsets are added to this point. Screen y grows upward, so a positive dy can be a jump
    /// and a negative one a dive.
    /// </summary>
    static readonly Vector2 Start = new(300f, 300f);

    /// <summary>
    /// Gives a rig whose run has started, with the player in the centre lane. With swipeLanes
    /// false, tilt picks the lane and horizontal swipes do not. The caller disposes the rig.
    /// </summary>
    static PlayerRig Running(bool swipeLanes = true)
    {
        var r = new PlayerRig(new PlayerRigOptions { input = i => i.swipeToChangeSlots = swipeLanes });
        r.StartRun();
        return r;
    }

    /// <summary>What the fish did: "jump", "dive", "left", "right" or "none".</summary>
    static string Outcome(PlayerRig r) =>
        r.Player.IsJumping ? "jump" : r.Player.IsSliding ? "dive"
        : r.Player.GetCurrentSlotPosition() switch { SlotPosition.Left => "left", SlotPosition.Right => "right", _ => "none" };

    /// <summary>
    /// Two rules are pinned from both sides. The swipe must be longer than 40, so 41 acts and 40
    /// does not. It must also be clearly steep or clearly flat: 45/21 is about 2.1 and jumps, 45/30
    /// is 1.5 and does nothing, and 5/60 is flat enough to count as left.
    /// </summary>
    [Theory]
    [InlineData(0f, 41f, "jump")]   // straight up: dx counts as 1
    [InlineData(0f, 40f, "none")]   // not longer than the least distance
    [InlineData(0f, -41f, "dive")]
    [InlineData(0f, 30f, "none")]
    [InlineData(21f, 45f, "jump")]  // steep enough (2.1)
    [InlineData(30f, 45f, "none")]  // too diagonal (1.5)
    [InlineData(60f, 35f, "none")]  // too diagonal (0.58)
    [InlineData(41f, 0f, "right")]
    [InlineData(40f, 0f, "none")]
    [InlineData(-60f, -5f, "left")]
    public void ASwipeIsJudgedByItsSteepnessAndLength(float dx, float dy, string expected)
    {
        using var r = Running();
        r.Script.PointerDown(Start);
        r.Step();
        r.Script.PointerMove(Start + new Vector2(dx, dy));
        r.Step();
        // The finger lifts only after the move has had its own frame, so the result comes from the
        // move and not from the release.
        r.Script.PointerUp();
        r.Step();
        // Outcome tests the jump first, then the dive, then the lane, so "none" means no jump, no
        // dive and still in the centre lane.
        Assert.Equal(expected, Outcome(r));
    }

    /// <summary>
    /// A swipe spends the touch. Further movement is ignored until a frame passes without movement.
    /// </summary>
    [Fact]
    public void ASwipeCountsOnceUntilTheFingerRestsOrLifts()
    {
        using var r = Running();
        r.Script.PointerDown(Start);
        r.Step();
        r.Script.PointerMove(Start + new Vector2(60f, 0f));
        r.Step();
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
        // This is 60 to the left of the start and would be a full swipe for a fresh touch, but the
        // finger has not rested since the first one.
        r.Script.PointerMove(Start + new Vector2(-60f, 0f));
        r.Step();
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
        // Resting re-arms the touch; a horizontal swipe does not move the start point.
        r.Step();
        // The finger moves only 10 since the last frame, yet it is 70 left of the start point. The
        // lane changing from Right to Center shows that distance is measured from the start point
        // and not from frame to frame.
        r.Script.PointerMove(Start + new Vector2(-70f, 0f));
        r.Step();
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void AVerticalSwipeMovesTheStartPointForTheNextSwipeOfTheTouch()
    {
        using var r = Running();
        r.Script.PointerDown(Start);
        r.Step();
        r.Script.PointerMove(Start + new Vector2(0f, 60f));
        r.Step();
        Assert.True(r.Player.IsJumping);
        // With the start point moved up to the finger, the next swipe of this touch must cover the
        // whole distance again from there.
        Assert.Equal(Start + new Vector2(0f, 60f), r.Input.touchStartPosition);
        // The touch stays spent after the jump, just as after a horizontal swipe.
        Assert.False(r.Input.acceptInput);
    }

    /// <summary>
    /// Tilt owns the lanes in this mode, but a horizontal swipe still spends the touch, so a finger
    /// that drifts on upward does not jump by accident.
    /// </summary>
    [Fact]
    public void InTiltModeAHorizontalSwipeIsUsedUpWithoutALaneChange()
    {
        using var r = Running(swipeLanes: false);
        r.Script.PointerDown(Start);
        r.Step();
        r.Script.PointerMove(Start + new Vector2(80f, 0f));
        r.Step();
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
        // Steep enough from the touch's start, but the touch is spent.
        r.Script.PointerMove(Start + new Vector2(90f, 200f));
        r.Step();
        Assert.False(r.Player.IsJumping);
        // After a rest the same kind of move is a jump.
        r.Step();
        // Only 30 higher than the last position, which alone would be too short. From the unmoved
        // start point it is (95, 230), a steepness of about 2.4, so it jumps.
        r.Script.PointerMove(Start + new Vector2(95f, 230f));
        r.Step();
        Assert.True(r.Player.IsJumping);
    }

    [Fact]
    public void TwoFingersAreNotASwipeButTiltStillSteers()
    {
        // Tilt mode is needed here, since swipe mode ignores the acceleration.
        using var r = Running(swipeLanes: false);
        r.Script.PointerDown(Start, 0);
        r.Script.PointerDown(Start + new Vector2(200f, 0f), 1);
        r.Step();
        // Moving 100 straight up would be a jump for a single finger. The second finger on the
        // screen is what prevents it.
        r.Script.PointerMove(Start + new Vector2(0f, 100f), 0);
        r.Script.Acceleration = new Vector3(-0.3f, 0f, 0f);
        r.Step();
        Assert.False(r.Player.IsJumping);
        Assert.Equal(SlotPosition.Left, r.Player.GetCurrentSlotPosition());
    }

    /// <summary>
    /// Leaving the centre takes more tilt than staying in a side lane does. At 0.2 the player stays
    /// in Center if it was there and stays in Right if it was there; 0.26 moves it out of the
    /// centre and 0.1 lets it fall back. The gap keeps a hand held near one limit from flickering
    /// between lanes.
    /// </summary>
    [Theory]
    // lane before, tilt, lane after
    [InlineData(SlotPosition.Center, 0.2f, SlotPosition.Center)]
    [InlineData(SlotPosition.Center, -0.2f, SlotPosition.Center)]
    [InlineData(SlotPosition.Center, 0.26f, SlotPosition.Right)]
    [InlineData(SlotPosition.Center, -0.26f, SlotPosition.Left)]
    [InlineData(SlotPosition.Left, -0.2f, SlotPosition.Left)]
    [InlineData(SlotPosition.Left, -0.1f, SlotPosition.Center)]
    [InlineData(SlotPosition.Right, 0.2f, SlotPosition.Right)]
    [InlineData(SlotPosition.Right, 0.1f, SlotPosition.Center)]
    public void TiltPicksTheLaneWithHysteresis(SlotPosition before, float tilt, SlotPosition after)
    {
        using var r = Running(swipeLanes: false);
        r.Script.Acceleration = new Vector3(tilt, 0f, 0f);
        // The input reads the tilt before the lane is set in this frame.
        r.InFrame(() => r.Player.ChangeSlots(before));
        // This is the frame under test: the same tilt is read again, now starting from the lane
        // given by before.
        r.Step();
        Assert.Equal(after, r.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void ATiltAcrossGoesThroughTheCentreOneLanePerFrame()
    {
        using var r = Running(swipeLanes: false);
        r.Script.Acceleration = new Vector3(-0.3f, 0f, 0f);
        r.Step();
        Assert.Equal(SlotPosition.Left, r.Player.GetCurrentSlotPosition());
        // The tilt jumps from full left to full right in one frame, yet the player needs two
        // frames, Left to Center and then Center to Right.
        r.Script.Acceleration = new Vector3(0.3f, 0f, 0f);
        r.Step();
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
        r.Step();
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void SwipeModeIgnoresTheTilt()
    {
        using var r = Running(swipeLanes: true);
        r.Script.Acceleration = new Vector3(-0.6f, 0f, 0f);
        r.Step(3);
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
    }

    [Theory]
    [InlineData(Key.Right, "right")]
    [InlineData(Key.D, "right")]
    [InlineData(Key.Left, "left")]
    [InlineData(Key.A, "left")]
    [InlineData(Key.Up, "jump")]
    [InlineData(Key.W, "jump")]
    [InlineData(Key.Space, "jump")]
    [InlineData(Key.Down, "dive")]
    [InlineData(Key.S, "dive")]
    public void KeysSteerInBothLaneModes(Key key, string expected)
    {
        // A fresh rig per mode keeps the first outcome from leaking into the second. The lane keys
        // must work even where horizontal swipes do not.
        foreach (bool swipeLanes in new[] { true, false })
        {
            using var r = Running(swipeLanes);
            r.Script.TapKey(key);
            r.Step();
            Assert.Equal(expected, Outcome(r));
        }
    }

    [Theory]
    [InlineData(GamepadButton.DPadRight, "right")]
    [InlineData(GamepadButton.DPadLeft, "left")]
    [InlineData(GamepadButton.DPadUp, "jump")]
    [InlineData(GamepadButton.South, "jump")]
    [InlineData(GamepadButton.DPadDown, "dive")]
    public void TheGamepadSteersToo(GamepadButton button, string expected)
    {
        using var r = Running();
        r.Script.TapButton(button);
        r.Step();
        Assert.Equal(expected, Outcome(r));
    }

    [Fact]
    public void TheStickChangesOneLanePerPush()
    {
        using var r = Running();
        r.Script.LeftStick = new Vector2(0.9f, 0f);
        // Holding the stick for ten frames must not repeat the move. Since Right is the outermost
        // lane, the later push to the left is what tells one step from several.
        r.Step(10);
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
        // Back at rest for one frame, the stick is ready for another push.
        r.Script.LeftStick = Vector2.Zero;
        r.Step();
        r.Script.LeftStick = new Vector2(-0.9f, 0f);
        // Three frames of held stick move one lane, Right to Center. A repeating stick would have
        // reached Left.
        r.Step(3);
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void NothingSteersBeforeTheRunOrWhilePaused()
    {
        // Built directly instead of through Running, because the first check needs a rig whose run
        // has not started.
        using var r = new PlayerRig();
        r.Script.TapKey(Key.Right);
        r.Step();
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
        r.StartRun();
        r.InFrame(() => r.Gm.PauseGame(true));
        r.Script.TapKey(Key.Right);
        r.Step();
        // Calls the command directly, past the key handling, to show that the pause blocks the
        // command itself as well.
        r.InFrame(() => r.Input.IssueCommand(GameAction.Right));
        Assert.Equal(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
        r.InFrame(() => r.Gm.PauseGame(false));
        r.Script.TapKey(Key.Right);
        r.Step();
        Assert.Equal(SlotPosition.Right, r.Player.GetCurrentSlotPosition());
    }

    /// <summary>The interface sees the first touch as its pointer.</summary>
    sealed class TouchPointer : IUIPointerSource
    {
        readonly World world;
        public TouchPointer(World w) { world = w; }
        /// <summary>
        /// In the frame a touch ends or is cancelled it still counts as present, so this returns
        /// true with pressed false and the interface sees a release at the touch's last position.
        /// Without touches it returns false and a zero position.
        /// </summary>
        public bool GetPointer(out Vector2 screenPosition, out bool pressed)
        {
            var input = world.Input;
            screenPosition = input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero;
            pressed = input.TouchCount > 0 && input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            return input.TouchCount > 0;
        }
        public bool SubmitPressed => false;
    }

    /// <summary>
    /// The button is centred on (360, 200) and is 300 by 200, so it covers y from 100 to 300. A
    /// touch starting at y 200 is on it and must not jump; one at y 1000 is clear of it and does.
    /// </summary>
    [Theory]
    [InlineData(200f, false)]
    [InlineData(1000f, true)]
    public void ASwipeThatStartsOnTheInterfaceIsLeftToIt(float y, bool jumps)
    {
        using var r = Running();
        r.World.UI.ScreenSize = new Vector2(720f, 1280f);
        // The interface needs to see the same touches as the player input, or it could not claim
        // the one that begins on the button.
        r.World.UI.Pointer = new TouchPointer(r.World);
        var canvas = new Node("HUD");
        canvas.AddComponent<Canvas>();
        var rect = new Node("Pause Button").AddComponent<UIRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(360f, 200f);
        rect.SizeDelta = new Vector2(300f, 200f);
        rect.Node.AddComponent<UIImage>();
        rect.Node.AddComponent<UIButton>();
        rect.Node.SetParent(canvas, false);
        r.World.Add(canvas);

        var from = new Vector2(360f, y);
        r.Script.PointerDown(from);
        r.Step();
        r.Script.PointerMove(from + new Vector2(0f, 80f));
        r.Step();
        Assert.Equal(jumps, r.Player.IsJumping);
        r.Script.PointerUp();
        r.Step();
        // The next touch, away from the button, swipes again.
        r.Seconds(1.2f);
        r.Script.PointerDown(new Vector2(360f, 900f));
        r.Step();
        // Moves 60 to the left, a valid swipe. Neither row has changed lanes so far, so the player
        // goes from Center to Left, which shows the interface's hold ended with the earlier touch.
        r.Script.PointerMove(new Vector2(300f, 900f));
        r.Step();
        Assert.Equal(SlotPosition.Left, r.Player.GetCurrentSlotPosition());
    }
}
