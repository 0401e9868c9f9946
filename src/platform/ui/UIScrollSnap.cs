using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// A horizontal paging scroll view. This node is the viewport (it clips its content and needs a
/// pointer-catching graphic, which may be fully transparent); the pages are the active children
/// of <see cref="content"/>, placed <see cref="pageSpacing"/> apart (the viewport's width when 0).
/// Dragging moves the pages with the pointer; on release the view eases to the nearest page, or
/// to the next one in the direction of a flick. Going past either end gives way elastically.
/// </summary>
public sealed class UIScrollSnap : Behaviour, IDragHandler, IUILayoutHook, IUIClipper
{
    /// <summary>The node whose children are the pages; the first child when left empty.</summary>
    public UIRect? content;
    public float pageSpacing;
    /// <summary>Place page i at i × spacing along the content (their y and anchors stay as designed).</summary>
    public bool arrangePages = true;
    public float snapDuration = 0.3f;
    /// <summary>Release speed (canvas units per second) above which the view moves on by a page.</summary>
    public float flickVelocity = 400f;
    /// <summary>Fraction of the pointer's travel kept past the first or last page.</summary>
    public float elasticity = 0.35f;
    public int startingPage;
    public bool clipContent = true;
    public bool interactable = true;
    /// <summary>Raised with the new page when <see cref="CurrentPage"/> changes.</summary>
    public UIEvent<int> onPageChanged = new();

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
    public int PageCount { get { if (!initialised) Init(); return pageCount; } }
    /// <summary>Scroll position in pages (fractional while moving).</summary>
    public float Position => position;
    public bool IsSnapping => snapping;
    public bool IsDragging => dragging;
    /// <summary>Pointer speed at the last release, canvas units per second (positive towards later pages).</summary>
    public float ReleaseVelocity => releaseVelocity;

    bool IUIClipper.ClipsChildren => clipContent && IsActiveAndEnabled;

    protected override void Awake()
    {
        Init();
        GoToPage(startingPage, false);
    }

    UIRect? Content
    {
        get
        {
            if (content != null && !content.IsDestroyed) return content;
            return node != null && node.ChildCount > 0 ? node.GetChild(0).GetComponent<UIRect>() : null;
        }
    }

    /// <summary>Counts the pages again (after pages were shown, hidden, added or removed) and keeps the page in range.</summary>
    public void Init()
    {
        var c = Content;
        if (!initialised && c != null) contentBaseX = c.anchoredPosition.X;
        initialised = true;
        pageCount = 0;
        if (c != null)
            for (int i = 0; i < c.Node.ChildCount; i++)
                if (c.Node.GetChild(i).ActiveSelf) pageCount++;
        int clamped = ClampPage(currentPage);
        if (clamped != currentPage) { currentPage = clamped; onPageChanged.Invoke(clamped); }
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
            if (pageSpacing > 0) return pageSpacing;
            var r = node?.GetComponent<UIRect>();
            return r != null ? MathF.Max(1f, r.Rect.Width) : 1f;
        }
    }

    /// <summary>Moves to a page (clamped), easing there when <paramref name="animate"/>.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (!initialised) Init();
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
        if (animate && snapDuration > 0 && MathF.Abs(position - page) > 1e-4f)
        {
            snapping = true; snapFrom = position; snapTo = page; snapTime = 0f;
        }
        else
        {
            snapping = false;
            position = rawPosition = page;
            Apply();
        }
        if (changed) onPageChanged.Invoke(page);
    }

    protected override void Update()
    {
        if (!snapping) return;
        float dt = World?.DeltaTime ?? 0f;
        snapTime += dt;
        float t = Math.Clamp(snapTime / snapDuration, 0f, 1f);
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        position = rawPosition = snapFrom + (snapTo - snapFrom) * e;
        if (t >= 1f) { snapping = false; position = rawPosition = snapTo; }
        Apply();
    }

    void Apply()
    {
        var c = Content;
        if (c == null) return;
        c.anchoredPosition = new Vector2(contentBaseX - position * Spacing, c.anchoredPosition.Y);
    }

    void IUILayoutHook.OnLayout(in UIFrame frame)
    {
        var c = Content;
        if (c == null) return;
        float spacing = pageSpacing > 0 ? pageSpacing : MathF.Max(1f, frame.Rect.Width);
        c.anchoredPosition = new Vector2(contentBaseX - position * spacing, c.anchoredPosition.Y);
        if (!arrangePages) return;
        int k = 0;
        for (int i = 0; i < c.Node.ChildCount; i++)
        {
            var page = c.Node.GetChild(i);
            if (!page.ActiveSelf) continue;
            var r = page.GetComponent<UIRect>();
            if (r != null) r.anchoredPosition = new Vector2(k * spacing, r.anchoredPosition.Y);
            k++;
        }
    }

    // ---------- dragging ----------
    public void OnBeginDrag(PointerEventData e)
    {
        if (!interactable) return;
        if (!initialised) Init();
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
        if (releaseVelocity > flickVelocity) target = (int)MathF.Floor(position + 1e-4f) + 1;
        else if (releaseVelocity < -flickVelocity) target = (int)MathF.Ceiling(position - 1e-4f) - 1;
        else target = (int)MathF.Round(position);
        SnapTo(ClampPage(target), true);
    }

    float Elastic(float raw)
    {
        if (raw < 0) return raw * elasticity;
        float max = MaxPosition;
        if (raw > max) return max + (raw - max) * elasticity;
        return raw;
    }

    float CanvasScale()
    {
        var cv = node?.GetComponentInParent<Canvas>();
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
