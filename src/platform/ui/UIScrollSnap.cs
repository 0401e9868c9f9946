using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// A horizontal paging scroll view. This node is the viewport (it clips its content and needs a
/// pointer-catching graphic, which may be fully transparent); the pages are the active children
/// of <see cref="Content"/>, placed <see cref="PageSpacing"/> apart (the viewport's width when 0).
/// Dragging moves the pages with the pointer; on release the view eases to the nearest page, or
/// to the next one in the direction of a flick. Going past either end gives way elastically.
/// </summary>
public sealed class UIScrollSnap : Behaviour, IDragHandler, IUILayoutHook, IUIClipper
{
    /// <summary>The node whose children are the pages; the first child when left empty.</summary>
    public UIRect? Content;
    public float PageSpacing;
    /// <summary>Place page i at i × spacing along the content (their y and anchors stay as designed).</summary>
    public bool ArrangePages = true;
    public float SnapDuration = 0.3f;
    /// <summary>Release speed (canvas units per second) above which the view moves on by a page.</summary>
    public float FlickVelocity = 400f;
    /// <summary>Fraction of the pointer's travel kept past the first or last page.</summary>
    public float Elasticity = 0.35f;
    public int StartingPage;
    public bool ClipContent = true;
    public bool Interactable = true;
    /// <summary>Raised with the new page when <see cref="CurrentPage"/> changes.</summary>
    public UIEvent<int> PageChanged = new();

    int pageCount;
    int currentPage;
    float position;      // shown scroll position, in pages
    float rawPosition;   // pointer-driven position before the elastic ends
    bool snapping;
    float snapFrom, snapTo, snapTime;
    bool dragging;
    float contentBaseX;
    bool initialised;

    const int Samples = 16;
    const float VelocityWindow = 0.1f;
    readonly float[] sampleTime = new float[Samples];
    readonly float[] samplePos = new float[Samples];
    int sampleCount, sampleNext;
    float releaseVelocity;

    public int CurrentPage => currentPage;
    public int PageCount { get { if (!initialised) Initialize(); return pageCount; } }
    /// <summary>Scroll position in pages (fractional while moving).</summary>
    public float Position => position;
    public bool IsSnapping => snapping;
    public bool IsDragging => dragging;
    /// <summary>Pointer speed at the last release, canvas units per second (positive towards later pages).</summary>
    public float ReleaseVelocity => releaseVelocity;

    bool IUIClipper.ClipsChildren => ClipContent && IsActiveAndEnabled;

    protected override void Awake()
    {
        Initialize();
        GoToPage(StartingPage, false);
    }

    UIRect? PageContainer
    {
        get
        {
            if (Content != null && !Content.IsDestroyed) return Content;
            return _node != null && _node.ChildCount > 0 ? _node.GetChild(0).GetComponent<UIRect>() : null;
        }
    }

    /// <summary>Counts the pages again (after pages were shown, hidden, added or removed) and keeps the page in range.</summary>
    public void Initialize()
    {
        var c = PageContainer;
        if (!initialised && c != null) contentBaseX = c.AnchoredPosition.X;
        initialised = true;
        pageCount = 0;
        if (c != null)
            for (int i = 0; i < c.Node.ChildCount; i++)
                if (c.Node.GetChild(i).ActiveSelf) pageCount++;
        int clamped = ClampPage(currentPage);
        if (clamped != currentPage) { currentPage = clamped; PageChanged.Invoke(clamped); }
        position = rawPosition = Math.Clamp(position, 0, MaxPosition);
        if (!snapping && !dragging) position = rawPosition = currentPage;
        Apply();
    }

    int ClampPage(int p) => pageCount == 0 ? 0 : Math.Clamp(p, 0, pageCount - 1);
    float MaxPosition => MathF.Max(0, pageCount - 1);

    /// <summary>Canvas units between pages.</summary>
    public float Spacing
    {
        get
        {
            if (PageSpacing > 0) return PageSpacing;
            var r = _node?.GetComponent<UIRect>();
            return r != null ? MathF.Max(1f, r.Rect.Width) : 1f;
        }
    }

    /// <summary>Moves to a page (clamped), easing there when <paramref name="animate"/>.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (!initialised) Initialize();
        page = ClampPage(page);
        dragging = false;
        SnapTo(page, animate);
    }

    public void NextPage() => GoToPage(currentPage + 1);
    public void PreviousPage() => GoToPage(currentPage - 1);

    void SnapTo(int page, bool animate)
    {
        bool changed = page != currentPage;
        currentPage = page;
        if (animate && SnapDuration > 0 && MathF.Abs(position - page) > 1e-4f)
        {
            snapping = true; snapFrom = position; snapTo = page; snapTime = 0f;
        }
        else
        {
            snapping = false;
            position = rawPosition = page;
            Apply();
        }
        if (changed) PageChanged.Invoke(page);
    }

    protected override void Update()
    {
        if (!snapping) return;
        float dt = World?.DeltaTime ?? 0f;
        snapTime += dt;
        float t = Math.Clamp(snapTime / SnapDuration, 0f, 1f);
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        position = rawPosition = snapFrom + (snapTo - snapFrom) * e;
        if (t >= 1f) { snapping = false; position = rawPosition = snapTo; }
        Apply();
    }

    void Apply()
    {
        var c = PageContainer;
        if (c == null) return;
        c.AnchoredPosition = new Vector2(contentBaseX - position * Spacing, c.AnchoredPosition.Y);
    }

    void IUILayoutHook.OnLayout(in UIFrame frame)
    {
        var c = PageContainer;
        if (c == null) return;
        float spacing = PageSpacing > 0 ? PageSpacing : MathF.Max(1f, frame.Rect.Width);
        c.AnchoredPosition = new Vector2(contentBaseX - position * spacing, c.AnchoredPosition.Y);
        if (!ArrangePages) return;
        int k = 0;
        for (int i = 0; i < c.Node.ChildCount; i++)
        {
            var page = c.Node.GetChild(i);
            if (!page.ActiveSelf) continue;
            var r = page.GetComponent<UIRect>();
            if (r != null) r.AnchoredPosition = new Vector2(k * spacing, r.AnchoredPosition.Y);
            k++;
        }
    }

    // ---------- dragging ----------
    public void OnBeginDrag(PointerEventData e)
    {
        if (!Interactable) return;
        if (!initialised) Initialize();
        dragging = true;
        snapping = false;
        rawPosition = position;
        sampleCount = 0; sampleNext = 0;
        AddSample(e.Time);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        float scale = CanvasScale();
        rawPosition -= e.Delta.X / scale / Spacing;
        position = Elastic(rawPosition);
        AddSample(e.Time);
        Apply();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        releaseVelocity = Velocity(e.Time) * Spacing;
        int target;
        if (releaseVelocity > FlickVelocity) target = (int)MathF.Floor(position + 1e-4f) + 1;
        else if (releaseVelocity < -FlickVelocity) target = (int)MathF.Ceiling(position - 1e-4f) - 1;
        else target = (int)MathF.Round(position);
        SnapTo(ClampPage(target), true);
    }

    float Elastic(float raw)
    {
        if (raw < 0) return raw * Elasticity;
        float max = MaxPosition;
        if (raw > max) return max + (raw - max) * Elasticity;
        return raw;
    }

    float CanvasScale()
    {
        var cv = _node?.GetComponentInParent<Canvas>();
        var s = cv?.ScaleFactor ?? 1f;
        return s > 0 ? s : 1f;
    }

    void AddSample(float time)
    {
        sampleTime[sampleNext] = time;
        samplePos[sampleNext] = rawPosition;
        sampleNext = (sampleNext + 1) % Samples;
        if (sampleCount < Samples) sampleCount++;
    }

    /// <summary>Pages per second over the last tenth of a second of the drag.</summary>
    float Velocity(float now)
    {
        if (sampleCount < 2) return 0f;
        int newest = (sampleNext - 1 + Samples) % Samples;
        int oldest = newest;
        for (int k = 1; k < sampleCount; k++)
        {
            int idx = (newest - k + Samples) % Samples;
            if (now - sampleTime[idx] > VelocityWindow + 1e-5f) break;
            oldest = idx;
        }
        float dt = sampleTime[newest] - sampleTime[oldest];
        if (dt <= 1e-5f) return 0f;
        return (samplePos[newest] - samplePos[oldest]) / dt;
    }
}
