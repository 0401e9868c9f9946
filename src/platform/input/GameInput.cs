/*
 * Gives game code static access to input by forwarding each call, arguments unchanged, to the
 * input state of the current world. It keeps no state and checks nothing itself, so limits such as
 * the valid touch indexes are up to InputState.
 */
using System.Numerics;

namespace FinRush.Platform.Input;

/// <summary>The running world's input, for game code.</summary>
public static class GameInput
{
    /// <summary>
    /// Looked up again on every call rather than cached, so after the current world changes, the
    /// next query already reads the new world's input.
    /// </summary>
    static InputState S => World.Current.Input;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    /// <summary>Device acceleration in units of gravity; zero on the desktop.</summary>
    public static Vector3 Acceleration => S.Acceleration;
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetButton(GamepadButton b) => S.GetButton(b);
    public static bool GetButtonDown(GamepadButton b) => S.GetButtonDown(b);
    public static Vector2 LeftStick => S.LeftStick;
    public static bool GetAction(GameAction a) => S.GetAction(a);
    public static bool GetActionDown(GameAction a) => S.GetActionDown(a);
    public static bool GetActionUp(GameAction a) => S.GetActionUp(a);
}
