/*
 * Checks how scripted pointer, key, button, stick and acceleration input becomes per-frame state.
 * The tests attach a ScriptedInput to a TestHost's world, feed it events, step frames and read the
 * result from the world's Input, or for single touches from a TouchLog that records what a
 * behaviour sees in Update. The number of steps between an event and its assertion matters,
 * because touch phases such as Began and the down and up edges last a single frame.
 */
using System.Numerics;
using FinRush.Platform.Input;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class InputTests
{
    /// <summary>Records the touch seen in each frame's Update, as game code sees it.</summary>
    sealed class TouchLog : Behaviour
    {
        public readonly List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)?> Frames = new();
        protected override void Update()
        {
            // Anything but exactly one touch is stored as null, so a frame without a finger still
            // takes a slot and an index in Frames matches the frame's number.
            Frames.Add(GameInput.TouchCount == 1
                ? (GameInput.GetTouch(0).Phase, GameInput.GetTouch(0).Position, GameInput.GetTouch(0).DeltaPosition)
                : null);
        }
    }

    /// <summary>
    /// The host is handed over undisposed, so each caller wraps it in its own using block.
    /// </summary>
    static (TestHost T, ScriptedInput S, TouchLog Log) Rig()
    {
        var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        var log = t.World.CreateNode("log").AddComponent<TouchLog>();
        return (t, s, log);
    }

    [Fact]
    public void PressDragReleaseBeginsMovesAndEnds()
    {
        var (t, s, log) = Rig();
        using (t)
        {
            s.Swipe(new Vector2(100, 100), new Vector2(100, 190), moveFrames: 3);
            // The 90 units are split over three moves of 30. Press, moves and release fill five
            // frames, and the sixth shows that the touch is gone.
            t.Step(6);
            Assert.Equal(new (TouchPhase, Vector2, Vector2)?[]
            {
                (TouchPhase.Began, new Vector2(100, 100), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(100, 130), new Vector2(0, 30)),
                (TouchPhase.Moved, new Vector2(100, 160), new Vector2(0, 30)),
                (TouchPhase.Moved, new Vector2(100, 190), new Vector2(0, 30)),
                (TouchPhase.Ended, new Vector2(100, 190), Vector2.Zero),
                null,
            }, log.Frames);
        }
    }

    [Fact]
    public void AStillFingerIsStationaryAndMovesAgainWhenDragged()
    {
        var (t, s, log) = Rig();
        using (t)
        {
            s.PointerDown(new Vector2(50, 60));
            t.Step(3);
            s.PointerMove(new Vector2(55, 60));
            t.Step(2);
            // The finger stays down for all five frames, so no entry is null and the forced unwrap
            // holds.
            var phases = log.Frames.Select(f => f!.Value.Phase).ToArray();
            Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary }, phases);
        }
    }

    [Fact]
    public void LosingTheFingersCancelsTheTouch()
    {
        var (t, s, log) = Rig();
        using (t)
        {
            s.PointerDown(new Vector2(10, 10));
            t.Step();
            s.CancelTouches();
            t.Step(2);
            // Frame 0 holds the Began, so the cancel is seen in frame 1, and for that frame only.
            Assert.Equal(TouchPhase.Canceled, log.Frames[1]!.Value.Phase);
            Assert.Null(log.Frames[2]);
        }
    }

    [Fact]
    public void EachFingerIsItsOwnTouch()
    {
        using var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        s.PointerDown(new Vector2(10, 10), fingerId: 0);
        t.Step();
        s.PointerDown(new Vector2(200, 10), fingerId: 3);
        t.Step();
        var input = t.World.Input;
        Assert.Equal(2, input.TouchCount);
        Assert.Equal((0, TouchPhase.Stationary), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        Assert.Equal((3, TouchPhase.Began), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
        // An ended touch keeps its slot for the frame of its release, so finger 3 moves from index
        // 1 to index 0 only a step later. FingerId identifies a finger across frames; the index
        // does not.
        s.PointerUp(0);
        t.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(3, input.GetTouch(0).FingerId);
    }

    [Fact]
    public void KeysAreDownForOneFrameThenHeldThenUp()
    {
        using var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        var input = t.World.Input;
        s.KeyDown(Key.Space);
        t.Step();
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && input.GetActionDown(GameAction.Jump));
        t.Step();
        Assert.False(input.GetKeyDown(Key.Space));
        // Space feeds Up as well as Jump, so one key can hold several actions at once.
        Assert.True(input.GetKey(Key.Space) && input.GetAction(GameAction.Up));
        s.KeyUp(Key.Space);
        t.Step();
        Assert.True(input.GetKeyUp(Key.Space) && input.GetActionUp(GameAction.Jump));
        Assert.False(input.GetAction(GameAction.Jump));

        // A tap spreads its press and release over two frames, which lets the down and up edges be
        // seen in separate steps.
        s.TapKey(Key.Left);
        t.Step();
        Assert.True(input.GetActionDown(GameAction.Left));
        t.Step();
        Assert.True(input.GetActionUp(GameAction.Left));
    }

    [Theory]
    [InlineData(Key.Left, GameAction.Left)]
    [InlineData(Key.A, GameAction.Left)]
    [InlineData(Key.Right, GameAction.Right)]
    [InlineData(Key.D, GameAction.Right)]
    [InlineData(Key.Up, GameAction.Jump)]
    [InlineData(Key.W, GameAction.Jump)]
    [InlineData(Key.Space, GameAction.Jump)]
    [InlineData(Key.Down, GameAction.Dive)]
    [InlineData(Key.S, GameAction.Dive)]
    [InlineData(Key.Escape, GameAction.Pause)]
    [InlineData(Key.P, GameAction.Pause)]
    [InlineData(Key.Enter, GameAction.Submit)]
    [InlineData(Key.Escape, GameAction.Back)]
    public void KeysRaiseTheirActions(Key key, GameAction action)
    {
        using var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        s.KeyDown(key);
        t.Step();
        Assert.True(t.World.Input.GetActionDown(action));
        // An action may share the key: Escape raises both Pause and Back, so only actions whose
        // own key list lacks the key must stay silent. The loop stops before Count, which is a
        // bound and not an action.
        for (var other = GameAction.Left; other < GameAction.Count; other++)
            if (!InputMap.KeysFor(other).Contains(key)) Assert.False(t.World.Input.GetAction(other), $"{key} also raised {other}");
    }

    [Theory]
    [InlineData(GamepadButton.DPadLeft, GameAction.Left)]
    [InlineData(GamepadButton.DPadRight, GameAction.Right)]
    [InlineData(GamepadButton.DPadUp, GameAction.Jump)]
    [InlineData(GamepadButton.DPadDown, GameAction.Dive)]
    [InlineData(GamepadButton.South, GameAction.Submit)]
    [InlineData(GamepadButton.East, GameAction.Back)]
    [InlineData(GamepadButton.Start, GameAction.Pause)]
    public void GamepadButtonsRaiseTheirActions(GamepadButton button, GameAction action)
    {
        using var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        s.TapButton(button);
        t.Step();
        Assert.True(t.World.Input.GetButtonDown(button));
        Assert.True(t.World.Input.GetActionDown(action));
    }

    [Fact]
    public void TheStickSteersPastItsDeadzoneWithHysteresis()
    {
        using var t = new TestHost();
        var s = ScriptedInput.Attach(t.World);
        var input = t.World.Input;
        // Each sample builds on the state left by the one before, so the order matters: 0.15 does
        // nothing, 0.6 presses, 0.45 still holds without a second down edge, 0.3 releases, and the
        // last 0.6 counts as a new press.
        float[] xs = { 0.15f, 0.6f, 0.45f, 0.3f, 0.6f };
        bool[] held = { false, true, true, false, true };
        bool[] down = { false, true, false, false, true };
        for (int i = 0; i < xs.Length; i++)
        {
            s.LeftStick = new Vector2(xs[i], 0.05f);
            t.Step();
            Assert.Equal((held[i], down[i]), (input.GetAction(GameAction.Right), input.GetActionDown(GameAction.Right)));
            Assert.False(input.GetAction(GameAction.Jump)); // only the dominant axis counts
        }
        // Both axes at 0.1 give a length of about 0.14, which is inside the deadzone and must read
        // as exactly zero.
        s.LeftStick = new Vector2(0.1f, 0.1f);
        t.Step();
        Assert.Equal(Vector2.Zero, input.LeftStick);
        s.LeftStick = new Vector2(0f, -1f);
        t.Step();
        Assert.True(input.GetActionDown(GameAction.Dive));
        // Full deflection must still reach -1 after the deadzone has been applied; the comparison
        // allows for rounding at four decimals.
        Assert.Equal(-1f, input.LeftStick.Y, 4);
    }

    [Fact]
    public void WithoutASourceNothingIsPressedAndAccelerationIsZero()
    {
        using var t = new TestHost();
        t.Step(2);
        Assert.Equal(0, t.World.Input.TouchCount);
        Assert.Equal(Vector3.Zero, t.World.Input.Acceleration);
        // The source joins a world that has already run frames, and its values must show from the
        // next step on.
        var s = ScriptedInput.Attach(t.World);
        s.Acceleration = new Vector3(0.3f, -1f, 0f);
        t.Step();
        Assert.Equal(new Vector3(0.3f, -1f, 0f), t.World.Input.Acceleration);
    }
}
