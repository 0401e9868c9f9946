using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>What the event system reads each frame: one pointer (mouse or first touch) and the submit key.</summary>
public interface IUIPointerSource
{
    /// <summary>The pointer in screen pixels (y up) and whether its button is held; false when there is no pointer.</summary>
    bool GetPointer(out Vector2 screenPosition, out bool pressed);
    /// <summary>The submit key (Enter) went down this frame.</summary>
    bool SubmitPressed { get; }
}

/// <summary>The pointer as the handlers see it. One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Game time of the event.</summary>
    public float Time { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The graphic under the pointer, if any.</summary>
    public UIGraphic? Target { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Receives a press that turns into a drag. A drag that starts cancels the click of the press.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    /// <summary>Every frame while dragging, also when the pointer did not move.</summary>
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
    /// <summary>False: the drag starts with the press instead of after the pointer moved a little.</summary>
    bool UseDragThreshold => true;
}

/// <summary>
/// Reads the pointer once a frame, finds the topmost graphic under it (highest canvas first, the
/// last drawn first) and sends enter, exit, down, up, click and drag to the handlers on that
/// graphic's node or its nearest ancestor that has one. A click needs the press and the release
/// on the same handler. Enter presses the topmost visible default button.
/// Game input asks <see cref="PointerConsumedThisFrame"/> to leave presses on the interface alone.
/// </summary>
public sealed class UIEventSystem
{
    readonly World world;
    readonly UISystem ui;
    /// <summary>Pointer travel in pixels before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    readonly List<UIRaycastItem> targets = new();
    readonly List<UIButton> defaults = new();
    readonly List<Node> hovered = new();
    readonly List<Node> nextHovered = new();
    readonly PointerEventData data = new();
    int processedFrame = -1;

    bool hadPointer, wasPressed;
    Vector2 lastPosition;
    Component? pressComponent;
    IDragHandler? drag;
    Component? dragComponent;
    bool dragging, eligibleForClick, pressOverUI, releasedThisFrame;

    readonly List<UISelectable> selectables = new();

    internal UIEventSystem(World w, UISystem ui)
    {
        world = w; this.ui = ui;
        Navigation = new UINavigation(w, this);
    }

    /// <summary>Moving between widgets with the keys and the pad, and the focus ring.</summary>
    public UINavigation Navigation { get; }

    /// <summary>Widgets the keys may reach this frame, in walk order (last drawn last).</summary>
    internal List<UISelectable> Selectables => selectables;

    /// <summary>Whether the widget's middle is on top under the pointer (nothing covers it).</summary>
    internal bool IsUncovered(UISelectable s)
    {
        var r = s.Node.GetComponent<UIRect>();
        if (r == null || r.lastFrameStamp < 0) return false;
        var centre = Vector2.Transform(r.lastFrame.Rect.Center, r.lastToScreen);
        // Off the screen (a list's other pages) is out of reach too.
        var screen = ui.ScreenSize;
        if (centre.X < 0f || centre.Y < 0f || centre.X > screen.X || centre.Y > screen.Y) return false;
        var top = UISystem.Raycast(targets, centre);
        return top != null && FindHandler<IPointerDownHandler>(top.Node) == s;
    }

    /// <summary>Where a widget lies on the screen (pixels, y up) as last laid out.</summary>
    internal static RectangleF ScreenRectOf(UISelectable s)
    {
        var r = s.Node.GetComponent<UIRect>();
        if (r == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        UIRect.Corners(r.lastFrame.Rect, r.lastToScreen, c);
        return UIRect.Bounds(c);
    }

    /// <summary>The pointer is over a graphic that catches it.</summary>
    public bool PointerOverUI { get { EnsureProcessed(); return overUI; } }
    bool overUI;

    /// <summary>The current press (or the one released this frame) began on the interface.</summary>
    public bool PointerConsumed { get { EnsureProcessed(); return pressOverUI && (wasPressed || releasedThisFrame); } }

    /// <summary>A press of the pointer began this frame.</summary>
    public bool PressBegan { get { EnsureProcessed(); return pressBegan; } }
    bool pressBegan;

    /// <summary>The graphic under the pointer this frame.</summary>
    public UIGraphic? PointerTarget { get { EnsureProcessed(); return data.Target; } }

    public bool IsDragging => dragging;

    /// <summary>Whether the pointer is over the interface in the running world.</summary>
    public static bool IsPointerOverUI => World.CurrentOrNull?.UI.Events.PointerOverUI ?? false;

    /// <summary>Whether this frame's pointer activity belongs to a press that began on the interface.</summary>
    public static bool PointerConsumedThisFrame => World.CurrentOrNull?.UI.Events.PointerConsumed ?? false;

    /// <summary>Processes this frame's pointer unless that already happened.</summary>
    public void EnsureProcessed()
    {
        if (processedFrame == world.FrameCount) return;
        processedFrame = world.FrameCount;
        Handling = true;
        try
        {
            Processing?.Invoke();
            Process();
        }
        finally { Handling = false; }
    }

    /// <summary>
    /// Raised once a frame just before the pointer and the submit key are handled: whatever a handler
    /// would do at this point of the frame (a recorded run played back) can be done here.
    /// </summary>
    public event Action? Processing;

    /// <summary>True while this frame's pointer and submit key are being handled (inside the handlers too).</summary>
    public bool Handling { get; private set; }

    void Process()
    {
        ui.CollectRaycastTargets(targets, defaults, selectables);
        var src = ui.Pointer;
        Vector2 pos = lastPosition;
        bool pressed = false;
        bool has = src != null && src.GetPointer(out pos, out pressed);
        if (!has) { pos = lastPosition; pressed = false; }
        var hit = has ? UISystem.Raycast(targets, pos) : null;
        overUI = hit != null;
        releasedThisFrame = false;

        data.Delta = hadPointer && has ? pos - lastPosition : Vector2.Zero;
        data.Position = pos;
        data.Time = world.Time;
        data.Target = hit;

        UpdateHover(hit?.Node);

        pressBegan = pressed && !wasPressed;
        if (pressBegan) PressBegin(hit, pos);
        else if (pressed && wasPressed) PressHeld(pos);
        else if (!pressed && wasPressed) PressEnd(hit);

        wasPressed = pressed;
        hadPointer = has;
        lastPosition = pos;

        // With the focus ring up, the submit key presses the focused widget instead (the navigation does).
        if (src != null && src.SubmitPressed && !Navigation.HasFocus) SubmitDefault();
    }

    // ---------- hover ----------
    void UpdateHover(Node? target)
    {
        nextHovered.Clear();
        for (var n = target; n != null; n = n._parent) nextHovered.Add(n);
        for (int i = 0; i < hovered.Count; i++)
            if (!nextHovered.Contains(hovered[i])) Send(hovered[i], Ev.Exit);
        for (int i = 0; i < nextHovered.Count; i++)
            if (!hovered.Contains(nextHovered[i])) Send(nextHovered[i], Ev.Enter);
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    // ---------- press, drag, release ----------
    void PressBegin(UIGraphic? hit, Vector2 pos)
    {
        data.PressPosition = pos;
        data.Dragging = false;
        pressOverUI = hit != null;
        eligibleForClick = true;
        pressComponent = null; drag = null; dragComponent = null; dragging = false;
        if (hit == null) return;
        var node = hit.Node;
        var down = FindHandler<IPointerDownHandler>(node);
        if (down != null) Send(down, Ev.Down);
        pressComponent = down ?? FindHandler<IPointerClickHandler>(node);
        dragComponent = FindHandler<IDragHandler>(node);
        drag = dragComponent as IDragHandler;
        if (drag != null && !drag.UseDragThreshold) BeginDrag();
    }

    void PressHeld(Vector2 pos)
    {
        if (drag != null && !dragging && dragComponent!.IsLive && Vector2.Distance(pos, data.PressPosition) >= DragThreshold) BeginDrag();
        if (dragging && dragComponent!.IsLive) Send(dragComponent, Ev.Drag);
    }

    void BeginDrag()
    {
        dragging = true;
        data.Dragging = true;
        Send(dragComponent!, Ev.BeginDrag);
        // The press was a drag after all: the pressed widget lets go without a click.
        if (pressComponent != null && pressComponent != dragComponent)
        {
            Send(pressComponent, Ev.Up);
            pressComponent = null;
            eligibleForClick = false;
        }
    }

    void PressEnd(UIGraphic? hit)
    {
        releasedThisFrame = true;
        if (pressComponent != null)
        {
            var pressed = pressComponent;
            Send(pressed, Ev.Up);
            if (eligibleForClick && hit != null && FindHandler<IPointerClickHandler>(hit.Node) == pressed) Send(pressed, Ev.Click);
        }
        if (dragging && dragComponent != null) Send(dragComponent, Ev.EndDrag);
        pressComponent = null; drag = null; dragComponent = null; dragging = false;
        data.Dragging = false;
    }

    // ---------- submit ----------
    /// <summary>Presses the topmost visible, interactable default button that nothing covers; false when there is none.</summary>
    public bool SubmitDefault()
    {
        if (processedFrame != world.FrameCount) EnsureProcessed();
        for (int i = defaults.Count - 1; i >= 0; i--)
        {
            var b = defaults[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable) continue;
            var r = b.Node.GetComponent<UIRect>();
            if (r == null) continue;
            var centre = Vector2.Transform(r.lastFrame.Rect.Center, r.lastToScreen);
            var top = UISystem.Raycast(targets, centre);
            if (top == null || FindHandler<IPointerClickHandler>(top.Node) != b) continue;
            b.Press();
            return true;
        }
        return false;
    }

    // ---------- delivery ----------
    enum Ev { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag }

    static bool Live(Component c) => !c.destroyed && c.IsLive;

    /// <summary>The first live component of type T on the node or its ancestors.</summary>
    static Component? FindHandler<T>(Node start) where T : class
    {
        for (var n = start; n != null; n = n._parent)
        {
            var comps = n._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Live(comps[i])) return comps[i];
        }
        return null;
    }

    void Send(Node n, Ev ev)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (ev == Ev.Enter && c is IPointerEnterHandler && Live(c)) Send(c, ev);
            else if (ev == Ev.Exit && c is IPointerExitHandler && !c.destroyed) Send(c, ev);
        }
    }

    void Send(Component c, Ev ev)
    {
        try
        {
            switch (ev)
            {
                case Ev.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
                case Ev.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
                case Ev.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                case Ev.Up: if (c is IPointerUpHandler u) u.OnPointerUp(data); break;
                case Ev.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                case Ev.BeginDrag: ((IDragHandler)c).OnBeginDrag(data); break;
                case Ev.Drag: ((IDragHandler)c).OnDrag(data); break;
                case Ev.EndDrag: ((IDragHandler)c).OnEndDrag(data); break;
            }
        }
        catch (Exception ex)
        {
            world.ReportException(c, "On" + ev, ex);
        }
    }
}
