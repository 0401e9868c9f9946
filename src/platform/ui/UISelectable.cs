using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// A widget the pointer can press: tracks hover and press, tints its target graphic by state
/// (normal, highlighted, pressed, disabled) and ignores the pointer while not interactable,
/// or while a canvas group above it is not interactable.
/// </summary>
public abstract class UISelectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>Reached by the arrow keys, Tab and the d-pad (false for buttons that belong to play, like pause).</summary>
    public bool Navigable = true;
    /// <summary>The graphic tinted by state; the graphic on the same node when left empty.</summary>
    public UIGraphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool hovered, pressed;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    /// <summary>Own switch and every canvas group above.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var n = _node; n != null; n = n._parent)
            {
                var g = n.GetComponent<UICanvasGroup>();
                if (g == null || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
            return true;
        }
    }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color CurrentTint =>
        !IsInteractable ? DisabledColor : pressed && hovered ? PressedColor : hovered || pressed ? HighlightedColor : NormalColor;

    protected override void Awake() => LinkGraphic();
    protected override void OnEnable() => LinkGraphic();
    protected override void OnDisable() { hovered = false; pressed = false; }

    internal void LinkGraphic()
    {
        TargetGraphic ??= _node!.GetComponent<UIGraphic>();
        if (TargetGraphic != null) TargetGraphic.tintSource = this;
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) { pressed = false; }
}

/// <summary>A push button: <see cref="Click"/> after a press and release on it, plus pointer down/up/enter/exit events.</summary>
public sealed class UIButton : UISelectable, IPointerClickHandler
{
    public UIEvent Click = new();
    public UIEvent PointerDown = new();
    public UIEvent PointerUp = new();
    public UIEvent PointerEnter = new();
    public UIEvent PointerExit = new();
    /// <summary>The button Enter presses while it is the topmost visible default button.</summary>
    public bool IsDefault;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) PointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool was = IsPressed;
        base.OnPointerUp(e);
        if (was) PointerUp.Invoke();
    }

    public override void OnPointerEnter(PointerEventData e) { base.OnPointerEnter(e); if (IsInteractable) PointerEnter.Invoke(); }
    public override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); if (IsInteractable) PointerExit.Invoke(); }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code (the submit key does this); nothing while not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        Click.Invoke();
    }
}

/// <summary>An on/off switch flipped by a click; its <see cref="Graphic"/> shows only while it is on.</summary>
public sealed class UIToggle : UISelectable, IPointerClickHandler
{
    /// <summary>The check mark: drawn only while the toggle is on.</summary>
    public UIGraphic? Graphic;
    public UIEvent<bool> ValueChanged = new();
    bool isOn = true;

    /// <summary>The state; setting a different value raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            LinkCheck();
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; LinkCheck(); }

    protected override void Awake() { base.Awake(); LinkCheck(); }
    protected override void OnEnable() { base.OnEnable(); LinkCheck(); }

    void LinkCheck() { if (Graphic != null) Graphic.toggleSource = this; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        IsOn = !IsOn;
    }
}

public enum UISliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle
/// (its anchors follow the value) and an optional handle; dragging on it sets the value.
/// </summary>
public sealed class UISlider : UISelectable, IDragHandler, IUILayoutHook
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UISliderDirection Direction = UISliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value inside its parent.</summary>
    public UIRect? FillRect;
    /// <summary>Placed at the value inside its parent.</summary>
    public UIRect? HandleRect;
    public UIEvent<float> ValueChanged = new();
    float value;

    /// <summary>The value, clamped (and rounded with <see cref="WholeNumbers"/>); a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) ValueChanged.Invoke(v);
    }

    bool Vertical => Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
    bool Reversed => Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle anchors to the value (also done before every layout).</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            if (Reversed) { Set(ref min, axis, 1f - t); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, t); }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1f - t : t;
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            Set(ref min, axis, p); Set(ref max, axis, p);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    void IUILayoutHook.OnLayout(in UIFrame frame) => UpdateVisuals();

    // ---------- pointer ----------
    public bool UseDragThreshold => false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (IsInteractable && IsPressed) SetFromPointer(e.Position); }
    public void OnEndDrag(PointerEventData e) { }

    void SetFromPointer(Vector2 screen)
    {
        // The track is the fill's (or the handle's) parent rectangle, else the slider's own.
        var track = (FillRect?.Node.Parent ?? HandleRect?.Node.Parent)?.GetComponent<UIRect>() ?? _node!.GetComponent<UIRect>();
        if (track == null || !track.ScreenPointToLocal(screen, out var local)) return;
        var r = track.Rect;
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}
