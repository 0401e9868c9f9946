using System.Numerics;

namespace FinRush.Platform.Input;

/// <summary>
/// Input for tests and bots: hold fingers, keys and buttons, or queue one step per coming frame
/// (a swipe is a press, some moves and a release). Positions are screen pixels, y up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Dictionary<int, Vector2> fingers = new();
    readonly List<int> fingerOrder = new();
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    readonly List<Key> releaseKeys = new();
    readonly List<GamepadButton> releaseButtons = new();
    readonly Queue<Action<ScriptedInput>> steps = new();
    readonly List<int> typing = new();
    bool cancel;
    Vector2? mouse;
    Vector2 scroll;

    public Vector3 Acceleration;
    public Vector2 LeftStick;

    /// <summary>Creates a script and makes it the world's input source.</summary>
    public static ScriptedInput Attach(World world)
    {
        var s = new ScriptedInput();
        world.Input.Attach(s);
        return s;
    }

    /// <summary>Steps still waiting for their frame.</summary>
    public int PendingSteps => steps.Count;

    // ---------- held state ----------
    public void PointerDown(Vector2 position, int fingerId = 0)
    {
        if (!fingers.ContainsKey(fingerId)) fingerOrder.Add(fingerId);
        fingers[fingerId] = position;
        if (fingerId == 0) mouse = position;
    }

    public void PointerMove(Vector2 position, int fingerId = 0)
    {
        if (fingers.ContainsKey(fingerId)) fingers[fingerId] = position;
        if (fingerId == 0) mouse = position;
    }

    public void PointerUp(int fingerId = 0)
    {
        fingers.Remove(fingerId);
        fingerOrder.Remove(fingerId);
    }

    /// <summary>The system takes every finger away (focus lost): touches end as Canceled.</summary>
    public void CancelTouches()
    {
        cancel = true;
        fingers.Clear();
        fingerOrder.Clear();
    }

    public void KeyDown(Key k) => keys[(int)k] = true;
    public void KeyUp(Key k) => keys[(int)k] = false;
    /// <summary>Held for the next frame, released the frame after.</summary>
    public void TapKey(Key k) { keys[(int)k] = true; releaseKeys.Add(k); }
    /// <summary>Turns the mouse wheel for the next frame (positive: away from the player, as a wheel reports it).</summary>
    public void Wheel(float notches) => scroll.Y += notches;
    public void ButtonDown(GamepadButton b) => buttons[(int)b] = true;
    public void ButtonUp(GamepadButton b) => buttons[(int)b] = false;
    public void TapButton(GamepadButton b) { buttons[(int)b] = true; releaseButtons.Add(b); }

    /// <summary>Types <paramref name="text"/> in the next frame, as the system hands over characters (code points, in order).</summary>
    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            typing.Add(cp);
        }
    }

    // ---------- queued steps ----------
    /// <summary>Runs <paramref name="step"/> at the start of a coming frame, one queued step per frame.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step) { steps.Enqueue(step); return this; }

    /// <summary>Leaves a frame without changes in the queue.</summary>
    public ScriptedInput Wait(int frames = 1) { for (int i = 0; i < frames; i++) steps.Enqueue(static _ => { }); return this; }

    /// <summary>Queues a press at <paramref name="from"/>, <paramref name="moveFrames"/> even moves to <paramref name="to"/>, then a release.</summary>
    public ScriptedInput Swipe(Vector2 from, Vector2 to, int moveFrames = 3, int fingerId = 0)
    {
        Then(s => s.PointerDown(from, fingerId));
        for (int i = 1; i <= moveFrames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / moveFrames);
            Then(s => s.PointerMove(p, fingerId));
        }
        return Then(s => s.PointerUp(fingerId));
    }

    void IInputSource.Sample(RawInput raw)
    {
        if (steps.Count > 0) steps.Dequeue()(this);
        for (int i = 0; i < fingerOrder.Count; i++) raw.AddPointer(fingerOrder[i], fingers[fingerOrder[i]]);
        raw.MousePosition = mouse;
        raw.MouseButtons[(int)MouseButton.Left] = fingers.ContainsKey(0);
        Array.Copy(keys, raw.Keys, keys.Length);
        Array.Copy(buttons, raw.Buttons, buttons.Length);
        raw.LeftStick = LeftStick;
        raw.Acceleration = Acceleration;
        raw.CancelTouches = cancel;
        cancel = false;
        raw.Scroll = scroll;
        scroll = Vector2.Zero;
        foreach (int c in typing) raw.AddTyped(c);
        typing.Clear();
        foreach (var k in releaseKeys) keys[(int)k] = false;
        releaseKeys.Clear();
        foreach (var b in releaseButtons) buttons[(int)b] = false;
        releaseButtons.Clear();
    }
}
