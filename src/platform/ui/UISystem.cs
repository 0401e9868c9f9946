using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>One graphic to draw: where (rectangle and matrix to screen pixels, y up), in which colour, clipped how.</summary>
public struct UIDrawItem
{
    public UIGraphic Graphic;
    public Canvas Canvas;
    /// <summary>The graphic's rectangle in its own space (canvas units).</summary>
    public RectangleF Rect;
    /// <summary>Own space to screen pixels, y up.</summary>
    public Matrix3x2 ToScreen;
    /// <summary>Final colour: graphic colour × selectable tint × canvas-group alpha.</summary>
    public Color Color;
    public bool Clipped;
    /// <summary>Screen-pixel clip rectangle (y up) when <see cref="Clipped"/>.</summary>
    public RectangleF Clip;
}

internal struct UIRaycastItem
{
    public UIGraphic Graphic;
    public RectangleF Rect;
    public Matrix3x2 ToScreen;
    public bool Clipped;
    public RectangleF Clip;
}

/// <summary>Components that change their children's layout just before the children are laid out.</summary>
internal interface IUILayoutHook { void OnLayout(in UIFrame frame); }

/// <summary>Components that clip their subtree to their rectangle.</summary>
internal interface IUIClipper { bool ClipsChildren { get; } }

/// <summary>
/// The interface of one world: its live canvases, the screen size they are fitted to, the pointer
/// the event system reads and the walks that lay out, hit-test and list what to draw.
/// </summary>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    int registrations;
    Vector2 screenSize = new(720, 1280);

    internal UISystem(World w)
    {
        world = w;
        Events = new UIEventSystem(w, this);
        Pointer = new UIInputPointer(w);
    }

    public World World => world;
    public UIEventSystem Events { get; }

    /// <summary>Window size in pixels; the backend updates it, headless runs set it by hand.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>Where the event system reads the pointer and the submit key: the world's input unless replaced; null means no pointer.</summary>
    public IUIPointerSource? Pointer { get; set; }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Live canvases, lowest sort order first (equal orders: first enabled first).</summary>
    public IReadOnlyList<Canvas> Canvases { get { Sort(); return canvases; } }

    void Sort()
    {
        // Sort orders may change at any time; an insertion sort over a handful of canvases allocates nothing.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registration < b.registration);

    // ---------- walks ----------
    enum Mode { Draw, Raycast }

    struct WalkState
    {
        public float Alpha;
        public bool Blocks, Interactable, Clipped;
        public RectangleF Clip;
        public Matrix3x2 CanvasToScreen;
    }

    Mode mode;
    Canvas walkCanvas = null!;
    List<UIDrawItem>? drawOut;
    List<UIRaycastItem>? rayOut;
    List<UIButton>? defaultsOut;
    List<UISelectable>? selectablesOut;

    /// <summary>Lists, in drawing order, the graphics of canvases whose sort order lies in [min, max].</summary>
    public void CollectDrawItems(int minSortOrder, int maxSortOrder, List<UIDrawItem> into)
    {
        into.Clear();
        Sort();
        mode = Mode.Draw; drawOut = into;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.SortOrder < minSortOrder || c.SortOrder > maxSortOrder) continue;
            WalkCanvas(c);
        }
        drawOut = null;
    }

    internal void CollectRaycastTargets(List<UIRaycastItem> into, List<UIButton> defaults, List<UISelectable>? selectables = null)
    {
        into.Clear(); defaults.Clear(); selectables?.Clear();
        Sort();
        mode = Mode.Raycast; rayOut = into; defaultsOut = defaults; selectablesOut = selectables;
        for (int i = 0; i < canvases.Count; i++) WalkCanvas(canvases[i]);
        rayOut = null; defaultsOut = null; selectablesOut = null;
    }

    void WalkCanvas(Canvas c)
    {
        if (!c.IsActiveAndEnabled) return;
        walkCanvas = c;
        var st = new WalkState { Alpha = 1f, Blocks = true, Interactable = true, CanvasToScreen = c.CanvasToScreen };
        Walk(c.Node, default, st, true);
    }

    void Walk(Node n, in UIFrame parent, WalkState st, bool isRoot)
    {
        UIRect? rect = null;
        UICanvasGroup? group = null;
        bool clips = false;
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case UIRect r: rect = r; break;
                case UICanvasGroup g when g.Enabled: group = g; break;
                case Canvas when !isRoot: return; // drawn as a canvas of its own
            }
            if (c is IUIClipper clip && clip.ClipsChildren) clips = true;
        }

        UIFrame f;
        if (isRoot) f = walkCanvas.RootFrame;
        else if (rect != null) f = rect.Compute(parent);
        else
        {
            var lp = n.LocalPosition;
            f = new UIFrame { Rect = parent.Rect, ToCanvas = UIRect.NodeMatrix(n, new Vector2(lp.X, lp.Y)) * parent.ToCanvas };
        }
        var toScreen = f.ToCanvas * st.CanvasToScreen;
        if (rect != null)
        {
            rect.lastFrame = f;
            rect.lastToScreen = toScreen;
            rect.lastFrameStamp = world.FrameCount;
        }

        if (group != null)
        {
            if (group.IgnoreParentGroups) { st.Alpha = group.Alpha; st.Blocks = group.BlocksRaycasts; st.Interactable = group.Interactable; }
            else { st.Alpha *= group.Alpha; st.Blocks &= group.BlocksRaycasts; st.Interactable &= group.Interactable; }
        }

        // Widgets place their parts (fills, handles, pages) before those are laid out.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUILayoutHook hook && comps[i] is Behaviour b && b.IsActiveAndEnabled) hook.OnLayout(f);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic g || !g.IsActiveAndEnabled) continue;
            if (mode == Mode.Draw)
            {
                var col = g.DrawColor;
                col.A *= st.Alpha;
                if (col.A <= 0f) continue;
                drawOut!.Add(new UIDrawItem { Graphic = g, Canvas = walkCanvas, Rect = f.Rect, ToScreen = toScreen, Color = col, Clipped = st.Clipped, Clip = st.Clip });
            }
            else if (g.RaycastTarget && st.Blocks)
                rayOut!.Add(new UIRaycastItem { Graphic = g, Rect = f.Rect, ToScreen = toScreen, Clipped = st.Clipped, Clip = st.Clip });
        }
        if (mode == Mode.Raycast && st.Blocks)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIButton { IsDefault: true } b && b.IsActiveAndEnabled) defaultsOut!.Add(b);
                if (selectablesOut != null && comps[i] is UISelectable { Navigable: true } sel && sel.IsActiveAndEnabled && st.Interactable && sel.Interactable)
                    selectablesOut.Add(sel);
            }

        if (clips)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            UIRect.Corners(f.Rect, toScreen, corners);
            var box = UIRect.Bounds(corners);
            st.Clip = st.Clipped ? RectangleF.Intersect(st.Clip, box) : box;
            st.Clipped = true;
        }

        var kids = n._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.ActiveSelf && !k.destroyed) Walk(k, f, st, false);
        }
    }

    // ---------- hit testing ----------
    readonly List<UIRaycastItem> rayScratch = new();
    readonly List<UIButton> defaultScratch = new();

    /// <summary>The topmost pointer-catching graphic under a screen point (pixels, y up), or null.</summary>
    public UIGraphic? Raycast(Vector2 screen)
    {
        CollectRaycastTargets(rayScratch, defaultScratch);
        return Raycast(rayScratch, screen);
    }

    internal static UIGraphic? Raycast(List<UIRaycastItem> items, Vector2 screen)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Clipped && !it.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(it.ToScreen, out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            if (it.Rect.Contains(local)) return it.Graphic;
        }
        return null;
    }

    // ---------- on-demand layout ----------
    /// <summary>Frame of a node computed from its canvas down (or from its root when it has no canvas).</summary>
    internal static UIFrame FrameOf(Node n, out Canvas? canvas)
    {
        var cv = n.GetComponent<Canvas>();
        if (cv != null) { canvas = cv; return cv.RootFrame; }
        UIFrame parent;
        if (n._parent != null) parent = FrameOf(n._parent, out canvas);
        else { parent = new UIFrame { ToCanvas = Matrix3x2.Identity }; canvas = null; }
        var r = n.GetComponent<UIRect>();
        if (r != null) return r.Compute(parent);
        var lp = n.LocalPosition;
        return new UIFrame { Rect = parent.Rect, ToCanvas = UIRect.NodeMatrix(n, new Vector2(lp.X, lp.Y)) * parent.ToCanvas };
    }
}
