using System.Numerics;
using FinRush.Platform.Input;

namespace FinRush.Platform.UI;

/// <summary>
/// The interface without a pointer: the arrow keys, Tab and the d-pad (or the stick) move a focus
/// between the widgets that nothing covers, Enter, Space and the pad's south button press the
/// focused one, and Left/Right step a focused slider. The first key shows the ring on the topmost
/// default button (else the first widget in reading order); when the focused widget is hidden or
/// covered the ring moves to the new topmost screen's default. The focus a screen or popup took
/// over is remembered, and goes back to that widget when the screen closes (if it is still in reach).
/// The pointer hides the ring.
/// A ring rectangle, if given, is laid over the focused widget every frame.
/// </summary>
public sealed class UINavigation
{
    /// <summary>Fraction of a slider's range one key press moves it.</summary>
    public const float SliderStep = 0.1f;

    readonly World world;
    readonly UIEventSystem events;
    readonly List<UISelectable> reachable = new();
    /// <summary>Focused widgets that a screen or popup took the focus from, the latest on top.</summary>
    readonly List<UISelectable> remembered = new();
    int processedFrame = -1, horizontalClaimFrame = -1;
    // The screen beneath a closed one can take a moment to come within reach (a frame of layout, a slide):
    // that long the focus waits for its remembered widget.
    float returnTimeLeft;
    UISelectable? returnFrom;
    bool returnWithRing, othersInReach;
    const float ReturnSeconds = 1.5f;
    const int MaxRemembered = 16;
    Vector2 lastMouse;
    bool hadMouse;

    internal UINavigation(World world, UIEventSystem events) { this.world = world; this.events = events; }

    /// <summary>The focused widget (null: none).</summary>
    public UISelectable? Selected { get; private set; }
    /// <summary>The ring shows: the keys were used since the pointer last moved.</summary>
    public bool RingVisible { get; private set; }
    /// <summary>A focused widget is live and the ring shows: the submit key is the navigation's.</summary>
    public bool HasFocus => RingVisible && Selected is { IsDestroyed: false } s && s.IsActiveAndEnabled;

    /// <summary>Laid over the focused widget (in its canvas's units), shown only with the ring.</summary>
    public UIRect? Ring;
    /// <summary>How far the ring stands out around the widget, in the ring canvas's units.</summary>
    public float RingMargin = 8f;

    /// <summary>The text entry whose edit is open (it has the keyboard), or null.</summary>
    public UIInputField? Editing { get; private set; }

    internal void BeginEditing(UIInputField field)
    {
        if (Editing != null && Editing != field) Editing.Cancel();
        Editing = field;
        world.Input.CaptureKeyboard(field);
    }

    internal void EndEditing(UIInputField field)
    {
        if (Editing != field) return;
        Editing = null;
        world.Input.ReleaseKeyboard(field);
    }

    /// <summary>Focuses a widget the pointer chose: the keys go on from it, but the ring stays hidden.</summary>
    internal void FocusWithoutRing(UISelectable s)
    {
        Selected = s;
        RingVisible = false;
    }

    /// <summary>The game uses Left/Right this frame itself (paging a list): the focus does not move sideways.</summary>
    public void ClaimHorizontal() => horizontalClaimFrame = world.FrameCount;

    /// <summary>Focuses a widget and shows the ring (null hides it).</summary>
    public void Select(UISelectable? s)
    {
        Selected = s;
        RingVisible = s != null;
    }

    public void HideRing() => RingVisible = false;

    /// <summary>Shows the ring on the topmost screen's starting widget from the next frame on.</summary>
    public void FocusStart()
    {
        Selected = null; RingVisible = true;
        remembered.Clear();
        returnFrom = null; othersInReach = false;
    }

    /// <summary>Raised once a frame just before the keys move or press the focus (see <see cref="UIEventSystem.Processing"/>).</summary>
    public event Action? Processing;

    /// <summary>True while this frame's keys are moving or pressing the focus.</summary>
    public bool Handling { get; private set; }

    /// <summary>Runs this frame's navigation unless that already happened.</summary>
    public void EnsureProcessed()
    {
        if (processedFrame == world.FrameCount) return;
        processedFrame = world.FrameCount;
        events.EnsureProcessed();
        Handling = true;
        try
        {
            Processing?.Invoke();
            Process();
        }
        finally { Handling = false; }
        PlaceRing();
    }

    void Process()
    {
        var input = world.Input;
        // The mouse takes over: no ring until the next key.
        if (input.MouseOnScreen)
        {
            var m = input.MousePosition;
            if (hadMouse && m != lastMouse) RingVisible = returnWithRing = false;
            lastMouse = m; hadMouse = true;
        }
        if (input.TouchCount > 0 || input.GetMouseButtonDown(MouseButton.Left)) RingVisible = returnWithRing = false;

        // An open edit has the keys: the arrows move its caret, Enter and Escape end it.
        if (Editing is { } field)
        {
            if (field.IsDestroyed) EndEditing(field);
            else if (!field.ProcessEditing(input)) return;
        }

        CollectReachable();
        if (RingVisible && Selected == null) Selected = StartWidget();
        if (Selected != null && !reachable.Contains(Selected)) FollowLostFocus();
        else if (returnFrom != null) WaitForReturn();
        ForgetReturnedUnasked();

        Vector2 dir = Vector2.Zero;
        int tab = 0;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp) || input.GetStickPushed(2)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown) || input.GetStickPushed(3)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft) || input.GetStickPushed(0)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight) || input.GetStickPushed(1)) dir = new Vector2(1, 0);
        else if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;

        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || input.GetButtonDown(GamepadButton.South);

        if (dir != Vector2.Zero || tab != 0)
        {
            if (reachable.Count == 0) { RingVisible = false; return; }
            if (!RingVisible || Selected == null)
            {
                // The first key only shows where the focus is.
                Selected ??= (returnFrom != null ? TakeRemembered() : null) ?? StartWidget();
                EndReturn();
                RingVisible = Selected != null;
                return;
            }
            if (tab != 0) { Selected = Step(tab); return; }
            if (dir.Y == 0f && Selected is UISlider slider)
            {
                slider.NormalizedValue = Math.Clamp(slider.NormalizedValue + dir.X * SliderStep, 0f, 1f);
                return;
            }
            if (dir.Y == 0f && horizontalClaimFrame == world.FrameCount) return;
            Selected = Nearest(dir) ?? Selected;
            return;
        }

        if (submit && HasFocus && reachable.Contains(Selected!)) Press(Selected!);
    }

    /// <summary>
    /// The focused widget went out of reach. Still on show (covered, or paged away), a screen opened over
    /// it: remember it and start on the new screen. Hidden: its screen closed, so the focus goes back to
    /// the latest remembered widget in reach, else to the top screen's start; or its screen gave way to
    /// another (other widgets are in reach and none remembered), and it is remembered in turn.
    /// </summary>
    void FollowLostFocus()
    {
        var lost = Selected!;
        bool wasVisible = RingVisible;
        EndReturn();
        if (!lost.IsDestroyed && lost.IsActiveAndEnabled && lost.IsInteractable)
        {
            Remember(lost);
            Selected = StartWidget();
            RingVisible = wasVisible && Selected != null;
            return;
        }
        if (TakeRemembered() is { } back)
        {
            Selected = back;
            RingVisible = wasVisible;
            return;
        }
        Selected = StartWidget();
        RingVisible = wasVisible && Selected != null;
        if (Selected != null) Remember(lost);
        else
        {
            // Nothing in reach yet: wait a moment for the screen beneath.
            returnTimeLeft = ReturnSeconds;
            returnFrom = lost;
            returnWithRing = wasVisible;
            othersInReach = false;
        }
    }

    /// <summary>No focus since a screen closed: the remembered widget beneath takes it as soon as it is in reach.</summary>
    void WaitForReturn()
    {
        if (Selected == null && (returnTimeLeft -= world.UnscaledDeltaTime) > 0f)
        {
            if (TakeRemembered() is { } back)
            {
                Selected = back;
                RingVisible = returnWithRing;
                returnFrom = null;
                return;
            }
            othersInReach |= reachable.Count > 0;
            return;
        }
        EndReturn();
    }

    /// <summary>The wait is over: a closed widget is forgotten, one whose screen gave way to another is remembered.</summary>
    void EndReturn()
    {
        if (returnFrom is { IsDestroyed: false } lost && othersInReach) Remember(lost);
        returnFrom = null;
        returnTimeLeft = 0f;
        othersInReach = false;
    }

    void Remember(UISelectable s)
    {
        remembered.Remove(s);
        remembered.Add(s);
        if (remembered.Count > MaxRemembered) remembered.RemoveAt(0);
    }

    /// <summary>A remembered widget back in reach without taking the focus shows on a screen opened afresh: no longer beneath anything.</summary>
    void ForgetReturnedUnasked()
    {
        for (int i = remembered.Count - 1; i >= 0; i--)
            if (remembered[i].IsDestroyed || reachable.Contains(remembered[i])) remembered.RemoveAt(i);
    }

    /// <summary>The latest remembered widget in reach, forgetting it and those above it: their screens are gone.</summary>
    UISelectable? TakeRemembered()
    {
        for (int i = remembered.Count - 1; i >= 0; i--)
        {
            var s = remembered[i];
            if (s.IsDestroyed || !reachable.Contains(s)) continue;
            remembered.RemoveRange(i, remembered.Count - i);
            return s;
        }
        return null;
    }

    static void Press(UISelectable s)
    {
        switch (s)
        {
            case UIButton b: b.Press(); break;
            case UIToggle t: if (t.IsInteractable) t.IsOn = !t.IsOn; break;
            case UIInputField f: f.BeginEdit(); break;
        }
    }

    void CollectReachable()
    {
        reachable.Clear();
        var all = events.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsDestroyed && s.IsActiveAndEnabled && s.IsInteractable && events.IsUncovered(s)) reachable.Add(s);
        }
    }

    /// <summary>The topmost default button, else the first widget in reading order.</summary>
    UISelectable? StartWidget()
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i] is UIButton { IsDefault: true } b) return b;
        UISelectable? best = null;
        for (int i = 0; i < reachable.Count; i++)
            if (best == null || ReadsBefore(reachable[i], best)) best = reachable[i];
        return best;
    }

    static Vector2 Centre(UISelectable s) => UIEventSystem.ScreenRectOf(s).Center;

    /// <summary>Rows from the top, then left to right.</summary>
    static bool ReadsBefore(UISelectable a, UISelectable b)
    {
        var ra = UIEventSystem.ScreenRectOf(a);
        var rb = UIEventSystem.ScreenRectOf(b);
        float rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
        float ya = ra.Center.Y, yb = rb.Center.Y;
        if (MathF.Abs(ya - yb) > rowTolerance) return ya > yb;
        return ra.Center.X < rb.Center.X;
    }

    /// <summary>The next (or previous) widget in reading order, wrapping around.</summary>
    UISelectable? Step(int delta)
    {
        if (Selected == null) return StartWidget();
        UISelectable? next = null, first = null, prev = null, last = null;
        for (int i = 0; i < reachable.Count; i++)
        {
            var c = reachable[i];
            if (c == Selected) continue;
            if (first == null || ReadsBefore(c, first)) first = c;
            if (last == null || ReadsBefore(last, c)) last = c;
            if (ReadsBefore(Selected, c) && (next == null || ReadsBefore(c, next))) next = c;
            if (ReadsBefore(c, Selected) && (prev == null || ReadsBefore(prev, c))) prev = c;
        }
        return delta > 0 ? next ?? first ?? Selected : prev ?? last ?? Selected;
    }

    /// <summary>The closest widget whose middle lies in the direction, sideways distance counting double.</summary>
    UISelectable? Nearest(Vector2 dir)
    {
        var from = UIEventSystem.ScreenRectOf(Selected!);
        var c0 = from.Center;
        UISelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (s == Selected) continue;
            var v = Centre(s) - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + side * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    void PlaceRing()
    {
        if (Ring == null || Ring.IsDestroyed) return;
        bool show = HasFocus;
        if (Ring.Node.ActiveSelf != show) Ring.Node.SetActive(show);
        if (!show) return;
        var canvas = Ring.Node.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var r = UIEventSystem.ScreenRectOf(Selected!);
        var lo = canvas.ScreenToCanvas(new Vector2(r.X, r.Y));
        var hi = canvas.ScreenToCanvas(new Vector2(r.X + r.Width, r.Y + r.Height));
        Ring.SetAnchor(Vector2.Zero);
        Ring.Pivot = Vector2.Zero;
        Ring.AnchoredPosition = lo - new Vector2(RingMargin);
        Ring.SizeDelta = hi - lo + new Vector2(RingMargin * 2f);
    }
}
