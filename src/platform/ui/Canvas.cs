using System.Numerics;

namespace FinRush.Platform.UI;

/// <summary>
/// The root of an interface layer. Its children are laid out in a reference space (720 × 1280
/// portrait by default, lower-left origin, y up) which is scaled uniformly to fit the screen and
/// centred, leaving bars on the longer side. Canvases draw and catch the pointer in
/// <see cref="SortOrder"/> order, higher on top. A canvas inside another canvas's tree is drawn
/// as a canvas of its own, filling the screen, not as part of its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth = 720f;
    public float ReferenceHeight = 1280f;
    public int SortOrder;
    /// <summary>
    /// Fill the screen instead of leaving bars: the reference size is the least the canvas spans,
    /// the screen's longer way it grows, so anchors at the edges reach the screen's edges.
    /// </summary>
    public bool Expand;

    [NonCopied] internal int registration;

    protected override void OnEnable() => World?.UI.Register(this);
    protected override void OnDisable() => World?.UI.Unregister(this);

    // The event system runs from the first canvas update of the frame (queries run it earlier if asked).
    protected override void Update() => World?.UI.Events.EnsureProcessed();

    // Keys move the focus once the game's own Update has had its say (it may claim the arrows).
    protected override void LateUpdate() => World?.UI.Events.Navigation.EnsureProcessed();

    Vector2 Screen => World?.UI.ScreenSize ?? new Vector2(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen);

    float ScaleFor(Vector2 screen)
    {
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
        return MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
    }

    /// <summary>The canvas's size in its own units: the reference size, or with <see cref="Expand"/> the whole screen.</summary>
    public Vector2 Size
    {
        get
        {
            if (!Expand) return new Vector2(ReferenceWidth, ReferenceHeight);
            var screen = Screen;
            float s = ScaleFor(screen);
            return s > 0f ? new Vector2(MathF.Max(ReferenceWidth, screen.X / s), MathF.Max(ReferenceHeight, screen.Y / s)) : new Vector2(ReferenceWidth, ReferenceHeight);
        }
    }

    /// <summary>Where the canvas's lower-left corner lies on the screen (pixels, y up).</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            var screen = Screen;
            float s = ScaleFor(screen);
            var size = Size;
            return new Vector2((screen.X - size.X * s) * 0.5f, (screen.Y - size.Y * s) * 0.5f);
        }
    }

    /// <summary>Canvas units to screen pixels (y up).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            float s = ScaleFactor;
            var o = ScreenOffset;
            return new Matrix3x2(s, 0, 0, s, o.X, o.Y);
        }
    }

    /// <summary>The canvas area on the screen (pixels, y up); outside it are the bars.</summary>
    public RectangleF ScreenRect
    {
        get { float s = ScaleFactor; var o = ScreenOffset; var size = Size; return new RectangleF(o.X, o.Y, size.X * s, size.Y * s); }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - ScreenOffset) / ScaleFactor;
    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor + ScreenOffset;

    internal UIFrame RootFrame
    {
        get { var size = Size; return new() { Rect = new RectangleF(0, 0, size.X, size.Y), ToCanvas = Matrix3x2.Identity }; }
    }
}

/// <summary>
/// Fades a whole subtree and switches its pointer handling: alpha multiplies down the tree,
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through to what lies below,
/// <see cref="Interactable"/> false greys out and disables the widgets beneath.
/// </summary>
public sealed class UICanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the pointer of everything below to this node's rectangle (axis-aligned on screen).</summary>
public sealed class UIRectMask : Behaviour, IUIClipper
{
    bool IUIClipper.ClipsChildren => IsActiveAndEnabled;
}
