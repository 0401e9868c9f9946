using System.Numerics;

namespace FinRush.Platform.Input;

/// <summary>
/// A world's input for the current frame: touches with phases, mouse, keys, gamepad and the
/// game's named actions with held/down/up. <see cref="Update"/> runs at the very start of each
/// frame (from the world's input hook) and allocates nothing.
/// </summary>
public sealed class InputState
{
    const float StickDeadzone = 0.2f;
    const float StickPress = 0.5f, StickRelease = 0.35f;

    readonly World world;
    readonly RawInput raw = new();
    Action<World>? hook;

    readonly Touch[] touches = new Touch[RawInput.MaxPointers];
    int touchCount;
    readonly Touch[] scratch = new Touch[RawInput.MaxPointers];

    readonly bool[] keys = new bool[(int)Key.Count], keysPrev = new bool[(int)Key.Count];
    readonly bool[] keyDown = new bool[(int)Key.Count], keyUp = new bool[(int)Key.Count];
    readonly bool[] buttons = new bool[(int)GamepadButton.Count], buttonsPrev = new bool[(int)GamepadButton.Count];
    readonly bool[] mouse = new bool[(int)MouseButton.Count], mousePrev = new bool[(int)MouseButton.Count];
    readonly bool[] actions = new bool[(int)GameAction.Count], actionsPrev = new bool[(int)GameAction.Count];
    readonly bool[] actionDownEvent = new bool[(int)GameAction.Count], actionUpEvent = new bool[(int)GameAction.Count];
    // Stick directions with hysteresis: left, right, up, down.
    readonly bool[] stickDir = new bool[4], stickDirPrev = new bool[4];
    readonly int[] typed = new int[RawInput.MaxTypedCharacters];
    int typedCount;
    // While a text entry holds the keyboard, keys and buttons pressed raise no action, also later while they stay held.
    object? keyboardOwner;
    readonly bool[] keySwallowed = new bool[(int)Key.Count], buttonSwallowed = new bool[(int)GamepadButton.Count];
    readonly bool[] stickSwallowed = new bool[4];

    internal InputState(World world) { this.world = world; }

    /// <summary>Where input comes from; null leaves everything released.</summary>
    public IInputSource? Source { get; private set; }
    public int SampledFrame { get; private set; }

    /// <summary>Makes <paramref name="source"/> feed this world, sampled at the start of every frame.</summary>
    public void Attach(IInputSource source)
    {
        Source = source;
        if (hook == null) { hook = w => w.Input.Update(); world.InputHook += hook; }
    }

    public void Detach()
    {
        Source = null;
        if (hook != null) { world.InputHook -= hook; hook = null; }
    }

    // ---------- queries ----------
    public int TouchCount => touchCount;
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} of {touchCount}.");
        return touches[index];
    }
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Device acceleration in units of gravity (zero on the desktop).</summary>
    public Vector3 Acceleration { get; private set; }
    /// <summary>Mouse position in screen pixels, y up (last known when off the screen area).</summary>
    public Vector2 MousePosition { get; private set; }
    public bool MouseOnScreen { get; private set; }
    public Vector2 Scroll { get; private set; }
    public bool GetMouseButton(MouseButton b) => mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouse[(int)b] && !mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !mouse[(int)b] && mousePrev[(int)b];

    public bool GetKey(Key k) => keys[(int)k];
    public bool GetKeyDown(Key k) => keyDown[(int)k];
    public bool GetKeyUp(Key k) => keyUp[(int)k];
    public bool AnyKeyDown { get; private set; }

    /// <summary>The characters typed this frame, in order, as Unicode code points (the system's keyboard layout applied).</summary>
    public ReadOnlySpan<int> TypedCharacters => typed.AsSpan(0, typedCount);

    /// <summary>
    /// A text entry is taking the keyboard: from the next frame on, keys and buttons raise no game action
    /// (nor <see cref="AnyKeyDown"/>) until released, even when the entry lets go while they are held.
    /// </summary>
    public bool KeyboardCaptured => keyboardOwner != null;

    /// <summary>Gives the keyboard to <paramref name="owner"/> (the last one asking has it).</summary>
    public void CaptureKeyboard(object owner) => keyboardOwner = owner;

    /// <summary>Gives the keyboard back, if <paramref name="owner"/> still has it.</summary>
    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(keyboardOwner, owner)) keyboardOwner = null;
    }

    public bool GetButton(GamepadButton b) => buttons[(int)b];
    public bool GetButtonDown(GamepadButton b) => buttons[(int)b] && !buttonsPrev[(int)b];
    public bool GetButtonUp(GamepadButton b) => !buttons[(int)b] && buttonsPrev[(int)b];
    /// <summary>Left stick after the deadzone, rescaled so the edge of the deadzone reads 0.</summary>
    public Vector2 LeftStick { get; private set; }

    public bool GetAction(GameAction a) => actions[(int)a];
    public bool GetActionDown(GameAction a) => actionDownEvent[(int)a];
    public bool GetActionUp(GameAction a) => actionUpEvent[(int)a];

    // ---------- the frame ----------
    /// <summary>Samples the source and derives this frame's state.</summary>
    public void Update()
    {
        raw.Clear();
        Source?.Sample(raw);
        Apply(raw);
    }

    void Apply(RawInput r)
    {
        SampledFrame = world.FrameCount;
        Acceleration = r.Acceleration;
        Scroll = r.Scroll;
        MouseOnScreen = r.MousePosition.HasValue;
        if (r.MousePosition is { } mp) MousePosition = mp;
        else if (r.PointerCount > 0) MousePosition = r.Pointers[0].Position;

        UpdateTouches(r);

        typedCount = Math.Min(r.TypedCount, typed.Length);
        Array.Copy(r.TypedCharacters, typed, typedCount);
        bool captured = keyboardOwner != null;

        Array.Copy(mouse, mousePrev, mouse.Length);
        Array.Copy(r.MouseButtons, mouse, mouse.Length);

        Array.Copy(keys, keysPrev, keys.Length);
        bool any = false;
        for (int i = 0; i < keys.Length; i++)
        {
            bool held = r.Keys[i];
            bool tapped = r.KeyPressEvents[i];
            keys[i] = held;
            // A tap shorter than a frame reads as down and up in the same frame.
            keyDown[i] = !keysPrev[i] && (held || tapped);
            keyUp[i] = !held && (keysPrev[i] || tapped);
            keySwallowed[i] = captured ? held || tapped : keySwallowed[i] && held;
            any |= keyDown[i] && !keySwallowed[i];
        }

        Array.Copy(buttons, buttonsPrev, buttons.Length);
        Array.Copy(r.Buttons, buttons, buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            buttonSwallowed[i] = (captured || buttonSwallowed[i]) && buttons[i];
            any |= buttons[i] && !buttonsPrev[i] && !buttonSwallowed[i];
        }
        AnyKeyDown = any;

        var s = r.LeftStick;
        float len = s.Length();
        LeftStick = len <= StickDeadzone ? Vector2.Zero : s / len * MathF.Min(1f, (len - StickDeadzone) / (1f - StickDeadzone));
        UpdateStickDirections(s);
        for (int i = 0; i < stickDir.Length; i++) stickSwallowed[i] = (captured || stickSwallowed[i]) && stickDir[i];

        UpdateActions();
    }

    void UpdateTouches(RawInput r)
    {
        int n = 0;
        // Fingers known last frame: continue, end or drop.
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int p = FindPointer(r, t.FingerId);
            if (r.CancelTouches) { t.Phase = TouchPhase.Canceled; t.DeltaPosition = Vector2.Zero; }
            else if (p < 0) { t.Phase = TouchPhase.Ended; t.DeltaPosition = Vector2.Zero; }
            else
            {
                var pos = r.Pointers[p].Position;
                t.DeltaPosition = pos - t.Position;
                t.Position = pos;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            scratch[n++] = t;
        }
        // New fingers begin.
        if (!r.CancelTouches)
            for (int p = 0; p < r.PointerCount && n < scratch.Length; p++)
            {
                int id = r.Pointers[p].Id;
                bool known = false;
                for (int k = 0; k < n; k++) if (scratch[k].FingerId == id) { known = true; break; }
                if (known) continue;
                scratch[n++] = new Touch { FingerId = id, Position = r.Pointers[p].Position, Phase = TouchPhase.Began };
            }
        Array.Copy(scratch, touches, n);
        touchCount = n;
    }

    static int FindPointer(RawInput r, int id)
    {
        for (int i = 0; i < r.PointerCount; i++) if (r.Pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>The left stick was pushed past its threshold this frame: 0 left, 1 right, 2 up, 3 down.</summary>
    public bool GetStickPushed(int direction) => stickDir[direction] && !stickDirPrev[direction];

    void UpdateStickDirections(Vector2 s)
    {
        Array.Copy(stickDir, stickDirPrev, stickDir.Length);
        // Only the dominant axis counts, so a diagonal push never gives two commands.
        bool horizontal = MathF.Abs(s.X) >= MathF.Abs(s.Y);
        Hysteresis(0, horizontal ? -s.X : 0f);
        Hysteresis(1, horizontal ? s.X : 0f);
        Hysteresis(2, horizontal ? 0f : s.Y);
        Hysteresis(3, horizontal ? 0f : -s.Y);
    }

    void Hysteresis(int i, float v) => stickDir[i] = stickDir[i] ? v > StickRelease : v > StickPress;

    void UpdateActions()
    {
        Array.Copy(actions, actionsPrev, actions.Length);
        for (int a = 0; a < actions.Length; a++)
        {
            var map = InputMap.Keys[a];
            bool held = false, tapped = false;
            for (int k = 0; k < map.Length; k++)
            {
                int key = (int)map[k];
                if (keySwallowed[key]) continue;
                held |= keys[key]; tapped |= keyDown[key];
            }
            var bmap = InputMap.Buttons[a];
            for (int b = 0; b < bmap.Length; b++) held |= buttons[(int)bmap[b]] && !buttonSwallowed[(int)bmap[b]];
            int stick = InputMap.StickDirection[a];
            if (stick >= 0) held |= stickDir[stick] && !stickSwallowed[stick];
            actions[a] = held;
            actionDownEvent[a] = !actionsPrev[a] && (held || tapped);
            actionUpEvent[a] = !held && (actionsPrev[a] || tapped);
        }
    }
}

/// <summary>Which keys, buttons and stick directions raise each game action.</summary>
public static class InputMap
{
    internal static readonly Key[][] Keys = new Key[(int)GameAction.Count][];
    internal static readonly GamepadButton[][] Buttons = new GamepadButton[(int)GameAction.Count][];
    /// <summary>Stick direction per action: 0 left, 1 right, 2 up, 3 down, −1 none.</summary>
    internal static readonly int[] StickDirection = new int[(int)GameAction.Count];

    static InputMap()
    {
        Set(GameAction.Left, new[] { Key.Left, Key.A }, new[] { GamepadButton.DPadLeft }, 0);
        Set(GameAction.Right, new[] { Key.Right, Key.D }, new[] { GamepadButton.DPadRight }, 1);
        Set(GameAction.Jump, new[] { Key.Up, Key.W, Key.Space }, new[] { GamepadButton.DPadUp, GamepadButton.South }, 2);
        Set(GameAction.Dive, new[] { Key.Down, Key.S }, new[] { GamepadButton.DPadDown, GamepadButton.East }, 3);
        Set(GameAction.Pause, new[] { Key.Escape, Key.P }, new[] { GamepadButton.Start }, -1);
        // Space presses as Enter does, and jumps as well: the pad's A is both too.
        Set(GameAction.Submit, new[] { Key.Enter, Key.KeypadEnter, Key.Space }, new[] { GamepadButton.South }, -1);
        Set(GameAction.Back, new[] { Key.Escape, Key.Backspace }, new[] { GamepadButton.East, GamepadButton.Select }, -1);
    }

    static void Set(GameAction a, Key[] keys, GamepadButton[] buttons, int stick)
    {
        Keys[(int)a] = keys; Buttons[(int)a] = buttons; StickDirection[(int)a] = stick;
    }

    public static IReadOnlyList<Key> KeysFor(GameAction a) => Keys[(int)a];
    public static IReadOnlyList<GamepadButton> ButtonsFor(GameAction a) => Buttons[(int)a];
}
