namespace FinRush.Platform.UI;

/// <summary>
/// Something drawn on a canvas: an image or a text. Needs a <see cref="UIRect"/> on its node
/// (added automatically). Only graphics with <see cref="RaycastTarget"/> catch the pointer.
/// </summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    // Set by the selectable that tints this graphic and by the toggle that shows it.
    internal UISelectable? tintSource;
    internal UIToggle? toggleSource;

    internal override void OnAttached()
    {
        if (_node!.GetComponent<UIRect>() == null) _node.AddComponent<UIRect>();
    }

    public UIRect UIRect => Node.GetComponent<UIRect>() ?? Node.AddComponent<UIRect>();

    /// <summary>The colour the graphic is drawn with before canvas-group alpha: its colour times its selectable's tint; hidden by an off toggle.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (tintSource != null && !tintSource.IsDestroyed && tintSource.IsActiveAndEnabled) c *= tintSource.CurrentTint;
            if (toggleSource != null && !toggleSource.IsDestroyed && !toggleSource.IsOn) c.A = 0f;
            return c;
        }
    }
}

public enum UIImageType { Simple, Sliced, Filled }
public enum UIFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or a plain (optionally rounded) rectangle tinted by <see cref="UIGraphic.Color"/>.
/// Sliced images keep their sprite's borders at a fixed size; filled images show
/// <see cref="FillAmount"/> of the picture, growing from <see cref="FillOrigin"/>.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite;
    public UIImageType Type = UIImageType.Simple;
    public bool PreserveAspect;
    public bool FillCenter = true;
    public UIFillMethod FillMethod = UIFillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Canvas units per sprite pixel are divided by this for slice borders.</summary>
    public float PixelsPerUnitMultiplier = 1f;
    /// <summary>Corner radius in canvas units of an image without a sprite.</summary>
    public float CornerRadius;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var r = UIRect;
        r.SizeDelta = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
        r.AnchorMax = r.AnchorMin;
    }
}

/// <summary>The nine positions of a text block in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UIFontStyle { Normal, Bold }

/// <summary>
/// A text label. <see cref="FontSize"/> is the em size in canvas units. With
/// <see cref="RichText"/>, &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt; (or #rrggbbaa or a colour name) and
/// &lt;size=n&gt; apply until their closing tags; anything else that looks like a tag is shown as written.
/// Labels do not catch the pointer unless <see cref="UIGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 32f;
    public UIFontStyle FontStyle = UIFontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;
    public bool RichText = true;
    public float LineSpacing = 1f;

    public UIText() { RaycastTarget = false; }

    // Layout cache filled by whoever measures with a real font (the backend's painter).
    internal readonly List<UIGlyph> _glyphs = new();
    internal UITextLayoutKey layoutKey;

    /// <summary>The font of the last layout (null until something measured the text with a real font).</summary>
    public IUIFontMetrics? LayoutMetrics => layoutKey.Metrics;

    /// <summary>The glyphs of the last layout, in the rectangle's space.</summary>
    public IReadOnlyList<UIGlyph> Glyphs => _glyphs;

    /// <summary>Lays the text out with <paramref name="metrics"/> unless nothing changed since the last call.</summary>
    public IReadOnlyList<UIGlyph> Layout(in RectangleF rect, IUIFontMetrics metrics)
    {
        var key = new UITextLayoutKey(Text, FontSize, FontStyle, Alignment, Wrap, RichText, LineSpacing, rect, metrics);
        if (!key.Equals(layoutKey))
        {
            layoutKey = key;
            UITextLayout.Build(this, rect, metrics, _glyphs);
        }
        return _glyphs;
    }
}
