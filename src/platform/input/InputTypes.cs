using System.Numerics;

namespace FinRush.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (on the desktop: the left mouse button). Positions in screen pixels, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keyboard keys the platform reports (layout-independent names).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, KeypadEnter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
    Count
}

/// <summary>Gamepad buttons by position (South is A on most pads).</summary>
public enum GamepadButton
{
    DPadUp, DPadDown, DPadLeft, DPadRight,
    South, East, West, North,
    LeftShoulder, RightShoulder, Select, Start, LeftStick, RightStick,
    Count
}

/// <summary>The game's commands, fed by keys, gamepad buttons and the left stick alike.</summary>
public enum GameAction
{
    Left, Right, Jump, Dive, Pause, Submit, Back,
    Count,
    Up = Jump,
    Down = Dive,
}

public enum MouseButton { Left, Right, Middle, Count }

/// <summary>Raw device state for one frame, filled by an <see cref="IInputSource"/>.</summary>
public sealed class RawInput
{
    public const int MaxPointers = 10;
    /// <summary>Characters kept per frame; more in one frame than this are dropped.</summary>
    public const int MaxTypedCharacters = 32;

    public struct Pointer
    {
        public int Id;
        public Vector2 Position;
    }

    /// <summary>Fingers (or the left mouse button) currently pressed.</summary>
    public readonly Pointer[] Pointers = new Pointer[MaxPointers];
    public int PointerCount;
    /// <summary>Where the mouse is, pressed or not (screen pixels, y up); null when the pointer is off the screen area.</summary>
    public Vector2? MousePosition;
    public readonly bool[] MouseButtons = new bool[(int)MouseButton.Count];
    public Vector2 Scroll;
    public readonly bool[] Keys = new bool[(int)Key.Count];
    /// <summary>Keys pressed at some moment during the frame (a tap shorter than a frame still counts).</summary>
    public readonly bool[] KeyPressEvents = new bool[(int)Key.Count];
    public readonly bool[] Buttons = new bool[(int)GamepadButton.Count];
    /// <summary>Left stick, x right, y up, each −1..1 before the deadzone.</summary>
    public Vector2 LeftStick;
    public Vector3 Acceleration;
    /// <summary>Set when the system took the touches away (the window lost focus).</summary>
    public bool CancelTouches;
    /// <summary>Characters typed during the frame, in order, as Unicode code points after the system's keyboard layout.</summary>
    public readonly int[] TypedCharacters = new int[MaxTypedCharacters];
    public int TypedCount;

    /// <summary>Adds a typed character (dropped once the frame's queue is full).</summary>
    public void AddTyped(int codepoint)
    {
        if (TypedCount < MaxTypedCharacters) TypedCharacters[TypedCount++] = codepoint;
    }

    public void AddPointer(int id, Vector2 position)
    {
        for (int i = 0; i < PointerCount; i++)
            if (Pointers[i].Id == id) { Pointers[i].Position = position; return; }
        if (PointerCount >= MaxPointers) return;
        Pointers[PointerCount++] = new Pointer { Id = id, Position = position };
    }

    public void Clear()
    {
        PointerCount = 0;
        MousePosition = null;
        Array.Clear(MouseButtons);
        Scroll = Vector2.Zero;
        Array.Clear(Keys);
        Array.Clear(KeyPressEvents);
        Array.Clear(Buttons);
        LeftStick = Vector2.Zero;
        Acceleration = Vector3.Zero;
        CancelTouches = false;
        TypedCount = 0;
    }
}

/// <summary>Fills the raw device state at the start of each frame (the window backend, or a test script).</summary>
public interface IInputSource
{
    void Sample(RawInput raw);
}
