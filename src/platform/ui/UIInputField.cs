using System.Numerics;
using System.Text;
using FinRush.Platform.Input;

namespace FinRush.Platform.UI;

/// <summary>
/// A one-line text entry. A click, or Enter/Space/the pad's south button while it has the focus, starts an edit:
/// typed characters (the input's typed-character queue, so the system's keyboard layout applies) go in at the
/// caret when <see cref="CharacterFilter"/> lets them and <see cref="MaxLength"/> leaves room; Backspace, Delete,
/// Left, Right, Home and End edit and move the caret (held, they repeat). Enter (or the pad's south button)
/// confirms, Escape (or the pad's east button) restores the value the edit began with, and a press anywhere
/// else confirms. While an edit is open the keyboard is the field's: the arrow keys move the caret, not the
/// focus, and no key raises a game action. Tab confirms and then moves on as usual.
/// The field's parts: <see cref="TextLabel"/> shows the value (inside a rectangle that clips it, so a long
/// value scrolls to keep the caret in view), <see cref="Placeholder"/> shows while the value is empty, and
/// <see cref="Caret"/> is a thin graphic placed at the caret and blinking while the edit is open.
/// </summary>
public sealed class UIInputField : UISelectable, IPointerClickHandler
{
    /// <summary>Seconds a held editing key waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    /// <summary>Shows the value; laid out on one line, left-aligned. Its parent rectangle should clip (a <see cref="UIRectMask"/>).</summary>
    public UIText? TextLabel;
    /// <summary>Shown instead of the value while it is empty (optional).</summary>
    public UIText? Placeholder;
    /// <summary>The caret: a thin graphic, a child of <see cref="TextLabel"/>, anchored on its left edge.</summary>
    public UIGraphic? Caret;
    /// <summary>The longest value, in UTF-16 units.</summary>
    public int MaxLength = 64;
    /// <summary>Which typed characters are taken (code points); null takes every printable one.</summary>
    public Func<int, bool>? CharacterFilter;
    /// <summary>Checks a value on confirm: null when it may stand, else the reason it may not.</summary>
    public Func<string, string?>? Validator;
    /// <summary>Caret on and off time, in seconds of unscaled time for each half.</summary>
    public float BlinkHalfPeriod = 0.5f;

    /// <summary>Every change of the value while editing (and a restore on cancel).</summary>
    public UIEvent<string> ValueChanged = new();
    /// <summary>An edit was confirmed with a value the validator allows.</summary>
    public UIEvent<string> Confirmed = new();
    /// <summary>A confirm was refused by the validator: the reason. Enter leaves the edit open; a press elsewhere restores the value.</summary>
    public UIEvent<string> Refused = new();
    /// <summary>An edit was cancelled and its value restored.</summary>
    public UIEvent Cancelled = new();

    string value = "";
    string valueAtStart = "";
    int caret;
    bool editing;
    int editStartFrame = -1;
    float clock, shownSince;
    Key repeatKey;
    float nextRepeat;
    float scroll;
    readonly StringBuilder scratch = new(16);

    /// <summary>The value (what the label shows).</summary>
    public string Text => value;
    public bool IsEditing => editing;
    /// <summary>The caret's place, in UTF-16 units from the start.</summary>
    public int CaretIndex => caret;

    /// <summary>Sets the value without any event (an open edit keeps going with it).</summary>
    public void SetTextWithoutNotify(string text)
    {
        value = text.Length > MaxLength ? text[..MaxLength] : text;
        caret = Math.Min(caret, value.Length);
        ShowValue();
    }

    protected override void Awake() { base.Awake(); ShowValue(); }

    protected override void OnDisable()
    {
        // A field that goes away mid-edit (its screen closed) keeps the value it had.
        if (editing) Cancel();
        base.OnDisable();
    }

    protected override void OnDestroy() { if (editing) EndEdit(); }

    // ---------- starting and ending ----------
    /// <summary>Opens an edit with the caret at the end; the keyboard is the field's until it ends.</summary>
    public void BeginEdit()
    {
        if (editing || !IsActiveAndEnabled || !IsInteractable) return;
        editing = true;
        valueAtStart = value;
        caret = value.Length;
        editStartFrame = World!.FrameCount;
        repeatKey = Key.None;
        shownSince = clock;
        var nav = World.UI.Events.Navigation;
        nav.BeginEditing(this);
        ShowValue();
    }

    /// <summary>Ends the edit with the current value when the validator allows it (raising <see cref="Confirmed"/>), else raises <see cref="Refused"/> and leaves it open.</summary>
    public bool Confirm()
    {
        if (!editing) return false;
        var problem = Validator?.Invoke(value);
        if (problem != null) { Refused.Invoke(problem); return false; }
        EndEdit();
        Confirmed.Invoke(value);
        return true;
    }

    /// <summary>Ends the edit and restores the value it began with.</summary>
    public void Cancel()
    {
        if (!editing) return;
        Restore();
        EndEdit();
        Cancelled.Invoke();
    }

    void Restore()
    {
        bool changed = value != valueAtStart;
        value = valueAtStart;
        caret = value.Length;
        if (changed) ValueChanged.Invoke(value);
    }

    void EndEdit()
    {
        editing = false;
        scroll = 0f;
        World?.UI.Events.Navigation.EndEditing(this);
        ShowValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        World!.UI.Events.Navigation.FocusWithoutRing(this);
        if (!editing) BeginEdit();
        PlaceCaretAt(e.Position);
    }

    // ---------- the edit, once a frame (run by the navigation) ----------
    /// <summary>Handles this frame's keys and characters; true when the navigation goes on with the frame (Tab confirmed the edit).</summary>
    internal bool ProcessEditing(InputState input)
    {
        clock += World!.UnscaledDeltaTime;
        if (!IsActiveAndEnabled || !IsInteractable) { Cancel(); return false; }
        // The key or click that opened the edit is not part of it.
        if (World.FrameCount == editStartFrame) { PlaceParts(); return false; }

        if (PointerPressedElsewhere())
        {
            var problem = Validator?.Invoke(value);
            if (problem == null) { EndEdit(); Confirmed.Invoke(value); }
            else { Restore(); EndEdit(); Refused.Invoke(problem); }
            return false;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East)) { Cancel(); return false; }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetButtonDown(GamepadButton.South)) { Confirm(); return false; }
        if (input.GetKeyDown(Key.Tab)) return Confirm();

        bool changed = false, moved = false;
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = value.Length; moved = true; }
        if (Repeats(input, Key.Backspace)) changed |= DeleteBack();
        if (Repeats(input, Key.Delete)) changed |= DeleteForward();
        if (Repeats(input, Key.Left)) { caret = StepBack(caret); moved = true; }
        if (Repeats(input, Key.Right)) { caret = StepForward(caret); moved = true; }

        var typed = input.TypedCharacters;
        if (typed.Length > 0) changed |= Insert(typed);

        if (changed) { ShowValue(); ValueChanged.Invoke(value); }
        if (changed || moved) shownSince = clock;
        PlaceParts();
        return false;
    }

    bool PointerPressedElsewhere()
    {
        var events = World!.UI.Events;
        if (!events.PressBegan) return false;
        for (var n = events.PointerTarget?.Node; n != null; n = n.Parent) if (n == Node) return false;
        return true;
    }

    /// <summary>Down this frame, or held past the repeat delay and due again.</summary>
    bool Repeats(InputState input, Key k)
    {
        if (input.GetKeyDown(k)) { repeatKey = k; nextRepeat = clock + RepeatDelay; return true; }
        if (repeatKey != k) return false;
        if (!input.GetKey(k)) { repeatKey = Key.None; return false; }
        if (clock < nextRepeat) return false;
        nextRepeat += RepeatInterval;
        return true;
    }

    bool Insert(ReadOnlySpan<int> typed)
    {
        scratch.Clear();
        scratch.Append(value, 0, caret);
        int at = caret, length = value.Length;
        for (int i = 0; i < typed.Length; i++)
        {
            int cp = typed[i];
            if (cp < 0x20 || cp == 0x7F || (cp >= 0x80 && cp < 0xA0) || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (CharacterFilter != null && !CharacterFilter(cp)) continue;
            int units = cp > 0xFFFF ? 2 : 1;
            if (length + units > MaxLength) continue;
            if (units == 1) scratch.Append((char)cp);
            else { scratch.Append(char.ConvertFromUtf32(cp)); }
            at += units; length += units;
        }
        if (at == caret) return false;
        scratch.Append(value, caret, value.Length - caret);
        value = scratch.ToString();
        caret = at;
        return true;
    }

    bool DeleteBack()
    {
        if (caret == 0) return false;
        int from = StepBack(caret);
        value = value.Remove(from, caret - from);
        caret = from;
        return true;
    }

    bool DeleteForward()
    {
        if (caret >= value.Length) return false;
        int to = StepForward(caret);
        value = value.Remove(caret, to - caret);
        return true;
    }

    // A surrogate pair is one character to the caret.
    int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? i - 2 : i - 1;
    int StepForward(int i) => i >= value.Length ? value.Length : i + 1 < value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? i + 2 : i + 1;

    // ---------- showing ----------
    void ShowValue()
    {
        if (TextLabel != null && !ReferenceEquals(TextLabel.Text, value)) TextLabel.Text = value;
        if (Placeholder != null)
        {
            bool show = value.Length == 0;
            if (Placeholder.Node.ActiveSelf != show) Placeholder.Node.SetActive(show);
        }
        PlaceParts();
    }

    protected override void LateUpdate()
    {
        if (editing) PlaceParts();
    }

    /// <summary>Where the caret stands in the label's rectangle, from its left edge (0 before the first layout with a font).</summary>
    public float CaretOffset => Advance(caret);

    float Advance(int count)
    {
        var m = TextLabel?.LayoutMetrics;
        if (m == null || TextLabel == null) return 0f;
        bool bold = TextLabel.FontStyle == UIFontStyle.Bold;
        float x = 0f;
        for (int i = 0; i < count && i < value.Length; i++)
        {
            int cp = value[i];
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length) { cp = char.ConvertToUtf32(value[i], value[i + 1]); i++; }
            x += m.Advance(cp, bold) * TextLabel.FontSize;
        }
        return x;
    }

    /// <summary>Scrolls the label so the caret is in view and places and blinks the caret.</summary>
    void PlaceParts()
    {
        if (TextLabel == null) return;
        var label = TextLabel.UIRect;
        var view = TextLabel.Node.Parent?.GetComponent<UIRect>();
        float caretX = CaretOffset;
        float caretWidth = Caret != null ? Caret.UIRect.SizeDelta.X : 0f;
        if (editing && view != null)
        {
            float width = view.Rect.Width;
            float full = Advance(value.Length);
            if (caretX - scroll > width - caretWidth) scroll = caretX - width + caretWidth;
            if (caretX < scroll) scroll = caretX;
            scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, full + caretWidth - width));
        }
        var p = label.AnchoredPosition;
        if (p.X != -scroll) label.AnchoredPosition = new Vector2(-scroll, p.Y);
        if (Caret == null) return;
        var c = Caret.UIRect;
        var cp = c.AnchoredPosition;
        if (cp.X != caretX) c.AnchoredPosition = new Vector2(caretX, cp.Y);
        bool on = editing && ((clock - shownSince) % (2f * BlinkHalfPeriod)) < BlinkHalfPeriod;
        float alpha = on ? 1f : 0f;
        if (Caret.Color.A != alpha) Caret.Color.A = alpha;
    }

    /// <summary>The caret shows now (an open edit, in the visible half of its blink).</summary>
    public bool CaretVisible => Caret != null && editing && Caret.Color.A > 0f;

    void PlaceCaretAt(Vector2 screen)
    {
        if (TextLabel == null || TextLabel.LayoutMetrics == null) return;
        if (!TextLabel.UIRect.ScreenPointToLocal(screen, out var local)) return;
        float x = local.X - TextLabel.UIRect.Rect.X;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int i = StepForward(0); ; i = StepForward(i))
        {
            float d = MathF.Abs(Advance(i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i >= value.Length) break;
        }
        caret = best;
        shownSince = clock;
        PlaceParts();
    }
}
