/*
 * Copies raylib's mouse, keyboard and first-gamepad state into a RawInput on each Sample call.
 * DesktopHost creates this source, attaches it to the world's input and does the conversion from
 * window points to render pixels for it. Key lookups use two static tables: one from game key to
 * raylib key for held state, and its inverse for the queue of presses. Between samples it
 * remembers only whether the current left press began inside the game area and whether focus was
 * lost.
 */
using FinRush.Platform.Input;
using Key = FinRush.Platform.Input.Key;
using GamepadButton = FinRush.Platform.Input.GamepadButton;
using MouseButton = FinRush.Platform.Input.MouseButton;

namespace FinRush.Platform.Desktop;

/// <summary>
/// Reads the window's mouse, keyboard and first gamepad. The left mouse button is finger 0;
/// positions are mapped from the window to the letterboxed game area in render pixels, y up.
/// There is no accelerometer.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>
    /// Indexed by Key. Must stay declared above reverse: static fields initialise in textual order,
    /// and BuildReverse reads this table.
    /// </summary>
    static readonly KeyboardKey[] keyMap = BuildKeyMap();
    static readonly Key[] reverse = BuildReverse();
    static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] padMap =
    {
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    readonly DesktopHost host;
    bool pressInside;
    /// <summary>Set by the host for the frame in which the window lost focus.</summary>
    public bool FocusLost;

    public DesktopInput(DesktopHost host) { this.host = host; }

    public void Sample(RawInput raw)
    {
        var m = Raylib.GetMousePosition();
        var (pos, inside) = host.WindowToScreen(m);
        // Outside the area the reported mouse keeps its last inside position; pos itself stays
        // unclamped until the touch below needs it.
        if (inside) raw.MousePosition = pos;
        raw.Scroll = Raylib.GetMouseWheelMoveV();
        bool left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        raw.MouseButtons[(int)MouseButton.Left] = left;
        raw.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        raw.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        // A press that began on the letterbox bars is not a touch.
        if (!left) pressInside = false;
        else if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)) pressInside = inside;
        // pressInside is latched at the press, so a drag that leaves the area keeps its touch,
        // held at the edge: with window and render size both 540×960, a mouse at (600, 480) gives
        // a pointer at (540, 480).
        if (left && pressInside) raw.AddPointer(0, host.ClampToScreen(pos));

        for (int k = 1; k < keyMap.Length; k++)
            if (keyMap[k] != KeyboardKey.Null) raw.Keys[k] = Raylib.IsKeyDown(keyMap[k]);
        // raylib queues presses and returns 0 once the queue is empty. Draining it catches a key
        // that went down and up between two samples, which the held state above misses. The
        // unsigned comparison rejects negative and too large codes in one test.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)reverse.Length && reverse[code] != Key.None) raw.KeyPressEvents[(int)reverse[code]] = true;
        // What the keys typed, after the system's layout (text entries read these).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) raw.AddTyped(c);

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (ours, theirs) in padMap) raw.Buttons[(int)ours] = Raylib.IsGamepadButtonDown(0, theirs);
            // Pads report y down; ours is up.
            raw.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        // The host sets the flag before it steps the world; clearing it here makes one loss of
        // focus cancel touches in one sample only.
        if (FocusLost) { raw.CancelTouches = true; FocusLost = false; }
    }

    /// <summary>
    /// The three loops rely on both enums numbering letters, digits and function keys
    /// consecutively: Key.C is two past Key.A, so it maps to KeyboardKey.A + 2. Keys not assigned
    /// here stay KeyboardKey.Null, which Sample and BuildReverse skip.
    /// </summary>
    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) m[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) m[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        for (var k = Key.F1; k <= Key.F12; k++) m[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Insert] = KeyboardKey.Insert; m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End; m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right; m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equal] = KeyboardKey.Equal; m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash;
        return m;
    }

    static Key[] BuildReverse()
    {
        // Indexed by raylib key code; 512 leaves room for its special keys, which are numbered
        // above 255.
        var r = new Key[512];
        for (int k = 1; k < keyMap.Length; k++)
            if (keyMap[k] != KeyboardKey.Null && (int)keyMap[k] < r.Length) r[(int)keyMap[k]] = (Key)k;
        return r;
    }
}
